using System.Diagnostics;

namespace MathRace.Engine;

/// <summary>Where the host reads elapsed real time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The real clock of a running program.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock moved by hand, for tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Time state of one host, read through the <see cref="Time"/> facade.</summary>
public sealed class TimeState
{
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Longest frame step counted, so a stall does not jump the game forward.</summary>
    public float MaximumDeltaTime = 1f / 3f;
    /// <summary>Most fixed steps run in one frame; time beyond them is dropped (catch-up cap).</summary>
    public int MaximumFixedStepsPerFrame = 8;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public double RealtimeSinceStartup;
    public int FrameCount;
    /// <summary>Number of frames begun (incremented at the very start of a frame); routines use it to tell frames apart.</summary>
    internal int StepIndex;
    public bool InFixedStep;
}

/// <summary>
/// Game time of the current host. <see cref="DeltaTime"/> and <see cref="Time"/> are scaled by
/// <see cref="TimeScale"/> (0 pauses them); the unscaled values and <see cref="RealtimeSinceStartup"/> are not.
/// </summary>
public static class Time
{
    private static TimeState S => EngineHost.Current.TimeState;

    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            // A scale that is not a number would leave game time and the fixed steps broken for the rest of the run.
            if (!float.IsFinite(value)) { Log.Warning($"Time scale {value} refused; it stays {S.TimeScale}."); return; }
            S.TimeScale = value < 0 ? 0 : value;
        }
    }

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime * S.TimeScale : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Length of a fixed step (0.02 s by default); values of 0 or less are ignored.</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set { if (value > 0) S.FixedDeltaTime = value; } }
    public static float GameTime => (float)S.Time;
    public static double TimeAsDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeAsDouble => S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => S.RealtimeSinceStartup;
    /// <summary>Frames begun so far: 1 during the first frame, 0 before it (during the boot).</summary>
    public static int FrameCount => S.FrameCount;
    public static float FixedTime => (float)S.FixedTime;
    /// <summary>Longest frame step counted, in seconds.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value > 0 ? value : S.MaximumDeltaTime; }
    /// <summary>True while FixedUpdate callbacks run.</summary>
    public static bool InFixedTimeStep => S.InFixedStep;
    /// <summary>The device clock, in UTC (the host's <see cref="EngineHost.TimeProvider"/>).</summary>
    public static DateTime UtcNow => (EngineHost.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    /// <summary>The device clock, in local time.</summary>
    public static DateTime LocalNow => (EngineHost.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetLocalNow().DateTime;

    /// <summary>Milliseconds since the Unix epoch on the device clock.</summary>
    public static long UtcNowMilliseconds => (EngineHost.CurrentOrNull?.TimeProvider ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds();
    /// <summary>Milliseconds since the system started, as a 32-bit value (wraps), for seeding.</summary>
    public static int TickCount => Environment.TickCount;
    internal static int StepIndex => S.StepIndex;
}
