/*
 * Runs the UI end to end: hit tests, pointer and drag events, selection, navigation, image drawing
 * and canvas order. UiFixture supplies a canvas, a headless host and a driver; the driver acts
 * like a user, the event system calls the handlers, and the renderer keeps the drawn commands.
 * Element positions count upward from the bottom of a 720-pixel screen while drawn bounds count
 * downward from the top, so a centre at y 620 is drawn at y 100. Tests that change an image must
 * run a frame before they read its commands.
 */
using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Logs pointer calls in order of arrival. It handles no drag events, so a drag that starts on
    /// it goes to an ancestor such as DragRecorder.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
    }

    private sealed class DragRecorder : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public bool NoThreshold;
        /// <summary>
        /// The threshold has to be switched off here, because this call comes before the event
        /// system decides whether the movement counts as a drag.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) { Calls.Add("init"); if (NoThreshold) e.UseDragThreshold = false; }
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    public enum Setup { Plain, Alpha0, GroupNotBlocking, GroupNotBlockingChildIgnores, NotRaycastTarget, Inactive, GraphicDisabled, OutsideMask }

    /// <summary>
    /// A fully transparent graphic still catches the pointer, whereas a disabled or inactive one
    /// lets it through to the box below. A group's BlocksPointer reaches down to its children
    /// unless a child's own group ignores its parents.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, "top")]
    [InlineData(Setup.Alpha0, "top")]
    [InlineData(Setup.GroupNotBlocking, "bottom")]
    [InlineData(Setup.GroupNotBlockingChildIgnores, "top")]
    [InlineData(Setup.NotRaycastTarget, "bottom")]
    [InlineData(Setup.Inactive, "bottom")]
    [InlineData(Setup.GraphicDisabled, "bottom")]
    [InlineData(Setup.OutsideMask, "bottom")]
    public void Hit_test_finds_the_topmost_target(Setup setup, string expected)
    {
        using var f = new UiFixture();
        f.Box("bottom", new Vector2(100, 100), new Vector2(100, 100));
        var holder = f.Box("holder", new Vector2(100, 100), new Vector2(100, 100));
        // The holder covers the same area as the bottom box, so it must not be a target itself, or
        // it would be hit in place of "bottom".
        holder.RaycastTarget = false;
        var top = f.Box("top", new Vector2(0, 0), new Vector2(60, 60), holder.Transform);
        top.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        switch (setup)
        {
            case Setup.Alpha0: top.Color = new Color(255, 255, 255, 0); break;
            case Setup.GroupNotBlocking: holder.GameObject.AddComponent<ElementGroup>().BlocksPointer = false; break;
            case Setup.GroupNotBlockingChildIgnores:
                holder.GameObject.AddComponent<ElementGroup>().BlocksPointer = false;
                var g = top.GameObject.AddComponent<ElementGroup>();
                g.IgnoreParentGroups = true;
                break;
            case Setup.NotRaycastTarget: top.RaycastTarget = false; break;
            case Setup.Inactive: top.GameObject.SetActive(false); break;
            case Setup.GraphicDisabled: top.Enabled = false; break;
            case Setup.OutsideMask:
                holder.GameObject.AddComponent<RectMask>();
                // The child now spans x 115 to 175 while the mask ends at 150, so 140 lies in both
                // and 165 only in the child.
                top.RectTransform.AnchoredPosition = new Vector2(45, 0); // pokes out of the holder on the right
                break;
        }
        var point = setup == Setup.OutsideMask ? UiFixture.Screen(148, 100) : UiFixture.Screen(100, 100);
        if (setup == Setup.OutsideMask)
        {
            // Inside the holder the child still catches the pointer.
            Assert.Equal("top", Testing.UiDriver.ObjectAt(UiFixture.Screen(140, 100))?.Name);
            point = UiFixture.Screen(165, 100);
        }
        // At x 165 the bottom box, which also ends at 150, is out of reach too, so the masked case
        // expects no object at all.
        Assert.Equal(expected == "bottom" && setup == Setup.OutsideMask ? null : expected, Testing.UiDriver.ObjectAt(point)?.Name);
    }

    [Fact]
    public void Click_fires_on_release_over_the_press_target_only()
    {
        using var f = new UiFixture();
        var a = f.Add<Recorder>("a", new Vector2(100, 100), new Vector2(100, 100));
        f.Add<Recorder>("b", new Vector2(400, 100), new Vector2(100, 100));
        f.Driver.Click(a);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, a.Calls);

        // The click above left the pointer over a, so moving there again brings no second "enter".
        a.Calls.Clear();
        f.Driver.MoveTo(UiFixture.Screen(100, 100));
        f.Driver.PointerDown();
        f.Driver.MoveTo(UiFixture.Screen(400, 100));
        f.Driver.PointerUp();
        // The release happens over b, yet "up" still goes to a, the object that was pressed; only
        // the click is dropped.
        Assert.Equal(new[] { "down", "exit", "up" }, a.Calls);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_click()
    {
        using var f = new UiFixture();
        var a = f.Add<Recorder>("a", new Vector2(100, 100), new Vector2(100, 100));
        // Press and release reach the event system in one frame, and the handlers must still run
        // in the full order, with "enter" first.
        f.Driver.QuickClickAt(UiFixture.PointOf(a));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, a.Calls);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_path()
    {
        using var f = new UiFixture();
        var parent = f.Add<Recorder>("parent", new Vector2(200, 200), new Vector2(200, 200));
        // With its anchors on the parent's lower-left corner, the child is centred at 100 + 50 =
        // 150 and spans 130 to 170, so the point 200 touches the parent alone.
        var child = f.Add<Recorder>("child", new Vector2(50, 50), new Vector2(40, 40), parent.Transform);
        ((RectTransform)child.Transform).SetAnchors(Vector2.Zero, Vector2.Zero);
        f.Driver.MoveTo(UiFixture.Screen(200, 200)); // parent only (parent rect min is 100,100; child at 150,150)
        f.Driver.MoveTo(UiFixture.Screen(150, 150)); // into the child: parent stays entered
        f.Driver.MoveTo(UiFixture.Screen(600, 600)); // out of both
        // A single "enter" shows that moving onto a child does not count as leaving the parent.
        Assert.Equal(new[] { "enter", "exit" }, parent.Calls);
        Assert.Equal(new[] { "enter", "exit" }, child.Calls);
    }

    /// <summary>
    /// The threshold lies between 5 and 40 pixels: the first case never begins a drag and stays a
    /// click, the second begins one and loses the click. With the threshold off, even 5 pixels are
    /// a drag.
    /// </summary>
    [Theory]
    [InlineData(5f, false, "down,up,click", "init")]
    [InlineData(40f, false, "down,up", "init,begin,drag,drag,drag,drag,drag,end")]
    [InlineData(5f, true, "down,up", "init,begin,drag,drag,drag,drag,drag,drag,end")]
    public void A_drag_that_starts_cancels_the_click_of_a_button_inside_it(float distance, bool noThreshold, string pressCalls, string dragCalls)
    {
        using var f = new UiFixture();
        var scroller = f.Add<DragRecorder>("scroller", new Vector2(300, 300), new Vector2(400, 400));
        scroller.NoThreshold = noThreshold;
        var button = f.Add<Recorder>("button", new Vector2(0, 0), new Vector2(200, 100), scroller.Transform);
        ((RectTransform)button.Transform).SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The button reaches from y 250 to 350, so even the 40-pixel drag ends over it. The click
        // is therefore lost to the drag and not to the pointer leaving.
        f.Driver.Drag(UiFixture.Screen(300, 300), UiFixture.Screen(300, 300 + distance));
        // Hover calls are left out because they depend on pointer movement, which is not what is
        // compared here.
        Assert.Equal(pressCalls, string.Join(",", button.Calls.Where(c => c is not ("enter" or "exit"))));
        Assert.Equal(dragCalls, string.Join(",", scroller.Calls));
    }

    [Fact]
    public void Button_clicks_unless_not_interactable_or_in_a_non_interactable_group()
    {
        using var f = new UiFixture();
        var img = f.Box("button", new Vector2(100, 100), new Vector2(100, 60));
        var button = img.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Driver.Click(button);
        Assert.Equal(1, clicks);
        // A click also selects the button, which is what later lets keys act on it.
        Assert.Equal(img.GameObject, EventSystem.Current!.CurrentSelected);

        button.Interactable = false;
        f.Driver.Click(button);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        button.Interactable = true;
        var group = f.Canvas.GameObject.AddComponent<ElementGroup>();
        group.Interactable = false;
        // IsInteractable combines the button's own flag with its parent groups, while Interactable
        // is the own flag alone and stays true under a disabled group.
        Assert.False(button.IsInteractable());
        Assert.True(button.Interactable);
        f.Driver.Click(button);
        Assert.Equal(1, clicks);

        group.Interactable = true;
        f.Driver.Click(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Submit_and_pressing_elsewhere()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("button", new Vector2(100, 100), new Vector2(100, 60));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Enter goes to the selected object, so the button needs the selection but no pointer over
        // it.
        button.Select();
        f.Driver.PressKey(MathRace.Engine.Input.Key.Enter);
        f.Driver.PressKey(MathRace.Engine.Input.Key.KeypadEnter);
        Assert.Equal(2, clicks);
        // Pressing on empty space clears the selection, which leaves the next Enter without a
        // target.
        f.Driver.ClickAt(UiFixture.Screen(900, 600));
        Assert.Null(EventSystem.Current!.CurrentSelected);
        f.Driver.PressKey(MathRace.Engine.Input.Key.Enter);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Selection_state_tints_the_target_graphic_with_priority()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("button", new Vector2(100, 100), new Vector2(100, 60));
        // A fade of zero applies a tint at once; a longer one could leave the checks below looking
        // at a colour halfway between two states.
        var colors = ColorBlock.Default with
        {
            Normal = new Color(255, 255, 255), Highlighted = new Color(0, 255, 0), Pressed = new Color(255, 0, 0),
            Selected = new Color(0, 0, 255), Disabled = new Color(10, 10, 10), FadeDuration = 0f,
        };
        button.Colors = colors;
        var g = button.TargetGraphic!;
        f.Driver.MoveTo(UiFixture.PointOf(button));
        Assert.Equal(colors.Highlighted, g.CanvasTint);
        f.Driver.PointerDown();
        Assert.Equal(colors.Pressed, g.CanvasTint);
        // The pointer is still over the button after the release, so Selected has to win over
        // Highlighted here, as Pressed did before.
        f.Driver.PointerUp();
        Assert.Equal(colors.Selected, g.CanvasTint);
        // The tint is checked without running a frame in between, so the setter itself must update
        // the state.
        button.Interactable = false;
        Assert.Equal(colors.Disabled, g.CanvasTint);
    }
}

