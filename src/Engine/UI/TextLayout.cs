using System.Numerics;
using System.Runtime.InteropServices;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>The typefaces of a text: regular, and optional bold and italic faces (bold is faked when missing).</summary>
public readonly record struct FontFaces(Font Regular, Font? Bold = null, Font? Italic = null, Font? BoldItalic = null)
{
    public Font For(FontStyles s)
    {
        var b = (s & FontStyles.Bold) != 0;
        var i = (s & FontStyles.Italic) != 0;
        if (b && i) return BoldItalic ?? Bold ?? Italic ?? Regular;
        if (b) return Bold ?? Regular;
        if (i) return Italic ?? Regular;
        return Regular;
    }

    /// <summary>True when bold is asked for and there is no bold face to draw it with.</summary>
    public bool FakesBold(FontStyles s) => (s & FontStyles.Bold) != 0 && For(s) == ((s & FontStyles.Italic) != 0 ? Italic ?? Regular : Regular);
}

/// <summary>One line of laid-out text.</summary>
public readonly record struct TextLine(int FirstCharacter, int CharacterCount, float Top, float Height, float Ascent, float Width, float X);

/// <summary>A stretch of one line drawn with one style.</summary>
public readonly record struct TextRun(string Text, float X, float Top, float Width, float Size, TextStyle Style, Font Font, int Line, int FirstCharacter);

/// <summary>
/// Lays out parsed rich text in a box: greedy word wrapping at spaces and hyphens (never inside
/// &lt;nobr&gt; or at a no-break space; a word longer than the line breaks between characters), explicit line
/// breaks, per-line alignment, justified lines, superscript and subscript. Coordinates are relative to the
/// box's top-left corner, Y down. Measuring uses the fonts' managed metrics, so a layout is the same headless
/// and in the window.
/// </summary>
public sealed class TextLayout
{
    public const float ScriptScale = 0.6f;

    private readonly List<float> _x = new();
    private readonly List<float> _adv = new();
    private readonly List<int> _lineOf = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<TextRun> _runs = new();
    private readonly List<bool> _stretched = new();

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextRun> Runs => _runs;
    public int CharacterCount => _x.Count;
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Total height of the lines.</summary>
    public float Height { get; private set; }

    /// <summary>Left edge of a character in the box.</summary>
    public float CharX(int i) => _x[i];
    public float CharAdvance(int i) => _adv[i];
    public int LineOfCharacter(int i) => _lineOf[i];

    /// <summary>Box of a character (top-left origin, Y down).</summary>
    public RectF CharacterBounds(int i)
    {
        var l = _lines[_lineOf[i]];
        return new RectF(_x[i], l.Top, _adv[i], l.Height);
    }

    public static float SizeOf(in TextStyle s) =>
        (s.Styles & (FontStyles.Superscript | FontStyles.Subscript)) != 0 ? s.Size * ScriptScale : s.Size;

