/*
 * Runs the layout components on small object trees and compares the resulting sizes and positions
 * with values worked out by hand. The usual path is to build rectangles under a UiFixture root,
 * configure a group or fitter, trigger a layout pass, then read the geometry. A pass comes from
 * Canvas.ForceUpdateCanvases, from LayoutRebuilder.ForceRebuildLayoutImmediate on one rectangle,
 * or from running host frames. Column builds the vertical group that Stack then measures. Other
 * tests count change callbacks, or read the rebuild counter of UiSystem.Current before and after
 * frames to show when layout work is skipped.
 */
using System.Numerics;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Builds a 200×300 group with one child per preferred height. The setup callback runs before
    /// the children exist, so it can only configure the group; child settings have to be changed
    /// through the returned array. Children start at 50×20, so a result that still shows 50 or 20
    /// means the group left that dimension alone.
    /// </summary>
    private static (RectTransform Group, RectTransform[] Children) Column(UiFixture f, Action<VerticalLayoutGroup> setup, params float[] preferredHeights)
    {
        var go = GameObject.Create<RectTransform>("column", f.Root);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(200, 300);
        var g = go.AddComponent<VerticalLayoutGroup>();
        setup(g);
        var children = new RectTransform[preferredHeights.Length];
        for (var i = 0; i < preferredHeights.Length; i++)
        {
            var c = (RectTransform)GameObject.Create<RectTransform>($"c{i}", rt).Transform;
            c.SizeDelta = new Vector2(50, 20);
            c.GameObject.AddComponent<LayoutElement>().PreferredHeight = preferredHeights[i];
            children[i] = c;
        }
        return (rt, children);
    }

    /// <summary>Top edge and height of each child, measured down from the group's top.</summary>
    private static string Stack(RectTransform group, RectTransform[] children)
    {
        // Forces the pass first, so callers may change settings and call this directly. World Y
        // grows upwards, hence top minus YMax gives the distance down. Inactive children are
        // dropped from the text, but active ones that ignore layout are not, so callers must leave
        // those out of the array.
        Canvas.ForceUpdateCanvases();
        var top = group.WorldRect.YMax;
        return string.Join(" ", children.Where(c => c.GameObject.ActiveSelf).Select(c => $"{top - c.WorldRect.YMax:0.#}+{c.Height:0.#}"));
    }

    /// <summary>
    /// The children prefer 40 and 60 in a height of 300. Without expansion the 200 left over only
    /// shifts the stack: by 100 when centred, by 200 when aligned low. With expansion it is shared
    /// equally, giving 140 and 160. In the last row padding takes 20 and spacing 20, so 160
    /// remains, 80 for each child: 120 and 140, the second starting at 10 + 120 + 20 = 150.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0, TextAnchor.UpperLeft, "0+40 40+60")]
    [InlineData(false, 10f, 5, TextAnchor.UpperLeft, "5+40 55+60")]
    [InlineData(false, 0f, 0, TextAnchor.MiddleCenter, "100+40 140+60")]
    [InlineData(false, 0f, 0, TextAnchor.LowerLeft, "200+40 240+60")]
    [InlineData(true, 0f, 0, TextAnchor.UpperLeft, "0+140 140+160")]
    [InlineData(true, 20f, 10, TextAnchor.UpperLeft, "10+120 150+140")]
    public void Vertical_group_stacks_children(bool forceExpand, float spacing, int padding, TextAnchor alignment, string expected)
    {
        using var f = new UiFixture();
        var (g, c) = Column(f, v =>
        {
            v.ChildForceExpandHeight = forceExpand;
            v.Spacing = spacing;
            v.Padding = new RectOffset(padding, padding, padding, padding);
            v.ChildAlignment = alignment;
        }, 40, 60);
        Assert.Equal(expected, Stack(g, c));
    }

    [Fact]
    public void A_flexible_child_wider_than_its_group_keeps_its_minimum_instead_of_stopping_the_layout()
    {
        using var f = new UiFixture();
        var (g, c) = Column(f, v => { v.ChildControlWidth = true; v.ChildForceExpandHeight = false; }, 40, 60);
        // Minimum 400 against an available 200 gives a range whose lower end exceeds its upper
        // end. The minimum has to win, and the pass must still reach the second child.
        var wide = c[0].GetComponent<LayoutElement>()!;
        wide.MinWidth = 400; // the group is 200 wide
        wide.FlexibleWidth = 1;
        Assert.Equal("0+40 40+60", Stack(g, c)); // the second child is still laid out
        Assert.Equal(400, c[0].Width);
        // This child sets no width of its own, so its 200 comes from filling the group, unaffected
        // by its oversized sibling.
        Assert.Equal(200, c[1].Width);
    }

    [Fact]
    public void Only_active_children_not_ignoring_layout_are_stacked()
    {
        using var f = new UiFixture();
        var (g, c) = Column(f, v => v.ChildForceExpandHeight = false, 40, 60, 30);
        // An inactive child gives up its slot: the 60 high child moves to the top and the 30 high
        // one follows it directly.
        c[0].GameObject.SetActive(false);
        Assert.Equal("0+60 60+30", Stack(g, c));
        c[0].GameObject.SetActive(true);
        c[1].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Read after the flag is set but before the next pass, so the comparison shows that this
        // pass leaves the child where it was rather than moving it to some default place.
        var ignoredBefore = c[1].AnchoredPosition;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(ignoredBefore, c[1].AnchoredPosition);
        // The ignored child is still active and would appear in the text, so only the two stacked
        // children are passed. They close up as 0+40 and 40+30, without a gap of 60.
        Assert.Equal("0+40 40+30", Stack(g, new[] { c[0], c[2] }));
    }

    /// <summary>
    /// Height control is off in all three cases, so the height stays 20 even though the children
    /// prefer 40 and 60. Width follows the two flags: controlled and expanded fills the 200 of the
    /// group, controlled alone falls to the preferred width, and uncontrolled keeps the original
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(true, true, "200x20 200x20")]
    [InlineData(true, false, "0x20 0x20")] // controlled: the preferred width, none here
    [InlineData(false, false, "50x20 50x20")]
    public void Child_control_width_sets_or_keeps_widths(bool control, bool forceWidth, string expected)
    {
        using var f = new UiFixture();
        var (g, c) = Column(f, v => { v.ChildControlWidth = control; v.ChildForceExpandWidth = forceWidth; v.ChildControlHeight = false; v.ChildForceExpandHeight = false; }, 40, 60);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, string.Join(" ", c.Select(x => $"{x.Width:0}x{x.Height:0}")));
        _ = g;
    }

    [Fact]
    public void Content_size_fitter_fits_the_children_and_rebuild_now_updates_sizes()
    {
        using var f = new UiFixture();
        var (g, c) = Column(f, v => { v.ChildForceExpandHeight = false; v.Spacing = 10; v.Padding = new RectOffset(0, 0, 5, 5); }, 40, 60);
        // The fitter replaces the fixed height of 300 with the preferred height of the group on
        // the same object: padding 5 + 40 + spacing 10 + 60 + padding 5 = 120.
        g.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(120f, g.Height);
        // Raising the second child from 60 to 100 adds 40, so the group must grow to 160 in the
        // immediate rebuild, with no frame run in between.
        c[1].GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 100;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g);
        Assert.Equal(160f, g.Height);
    }

    [Fact]
    public void Horizontal_group_with_texts_uses_their_preferred_width()
    {
        using var f = new UiFixture();
        var row = UiBuild.Rect("row", f.Root, new Vector2(600, 50));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.Spacing = 10;
        row.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Both labels are created with zero size, so the widths asserted below can only come from
        // the text. At size 10 a character measures 5.5 here: four give 22, two give 11, and the
        // row is 22 + 10 + 11 = 43.
        var a = UiBuild.Text("a", row, "aaaa", 10, Vector2.Zero);
        var b = UiBuild.Text("b", row, "bb", 10, Vector2.Zero);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(22f, a.RectTransform.Width, 3);
        Assert.Equal(11f, b.RectTransform.Width, 3);
        Assert.Equal(43f, row.Width, 3);
        // Changing the text alone must trigger a new layout: the second label grows to 22 and the
        // row to 22 + 10 + 22 = 54.
        b.Value = "bbbb";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(54f, row.Width, 3);
    }

    /// <summary>
    /// Cells of 50 with gaps of 10 repeat every 60. Two fixed columns put five cells in three rows.
    /// In flexible mode the width decides: three cells and two gaps need 150 + 20 = 170, exactly
    /// the grid's width, so the fourth cell wraps. This boundary case would break if the fit test
    /// demanded spare room.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 2, "0,0 60,0 0,-60 60,-60 0,-120")]
    [InlineData(GridConstraint.Flexible, 0, "0,0 60,0 120,0 0,-60 60,-60")]
    public void Grid_places_cells_in_rows(GridConstraint constraint, int count, string expected)
    {
        using var f = new UiFixture();
        var grid = UiBuild.Rect("grid", f.Root, new Vector2(170, 300));
        var gl = grid.GameObject.AddComponent<GridLayoutGroup>();
        gl.CellSize = new Vector2(50, 50);
        gl.Spacing = new Vector2(10, 10);
        gl.Constraint = constraint;
        // A count of 0 marks the flexible case, where the property keeps its default.
        if (count > 0) gl.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => UiBuild.Rect($"c{i}", grid, new Vector2(10, 10))).ToArray();
        Canvas.ForceUpdateCanvases();
        // Positions are taken from the grid's top left corner. Since Y grows upwards, lower rows
        // have negative Y.
        var origin = new Vector2(grid.WorldRect.X, grid.WorldRect.YMax);
        Assert.Equal(expected, string.Join(" ", cells.Select(c => { var p = new Vector2(c.WorldRect.X, c.WorldRect.YMax) - origin; return $"{p.X:0},{p.Y:0}"; })));
    }

    [Fact]
    public void Steady_frames_do_not_rebuild_the_layout()
    {
        using var f = new UiFixture();
        Column(f, _ => { }, 40, 60);
        // Lets the layout work caused by building the group finish. Otherwise it would be counted
        // among the steady frames.
        f.Host.Frames(2);
        var sys = UiSystem.Current!;
        var before = sys.LayoutRebuildCount;
        f.Host.Frames(5);
        Assert.Equal(before, sys.LayoutRebuildCount);
    }
}

