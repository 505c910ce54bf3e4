using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.World;

/// <summary>Something that shows one sprite at a time, so sprite-frame animation can drive it.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's position, rotation and scale. The sprite's size in world
/// units is its pixel size over its pixels per unit (or <see cref="Size"/> when sliced); its pivot sits on the
/// object's position. Flips mirror around the pivot.
/// </summary>
public sealed class SpriteRenderer : WorldRenderer, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>World size of a sliced sprite (its borders keep their pixel size at the sprite's pixels per unit).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The world rectangle covered, ignoring rotation (minimum corner bottom-left).</summary>
    public override RectF WorldBounds
    {
        get
        {
            if (Sprite is null) return default;
            var scale = Transform.LossyScale;
            var size = (DrawMode == SpriteDrawMode.Sliced ? Size : Sprite.WorldSize) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var p = Transform.Position;
            var pivot = EffectivePivot(scale);
            return new RectF(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 EffectivePivot(Vector2 scale)
    {
        var pivot = Sprite!.Pivot;
        if (FlipX ^ (scale.X < 0)) pivot.X = 1 - pivot.X;
        if (FlipY ^ (scale.Y < 0)) pivot.Y = 1 - pivot.Y;
        return pivot;
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A == 0) return;
        var bounds = WorldBounds;
        var rotation = Transform.Rotation;
        if (rotation == 0 && !camera.IsVisible(bounds)) return;
        var ppu = camera.PixelsPerUnit;
        var scale = Transform.LossyScale;
        var pos = Transform.Position;
        var screenPivot = camera.WorldToScreen(new Vector2(pos.X, pos.Y));
        var w = bounds.Width * ppu;
        var h = bounds.Height * ppu;
        var pivot = EffectivePivot(scale);
        var dest = new RectF(screenPivot.X - pivot.X * w, screenPivot.Y - (1 - pivot.Y) * h, w, h);
        var localPivot = new Vector2(pivot.X * w, (1 - pivot.Y) * h);
        var flipX = FlipX ^ (scale.X < 0);
        var flipY = FlipY ^ (scale.Y < 0);
        if (DrawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
            SpriteDrawing.DrawSliced(renderer, sprite, dest, sprite.PixelsPerUnit > 0 ? ppu / sprite.PixelsPerUnit : 1f, Color, localPivot, -rotation, flipX, flipY);
        else
            SpriteDrawing.Draw(renderer, sprite, dest, Color, localPivot, -rotation, flipX, flipY);
    }
}
