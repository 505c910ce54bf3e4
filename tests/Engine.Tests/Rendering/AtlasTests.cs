/*
 * Checks how pictures are packed into shared texture pages. ShelfPacker places rectangles inside
 * one page, while AtlasPlanner picks a page by size, filter and wrapping, opens further pages as
 * they fill, and falls back to standalone textures. The tests look at positions and page numbers
 * only, so no pixels are involved.
 */
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.RenderingTests;

public class AtlasTests
{
    public static TheoryData<int, int[]> Batches() => new()
    {
        { 256, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 } },
        { 256, new[] { 30, 12, 50, 7, 64, 64, 3, 90, 20, 20, 20, 41 } },
        { 128, new[] { 60, 60, 60, 60, 2, 2, 2, 2, 2, 2, 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Packed_rectangles_stay_inside_the_page_and_keep_a_gutter(int page, int[] sizes)
    {
        var p = new ShelfPacker(page, page, 1);
        var placed = new List<RectF>();
        foreach (var s in sizes)
        {
            // A refusal is allowed here, as a batch may be too big for its page; only rectangles
            // that were accepted are checked.
            if (!p.TryPack(s, s / 2 + 1, out var x, out var y)) continue;
            var r = new RectF(x, y, s, s / 2 + 1);
            Assert.True(r.X >= 1 && r.Y >= 1 && r.XMax <= page - 1 && r.YMax <= page - 1, $"{r} leaves the page");
            foreach (var o in placed)
            {
                // Growing the earlier rectangle by one pixel on each side turns a missing gutter
                // into an overlap.
                var grown = new RectF(o.X - 1, o.Y - 1, o.Width + 2, o.Height + 2);
                Assert.False(grown.Overlaps(r), $"{r} touches {o}");
            }
            placed.Add(r);
        }
        // Without this, a packer that refused everything would pass.
        Assert.NotEmpty(placed);
    }

    [Fact]
    public void A_full_page_refuses_more()
    {
        var p = new ShelfPacker(64, 64, 1);
        var n = 0;
        while (p.TryPack(30, 30, out _, out _)) n++;
        // Two squares and three gutters take 1 + 30 + 1 + 30 + 1 = 63 of 64 pixels, so two fit
        // across and two down.
        Assert.Equal(4, n);
        Assert.False(p.TryPack(70, 1, out _, out _));
    }

    [Theory]
    [InlineData(64, 64, 0, false, false)]   // small: shared page
    [InlineData(512, 512, 0, false, false)] // glyph page size: shared
    [InlineData(1025, 16, 0, false, true)]  // wider than half a page: alone
    [InlineData(64, 64, 0, true, true)]     // wrapping textures need their own texture
    public void Planner_shares_pages_only_with_small_clamped_textures(int w, int h, int filter, bool repeat, bool standalone)
    {
        var planner = new AtlasPlanner();
        Assert.Equal(standalone, planner.Place(w, h, filter, repeat).Standalone);
    }

    [Fact]
    public void Many_small_pictures_and_glyph_pages_share_one_page()
    {
        var planner = new AtlasPlanner();
        var pages = new HashSet<int>();
        pages.Add(planner.Place(512, 512, 0, false).Page); // a font's glyph page
        pages.Add(planner.Place(1, 1, 0, false).Page);     // the white texel for shapes
        for (var i = 0; i < 100; i++) pages.Add(planner.Place(32 + i % 5 * 8, 32, 0, false).Page);
        Assert.Single(pages);
    }

    [Fact]
    public void Filter_modes_get_separate_pages_and_overflow_opens_a_new_page()
    {
        var planner = new AtlasPlanner(256);
        var bilinear = planner.Place(100, 100, 0, false);
        var point = planner.Place(100, 100, 1, false);
        Assert.NotEqual(bilinear.Page, point.Page);
        Assert.Equal(1, planner.FilterOfPage(point.Page));
        var pages = new HashSet<int>();
        // At most two 100-pixel squares fit along 256 pixels, so a page holds four and six must
        // spill onto another.
        for (var i = 0; i < 6; i++) pages.Add(planner.Place(100, 100, 0, false).Page);
        Assert.True(pages.Count >= 2);
        Assert.DoesNotContain(point.Page, pages);
    }

    [Fact]
    public void Pages_run_out_into_standalone_textures()
    {
        var planner = new AtlasPlanner(64, maxPages: 2);
        // ToList runs the placements now; the lazy query would otherwise leave PageCount unchanged
        // below. Two bare 64-pixel pages could hold eight of these squares, so it is the spacing
        // that makes six run out.
        var results = Enumerable.Range(0, 6).Select(_ => planner.Place(32, 32, 0, false)).ToList();
        Assert.Equal(2, planner.PageCount);
        Assert.Contains(results, r => r.Standalone);
    }
}
