/*
 * Renders documentation pictures: a race scene per world, a sheet of outfits, a sheet of clip
 * poses, a tug of war and a sheet of interface sprites. Build composes the SVG scenes in order on
 * one thread and queues a job for each picture; the jobs, which rasterise and write, run in
 * parallel at the end. RaceScene is also used by the interface art for the menu background.
 * UiSheet differs from the rest because it reads finished PNGs from the assets folder, so those
 * must be written before Build runs.
 */
using System.Text;
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>Small screenshots for docs/art: each world with racing rabbits, the outfits, the clips and the UI.</summary>
public static class Screens
{
    /// <summary>
    /// GroundTop is the y where the ground strip starts; the scenery layers and the runners' lanes
    /// are placed from it.
    /// </summary>
    const double W = 1280, H = 720, GroundTop = 520;

    /// <summary>A race scene of one world at its reference size (1280 × 720), as SVG markup.</summary>
    public static string RaceScene(Worlds.World w, double scroll, IReadOnlyList<(Dictionary<string, string> pieces, string clip, double t, double x)> runners)
    {
        var sb = new StringBuilder();
        // Repeats one layer across the scene, moved left by a share of the scroll. The remainder
        // keeps the offset within one tile, so the first tile starts at or left of the edge,
        // provided scroll is not negative. For a scroll of 300 and a speed of 0.05, the shift of
        // 15 becomes an offset of -16, because 7.5 rounds to 8.
        string Tiled(string frag, double tileW, double speed, double y, double scale = 1)
        {
            var s = new StringBuilder();
            // Tiles start on even pixels, so the half-size screenshots put every seam on a pixel edge.
            var off = -2 * Math.Round((scroll * speed) % (tileW * scale) / 2);
            for (var x = off; x < W; x += tileW * scale) s.Append(G($"translate({N(x)} {N(y)}) scale({N(scale)})", frag));
            return s.ToString();
        }
        // Layers go from far to near, and nearer ones move faster, from 0.05 of the scroll for the
        // sky to all of it for the ground. The near layer reaches 20 pixels below GroundTop, and
        // the ground painted after it covers that part.
        sb.Append(Tiled(Worlds.SkyFragment(w), Worlds.SkyW, 0.05, 0, 1.0));
        sb.Append(Tiled(Worlds.FarFragment(w), Worlds.LayerW, 0.2, GroundTop - Worlds.FarH));
        sb.Append(Tiled(Worlds.NearFragment(w), Worlds.LayerW, 0.5, GroundTop + 20 - Worlds.NearH));
        sb.Append(Tiled(Worlds.GroundFragment(w), Worlds.GroundW, 1.0, GroundTop));
        int lane = 0;
        double[] lanes = [50, 90, 130, 170];
        foreach (var (pieces, clip, t, x) in runners)
        {
            // Feet land at y 570, 610, 650 and 690 in list order, so a later runner is lower and
            // painted in front. A fifth runner would return to the first lane but still be painted
            // last.
            var footY = GroundTop + lanes[lane++ % 4];
            // Read from right to left: the point (120, 296) between the paws moves to the origin,
            // the rabbit shrinks to 0.62, and that point then goes to (x, footY). The shadow stays
            // outside Compose, so it does not hop with the body.
            sb.Append(G($"translate({N(x)} {N(footY)}) scale(0.62) translate(-120 {N(-RabbitRig.Ground)})",
                Ellipse(124, RabbitRig.Ground, 58, 9, Ink, null, 0, "opacity=\"0.18\""), Characters.Compose(pieces, clip, t)));
        }
        return sb.ToString();
    }

