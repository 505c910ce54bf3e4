using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.World;

/// <summary>
/// An orthographic camera looking down the Z axis at the XY plane (Y up). <see cref="OrthographicSize"/> is half
/// the view's height in world units; the width follows the screen's aspect. Screen points are pixels with the origin
/// at the top left, Y down, like the renderer's.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();
    private float _size = 5f;

    /// <summary>Half of the view's height, in world units (at least a tiny positive value).</summary>
    public float OrthographicSize { get => _size; set => _size = MathF.Max(value, 1e-4f); }

    public Color BackgroundColor { get; set; } = new(49, 77, 121);

    /// <summary>Pixel size of the view; null follows the current renderer (or the screen when none).</summary>
    public Vector2? ViewportSize { get; set; }

    /// <summary>When set, this camera is <see cref="Main"/> even if others were enabled first.</summary>
    public bool IsMain { get; set; }

    /// <summary>The camera the world is drawn with: a camera marked <see cref="IsMain"/>, else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in s_enabled)
            {
                if (c.IsDestroyed || !EngineHost.HasCurrent || c.Host != EngineHost.Current) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    private EngineHost? Host { get; set; }

    public Vector2 PixelSize
    {
        get
        {
            if (ViewportSize is { } v) return v;
            var r = RenderPipeline.Current;
            return r is not null ? new Vector2(r.Width, r.Height) : new Vector2(Platform.Screen.Width, Platform.Screen.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelSize;
            return p.Y <= 0 ? 1f : p.X / p.Y;
        }
    }

    public Vector2 Center => new(Transform.Position.X, Transform.Position.Y);
    public float ViewHeight => 2f * _size;
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>World x of the view's left and right edges.</summary>
    public float LeftBound => Center.X - ViewWidth / 2f;
    public float RightBound => Center.X + ViewWidth / 2f;
    public float BottomBound => Center.Y - _size;
    public float TopBound => Center.Y + _size;

    /// <summary>The visible world rectangle (minimum corner bottom-left).</summary>
    public RectF ViewBounds => new(LeftBound, BottomBound, ViewWidth, ViewHeight);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelSize.Y / ViewHeight;

    public Vector2 WorldToScreen(Vector2 world)
    {
        var px = PixelSize;
        var ppu = px.Y / ViewHeight;
        var c = Center;
        return new Vector2(px.X / 2f + (world.X - c.X) * ppu, px.Y / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var px = PixelSize;
        var ppu = px.Y / ViewHeight;
        var c = Center;
        return new Vector2(c.X + (screen.X - px.X / 2f) / ppu, c.Y - (screen.Y - px.Y / 2f) / ppu);
    }

    /// <summary>Whether a world-space box (minimum corner bottom-left) is at least partly in view.</summary>
    public bool IsVisible(RectF worldBox) => ViewBounds.Overlaps(worldBox);

    protected internal override void OnEnable()
    {
        Host = EngineHost.Current;
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>The main camera's background becomes the colour the frame is cleared to.</summary>
    protected internal override void LateUpdate()
    {
        if (Main == this) EngineHost.Current.ClearColor = BackgroundColor;
    }
}
