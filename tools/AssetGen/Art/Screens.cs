using System.Text;
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>Small screenshots for docs/art: each world with racing rabbits, the outfits, the clips and the UI.</summary>
public static class Screens
{
    const double W = 1280, H = 720, GroundTop = 520;

    /// <summary>A race scene of one world at its reference size (1280 × 720), as SVG markup.</summary>
    public static string RaceScene(Worlds.World w, double scroll, IReadOnlyList<(Dictionary<string, string> pieces, string clip, double t, double x)> runners)
    {
        var sb = new StringBuilder();
        string Tiled(string frag, double tileW, double speed, double y, double scale = 1)
        {
            var s = new StringBuilder();
            var off = -((scroll * speed) % (tileW * scale));
            for (var x = off; x < W; x += tileW * scale) s.Append(G($"translate({N(x)} {N(y)}) scale({N(scale)})", frag));
            return s.ToString();
        }
        sb.Append(Tiled(Worlds.SkyFragment(w), Worlds.SkyW, 0.05, 0, 1.0));
        sb.Append(Tiled(Worlds.FarFragment(w), Worlds.LayerW, 0.2, GroundTop - 80 - Worlds.FarH));
        sb.Append(Tiled(Worlds.NearFragment(w), Worlds.LayerW, 0.5, GroundTop + 20 - Worlds.NearH));
        sb.Append(Tiled(Worlds.GroundFragment(w), Worlds.GroundW, 1.0, GroundTop));
        int lane = 0;
        double[] lanes = [50, 90, 130, 170];
        foreach (var (pieces, clip, t, x) in runners)
        {
            var footY = GroundTop + lanes[lane++ % 4];
            sb.Append(G($"translate({N(x)} {N(footY)}) scale(0.62) translate(-120 {N(-RabbitRig.Ground)})",
                Ellipse(124, RabbitRig.Ground, 58, 9, Ink, null, 0, "opacity=\"0.18\""), Characters.Compose(pieces, clip, t)));
        }
        return sb.ToString();
    }

    public static void Build(Output output)
    {
        var defs = Wardrobe.ChestDefs();
        var heads = Wardrobe.HeadGear(); var eyes = Wardrobe.Eyes(); var mouths = Wardrobe.Mouths(); var chest = Wardrobe.Chest(); var feet = Wardrobe.FeetItems(); var fur = Wardrobe.FullBodyItems();
        var champions = Champions.All();
        var jobs = new List<Action>();
        foreach (var w in Worlds.All)
        {
            var i = w.Number;
            var runners = new List<(Dictionary<string, string>, string, double, double)>
            {
                (Characters.Dress(heads[(i + 1) % 6], eyes[(i + 2) % 6], mouths[(i + 3) % 6], chest[(i + 4) % 6], feet[0], fur[(i + 2) % 6]), "Run", 0.1, 520),
                (champions[i - 1].Pieces, "Sprint", 0.05, 760),
                (Characters.Dress(heads[i % 6], eyes[i % 6], mouths[i % 6], chest[i % 6], feet[i], fur[i % 6]), "Sprint", 0.2, 640),
                (Characters.Dress(heads[(i + 3) % 6], eyes[(i + 4) % 6], mouths[(i + 1) % 6], chest[(i + 2) % 6], feet[0], fur[(i + 4) % 6]), "Run", 0.3, 420),
            };
            var scene = RaceScene(w, 300 * i, runners);
            jobs.Add(() => output.WriteDoc($"world{i}.png", Raster.Png(Doc(0, 0, W, H, scene, Worlds.SkyDefsFragment(w) + defs), 0.5, out _, out _)));
        }
        // Outfits: six dressed rabbits and the five champions.
        var body = new StringBuilder(Rect(-40, -60, 1840, 780, 0, P.SkyLight, null, 0));
        for (int i = 0; i < 6; i++)
            body.Append(G(Translate(i * 300, 0), Characters.Compose(Characters.Dress(heads[i], eyes[i], mouths[i], chest[i], feet[i], fur[i]))));
        for (int i = 0; i < champions.Length; i++)
            body.Append(G(Translate(150 + i * 300, 380), Characters.Compose(champions[i].Pieces)));
        var outfits = Doc(-40, -60, 1840, 780, body.ToString(), defs);
        jobs.Add(() => output.WriteDoc("outfits.png", Raster.Png(outfits, 0.4, out _, out _)));
        // Clips: six frames of every animation.
        body.Clear();
        body.Append(Rect(-40, -60, 1840, RabbitRig.Clips.Length * 360 + 40, 0, P.Cream, null, 0));
        for (int r = 0; r < RabbitRig.Clips.Length; r++)
        {
            var clip = RabbitRig.Clips[r];
            body.Append(Path(Glyphs.Text(clip.Name, 40, 60, r * 360 + 40), Ink, null, 0));
            for (int f = 0; f < 5; f++)
                body.Append(G(Translate(200 + f * 320, r * 360), Characters.Compose(Characters.DefaultPieces(), clip.Name, clip.Duration * f / 5)));
        }
        var clips = Doc(-40, -60, 1840, RabbitRig.Clips.Length * 360 + 40, body.ToString(), defs);
        jobs.Add(() => output.WriteDoc("clips.png", Raster.Png(clips, 0.3, out _, out _)));
        Parallel.ForEach(jobs, j => j());
    }
}
