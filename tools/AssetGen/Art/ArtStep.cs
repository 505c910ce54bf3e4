using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using MathRace.AssetGen.Core;
using SkiaSharp;

namespace MathRace.AssetGen.Art;

/// <summary>Collects the pictures of the art step and rasterises them in parallel.</summary>
public sealed class ArtStep(Output output)
{
    readonly ConcurrentQueue<Action> _jobs = new();
    public Output Output { get; } = output;

    /// <summary>
    /// Queues one picture: its SVG source goes to art/NAME.svg and its PNG to assets/NAME.png
    /// (and assets/NAME@2x.png when the UI scales it).
    /// </summary>
    public void Sprite(string name, string svg, string kind, string purpose, bool twoX = false, Action<JsonObject>? extra = null)
    {
        _jobs.Enqueue(() =>
        {
            Output.WriteSource(name + ".svg", svg);
            foreach (var scale in twoX ? new[] { 1, 2 } : [1])
            {
                var png = Raster.Png(svg, scale, out var w, out var h);
                var address = scale == 1 ? name + ".png" : name + "@2x.png";
                var e = Output.WriteAsset(address, png, kind, purpose);
                e["width"] = w;
                e["height"] = h;
                e["scale"] = scale;
                e["source"] = "art/" + name + ".svg";
                extra?.Invoke(e);
            }
        });
    }

    public void Run()
    {
        var list = _jobs.ToArray();
        _jobs.Clear();
        Parallel.ForEach(list, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
    }

    /// <summary>The pixel bounds of what an SVG fragment draws inside a frame (x, y, w, h in 1× pixels).</summary>
    public static SKRectI Bounds(string fragment, string defs, double fx, double fy, double fw, double fh)
    {
        using var bmp = Raster.Render(S.Doc(fx, fy, fw, fh, fragment, defs), 1, out var w, out var h);
        int minX = w, minY = h, maxX = -1, maxY = -1;
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (span[(y * w + x) * 4 + 3] > 0)
                {
                    if (x < minX) minX = x; if (x > maxX) maxX = x;
                    if (y < minY) minY = y; if (y > maxY) maxY = y;
                }
        if (maxX < 0) return SKRectI.Empty;
        return new SKRectI(minX + (int)fx, minY + (int)fy, maxX + 1 + (int)fx, maxY + 1 + (int)fy);
    }
}
