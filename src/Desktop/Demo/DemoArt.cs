/*
 * Prepares the canvas for UI demos and paints textures pixel by pixel on the CPU. Each painter
 * computes a shape per pixel and writes only the pixels the shape covers. The ridge and the clouds
 * take their randomness from a seed, so equal arguments give equal pictures. The star goes through
 * a polygon fill that relies on a point-in-polygon test.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Desktop.Demo;

/// <summary>Pictures for the engine demo, drawn in code (no files needed).</summary>
public static class DemoArt
{
    /// <summary>
    /// The UI demos' start: the game's fonts installed, an event system, and a canvas scaled from 1280×720
    /// (<paramref name="match"/> between width and height) with a full-screen background; returns the canvas.
    /// </summary>
    public static Canvas ScaledCanvas(string name, Color background, float match = 0f)
    {
        // Fonts are swapped only while the engine's default is still in use, so a font chosen
        // earlier, or by a previous call, stays.
        if (Text.DefaultFont == Font.Default && Fonts.Folder is not null)
        {
            Text.DefaultFont = Fonts.Regular;
            Text.DefaultBoldFont = Fonts.Bold;
        }
        if (EventSystem.Current is null) EventSystem.Create();
        var canvas = Canvas.Create(name);
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        UiBuild.Stretch("Background", canvas.RectTransform).GameObject.AddComponent<Image>().Color = background;
        return canvas;
    }

    /// <summary>A horizontally seamless band of hills: the ridge is a sum of sines with whole periods across the width.</summary>
    public static Texture Ridge(int width, int height, Color fill, Color top, float baseLine, float amplitude, int seed)
    {
        var tex = new Texture(width, height, null, $"ridge{seed}");
        var rng = new Random(seed);
        var waves = new (int F, float A, float P)[4];
        // The frequency is a whole number, from 2 to 4 for the first wave and 5, 9 or 13 for the
        // last, so each sine ends where it began and the edges meet. Dividing the amplitude by i +
        // 1 limits the faster waves.
        for (var i = 0; i < waves.Length; i++) waves[i] = (1 + rng.Next(1, 4) * (i + 1), (float)rng.NextDouble() / (i + 1), (float)(rng.NextDouble() * Math.PI * 2));
        for (var x = 0; x < width; x++)
        {
            float h = 0;
            foreach (var (f, a, p) in waves) h += a * MathF.Sin(x * f * MathF.Tau / width + p);
            // Rows at or below the ridge are painted, the first four in the top colour. With
            // height 100, baseLine 0.5, amplitude 0.1 and h = 1 the ridge is row 40: rows 40 to 43
            // are top, the rest fill.
            var ridge = height * (baseLine - amplitude * h);
            for (var y = 0; y < height; y++)
            {
                if (y < ridge) continue;
                var c = y < ridge + 4 ? top : fill;
                tex.SetPixel(x, y, c);
            }
        }
        return tex;
    }

    /// <summary>Soft clouds on a clear background, seamless horizontally.</summary>
    public static Texture Clouds(int width, int height, int seed)
    {
        var tex = new Texture(width, height, null, "clouds");
        var rng = new Random(seed);
        var blobs = new List<(float X, float Y, float R)>();
        for (var i = 0; i < 14; i++) blobs.Add(((float)rng.NextDouble() * width, height * (0.25f + 0.4f * (float)rng.NextDouble()), 12 + 22 * (float)rng.NextDouble()));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float a = 0;
                foreach (var (bx, by, r) in blobs)
                {
                    // The shorter way round the width makes a cloud continue across the seam. At
                    // width 256, x = 250 and bx = 4 are 246 apart directly but 10 around the edge.
                    var dx = MathF.Min(MathF.Abs(x - bx), width - MathF.Abs(x - bx));
                    // Weighting the vertical part by 2.2 flattens each blob to about two thirds of
                    // its width.
                    var d = MathF.Sqrt(dx * dx + (y - by) * (y - by) * 2.2f);
                    // Overlapping blobs keep the strongest cover instead of adding up. Cover fades
                    // to zero over the last 6 units before the radius.
                    a = MathF.Max(a, Math.Clamp((r - d) / 6f, 0, 1));
                }
                if (a > 0) tex.SetPixel(x, y, new Color(255, 255, 255, (byte)(a * 230)));
            }
        return tex;
    }

    /// <summary>Frames of a turning star, side by side in one texture.</summary>
    public static (Texture Sheet, Sprite[] Frames) StarFrames(int frames, int size, Color color)
    {
        var tex = new Texture(frames * size, size, null, "star");
        var sprites = new Sprite[frames];
        for (var f = 0; f < frames; f++)
        {
            // A five-pointed star looks the same after a fifth of a turn, so the frames share only
            // 72 degrees: 8 frames step 9 degrees each, and the last leads back into the first.
            var angle = f * MathF.Tau / 5 / frames;
            // The width narrows from full to about 0.55 halfway through and widens again, which
            // also closes the loop.
            var squash = 0.55f + 0.45f * MathF.Abs(MathF.Cos(f * MathF.PI / frames));
            var pts = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                // Even points are tips and odd points are notches. The quarter turn taken off the
                // angle below puts the first tip at the top in frame 0.
                var r = (i % 2 == 0 ? 0.46f : 0.2f) * size;
                var a = angle + i * MathF.PI / 5 - MathF.PI / 2;
                pts[i] = new Vector2(size / 2f + MathF.Cos(a) * r * squash, size / 2f + MathF.Sin(a) * r);
            }
            FillPolygon(tex, f * size, pts, color, new Color(120, 70, 0));
            sprites[f] = new Sprite(tex, new RectF(f * size, 0, size, size), new Vector2(0.5f, 0.5f), size) { Name = $"star{f}" };
        }
        return (tex, sprites);
    }

    /// <summary>A rounded panel with a darker rim, made to be nine-sliced with a 16-pixel border.</summary>
    public static Sprite Panel(Color fill, Color rim)
    {
        const int s = 48, r = 14;
        var tex = new Texture(s, s, null, "panel");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // The nearest point of the inner square (14 to 33) serves as corner centre, so one
                // distance test handles corners and straight sides. On row 20, x = 0 gives d = 14
                // and alpha 0, x = 1 and 2 give the rim, and x = 3 onwards the fill.
                var cx = Math.Clamp(x, r, s - 1 - r);
                var cy = Math.Clamp(y, r, s - 1 - r);
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d > r) continue;
                var edge = Math.Clamp(r - d, 0, 1);
                var c = d > r - 3 ? rim : fill;
                tex.SetPixel(x, y, c with { A = (byte)(c.A * edge) });
            }
        // The 16-pixel border exceeds the corner radius of 14, so the curves stay inside the
        // slices that are not stretched.
        return new Sprite(tex, null, new Vector2(0.5f, 0.5f), 400) { Border = new Vector4(16, 16, 16, 16), Name = "panel" };
    }

    /// <summary>
    /// Fills one square cell of the sheet, as wide as the texture is high. Points are relative to
    /// the cell, and ox moves only the written pixels.
    /// </summary>
    private static void FillPolygon(Texture tex, int ox, Vector2[] pts, Color fill, Color outline)
    {
        var size = tex.Height;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (!Inside(pts, p)) continue;
                var near = false;
                for (var k = 0; k < 8 && !near; k++)
                {
                    // Eight probes 2.2 pixels around the pixel centre look for the outside. One
                    // hit is enough to make it an outline pixel, so the outline grows inwards.
                    var q = p + new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * 2.2f;
                    near = !Inside(pts, q);
                }
                tex.SetPixel(ox + x, y, near ? outline : fill);
            }
    }

    /// <summary>
    /// Even-odd test: each edge crossed by a ray from p towards larger X flips the answer. The
    /// first comparison rejects horizontal edges, so the division never has a zero divisor.
    /// Starting j at the last point closes the polygon.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
