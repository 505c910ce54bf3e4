namespace MathRace.Engine;

/// <summary>
/// A host driven by hand for tests and headless runs: a <see cref="ManualClock"/> and
/// <see cref="Frames"/>/<see cref="Seconds"/> to step it. Each frame advances the clock by <see cref="FrameSeconds"/>
/// (or the given step), so game time never depends on the machine's speed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Host = new EngineHost(Clock);
    }

    public EngineHost Host { get; }
    public ManualClock Clock { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Runs one frame of <paramref name="seconds"/> (default: <see cref="FrameSeconds"/>).</summary>
    public void Frame(float? seconds = null)
    {
        Clock.Advance(seconds ?? FrameSeconds);
        Host.Step();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        Frames(Math.Max(frames, 1));
    }

    /// <summary>Runs the start hooks and loads build-list scene 0, as the loop driver does.</summary>
    public void Boot(StartHooks? hooks = null) => Host.Boot(hooks);

    /// <summary>
    /// Runs frames until the condition holds, for work that waits on other threads (HTTP, file loads) as well as on
    /// game time; the game clock advances by one frame step per frame. False once <paramref name="realTimeLimit"/>
    /// has passed on both clocks: the wall clock and the game time stepped here, so a loaded machine, whose frames
    /// come slowly, still gets as much game time as the limit says before the wait gives up.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeLimit)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var start = Clock.Now;
        var limit = realTimeLimit.TotalSeconds;
        while (!condition()) // once per frame: some conditions act (a test typing on the keypad)
        {
            if (sw.Elapsed.TotalSeconds > limit && Clock.Now - start >= limit) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Quits as the loop driver does: the request, frames while work holds the quit (at most
    /// <see cref="EngineHost.QuitGrace"/> of real time), then the ordered quit path.</summary>
    public void Quit()
    {
        Host.RequestQuit();
        Host.RunHeldFrames(() =>
        {
            Frame();
            Thread.Sleep(1);
        });
        Host.Shutdown();
    }

    public void Dispose() => Host.Dispose();
}
