/*
 * Drives the hover tooltip and the confirmation bubble with simulated pointer moves, clicks and
 * keys. The tooltip's box and its active widget are static and shared by all widgets, so they are
 * reset before and after each test. Widget builds a button with a tooltip, Hover and Away move the
 * pointer and run a frame, and Shown then reads the shared box. The confirmation tests collect
 * callback names in a list, which shows both which callbacks ran and in what order.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public sealed class TooltipTests : IDisposable
{
    private readonly PeripheryFixture _f = new();

    /// <summary>
    /// xUnit creates a new instance for each test, but static state survives it, so a box left by
    /// another test has to be dropped here.
    /// </summary>
    public TooltipTests() => QLTooltip.ResetShared();

    public void Dispose()
    {
        // The shared box and the text lookup are static and outlive this instance, so they are
        // cleared along with the fixture.
        QLTooltip.ResetShared();
        LocalizedStrings.Lookup = null;
        _f.Dispose();
    }

    private QLTooltip Widget(string name, Vector2 position, string text = "Help")
    {
        var button = UiBuild.Button(name, _f.Root, name, new Vector2(160, 64));
        button.RectTransform.AnchoredPosition = position;
        var tip = button.GameObject.AddComponent<QLTooltip>();
        tip.customText = text;
        // Both templates are set, so a test can switch between the growing and the fixed box by
        // changing UseFixedSizeTooltip alone.
        tip.TextTooltipTemplate = QLTooltip.CreateExpendableTemplate();
        tip.FixedSizeTooltipTemplate = QLTooltip.CreateFixedTemplate();
        _f.Frame();
        return tip;
    }

    private void Hover(Component c)
    {
        _f.Driver.MoveTo(UiDriver.PointOf(c));
        _f.Frame();
    }

    private void Away()
    {
        // A point near the screen corner lies clear of the widgets, which the tests place around
        // the middle or at the middle of the right edge.
        _f.Driver.MoveTo(new Vector2(5, 5));
        _f.Frame();
    }

    /// <summary>
    /// A box can exist while hidden, or sit under an inactive parent, so existence alone does not
    /// count as shown.
    /// </summary>
    private static bool Shown => QLTooltip.CurrentBox is { } b && b.GameObject.ActiveInHierarchy;

    [Theory]
    [InlineData(QLTooltip.AnchorPoint.BottomLeft, 0f, 0f, 1f, 1f)]
    [InlineData(QLTooltip.AnchorPoint.BottomMiddle, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(QLTooltip.AnchorPoint.BottomRight, 1f, 0f, 0f, 1f)]
    [InlineData(QLTooltip.AnchorPoint.TopLeft, 0f, 1f, 1f, 0f)]
    [InlineData(QLTooltip.AnchorPoint.TopMiddle, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(QLTooltip.AnchorPoint.TopRight, 1f, 1f, 0f, 0f)]
    [InlineData(QLTooltip.AnchorPoint.MiddleLeft, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(QLTooltip.AnchorPoint.MiddleMiddle, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(QLTooltip.AnchorPoint.MiddleRight, 1f, 0.5f, 0f, 0.5f)]
    [InlineData((QLTooltip.AnchorPoint)42, 0.2f, 0.3f, 0.4f, 0.6f)] // unknown: nothing changes
    public void Anchor_points_place_the_box_outside_the_widget(QLTooltip.AnchorPoint point, float ax, float ay, float px, float py)
    {
        // The starting anchors and pivot match none of the known cases, so a point that was left
        // unhandled would fail. For known points the pivot mirrors the anchor: TopLeft has anchor
        // (0, 1) and pivot (1, 0), which puts the box's lower right corner on the widget's upper
        // left one. The undefined value 42 must leave the start values alone.
        var rect = UiBuild.Rect("r", _f.Root, new Vector2(10, 10));
        rect.SetAnchors(new Vector2(0.2f, 0.3f), new Vector2(0.2f, 0.3f));
        rect.Pivot = new Vector2(0.4f, 0.6f);
        QLTooltip.SetRectTransformByAnchorPoint(rect, point);
        Assert.Equal((new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px, py)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
    }

    [Fact]
    public void Hovering_shows_the_box_above_the_widget_with_its_offset_and_leaving_hides_it()
    {
        var tip = Widget("save", new Vector2(0, 0));
        tip.offset = new Vector2(0, 8);
        Hover(tip);
        Assert.True(Shown);
        Assert.Same(tip, QLTooltip.CurrentlyActive);
        var box = QLTooltip.CurrentBox!.WorldRect;
        var widget = tip.RectTransform.WorldRect;
        // World Y grows upwards, so box.Y is the lower edge of the box: it sits 8 above the
        // widget's top, and both share the same horizontal centre.
        Assert.Equal(widget.YMax + 8f, box.Y, 1);
        Assert.Equal(widget.X + widget.Width / 2f, box.X + box.Width / 2f, 1);
        Assert.True(_f.Driver.IsTextVisible("Help"));
        Away();
        // A widget made later, where the box shows, does not cover it.
        var below = UiBuild.Button("below", _f.Root, "Below", new Vector2(300, 120));
        below.RectTransform.AnchoredPosition = new Vector2(0, 90);
        _f.Frame();
        Hover(tip);
        // Driver points count Y downwards from the top of the screen while world Y counts upwards,
        // so the centre is flipped by the screen height.
        var inside = new Vector2(box.Center.X, Engine.Platform.Screen.Height - box.Center.Y);
        Assert.True(Shown);
        Assert.True(QLTooltip.CurrentBox!.IsChildOf(tip.RectTransform));
        var top = Assert.IsAssignableFrom<Component>(_f.Driver.TopmostAt(inside)?.Owner);
        // The topmost hit may be the box itself or something inside it, such as its text. Either
        // proves that the box is in front of the button added later, although the box is a child
        // of the earlier one.
        Assert.True(top.Transform == QLTooltip.CurrentBox || top.Transform.IsChildOf(QLTooltip.CurrentBox), top.GameObject.Name);
        Away();
        Assert.False(Shown);
    }

    [Fact]
    public void The_box_is_kept_inside_the_canvas()
    {
        // Half of the 1280-wide canvas less half of the 160-wide button puts the button's right
        // edge on the canvas edge. A box to its right would lie wholly outside unless it is moved
        // back in.
        var tip = Widget("edge", new Vector2(640 - 80, 0), "A rather long help text for the right edge");
        tip.anchorPoint = QLTooltip.AnchorPoint.MiddleRight;
        Hover(tip);
        Assert.True(Shown);
        Assert.InRange(QLTooltip.CurrentBox!.WorldRect.XMax, 0f, 1280.5f);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void The_interactability_check_decides_whether_a_disabled_widget_shows_help(bool interactable, bool check, bool shown)
    {
        var tip = Widget("w", Vector2.Zero);
        tip.GetComponent<Button>()!.Interactable = interactable;
        // With the check off, the disabled button of the third case still shows its help; only
        // disabled together with checked hides it.
        tip.CheckInteractability = check;
        Hover(tip);
        Assert.Equal(shown, Shown);
    }

    [Fact]
    public void Custom_text_wins_over_the_localised_tag_and_the_fixed_box_takes_its_size()
    {
        LocalizedStrings.Lookup = tag => tag == "HELP_SAVE" ? "Sauvegarder" : null;
        // An empty custom text is what lets the tag through; the lookup knows this one tag and
        // gives null for others.
        var tip = Widget("w", Vector2.Zero, text: "");
        tip.localizedTextTag = "HELP_SAVE";
        Hover(tip);
        Assert.True(_f.Driver.IsTextVisible("Sauvegarder"));
        // Leaving first makes the next Hover a new entry, so the changed text, size and box kind
        // are picked up.
        Away();
        tip.customText = "Custom";
        tip.UseFixedSizeTooltip = true;
        tip.FixedSize = new Vector2(300, 90);
        Hover(tip);
        Assert.True(_f.Driver.IsTextVisible("Custom"));
        Assert.Equal(new Vector2(300, 90), QLTooltip.CurrentBox!.Size);
    }

    [Fact]
    public void Leaving_a_widget_that_does_not_show_the_box_keeps_the_other_one()
    {
        var a = Widget("a", new Vector2(-300, 0));
        var b = Widget("b", new Vector2(300, 0));
        Hover(a);
        Hover(b);
        Assert.Same(b, QLTooltip.CurrentlyActive);
        // The pointer is already on b, so the exit of a is raised by hand to imitate one that
        // arrives late. Only the widget that holds the box may hide it.
        a.OnPointerExit(new PointerEventData(null));
        Assert.True(Shown);
        Assert.Same(b.RectTransform, QLTooltip.CurrentBox!.Parent);
        b.GameObject.SetActive(false);
        // ActiveSelf is read because the box is a child of b: ActiveInHierarchy would be false
        // through the inactive parent even if the box had not been switched off itself.
        Assert.False(QLTooltip.CurrentBox!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Boxes_destroyed_with_their_widget_are_made_again()
    {
        var a = Widget("a", new Vector2(-300, 0));
        Hover(a);
        // The box hangs under the widget and goes with it, while the static reference stays
        // behind. The next hover has to notice that and build a new box rather than use the dead
        // one.
        EngineObject.Destroy(a.GameObject);
        _f.Frame();
        var b = Widget("b", new Vector2(300, 0));
        Hover(b);
        Assert.True(Shown);
        Assert.Same(b.RectTransform, QLTooltip.CurrentBox!.Parent);
    }

    private static Button Target(PeripheryFixture f) => UiBuild.Button("delete", f.Root, "Delete", new Vector2(160, 64));

    [Fact]
    public void Single_confirmation_runs_one_callback_then_closes()
    {
        var confirmation = QLTooltipConfirmation.Create(_f.Root);
        var target = Target(_f);
        _f.Frame();
        Assert.Same(confirmation, QLTooltipConfirmation.Instance);
        var log = new List<string>();
        // A click on the background counts as cancelling, whereas Escape closes without running
        // either callback.
        var exits = new (string Name, Action Act, string[] Expected)[]
        {
            ("confirm", () => _f.Driver.Click(confirmation.ConfirmButton!), new[] { "confirm" }),
            ("cancel", () => _f.Driver.Click(confirmation.CancelButton!), new[] { "cancel" }),
            ("background", () => _f.Driver.ClickAt(new Vector2(20, 20)), new[] { "cancel" }),
            ("escape", () => _f.Driver.PressKey(Key.Escape), Array.Empty<string>()),
        };
        // One confirmation object serves all four rounds, so a callback left over from an earlier
        // round would show up as an extra entry in the log.
        foreach (var (name, act, expected) in exits)
        {
            log.Clear();
            confirmation.SingleConfirm(target.Transform, QLTooltip.AnchorPoint.TopMiddle, () => log.Add("confirm"), () => log.Add("cancel"), "Delete?", "Ok", "Cancel");
            _f.Frame();
            Assert.True(confirmation.IsOpen, name);
            // TopMiddle puts the bubble above the target: its lower edge may not be under the
            // target's top, with half a unit allowed for rounding.
            Assert.True(confirmation.Tooltip!.WorldRect.Y >= target.RectTransform.WorldRect.YMax - 0.5f, name);
            act();
            _f.Frame();
            Assert.False(confirmation.IsOpen, name);
            Assert.Equal(expected, log);
        }
    }

    [Fact]
    public void Double_confirmation_second_button_runs_only_its_callback_and_escape_acts_only_while_open()
    {
        var confirmation = QLTooltipConfirmation.Create(_f.Root);
        var target = Target(_f);
        _f.Frame();
        var log = new List<string>();
        // Here the cancel button carries the second choice, and the last callback reports the
        // closing. It follows the chosen callback, or runs alone when Escape closes the bubble.
        void Open() => confirmation.DoubleConfirm(target.Transform, QLTooltip.AnchorPoint.BottomMiddle,
            () => log.Add("first"), () => log.Add("second"), "Which?", "Keep", "Remove", () => log.Add("close"));
        Open();
        _f.Frame();
        _f.Driver.Click(confirmation.CancelButton!);
        _f.Frame();
        Assert.Equal(new[] { "second", "close" }, log);

        log.Clear();
        Open();
        _f.Frame();
        _f.Driver.PressKey(Key.Escape);
        _f.Frame();
        Assert.Equal(new[] { "close" }, log);
        _f.Driver.PressKey(Key.Escape); // closed: nothing runs again
        _f.Frame();
        Assert.Equal(new[] { "close" }, log);
        Assert.False(confirmation.IsOpen);
    }
}
