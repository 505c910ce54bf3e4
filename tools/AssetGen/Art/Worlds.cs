/*
 * Builds the vector artwork of the game's race worlds as strings of SVG fragments and hands each
 * finished picture to an ArtStep as a named sprite with metadata. Build is the entry point: it
 * emits the shared rope, then walks All, calling the private drawing methods for each world and
 * wrapping their output in a Doc of matching size. Sky, Far, Near and Ground branch on the world's
 * Id and seed their own Rng on every call, so they share no random state. Fragments are painted in
 * the order they are appended, so later shapes cover earlier ones. The Fragment methods expose the
 * same layer bodies without the surrounding Doc.
 */
using System.Text;
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>
/// The five worlds: four parallax layers each (sky, far, near, ground; every one tiles horizontally),
/// start, finish and tug-of-war lines, and the world's emblem for the map and statistics.
/// </summary>
public static class Worlds
{
    /// <summary>
    /// These sizes serve as the canvas size and as the period passed to Wrap and Hills, so the two
    /// must agree or a seam appears. Many positions are literals worked out for the present widths,
    /// such as i * 128.0 for 16 fence posts or i * 51.2 for 40 ripples across 2048, and they will
    /// not follow a change to LayerW.
    /// </summary>
    public const int SkyW = 1024, SkyH = 720, LayerW = 2048, FarH = 420, NearH = 420, GroundW = 1024, GroundH = 200;

    /// <summary>
    /// Id selects the scenery and must match the strings in the switches exactly: with an unknown
    /// Id, Far and Near return an empty string, Sky draws the plain daytime version and Emblem
    /// takes its default arm. Number feeds the random seeds, the sky gradient's id and the output
    /// folder, so changing it moves the randomly placed scenery as well as renaming the output.
    /// </summary>
    public sealed record World(int Number, string Id, string NameEn, string NameFr, string SkyTop, string SkyBottom, string Far1, string Far2,
        string Near1, string Near2, string Ground, string GroundTop, string Accent);

    /// <summary>
    /// Numbers must stay unique, because two worlds with the same one would write to the same
    /// sprite names and define the same gradient id.
    /// </summary>
    public static readonly World[] All =
    [
        new(1, "meadow", "Sunny Meadow", "La Prairie", "#7FD3F7", "#D8F3FF", "#9AD96B", "#7CC35A", P.Green, P.GreenDark, "#D9A66C", "#6CC04A", P.Red),
        new(2, "beach", "Shell Beach", "La Plage", "#5BC8E8", "#E3F9FF", "#3FA9D6", "#2E8FC0", "#5DBB63", "#3E9A4A", "#F4D9A6", "#F8E6BE", P.Teal),
        new(3, "forest", "Maple Forest", "La Forêt", "#FFC98B", "#FFEFD6", "#C77A3A", "#9C5A2E", "#E0782E", "#5E8A3A", "#A4704A", "#7EA04A", P.Orange),
        new(4, "snow", "Snowy Peaks", "Les Sommets", "#A8D8F0", "#F0FAFF", "#B8CCE6", "#8FAACB", "#2F7A5A", "#215C44", "#E8F2FF", "#FFFFFF", P.Blue),
        new(5, "space", "Star Moon", "La Lune", "#1F1747", "#4B2F86", "#6B5AA8", "#54468E", "#8E5CE6", P.Teal, "#9D93C0", "#B9B0DA", P.Pink),
    ];

    /// <summary>Draws a fragment three times, one width apart, so that anything crossing an edge wraps.</summary>
    static string Wrap(string frag, double w) => frag + G(Translate(-w, 0), frag) + G(Translate(w, 0), frag);

    /// <summary>A seamless hill silhouette: a sum of whole-period sines over the layer width.</summary>
    static string Hills(double w, double h, double baseY, (int k, double amp, double phase)[] waves, string fill, string? stroke = null, double sw = 0)
    {
        // Each wave is (whole periods across the width, height in pixels, phase as a fraction of a
        // turn). Since k is an integer, the sine at x = w equals the one at x = 0: with k = 2 and
        // phase 0.1 it is sin(2π · 2.1) at the right edge and sin(2π · 0.1) at the left, the same
        // value. A fractional k would leave a step at the seam.
        var sb = new StringBuilder();
        // On a 2048 px layer this puts a point every 16 px. The busiest wave in use, k = 20, still
        // gets 6.4 points per period; a much larger k would turn jagged.
        const int steps = 128;
        for (int i = 0; i <= steps; i++)
        {
            var x = w * i / steps;
            var y = baseY;
            // y grows downwards, so a smaller baseY is a higher hill, and the outline stays within
            // baseY plus or minus the sum of the amplitudes.
            foreach (var (k, amp, ph) in waves) y += amp * Math.Sin(2 * Math.PI * (k * x / w + ph));
            sb.Append(i == 0 ? 'M' : 'L').Append(N(x)).Append(' ').Append(N(y));
        }
        // Closing the shape 10 px below the canvas keeps the bottom edge of a stroked hill out of
        // the picture.
        sb.Append($" L{N(w)} {N(h + 10)} L0 {N(h + 10)}Z");
        return Path(sb.ToString(), fill, stroke, sw);
    }

    static string CloudShape(double x, double y, double s, string fill = P.White, double opacity = 1)
        => G($"translate({N(x)} {N(y)}) scale({N(s)})",
            Path("M-60 20 C-80 20 -80 -6 -58 -6 C-56 -30 -22 -34 -12 -16 C-2 -40 40 -36 40 -8 C66 -12 72 20 48 20Z", fill, null, 0, $"opacity=\"{N(opacity)}\""));

