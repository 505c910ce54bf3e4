using System.Numerics;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Input;

/// <summary>
/// A pointer picture drawn by the engine over everything else, with its hot spot (the pixel that points) on the
/// pointer position. Setting one hides the system pointer; clearing it shows the system pointer again. It stays
/// for the rest of the run, across scenes.
/// </summary>
public sealed class SoftwareCursor : IRenderPass
{
    private SoftwareCursor() { }

    public Texture? Image { get; private set; }
    public Vector2 HotSpot { get; private set; }
    public int Order => RenderPipeline.CursorOrder;

    /// <summary>The current host's cursor (created on first use).</summary>
    public static SoftwareCursor Current
    {
        get
        {
            var host = EngineHost.Current;
            var c = host.GetService<SoftwareCursor>();
            if (c is null) { c = new SoftwareCursor(); host.SetService(c); }
            return c;
        }
    }

    /// <summary>Shows <paramref name="image"/> as the pointer (null restores the system pointer).</summary>
    public static void Set(Texture? image, Vector2 hotSpot)
    {
        var c = Current;
        c.Image = image;
        c.HotSpot = hotSpot;
        EngineHost.Current.GetService<IDeviceWindow>()?.SetSystemCursorVisible(image is null);
    }

    /// <summary>Where the picture is drawn for a pointer at <paramref name="pointer"/>.</summary>
    public RectF PlacementAt(Vector2 pointer) =>
        Image is null ? default : new RectF(pointer.X - HotSpot.X, pointer.Y - HotSpot.Y, Image.Width, Image.Height);

    public void Render(EngineHost host)
    {
        if (Image is null) return;
        var r = host.GetService<IRenderer>();
        var input = host.GetService<InputState>();
        if (r is null || input is null) return;
        r.DrawTexture(Image, new RectF(0, 0, Image.Width, Image.Height), PlacementAt(input.PointerPosition), Vector2.Zero, 0, Color.White);
    }
}
