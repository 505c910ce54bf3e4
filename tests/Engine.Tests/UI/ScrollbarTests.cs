/*
 * Exercises the scrollbar alone and linked to a scroll view, using simulated pointer and keyboard
 * input. Bar creates a standalone bar at a known place, so pointer targets and expected values can
 * be computed from its geometry. ListWithBar supplies a scrolling list whose bar is already
 * linked. Values run from 0 to 1, and the handle can travel only the part of the sliding area it
 * does not cover, which is why 1 minus the size recurs in the expected numbers. Time-dependent
 * behaviour is driven by advancing the host's frames.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public sealed class ScrollbarTests
{
    /// <summary>A vertical bar 20×400 at (100, 300) UI space; its sliding area is inset by 3 (394 long).</summary>
    private static Scrollbar Bar(UiFixture f, float value, float size, ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        var vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var bar = UiBuild.Scrollbar("bar", f.Root, vertical ? new Vector2(20, 400) : new Vector2(400, 20), direction);
        // Anchoring to the root's lower left corner makes the position below an absolute UI
        // coordinate, on which the pointer positions in the tests rely.
        bar.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        bar.RectTransform.AnchoredPosition = new Vector2(100, 300);
        bar.Size = size;
        bar.SetValueWithoutNotify(value);
        // Runs a frame after the properties are set, so tests start from an updated bar.
        f.Host.Frame();
        return bar;
    }

    /// <summary>
    /// The handle starts at value × (1 - size) and is size long: value 0.5 with size 0.2 gives 0.4
    /// to 0.6. The two reversed directions mirror this, so TopToBottom at 0 lies at the upper end,
    /// 0.75 to 1. A size of 1 leaves no travel and fills the area whatever the value.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.BottomToTop, 0f, 0.25f, 0f, 0.25f)]
    [InlineData(ScrollbarDirection.BottomToTop, 1f, 0.25f, 0.75f, 1f)]
    [InlineData(ScrollbarDirection.BottomToTop, 0.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(ScrollbarDirection.TopToBottom, 0f, 0.25f, 0.75f, 1f)]
    [InlineData(ScrollbarDirection.LeftToRight, 0.5f, 0.2f, 0.4f, 0.6f)]
    [InlineData(ScrollbarDirection.RightToLeft, 1f, 0.2f, 0f, 0.2f)]
    [InlineData(ScrollbarDirection.BottomToTop, 0.3f, 1f, 0f, 1f)]
    public void The_handle_covers_its_size_of_the_area_at_its_value(ScrollbarDirection direction, float value, float size, float from, float to)
    {
        using var f = new UiFixture();
        var bar = Bar(f, value, size, direction);
        var handle = bar.HandleRect!;
        var axis = bar.Axis;

        Assert.Equal((from, to), (Round(handle.AnchorMin[axis]), Round(handle.AnchorMax[axis])));
        // Across the sliding axis the handle must keep the full thickness of the area.
        Assert.Equal((0f, 1f), (handle.AnchorMin[1 - axis], handle.AnchorMax[1 - axis]));
    }

    /// <summary>
    /// Removes float noise, since the tuples above are compared exactly.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 4);

    [Fact]
    public void The_value_is_kept_between_0_and_1_and_on_its_steps_and_tells_only_real_changes()
    {
        using var f = new UiFixture();
        var bar = Bar(f, 0f, 0.2f);
        var changes = new List<float>();
        bar.OnValueChanged.AddListener(changes.Add);

        // Expected events: 1.4 is clamped to 1 and reported, and repeating 1 is silent. NaN never
        // reaches the listeners, and -2 becomes 0. The silent 0.5 already lies on a step, so
        // choosing five steps changes nothing. Five steps are 1 / (5 - 1) = 0.25 apart, so 0.3
        // snaps to 0.25 and is reported. The size is clamped to 1 without an event.
        bar.Value = 1.4f;
        bar.Value = 1f;
        bar.Value = float.NaN;
        bar.Value = -2f;
        bar.SetValueWithoutNotify(0.5f);
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        bar.Size = 3f;

        Assert.Equal(new[] { 1f, 0f, 0.25f }, changes);
        Assert.Equal((0.25f, 1f, 0.25f), (bar.Value, bar.Size, bar.KeyboardStep));
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_under_the_pointer_and_stops_at_the_ends()
    {
        using var f = new UiFixture();
        var bar = Bar(f, 1f, 0.25f);
        var handle = UiFixture.PointOf(bar.HandleRect!);
        var grab = handle + new Vector2(0, 20); // 20 px below the handle's centre (screen Y is down)
        // The handle fills a quarter of the 394 long area, leaving 295.5 pixels of travel. Moving
        // down 100 pixels lowers the value by 100 / 295.5, about 0.338. The starting offset of 20
        // must not enter the result.
        var travel = 394f * 0.75f;

        f.Driver.Drag(grab, grab + new Vector2(0, 100), release: false);
        Assert.Equal(1f - 100f / travel, bar.Value, 3);

        // The button is still held from the drag above, so this continues the same drag far beyond
        // the end of the bar.
        f.Driver.MoveTo(grab + new Vector2(0, 1000));
        Assert.Equal(0f, bar.Value);
        f.Driver.PointerUp();
    }

    [Fact]
    public void Holding_the_track_pages_towards_the_pointer_until_the_handle_reaches_it()
    {
        using var f = new UiFixture();
        var bar = Bar(f, 1f, 0.25f);
        // Short frames let the waits below land close to the repeat delay.
        f.Host.FrameSeconds = 0.02f;
        // The bar's centre is at height 300, so this point at 110 is near the lower end of the
        // track. At value 0.25 the handle's lower edge is still at about 177, above the pointer,
        // so paging has to continue down to 0.
        var nearBottom = UiFixture.Screen(100, 300 - 190);

        f.Driver.MoveTo(nearBottom);
        f.Driver.PointerDown();
        Assert.Equal(0.75f, bar.Value, 4); // one page at once
        f.Host.Seconds(Scrollbar.RepeatDelay - 0.05f);
        Assert.Equal(0.75f, bar.Value, 4); // not yet repeating
        f.Host.Seconds(1f);
        Assert.Equal(0f, bar.Value, 4); // paged down to the pointer, then stopped
        f.Driver.PointerUp();

        // Now near the upper end, with the handle at the bottom. Releasing straight away must
        // cancel the repeat, so the second of waiting adds nothing to the first page.
        f.Driver.MoveTo(UiFixture.Screen(100, 300 + 190));
        f.Driver.PointerDown();
        f.Driver.PointerUp();
        f.Host.Seconds(1f);
        Assert.Equal(0.25f, bar.Value, 4); // released: one page only
    }

    [Fact]
    public void Arrow_keys_along_the_axis_step_a_selected_bar_and_others_leave_it()
    {
        using var f = new UiFixture();
        var bar = Bar(f, 0.5f, 0.2f);
        // The key presses are meant for the selected bar. Each vertical arrow moves this one by
        // 0.1, while Left lies across its axis and must not change it.
        bar.Select();

        f.Driver.PressKey(Key.Up);
        Assert.Equal(0.6f, bar.Value, 4);
        f.Driver.PressKey(Key.Down);
        f.Driver.PressKey(Key.Down);
        Assert.Equal(0.4f, bar.Value, 4);
        f.Driver.PressKey(Key.Left);
        Assert.Equal(0.4f, bar.Value, 4);
    }

    [Fact]
    public void A_disabled_bar_ignores_the_pointer()
    {
        using var f = new UiFixture();
        var bar = Bar(f, 1f, 0.25f);
        bar.Interactable = false;

        // Tries both ways of moving the bar by pointer: a click on the track, which would page,
        // and a drag of the handle.
        f.Driver.ClickAt(UiFixture.Screen(100, 300 - 190));
        f.Driver.DragBy(bar.HandleRect!, new Vector2(0, 100));

        Assert.Equal(1f, bar.Value);
    }

    private static ScrollRect ListWithBar(UiFixture f, int items) => WidgetTests.ScrollList(f, items, scrollbar: true);

    [Fact]
    public void A_linked_bar_follows_the_content_and_moves_it()
    {
        using var f = new UiFixture();
        var scroll = ListWithBar(f, 20);
        var bar = scroll.VerticalScrollbar!;
        var barEvents = 0;
        bar.OnValueChanged.AddListener(_ => barEvents++);

        // Twenty items of 50 with 19 gaps of 10 make 1190 of content, and the view shows 188 of
        // it. The bar's size is that visible fraction.
        Assert.Equal(188f / 1190f, bar.Size, 3);
        Assert.Equal(1f, bar.Value);

        scroll.VerticalNormalizedPosition = 0.25f;
        f.Host.Frame();
        Assert.Equal(0.25f, bar.Value, 3);
        // Scrolling the content updates the bar silently. An event here would send the value back
        // to the scroll view.
        Assert.Equal(0, barEvents);

        bar.Value = 0f;
        // Moving the bar shifts the content at once, before a frame. Value 0 is the bottom, where
        // the content is moved up by all the height that does not fit, 1002.
        Assert.Equal(1190f - 188f, scroll.Content!.AnchoredPosition.Y, 1);
        f.Host.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1, barEvents);

        // Once unlinked, the bar moves freely and the content stays at the bottom.
        scroll.VerticalScrollbar = null;
        bar.Value = 1f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_auto_hidden_bar_shows_only_while_the_content_is_taller_than_the_view()
    {
        using var f = new UiFixture();
        var scroll = ListWithBar(f, 2);
        var bar = scroll.VerticalScrollbar!;
        // Two items need only 110 of the 188 available, so the bar is hidden.
        Assert.False(bar.GameObject.ActiveSelf);

        // Brings the list to eight items, 8 × 50 + 7 × 10 = 470, which no longer fits. After a
        // frame the bar must return with its size already matching the new content.
        for (var i = 2; i < 8; i++)
            UiBuild.Button($"item{i}", scroll.Content!, $"Item {i}", new Vector2(0, 50)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        f.Host.Frame();
        Assert.True(bar.GameObject.ActiveSelf);
        Assert.Equal(188f / 470f, bar.Size, 3);
    }
}