    public void Build(RichTextResult text, FontFaces fonts, float boxWidth, float boxHeight, bool wrap,
        HorizontalAlignment align, VerticalAlignment valign, float lineSpacing = 1f, float baseSize = 12f)
    {
        _x.Clear(); _adv.Clear(); _lineOf.Clear(); _lines.Clear(); _runs.Clear(); _stretched.Clear();
        var n = text.Length;
        var chars = CollectionsMarshal.AsSpan(text.CharList);
        for (var i = 0; i < n; i++)
        {
            var st = text.StyleAt(i);
            var c = chars[i];
            var adv = 0f;
            if (c != '\n')
            {
                var font = fonts.For(st.Styles);
                var size = SizeOf(st);
                adv = font.Advance(c, size);
                // Kerning within a run, as the renderer draws it.
                if (i + 1 < n && chars[i + 1] != '\n' && text.StyleIndex[i + 1] == text.StyleIndex[i])
                    adv += font.Kerning(c, chars[i + 1], size);
            }
            _adv.Add(adv);
            _x.Add(0f);
            _lineOf.Add(0);
        }
        var limit = wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;

        // Break into lines.
        var lineStart = 0;
        var top = 0f;
        var widest = 0f;
        while (true)
        {
            var x = 0f;
            var lastBreak = -1;
            int end;
            var hardBreak = false;
            for (end = lineStart; end < n; end++)
            {
                var c = chars[end];
                if (c == '\n') { hardBreak = true; break; }
                var adv = _adv[end];
                if (x + adv > limit + 0.01f && end > lineStart && c != ' ')
                {
                    if (lastBreak >= lineStart) end = lastBreak + 1;
                    break;
                }
                x += adv;
                if (IsBreak(chars, end, text.StyleAt(end))) lastBreak = end;
            }
            AddLine(text, fonts, lineStart, end, ref top, ref widest, lineSpacing, baseSize, lineStart < n ? lineStart : n - 1);
            if (!hardBreak && end >= n) break;
            lineStart = hardBreak ? end + 1 : end;
            if (hardBreak && lineStart >= n)
            {
                // A final line break opens an empty last line.
                AddLine(text, fonts, n, n, ref top, ref widest, lineSpacing, baseSize, n - 1);
                break;
            }
        }
        Width = widest;
        Height = top;

        // Align and place characters.
        var yOffset = valign switch
        {
            VerticalAlignment.Middle => (boxHeight - Height) / 2f,
            VerticalAlignment.Bottom => boxHeight - Height,
            _ => 0f,
        };
        var alignWidth = float.IsInfinity(limit) ? Math.Max(boxWidth, 0f) : limit;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var la = line.CharacterCount > 0 ? text.StyleAt(line.FirstCharacter).Align ?? align : align;
            var endsParagraph = line.FirstCharacter + line.CharacterCount >= n || chars[line.FirstCharacter + line.CharacterCount] == '\n';
            var extraPerSpace = 0f;
            var lx = la switch
            {
                HorizontalAlignment.Center => (alignWidth - line.Width) / 2f,
                HorizontalAlignment.Right => alignWidth - line.Width,
                _ => 0f,
            };
            if (la == HorizontalAlignment.Justified && !endsParagraph)
            {
                var spaces = 0;
                var last = LastVisible(chars, line);
                for (var k = line.FirstCharacter; k < last; k++) if (chars[k] == ' ') spaces++;
                if (spaces > 0) extraPerSpace = (alignWidth - line.Width) / spaces;
            }
            var cx = lx;
            for (var k = line.FirstCharacter; k < line.FirstCharacter + line.CharacterCount; k++)
            {
                _x[k] = cx;
                _lineOf[k] = li;
                cx += _adv[k];
                if (extraPerSpace > 0 && chars[k] == ' ') { _adv[k] += extraPerSpace; cx += extraPerSpace; }
            }
            // A line break character sits at the end of its line.
            var after = line.FirstCharacter + line.CharacterCount;
            if (after < n && chars[after] == '\n') { _x[after] = cx; _lineOf[after] = li; }
            _lines[li] = line with { Top = line.Top + yOffset, X = lx };
            _stretched.Add(extraPerSpace > 0);
        }

