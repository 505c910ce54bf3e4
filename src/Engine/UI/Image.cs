using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// Draws a sprite (or a plain colour when it has none) over its rectangle: stretched, nine-sliced by the
/// sprite's borders, or filled horizontally/vertically to <see cref="FillAmount"/> (meters).
/// </summary>
public class Image : Graphic, ILayoutElement, World.ISpriteTarget
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetLayoutDirtyIfControlled(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get; set; }
    /// <summary>The sprite drawn: the override when set.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? _sprite;
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>0 to 1: the part shown of a filled image.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, _sprite.Width);
        rt.SetSizeWithCurrentAnchors(1, _sprite.Height);
    }

    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var color = DrawColor(Color, ctx.Alpha);
        if (color.A == 0) return;
        var rect = RectTransform.Rect;
        var sprite = ActiveSprite;
        if (sprite is null)
        {
            if (_type == ImageType.Filled) rect = FillRect(rect, new RectF(0, 0, 1, 1), out _);
            if (rect.Width > 0 && rect.Height > 0) ctx.DrawRect(rect, color);
            return;
        }
        var src = sprite.Rect;
        if (_preserveAspect && src.Height > 0 && rect.Height > 0)
        {
            var aspect = src.Width / src.Height;
            if (rect.Width / rect.Height > aspect)
            {
                var w = rect.Height * aspect;
                rect = new RectF(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
            }
            else
            {
                var h = rect.Width / aspect;
                rect = new RectF(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
            }
        }
        switch (_type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(ctx, sprite, rect, color);
                break;
            case ImageType.Filled:
                var dest = FillRect(rect, src, out var fillSrc);
                if (dest.Width > 0 && dest.Height > 0) ctx.DrawTexture(sprite.Texture, fillSrc, dest, color);
                break;
            default:
                ctx.DrawTexture(sprite.Texture, src, rect, color);
                break;
        }
    }

    /// <summary>The part of <paramref name="rect"/> (local, Y up) and of the texture region (Y down) a fill shows.</summary>
    private RectF FillRect(RectF rect, RectF src, out RectF fillSrc)
    {
        var f = _fillAmount;
        fillSrc = src;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var sw = src.Width * f;
            if (_fillOrigin == 1)
            {
                fillSrc = new RectF(src.XMax - sw, src.Y, sw, src.Height);
                return new RectF(rect.XMax - w, rect.Y, w, rect.Height);
            }
            fillSrc = new RectF(src.X, src.Y, sw, src.Height);
            return new RectF(rect.X, rect.Y, w, rect.Height);
        }
        var h = rect.Height * f;
        var sh = src.Height * f;
        if (_fillOrigin == 1)
        {
            fillSrc = new RectF(src.X, src.Y, src.Width, sh);
            return new RectF(rect.X, rect.YMax - h, rect.Width, h);
        }
        fillSrc = new RectF(src.X, src.YMax - sh, src.Width, sh);
        return new RectF(rect.X, rect.Y, rect.Width, h);
    }

    private static void DrawSliced(UiDrawContext ctx, Sprite s, RectF rect, Color color)
    {
        var b = s.Border; // left, bottom, right, top (pixels)
        var src = s.Rect;
        // Shrink the borders when the rectangle is smaller than both borders together.
        var kx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        var ky = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Span<float> dx = stackalloc float[] { rect.X, rect.X + b.X * kx, rect.XMax - b.Z * kx, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + b.Y * ky, rect.YMax - b.W * ky, rect.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        // Texture rows go down: the bottom border is at the end of the region.
        Span<float> sy = stackalloc float[] { src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var d = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                var sr = new RectF(sx[i], sy[j + 1], sx[i + 1] - sx[i], sy[j] - sy[j + 1]);
                if (sr.Width <= 0 || sr.Height <= 0) continue;
                ctx.DrawTexture(s.Texture, sr, d, color);
            }
    }
}
