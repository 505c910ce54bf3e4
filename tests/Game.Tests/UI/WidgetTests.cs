/*
 * Drives buttons and a text field with a scripted mouse and keyboard, and checks tints, opacity,
 * event order, sounds, selection, the focus frame and the smallest size the builders allow. Button
 * places a widget whose states all have different tints, and Record turns its events into one
 * ordered list. The selection is read from EventSystem.Current, which has to belong to the fixture
 * of the running test. Hover results are read after a frame has run, while presses, releases and
 * keys take effect at once.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// No two states share a colour, so comparing CanvasTint with one entry proves which state the
    /// button is in.
    /// </summary>
    private static readonly ColorBlock Tints = new(
        new Color(255, 255, 255), new Color(255, 0, 0), new Color(0, 255, 0), new Color(0, 0, 255), new Color(10, 10, 10, 100), 1f, 0f);

    private static QLButtonWithText Button(UiToolkitFixture f, string name = "Play", float x = 300, float y = 300)
    {
        var b = UiToolkitFixture.Place(QLWidgets.Button(name, f.Root, name, new Vector2(200, 80)), x, y);
        b.Colors = Tints;
        return b;
    }

    /// <summary>Subscribes to every event of a widget and writes them down in order.</summary>
    private static List<string> Record(ISelectableEventHandler w)
    {
        var log = new List<string>();
        w.Selected += _ => log.Add("Selected");
        w.Deselected += _ => log.Add("Deselected");
        w.PointerEntered += _ => log.Add("Entered");
        w.PointerExited += _ => log.Add("Exited");
        w.PointerDown += _ => log.Add("Down");
        w.PointerUp += _ => log.Add("Up");
        // The wider events are subscribed only when the widget offers them, so one recorder serves
        // buttons, toggles and draggable widgets.
        if (w is IClickableEventHandler c) c.Pressed += _ => log.Add("Pressed");
        if (w is IToggleEventHandler t) { t.ToggleOn += _ => log.Add("On"); t.ToggleOff += _ => log.Add("Off"); }
        if (w is IDraggableEventHandler d) { d.InitializedPotentialDrag += _ => log.Add("PotentialDrag"); d.Dragged += _ => log.Add("Dragged"); }
        return log;
    }

    [Fact]
    public void Button_shows_each_state_with_its_tint_and_interactability_by_opacity()
    {
        using var f = new UiToolkitFixture();
        var b = Button(f);
        var bg = b.TargetGraphic!;
        var label = b.Text!;
        f.Frame();
        Assert.Equal(Tints.Normal, bg.CanvasTint);

        f.Driver.MoveTo(UiDriver.PointOf(b));
        f.Frame();
        Assert.Equal(Tints.Highlighted, bg.CanvasTint);
        f.Driver.PointerDown();
        Assert.Equal(Tints.Pressed, bg.CanvasTint);
        f.Driver.PointerUp();
        Assert.Equal(Tints.Selected, bg.CanvasTint); // the press selected it

        // State and opacity are kept apart: the state goes into CanvasTint, the opacity into the
        // alpha of Color. The colour is remembered with full alpha, so that the later checks prove
        // that only the alpha moved. 0.6 × 255 gives the 153 expected below, for the background
        // and the label alike.
        var rgb = bg.Color with { A = 255 };
        b.SetInteractabilityAndTargetGraphicAlpha(false, 0.6f);
        Assert.False(b.Interactable);
        Assert.Equal(Tints.Disabled, bg.CanvasTint);
        Assert.Equal(rgb with { A = 153 }, bg.Color);
        Assert.Equal(153, label.Color.A);
        Assert.Null(EventSystem.Current!.CurrentSelected); // a disabled button gives the selection up

        b.SetInteractabilityAndTargetGraphicAlpha(true, 1f);
        Assert.True(b.Interactable);
        Assert.Equal(rgb, bg.Color);
        Assert.Equal(255, label.Color.A);
        Assert.Equal(Tints.Highlighted, bg.CanvasTint); // the pointer is still over it
    }

    /// <summary>
    /// Has to be public, because a public test method takes it as a parameter.
    /// </summary>
    public enum Way { Click, Submit }

    /// <summary>
    /// The columns after the way are interactable, Pressed raised, OnClick raised and sound played.
    /// Pressed comes in all four cases, OnClick follows interactability, and the sound needs both a
    /// click and an interactable button, so a submit with Enter is silent.
    /// </summary>
    [Theory]
    [InlineData(Way.Click, true, true, true, true)]
    [InlineData(Way.Click, false, true, false, false)]
    [InlineData(Way.Submit, true, true, true, false)]
    [InlineData(Way.Submit, false, true, false, false)]
    public void Pressing_a_button_raises_Pressed_always_and_plays_its_sound_only_for_an_interactable_click(
        Way way, bool interactable, bool pressed, bool onClick, bool sound)
    {
        using var f = new UiToolkitFixture(audio: true);
        var b = Button(f);
        b.OnPressedAudioClip = UiToolkitFixture.Clip("press");
        b.Interactable = interactable;
        var log = Record(b);
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Frame();
        if (way == Way.Click) f.Driver.Click(b);
        else
        {
            // Enter acts on the selected object, so the button is selected directly. This also has
            // to work for the button that is not interactable, since its Pressed event is expected
            // too.
            EventSystem.Current!.SetSelectedGameObject(b.GameObject);
            f.Driver.PressKey(Key.Enter);
        }
        Assert.Equal(pressed, log.Contains("Pressed"));
        Assert.Equal(onClick ? 1 : 0, clicks);
        Assert.Equal(sound, f.PlayingEffects().Contains("press"));
    }

    [Fact]
    public void The_press_sound_follows_the_buttons_own_flag_not_its_group()
    {
        using var f = new UiToolkitFixture(audio: true);
        var b = Button(f);
        b.OnPressedAudioClip = UiToolkitFixture.Clip("press");
        var group = b.GameObject.AddComponent<ElementGroup>();
        // The group blocks the button while the button's own Interactable stays true. OnClick
        // respects the group and does not fire, but the sound looks at the button's flag alone and
        // still plays.
        group.Interactable = false;
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Frame();
        f.Driver.Click(b);
        Assert.Equal(0, clicks);
        Assert.Contains("press", f.PlayingEffects());
    }

    [Fact]
    public void Hover_selection_and_the_event_order_of_a_click()
    {
        using var f = new UiToolkitFixture();
        var b = Button(f);
        b.SelectOnPointerEnter = true;
        b.DeselectOnPointerExit = true;
        var log = Record(b);
        f.Frame();
        f.Driver.MoveTo(UiDriver.PointOf(b));
        f.Frame();
        Assert.Equal(b.GameObject, EventSystem.Current!.CurrentSelected);
        f.Driver.PointerDown();
        f.Driver.PointerUp();
        f.Driver.MoveTo(new Vector2(5, 5));
        f.Frame();
        Assert.Null(EventSystem.Current.CurrentSelected);
        // Selection changes come before the pointer event that causes them: Selected before
        // Entered, Deselected before Exited. The press adds no second Selected, because hovering
        // had already selected the button.
        Assert.Equal(new[] { "Selected", "Entered", "Down", "Up", "Pressed", "Deselected", "Exited" }, log);
    }

    [Fact]
    public void Leaving_a_button_that_does_not_hold_the_selection_keeps_the_selection()
    {
        using var f = new UiToolkitFixture();
        var a = Button(f, "A", 300, 300);
        // The buttons are 200 wide with centres 400 apart, so the pointer can enter and leave A
        // without touching B.
        var other = Button(f, "B", 700, 300);
        a.DeselectOnPointerExit = true;
        f.Frame();
        // A has DeselectOnPointerExit but not SelectOnPointerEnter, so B keeps the selection while
        // the pointer is over A. Leaving A may clear only a selection that A itself holds.
        EventSystem.Current!.SetSelectedGameObject(other.GameObject);
        f.Driver.MoveTo(UiDriver.PointOf(a));
        f.Frame();
        f.Driver.MoveTo(new Vector2(5, 5));
        f.Frame();
        Assert.Equal(other.GameObject, EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void Tab_and_arrows_move_the_selection_and_Enter_or_Space_press()
    {
        using var f = new UiToolkitFixture();
        // A above C in the left column, B at the top of the right one: Tab goes column by column (the order
        // the screen was built), the arrows go to the nearest neighbour on screen.
        var a = Button(f, "A", 300, 500);
        var c = Button(f, "C", 300, 300);
        var b = Button(f, "B", 700, 500);
        var presses = new List<string>();
        // The handler receives an interface, so it is cast to Component to reach the name of the
        // object.
        foreach (var w in new[] { a, b, c }) w.Pressed += p => presses.Add(((Component)p).GameObject.Name);
        f.Frame();
        var es = EventSystem.Current!;
        string? Sel() => es.CurrentSelected?.Name;

        // Nothing is selected yet, so the first Tab starts at the beginning of the order.
        f.Driver.PressKey(Key.Tab);
        Assert.Equal("A", Sel());
        f.Driver.PressKey(Key.Tab);
        Assert.Equal("C", Sel());
        f.Driver.PressKey(Key.Tab);
        Assert.Equal("B", Sel());
        f.Driver.PressKey(Key.Tab);
        Assert.Equal("A", Sel()); // wraps
        // Shift is held down around the Tab press and must be let go again, or the keys that
        // follow would be read with Shift.
        f.Driver.Input.SetKey(Key.LeftShift, true);
        f.Driver.PressKey(Key.Tab);
        f.Driver.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("B", Sel());
        f.Driver.PressKey(Key.Left);
        Assert.Equal("A", Sel());
        f.Driver.PressKey(Key.Down);
        Assert.Equal("C", Sel());
        // Up returns from C to A and Right goes on to B; only the end of the path is checked.
        f.Driver.PressKey(Key.Up);
        f.Driver.PressKey(Key.Right);
        Assert.Equal("B", Sel());

        f.Driver.PressKey(Key.Enter);
        f.Driver.PressKey(Key.Space);
        Assert.Equal(new[] { "B", "B" }, presses);

        c.Interactable = false; // Tab skips what cannot be used
        // From B the first Tab wraps to A and the second passes over C to B. If C still took part,
        // the second would stop there.
        f.Driver.PressKey(Key.Tab);
        f.Driver.PressKey(Key.Tab);
        Assert.Equal("B", Sel());
    }

    [Fact]
    public void The_focus_frame_shows_a_keyboard_selection_but_not_a_mouse_one()
    {
        using var f = new UiToolkitFixture();
        var a = Button(f, "A", 300, 500);
        var b = Button(f, "B", 700, 500);
        f.Frame();
        var frameA = a.GameObject.GetComponent<FocusFrame>()!;
        var frameB = b.GameObject.GetComponent<FocusFrame>()!;
        f.Driver.PressKey(Key.Tab);
        Assert.True(frameA.IsShown);
        Assert.False(frameB.IsShown);
        f.Driver.Click(b);
        Assert.False(frameA.IsShown);
        Assert.False(frameB.IsShown); // selected by the press: no frame
        // The last selection came from the mouse, but moving on from it with an arrow key counts
        // as a keyboard selection, so A gets its frame.
        f.Driver.PressKey(Key.Left);
        Assert.True(frameA.IsShown);
        a.Interactable = false;
        f.Frame();
        Assert.False(frameA.IsShown);
    }

    [Fact]
    public void Space_typed_into_a_field_stays_text()
    {
        using var f = new UiToolkitFixture();
        var field = UiToolkitFixture.Place(UiBuild.InputField("Name", f.Root, new Vector2(300, 70)), 300, 300);
        var submitted = 0;
        field.OnSubmitted.AddListener(_ => submitted++);
        f.Frame();
        // The click gives the field the focus, without which the typed text would not reach it.
        f.Driver.Click(field);
        f.Driver.Type("a b");
        // PressKey sends the key without any text, so the value stays "a b". The key must not be
        // taken for a submit, as it would be on a selected button.
        f.Driver.PressKey(Key.Space);
        Assert.Equal(0, submitted);
        Assert.Equal("a b", field.Value);
    }

    [Fact]
    public void Builders_never_make_a_target_under_64_pixels()
    {
        using var f = new UiToolkitFixture();
        // Each requested size is under 64 in at least one direction: the button in both, the
        // toggle and the slider only in height. Growth in width is therefore proved by the button
        // alone.
        Component[] widgets =
        {
            QLWidgets.Button("b", f.Root, "x", new Vector2(40, 30)),
            QLWidgets.Toggle("t", f.Root, "x", new Vector2(300, 40)),
            QLWidgets.Slider("s", f.Root, new Vector2(300, 20)),
        };
        f.Frame();
        foreach (var w in widgets)
        {
            var r = ((RectTransform)w.Transform).Rect;
            Assert.True(r.Width >= 64 && r.Height >= 64, $"{w.GameObject.Name}: {r.Width}×{r.Height}");
        }
    }
}
