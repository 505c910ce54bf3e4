using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>Draws sprites whole or nine-sliced through any <see cref="IRenderer"/>.</summary>
public static class SpriteDrawing
{
    /// <summary>Draws the whole sprite into <paramref name="dest"/>, rotated clockwise around <paramref name="pivot"/>
    /// (pixels from dest's top-left). Flips use negative source sizes.</summary>
    public static void Draw(IRenderer r, Sprite sprite, RectF dest, Color tint, Vector2 pivot = default, float rotationDegrees = 0, bool flipX = false, bool flipY = false)
    {
        var src = sprite.Rect;
        if (flipX) src = src with { Width = -src.Width };
        if (flipY) src = src with { Height = -src.Height };
        r.DrawTexture(sprite.Texture, src, dest, pivot, rotationDegrees, tint);
    }

    /// <summary>
    /// Draws a nine-slice sprite: corners keep their size (times <paramref name="borderScale"/>, shrunk when
    /// <paramref name="dest"/> is too small), edges stretch along one axis and the centre along both.
    /// </summary>
    public static void DrawSliced(IRenderer r, Sprite sprite, RectF dest, float borderScale, Color tint, Vector2 pivot = default, float rotationDegrees = 0, bool flipX = false, bool flipY = false)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        var s = sprite.Rect;
        float sl = b.X, sr = b.Z, st = b.W, sb = b.Y;
        // A mirrored sprite shows its right slice on the left (and its bottom slice on top).
        float dl = (flipX ? sr : sl) * borderScale, dr = (flipX ? sl : sr) * borderScale;
        float dt = (flipY ? sb : st) * borderScale, db = (flipY ? st : sb) * borderScale;
        if (dl + dr > dest.Width && dl + dr > 0) { var k = dest.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > dest.Height && dt + db > 0) { var k = dest.Height / (dt + db); dt *= k; db *= k; }
        Span<float> sx = stackalloc float[] { s.X, s.X + sl, s.XMax - sr, s.XMax };
        Span<float> sy = stackalloc float[] { s.Y, s.Y + st, s.YMax - sb, s.YMax };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.XMax - dr, dest.XMax };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax };
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                if (dw <= 0 || dh <= 0) continue;
                // With a flip, the piece drawn at (col,row) comes from the mirrored slice, itself mirrored.
                var scol = flipX ? 2 - col : col;
                var srow = flipY ? 2 - row : row;
                var src = new RectF(sx[scol], sy[srow], sx[scol + 1] - sx[scol], sy[srow + 1] - sy[srow]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                if (flipX) src = new RectF(src.X, src.Y, -src.Width, src.Height);
                if (flipY) src = new RectF(src.X, src.Y, src.Width, -src.Height);
                var piece = new RectF(dx[col], dy[row], dw, dh);
                r.DrawTexture(sprite.Texture, src, piece, pivot + dest.Min - piece.Min, rotationDegrees, tint);
            }
    }
}
