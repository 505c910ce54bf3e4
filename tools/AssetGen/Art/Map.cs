/*
 * Draws the tall world map, its level markers, the trail dot and small stars, and the tutorial
 * backgrounds, handing each one to ArtStep as an SVG document with metadata. Map stacks one
 * scenery band per entry of Worlds.All and then lays a road through the points from LevelPoints.
 * The same points are exported with the map picture, so markers placed from the metadata sit on
 * the drawn road. Append order is paint order: later shapes cover earlier ones.
 */
using System.Text;
using System.Text.Json.Nodes;
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

public static partial class Ui
{
    public const int MapW = 1280, MapH = 3200, LevelsPerWorld = 8;

    /// <summary>Points of the winding road on the world map, one per level, from the bottom (level 1) up.</summary>
    public static List<(double x, double y)> LevelPoints()
    {
        var pts = new List<(double, double)>();
        int total = Worlds.All.Length * LevelsPerWorld;
        for (int i = 0; i < total; i++)
        {
            // With five worlds there are 40 points: y falls from 3030 at i = 0 to 130 at i = 39,
            // about 74.4 per level, while x swings between 310 and 970. Level 2 (i = 1) lands at
            // (832, 2956).
            var y = MapH - 170 - i * (MapH - 300) / (double)(total - 1);
            var x = MapW / 2 + 330 * Math.Sin(i * 0.62);
            pts.Add((Math.Round(x), Math.Round(y)));
        }
        return pts;
    }

