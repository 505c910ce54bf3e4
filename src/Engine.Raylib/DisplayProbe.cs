using System.Runtime.InteropServices;

namespace MathRace.Engine.Raylib;

/// <summary>Thrown when no X display can be reached, before Raylib is asked for a window (it would crash).</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// Checks that the X display named by $DISPLAY answers, by opening a client connection with Xlib. Opening a
/// window without a reachable display makes the native library crash the process instead of failing, so the
/// window asks first. The connection is kept open until the window is up: an X server left without clients
/// resets itself, and a window opened during that reset fails.
/// </summary>
public sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>Why no display is usable, or null when one answers.</summary>
    public static string? Check()
    {
        try
        {
            using var p = Open();
            return null;
        }
        catch (NoDisplayException e) { return e.Message; }
    }

    /// <summary>Connects to the display; throws <see cref="NoDisplayException"/> when it is unset or does not answer.</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
            throw new NoDisplayException("no display: DISPLAY is not set (use --headless or xvfb-run -a)");
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new NoDisplayException($"no display: the X client library is missing ({e.Message}); use --headless or xvfb-run -a");
        }
        if (d == IntPtr.Zero)
            throw new NoDisplayException($"no display: X display '{name}' does not answer (use --headless or xvfb-run -a)");
        return new DisplayProbe(d);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
