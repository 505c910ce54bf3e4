using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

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
    /// <summary>
    /// Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: the fill starts pointing to the bottom (0), right (1), top (2) or left (3).
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    /// <summary>Radial fills turn clockwise (on screen) when set.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Rounds the corners of an image without a sprite (UI units; half the height makes a pill).</summary>
    public float CornerRadius { get; set; }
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
        if (_type == ImageType.Filled && _fillMethod == FillMethod.Radial360)
        {
            DrawRadial(ctx, rect, sprite, color);
            return;
        }
        if (sprite is null)
        {
            if (_type == ImageType.Filled) rect = FillRect(rect, new RectF(0, 0, 1, 1), out _);
            if (rect.Width <= 0 || rect.Height <= 0) return;
            if (CornerRadius > 0) ctx.DrawRoundedRect(rect, CornerRadius, color);
            else ctx.DrawRect(rect, color);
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

    /// <summary>
    /// A pie of the rectangle from the origin direction through <see cref="FillAmount"/> of a turn: a fan of
    /// triangles from the centre through the rectangle's corners met on the way.
    /// </summary>
    private void DrawRadial(UiDrawContext ctx, RectF rect, Sprite? sprite, Color color)
    {
        var amount = _fillAmount;
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var tex = sprite?.Texture ?? Texture.White;
        var src = sprite?.Rect ?? new RectF(0.5f, 0.5f, 0, 0);
        var c = rect.Center;
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        var start = (_fillOrigin & 3) switch { 0 => -MathF.PI / 2f, 1 => 0f, 2 => MathF.PI / 2f, _ => MathF.PI };
        var sign = FillClockwise ? -1f : 1f; // UI space is Y up: clockwise on screen turns negative
        var total = amount * 2f * MathF.PI;

        Vector2 Hit(float angle)
        {
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }
        Vector2 Texel(Vector2 p) => new(src.X + (p.X - rect.X) / rect.Width * src.Width, src.Y + (rect.YMax - p.Y) / rect.Height * src.Height);

        // Corners in the order the fill meets them.
        Span<float> cornerRel = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        corner[0] = new Vector2(rect.XMax, rect.YMax); corner[1] = new Vector2(rect.X, rect.YMax);
        corner[2] = new Vector2(rect.X, rect.Y); corner[3] = new Vector2(rect.XMax, rect.Y);
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.Atan2(corner[i].Y - c.Y, corner[i].X - c.X);
            var rel = (a - start) * sign;
            rel %= 2f * MathF.PI;
            if (rel < 0) rel += 2f * MathF.PI;
            cornerRel[i] = rel;
        }
        var prev = Hit(start);
        var done = 0f;
        for (var step = 0; step < 5; step++)
        {
            // The next corner after the angle covered so far, else the end of the fill.
            var next = -1;
            for (var i = 0; i < 4; i++)
                if (cornerRel[i] > done + 1e-5f && cornerRel[i] < total && (next < 0 || cornerRel[i] < cornerRel[next])) next = i;
            var point = next >= 0 ? corner[next] : Hit(start + sign * total);
            ctx.DrawTriangle(tex, c, prev, point, Texel(c), Texel(prev), Texel(point), color);
            if (next < 0) break;
            done = cornerRel[next];
            prev = point;
        }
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
