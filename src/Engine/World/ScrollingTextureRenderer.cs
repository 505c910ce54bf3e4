using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.World;

/// <summary>
/// A textured rectangle whose texture offset scrolls and wraps around, for parallax layers: the picture
/// repeats <see cref="Tiles"/> times across <see cref="Size"/>, shifted left by <see cref="Offset"/> (in texture
/// widths, kept in [0, 1)). The seam is drawn as separate pieces, so any texture works, atlas-packed or not.
/// The rectangle is centred on the object's position.
/// </summary>
public sealed class ScrollingTextureRenderer : WorldRenderer
{
    private float _offset;

    public Texture? Texture { get; set; }

    /// <summary>World size of the rectangle.</summary>
    public Vector2 Size { get; set; } = new(4, 2);

    /// <summary>How many times the texture repeats across the width.</summary>
    public float Tiles { get; set; } = 1f;

    /// <summary>Horizontal texture offset in texture widths, wrapped into [0, 1).</summary>
    public float Offset { get => _offset; set => _offset = Wrap01(value); }

    /// <summary>Texture widths per second added to <see cref="Offset"/> each frame (game time).</summary>
    public float ScrollSpeed { get; set; }

    public static float Wrap01(float v)
    {
        if (!float.IsFinite(v)) return 0;
        var f = v - MathF.Floor(v);
        return f >= 1f ? 0f : f;
    }

    protected internal override void Update()
    {
        if (ScrollSpeed != 0) Offset += ScrollSpeed * Time.DeltaTime;
    }

    /// <summary>
    /// The pieces drawn for the current offset: each is a source span in texture widths (u0..u1 within one copy
    /// of the texture) and the fraction of the rectangle's width it covers (x0..x1 in 0..1).
    /// </summary>
    public int GetPieces(Span<(float U0, float U1, float X0, float X1)> pieces)
    {
        var tiles = MathF.Max(Tiles, 1e-3f);
        var u = _offset;
        var end = _offset + tiles;
        var n = 0;
        while (u < end - 1e-6f && n < pieces.Length)
        {
            var next = MathF.Min(MathF.Floor(u) + 1f, end);
            var frac = u - MathF.Floor(u);
            pieces[n++] = (frac, frac + (next - u), (u - _offset) / tiles, (next - _offset) / tiles);
            u = next;
        }
        return n;
    }

    /// <summary>The layer's box, centred on its object; empty without a texture.</summary>
    public override RectF WorldBounds
    {
        get
        {
            if (Texture is null) return default;
            var scale = Transform.LossyScale;
            var size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var p = Transform.Position;
            return new RectF(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        var tex = Texture;
        if (tex is null || Color.A == 0) return;
        var box = WorldBounds;
        var size = box.Size;
        if (!camera.IsVisible(box)) return;
        var topLeft = camera.WorldToScreen(new Vector2(box.X, box.YMax));
        var ppu = camera.PixelsPerUnit;
        var w = size.X * ppu;
        var h = size.Y * ppu;
        Span<(float U0, float U1, float X0, float X1)> pieces = stackalloc (float, float, float, float)[64];
        var count = GetPieces(pieces);
        for (var i = 0; i < count; i++)
        {
            var (u0, u1, x0, x1) = pieces[i];
            var src = new RectF(u0 * tex.Width, 0, (u1 - u0) * tex.Width, tex.Height);
            // Neighbouring pieces share an edge; round to whole pixels so no hairline gap shows at the seam.
            var left = MathF.Round(topLeft.X + x0 * w);
            var right = MathF.Round(topLeft.X + x1 * w);
            renderer.DrawTexture(tex, src, new RectF(left, topLeft.Y, right - left, h), Vector2.Zero, 0, Color);
        }
    }
}
