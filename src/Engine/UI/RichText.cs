/*
 * Turns a marked-up string into the characters to show, a style for each, and a list of links.
 * Parse walks the input once: TryApplyTag consumes a recognised tag and changes a State of open
 * tags, while other characters go through Append, which stamps them with the style that state
 * gives at that moment. Link tags only record positions during the walk; the TextLink entries are
 * built after it, when the shown text is complete. Characters and style numbers lie in two
 * parallel lists, so they must grow and be cleared together.
 */
using System.Globalization;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// Each style is its own bit, so several can be combined in one value and tested separately.
/// </summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strikethrough = 8,
    Superscript = 16,
    Subscript = 32,
}

public enum HorizontalAlignment { Left, Center, Right, Justified }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>The look of a stretch of characters. <see cref="Color"/> is null where the text's own colour applies.</summary>
public readonly record struct TextStyle(
    float Size,
    Color? Color,
    FontStyles Styles,
    Color? UnderlineColor,
    bool NoBreak,
    int Link,
    HorizontalAlignment? Align)
{
    /// <summary>
    /// True when at least one of the given bits is set, so Has(Normal) is false for every style.
    /// </summary>
    public bool Has(FontStyles s) => (Styles & s) != 0;
}

/// <summary>A link of a rich text: its id, where its characters are in the shown text, and their text.</summary>
public sealed record TextLink(string Id, int FirstCharacterIndex, int Length, string Text);

/// <summary>
/// Result of parsing a rich text: the characters shown, the style of each, and the links. Tags: &lt;b&gt;,
/// &lt;i&gt;, &lt;u&gt; (and &lt;u color=#RRGGBB&gt;), &lt;s&gt;, &lt;size=N&gt; / &lt;size=N%&gt; / &lt;size=+N&gt;,
/// &lt;color=#RGB[A]|#RRGGBB[AA]|name&gt;, &lt;align=left|center|right|justified&gt;, &lt;sup&gt;, &lt;sub&gt;,
/// &lt;nobr&gt;, &lt;link="id"&gt;, &lt;br&gt;, each with its closing tag. Tag names are case-insensitive, values may
/// be quoted. Text that does not form a known tag is shown as it is.
/// </summary>
public sealed class RichTextResult
{
    internal readonly List<char> CharList = new();
    /// <summary>
    /// One entry per character, an index into StyleList. For "a&lt;b&gt;b&lt;/b&gt;c" the indices
    /// are 0, 1, 2, and StyleList holds three entries, of which the first and third are equal.
    /// </summary>
    internal readonly List<int> StyleIndex = new();
    internal readonly List<TextStyle> StyleList = new();
    internal readonly List<TextLink> LinkList = new();

    public int Length => CharList.Count;
    public char this[int i] => CharList[i];
    public TextStyle StyleAt(int i) => StyleList[StyleIndex[i]];
    public IReadOnlyList<TextLink> Links => LinkList;
    public string PlainText => new(CollectionsMarshalSpan(CharList));

    private static ReadOnlySpan<char> CollectionsMarshalSpan(List<char> l) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l);

    internal void Clear()
    {
        CharList.Clear(); StyleIndex.Clear(); StyleList.Clear(); LinkList.Clear();
    }
}

public static class RichText
{
    /// <summary>Largest size a size tag can set, in pixels.</summary>
    public const float MaxSize = 400f;

    /// <summary>Parses <paramref name="text"/> with the given base size and colour.</summary>
    public static RichTextResult Parse(string text, float baseSize, bool richText = true)
    {
        var r = new RichTextResult();
        Parse(text, baseSize, richText, r);
        return r;
    }

