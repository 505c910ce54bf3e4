/*
 * Ties the SVG sources under art to the pictures in the manifest, in both directions: each source
 * must render to the size of its picture, and each recorded source must exist. A last test checks
 * the number formatting used in those sources. Rendering runs in parallel and only reads the
 * shared manifest.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Tests;

public class SourceTests
{
    [Fact]
    public void Every_svg_source_rasterises_to_the_size_of_its_picture()
    {
        var svgs = Directory.EnumerateFiles(Repo.Art, "*.svg", SearchOption.AllDirectories).ToList();
        Assert.NotEmpty(svgs);
        // Several threads add to this at once, which a plain List does not support.
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(svgs, svg =>
        {
            var rel = Path.GetRelativePath(Repo.Art, svg).Replace('\\', '/');
            // An exception becomes one more problem, so a source that fails to render does not
            // hide the results of the others.
            try
            {
                using var bmp = Raster.Render(File.ReadAllText(svg), 1, out var w, out var h);
                // Dropping the last four characters removes ".svg": ui/icons/pause.svg looks up
                // ui/icons/pause.png.
                var entry = Repo.Entry(rel[..^4] + ".png");
                if (entry == null) { problems.Add("no picture for " + rel); return; }
                if ((int)entry["width"]! != w || (int)entry["height"]! != h) problems.Add($"size differs: {rel}");
                // Each pixel takes four bytes with alpha last, at indexes 3, 7, 11 and so on. If
                // all of those are 0 the picture is fully transparent.
                if (bmp.GetPixelSpan().ToArray().Where((_, i) => i % 4 == 3).All(a => a == 0)) problems.Add("draws nothing: " + rel);
            }
            catch (Exception ex) { problems.Add($"{rel}: {ex.Message}"); }
        });
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_picture_has_its_svg_source()
    {
        // Source paths start from the repository root, while addresses start from the assets
        // folder.
        var missing = Repo.Manifest.Where(e => e["source"] != null && !File.Exists(Path.Combine(Repo.Root, (string)e["source"]!)))
            .Select(e => (string)e["address"]!).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// The second case rounds to zero and must lose its minus sign as well, giving "0" and not
    /// "-0".
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-0.001, "0")]
    [InlineData(12.346, "12.35")]
    [InlineData(-3.5, "-3.5")]
    public void Numbers_in_sources_are_short_and_culture_free(double v, string text)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // French writes a decimal comma, so formatting with the current culture would give "12,35"
        // and fail.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try { Assert.Equal(text, S.N(v)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
