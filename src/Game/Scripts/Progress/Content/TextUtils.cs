using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace MathRace.Progress;

/// <summary>One picture of a converted text: its address and, when the tag gives them, its size.</summary>
public sealed record TextImageData(string? URL, int? Width, int? Height);

/// <summary>
/// Turns the content server's rich-text HTML into the rich-text tags of the game's text widgets. A small tag-by-tag
/// translator over a fixed vocabulary, not an HTML parser: whatever it does not know it drops.
/// </summary>
public static class TextUtils
{
    /// <summary>The point size that counts as 100 %.</summary>
    public const float DEFAULT_FONT_SIZE = 12f;

    public const string GIF_NOT_SUPPORTED = "\nGIF are not supported!\n";

    private static readonly Regex rxNonDigits = new("[^\\d]+", RegexOptions.Compiled);

    private static readonly char[] Blanks = [' ', '\t', '\r', '\n'];

    // The block state carries over from one conversion to the next (a text that ends inside a heading leaves the
    // next one starting in it), as the content's texts are converted one after another.
    private static bool _inHeadingBlock;
    private static string _endBlockSlyling = string.Empty;

    /// <summary>
    /// Converts <paramref name="squidex"/> into pieces in text order: texts (with the widgets' rich-text tags) and
    /// <see cref="TextImageData"/> pictures. <paramref name="fontsize"/> sizes superscripts (× 1.5).
    /// </summary>
    public static List<object> DecodeSquidexFormating(string squidex, float fontsize)
    {
        var result = new List<object>();
        var pieces = (squidex ?? string.Empty).Split('<', '>');
        var current = new StringBuilder(pieces[0]);
        var pendingClosings = new Stack<string>();
        for (var i = 1; i < pieces.Length; i += 2)
        {
            var tag = pieces[i];
            if (tag.StartsWith("img", StringComparison.Ordinal))
            {
                if (current.Length > 0)
                {
                    result.Add(current.ToString());
                    current.Clear();
                }
                result.Add(HandleImage(tag));
            }
            else
            {
                TranslateTag(tag, fontsize, current, pendingClosings);
            }
            if (i + 1 < pieces.Length) current.Append(pieces[i + 1]);
        }
        if (current.Length > 0) result.Add(current.ToString());
        return result;
    }

    private static void TranslateTag(string tag, float fontsize, StringBuilder into, Stack<string> pendingClosings)
    {
        var sawSpan = false;
        var closings = new StringBuilder();
        foreach (var word in tag.Split(Blanks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "span") sawSpan = true;
            into.Append(TranslateWord(word, fontsize, closings, pendingClosings));
        }
        if (sawSpan || closings.Length > 0) pendingClosings.Push(closings.ToString());
    }

    private static string TranslateWord(string word, float fontsize, StringBuilder tagClosings, Stack<string> pendingClosings)
    {
        switch (word)
        {
            case "p":
                _endBlockSlyling = string.Empty;
                return Format("<size={0}%>", 100f);
            case "/p":
                return EndBlock();
            case "br":
                return "\n";
            case "em":
                return "<i>";
            case "/em":
                return "</i>";
            case "strong":
                return _inHeadingBlock ? string.Empty : "<b>";
            case "/strong":
                return _inHeadingBlock ? string.Empty : "</b>";
            case "sup":
                return _inHeadingBlock ? string.Empty : "<sup>" + Format("<size={0}>", fontsize * 1.5f);
            case "/sup":
                return _inHeadingBlock ? string.Empty : "</sup>" + Format(" </size={0}>", fontsize * 1.5f);
            case "span":
                return string.Empty;
            case "/span":
                return pendingClosings.Count > 0 ? pendingClosings.Pop() : string.Empty;
            case "underline;\"":
                tagClosings.Append("</u>");
                return "<u>";
            case "line-through;\"":
                tagClosings.Append("</s>");
                return "<s>";
            case "left;\"":
                return Align("left");
            case "center;\"":
                return Align("center");
            case "right;\"":
                return Align("right");
            case "justify;\"":
                return Align("justified");
        }
        if (word.StartsWith('h')) return StartHeading(word);
        if (word.StartsWith("/h", StringComparison.Ordinal)) return EndBlock();
        if (word.EndsWith("pt;\"", StringComparison.Ordinal))
        {
            if (!float.TryParse(rxNonDigits.Replace(word, string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out var points))
                return string.Empty;
            tagClosings.Append("<size=100%>");
            return Format("<size={0}%>", points / DEFAULT_FONT_SIZE * 100f);
        }
        if (word.StartsWith('#'))
        {
            tagClosings.Append("<color=black>");
            return "<color=" + word + ">";
        }
        return string.Empty;
    }

    private static string StartHeading(string word)
    {
        _inHeadingBlock = true;
        _endBlockSlyling = "</b>";
        float? size = word switch
        {
            "h1" => 200f,
            "h2" => 150f,
            "h3" or "h4" => 100f,
            "h5" => 83.33333f,
            "h6" => 66.66667f,
            _ => null,
        };
        return size is { } s ? Format("<b><size={0}%>", s) : string.Empty;
    }

    private static string EndBlock()
    {
        _inHeadingBlock = false;
        return _endBlockSlyling;
    }

    private static string Align(string alignment)
    {
        _endBlockSlyling += "<align=\"left\">";
        return "<align=\"" + alignment + "\">";
    }

    private static string Format(string format, float number) =>
        string.Format(CultureInfo.InvariantCulture, format, number.ToString("G7", CultureInfo.InvariantCulture));

    /// <summary>The picture of an "img" tag, or the text that GIF pictures are not supported.</summary>
    private static object HandleImage(string tag)
    {
        string? url = null;
        int? width = null, height = null;
        foreach (var word in tag.Split(Blanks))
        {
            if (word.StartsWith("src=\"", StringComparison.Ordinal))
            {
                if (word.EndsWith(".gif\"", StringComparison.Ordinal)) return GIF_NOT_SUPPORTED;
                url = word.Length > 5 ? word[5..^1] : string.Empty;
            }
            else if (word.StartsWith("width=\"", StringComparison.Ordinal))
            {
                width = ReadInt(word) ?? width;
            }
            else if (word.StartsWith("height=\"", StringComparison.Ordinal))
            {
                height = ReadInt(word) ?? height;
            }
        }
        return new TextImageData(url, width, height);
    }

    private static int? ReadInt(string word) =>
        int.TryParse(rxNonDigits.Replace(word, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Back to the state of a fresh start (tests).</summary>
    internal static void ResetState()
    {
        _inHeadingBlock = false;
        _endBlockSlyling = string.Empty;
    }

    internal static bool InHeadingBlock => _inHeadingBlock;
}