    internal static void Parse(string text, float baseSize, bool richText, RichTextResult r)
    {
        r.Clear();
        var st = new State(baseSize);
        // Kept in the order the link tags open, because TextStyle.Link is an index into this list
        // and later into the result's Links.
        var linkStarts = new List<LinkSpan>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (richText && c == '<')
            {
                // The tag ends at the first '>', even one inside quotes. "<>" fails the length
                // test below and is shown as text.
                var end = text.IndexOf('>', i + 1);
                if (end > i + 1 && TryApplyTag(text.AsSpan(i + 1, end - i - 1), ref st, baseSize, r, linkStarts))
                {
                    i = end + 1;
                    continue;
                }
            }
            // Carriage returns are dropped even with rich text off, so "\r\n" yields one line
            // break. An unrecognised tag also arrives here: only its '<' is appended and scanning
            // resumes at the next character, so in "<x<b>" the "<b>" still takes effect.
            if (c == '\r') { i++; continue; }
            Append(r, c, in st);
            i++;
        }
        foreach (var l in linkStarts)
        {
            // A link that was never closed runs to the end of the shown text.
            var end = l.End < 0 ? r.Length : l.End;
            r.LinkList.Add(new TextLink(l.Id, l.Start, end - l.Start, new string(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.CharList)[l.Start..end])));
        }
    }

    /// <summary>
    /// A class, so that the closing tag can set End on the entry already in the list. End is
    /// exclusive and stays -1 while the link is open.
    /// </summary>
    private sealed class LinkSpan(string id, int start)
    {
        public string Id = id;
        public int Start = start;
        public int End = -1;
    }

    /// <summary>
    /// The tags open at the current position. Tags that carry a value are stacks whose last entry
    /// applies; plain ones are depth counters. It is passed by ref because the counters would
    /// otherwise change in a copy.
    /// </summary>
    private struct State
    {
        public State(float size)
        {
            // The base size, and a null colour below, stay at the bottom of their stacks, so
            // reading the last entry always finds one.
            Sizes = new List<float> { size };
            Colors = new List<Color?> { null };
            Underlines = new List<Color?>();
            Links = new List<int>();
            Aligns = new List<HorizontalAlignment>();
            Bold = Italic = Strike = Sup = Sub = NoBreak = 0;
            Cached = -1;
        }
        public List<float> Sizes;
        public List<Color?> Colors;
        public List<Color?> Underlines;
        public List<int> Links;
        public List<HorizontalAlignment> Aligns;
        public int Bold, Italic, Strike, Sup, Sub, NoBreak;
        public int Cached;

        public readonly TextStyle Current
        {
            get
            {
                var styles = FontStyles.Normal;
                if (Bold > 0) styles |= FontStyles.Bold;
                if (Italic > 0) styles |= FontStyles.Italic;
                if (Underlines.Count > 0) styles |= FontStyles.Underline;
                if (Strike > 0) styles |= FontStyles.Strikethrough;
                // Superscript wins when both are open, so a style never carries both bits.
                if (Sup > 0) styles |= FontStyles.Superscript;
                else if (Sub > 0) styles |= FontStyles.Subscript;
                return new TextStyle(Sizes[^1], Colors[^1], styles,
                    Underlines.Count > 0 ? Underlines[^1] : null, NoBreak > 0,
                    Links.Count > 0 ? Links[^1] : -1, Aligns.Count > 0 ? Aligns[^1] : null);
            }
        }
    }

    private static void Append(RichTextResult r, char c, in State st)
    {
        var style = st.Current;
        var n = r.StyleList.Count;
        // Only the last style is compared, by value, so a run of equally styled characters shares
        // one entry.
        if (n == 0 || r.StyleList[n - 1] != style) { r.StyleList.Add(style); n++; }
        r.CharList.Add(c);
        r.StyleIndex.Add(n - 1);
    }

    private static bool TryApplyTag(ReadOnlySpan<char> inner, ref State st, float baseSize, RichTextResult r, List<LinkSpan> linkStarts)
    {
        // Splits the tag into name, value and attributes: "size=+4" gives the name "size" and
        // value "+4", while "u color=#f00" gives the name "u", no value, and the rest as
        // attributes. Returning false makes the caller show the tag as text.
        var closing = inner.Length > 0 && inner[0] == '/';
        if (closing) inner = inner[1..];
        var nameEnd = 0;
        while (nameEnd < inner.Length && inner[nameEnd] != '=' && inner[nameEnd] != ' ') nameEnd++;
        var name = inner[..nameEnd];
        var rest = inner[nameEnd..];
        ReadOnlySpan<char> value = default;
        ReadOnlySpan<char> attrs = default;
        if (rest.Length > 0 && rest[0] == '=')
        {
            rest = rest[1..];
            if (rest.Length > 0 && rest[0] == '"')
            {
                var q = rest[1..].IndexOf('"');
                // A quoted value may contain spaces, whereas an unquoted one ends at the first
                // space. Without a closing quote, everything left is the value.
                if (q >= 0) { value = rest.Slice(1, q); attrs = rest[(q + 2)..]; }
                else value = rest[1..];
            }
            else
            {
                var sp = rest.IndexOf(' ');
                if (sp >= 0) { value = rest[..sp]; attrs = rest[(sp + 1)..]; }
                else value = rest;
            }
        }
        else attrs = rest;
        value = value.Trim();

        if (Is(name, "b")) return Count(ref st.Bold, closing);
        if (Is(name, "i")) return Count(ref st.Italic, closing);
        if (Is(name, "s")) return Count(ref st.Strike, closing);
        if (Is(name, "sup")) return Count(ref st.Sup, closing);
        if (Is(name, "sub")) return Count(ref st.Sub, closing);
        if (Is(name, "nobr")) return Count(ref st.NoBreak, closing);
        if (Is(name, "br"))
        {
            if (!closing) Append(r, '\n', in st);
            return true;
        }
        if (Is(name, "u"))
        {
            // A closing tag with nothing open is still consumed, so it does not appear in the
            // text.
            if (closing) { if (st.Underlines.Count > 0) st.Underlines.RemoveAt(st.Underlines.Count - 1); return true; }
            Color? uc = null;
            var a = attrs.Trim();
            if (a.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(Unquote(a[6..]), out var parsed)) uc = parsed;
            // Pushed even when the colour is missing or unreadable: the null entry still
            // underlines.
            st.Underlines.Add(uc);
            return true;
        }
        if (Is(name, "size"))
        {
            // The count must stay above one to keep the base size in place.
            if (closing) { if (st.Sizes.Count > 1) st.Sizes.RemoveAt(st.Sizes.Count - 1); return true; }
            if (!TryParseSize(value, baseSize, st.Sizes[^1], out var size)) return false;
            st.Sizes.Add(size);
            return true;
        }
        if (Is(name, "color"))
        {
            if (closing) { if (st.Colors.Count > 1) st.Colors.RemoveAt(st.Colors.Count - 1); return true; }
            // An unknown colour repeats the current one instead of failing, so the matching
            // closing tag has its own entry to remove.
            st.Colors.Add(TryParseColor(value, out var col) ? col : st.Colors[^1]);
            return true;
        }
        if (Is(name, "align"))
        {
            if (closing) { if (st.Aligns.Count > 0) st.Aligns.RemoveAt(st.Aligns.Count - 1); return true; }
            HorizontalAlignment? al = value.Equals("left", StringComparison.OrdinalIgnoreCase) ? HorizontalAlignment.Left
                : value.Equals("center", StringComparison.OrdinalIgnoreCase) ? HorizontalAlignment.Center
                : value.Equals("right", StringComparison.OrdinalIgnoreCase) ? HorizontalAlignment.Right
                : value.Equals("justified", StringComparison.OrdinalIgnoreCase) || value.Equals("justify", StringComparison.OrdinalIgnoreCase) ? HorizontalAlignment.Justified
                : null;
            if (al is null) return false;
            st.Aligns.Add(al.Value);
            return true;
        }
        if (Is(name, "link"))
        {
            if (closing)
            {
                if (st.Links.Count > 0)
                {
                    // Closes the innermost open link. With nested links, a character's style names
                    // the inner link, though the outer link's range covers it too.
                    linkStarts[st.Links[^1]].End = r.Length;
                    st.Links.RemoveAt(st.Links.Count - 1);
                }
                return true;
            }
            var id = value.ToString();
            linkStarts.Add(new LinkSpan(id, r.Length));
            st.Links.Add(linkStarts.Count - 1);
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Counts nesting depth, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y" the y stays bold. The floor of
    /// zero stops a stray closing tag from cancelling a later opening one.
    /// </summary>
    private static bool Count(ref int counter, bool closing)
    {
        if (closing) { if (counter > 0) counter--; }
        else counter++;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length > 0 && v[0] == '"') v = v[1..];
        var q = v.IndexOf('"');
        return q >= 0 ? v[..q] : v;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, float current, out float size)
    {
        size = current;
        if (v.Length == 0) return false;
        // A percentage is taken of the base size, not the current one: with base 20, "150%" gives
        // 30 even inside a size of 40.
        var percent = v[^1] == '%';
        if (percent) v = v[..^1];
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        // A leading sign makes the number relative to the current size, so "-4" inside 20 gives
        // 16. With a percent sign, the percentage rule wins.
        var relative = v.Length > 0 && (v[0] == '+' || v[0] == '-');
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return false;
        // Parsing can succeed with NaN or infinity, and NaN would pass through the clamp below
        // unchanged.
        if (!float.IsFinite(n)) return false;
        if (percent) size = baseSize * n / 100f;
        else if (relative) size = current + n;
        else size = n;
        // Texts come from content: a size tag must not ask for glyphs the size of a building.
        size = Math.Clamp(size, 0f, MaxSize);
        return true;
    }

    private static readonly (string Name, Color Color)[] s_named =
    {
        ("black", new Color(0, 0, 0)), ("white", new Color(255, 255, 255)), ("red", new Color(255, 0, 0)),
        ("green", new Color(0, 255, 0)), ("blue", new Color(0, 0, 255)), ("yellow", new Color(255, 255, 0)),
        ("orange", new Color(255, 128, 0)), ("purple", new Color(160, 32, 240)), ("grey", new Color(128, 128, 128)),
        ("gray", new Color(128, 128, 128)), ("lightblue", new Color(173, 216, 230)),
    };

    /// <summary>Reads "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (trailing characters after the digits are ignored) or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        v = Unquote(v);
        if (v.Length > 1 && v[0] == '#')
        {
            // Counts the hex digits after '#'; only 3, 4, 6 or 8 are accepted, so "#12345" fails.
            var n = 1;
            while (n < v.Length && Uri.IsHexDigit(v[n])) n++;
            var hex = v[1..n];
            switch (hex.Length)
            {
                // Multiplying by 17 repeats the digit: A is 10, and 170 is AA.
                case 3: color = new Color((byte)(Hex(hex[0]) * 17), (byte)(Hex(hex[1]) * 17), (byte)(Hex(hex[2]) * 17)); return true;
                case 4: color = new Color((byte)(Hex(hex[0]) * 17), (byte)(Hex(hex[1]) * 17), (byte)(Hex(hex[2]) * 17), (byte)(Hex(hex[3]) * 17)); return true;
                case 6:
                case 8:
                    // The first pair of digits is in the highest used byte: FF8000 shifted right
                    // by 16 gives 255, by 8 and cut to a byte 128, and the lowest byte is 0.
                    var rgb = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    color = hex.Length == 6
                        ? new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb)
                        : new Color((byte)(rgb >> 24), (byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
                    return true;
                default: return false;
            }
        }
        foreach (var (name, c) in s_named)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        return false;
    }

    /// <summary>
    /// Expects a hex digit, which the caller has checked. Setting bit 0x20 turns upper case into
    /// lower, so 'F' and 'f' both give 15.
    /// </summary>
    private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
