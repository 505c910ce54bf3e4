using MathRace.Engine.Rendering;

namespace MathRace.Engine.Platform;

/// <summary>
/// What a window (or the headless stand-in) hands the engine: its renderer, input and size, and the
/// events of the desktop (close request, focus, minimise).
/// </summary>
public interface IDeviceWindow : IDisposable
{
    IRenderer Renderer { get; }
    Input.IInputBackend InputBackend { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>Asks for a window size (orientation changes), when the user did not resize it.</summary>
    void RequestSize(int width, int height);
    /// <summary>Writes a PNG of the last presented frame.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Screen size and safe area of the current host (1280×720 when no window is installed).</summary>
public static class Screen
{
    public static int Width => EngineHost.HasCurrent ? EngineHost.Current.GetService<IDeviceWindow>()?.Width ?? DefaultWidth : DefaultWidth;
    public static int Height => EngineHost.HasCurrent ? EngineHost.Current.GetService<IDeviceWindow>()?.Height ?? DefaultHeight : DefaultHeight;
    public static int DefaultWidth { get; set; } = 1280;
    public static int DefaultHeight { get; set; } = 720;
    public static RectF SafeArea => new(0, 0, Width, Height);
}

/// <summary>
/// The persistent data folder: <c>--data-dir</c> (set by the executable through <see cref="Override"/>), else
/// the MATHRACE_DATA_DIR environment variable, else $XDG_DATA_HOME/mathrace (~/.local/share/mathrace).
/// </summary>
public static class DataFolder
{
    private static string? s_override;

    public static void Override(string? path) => s_override = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    /// <summary>The folder set with <see cref="Override"/>, or null.</summary>
    public static string? OverridePath => s_override;

    public static string Resolve()
    {
        var dir = s_override ?? Environment.GetEnvironmentVariable("MATHRACE_DATA_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = System.IO.Path.Combine(xdg, "mathrace");
        }
        Directory.CreateDirectory(dir);
        return dir;
    }
}
