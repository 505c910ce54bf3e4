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
    /// <summary>True once the user resized the window by hand (orientation changes then leave its size alone).</summary>
    bool UserResized => false;
    /// <summary>Shows or hides the system pointer (hidden while a software cursor is drawn).</summary>
    void SetSystemCursorVisible(bool visible) { }
    /// <summary>Reads the desktop's pending events between frames (the loop calls it while it waits), so presses and
    /// releases that both happen before the next frame are kept for it.</summary>
    void PumpEvents() { }
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// Screen size, safe area, orientation and target frame rate of the current host (1280×720 when no window is
/// installed). On a desktop the safe area is the whole window and the orientation gives the window its shape:
/// <see cref="PortraitSize"/> or <see cref="LandscapeSize"/>, unless the user resized the window.
/// </summary>
public static class Screen
{
    private static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;
    private static int s_targetFrameRate = 60;

    private static IDeviceWindow? Window => EngineHost.CurrentOrNull?.GetService<IDeviceWindow>();

    public static int Width => Window?.Width ?? DefaultWidth;
    public static int Height => Window?.Height ?? DefaultHeight;
    public static int DefaultWidth { get; set; } = 1280;
    public static int DefaultHeight { get; set; } = 720;

    /// <summary>The part of the screen not covered by notches or bars: the whole window on a desktop
    /// (x, y from the bottom-left, width, height).</summary>
    public static RectF SafeArea => new(0, 0, Width, Height);

    public static (int Width, int Height) PortraitSize { get; set; } = (540, 960);
    public static (int Width, int Height) LandscapeSize { get; set; } = (1280, 720);

    /// <summary>Frames per second the loop aims for (60 by default; 0 or less: as fast as possible): the current host's
    /// <see cref="EngineHost.TargetFrameRate"/> (a stand-alone value while no host exists).</summary>
    public static int TargetFrameRate
    {
        get => EngineHost.CurrentOrNull?.TargetFrameRate ?? s_targetFrameRate;
        set
        {
            if (EngineHost.CurrentOrNull is { } h) h.TargetFrameRate = value;
            else s_targetFrameRate = value;
        }
    }

    /// <summary>Raised after the orientation changed.</summary>
    public static event Action<ScreenOrientation>? OrientationChanged;

    public static bool AutoRotateToPortrait { get; set; } = true;
    public static bool AutoRotateToLandscapeLeft { get; set; } = true;

    /// <summary>Portrait orientations make the window tall, landscape ones wide (unless the user resized it).</summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation;
        set
        {
            var changed = s_orientation != value;
            s_orientation = value;
            ApplyOrientation();
            if (changed) OrientationChanged?.Invoke(value);
        }
    }

    public static bool IsPortrait => s_orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>The window size the current orientation asks for.</summary>
    public static (int Width, int Height) OrientationSize => IsPortrait ? PortraitSize : LandscapeSize;

    /// <summary>Asks the current window for the orientation's size (it keeps a size the user chose).</summary>
    public static void ApplyOrientation()
    {
        var w = Window;
        if (w is null || w.UserResized) return;
        var (width, height) = OrientationSize;
        if (w.Width != width || w.Height != height) w.RequestSize(width, height);
    }
}

/// <summary>
/// The window of a headless run: nothing is shown, drawing goes to a <see cref="NullRenderer"/> and input comes from
/// a <see cref="Input.ScriptedInput"/>, but the size follows orientation requests like a real window, so screens lay
/// out the same as on the desktop.
/// </summary>
public sealed class HeadlessWindow : IDeviceWindow
{
    private readonly NullRenderer _renderer;

    public HeadlessWindow(int width = 1280, int height = 720)
    {
        _renderer = new NullRenderer(width, height);
        Input = new Input.ScriptedInput();
    }

    public IRenderer Renderer => _renderer;
    public Input.ScriptedInput Input { get; }
    public Input.IInputBackend InputBackend => Input;
    public int Width => _renderer.Width;
    public int Height => _renderer.Height;
    public bool CloseRequested { get; set; }
    public bool IsFocused => true;
    public bool IsMinimized => false;

    public void RequestSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        _renderer.Width = width;
        _renderer.Height = height;
    }

    /// <summary>Nothing is drawn, so there is no picture to write.</summary>
    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
