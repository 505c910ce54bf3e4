/*
 * Renders one glyph per call: Rasterize sizes the bitmap from the glyph's bounds, sets scale and
 * offset, then passes itself to the face, whose outline arrives through MoveTo, LineTo, QuadTo and
 * Close. These convert points to pixels and send straight segments to Edge, which adds signed area
 * to a buffer that Rasterize finally sums into bytes. All of this state lives in fields, so one
 * instance must not run two calls at once.
 */
using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage bitmaps. Each edge adds its signed area to an accumulation
/// buffer; a running sum along each row then gives the exact coverage of every pixel (non-zero winding).
/// </summary>
public sealed class GlyphRasterizer : OutlineSink
{
    private float[] _acc = Array.Empty<float>();
    private int _width;
    private int _height;
    private float _scale;
    private Vector2 _offset;
    private Vector2 _start;
    private Vector2 _pen;

    /// <summary>
    /// Rasterises <paramref name="glyph"/> at <paramref name="pixelSize"/> pixels per em. Returns the coverage
    /// bitmap (one byte per pixel, rows top to bottom) and where its top-left corner sits relative to the pen
    /// on the baseline (Y down). Empty glyphs (space) give a zero-sized bitmap.
    /// </summary>
    public (byte[] Coverage, int Width, int Height, int Left, int Top) Rasterize(TrueTypeFace face, int glyph, float pixelSize)
    {
        var (xMin, yMin, xMax, yMax) = face.Bounds(glyph);
        if (xMax <= xMin || yMax <= yMin) return (Array.Empty<byte>(), 0, 0, 0, 0);
        _scale = pixelSize / face.UnitsPerEm;
        var left = (int)MathF.Floor(xMin * _scale);
        // Font Y points up and bitmap Y down, so the top comes from yMax: scaled bounds of 7.3 and
        // -2.1 give top -8 and bottom 3.
        var top = (int)MathF.Floor(-yMax * _scale);
        var right = (int)MathF.Ceiling(xMax * _scale);
        var bottom = (int)MathF.Ceiling(-yMin * _scale);
        _width = right - left + 1;
        _height = bottom - top + 1;
        _offset = new Vector2(-left, -top);
        // Edge can touch one cell past the end of the last row, hence the extra room. A reused
        // buffer must be cleared, or the previous glyph would show through.
        var needed = _width * _height + _width + 4;
        if (_acc.Length < needed) _acc = new float[needed];
        else Array.Clear(_acc, 0, needed);

        face.Outline(glyph, this);

        var coverage = new byte[_width * _height];
        // The sum runs on from row to row without a reset. That works because a closed contour's
        // contributions cancel within each row, so Close has to supply any missing edge.
        float sum = 0;
        for (var i = 0; i < coverage.Length; i++)
        {
            sum += _acc[i];
            var a = MathF.Min(MathF.Abs(sum), 1f);
            coverage[i] = (byte)(a * 255f + 0.5f);
        }
        return (coverage, _width, _height, left, top);
    }

    private Vector2 ToPixels(Vector2 p) => new(p.X * _scale + _offset.X, -p.Y * _scale + _offset.Y);

    public override void MoveTo(Vector2 p) => _start = _pen = ToPixels(p);

    public override void LineTo(Vector2 p)
    {
        var q = ToPixels(p);
        Edge(_pen, q);
        _pen = q;
    }

    public override void QuadTo(Vector2 control, Vector2 p)
    {
        var c = ToPixels(control);
        var q = ToPixels(p);
        var dev = (_pen - 2 * c + q).Length();
        // More bend means more segments: dev = 4 gives sqrt(16) = 4, which keeps the chord error
        // within 1/16 pixel until the cap of 24.
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev * 4f)), 1, 24);
        var prev = _pen;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            var u = 1 - t;
            var pt = u * u * _pen + 2 * u * t * c + t * t * q;
            Edge(prev, pt);
            prev = pt;
        }
        _pen = q;
    }

    public override void Close()
    {
        if (_pen != _start) Edge(_pen, _start);
        _pen = _start;
    }

    private void Edge(Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1;
        // From here the edge runs downwards and dir keeps its direction, so contours wound
        // opposite ways cancel.
        if (p0.Y > p1.Y) { dir = -1; (p0, p1) = (p1, p0); }
        p0.X = Math.Clamp(p0.X, 0, _width - 1);
        p1.X = Math.Clamp(p1.X, 0, _width - 1);
        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        if (p0.Y < 0) x -= p0.Y * dxdy;
        var yEnd = Math.Min(_height, (int)MathF.Ceiling(p1.Y));
        for (var y = Math.Max(0, (int)p0.Y); y < yEnd; y++)
        {
            var row = y * _width;
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            float x0 = x, x1 = xNext;
            if (x0 > x1) (x0, x1) = (x1, x0);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // Within one column the mean x splits the height: from 2.25 to 2.75 over a full
                // row, cells 2 and 3 get 0.5 each, making pixel 2 half covered and later ones
                // full.
                var xmf = 0.5f * (x + xNext) - x0Floor;
                _acc[row + x0i] += d - d * xmf;
                _acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // A flatter edge spreads its height over several columns: from 0.5 to 1.5 over a
                // full row, cells 0, 1 and 2 get 0.125, 0.75 and 0.125, adding up to 1.
                var s = 1f / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                var x1f = x1 - x1Ceil + 1;
                var am = 0.5f * s * x1f * x1f;
                _acc[row + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    _acc[row + x0i + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    _acc[row + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++) _acc[row + xi] += d * s;
                    var a2 = a1 + (x1i - x0i - 3) * s;
                    _acc[row + x1i - 1] += d * (1 - a2 - am);
                }
                _acc[row + x1i] += d * am;
            }
            x = xNext;
        }
    }
}
