/*
 * Starts MathRace.dll through dotnet as a headless child process on a fresh temporary data folder,
 * and judges it by its exit code, its captured output and the files it leaves. One path waits for
 * a start-up line, sends SIGINT or SIGTERM and expects exit 0 with saved preferences. The other
 * plants a broken services.json and expects exit 4 with the reason on stderr. Both return at once
 * outside Linux, so there they pass without starting anything.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MathRace.Desktop.Tests;

/// <summary>The built program, run headless as a child process: asked to stop by a signal as a terminal or a
/// service manager would, or started on a data folder it cannot use.</summary>
public class QuitSignalTests
{
    /// <summary>
    /// Goes to libc because Process.Kill sends SIGKILL on Unix, which no program can handle. The
    /// call returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private const int SIGINT = 2, SIGTERM = 15;

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void The_first_signal_quits_through_the_ordered_path_and_the_preferences_are_saved(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("mathrace-signal-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MathRace.dll"));
            foreach (var a in new[] { "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
            start.Environment["MATHRACE_LANGUAGE"] = "en";
            using var child = Process.Start(start)!;
            // The two output handlers run on background threads and may overlap, so the queue has
            // to be thread-safe. The order between stdout and stderr lines is not fixed.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var ready = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                // The signal is sent only after this text appears. If the program words it
                // differently, the wait below runs out after 60 s.
                if (e.Data.Contains("Start-up content downloaded", StringComparison.Ordinal)) ready.Set();
            };
            child.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            try
            {
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the game did not start: " + string.Join('\n', output));
                Assert.Equal(0, Kill(child.Id, signal));
                Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit");
                // The overload with a timeout can return while output lines are still being
                // delivered. This one also waits for the end of both streams, so the log below is
                // complete.
                child.WaitForExit();
            }
            finally
            {
                // Reached with a live child only when a check above failed; the child must not
                // outlive the test or hold its folder.
                if (!child.HasExited) child.Kill(entireProcessTree: true);
            }

            var log = string.Join('\n', output);
            Assert.Equal(0, child.ExitCode);
            Assert.Contains("received, quitting", log);
            Assert.Contains("CLEANUP : Destroying systems", log); // the game's quit pass ran
            Assert.Contains("Local services stopped.", log);
            Assert.Contains("\"BV_GlobalLanguage\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
            Assert.True(File.Exists(Path.Combine(data, "SavesDir", "prefs.sav")));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_damaged_services_settings_file_ends_a_headless_run_with_exit_4_and_the_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("mathrace-fatal-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "services"));
            // The object is never closed, so it cannot be parsed as JSON.
            File.WriteAllText(Path.Combine(data, "services", "services.json"), "{ damaged");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MathRace.dll"));
            foreach (var a in new[] { "--headless", "--data-dir", data }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            // Both pipes are drained before the wait. A child that fills an unread pipe blocks on
            // its next write and would never exit.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A hung child is killed and the cancellation rethrown, so the test fails after 60 s.
            try { await child.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { child.Kill(entireProcessTree: true); throw; }
            var (output, errors) = (await stdout, await stderr);
            Assert.Equal(4, child.ExitCode);
            Assert.Contains("the local services could not start", errors);
            Assert.Contains("is damaged", errors);
            Assert.Contains("CLEANUP : Destroying systems", output); // it still left through the ordered quit
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
