/*
 * Lays text out one grapheme at a time and returns the outlines as SVG path data. Init must run
 * before Text, since it loads the two typefaces that both Text and Measure use. Text relies on
 * Measure to find its left edge, so the two must step through the string in the same way.
 */
using SkiaSharp;

namespace MathRace.AssetGen.Core;

/// <summary>
/// Turns text into SVG path data with the Andika typeface, so that every SVG is self-contained and
/// renders the same with or without fonts installed.
/// </summary>
public static class Glyphs
{
    static SKTypeface? _regular, _bold;
    static readonly object Gate = new();

    public static void Init(string repoRoot)
    {
        lock (Gate)
        {
            // Loaded once per process: a later call with another repoRoot keeps the first
            // typefaces.
            _regular ??= Load(repoRoot, "Andika-Regular.ttf");
            _bold ??= Load(repoRoot, "Andika-Bold.ttf");
        }
    }

    /// <summary>
    /// Tries the repository's copy, then the system's, then asks for the font package and tries the
    /// system path again. The last resort is the default typeface, which changes the shapes and
    /// widths of the text.
    /// </summary>
    static SKTypeface Load(string root, string file)
    {
        string[] candidates = [Path.Combine(root, "assets", "fonts", file), Path.Combine("/usr/share/fonts/truetype/andika", file)];
        foreach (var c in candidates)
            if (File.Exists(c)) { var tf = SKTypeface.FromFile(c); if (tf != null) return tf; }
        Tools.EnsureApt("fonts-sil-andika", "/usr/share/fonts/truetype/andika/" + file);
        var last = SKTypeface.FromFile(candidates[1]);
        if (last != null) return last;
        Log.Warn($"Andika font {file} not found; text falls back to the default typeface.");
        return SKTypeface.Default;
    }

    /// <summary>Path data of the text, centred on cx, with its baseline at y.</summary>
    public static string Text(string text, double size, double cx, double baseline, bool bold = true, double letterSpacing = 0)
    {
        // Checking _bold is enough, because Init sets it after _regular.
        if (_bold == null) throw new InvalidOperationException("Glyphs.Init first.");
        using var font = new SKFont(bold ? _bold : _regular, (float)size) { Subpixel = false, Edging = SKFontEdging.Antialias };
        var width = Measure(text, size, bold, letterSpacing);
        double x = cx - width / 2;
        var parts = new List<string>();
        foreach (var ch in EnumerateGraphemes(text))
        {
            using var path = font.GetTextPath(ch, new SKPoint((float)x, (float)baseline));
            var d = path.ToSvgPathData();
            // A space has no outline and adds no path, but x must still advance past it.
            if (!string.IsNullOrEmpty(d)) parts.Add(Round(d));
            x += font.MeasureText(ch) + letterSpacing;
        }
        return string.Join(" ", parts);
    }

    public static double Measure(string text, double size, bool bold = true, double letterSpacing = 0)
    {
        using var font = new SKFont(bold ? _bold : _regular, (float)size);
        double w = 0; int n = 0;
        foreach (var ch in EnumerateGraphemes(text)) { w += font.MeasureText(ch); n++; }
        // Spacing counts only the gaps between graphemes: three with spacing 2 add 4, and empty
        // text gives 0.
        return w + letterSpacing * Math.Max(0, n - 1);
    }

    /// <summary>
    /// Text elements keep a base letter with its combining marks, and surrogate pairs whole, so an
    /// accent is not placed as a separate letter.
    /// </summary>
    static IEnumerable<string> EnumerateGraphemes(string s)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    /// <summary>Rounds the numbers in path data to two decimals so the sources stay short.</summary>
    static string Round(string d)
    {
        var sb = new System.Text.StringBuilder(d.Length);
        int i = 0;
        while (i < d.Length)
        {
            char c = d[i];
            if (char.IsDigit(c) || c == '-' || c == '.')
            {
                // A minus sign ends the number unless it follows "e", as path data may omit
                // separators: "10.126-5" is read as 10.126 and then -5.
                int j = i + 1;
                while (j < d.Length && (char.IsDigit(d[j]) || d[j] == '.' || d[j] == 'e' || (d[j] == '-' && d[j - 1] == 'e'))) j++;
                if (double.TryParse(d.AsSpan(i, j - i), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                    sb.Append(S.N(v));
                else sb.Append(d, i, j - i);
                i = j;
            }
            else { sb.Append(c); i++; }
        }
        return sb.ToString();
    }
}