public class HierarchyNotificationTests
{
    /// <summary>
    /// Counts the callbacks it receives, so a test can tell a missing notification from a repeated
    /// one.
    /// </summary>
    private sealed class Watcher : UIBehaviour
    {
        public int Children, Parent, Size;
        protected internal override void TransformChildrenChanged() => Children++;
        protected internal override void TransformParentChanged() => Parent++;
        protected internal override void RectSizeChanged() => Size++;
    }

    [Fact]
    public void Ui_components_hear_children_parent_and_size_changes()
    {
        using var f = new UiFixture();
        var a = UiBuild.Rect("a", f.Root, new Vector2(100, 100)).GameObject.AddComponent<Watcher>();
        var b = UiBuild.Rect("b", f.Root, new Vector2(100, 100)).GameObject.AddComponent<Watcher>();
        var child = UiBuild.Rect("child", a.Transform, new Vector2(10, 10)).GameObject.AddComponent<Watcher>();
        // The watcher on a was added before the child was created under it, so that creation
        // counts as its first change.
        Assert.Equal(1, a.Children);
        f.Host.Frame();
        child.Transform.SetParent(b.Transform);
        // Losing a child counts as a change too, so a goes to 2 while b goes to 1. The child's own
        // count is 1 because its watcher was added after it already had a parent. All three are
        // checked without running a frame.
        Assert.Equal((2, 1, 1), (a.Children, b.Children, child.Parent));
        a.RectTransform.SizeDelta = new Vector2(50, 50);
        f.Host.Frame();
        Assert.Equal(1, a.Size);
        // A second frame with no further change must not report the size again.
        f.Host.Frame();
        Assert.Equal(1, a.Size);
    }

