/*
 * Turns colours into eight-digit hex text and back. Both writers end in Channel, one call per
 * component, so alpha is written even when opaque. Reading goes through TryParseHtmlColor, which
 * tries the name table before hex digits; HexToColor drops its result flag, so only
 * TryParseHtmlColor tells bad text from real black.
 */
using System.Globalization;
using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.QLFramework;

/// <summary>Colours to and from "#RRGGBBAA" text.</summary>
public static class ColorUtils
{
    /// <summary>"#" and red, green, blue, alpha (0..1 each) times 255, rounded half to even, as upper-case hex.</summary>
    public static string ColorToHex(Vector4 rgba) =>
        "#" + Channel(rgba.X) + Channel(rgba.Y) + Channel(rgba.Z) + Channel(rgba.W);

    public static string ColorToHex(Color color) => ColorToHex(new Vector4(color.R, color.G, color.B, color.A) / 255f);

    /// <summary>
    /// Reads "#RRGGBB", "#RRGGBBAA" (the "#" optional) or a colour name; opaque black when the text is not a colour.
    /// </summary>
    public static Color HexToColor(string? text)
    {
        TryParseHtmlColor(text, out var color);
        return color;
    }

    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = Color.Black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Names match in any letter case but without a "#", which is stripped only afterwards.
        if (s_named.TryGetValue(s, out color)) return true;
        // The failed lookup overwrote color with its default value, so black is set again for the
        // failure return below.
        color = Color.Black;
        if (s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so they move up one byte and get FF: FF8000 becomes FF8000FF,
        // read below as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0), ["cyan"] = new(0, 255, 255), ["blue"] = new(0, 0, 255),
        ["darkblue"] = new(0, 0, 160), ["lightblue"] = new(173, 216, 230), ["purple"] = new(128, 0, 128),
        ["yellow"] = new(255, 255, 0), ["lime"] = new(0, 255, 0), ["fuchsia"] = new(255, 0, 255),
        ["white"] = new(255, 255, 255), ["silver"] = new(192, 192, 192), ["grey"] = new(128, 128, 128),
        ["black"] = new(0, 0, 0), ["orange"] = new(255, 165, 0), ["brown"] = new(165, 42, 42),
        ["maroon"] = new(128, 0, 0), ["green"] = new(0, 128, 0), ["olive"] = new(128, 128, 0),
        ["navy"] = new(0, 0, 128), ["teal"] = new(0, 128, 128), ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
    };

    /// <summary>
    /// X2 pads to two digits, so 5 gives "05"; 0.5 becomes 127.5, rounds to 128 and gives "80".
    /// </summary>
    private static string Channel(float v) =>
        ((int)Math.Round(v * 255f, MidpointRounding.ToEven)).ToString("X2", CultureInfo.InvariantCulture);
}
