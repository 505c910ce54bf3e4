/*
 * Builds the outfits of the champions as dictionaries from piece name to SVG fragment. All takes
 * items from Wardrobe, recolours the chest, adds a hat and a medal and merges everything over a
 * set of fur pieces; Characters then crops and writes the result. Merge order matters, because a
 * later part replaces an earlier one with the same key. Items are picked by their position in the
 * Wardrobe lists, so reordering those lists changes the champions.
 */
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>The five world champions: each a rabbit with its own fur and fixed, themed outfit.</summary>
public static class Champions
{
    /// <summary>
    /// World goes into the output folder name, so it must be unique. Each key of Pieces must belong
    /// to a slot of the rig, because Characters.Build looks the slot up with First, which throws
    /// when there is none.
    /// </summary>
    public sealed record Champion(int World, string Name, Dictionary<string, string> Pieces);

    /// <summary>
    /// Copies the parts from left to right into a new dictionary: if two of them hold "hair_front",
    /// the right one stays. The inputs are not changed.
    /// </summary>
    static Dictionary<string, string> Merge(params Dictionary<string, string>[] parts)
    {
        var d = new Dictionary<string, string>();
        foreach (var p in parts) foreach (var (k, v) in p) d[k] = v;
        return d;
    }

    /// <summary>
    /// Drops the blink frame. Without that key, Characters.Compose keeps the eyes open even when a
    /// blink is asked for.
    /// </summary>
    static Dictionary<string, string> Pick(Item[] items, int i) => items[i].Pieces.Where(kv => kv.Key != "eyes_blink").ToDictionary();

    /// <summary>
    /// The point (x, y) is the centre of the disc. The ribbon is painted first so that the disc
    /// covers its tip: at (136, 190) it runs from (128, 168) down to (136, 184) and up to (144,
    /// 168), while the disc starts at y 180.
    /// </summary>
    static string Medal(double x, double y) => string.Concat(
        Path($"M{N(x - 8)} {N(y - 22)} L{N(x)} {N(y - 6)} L{N(x + 8)} {N(y - 22)}", null, P.Red, 6),
        Circle(x, y, 10, P.Gold, Ink, 3), Path(StarPath(x, y, 6, 2.6), P.YellowDark, null, 0));

