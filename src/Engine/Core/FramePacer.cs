using System.Runtime.InteropServices;

namespace MathRace.Engine;

/// <summary>
/// Waits for the next frame of a paced loop: sleeps for most of the wait, in slices of at most
/// <see cref="PumpInterval"/> with the window's events read between them (so a press and release that both happen
/// while the loop waits are still seen), and spins only the last <see cref="SpinWindow"/> seconds, where a sleep could
/// overshoot the frame. Never banks more than one frame of lag.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The end of the wait that is spun rather than slept (seconds).</summary>
    public const double SpinWindow = 0.0003;

    /// <summary>The longest sleep between two reads of the window's events (seconds).</summary>
    public const double PumpInterval = 0.002;

    /// <summary>The pause between two frames while background loading is raised (seconds): short enough that a frame
    /// follows a reply at once, long enough not to spin a core on frames with nothing to do.</summary>
    public const double RaisedPause = 0.0005;

    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private readonly Action? _pump;
    private double _next;

    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="sleep">Sleeps about that many seconds.</param>
    /// <param name="pump">Reads the window's pending events (none headless).</param>
    public FramePacer(Func<double> now, Action<double> sleep, Action? pump = null)
    {
        _now = now;
        _sleep = sleep;
        _pump = pump;
        _next = now();
    }

    /// <summary>Seconds slept so far (for tests and the frame log).</summary>
    public double SleptSeconds { get; private set; }

    /// <summary>Seconds spun so far.</summary>
    public double SpunSeconds { get; private set; }

    /// <summary>
    /// Waits until the next frame of a loop at <paramref name="framesPerSecond"/> is due. With no rate (0 or less) it
    /// returns at once; with <paramref name="runFree"/> (background loading raised) it does not wait for the frame's
    /// time, only pauses <see cref="RaisedPause"/>.
    /// </summary>
    public void Wait(int framesPerSecond, bool runFree = false)
    {
        var now = _now();
        if (framesPerSecond <= 0)
        {
            _next = now;
            return;
        }
        if (runFree)
        {
            _pump?.Invoke();
            _sleep(RaisedPause);
            SleptSeconds += RaisedPause;
            _next = _now();
            return;
        }
        var period = 1.0 / framesPerSecond;
        _next = Math.Max(_next + period, now - period);
        while (true)
        {
            _pump?.Invoke();
            now = _now();
            var wait = _next - now;
            if (wait <= 0) return;
            if (wait <= SpinWindow) break;
            var slice = Math.Min(wait - SpinWindow, _pump is null ? wait : PumpInterval);
            _sleep(slice);
            SleptSeconds += slice;
        }
        var spinStart = _now();
        while (_now() < _next) Thread.SpinWait(20);
        SpunSeconds += _now() - spinStart;
    }

    /// <summary>Sleeps the calling thread for about <paramref name="seconds"/>, below a millisecond where the system allows.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                usleep((uint)Math.Clamp(seconds * 1e6, 1, 1e6));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // fall back to the whole-millisecond sleep
            }
        }
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Floor(seconds * 1000))));
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int usleep(uint microseconds);
}
