using System.Diagnostics;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;

namespace MathRace.Engine;

/// <summary>How <see cref="EngineRunner"/> runs the loop.</summary>
public sealed class EngineRunnerOptions
{
    /// <summary>The window to draw into and read input from; null runs headless, with no renderer.</summary>
    public IDeviceWindow? Window { get; init; }

    /// <summary>Quit (through the ordered quit path) after this many frames; 0 runs until a quit request.</summary>
    public int MaxFrames { get; init; }

    /// <summary>When set, a PNG of the last frame is written there before quitting (windowed runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Code run before the first scene loads.</summary>
    public StartHooks StartHooks { get; init; } = new();

    /// <summary>Pace frames in real time to <see cref="EngineHost.TargetFrameRate"/> (off: as fast as possible).</summary>
    public bool Paced { get; init; } = true;

    /// <summary>The clock; the real clock by default.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Called after each frame with what it cost the main thread (the frame log writes it).</summary>
    public Action<FrameCost>? FrameDone { get; init; }
}

/// <summary>What one frame cost the main thread: its number, its work time (the step, without the pacing wait) and
/// the bytes it allocated on the main thread.</summary>
public readonly record struct FrameCost(int Frame, double WorkMilliseconds, long AllocatedBytes);

/// <summary>
/// Runs the engine: installs the window's renderer (with the render pipeline) and input on a new host, runs the start hooks, loads build-list
/// scene 0 and steps frames until the window closes, code calls <see cref="EngineHost.RequestQuit"/> (or
/// <see cref="Application.Quit"/>) or the frame limit is reached; then writes the screenshot when asked and runs the
/// ordered quit path. Focus and minimise changes of the window reach the behaviours as focus and pause notifications.
/// Register scenes and services on <see cref="Host"/> before <see cref="Run"/>.
/// </summary>
public sealed class EngineRunner : IDisposable
{
    private readonly EngineRunnerOptions _options;

    public EngineRunner(EngineRunnerOptions? options = null)
    {
        _options = options ?? new EngineRunnerOptions();
        Host = new EngineHost(_options.Clock ?? new RealClock());
        if (_options.Window is { } w)
        {
            Host.SetService(w);
            RenderPipeline.Install(Host, w.Renderer);
            Input.Input.Install(Host, w.InputBackend);
        }
    }

    public EngineHost Host { get; }

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Why the loop stopped.</summary>
    public string StopReason { get; private set; } = "";

    /// <summary>Runs until quit; returns the process exit code (0 on a normal quit).</summary>
    public int Run()
    {
        var window = _options.Window;
        var exit = 0;
        try
        {
            Host.Boot(_options.StartHooks);
            var sw = Stopwatch.StartNew();
            var pacer = new FramePacer(() => sw.Elapsed.TotalSeconds, FramePacer.Sleep, window is null ? null : window.PumpEvents);
            var lastDrawn = double.NegativeInfinity;
            var focused = window?.IsFocused ?? true;
            var minimized = window?.IsMinimized ?? false;
            while (true)
            {
                if (window is not null)
                {
                    if (window.CloseRequested) { StopReason = "window closed"; break; }
                    if (window.IsFocused != focused) { focused = window.IsFocused; Host.NotifyFocus(focused); }
                    if (window.IsMinimized != minimized) { minimized = window.IsMinimized; Host.NotifyPause(minimized); }
                }
                // While background loading is raised, frames follow each other without pacing, but are drawn only
                // at the frame rate (and always the last one): loading goes at the speed of its replies, not of drawing.
                var runFree = _options.Paced && Host.BackgroundLoadingPriority > ThreadPriority.Normal;
                var now = sw.Elapsed.TotalSeconds;
                Host.RenderFrames = !runFree || now - lastDrawn >= 1.0 / Math.Max(1, Host.TargetFrameRate)
                    || (_options.MaxFrames > 0 && FramesRun + 1 >= _options.MaxFrames);
                if (Host.RenderFrames) lastDrawn = now;
                var start = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                Host.Step();
                FramesRun++;
                _options.FrameDone?.Invoke(new FrameCost(FramesRun, Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                    GC.GetAllocatedBytesForCurrentThread() - allocated));
                if (Host.QuitRequested) { StopReason = "quit requested"; break; }
                if (_options.MaxFrames > 0 && FramesRun >= _options.MaxFrames) { StopReason = "frame limit"; break; }
                if (_options.Paced) pacer.Wait(Host.TargetFrameRate, runFree: Host.BackgroundLoadingPriority > ThreadPriority.Normal);
            }
            if (window is not null && !string.IsNullOrEmpty(_options.ScreenshotPath))
            {
                if (!window.SaveScreenshot(_options.ScreenshotPath))
                {
                    Log.Error($"Could not write the screenshot '{_options.ScreenshotPath}'.");
                    exit = 1;
                }
            }
            // A save still on its way gets a few more frames to arrive before the quit path.
            Host.RunHeldFrames(() =>
            {
                Host.Step();
                FramesRun++;
                if (_options.Paced) pacer.Wait(Host.TargetFrameRate, runFree: false);
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, "Engine loop");
            exit = 1;
        }
        try { Host.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "Quit"); exit = 1; }
        return exit;
    }

    public void Dispose() => Host.Dispose();
}
