/*
 * Holds the shared colours as "#RRGGBB" strings, along with helpers that derive shades by mixing
 * two of them. Mix depends on that exact form, so new colours must use it too.
 */
namespace MathRace.AssetGen.Core;

/// <summary>The game's one palette. Every picture takes its colours from here.</summary>
public static class P
{
    /// <summary>
    /// Takes its value from S.Ink, so change the colour there.
    /// </summary>
    public const string Ink = S.Ink;          // outline and dark text
    public const string White = "#FFFFFF";
    public const string Cream = "#FFF6E3";
    public const string Paper = "#FDF1D6";
    public const string Sand = "#F4D9A6";
    public const string Tan = "#D9A66C";
    public const string Brown = "#9A6140";
    public const string Chocolate = "#6B4131";
    public const string Grey = "#B9B6C8";
    public const string GreyLight = "#E2E0EA";
    public const string GreyDark = "#7D7891";
    public const string Red = "#EF4F4F";
    public const string RedDark = "#B83142";
    public const string Orange = "#FF9A3C";
    public const string OrangeDark = "#D96B1C";
    public const string Yellow = "#FFD23F";
    public const string YellowDark = "#E0A91B";
    public const string Lime = "#A6DB4E";
    public const string Green = "#4CC26B";
    public const string GreenDark = "#2E8B57";
    public const string Teal = "#2EC4B6";
    public const string Sky = "#7FD3F7";
    public const string SkyLight = "#CBEFFF";
    public const string Blue = "#3D8BFD";
    public const string BlueDark = "#2A5DB8";
    public const string Navy = "#263A7A";
    public const string Purple = "#8E5CE6";
    public const string PurpleDark = "#5E3BA8";
    public const string Pink = "#FF8FB8";
    public const string PinkLight = "#FFD1E1";
    public const string Gold = "#FFC93C";
    public const string Silver = "#C9D3E0";
    public const string Bronze = "#D88A4B";
    public const string Shadow = "#2B2140";   // used with opacity only
}

/// <summary>
/// Darken heads for the dark violet #1E1430, not pure black, so f = 1 gives that colour.
/// </summary>
public static class Colors
{
    /// <summary>The colour mixed toward black by f (0..1).</summary>
    public static string Darken(string hex, double f) => Mix(hex, "#1E1430", f);
    public static string Lighten(string hex, double f) => Mix(hex, "#FFFFFF", f);

    public static string Mix(string a, string b, double f)
    {
        // Reads fixed positions: "#FF9A3C" gives 255, 154, 60. Shorter forms such as "#FFF" throw.
        static (int, int, int) Rgb(string h) => (Convert.ToInt32(h.Substring(1, 2), 16), Convert.ToInt32(h.Substring(3, 2), 16), Convert.ToInt32(h.Substring(5, 2), 16));
        var (r1, g1, b1) = Rgb(a); var (r2, g2, b2) = Rgb(b);
        // Keep f within 0..1, or a channel can leave 0..255 and break the two-digit output. Halves
        // round to even: white darkened by 0.5 has red 142.5, which becomes 142, and the result is
        // #8E8A98.
        int L(int x, int y) => (int)Math.Round(x + (y - x) * f);
        return $"#{L(r1, r2):X2}{L(g1, g2):X2}{L(b1, b2):X2}";
    }
}