        BuildRuns(text, chars, fonts);
    }

    private static bool IsBreak(ReadOnlySpan<char> chars, int i, in TextStyle st)
    {
        if (st.NoBreak) return false;
        var c = chars[i];
        if (c == ' ' || c == '\u200B' || c == '\t') return true;
        // After a hyphen inside a word ("arc-en-ciel"), not before a number ("-3").
        return c == '-' && i > 0 && char.IsLetter(chars[i - 1]) && i + 1 < chars.Length && char.IsLetter(chars[i + 1]);
    }

    private static int LastVisible(ReadOnlySpan<char> chars, in TextLine line)
    {
        var last = line.FirstCharacter + line.CharacterCount;
        while (last > line.FirstCharacter && chars[last - 1] == ' ') last--;
        return last;
    }

    private void AddLine(RichTextResult text, FontFaces fonts, int start, int end, ref float top, ref float widest, float spacing, float baseSize, int styleFrom)
    {
        float height = 0, ascent = 0, width = 0, visibleWidth = 0;
        for (var k = start; k < end; k++)
        {
            var st = text.StyleAt(k);
            var f = fonts.For(st.Styles);
            var size = st.Size; // scripts keep the line's height of their surrounding size
            height = MathF.Max(height, f.LineHeight(size));
            ascent = MathF.Max(ascent, f.Ascent(size));
            width += _adv[k];
            if (text[k] != ' ') visibleWidth = width;
        }
        if (end == start)
        {
            var size = styleFrom >= 0 && styleFrom < text.Length ? text.StyleAt(styleFrom).Size : baseSize;
            height = fonts.Regular.LineHeight(size);
            ascent = fonts.Regular.Ascent(size);
        }
        var lineHeight = height * spacing;
        _lines.Add(new TextLine(start, end - start, top, lineHeight, ascent, visibleWidth, 0));
        widest = MathF.Max(widest, visibleWidth);
        top += lineHeight;
    }

    private void BuildRuns(RichTextResult text, ReadOnlySpan<char> chars, FontFaces fonts)
    {
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var justified = _stretched[li];
            var end = LastVisible(chars, line);
            var k = line.FirstCharacter;
            while (k < end)
            {
                if (justified && chars[k] == ' ') { k++; continue; }
                var style = text.StyleIndex[k];
                var j = k + 1;
                while (j < end && text.StyleIndex[j] == style && !(justified && chars[j] == ' ')) j++;
                var st = text.StyleAt(k);
                var size = SizeOf(st);
                var f = fonts.For(st.Styles);
                var w = _x[j - 1] + _adv[j - 1] - _x[k];
                var baseline = line.Top + line.Ascent;
                var runTop = baseline - f.Ascent(size);
                if (st.Has(FontStyles.Superscript)) runTop -= f.Ascent(st.Size) * 0.4f;
                else if (st.Has(FontStyles.Subscript)) runTop += f.Ascent(st.Size) * 0.2f;
                _runs.Add(new TextRun(new string(chars[k..j]), _x[k], runTop, w, size, st, f, li, k));
                k = j;
            }
        }
    }

    /// <summary>Index of the character whose box holds a point of the box (−1 when none).</summary>
    public int CharacterAt(Vector2 p)
    {
        for (var i = 0; i < _x.Count; i++)
        {
            var b = CharacterBounds(i);
            if (p.X >= b.X && p.X < b.XMax && p.Y >= b.Y && p.Y < b.YMax) return i;
        }
        return -1;
    }

    /// <summary>The caret index nearest to a point (between characters; 0..count).</summary>
    public int CaretIndexAt(Vector2 p)
    {
        if (_lines.Count == 0) return 0;
        var li = 0;
        for (var i = 0; i < _lines.Count; i++)
            if (p.Y >= _lines[i].Top) li = i;
        var line = _lines[li];
        var best = line.FirstCharacter;
        var end = line.FirstCharacter + line.CharacterCount;
        for (var k = line.FirstCharacter; k < end; k++)
            if (p.X > _x[k] + _adv[k] / 2f) best = k + 1;
        return best;
    }

    /// <summary>Left-edge x and line of the caret before character <paramref name="index"/> (index may equal the count).</summary>
    public (float X, int Line) CaretPosition(int index)
    {
        if (_lines.Count == 0) return (0, 0);
        if (index < _x.Count) return (_x[index], _lineOf[index]);
        var last = _lines[^1];
        if (_x.Count == 0) return (last.X, _lines.Count - 1);
        var li = _lines.Count - 1;
        if (last.CharacterCount == 0) return (last.X, li);
        var k = _x.Count - 1;
        return (_x[k] + _adv[k], _lineOf[k]);
    }
}