    [Fact]
    public void Moving_a_button_under_a_non_interactable_group_disables_it()
    {
        using var f = new UiFixture();
        var locked = UiBuild.Rect("locked", f.Root, new Vector2(300, 300));
        locked.GameObject.AddComponent<ElementGroup>().Interactable = false;
        var button = UiBuild.Button("b", f.Root, "B", new Vector2(100, 40));
        // The button starts outside the locked group, so the later result can only come from the
        // move. Both the query and the visual state must change at once, before any frame runs.
        Assert.True(button.IsInteractable());
        button.Transform.SetParent(locked);
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }
}

public class LayoutDirtinessTests
{
    [Fact]
    public void Moving_content_or_changing_a_free_label_needs_no_layout_but_a_grouped_label_does()
    {
        using var f = new UiFixture();
        var scroll = UiBuild.ScrollView("s", f.Root, new Vector2(300, 200));
        var grouped = UiBuild.Text("grouped", scroll.Content!, "a", 20, new Vector2(0, 30));
        var free = UiBuild.Text("free", f.Root, "0", 20, new Vector2(100, 30));
        // Settles the initial layout, so the counter read below is a stable baseline.
        f.Host.Frames(2);
        var sys = UiSystem.Current!;
        var before = sys.LayoutRebuildCount;
        for (var i = 0; i < 5; i++)
        {
            // These three changes repeat over five frames: scrolling the content by 3, new text in
            // a label outside any group, and a rotation. None affects a size that a group depends
            // on, so the counter must stand still.
            scroll.Content!.AnchoredPosition += new Vector2(0, 3);
            free.Value = i.ToString();
            free.RectTransform.LocalRotation = i;
            f.Host.Frame();
        }
        Assert.Equal(before, sys.LayoutRebuildCount);
        // Guards against a false pass: the last text, from i = 4, must really be on screen
        // although no layout ran.
        Assert.True(f.Driver.IsTextVisible("4"));
        // Two line breaks raise the label's preferred height. It sits inside the scroll content,
        // whose height follows it, so this change does need a rebuild.
        grouped.Value = "a\nb\nc";
        f.Host.Frame();
        Assert.True(sys.LayoutRebuildCount > before);
        Assert.Equal(grouped.PreferredHeight, scroll.Content!.Height, 2);
    }
}

public class AspectRatioFitterTests
{
    /// <summary>
    /// The ratio is width divided by height. Fitting takes the largest rectangle inside 400×300:
    /// ratio 1 is limited by the height to 300×300, ratio 4 by the width to 400×100. Enveloping
    /// takes the smallest one that covers it: ratio 1 needs 400×400, ratio 4 needs 300 × 4 = 1200
    /// by 300.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200, 100)]  // the rectangle is 200 wide
    [InlineData(AspectMode.HeightControlsWidth, 2f, 160, 80)]   // the rectangle is 80 high
    [InlineData(AspectMode.FitInParent, 1f, 300, 300)]          // parent 400×300
    [InlineData(AspectMode.FitInParent, 4f, 400, 100)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400, 400)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 1200, 300)]
    public void Aspect_ratio_fitter_modes(AspectMode mode, float ratio, float width, float height)
    {
        using var f = new UiFixture();
        var parent = UiBuild.Rect("parent", f.Root, new Vector2(400, 300));
        var rt = UiBuild.Rect("child", parent, new Vector2(200, 80));
        var fitter = rt.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
        Assert.Equal(new Vector2(width, height), rt.Size);
    }
}
