using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture: by UI images and by world sprite renderers.
/// <see cref="Rect"/> is in texture pixels (origin top-left, Y down, like the texture's rows).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>Region of the texture, in pixels from its top-left corner.</summary>
    public RectF Rect { get; }
    /// <summary>Pivot as a fraction of the sprite's size, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit (for world sprites).</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top. Zero for a plain picture.</summary>
    public Vector4 Border { get; init; }

    public float Width => Rect.Width;
    public float Height => Rect.Height;
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => $"Sprite({Name})";
}
