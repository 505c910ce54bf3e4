/*
 * Checks a list that keeps renderers only for the items in view and reuses them while scrolling.
 * Build makes a viewport 200 high over items of 50, so four rows fill it exactly and the expected
 * indices follow from that. CurrentTopIndex is the first item shown and CurrentBottomIndex is one
 * past the last. AssertInvariant compares both with the rows on screen, and is run after each jump
 * or scroll step.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public class InfiniteScrollTests
{
    public sealed record Item(int Index);
    /// <summary>
    /// No template handles this type, which makes it the item the list has to report and skip.
    /// </summary>
    public sealed record Note(string Text);

    /// <summary>A row 50 high that shows one <see cref="Item"/>.</summary>
    public sealed class Row : Behaviour, IScrollRectRenderer
    {
        public Item? Shown { get; private set; }
        public float Height => 50f;
        public Type ScrollRectDataType => typeof(Item);

        /// <summary>
        /// The cast holds because the list picks a renderer by ScrollRectDataType; an object of
        /// another type would throw here. A reused row is set up again through this method, so
        /// Shown always names its latest item.
        /// </summary>
        public void SetupAndEnable(object data)
        {
            Shown = (Item)data;
            GameObject.GetComponent<LayoutElement>()!.PreferredHeight = Height;
            GameObject.SetActive(true);
        }
    }

    private static readonly Template RowTemplate = new("row", go =>
    {
        go.AddComponent<RectTransform>();
        go.AddComponent<LayoutElement>();
        go.AddComponent<Row>();
    });

    /// <summary>A list whose viewport is 200 high (the view's 6 px insets), free to move, with 100 items of 50.</summary>
    private static (QLInfiniteScrollRect List, Item[] Items) Build(PeripheryFixture f, int count = 100)
    {
        var list = UiBuild.ScrollView<QLInfiniteScrollRect>("list", f.Root, new Vector2(212, 212), spacing: 0);
        list.MovementType = MovementType.Unrestricted;
        list.RendererTemplates.Add(RowTemplate);
        f.Frame();
        var items = Enumerable.Range(0, count).Select(i => new Item(i)).ToArray();
        list.Data = items;
        f.Frame();
        return (list, items);
    }

    /// <summary>
    /// Two rules must hold: the rows show consecutive items from the top index up to, but not
    /// including, the bottom one, and the active children of the content are those same rows in the
    /// same order. A recycled row must therefore be inactive.
    /// </summary>
    private static void AssertInvariant(QLInfiniteScrollRect list)
    {
        var shown = list.VisibleRenderers.Select(r => ((Row)r).Shown!.Index).ToArray();
        Assert.Equal(Enumerable.Range(list.CurrentTopIndex, list.CurrentBottomIndex - list.CurrentTopIndex), shown);
        var active = list.Content!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject).ToArray();
        Assert.Equal(list.VisibleRenderers.Select(r => r.GameObject), active);
    }

    /// <summary>
    /// Index 99 leaves one row of 50 in a view of 200, so three more are filled in above it, giving
    /// 96 to 100. Indices outside the data are brought to the nearest end: −5 acts as 0 and 500 as
    /// 99.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(99, 96, 100)]
    [InlineData(-5, 0, 4)]
    [InlineData(500, 96, 100)]
    public void Refresh_fills_the_viewport_from_the_index_then_upwards(int index, int top, int bottom)
    {
        using var f = new PeripheryFixture();
        var (list, _) = Build(f);
        list.Refresh(index);
        Assert.Equal((top, bottom), (list.CurrentTopIndex, list.CurrentBottomIndex));
        AssertInvariant(list);
    }

    [Fact]
    public void Scrolling_recycles_renderers_and_keeps_what_is_seen_in_place()
    {
        using var f = new PeripheryFixture();
        var (list, _) = Build(f);
        Assert.Equal(200f, list.Viewport.Rect.Height);
        // The fixed seed makes each run take the same walk.
        var random = new Random(12);
        var scrolled = 0f; // how far the whole list is scrolled: item k's top is at k × 50
        var peak = list.VisibleRenderers.Count;
        for (var step = 0; step < 400; step++)
        {
            // Steps run from −69 to 138, since the upper bound of Next is exclusive, and so drift
            // down the list. As 23 does not divide 50, rows are cut at many different offsets.
            var d = random.Next(-3, 7) * 23f;
            // Limits the target to 0 to 4800, the content of 5000 less the view of 200, and turns
            // it back into the step that is really possible.
            d = System.Math.Clamp(scrolled + d, 0f, 100 * 50f - 200f) - scrolled;
            scrolled += d;
            list.Content!.AnchoredPosition += new Vector2(0, d);
            f.Frame();
            AssertInvariant(list);
            // Each row dropped at the top raises the index by one and must lower the content
            // position by 50, or the view would jump. Scrolled by 120 with top index 2, the
            // position has to be 20.
            Assert.Equal(scrolled, list.Content.AnchoredPosition.Y + list.CurrentTopIndex * 50f, 2);
            peak = System.Math.Max(peak, list.VisibleRenderers.Count);
        }
        Assert.True(list.CurrentBottomIndex > 50, "the walk went down the list");
        // As many renderers were created as were ever shown at once, so a new one is made only
        // when no free one is left.
        Assert.Equal(peak, list.CreatedRendererCount);
        Assert.InRange(peak, 5, 8);
    }

    [Fact]
    public void Visible_index_is_relative_to_the_top_and_minus_one_outside()
    {
        using var f = new PeripheryFixture();
        var (list, items) = Build(f);
        list.Refresh(10);
        Assert.Equal((10, 14), (list.CurrentTopIndex, list.CurrentBottomIndex));
        Assert.Equal(0, list.GetVisibleRendererIndex(items[10]));
        Assert.Equal(3, list.GetVisibleRendererIndex(items[13]));
        Assert.Equal(-1, list.GetVisibleRendererIndex(items[14]));
        Assert.Equal(-1, list.GetVisibleRendererIndex(items[9]));
        // The new item equals items[12], which is in view, because records compare by value. The
        // −1 shows that the lookup goes by reference.
        Assert.Equal(-1, list.GetVisibleRendererIndex(new Item(12))); // an equal item that is not in the data
    }

    [Fact]
    public void Items_without_a_renderer_are_reported_once_per_type_and_skipped()
    {
        using var f = new PeripheryFixture();
        var (list, _) = Build(f, count: 0);
        list.Data = new object[] { new Item(0), new Note("a"), new Item(1), new Note("b") };
        var lines = f.Lines(LogType.Info).Where(l => l.StartsWith("Could not find renderer", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"Could not find renderer for dataType: {typeof(Note)}" }, lines);
        // These are the items' own numbers, not positions in the data, where Item(1) comes third.
        Assert.Equal(new[] { 0, 1 }, list.VisibleRenderers.Select(r => ((Row)r).Shown!.Index));
        list.Data = Array.Empty<object>();
        Assert.Empty(list.VisibleRenderers);
        Assert.Equal(0, list.Content!.Children.Count(c => c.GameObject.ActiveSelf));
    }
}
