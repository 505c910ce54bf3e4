using System.Collections.Concurrent;
using System.Diagnostics;

namespace MathRace.Tests.Processes;

/// <summary>
/// A program of the build started as a child process (its files sit beside the tests'), its standard output read
/// line by line as it comes and its standard error kept for the failure message. Disposing kills it when it still runs.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _incoming = new();
    private readonly List<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly string _name;

    public ChildProcess(string program, IEnumerable<string> args, string? input = null)
    {
        _name = program;
        var path = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? program + ".exe" : program);
        var info = new ProcessStartInfo(path, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
            UseShellExecute = false,
        };
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _incoming.CompleteAdding();
            else _incoming.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _errors.Enqueue(e.Data);
            while (_errors.Count > 300) _errors.TryDequeue(out var dropped);
        };
        if (!_process.Start()) throw new InvalidOperationException(program + " did not start");
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (input is not null)
        {
            _process.StandardInput.Write(input);
            _process.StandardInput.Close();
        }
    }

    /// <summary>The standard output's lines read so far.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Reads lines until one starts with <paramref name="prefix"/> and returns the rest of it; fails when the
    /// program ends or <paramref name="limit"/> passes first.</summary>
    public string WaitForLine(string prefix, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var left = limit - sw.Elapsed;
            if (left <= TimeSpan.Zero || !_incoming.TryTake(out var line, left))
            {
                Assert.Fail($"{_name} printed no \"{prefix}\" line: {Report()}");
                return "";
            }
            _lines.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
        }
    }

    /// <summary>Waits for the program to end (it is killed after <paramref name="limit"/>); fails unless it ended with 0.
    /// Returns every line it printed.</summary>
    public IReadOnlyList<string> Finish(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"{_name} still ran after {limit.TotalSeconds:F0} s: {Report()}");
        }
        _process.WaitForExit(); // the output read to its end
        foreach (var line in _incoming.GetConsumingEnumerable()) _lines.Add(line);
        if (_process.ExitCode != 0) Assert.Fail($"{_name} ended with {_process.ExitCode}: {Report()}");
        return _lines;
    }

    private string Report() =>
        "\n--- output ---\n" + string.Join('\n', _lines.Concat(_incoming.ToArray())) + "\n--- log (last lines) ---\n" + string.Join('\n', _errors);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { /* never started or already gone */ }
        _process.Dispose();
        _incoming.Dispose();
    }

    /// <summary>A fresh folder under the temporary folder, removed with <see cref="DeleteFolder"/>.</summary>
    public static string NewFolder(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mathrace-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
