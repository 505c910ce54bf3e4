/*
 * Checks the desktop program from its command line inward: first the option parser alone, then
 * Program.Main run in this process, judged by its exit code, its console text and the files it
 * leaves. Those runs replace the console writers and the DISPLAY variable, which belong to the
 * whole process, so tests in this assembly must not run in parallel. Each test puts back what it
 * replaced in a finally block, so a failed assertion does not affect the next test.
 */
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace MathRace.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void No_option_runs_windowed_until_closed()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless);
        // Zero stands for no frame limit. It can only come from leaving the option out, since
        // "--frames 0" is refused.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Services);
        Assert.False(o.DebugConfig); // the release path never shows the debug configuration scene
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Switches without a value stand directly before options that take one, so a parser that
        // consumed one argument too many or too few would fail.
        var o = DesktopOptions.Parse(new[]
        {
            "--headless", "--frames", "120", "--screenshot", "out/shot.png", "--data-dir", "/tmp/d",
            "--services", "http://127.0.0.1:5080/", "--demo", "--frame-log", "frames.csv", "--debug-config",
        }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.True(o.Demo);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(new Uri("http://127.0.0.1:5080/"), o.Services);
        Assert.Equal("frames.csv", o.FrameLog);
        Assert.True(o.DebugConfig);
        Assert.Contains("--debug-config", DesktopOptions.Usage);
    }

    /// <summary>
    /// The cases cover a missing value, a number that is zero, negative or not a number, another
    /// option where a value should be, service addresses that are not web URLs, an unknown option
    /// and a bare word. In "--screenshot --headless" the second word must not be taken as a file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--data-dir")]
    [InlineData("--services", "ftp://example.org")]
    [InlineData("--services", "not a url")]
    [InlineData("--services", "file:///etc/passwd")]
    [InlineData("--fullscreen")]
    [InlineData("frames")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        // A refusal has two halves: a null result, and an error text that is not blank.
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// A null reason marks the help cases, and selects below which of the two streams must hold the
    /// usage text.
    /// </summary>
    [Theory]
    [InlineData("--bogus", Program.ExitUsage, "unknown option '--bogus'")]
    [InlineData("--help", Program.ExitOk, null)]
    [InlineData("-h", Program.ExitOk, null)]
    public void Help_prints_the_usage_and_a_bad_option_exits_with_2(string arg, int exit, string? reason)
    {
        var (err, output) = (new StringWriter(), new StringWriter());
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        // The valid --headless that follows must not change the outcome: help and refusals both
        // end the run.
        try { Assert.Equal(exit, Program.Main(new[] { arg, "--headless" })); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
        // Help goes to standard output (it is what was asked for), a refusal to standard error.
        var shown = reason is null ? output.ToString() : err.ToString();
        Assert.Contains(DesktopOptions.Usage, shown);
        if (reason is not null) Assert.Contains(reason, shown);
        else Assert.Equal("", err.ToString());
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_with_3_and_says_what_to_do()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var err = new StringWriter();
        var old = Console.Error;
        // Setting a variable to null removes it, so the program sees no display even on a desktop
        // machine.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Console.SetError(err);
        // The frame limit keeps the run short should a window open after all.
        try { Assert.Equal(Program.ExitNoDisplay, Program.Main(new[] { "--frames", "1" })); }
        finally
        {
            Console.SetError(old);
            // If DISPLAY was not set before, the saved value is null and this leaves it unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        // The message must name the problem and offer both ways out: running headless, or under a
        // virtual display.
        Assert.Contains("no display", err.ToString());
        Assert.Contains("--headless", err.ToString());
        Assert.Contains("xvfb-run -a", err.ToString());
    }

    [Fact]
    public void A_headless_demo_run_quits_normally_after_its_frames()
    {
        var dir = Directory.CreateTempSubdirectory("mathrace-desktop-test").FullName;
        try
        {
            var log = Path.Combine(dir, "frames.csv");
            // The data folder and the log both point into the temporary folder, so the run leaves
            // nothing behind once that is deleted.
            Assert.Equal(Program.ExitOk, Program.Main(new[] { "--headless", "--demo", "--frames", "5", "--data-dir", dir, "--frame-log", log }));
            Assert.Equal(6, File.ReadAllLines(log).Length); // header + one line per frame
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    public void A_frame_log_that_cannot_be_written_is_reported_and_the_run_goes_on(string where)
    {
        var dir = Directory.CreateTempSubdirectory("mathrace-desktop-test").FullName;
        var err = new StringWriter();
        var old = Console.Error;
        try
        {
            var file = Path.Combine(dir, "file");
            File.WriteAllText(file, "");
            // Two ways to make the path unusable without touching permissions: one puts the log
            // beneath a regular file, where no folder can exist, the other names an existing
            // folder as the log file itself.
            var log = where == "under-a-file" ? Path.Combine(file, "frames.csv") : dir;
            Console.SetError(err);
            // The exit code is still the normal one: losing the log costs a message, not the run.
            Assert.Equal(Program.ExitOk, Program.Main(new[] { "--headless", "--demo", "--frames", "3", "--data-dir", dir, "--frame-log", log }));
        }
        finally
        {
            // The console comes first because deleting the folder can throw, which would otherwise
            // leave the error stream redirected for later tests.
            Console.SetError(old);
            Directory.Delete(dir, true);
        }
        Assert.Contains("cannot write the frame log", err.ToString());
    }
}