    static void Map(ArtStep art)
    {
        var sb = new StringBuilder();
        var band = MapH / (double)Worlds.All.Length;
        var defs = new StringBuilder();
        foreach (var w in Worlds.All)
        {
            // Numbers count from 1 at the foot of the map. With five worlds a band is 640 high, so
            // world 1 starts at y 2560 and world 5 at y 0.
            var top = MapH - band * w.Number;
            defs.Append(LinearGradient($"map{w.Number}", 0, top, 0, top + band, (0, w.SkyTop), (1, w.SkyBottom)));
            // The two extra pixels make the bands overlap: world 2's sky reaches y 2562 and covers
            // the top edge of world 1, so no gap shows at the seam.
            sb.Append(Rect(0, top, MapW, band + 2, 0, $"url(#map{w.Number})", null, 0));
            // The world's far and near scenery, scaled down, along the bottom of its band.
            sb.Append(G($"translate(0 {N(top + band - 360)}) scale(0.625 0.7)", Worlds.FarFragment(w)));
            sb.Append(G($"translate(0 {N(top + band - 250)}) scale(0.625 0.6)", Worlds.NearFragment(w)));
            sb.Append(Rect(0, top + band - 60, MapW, 60, 0, w.Ground, null, 0));
            // World title plate.
            sb.Append(G($"translate({MapW - 190} {N(top + 30)}) scale(1.5)", Badge(48, 46, 42, w.Accent) + Worlds.Emblem(w)));
        }
        var pts = LevelPoints();
        // The road enters from 120 pixels below level 1 in a vertical line, which matches the
        // vertical direction of the first curve.
        var road = new StringBuilder($"M{N(pts[0].x)} {N(pts[0].y + 120)} L{N(pts[0].x)} {N(pts[0].y)}");
        for (int i = 1; i < pts.Count; i++)
        {
            var (x0, y0) = pts[i - 1]; var (x1, y1) = pts[i];
            // Both control points sit at the middle height, one under each end's x. The curve
            // therefore leaves and reaches each level point vertically, and neighbouring pieces
            // join without a kink.
            road.Append($" C{N(x0)} {N((y0 + y1) / 2)} {N(x1)} {N((y0 + y1) / 2)} {N(x1)} {N(y1)}");
        }
        // One path is stroked three times: 58 wide in ink, 48 wide in sand, which leaves a 5 pixel
        // edge on each side, then the dashed centre line.
        sb.Append(Path(road.ToString(), null, Ink, 58) + Path(road.ToString(), null, P.Sand, 48) + Path(road.ToString(), null, P.White, 6, "stroke-dasharray=\"18 22\" opacity=\"0.9\""));
        var points = new JsonArray(pts.Select(p => (JsonNode)new JsonArray(p.x, p.y)).ToArray());
        art.Sprite("ui/map/world_map", Doc(0, 0, MapW, MapH, sb.ToString(), defs.ToString()), "map",
            "World map background: five worlds stacked from world 1 at the bottom to world 5 at the top, joined by a road", extra: e =>
            {
                e["levelPoints"] = points;
                e["levelsPerWorld"] = LevelsPerWorld;
                e["note"] = "levelPoints: the centre of each level marker on the road, level 1 first; the last level of each world is its champion.";
            });

        string Plate(string face, bool pressed, string glyph)
        {
            // A pressed marker loses its lip and its face drops from y 44 to y 50. The glyph is
            // shifted by the same 6 pixels, so it must be drawn for the raised position.
            var top = pressed ? 8 : 2;
            return string.Concat(pressed ? "" : Circle(48, 52, 42, Colors.Darken(face, 0.3)), Circle(48, 44 + (top - 2), 42, face), G(Translate(0, top - 2), glyph));
        }
        foreach (var pressed in new[] { false, true })
        {
            var sfx = pressed ? "_pressed" : "";
            var st = pressed ? "pressed" : "display";
            art.Sprite($"ui/map/level_locked{sfx}", Doc(0, 0, 96, 100, Plate(P.Grey, pressed, G("translate(6 2) scale(0.88)", Icons.Padlock(48, 50, false)))), "level-marker",
                $"Level marker, locked (grey, padlock), {st}", twoX: true, extra: e => { e["state"] = "Locked"; e["look"] = st; });
            art.Sprite($"ui/map/level_unlocked{sfx}", Doc(0, 0, 96, 100, Plate(P.Orange, pressed, Circle(48, 44, 30, P.White, Ink, 3))), "level-marker",
                $"Level marker, open (orange with a white disc for the level number), {st}", twoX: true, extra: e => { e["state"] = "Unlocked"; e["look"] = st; });
            art.Sprite($"ui/map/level_completed{sfx}", Doc(0, 0, 96, 100, Plate(P.Green, pressed, Circle(48, 44, 30, P.White, Ink, 3) + Circle(80, 16, 14, P.White, Ink, 3) + Icons.Check(80, 16, 0.38, P.Green))), "level-marker",
                $"Level marker, completed (green, tick badge), {st}", twoX: true, extra: e => { e["state"] = "Completed"; e["look"] = st; });
            art.Sprite($"ui/map/level_champion{sfx}", Doc(0, 0, 96, 100, Plate(P.Gold, pressed, Icons.Crown(48, 48))), "level-marker",
                $"Champion level marker (gold, crown), {st}", twoX: true, extra: e => { e["state"] = "Champion"; e["look"] = st; });
        }
        art.Sprite("ui/map/trail_dot", Doc(0, 0, 24, 24, Circle(12, 12, 8, P.White)), "map", "Dot of the trail between levels", twoX: true);
        art.Sprite("ui/map/star_small_earned", Doc(0, 0, 36, 36, StarEarned(18, 19, 15)), "star", "Small star under a level marker, earned", twoX: true, extra: e => e["state"] = "earned");
        art.Sprite("ui/map/star_small_empty", Doc(0, 0, 36, 36, Path(StarPath(18, 19, 15, 7.5), P.GreyLight, Ink, 3)), "star", "Small star under a level marker, not earned (hollow)", twoX: true, extra: e => e["state"] = "empty");

        // Tutorial page backgrounds, one per game mode.
        var modes = new[] { ("competition", 1), ("championship", 5), ("sprint", 2), ("marathon", 3), ("study", 4), ("tugofwar", 1) };
        var wdefs = Wardrobe.ChestDefs();
        foreach (var (mode, world) in modes)
        {
            // The mode table holds world numbers, which start at 1, while the array index starts
            // at 0.
            var w = Worlds.All[world - 1];
            // First throws if Icons.All has no entry named "mode_" plus the mode, so a new mode
            // needs its icon too.
            var icon = Icons.All.First(i => i.Name == "mode_" + mode);
            var body = string.Concat(
                G("scale(0.625)", Worlds.SkyFragment(w)),
                G("translate(0 130) scale(0.4 0.5)", Worlds.FarFragment(w)),
                G("translate(0 190) scale(0.4 0.4)", Worlds.NearFragment(w)),
                G("translate(0 340) scale(0.625 0.5)", Worlds.GroundFragment(w)),
                G("translate(70 96) scale(0.9)", Characters.Compose(Characters.DefaultPieces(), mode == "tugofwar" ? "Pull" : "Run", 0.1)),
                G("translate(380 60) scale(1.8)", Badge(48, 46, 42, icon.Badge) + icon.Glyph()));
            art.Sprite($"ui/tutorial/tutorial_{mode}", DocSized(0, 0, 640, 440, 640, 440, body, Worlds.SkyDefsFragment(w) + wdefs), "tutorial-background",
                $"Tutorial page background for the {mode} mode", extra: e => e["mode"] = mode);
        }
    }
}
