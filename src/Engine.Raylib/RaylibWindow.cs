using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using Raylib_cs;

namespace MathRace.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable Raylib window whose Escape key does not quit (the game decides what Escape
/// does; closing the window asks for the ordered quit instead). Only one window per process: the native layer
/// does not survive being reopened reliably, so callers keep one for the life of the process.
/// </summary>
public sealed class RaylibWindow : IDeviceWindow
{
    private static bool s_opened;
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInputBackend _input = new();
    private int _requestedWidth, _requestedHeight;
    private bool _disposed;
    private bool _cursorHidden;

    private RaylibWindow(int width, int height)
    {
        _requestedWidth = width;
        _requestedHeight = height;
        _renderer.Presented += () =>
        {
            _input.AfterEvents();
            Track();
        };
    }

    /// <summary>True while a window is open in this process.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>
    /// Opens the window. Throws <see cref="NoDisplayException"/> when no display answers and
    /// <see cref="InvalidOperationException"/> when a window was already opened in this process.
    /// </summary>
    public static RaylibWindow Open(int width, int height, string title)
    {
        if (s_opened) throw new InvalidOperationException("A window was already opened in this process; keep and reuse it.");
        using var probe = DisplayProbe.Open();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        s_opened = true;
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new NoDisplayException("no display: the window could not be created (use --headless or xvfb-run -a)");
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(0); // the engine loop paces itself
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        IsOpen = true;
        return new RaylibWindow(width, height);
    }

    public IRenderer Renderer => _renderer;
    public RaylibRenderer RaylibRenderer => _renderer;
    public IInputBackend InputBackend => _input;
    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();
    public bool CloseRequested => !_disposed && Raylib_cs.Raylib.WindowShouldClose();
    public bool IsFocused => Raylib_cs.Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>True once the window's size differs from the last size asked for by code.</summary>
    public bool UserResized { get; private set; }

    /// <summary>Runs once per frame, after presenting, so hand resizes are told apart from requested ones.</summary>
    private void Track()
    {
        // A size asked for by code arrives a few frames later, and a window manager may adjust it (to fit the
        // screen): only a change after that settling time counts as the user's.
        var resized = _resizedBetweenFrames || Raylib_cs.Raylib.IsWindowResized();
        _resizedBetweenFrames = false;
        if (_settleFrames > 0) { _settleFrames--; return; }
        if (resized && (Width != _requestedWidth || Height != _requestedHeight))
            UserResized = true;
    }

    private bool _resizedBetweenFrames;

    /// <summary>Reads the window's pending events while the loop waits between frames: input edges and resizes that
    /// would otherwise be overwritten by the next read are kept for the next frame.</summary>
    public void PumpEvents()
    {
        if (_disposed) return;
        Raylib_cs.Raylib.PollInputEvents();
        _input.AfterEvents();
        _resizedBetweenFrames |= Raylib_cs.Raylib.IsWindowResized();
    }

    private int _settleFrames = 10;

    public void RequestSize(int width, int height)
    {
        if (UserResized || width <= 0 || height <= 0) return;
        _requestedWidth = width;
        _requestedHeight = height;
        _settleFrames = 10;
        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    public void SetTitle(string title) => Raylib_cs.Raylib.SetWindowTitle(title);

    public void SetSystemCursorVisible(bool visible)
    {
        if (visible == !_cursorHidden) return;
        _cursorHidden = !visible;
        if (visible) Raylib_cs.Raylib.ShowCursor(); else Raylib_cs.Raylib.HideCursor();
    }

    /// <summary>Keeps a copy of the next presented frame for <see cref="SaveScreenshot"/>.</summary>
    public void CaptureNextFrame() => _renderer.CaptureNextFrame = true;

    public bool SaveScreenshot(string path) => _renderer.SaveLastFrame(path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _renderer.Dispose();
        _input.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
    }
}