public class NavigationAndSpriteTests
{
    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_selectable_in_that_direction()
    {
        using var f = new UiFixture();
        var a = f.Add<Button>("a", new Vector2(100, 400), new Vector2(80, 40));
        var b = f.Add<Button>("b", new Vector2(300, 400), new Vector2(80, 40));
        var c = f.Add<Button>("c", new Vector2(100, 200), new Vector2(80, 40));
        // This button also lies to the right of a, but 800 pixels away against 200 for b, so it
        // must lose.
        f.Add<Button>("far", new Vector2(900, 420), new Vector2(80, 40));
        var off = f.Add<Button>("off", new Vector2(100, 300), new Vector2(80, 40));
        off.Interactable = false;
        var es = EventSystem.Current!;
        // FirstSelected does not select anything by itself; it only names where keyboard
        // navigation starts.
        es.FirstSelected = a.GameObject;
        f.Driver.PressKey(MathRace.Engine.Input.Key.Right); // nothing selected: the first selected is taken
        Assert.Equal(a.GameObject, es.CurrentSelected);
        f.Driver.PressKey(MathRace.Engine.Input.Key.Right);
        Assert.Equal(b.GameObject, es.CurrentSelected);
        f.Driver.PressKey(MathRace.Engine.Input.Key.Left);
        // The disabled button at y 300 is nearer to a than c at y 200, so distance alone would
        // pick the wrong one.
        f.Driver.PressKey(MathRace.Engine.Input.Key.Down); // skips the non-interactable one
        Assert.Equal(c.GameObject, es.CurrentSelected);
        f.Driver.PressKey(MathRace.Engine.Input.Key.Down); // nothing below: stays
        Assert.Equal(c.GameObject, es.CurrentSelected);
    }

