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
    public const int ExitServices = 4;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"MathRace: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        DesktopOptions.Current = options;
        if (options.DataDir is not null) DataFolder.Override(options.DataDir);

        RaylibWindow? window = null;
        GameLaunch? launch = null;
        try
        {
            // The services and the first screens' pictures start on worker threads before the window opens, which
            // takes a good part of the time to the first frame.
            if (!options.Demo) launch = GameLaunch.Prepare(options);
            if (!options.Headless)
            {
                var (w, h) = Screen.OrientationSize;
                window = RaylibWindow.Open(w, h, "MathRace");
            }
            using var loop = new DesktopLoop(options, window, launch);
            launch = null; // the loop stops it
            // The first Ctrl+C or SIGTERM leaves through the ordered quit, like closing the window; a second ends at once.
            using var signals = QuitSignals.Listen(_ => loop.Host.RequestQuit());
            loop.Boot();
            return loop.Run() == 0 ? loop.ExitCode : ExitFailure;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"MathRace: {e.Message}");
            return ExitNoDisplay;
        }
        catch (MathRace.Services.Hosting.ServicesStartException e)
        {
            Console.Error.WriteLine($"MathRace: the local services could not start: {e.Message}");
            return ExitServices;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"MathRace: stopped by an unexpected error: {e}");
            return ExitFailure;
        }
        finally
        {
            window?.Dispose();
            launch?.Dispose();
        }
    }
}

/// <summary>
/// Sets up the engine loop for the desktop: the window's renderer, input and audio (or, headless, a null renderer and
/// silent audio), the demo scenes, the frame-time log; then runs it through <see cref="EngineRunner"/>, which paces
/// frames to the target frame rate and quits through the host's ordered quit when the window closes, code asks, or
/// --frames is reached.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibWindow? _window;
    private readonly EngineRunner _runner;
    private readonly FrameTimeLog? _frameLog;
    private readonly StartHooks _startHooks = new();
    private GameLaunch? _launch;

    /// <param name="launch">The game's launch when it was prepared already (its services starting); made by
    /// <see cref="Boot"/> otherwise. The loop disposes it.</param>
    public DesktopLoop(DesktopOptions options, RaylibWindow? window, GameLaunch? launch = null)
    {
        _options = options;
        _window = window;
        _launch = launch;
        var (w, h) = Screen.OrientationSize;
        IDeviceWindow device = window ?? (IDeviceWindow)new HeadlessWindow(w, h);
        _runner = new EngineRunner(new EngineRunnerOptions
        {
            Window = device,
            MaxFrames = options.Frames,
            ScreenshotPath = window is not null ? options.Screenshot : null,
            Paced = true,
            StartHooks = _startHooks,
            FrameDone = cost => _frameLog?.Add(cost, _window?.RaylibRenderer.LastFrameStats),
        });
        var host = _runner.Host;
        if (options.FrameLog is not null) _frameLog = FrameTimeLog.TryOpen(options.FrameLog);
        RenderPipeline.Install(host, device.Renderer);
        AudioSystem.Install(host, window is not null ? RaylibAudioBackend.TryCreate() : null);
        if (options.Screenshot is not null && window is null)
            Console.Error.WriteLine("MathRace: --screenshot needs a window; none is written in a headless run.");
    }

    public EngineHost Host => _runner.Host;

    /// <summary>Registers the first scenes: the engine demos with --demo, otherwise the game (its services, its boot
    /// and the start screen).</summary>
    public void Boot()
    {
        if (_options.Demo)
        {
            if (!DemoScenes.Register(_runner.Host, _options.DemoScene))
                Console.Error.WriteLine($"MathRace: no demo scene '{_options.DemoScene}' (there are: {string.Join(", ", DemoScenes.Names)}); starting with the first.");
            return;
        }
        _launch ??= GameLaunch.Prepare(_options);
        _launch.Install(_runner.Host, _startHooks);
    }

    public int Run() => _runner.Run();

    /// <summary>The exit code of a run that quit normally: the game's (a fatal start-up error) or 0.</summary>
    public int ExitCode => _launch?.ExitCode ?? Program.ExitOk;

    public void Dispose()
    {
        _frameLog?.Dispose();
        _runner.Dispose();
        _launch?.Dispose();
    }
}

/// <summary>
/// Per-frame work times and main-thread allocations written as CSV, with a summary on the console at the end: the
/// time from the process start to the end of the first frame (the first picture shown), then the steady frames.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly List<double> _times = new();
    private readonly List<long> _allocated = new();
    private double _firstFrameSeconds = -1;

    public FrameTimeLog(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(path);
        _writer.WriteLine("frame,ms,allocated_bytes,quads,texture_switches,clip_changes");
    }

    /// <summary>The log at <paramref name="path"/>, or null (said on the console) when it cannot be written: the run
    /// goes on without it.</summary>
    public static FrameTimeLog? TryOpen(string path)
    {
        try { return new FrameTimeLog(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"MathRace: cannot write the frame log '{path}' ({e.Message}); running without it.");
            return null;
        }
    }

    /// <summary>Seconds from the process start to the end of the first frame; -1 before it.</summary>
    public double FirstFrameSeconds => _firstFrameSeconds;

    public void Add(FrameCost cost, RenderStats? stats)
    {
        if (_firstFrameSeconds < 0) _firstFrameSeconds = SinceProcessStart();
        _times.Add(cost.WorkMilliseconds);
        _allocated.Add(cost.AllocatedBytes);
        var s = stats ?? default;
        _writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{cost.Frame},{cost.WorkMilliseconds:F3},{cost.AllocatedBytes},{s.Quads},{s.TextureSwitches},{s.ClipChanges}"));
    }

    private static double SinceProcessStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    public string Summary()
    {
        if (_times.Count == 0) return "frame times: no frames";
        // The first frames upload textures and rasterise glyphs; the steady state starts after them.
        var skip = Math.Min(10, _times.Count / 4);
        var steady = _times.Skip(skip).OrderBy(t => t).ToArray();
        var allocating = _allocated.Skip(skip).Where(b => b > 0).ToArray();
        double P(double q) => steady[Math.Clamp((int)(q * (steady.Length - 1)), 0, steady.Length - 1)];
        var mean = steady.Average();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first frame {_firstFrameSeconds:F2} s after the process started; frame times over {steady.Length} steady frames: mean {mean:F2} ms, median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, max {steady[^1]:F2} ms (about {1000 / mean:F0} frames per second of work); main thread allocated in {allocating.Length} of them ({(allocating.Length == 0 ? 0 : allocating.Sum())} B in all)");
    }

    public void Dispose()
    {
        Console.WriteLine(Summary());
        _writer.Dispose();
    }
}
