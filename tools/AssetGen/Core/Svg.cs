/*
 * Builds SVG markup as plain strings: shape helpers return one element each, path helpers return
 * the d text for Path, and Doc or DocSized wraps the result into a whole document. Coordinates and
 * sizes pass through N, which keeps the text the same under any culture. Text, colours and
 * attributes are inserted without XML escaping, so callers must pass markup-ready strings. Rng
 * stands apart as a number source whose results depend only on the seed and the order of calls.
 */
using System.Globalization;
using System.Text;

namespace MathRace.AssetGen.Core;

/// <summary>Small helpers that write SVG markup with invariant, rounded numbers.</summary>
public static class S
{
    public const string Ink = "#2B2140";
    public const double InkWidth = 4;

    /// <summary>
    /// Rounds to two decimals and drops trailing zeros, so 1.50 is written as 1.5 and 0.004 as 0.
    /// </summary>
    public static string N(double v)
    {
        var r = Math.Round(v, 2);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public static string Doc(double x, double y, double w, double h, string body, string? defs = null)
    {
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(N(w)).Append("\" height=\"").Append(N(h))
          .Append("\" viewBox=\"").Append(N(x)).Append(' ').Append(N(y)).Append(' ').Append(N(w)).Append(' ').Append(N(h)).Append("\">\n");
        if (!string.IsNullOrEmpty(defs)) sb.Append("<defs>").Append(defs).Append("</defs>\n");
        sb.Append(body).Append("\n</svg>\n");
        return sb.ToString();
    }

    /// <summary>A document whose pixel size differs from its view box (icons cropped out of a bigger scene).</summary>
    public static string DocSized(double x, double y, double w, double h, double outW, double outH, string body, string? defs = null)
    {
        var d = Doc(x, y, w, h, body, defs);
        // Doc writes the root size before defs and body, so the first match is the root's own even
        // if an inner shape has the same size. This text must be built exactly as Doc builds it,
        // or IndexOf returns -1 and the slicing throws.
        var head = $"width=\"{N(w)}\" height=\"{N(h)}\"";
        var idx = d.IndexOf(head, StringComparison.Ordinal);
        return d[..idx] + $"width=\"{N(outW)}\" height=\"{N(outH)}\"" + d[(idx + head.Length)..];
    }

    /// <summary>
    /// A null fill becomes none, and a null stroke or a width of 0 or less leaves the stroke
    /// attributes out. The leading space lets the result follow the last attribute directly.
    /// </summary>
    static string Paint(string? fill, string? stroke, double sw, string extra = "")
    {
        var sb = new StringBuilder();
        sb.Append(" fill=\"").Append(fill ?? "none").Append('"');
        if (stroke != null && sw > 0)
            sb.Append(" stroke=\"").Append(stroke).Append("\" stroke-width=\"").Append(N(sw)).Append("\" stroke-linejoin=\"round\" stroke-linecap=\"round\"");
        if (extra.Length > 0) sb.Append(' ').Append(extra);
        return sb.ToString();
    }

    public static string Path(string d, string? fill, string? stroke = Ink, double sw = InkWidth, string extra = "")
        => $"<path d=\"{d}\"{Paint(fill, stroke, sw, extra)}/>";

    public static string Circle(double cx, double cy, double r, string? fill, string? stroke = Ink, double sw = InkWidth, string extra = "")
        => $"<circle cx=\"{N(cx)}\" cy=\"{N(cy)}\" r=\"{N(r)}\"{Paint(fill, stroke, sw, extra)}/>";

    public static string Ellipse(double cx, double cy, double rx, double ry, string? fill, string? stroke = Ink, double sw = InkWidth, string extra = "")
        => $"<ellipse cx=\"{N(cx)}\" cy=\"{N(cy)}\" rx=\"{N(rx)}\" ry=\"{N(ry)}\"{Paint(fill, stroke, sw, extra)}/>";

    public static string Rect(double x, double y, double w, double h, double r, string? fill, string? stroke = Ink, double sw = InkWidth, string extra = "")
        => $"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(w)}\" height=\"{N(h)}\" rx=\"{N(r)}\" ry=\"{N(r)}\"{Paint(fill, stroke, sw, extra)}/>";

    public static string Line(double x1, double y1, double x2, double y2, string stroke = Ink, double sw = InkWidth, string extra = "")
        => $"<line x1=\"{N(x1)}\" y1=\"{N(y1)}\" x2=\"{N(x2)}\" y2=\"{N(y2)}\" stroke=\"{stroke}\" stroke-width=\"{N(sw)}\" stroke-linecap=\"round\"{(extra.Length > 0 ? " " + extra : "")}/>";

    public static string G(string transform, params string[] children)
        => $"<g transform=\"{transform}\">{string.Concat(children)}</g>";

    public static string GA(string attrs, params string[] children) => $"<g {attrs}>{string.Concat(children)}</g>";

    public static string Translate(double x, double y) => $"translate({N(x)} {N(y)})";
    public static string Rotate(double deg, double cx, double cy) => $"rotate({N(deg)} {N(cx)} {N(cy)})";

    /// <summary>
    /// A closed cloud outline: <paramref name="bumps"/> points on a circle joined by curves whose control points
    /// stand <paramref name="bulge"/> times the radius out.
    /// </summary>
    public static string Cloud(double cx, double cy, double r, int bumps, double bulge)
    {
        var sb = new StringBuilder();
        // The angles include both 0 and the full turn, so the last curve returns to the starting
        // point before Z. The angle is divided by bumps, which must be at least 1.
        for (int i = 0; i <= bumps; i++)
        {
            var a = 2 * Math.PI * i / bumps;
            var x = cx + r * Math.Cos(a); var y = cy + r * Math.Sin(a);
            if (i == 0) { sb.Append($"M{N(x)} {N(y)}"); continue; }
            // The control point sits halfway between two outline points: with 4 bumps, the curve
            // from 0 to 90 degrees is pulled towards 45 degrees.
            var am = 2 * Math.PI * (i - 0.5) / bumps;
            sb.Append($" Q{N(cx + r * bulge * Math.Cos(am))} {N(cy + r * bulge * Math.Sin(am))} {N(x)} {N(y)}");
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>A capsule (rounded limb) from one point to another.</summary>
    public static string Capsule(double x1, double y1, double x2, double y2, double width, string fill, string? stroke = Ink, double sw = InkWidth)
    {
        var dx = x2 - x1; var dy = y2 - y1;
        var len = Math.Sqrt(dx * dx + dy * dy);
        var ang = Math.Atan2(dy, dx) * 180 / Math.PI;
        var r = width / 2;
        // The bar is drawn along the x axis, turned about the first point and moved there. It
        // starts width / 2 early and is width longer, so the round ends centre on both points:
        // from (0, 0) to (30, 40) with width 10 it runs from -5 to 55 and turns by 53.13 degrees.
        return G($"{Translate(x1, y1)} rotate({N(ang)})", Rect(-r, -r, len + width, width, r, fill, stroke, sw));
    }

    /// <summary>Points of a regular star, as a closed path.</summary>
    public static string StarPath(double cx, double cy, double rOuter, double rInner, int points = 5, double rotDeg = -90)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            // Even steps take the outer radius and odd ones the inner, 180 / points degrees apart:
            // 36 for five points. With rotDeg at -90 the first tip points up, because y grows
            // downwards in SVG.
            var r = i % 2 == 0 ? rOuter : rInner;
            var a = (rotDeg + i * 180.0 / points) * Math.PI / 180;
            sb.Append(i == 0 ? 'M' : 'L').Append(N(cx + r * Math.Cos(a))).Append(' ').Append(N(cy + r * Math.Sin(a)));
        }
        return sb.Append('Z').ToString();
    }

    public static string PolyPath(params (double x, double y)[] pts)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < pts.Length; i++)
            sb.Append(i == 0 ? 'M' : 'L').Append(N(pts[i].x)).Append(' ').Append(N(pts[i].y));
        return sb.Append('Z').ToString();
    }

    public static string RegularPolygon(double cx, double cy, double r, int n, double rotDeg)
    {
        var pts = new (double, double)[n];
        for (int i = 0; i < n; i++)
        {
            var a = (rotDeg + i * 360.0 / n) * Math.PI / 180;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return PolyPath(pts);
    }

    public static string LinearGradient(string id, double x1, double y1, double x2, double y2, params (double offset, string color)[] stops)
    {
        var sb = new StringBuilder();
        // userSpaceOnUse makes the end points drawing coordinates rather than fractions of the
        // painted shape's box. Stop offsets go through N and so keep two decimals.
        sb.Append($"<linearGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" x1=\"{N(x1)}\" y1=\"{N(y1)}\" x2=\"{N(x2)}\" y2=\"{N(y2)}\">");
        foreach (var (o, c) in stops) sb.Append($"<stop offset=\"{N(o)}\" stop-color=\"{c}\"/>");
        return sb.Append("</linearGradient>").ToString();
    }
}

/// <summary>A small deterministic random source (xorshift), the same on every machine.</summary>
public sealed class Rng
{
    ulong _s;
    /// <summary>
    /// Xorshift maps zero to zero for ever, so a zero state is replaced by 1.
    /// </summary>
    public Rng(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x1234567UL; if (_s == 0) _s = 1; }
    public ulong Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return _s; }
    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, and scales them to the range from
    /// 0 up to but not including 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    public double Range(double a, double b) => a + (b - a) * NextDouble();
    /// <summary>
    /// Gives 0 to n - 1; n must be positive, and zero throws.
    /// </summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
}
