using MathRace.Desktop.Demo;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Raylib;
using MathRace.Engine.Rendering;

namespace MathRace.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"MathRace: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        DesktopOptions.Current = options;
        if (options.DataDir is not null) DataFolder.Override(options.DataDir);

        RaylibWindow? window = null;
        try
        {
            if (!options.Headless)
            {
                var (w, h) = Screen.OrientationSize;
                window = RaylibWindow.Open(w, h, "MathRace");
            }
            using var loop = new DesktopLoop(options, window);
            loop.Boot();
            loop.Run();
            return ExitOk;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"MathRace: {e.Message}");
            return ExitNoDisplay;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"MathRace: stopped by an unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            window?.Dispose();
        }
    }
}

/// <summary>
/// Runs the engine in real time: one host, its renderer, input and audio, frames paced to the screen's target
/// frame rate; quits through the host's ordered quit when the window closes, code asks, or --frames is reached.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibWindow? _window;
    private readonly EngineHost _host;
    private readonly FrameTimeLog? _frameLog;
    private bool _focused = true;
    private bool _minimized;

    public DesktopLoop(DesktopOptions options, RaylibWindow? window)
    {
        _options = options;
        _window = window;
        _host = new EngineHost(new RealClock());
        if (window is not null)
        {
            _host.SetService<IDeviceWindow>(window);
            RenderPipeline.Install(_host, window.Renderer);
            Input.Install(_host, window.InputBackend);
        }
        else
        {
            RenderPipeline.Install(_host, new NullRenderer(Screen.Width, Screen.Height));
            Input.Install(_host, new ScriptedInput());
        }
        AudioSystem.Install(_host, window is not null ? RaylibAudioBackend.TryCreate() : null);
        if (options.FrameLog is not null) _frameLog = new FrameTimeLog(options.FrameLog);
    }

    public EngineHost Host => _host;

    /// <summary>Loads the first scene. Until the game's boot exists, every run shows the engine demo.</summary>
    public void Boot()
    {
        DemoScenes.Register(_host);
        DemoScenes.Start(_host);
    }

    public void Run()
    {
        var pacer = new FramePacer();
        while (!_host.QuitRequested)
        {
            if (_window is not null && _window.CloseRequested) { _host.RequestQuit(); break; }
            var lastFrame = _options.Frames > 0 && _host.TimeState.FrameCount + 1 >= _options.Frames;
            if (lastFrame && _options.Screenshot is not null) _window?.CaptureNextFrame();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            _host.Step();
            _frameLog?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, _window?.RaylibRenderer.LastFrameStats);
            if (_window is not null) WatchWindow();
            if (lastFrame) _host.RequestQuit();
            pacer.Wait(Screen.TargetFrameRate);
        }
        _host.Shutdown();
        if (_options.Screenshot is not null)
        {
            if (_window is null) Console.Error.WriteLine("MathRace: --screenshot needs a window; none written in a headless run.");
            else if (!_window.SaveScreenshot(_options.Screenshot)) Console.Error.WriteLine($"MathRace: could not write the screenshot {_options.Screenshot}.");
        }
    }

    private void WatchWindow()
    {
        _window!.Track();
        var focused = _window.IsFocused;
        if (focused != _focused) { _focused = focused; _host.NotifyFocus(focused); }
        var minimized = _window.IsMinimized;
        if (minimized != _minimized) { _minimized = minimized; _host.NotifyPause(minimized); }
    }

    public void Dispose()
    {
        _frameLog?.Dispose();
        _host.Dispose();
    }
}

/// <summary>Sleeps away what is left of a frame's time slot.</summary>
public sealed class FramePacer
{
    private long _next = System.Diagnostics.Stopwatch.GetTimestamp();

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate <= 0) { _next = System.Diagnostics.Stopwatch.GetTimestamp(); return; }
        var period = System.Diagnostics.Stopwatch.Frequency / targetFrameRate;
        _next += period;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_next < now - period) _next = now; // fell behind: do not try to catch up
        while (true)
        {
            var left = _next - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var ms = left * 1000 / System.Diagnostics.Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1)); else Thread.SpinWait(200);
        }
    }
}

/// <summary>Per-frame work times written as CSV, with a one-line summary on the console at the end.</summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly List<double> _times = new();

    public FrameTimeLog(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path);
        _writer.WriteLine("frame,ms,quads,texture_switches,clip_changes");
    }

    public void Add(double ms, RenderStats? stats)
    {
        _times.Add(ms);
        var s = stats ?? default;
        _writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_times.Count},{ms:F3},{s.Quads},{s.TextureSwitches},{s.ClipChanges}"));
    }

    public string Summary()
    {
        if (_times.Count == 0) return "frame times: no frames";
        // The first frames upload textures and rasterise glyphs; the steady state starts after them.
        var steady = _times.Skip(Math.Min(10, _times.Count / 4)).OrderBy(t => t).ToArray();
        double P(double q) => steady[Math.Clamp((int)(q * (steady.Length - 1)), 0, steady.Length - 1)];
        var mean = steady.Average();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame times over {steady.Length} steady frames: mean {mean:F2} ms, median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, max {steady[^1]:F2} ms (about {1000 / mean:F0} frames per second of work)");
    }

    public void Dispose()
    {
        Console.WriteLine(Summary());
        _writer.Dispose();
    }
}
