namespace MathRace.Engine;

/// <summary>
/// A host driven by hand for tests and headless runs: a <see cref="ManualClock"/> and
/// <see cref="Frames"/>/<see cref="Seconds"/> to step it.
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

    public void Dispose() => Host.Dispose();
}