    static string Sky(World w)
    {
        // The picture depends on the order of the draws as well as on the seed: adding, removing
        // or swapping a Range call shifts everything drawn after it in this layer.
        var rng = new Rng((ulong)w.Number * 31);
        var sb = new StringBuilder();
        // The fill refers to the gradient that SkyDefs defines under the same id, so this fragment
        // needs those defs in its document.
        sb.Append(Rect(0, 0, SkyW, SkyH, 0, $"url(#sky{w.Number})", null, 0));
        if (w.Id == "space")
        {
            // i % 9 == 0 turns 10 of the 90 stars into yellow shapes. Only the round ones draw an
            // extra random number for opacity, because the conditional evaluates just one branch.
            // The 0.8 keeps star centres in the top 576 px.
            for (int i = 0; i < 90; i++)
            {
                var x = rng.Range(0, SkyW); var y = rng.Range(0, SkyH * 0.8); var r = rng.Range(1, 3.2);
                sb.Append(Wrap(i % 9 == 0 ? Path(StarPath(x, y, r * 3, r * 1.1, 4, 0), P.Yellow, null, 0) : Circle(x, y, r, P.White, null, 0, $"opacity=\"{N(rng.Range(0.5, 1))}\""), SkyW));
            }
            // The ringed planet and the small moon lie well inside the canvas (the ring spans at
            // most x 660 to 900), so they need no Wrap.
            sb.Append(Circle(780, 170, 70, "#FFB35C", null, 0) + Ellipse(780, 170, 120, 20, null, "#FFD98F", 8, "transform=\"rotate(-18 780 170)\"") + Circle(760, 150, 14, "#F08F3A", null, 0));
            sb.Append(Circle(220, 120, 34, P.Teal, null, 0) + Circle(210, 112, 8, "#1E9C91", null, 0));
        }
        else
        {
            var sunColor = w.Id == "forest" ? "#FFE08A" : "#FFF2A8";
            sb.Append(Circle(820, 130, 86, sunColor, null, 0, "opacity=\"0.45\"") + Circle(820, 130, 62, P.Yellow, null, 0));
            for (int i = 0; i < 6; i++)
            {
                // The 170 px step spreads six clouds over the width and the jitter hides the
                // regularity. The first can sit at x = 50 and the last at x = 960, where a cloud
                // reaches over the edge, hence the Wrap.
                var x = 80 + i * 170 + rng.Range(-30, 30); var y = rng.Range(70, 330); var s = rng.Range(0.7, 1.3);
                sb.Append(Wrap(CloudShape(x, y, s, P.White, w.Id == "snow" ? 0.95 : 0.9), SkyW));
            }
            if (w.Id == "beach")
                for (int i = 0; i < 4; i++)
                {
                    // x stays between 100 and 900 and a bird reaches only 14 px to each side, so
                    // none can cross an edge.
                    var x = rng.Range(100, 900); var y = rng.Range(180, 320);
                    sb.Append(Path($"M{N(x - 14)} {N(y)} Q{N(x - 7)} {N(y - 8)} {N(x)} {N(y)} Q{N(x + 7)} {N(y - 8)} {N(x + 14)} {N(y)}", null, "#3E5A7A", 3));
                }
            if (w.Id == "snow")
                for (int i = 0; i < 60; i++)
                    sb.Append(Wrap(Circle(rng.Range(0, SkyW), rng.Range(0, SkyH), rng.Range(2, 5), P.White, null, 0, "opacity=\"0.8\""), SkyW));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The id carries the world number so that the skies of several worlds can share one document
    /// without picking up each other's gradient.
    /// </summary>
    static string SkyDefs(World w) => LinearGradient($"sky{w.Number}", 0, 0, 0, SkyH, (0, w.SkyTop), (1, w.SkyBottom));

    static string Far(World w)
    {
        // Bands are appended from back to front, with a larger baseY for the nearer ones, so each
        // covers the foot of the one behind it. A switch block is a single scope in C#, which is
        // why the generators declared in its cases need different names.
        var sb = new StringBuilder();
        switch (w.Id)
        {
            case "meadow":
                sb.Append(Hills(LayerW, FarH, 200, [(2, 40, 0.1), (5, 18, 0.3), (9, 6, 0.7)], "#BDE59A"));
                sb.Append(Hills(LayerW, FarH, 280, [(3, 34, 0.6), (7, 12, 0.2)], w.Far1));
                sb.Append(Hills(LayerW, FarH, 350, [(4, 24, 0.4), (11, 6, 0.1)], w.Far2));
                var rng = new Rng(5);
                for (int i = 0; i < 14; i++)
                {
                    // The trees come after all three hill bands, so they stand in front of them
                    // whatever y is drawn. A crown has a radius of 16, so one placed near x = 0 or
                    // x = 2048 needs its wrapped copy.
                    var x = rng.Range(0, LayerW); var y = rng.Range(250, 300);
                    sb.Append(Wrap(Rect(x - 3, y, 6, 20, 2, "#6E8F4A", null, 0) + Circle(x, y - 4, 16, "#6FB24F", null, 0), LayerW));
                }
                break;
            case "beach":
                sb.Append(Hills(LayerW, FarH, 220, [(2, 10, 0)], "#9BD8F0"));
                sb.Append(Path("M1200 222 C1260 150 1380 140 1460 222Z", "#6FBF7A", null, 0) + Path("M1330 160 L1334 120 L1350 126Z", P.White, null, 0));
                sb.Append(Hills(LayerW, FarH, 250, [(16, 5, 0), (8, 3, 0.3)], w.Far1));
                sb.Append(Hills(LayerW, FarH, 320, [(20, 6, 0.2), (6, 4, 0)], w.Far2));
                // The 40 ripples fall on three rows, y = 280, 310 and 340, through i % 3. The last
                // starts at 1996.8 and is 24 wide, ending at 2020.8, so it stays inside the layer.
                for (int i = 0; i < 40; i++) sb.Append(Path($"M{N(i * 51.2)} {N(280 + (i % 3) * 30)} q12 -8 24 0", null, P.White, 3, "opacity=\"0.6\""));
                sb.Append(G("translate(600 230)", Path("M0 0 L16 -40 L20 0Z", P.White, null, 0) + Path("M-20 0 L40 0 L32 10 L-12 10Z", P.Red, null, 0)));
                break;
            case "forest":
                sb.Append(Hills(LayerW, FarH, 170, [(3, 30, 0.2), (7, 10, 0.5)], "#E8B88A"));
                for (int layer = 0; layer < 2; layer++)
                {
                    // Each row has its own seed; with a shared one both would get the same jitter
                    // and tree heights, and the front row would echo the back one.
                    var rng2 = new Rng((ulong)(10 + layer));
                    var color = layer == 0 ? w.Far1 : w.Far2;
                    var baseY = layer == 0 ? 270 : 330;
                    for (int i = 0; i < 34; i++)
                    {
                        // Trees stand about 60 px apart and are 68 px wide at the foot, so
                        // neighbours mostly overlap into a continuous wood.
                        var x = i * (LayerW / 34.0) + rng2.Range(-10, 10); var h = rng2.Range(80, 150);
                        sb.Append(Wrap(Path($"M{N(x - 34)} {N(baseY + 20)} L{N(x)} {N(baseY - h)} L{N(x + 34)} {N(baseY + 20)}Z", color, null, 0), LayerW));
                    }
                    // Drawn after the trees and in their colour, this band hides their straight
                    // feet at baseY + 20 and merges the row into one silhouette.
                    sb.Append(Hills(LayerW, FarH, baseY + 16, [(5, 6, 0.1)], color));
                }
                break;
            case "snow":
                var rng3 = new Rng(44);
                for (int i = 0; i < 9; i++)
                {
                    var x = i * (LayerW / 9.0) + rng3.Range(-40, 40); var h = rng3.Range(170, 260); var wd = rng3.Range(150, 220);
                    // The tip lies h + 100 above the bottom of the layer: h = 200 puts it at y =
                    // 120. Half-widths of 150 to 220 against a spacing of about 228 make the
                    // mountains overlap into a range.
                    var peak = $"M{N(x - wd)} {N(FarH)} L{N(x)} {N(FarH - h - 100)} L{N(x + wd)} {N(FarH)}Z";
                    // The cap shares the peak's tip and scales with the same h and wd. Its lower
                    // edge zigzags through depths of 0.32, 0.26, 0.36, 0.27 and 0.32 of h to look
                    // like ragged snow, so changing one of these factors alters a single tooth.
                    var cap = $"M{N(x - wd * 0.32)} {N(FarH - h - 100 + h * 0.32)} L{N(x)} {N(FarH - h - 100)} L{N(x + wd * 0.32)} {N(FarH - h - 100 + h * 0.32)} L{N(x + wd * 0.14)} {N(FarH - h - 100 + h * 0.26)} L{N(x)} {N(FarH - h - 100 + h * 0.36)} L{N(x - wd * 0.16)} {N(FarH - h - 100 + h * 0.27)}Z";
                    sb.Append(Wrap(Path(peak, i % 2 == 0 ? w.Far1 : w.Far2, null, 0) + Path(cap, P.White, null, 0), LayerW));
                }
                sb.Append(Hills(LayerW, FarH, 350, [(3, 16, 0.2), (8, 6, 0.5)], "#DDE8F6"));
                break;
            case "space":
                sb.Append(Hills(LayerW, FarH, 260, [(2, 36, 0.3), (6, 14, 0.1)], w.Far1));
                sb.Append(Hills(LayerW, FarH, 330, [(3, 22, 0.8), (9, 8, 0.4)], w.Far2));
                var rng4 = new Rng(77);
                for (int i = 0; i < 16; i++)
                {
                    var x = rng4.Range(0, LayerW); var y = rng4.Range(300, 400); var r = rng4.Range(10, 30);
                    // A vertical radius of 0.4 r flattens the circle, so the crater reads as lying
                    // on the ground and seen at a slant.
                    sb.Append(Wrap(Ellipse(x, y, r, r * 0.4, "#43387A", null, 0), LayerW));
                }
                break;
        }
        return sb.ToString();
    }

    const string NearInk = "#2B2140";

    /// <summary>
    /// h sets the proportions and is not the exact height. For h = 200 the crown has radius 64 and
    /// its centre 120 px above baseY, so the top is at 184. The trunk rises 90 px, into the crown
    /// that is painted over it, and runs 6 px below baseY so that no gap shows on uneven ground.
    /// </summary>
    static string Tree(double x, double baseY, double h, string crown, string trunk)
        => Rect(x - 8, baseY - h * 0.45, 16, h * 0.45 + 6, 6, trunk, NearInk, 3) + Circle(x, baseY - h * 0.6, h * 0.32, crown, NearInk, 3) + Circle(x - h * 0.1, baseY - h * 0.7, h * 0.1, Colors.Lighten(crown, 0.3), null, 0, "opacity=\"0.7\"");

    static string Pine(double x, double baseY, double h, string color, bool snow)
    {
        var s = Rect(x - 6, baseY - 16, 12, 20, 3, P.Brown, NearInk, 3);
        for (int i = 0; i < 3; i++)
        {
            // Each tier starts 0.26 h higher and is 0.07 h narrower than the one below, yet is
            // 0.42 h tall, so it overlaps the lower one by 0.16 h. For h = 200 the half-widths are
            // 68, 54 and 40 and the top tip is 200 px above baseY.
            var y0 = baseY - 12 - i * h * 0.26; var wd = h * (0.34 - i * 0.07);
            s += Path($"M{N(x - wd)} {N(y0)} L{N(x)} {N(y0 - h * 0.42)} L{N(x + wd)} {N(y0)}Z", color, NearInk, 3);
            // The snow sits on this tier's tip, with its corners close to the slanted sides. It is
            // added inside the loop so that the next tier covers part of it.
            if (snow) s += Path($"M{N(x - wd * 0.45)} {N(y0 - h * 0.24)} L{N(x)} {N(y0 - h * 0.42)} L{N(x + wd * 0.45)} {N(y0 - h * 0.24)} Q{N(x)} {N(y0 - h * 0.3)} {N(x - wd * 0.45)} {N(y0 - h * 0.24)}Z", P.White, null, 0);
        }
        return s;
    }

    static string Near(World w)
    {
        var sb = new StringBuilder();
        var rng = new Rng((ulong)w.Number * 97);
        // Scenery is placed upwards from this line, 10 px above the bottom of the picture. Build
        // sets the layer 20 px below the top of the ground, so that lowest strip lies behind the
        // ground layer.
        double baseY = NearH - 10;
        switch (w.Id)
        {
            case "meadow":
                sb.Append(Hills(LayerW, NearH, baseY - 30, [(6, 10, 0.2), (13, 4, 0)], "#8ED36A"));
                for (int i = 0; i < 8; i++)
                {
                    var x = i * 256 + rng.Range(20, 200);
                    // Trees appear for i = 0, 3 and 6 and bushes for the other five. The tree
                    // height is drawn only in the tree branch, so changing the i % 3 test also
                    // moves the bushes and flowers that follow.
                    sb.Append(Wrap(i % 3 == 0 ? Tree(x, baseY - 20, rng.Range(180, 240), P.Green, P.Brown)
                        : Path($"M{N(x - 60)} {N(baseY - 10)} C{N(x - 70)} {N(baseY - 70)} {N(x + 70)} {N(baseY - 80)} {N(x + 60)} {N(baseY - 10)}Z", "#5DB54A", NearInk, 3), LayerW));
                }
                for (int i = 0; i < 30; i++)
                {
                    var x = rng.Range(0, LayerW); var y = baseY - rng.Range(4, 24); var c = new[] { P.Yellow, P.Pink, P.White, P.Red }[i % 4];
                    sb.Append(Wrap(Line(x, y + 12, x, y, P.GreenDark, 3) + Circle(x, y, 6, c, NearInk, 2), LayerW));
                }
                for (int i = 0; i < 16; i++)
                {
                    // 16 posts at 128 px fill 2048 exactly, and each sits 8 px in from its step,
                    // so the spacing carries on across the seam without Wrap.
                    var x = i * 128.0;
                    sb.Append(Rect(x + 8, baseY - 58, 12, 60, 4, "#F2E2C4", NearInk, 3));
                }
                // The rails follow the posts so that they run across the front of them, over the
                // whole width.
                sb.Append(Rect(0, baseY - 48, LayerW, 10, 0, "#F2E2C4", NearInk, 3) + Rect(0, baseY - 26, LayerW, 10, 0, "#F2E2C4", NearInk, 3));
                break;
            case "beach":
                sb.Append(Hills(LayerW, NearH, baseY - 24, [(5, 8, 0.3), (12, 3, 0.1)], "#F8E6BE"));
                for (int i = 0; i < 5; i++)
                {
                    var x = i * 410 + rng.Range(40, 300);
                    // A stroked curve has no outline of its own, so the trunk is drawn twice: 22
                    // px wide in ink, then 15 px in brown, leaving 3.5 px of ink on each side.
                    // Both paths must keep the same points.
                    var palm = Path($"M{N(x)} {N(baseY - 20)} C{N(x + 10)} {N(baseY - 120)} {N(x + 30)} {N(baseY - 200)} {N(x + 50)} {N(baseY - 250)}", null, NearInk, 22) +
                               Path($"M{N(x)} {N(baseY - 20)} C{N(x + 10)} {N(baseY - 120)} {N(x + 30)} {N(baseY - 200)} {N(x + 50)} {N(baseY - 250)}", null, "#C08A50", 15);
                    for (int l = 0; l < 5; l++)
                    {
                        // One leaf pointing right is turned about the top of the trunk to -160,
                        // -120, -80, -40 and 0 degrees, which fans the five leaves over the upper
                        // side. The rotation centre has to match the trunk's end point.
                        var a = -160 + l * 40;
                        palm += G($"rotate({a} {N(x + 50)} {N(baseY - 250)})", Path($"M{N(x + 50)} {N(baseY - 250)} Q{N(x + 110)} {N(baseY - 290)} {N(x + 160)} {N(baseY - 240)} Q{N(x + 100)} {N(baseY - 260)} {N(x + 50)} {N(baseY - 250)}Z", w.Near1, NearInk, 3));
                    }
                    palm += Circle(x + 44, baseY - 244, 9, P.Brown, NearInk, 2.5) + Circle(x + 58, baseY - 242, 9, P.Brown, NearInk, 2.5);
                    sb.Append(Wrap(palm, LayerW));
                }
                for (int i = 0; i < 3; i++)
                {
                    // Umbrellas stand at 300, 980 and 1660, and the castle beside the last ends at
                    // x = 1850, so these groups need no Wrap.
                    var x = 300 + i * 680;
                    var um = Line(x, baseY - 20, x, baseY - 150, NearInk, 6) + Path($"M{N(x - 80)} {N(baseY - 130)} Q{N(x)} {N(baseY - 210)} {N(x + 80)} {N(baseY - 130)}Z", i % 2 == 0 ? P.Red : P.Yellow, NearInk, 3) +
                             Path($"M{N(x - 27)} {N(baseY - 130)} Q{N(x)} {N(baseY - 205)} {N(x + 27)} {N(baseY - 130)}Z", P.White, NearInk, 3);
                    var castle = Rect(x + 120, baseY - 60, 70, 50, 4, "#F0CD8E", NearInk, 3) + Rect(x + 140, baseY - 90, 30, 34, 3, "#F0CD8E", NearInk, 3) + Path($"M{N(x + 155)} {N(baseY - 90)} L{N(x + 155)} {N(baseY - 116)} L{N(x + 172)} {N(baseY - 108)} L{N(x + 155)} {N(baseY - 102)}", P.Red, NearInk, 2.5);
                    sb.Append(um + castle);
                }
                break;
            case "forest":
                sb.Append(Hills(LayerW, NearH, baseY - 26, [(6, 8, 0.1), (14, 3, 0.4)], "#8AA850"));
                for (int i = 0; i < 10; i++)
                {
                    var x = i * 204.8 + rng.Range(10, 150); var h = rng.Range(220, 300);
                    // Only even i reach the crown colours, yet all three occur: i = 0, 2, 4, 6, 8
                    // give i % 3 = 0, 2, 1, 0, 2. Odd i become pines, set 4 px lower.
                    sb.Append(Wrap(i % 2 == 0 ? Tree(x, baseY - 20, h, new[] { w.Near1, P.Yellow, P.Red }[i % 3], P.Chocolate) : Pine(x, baseY - 16, h, w.Near2, false), LayerW));
                }
                for (int i = 0; i < 8; i++)
                {
                    var x = rng.Range(0, LayerW);
                    sb.Append(Wrap(Rect(x - 5, baseY - 34, 10, 18, 3, P.Cream, NearInk, 2.5) + Path($"M{N(x - 18)} {N(baseY - 32)} Q{N(x)} {N(baseY - 60)} {N(x + 18)} {N(baseY - 32)}Z", P.Red, NearInk, 2.5) + Circle(x - 5, baseY - 42, 3, P.White, null, 0), LayerW));
                }
                break;
            case "snow":
                sb.Append(Hills(LayerW, NearH, baseY - 30, [(5, 10, 0.3), (11, 4, 0.2)], "#F4F9FF", NearInk, 3));
                for (int i = 0; i < 12; i++)
                {
                    var x = i * 170.7 + rng.Range(10, 120); var h = rng.Range(180, 280);
                    sb.Append(Wrap(Pine(x, baseY - 24, h, i % 2 == 0 ? w.Near1 : w.Near2, true), LayerW));
                }
                for (int i = 0; i < 2; i++)
                {
                    // The two snowmen are half a layer apart, so they recur at an even 1024 px
                    // when the layer repeats. They come after the pines to stand in front of them.
                    var x = 500 + i * 1024;
                    sb.Append(Circle(x, baseY - 60, 40, P.White, NearInk, 3) + Circle(x, baseY - 120, 28, P.White, NearInk, 3) + Circle(x - 8, baseY - 126, 3, NearInk, null, 0) + Circle(x + 8, baseY - 126, 3, NearInk, null, 0) +
                              Path($"M{N(x)} {N(baseY - 118)} L{N(x + 22)} {N(baseY - 114)} L{N(x)} {N(baseY - 110)}Z", P.Orange, NearInk, 2) + Rect(x - 26, baseY - 100, 52, 10, 5, P.Red, NearInk, 2.5));
                }
                break;
            case "space":
                sb.Append(Hills(LayerW, NearH, baseY - 30, [(4, 10, 0.6), (10, 5, 0.2)], "#7D6FB8", NearInk, 3));
                for (int i = 0; i < 9; i++)
                {
                    var x = i * 227.5 + rng.Range(10, 150); var h = rng.Range(60, 140); var c = i % 2 == 0 ? w.Near1 : w.Near2;
                    // A tall pointed crystal, a second one at half its height to the right, and a
                    // white glint. All are built from x and h, so the cluster scales and wraps as
                    // one piece.
                    var crystal = Path($"M{N(x - 20)} {N(baseY - 28)} L{N(x - 14)} {N(baseY - 28 - h)} L{N(x)} {N(baseY - 40 - h)} L{N(x + 14)} {N(baseY - 28 - h)} L{N(x + 20)} {N(baseY - 28)}Z", c, NearInk, 3) +
                                  Path($"M{N(x + 24)} {N(baseY - 28)} L{N(x + 30)} {N(baseY - 28 - h * 0.5)} L{N(x + 38)} {N(baseY - 36 - h * 0.5)} L{N(x + 46)} {N(baseY - 28)}Z", c, NearInk, 3) +
                                  Path($"M{N(x - 8)} {N(baseY - 34 - h * 0.9)} L{N(x - 4)} {N(baseY - 40)}", null, P.White, 3, "opacity=\"0.6\"");
                    sb.Append(Wrap(crystal, LayerW));
                }
                // The rocket is drawn around its own origin, at the base of its body, and then
                // moved to (1300, 300), which leaves it hovering above the hills.
                var rocket = G("translate(1300 300)", Path("M0 -120 C30 -90 30 -30 24 0 L-24 0 C-30 -30 -30 -90 0 -120Z", P.White, NearInk, 3) + Circle(0, -70, 12, P.Sky, NearInk, 3) +
                    Path("M-24 -30 L-44 8 L-22 0Z M24 -30 L44 8 L22 0Z", P.Red, NearInk, 3) + Line(-40, 10, 40, 10, NearInk, 3));
                sb.Append(rocket);
                break;
        }
        return sb.ToString();
    }

    static string Ground(World w)
    {
        var sb = new StringBuilder();
        var rng = new Rng((ulong)w.Number * 13);
        // The lane stripes that follow are centred on y = 70, 110 and 150, giving four lanes of 40
        // px between 30 and 190. Their middles are the laneY values 50, 90, 130 and 170 that Build
        // writes out, so both must change together.
        sb.Append(Rect(0, 0, GroundW, GroundH, 0, w.Ground, null, 0));
        // Lane stripes so runners read as on separate lanes.
        for (int lane = 1; lane < 4; lane++)
            sb.Append(Rect(0, 30 + lane * 40 - 2, GroundW, 4, 0, Colors.Darken(w.Ground, 0.08), null, 0, "opacity=\"0.6\""));
        for (int i = 0; i < 40; i++)
        {
            // Starting at y = 36 keeps the pebbles clear of the lip, whose curves reach only 28 at
            // the deepest.
            var x = rng.Range(0, GroundW); var y = rng.Range(36, GroundH - 10);
            sb.Append(Wrap(Ellipse(x, y, rng.Range(4, 10), rng.Range(2, 4), Colors.Darken(w.Ground, 0.14), null, 0, "opacity=\"0.7\""), GroundW));
        }
        if (w.Id == "forest")
            for (int i = 0; i < 18; i++)
            {
                // Leaves are drawn from the generator after the pebbles, so the forest's extra
                // draws leave its pebbles where they were. Each leaf is 16 px wide and turns about
                // its middle, x + 8.
                var x = rng.Range(0, GroundW); var y = rng.Range(40, GroundH - 10);
                sb.Append(Wrap(Path($"M{N(x)} {N(y)} q8 -10 16 0 q-8 8 -16 0Z", i % 2 == 0 ? P.Orange : P.Red, null, 0, $"transform=\"rotate({N(rng.Range(0, 360))} {N(x + 8)} {N(y)})\""), GroundW));
            }
        // Top edge: grass, foam, snow or rock lip (whole periods so it tiles).
        var lipColor = w.GroundTop;
        // The lip runs along the top, down the right side and back to the left in 32 px scallops.
        // A quadratic curve goes only halfway to its control point: from 22 with control 34 it
        // dips to 28, and with control 28 to 25.
        var lip = new StringBuilder($"M0 0 L{GroundW} 0 L{GroundW} 22");
        int n = 32;
        for (int i = n; i >= 0; i--)
        {
            var x = GroundW * i / (double)n;
            lip.Append($" Q{N(x + GroundW / (double)n / 2)} {N(w.Id is "meadow" or "forest" ? 34 : 28)} {N(x)} 22");
        }
        lip.Append('Z');
        sb.Append(Path(lip.ToString(), lipColor, null, 0));
        // Traces only the scalloped edge, left to right, because stroking the closed lip would
        // also ink its sides and show a line at every tile seam. The count n and the control
        // depths must match those of the lip above.
        sb.Append(Path($"M0 22 " + string.Concat(Enumerable.Range(0, n).Select(i => $"Q{N(GroundW * (i + 0.5) / n)} {N(w.Id is "meadow" or "forest" ? 34 : 28)} {N(GroundW * (i + 1.0) / n)} 22 ")), null, NearInk, 3, "opacity=\"0.5\""));
        return sb.ToString();
    }

    /// <summary>The emblem of a world (map and statistics icons), in a 96 box.</summary>
    public static string Emblem(World w) => w.Id switch
    {
        "meadow" => string.Concat(Enumerable.Range(0, 6).Select(i => Circle(48 + 16 * Math.Cos(i * Math.PI / 3), 44 + 16 * Math.Sin(i * Math.PI / 3), 11, P.White))) + Circle(48, 44, 11, P.Yellow) + Line(48, 62, 48, 80, P.GreenDark, 6),
        "beach" => Path("M48 78 L20 40 C26 20 70 20 76 40Z", P.Sand) + Path("M48 78 L34 32 M48 78 L48 26 M48 78 L62 32", null, Ink, 3.5),
        "forest" => Path("M48 14 C58 28 76 30 70 44 C82 50 76 66 62 62 L52 64 L52 82 L44 82 L44 64 L34 62 C20 66 14 50 26 44 C20 30 38 28 48 14Z", P.Orange),
        "snow" => string.Concat(Enumerable.Range(0, 3).Select(i => G(Rotate(i * 60, 48, 48), Line(48, 18, 48, 78, Ink, 10), Line(48, 18, 48, 78, P.White, 5), Path("M40 24 L48 32 L56 24 M40 72 L48 64 L56 72", null, P.White, 4)))),
        _ => Circle(48, 48, 22, P.Pink) + Ellipse(48, 48, 38, 9, null, Ink, 9, "transform=\"rotate(-20 48 48)\"") + Ellipse(48, 48, 38, 9, null, P.Yellow, 4, "transform=\"rotate(-20 48 48)\""),
    };

    static string StartLine(World w) => string.Concat(
        Rect(4, 0, 24, GroundH, 4, P.White, NearInk, 3),
        Rect(10, 0, 12, GroundH, 2, w.Accent, null, 0, "opacity=\"0.35\""));

    static string FinishLine(World w)
    {
        // 20 rows of 4 cells fill 40 by 200 px, with (i + j) % 2 alternating the colours. The 2 px
        // margin in the 44 px canvas leaves room for the outline, which is drawn last so that the
        // cells don't cover its inner half.
        var sb = new StringBuilder();
        const int cell = 10;
        for (int i = 0; i < GroundH / cell; i++)
            for (int j = 0; j < 4; j++)
                sb.Append(Rect(2 + j * cell, i * cell, cell, cell, 0, (i + j) % 2 == 0 ? P.White : NearInk, null, 0));
        sb.Append(Rect(2, 0, 4 * cell, GroundH, 0, null, NearInk, 3));
        return sb.ToString();
    }

    /// <summary>
    /// Only the dark squares are drawn: 18 of them, 24 px wide, alternate between y = 30 and y =
    /// 54, and the white banner supplies the other half of the chequer. The banner hides the tops
    /// of the posts, and its outline comes last.
    /// </summary>
    static string FinishArch(World w) => string.Concat(
        Rect(10, 40, 18, 330, 8, w.Accent), Rect(452, 40, 18, 330, 8, w.Accent),
        Rect(0, 20, 480, 70, 20, P.White),
        string.Concat(Enumerable.Range(0, 18).Select(i => Rect(24 + i * 24, 30 + (i % 2) * 24, 24, 24, 0, NearInk, null, 0))),
        Rect(0, 20, 480, 70, 20, null, NearInk, 5));

    /// <summary>
    /// The bar is centred on x = 16, a figure Build relies on when it combines the lines. GroundH /
    /// 40 gives five white bands, starting at y = 20, 60, 100, 140 and 180.
    /// </summary>
    static string TugCenter(World w) => string.Concat(
        Rect(6, 0, 20, GroundH, 4, P.Red, NearInk, 3),
        string.Concat(Enumerable.Range(0, GroundH / 40).Select(i => Rect(6, i * 40 + 20, 20, 12, 0, P.White, null, 0))));

    /// <summary>
    /// This bar is centred on x = 14, not 16 like the centre line, so the two need different
    /// offsets when placed.
    /// </summary>
    static string TugSide(World w) => Rect(6, 0, 16, GroundH, 4, P.White, NearInk, 3) + Rect(10, 0, 8, GroundH, 2, w.Accent, null, 0, "opacity=\"0.5\"");

    public static void Build(ArtStep art)
    {
        BuildRope(art);
        foreach (var w in All)
        {
            var dir = $"worlds/world{w.Number}";
            // Completes the JSON entry of a parallax sprite. The near layer is placed at 180, so
            // the ground, which has a higher layerOrder, overlaps its lowest 20 px; the far layer
            // is placed at 200. Speeds rise from 0.05 for the sky to 1.0 for the ground, so
            // distant layers seem to move less.
            void Meta(System.Text.Json.Nodes.JsonObject e, string layer, double speed, int order)
            {
                // Where its bottom edge goes, in pixels above the bottom of a 1280 × 720 screen.
                e["bottomAbove"] = layer switch { "far" => GroundH, "near" => GroundH - 20, _ => 0 };
                e["world"] = w.Number; e["worldName"] = w.NameEn; e["worldNameFr"] = w.NameFr;
                e["layer"] = layer; e["tiles"] = "horizontal"; e["scrollSpeed"] = speed; e["layerOrder"] = order;
            }
            art.Sprite($"{dir}/sky", Doc(0, 0, SkyW, SkyH, Sky(w), SkyDefs(w)), "parallax", $"{w.NameEn}: sky layer, fills the screen", extra: e => Meta(e, "sky", 0.05, 0));
            art.Sprite($"{dir}/far", Doc(0, 0, LayerW, FarH, Far(w)), "parallax", $"{w.NameEn}: far layer, its bottom on the top of the ground (behind the near layer)", extra: e => Meta(e, "far", 0.2, 1));
            art.Sprite($"{dir}/near", Doc(0, 0, LayerW, NearH, Near(w)), "parallax", $"{w.NameEn}: near layer, its bottom 20 px under the top of the ground", extra: e => Meta(e, "near", 0.5, 2));
            art.Sprite($"{dir}/ground", Doc(0, 0, GroundW, GroundH, Ground(w)), "parallax", $"{w.NameEn}: ground with four lanes, at the bottom of the screen", extra: e =>
            {
                Meta(e, "ground", 1.0, 3);
                e["laneY"] = new System.Text.Json.Nodes.JsonArray(50, 90, 130, 170);
            });
            art.Sprite($"{dir}/start_line", Doc(0, 0, 32, GroundH, StartLine(w)), "race-line", $"{w.NameEn}: start line across the ground", extra: e => e["world"] = w.Number);
            art.Sprite($"{dir}/finish_line", Doc(0, 0, 44, GroundH, FinishLine(w)), "race-line", $"{w.NameEn}: chequered finish line across the ground", extra: e => e["world"] = w.Number);
            art.Sprite($"{dir}/finish_arch", Doc(0, 0, 480, 380, FinishArch(w)), "race-line", $"{w.NameEn}: chequered arch standing over the finish line", extra: e => e["world"] = w.Number);
            art.Sprite($"{dir}/tug_line_center", Doc(0, 0, 32, GroundH, TugCenter(w)), "race-line", $"{w.NameEn}: tug-of-war centre line (red and white)", extra: e => e["world"] = w.Number);
            art.Sprite($"{dir}/tug_line_side", Doc(0, 0, 28, GroundH, TugSide(w)), "race-line", $"{w.NameEn}: tug-of-war winning line on each side", extra: e => e["world"] = w.Number);

            const double spacing = 300;
            // Subtracting each bar's own centre (16 or 14) puts the lines at x = 20, 320 and 620
            // of the 640 px canvas. The same spacing goes into the description and sideLineOffset,
            // so picture and data stay in step; a larger value would need a wider canvas.
            var lines = G(Translate(320 - 16, 0), TugCenter(w)) + G(Translate(320 - spacing - 14, 0), TugSide(w)) + G(Translate(320 + spacing - 14, 0), TugSide(w));
            art.Sprite($"{dir}/tug_lines", Doc(0, 0, 640, GroundH, lines), "race-line",
                $"{w.NameEn}: the tug-of-war lines in one picture: red centre line and a winning line {spacing} px to each side", extra: e =>
                {
                    e["world"] = w.Number;
                    e["sideLineOffset"] = spacing;
                });

            foreach (var state in new[] { "Locked", "Unlocked", "Complete" })
            {
                // The emblem is designed around (48, 48) and the badge is placed at (48, 46), so
                // it moves up 2 px to sit in the middle.
                var emblem = Ui.Badge(48, 46, 42, w.Accent) + G(Translate(0, -2), Emblem(w));
                // The order matters in each state: the padlock is added after the silhouette so
                // that it keeps its own colours, and the gold ring goes under the emblem while the
                // tick goes on top.
                var body = state switch
                {
                    "Locked" => Characters.Silhouette(emblem) + Ui.LockBadge(74, 74, 18),
                    "Complete" => Circle(48, 46, 45, null, P.Gold, 7) + emblem + Circle(76, 76, 16, P.Green) + Icons.Check(76, 76, 0.42),
                    _ => emblem,
                };
                // The switch expression binds tighter than +, so it picks only the suffix of the
                // description. The state names double as file names in lower case and as metadata,
                // so renaming one renames its sprite and must be matched in both switches.
                art.Sprite($"{dir}/icon_{state.ToLowerInvariant()}", Doc(0, 0, 96, 100, body), "icon",
                    $"{w.NameEn} statistics icon, {state}" + state switch { "Locked" => " (grey with a padlock)", "Complete" => " (gold ring and a tick)", _ => "" },
                    twoX: true, extra: e => { e["world"] = w.Number; e["state"] = state; });
            }
        }
    }

    /// <summary>The tug-of-war rope: a twisted rope with a red ribbon tied at its middle.</summary>
    static string Rope()
    {
        var sb = new StringBuilder(Rect(0, 10, 900, 20, 10, "#E9C48F", NearInk, 3));
        for (int i = 0; i < 60; i++) sb.Append(Path($"M{N(6 + i * 15)} 12 L{N(16 + i * 15)} 28", null, "#B98A55", 3));
        // The two tails mirror each other about x = 450, the middle of the 900 px rope, and the
        // knot is drawn over the point where they meet. Keep this centred, because the ribbon is
        // what the tug-of-war lines are read against.
        sb.Append(Path("M440 20 L420 44 L436 42 L442 52 L450 22Z", P.Red, NearInk, 2.5) + Path("M460 20 L480 44 L464 42 L458 52 L450 22Z", P.Red, NearInk, 2.5));
        sb.Append(Rect(436, 6, 28, 28, 8, P.Red, NearInk, 3));
        return sb.ToString();
    }

    /// <summary>
    /// One rope serves all the worlds, so it lies outside the world folders. Build already calls
    /// this method; calling both would submit the same sprite name twice. holdHeight is read from
    /// RabbitRig, so it follows the rig's value.
    /// </summary>
    public static void BuildRope(ArtStep art) =>
        art.Sprite("worlds/rope", Doc(0, 0, 900, 56, Rope()), "race-line", "Tug-of-war rope (its middle, the red ribbon, is the marker the lines are read against)", extra: e =>
        {
            e["holdHeight"] = RabbitRig.RopeHoldHeight;
            e["note"] = "holdHeight: pixels above the ground where the rabbits' paws hold the rope in the Pull and Pulled clips, at full rabbit size.";
        });

    /// <summary>
    /// Place this together with SkyDefsFragment for the same world, or its gradient reference has
    /// nothing to point to. As the seeds are fixed, the scenery matches the sprite that Build
    /// emits.
    /// </summary>
    public static string SkyFragment(World w) => Sky(w);
    public static string SkyDefsFragment(World w) => SkyDefs(w);
    public static string FarFragment(World w) => Far(w);
    public static string NearFragment(World w) => Near(w);
    public static string GroundFragment(World w) => Ground(w);
}