    public static Champion[] All()
    {
        var chest = Wardrobe.Chest();
        var heads = Wardrobe.HeadGear();
        var eyes = Wardrobe.Eyes();
        var mouths = Wardrobe.Mouths();
        var feet = Wardrobe.FeetItems();

        // Appends the extra markup to the shirt, which paints it on top and lets it follow the
        // shirt's bone. The chest must have a "shirt" piece, or the lookup throws.
        Dictionary<string, string> Shirt(Dictionary<string, string> baseChest, string extra)
        {
            var d = new Dictionary<string, string>(baseChest);
            d["shirt"] = d["shirt"] + extra;
            return d;
        }

        // The number given to Pick for the feet is the champion's own world: 1 here, up to 5 for
        // Nova. Characters.Build marks the shoes whose id ends in that number as the reward of the
        // same world, so keep the two in step.
        var clover = Merge(
            Wardrobe.FullBody(new Wardrobe.Fur("#8C5A3C", P.Sand, "#F3A3B8", "#6E452E")),
            Wardrobe.Cap(P.Green, P.Lime),
            Pick(eyes, 0), Pick(mouths, 0),
            Shirt(Recolor(chest[2].Pieces, (P.Green, P.Lime), (P.GreenDark, "#7DB83A")), Medal(136, 190)),
            Pick(feet, 1));

        // The hat is split over two pieces, so each half takes the drawing order of its own slot
        // in the rig.
        var sunHat = new Dictionary<string, string>
        {
            ["hair_back"] = Ellipse(110, 82, 40, 9, "#E8C872"),
            ["hair_front"] = string.Concat(
                Ellipse(134, 80, 74, 14, "#F2D68A"),
                Path("M96 80 C96 40 172 40 172 80Z", "#F2D68A"),
                Path("M98 70 C120 76 150 76 170 70 L172 80 C150 84 120 84 97 80Z", P.Teal, Ink, 3)),
        };
        var coral = Merge(
            Wardrobe.FullBody(new Wardrobe.Fur("#F6CBA4", P.Cream, P.Pink, "#DDA982")),
            sunHat, Pick(eyes, 1), Pick(mouths, 1),
            Shirt(Recolor(chest[0].Pieces, (P.Blue, P.Teal), (P.BlueDark, "#1E9C91"), (P.Navy, P.Orange)),
                string.Concat(Path("M84 200 Q96 192 108 200 T132 200 T156 200", null, P.White, 4), Medal(140, 186))),
            Pick(feet, 2));

        var rangerHat = new Dictionary<string, string>
        {
            ["hair_front"] = string.Concat(
                Path("M70 82 C90 72 180 72 200 82 C190 90 80 90 70 82Z", "#7A5A2E"),
                Path("M100 80 C100 50 112 40 134 40 C156 40 168 50 168 80Z", "#9C7538"),
                Rect(100, 68, 68, 10, 2, P.RedDark, Ink, 3),
                Path("M150 66 C154 52 170 50 170 60 C170 68 160 70 150 66Z", P.Orange, Ink, 2.5)),
        };
        var maple = Merge(
            Wardrobe.FullBody(new Wardrobe.Fur("#D9823F", P.Cream, P.Pink, "#B8682C", LopEar: true)),
            rangerHat, Pick(eyes, 3), Pick(mouths, 3),
            Shirt(Recolor(chest[0].Pieces, (P.Blue, "#6E9A3A"), (P.BlueDark, "#557A2A"), (P.Navy, "#7A5A2E")),
                string.Concat(Rect(96, 176, 16, 14, 3, "#557A2A", Ink, 2.5), Medal(140, 190))),
            Pick(feet, 3));

        var beanie = new Dictionary<string, string>
        {
            ["hair_front"] = string.Concat(
                Path("M88 92 C84 46 184 40 184 90Z", P.Blue),
                Rect(82, 82, 106, 16, 8, P.White),
                Path("M104 60 L104 80 M124 52 L124 80 M144 52 L144 80 M164 60 L164 80", null, P.BlueDark, 3),
                Path(StarPath(134, 38, 14, 9, 9, 0), P.White, Ink, 3)),
        };
        var scarf = string.Concat(
            Path("M88 168 C104 180 140 180 156 166 L158 180 C140 192 104 192 86 180Z", P.Red, Ink, 3),
            Path("M100 180 L92 214 L106 216 L112 184Z", P.Red, Ink, 3),
            Path("M94 204 L108 206", null, P.White, 3));
        // The scarf comes before the medal in the string, so the medal hangs over it.
        var frost = Merge(
            Wardrobe.FullBody(new Wardrobe.Fur("#EEF4FF", P.White, P.PinkLight, "#C9D3EA")),
            beanie, Pick(eyes, 0), Pick(mouths, 4),
            Shirt(Recolor(chest[4].Pieces, (P.Purple, "#6FB7F2"), (P.PurpleDark, "#4A8FD0"), (P.GreyDark, P.Navy)), scarf + Medal(140, 196)),
            Pick(feet, 4));

        // The tinted disc and both rings share the centre (136, 92) and the radius 86. Change them
        // together, or the glass no longer fills its frame.
        var helmet = new Dictionary<string, string>
        {
            ["hair_back"] = Circle(136, 92, 86, P.SkyLight, null, 0, "opacity=\"0.35\""),
            ["hair_front"] = string.Concat(
                Circle(136, 92, 86, null, P.White, 8),
                Circle(136, 92, 86, null),
                Path("M86 46 C100 30 120 24 140 24", null, P.White, 6, "opacity=\"0.9\""),
                Rect(96, 168, 82, 16, 8, P.Silver)),
        };
        // The map turns red into white, but the medal is added after Recolor has run and so keeps
        // its red ribbon.
        var nova = Merge(
            Wardrobe.FullBody(new Wardrobe.Fur("#C9B6F2", "#F1EAFF", P.Pink, "#A894D8")),
            helmet, Pick(eyes, 2), Pick(mouths, 0),
            Shirt(Recolor(chest[5].Pieces, (P.Red, P.White), (P.RedDark, P.Silver), (P.Blue, P.Purple), (P.BlueDark, P.PurpleDark), (P.Yellow, P.Teal)), Medal(100, 190)),
            Pick(feet, 5));

        return
        [
            new(1, "Clover", clover),
            new(2, "Coral", coral),
            new(3, "Maple", maple),
            new(4, "Frost", frost),
            new(5, "Nova", nova),
        ];
    }

    static Dictionary<string, string> Recolor(Dictionary<string, string> pieces, params (string from, string to)[] map)
    {
        var d = new Dictionary<string, string>();
        foreach (var (k, v) in pieces)
        {
            var s = v;
            // The quotes make a colour match only as a whole attribute value. Pairs run one after
            // another on the same text, so with (A, B) and then (B, C) an A would end as C; keep a
            // new colour out of the sources of later pairs.
            foreach (var (from, to) in map) s = s.Replace($"\"{from}\"", $"\"{to}\"", StringComparison.OrdinalIgnoreCase);
            d[k] = s;
        }
        return d;
    }
}