    [Fact]
    public void Sprite_swap_shows_only_the_pressed_sprite_while_pressed()
    {
        using var f = new UiFixture();
        var normal = new Sprite(new Texture(4, 4), name: "normal");
        var pressed = new Sprite(new Texture(4, 4), name: "pressed");
        var img = f.Box("level", new Vector2(100, 100), new Vector2(80, 80));
        img.Sprite = normal;
        var button = img.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        // Only the pressed sprite is given. In the other states the null entries fall back to the
        // image's own sprite, which is why hovering and the state after release show "normal".
        button.SpriteState = new SpriteState(null, pressed, null, null);
        f.Driver.MoveTo(UiFixture.PointOf(button));
        Assert.Same(normal, img.ActiveSprite);
        f.Driver.PointerDown();
        Assert.Same(pressed, img.ActiveSprite);
        // This reads the drawn command, so the swap is shown to reach the renderer and not just
        // the component.
        Assert.Same(pressed.Texture, f.Driver.TopmostAt(UiFixture.PointOf(button))!.Value.Texture);
        f.Driver.PointerUp();
        Assert.Same(normal, img.ActiveSprite);
    }

    [Fact]
    public void Simulated_click_reaches_the_button()
    {
        using var f = new UiFixture();
        var button = f.Add<Button>("b", new Vector2(100, 100), new Vector2(80, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var label = UiBuild.Text("label", button.Transform, "OK", 20, new Vector2(80, 40));
        // The label has no click handler, so the click has to climb to the button that holds it.
        EventSystem.Current!.SimulateClick(label.GameObject);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom and origin 1 from the opposite edge. A quarter
    /// from the right is 25 wide and starts at 150 - 25 = 125; half from the bottom starts at y
    /// 100, as drawn y grows downward.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 50, 50, 25, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 125, 50, 25, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 50, 100, 100, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 50, 50, 100, 50)]
    public void Filled_image_draws_the_filled_part(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var img = f.Box("meter", new Vector2(100, 620), new Vector2(100, 100)); // screen 50..150 × 50..150
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        f.Host.Frame();
        // Single also demands that a straight fill is drawn with one command.
        var cmd = f.Driver.Renderer.Commands.Single(c => c.Owner == img);
        Assert.Equal(new RectF(x, y, w, h), cmd.Bounds);
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_stretches_the_middle()
    {
        using var f = new UiFixture();
        var sprite = new Sprite(new Texture(30, 30)) { Border = new Vector4(10, 10, 10, 10) };
        var img = f.Box("panel", new Vector2(150, 570), new Vector2(200, 100)); // screen 50..250 × 100..200
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        f.Host.Frame();
        var parts = f.Driver.Renderer.Commands.Where(c => c.Owner == img).ToList();
        Assert.Equal(9, parts.Count);
        Assert.Contains(parts, p => p.Bounds == new RectF(50, 100, 10, 10) && p.Source == new RectF(0, 0, 10, 10));
        // The middle loses a 10-pixel border on each side: 200 - 20 = 180 wide and 100 - 20 = 80
        // high, stretched from the 10 by 10 centre of the texture.
        Assert.Contains(parts, p => p.Bounds == new RectF(60, 110, 180, 80) && p.Source == new RectF(10, 10, 10, 10));
        Assert.Contains(parts, p => p.Bounds == new RectF(240, 190, 10, 10) && p.Source == new RectF(20, 20, 10, 10));
    }

    [Fact]
    public void Driver_clicks_by_path()
    {
        using var f = new UiFixture();
        var panel = f.Box("Panel", new Vector2(300, 300), new Vector2(300, 300));
        var button = UiBuild.Button("OK", panel.Transform, "OK", new Vector2(100, 50));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The path is made of object names from the canvas down, while ClickText below goes by the
        // shown text; both happen to be "OK" here.
        f.Driver.Click("Canvas/Panel/OK");
        Assert.Equal(1, clicks);
        f.Host.Frame();
        Assert.True(f.Driver.IsTextVisible("OK"));
        Assert.Equal(button.GameObject, Testing.UiDriver.ObjectAt(Testing.UiDriver.PointOf("Canvas/Panel/OK")));
        f.Driver.ClickText("OK");
        Assert.Equal(2, clicks);
        // A text that is not on screen must raise an error, so a mistyped label cannot pass as a
        // click that did nothing.
        Assert.Throws<InvalidOperationException>(() => f.Driver.ClickText("Annuler"));
    }
}

public class CanvasOrderAndTeardownTests
{
    [Fact]
    public void A_higher_sorting_order_draws_on_top_and_takes_the_pointer()
    {
        using var f = new UiFixture();
        // The order 5 puts this canvas above the fixture's own, and -1 further down puts it below,
        // so the same point changes hands.
        var overlay = Canvas.Create("Overlay", sortingOrder: 5);
        var low = f.Box("low", new Vector2(200, 200), new Vector2(100, 100), color: Color.Red);
        var high = UiBuild.Image("high", overlay.RectTransform, new Vector2(100, 100), Color.Green);
        // Anchoring at the lower-left corner makes the position count from there, which puts this
        // image exactly over "low".
        high.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        high.RectTransform.AnchoredPosition = new Vector2(200, 200);
        f.Host.Frame();
        var p = UiFixture.Screen(200, 200);
        Assert.Equal(Color.Green, f.Driver.TopmostAt(p)!.Value.Color);
        Assert.Equal(high.GameObject, Testing.UiDriver.ObjectAt(p));
        // Drawing and hit testing must both follow the new order, or the user would click
        // something other than what is seen.
        overlay.SortingOrder = -1;
        f.Host.Frame();
        Assert.Equal(Color.Red, f.Driver.TopmostAt(p)!.Value.Color);
        Assert.Equal(low.GameObject, Testing.UiDriver.ObjectAt(p));
    }

    [Fact]
    public void A_button_that_destroys_its_pop_up_when_clicked()
    {
        using var f = new UiFixture();
        var popup = f.Box("popup", new Vector2(640, 360), new Vector2(400, 300));
        var close = UiBuild.Button("close", popup.Transform, "Fermer", new Vector2(120, 50));
        // The handler destroys the parent of the very button being clicked, so the event system
        // must get through the rest of the click with its target going away.
        close.OnClick.AddListener(() => EngineObject.Destroy(popup.GameObject));
        var behind = f.Add<Button>("behind", new Vector2(640, 360), new Vector2(600, 500));
        // Added last, this button would lie in front of the pop-up and take the click; moving it
        // to first place draws it behind.
        behind.Transform.SetAsFirstSibling();
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        f.Driver.Click(close);
        f.Host.Frames(2);
        Assert.True(popup.GameObject.IsDestroyed);
        Assert.False(f.Driver.IsTextVisible("Fermer"));
        // The click had selected the close button, and a destroyed object must not stay selected.
        Assert.Null(EventSystem.Current!.CurrentSelected);
        f.Driver.ClickAt(UiFixture.Screen(640, 360));
        // Exactly one click shows that the earlier one, meant for the pop-up, did not fall through
        // to this button.
        Assert.Equal(1, behindClicks);
    }
}

public class RadialFillTests
{
    /// <summary>
    /// The fill is a fan around the centre that gains a triangle at each corner of the square it
    /// passes, at 45, 135, 225 and 315 degrees from the start. A quarter turn passes one corner and
    /// needs 2 triangles, a half passes two and needs 3, the whole passes four and needs 5, and 36
    /// degrees passes none.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f, 2, 50, 100, 50, 50)]    // from the bottom, clockwise: the bottom-left quarter
    [InlineData(0, true, 0.5f, 3, 50, 50, 50, 100)]     // the left half
    [InlineData(0, false, 0.5f, 3, 100, 50, 50, 100)]   // anticlockwise: the right half
    [InlineData(2, true, 0.25f, 2, 100, 50, 50, 50)]    // from the top, clockwise: the top-right quarter
    [InlineData(0, true, 1f, 5, 50, 50, 100, 100)]      // whole
    [InlineData(0, true, 0.1f, 1, 63.67f, 100, 36.33f, 50)] // 36°: 50·tan 36° left of the bottom middle
    public void Radial_fill_covers_its_part_of_the_turn(int origin, bool clockwise, float amount, int triangles, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var img = f.Box("meter", new Vector2(100, 620), new Vector2(100, 100)); // screen 50..150 × 50..150
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        f.Host.Frame();
        var parts = f.Driver.Renderer.Commands.Where(c => c.Owner == img).ToList();
        Assert.Equal(triangles, parts.Count);
        Assert.All(parts, p => Assert.Equal(DrawKind.Quad, p.Kind));
        // The pieces are triangles, so only the box around all of them can be compared with the
        // expected area.
        var min = new Vector2(parts.Min(p => p.Bounds.X), parts.Min(p => p.Bounds.Y));
        var max = new Vector2(parts.Max(p => p.Bounds.XMax), parts.Max(p => p.Bounds.YMax));
        Assert.Equal(x, min.X, 1);
        Assert.Equal(y, min.Y, 1);
        Assert.Equal(w, max.X - min.X, 1);
        Assert.Equal(h, max.Y - min.Y, 1);
    }
}

public class EventSystemHandoverTests
{
    [Fact]
    public void A_second_event_system_takes_over_when_the_current_one_is_destroyed()
    {
        using var f = new UiFixture();
        var first = EventSystem.Current!;
        var second = EventSystem.Create("Second");
        // Creating a second system leaves the current one in charge; it takes over only when the
        // first is gone.
        Assert.Same(first, EventSystem.Current);
        EngineObject.Destroy(first.GameObject);
        f.Host.Frames(2);
        Assert.Same(second, EventSystem.Current);
        var button = f.Add<Button>("b", new Vector2(100, 100), new Vector2(80, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The click proves that the new system also handles input, beyond merely being the current
        // one.
        f.Driver.Click(button);
        Assert.Equal(1, clicks);
    }
}

public class RoundedImageTests
{
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(80f, 25f)] // clamped to half the height
    public void Rounded_image_is_nine_slices_of_a_corner_texture_covering_the_rectangle(float radius, float corner)
    {
        using var f = new UiFixture();
        var img = f.Box("button", new Vector2(150, 620), new Vector2(200, 50)); // screen 50..250 × 75..125
        img.CornerRadius = radius;
        f.Host.Frame();
        var parts = f.Driver.Renderer.Commands.Where(c => c.Owner == img).ToList();
        Assert.All(parts, p => Assert.Equal(DrawKind.Texture, p.Kind));
        // A corner of 25 uses up the full height of 50, so only a top and a bottom row of three
        // pieces remain; a corner of 10 leaves 30 pixels for a middle row.
        Assert.Equal(corner * 2 >= 50 ? 6 : 9, parts.Count); // no middle row when the radius is half the height
        var min = new Vector2(parts.Min(p => p.Bounds.X), parts.Min(p => p.Bounds.Y));
        var max = new Vector2(parts.Max(p => p.Bounds.XMax), parts.Max(p => p.Bounds.YMax));
        Assert.Equal(new Vector2(50, 75), min);
        Assert.Equal(new Vector2(250, 125), max);
        // The request for 80 must come out as 25 by 25, since a larger corner would overlap the
        // one below it.
        Assert.Contains(parts, p => p.Bounds == new RectF(50, 75, corner, corner));
        var tex = parts[0].Texture!;
        Assert.Equal(0, tex.GetPixel(0, 0).A);                          // the very corner is outside
        Assert.Equal(255, tex.GetPixel(tex.Width / 2, tex.Height / 2).A); // the middle is solid
    }
}