    public static void Build(Output output)
    {
        // These definitions go into each document here that shows rabbits.
        var defs = Wardrobe.ChestDefs();
        var heads = Wardrobe.HeadGear(); var eyes = Wardrobe.Eyes(); var mouths = Wardrobe.Mouths(); var chest = Wardrobe.Chest(); var feet = Wardrobe.FeetItems(); var fur = Wardrobe.FullBodyItems();
        var champions = Champions.All();
        var jobs = new List<Action>();
        foreach (var w in Worlds.All)
        {
            // World numbers from 1 to 5 index the lists directly or modulo 6, so each wardrobe
            // list needs at least six entries and there must be a champion for each world.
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
        // The text is copied out here, before the shared builder is cleared and reused, so the
        // queued job keeps its own picture.
        var outfits = Doc(-40, -60, 1840, 780, body.ToString(), defs);
        jobs.Add(() => output.WriteDoc("outfits.png", Raster.Png(outfits, 0.4, out _, out _)));
        // Clips: six frames of every animation.
        body.Clear();
        body.Append(Rect(-40, -60, 1840, RabbitRig.Clips.Length * 360 + 40, 0, P.Cream, null, 0));
        for (int r = 0; r < RabbitRig.Clips.Length; r++)
        {
            var clip = RabbitRig.Clips[r];
            body.Append(Path(Glyphs.Text(clip.Name, 40, 60, r * 360 + 40), Ink, null, 0));
            // Five poses per row, at 0, 1/5, 2/5, 3/5 and 4/5 of the clip. For "Run" these are 0
            // to 0.4 s; the pose at the full duration is not drawn.
            for (int f = 0; f < 5; f++)
                body.Append(G(Translate(200 + f * 320, r * 360), Characters.Compose(Characters.DefaultPieces(), clip.Name, clip.Duration * f / 5)));
        }
        var clips = Doc(-40, -60, 1840, RabbitRig.Clips.Length * 360 + 40, body.ToString(), defs);
        jobs.Add(() => output.WriteDoc("clips.png", Raster.Png(clips, 0.3, out _, out _)));
        jobs.Add(() => output.WriteDoc("ui.png", UiSheet(output)));
        // Tug of war: the player pulls on the left, the opponent (mirrored) is dragged on the right.
        {
            var w = Worlds.All[2];
            var tug = new StringBuilder(RaceScene(w, 0, []));
            const double foot = GroundTop + 110, scale = 0.62;
            // The paws are 128 pixels above the ground at full size, so at scale 0.62 the rope's
            // centre is at 630 - 79.36, about y 550.6.
            var ropeY = foot - RabbitRig.RopeHoldHeight * scale;
            string Rabbit(Dictionary<string, string> pieces, string clip, double x, bool mirror) =>
                G($"translate({N(x)} {N(foot)}) scale({N(mirror ? -scale : scale)} {N(scale)}) translate(-120 {N(-RabbitRig.Ground)})",
                    Ellipse(124, RabbitRig.Ground, 58, 9, Ink, null, 0, "opacity=\"0.18\""), Characters.Compose(pieces, clip, 0.15));
            // The rope goes in before the rabbits, so their paws are painted over it. It runs from
            // x 438.6 to 816.6, just inside both rabbits.
            tug.Append(Rect(420 + 30 * scale, ropeY - 6, 860 - 420 - 100 * scale, 12, 6, "#E9C48F", Ink, 3) + Rect(626, ropeY - 11, 24, 22, 7, P.Red, Ink, 3));
            tug.Append(Rabbit(Characters.DefaultPieces(), "Pull", 420, false));
            tug.Append(Rabbit(Characters.Dress(heads[4], eyes[1], mouths[1], chest[3], feet[0], fur[2]), "Pulled", 860, true));
            var tugSvg = Doc(0, 0, W, H, tug.ToString(), Worlds.SkyDefsFragment(w) + defs);
            jobs.Add(() => output.WriteDoc("tugofwar.png", Raster.Png(tugSvg, 0.5, out _, out _)));
        }
        // The jobs run at the same time, so they may share only finished strings and must each
        // write a different file name. An exception in one of them comes out of this call wrapped
        // in an AggregateException.
        Parallel.ForEach(jobs, j => j());
    }

    /// <summary>A sheet of interface pictures, laid out from the PNGs just written: icons, then states side by side.</summary>
    static byte[] UiSheet(Output output)
    {
        const int w = 1200, h = 760;
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        using var canvas = new SkiaSharp.SKCanvas(bmp);
        canvas.Clear(new SkiaSharp.SKColor(0xEE, 0xF3, 0xFA));
        using var paint = new SkiaSharp.SKPaint { IsAntialias = true };
        var sampling = new SkiaSharp.SKSamplingOptions(SkiaSharp.SKCubicResampler.Mitchell);
        // Draws a sprite at the given height, keeps its proportions and returns the width used. A
        // missing file returns 0 and draws nothing, so a renamed sprite leaves a gap here instead
        // of an error.
        float Put(string address, float x, float y, float height)
        {
            var path = System.IO.Path.Combine(output.AssetsDir, address);
            if (!File.Exists(path)) return 0;
            using var img = SkiaSharp.SKImage.FromEncodedData(path);
            var width = img.Width * height / img.Height;
            canvas.DrawImage(img, new SkiaSharp.SKRect(x, y, x + width, y + height), sampling, paint);
            return width;
        }
        int i = 0;
        foreach (var (name, _, _, _) in Icons.All)
        {
            // Sixteen icons per row. Three rows end above the button row at y 250, so more than 48
            // icons would run into it.
            Put($"ui/icons/{name}.png", 16 + (i % 16) * 73, 12 + (i / 16) * 74, 70);
            i++;
        }
        float y0 = 250;
        string[] row1 = ["ui/buttons/button_green_normal.png", "ui/buttons/button_green_pressed.png", "ui/buttons/button_green_disabled.png", "ui/toggles/switch_on.png", "ui/toggles/switch_off.png",
            "ui/toggles/chip_on.png", "ui/toggles/chip_off.png", "ui/toggles/checkbox_on.png", "ui/toggles/checkbox_off.png", "ui/tabs/tab_selected.png", "ui/tabs/tab_normal.png"];
        float x = 16;
        // This row flows by each picture's real width, while the next one uses fixed steps of 90
        // pixels, where a missing file leaves an empty cell.
        foreach (var a in row1) x += Put(a, x, y0, 56) + 12;
        string[] row2 = ["ui/map/level_locked.png", "ui/map/level_unlocked.png", "ui/map/level_completed.png", "ui/map/level_champion.png", "ui/rewards/star_earned.png", "ui/rewards/star_empty.png",
            "ui/feedback/good.png", "ui/feedback/wrong.png", "worlds/world1/icon_locked.png", "worlds/world1/icon_unlocked.png", "worlds/world1/icon_complete.png",
            "characters/champions/world2/portrait_locked.png", "characters/champions/world2/portrait.png"];
        x = 16;
        foreach (var a in row2) { Put(a, x, y0 + 90, 80); x += 90; }
        x = 16;
        for (int rank = 1; rank <= 4; rank++) { Put($"ui/rewards/trophy_rank{rank}.png", x, y0 + 190, 110); x += 112; }
        foreach (var a in new[] { "ui/countdown/countdown_3.png", "ui/countdown/countdown_2.png", "ui/countdown/countdown_1.png" }) { Put(a, x, y0 + 190, 110); x += 112; }
        Put("ui/countdown/go_fr.png", x, y0 + 200, 96);
        x = 16;
        foreach (var k in new[] { "7", "8", "9", "erase", "0", "confirm" }) { Put($"ui/keypad/key_{k}.png", x, y0 + 320, 96); x += 96; }
        Put("ui/keypad/key_5_pressed.png", x, y0 + 320, 96); x += 110;
        Put("ui/logo/logo_fr.png", x, y0 + 310, 190);
        // Drawing is finished before the bitmap's pixels are encoded.
        canvas.Flush();
        return Raster.EncodePng(bmp);
    }
}
