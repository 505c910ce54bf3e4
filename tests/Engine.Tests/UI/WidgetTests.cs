/*
 * Drives toggles, sliders, scroll lists, input fields and dropdowns through scripted input, and
 * checks their values, events and drawn text. A test builds its widget with UiBuild on a fresh
 * UiFixture, runs a frame, then acts through the driver or sets properties directly. Group and
 * ScrollList hold the shared setup. Listeners write to local lists or counters, so the number and
 * order of events can be compared. The driver takes screen points with Y down, whereas widget
 * rectangles have Y up, hence the 720 - y conversions.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a column of toggles with the first one on. They are 40 high and 60 apart, so they do
    /// not overlap and a click reaches one only. Membership comes from the Group property, not from
    /// the hierarchy. A listener is added after its toggle's initial state and group are set, which
    /// keeps that setup out of the log.
    /// </summary>
    private static (Toggle[] Toggles, ToggleGroup Group, List<string> Log) Group(UiFixture f, bool allowSwitchOff, int count = 3)
    {
        var holder = GameObject.Create<RectTransform>("group", f.Root);
        var group = holder.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var t = UiBuild.Toggle($"t{i}", f.Root, $"T{i}", new Vector2(200, 40), isOn: i == 0);
            t.RectTransform.AnchoredPosition = new Vector2(0, 100 - i * 60);
            t.Group = group;
            // Declared inside the loop so that each listener keeps its own name; a lambda using i
            // would see its final value.
            var name = $"t{i}";
            t.OnValueChanged.AddListener(v => log.Add($"{name}:{v}"));
            toggles[i] = t;
        }
        f.Host.Frame();
        return (toggles, group, log);
    }

    [Fact]
    public void Toggle_group_turns_the_others_off_first()
    {
        using var f = new UiFixture();
        var (t, _, log) = Group(f, allowSwitchOff: false);
        f.Driver.Click(t[1]);
        Assert.Equal(new[] { "t0:False", "t1:True" }, log);
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsOn));
    }

    /// <summary>
    /// A group that must keep one toggle on still raises the event when that toggle is clicked,
    /// with the unchanged value True. When switching off is allowed, the click turns it off.
    /// </summary>
    [Theory]
    [InlineData(false, true, "t0:True")]
    [InlineData(true, false, "t0:False")]
    public void Clicking_the_toggle_that_is_on(bool allowSwitchOff, bool stillOn, string expected)
    {
        using var f = new UiFixture();
        var (t, _, log) = Group(f, allowSwitchOff);
        f.Driver.Click(t[0]);
        Assert.Equal(stillOn, t[0].IsOn);
        Assert.Equal(new[] { expected }, log);
    }

    [Fact]
    public void Silent_set_in_a_group_switches_the_others_off_silently()
    {
        using var f = new UiFixture();
        var (t, _, log) = Group(f, allowSwitchOff: false);
        // The group rule holds for a silent set too: t0 goes off, but neither toggle raises an
        // event. The next ordinary set then reports t2, not t0, as the one turned off.
        t[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        Assert.Empty(log);
        t[1].IsOn = true;
        Assert.Equal(new[] { "t2:False", "t1:True" }, log);
    }

    [Fact]
    public void Toggle_check_mark_fades_in_unscaled_time()
    {
        using var f = new UiFixture();
        var t = UiBuild.Toggle("t", f.Root, "T", new Vector2(200, 40));
        f.Host.Frame();
        Assert.Equal(0f, t.Graphic!.Tint.W);
        // With the game clock stopped, the fade can advance only on real frame time. After 0.05 s
        // the alpha is about half, and the 0.11 s reached by the second frame completes it.
        Time.TimeScale = 0f;
        t.IsOn = true;
        f.Host.Frame(0.05f);
        Assert.InRange(t.Graphic.Tint.W, 0.4f, 0.6f);
        f.Host.Frame(0.06f);
        Assert.Equal(1f, t.Graphic.Tint.W);
        t.ToggleTransition = ToggleTransition.None;
        t.IsOn = false;
        Assert.Equal(0f, t.Graphic.Tint.W);
    }

    /// <summary>
    /// The track is 440 - 2 × 20 = 400 wide, so a press at 0.25 lands 100 px along it. The handle
    /// reaches 20 px to either side of the value: 0.52 is 8 px from its centre, so the press grabs
    /// it and the value stays.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]  // press on the track jumps
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.5f, 0.5f)]    // press on the handle keeps the value
    [InlineData(0.52f, 0.5f)]   // still on the handle (it is 40 wide)
    public void Slider_press_jumps_unless_on_the_handle(float at, float expected)
    {
        using var f = new UiFixture();
        var s = UiBuild.Slider("s", f.Root, new Vector2(440, 40), 0.5f);
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        f.Host.Frame();
        // The handle area spans 20..420 of the slider (inset by half the height).
        var r = s.RectTransform.WorldRect;
        var x = r.X + 20 + 400 * at;
        f.Driver.MoveTo(new Vector2(x, 720 - r.Center.Y));
        f.Driver.PointerDown();
        Assert.Equal(expected, s.Value, 3);
        f.Driver.PointerUp();
        Assert.Equal(expected == 0.5f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void Slider_drag_keeps_the_grab_offset_and_clamps()
    {
        using var f = new UiFixture();
        var s = UiBuild.Slider("s", f.Root, new Vector2(440, 40), 0.5f);
        f.Host.Frame();
        var r = s.RectTransform.WorldRect;
        var y = 720 - r.Center.Y;
        // The 10 px offset is kept during the drag: 100 px of 400 adds 0.25, giving 0.75. Centring
        // the handle on the pointer would give 0.775.
        var grab = r.X + 20 + 200 + 10; // 10 px right of the handle's centre
        f.Driver.Drag(new Vector2(grab, y), new Vector2(grab + 100, y), release: false);
        Assert.Equal(0.75f, s.Value, 3);
        // The button is still held, so this move continues the drag far past the end, and the
        // value stops at 1.
        f.Driver.MoveTo(new Vector2(grab + 1000, y));
        Assert.Equal(1f, s.Value, 3);
        f.Driver.PointerUp();
        Assert.Equal(1f, s.HandleRect!.AnchorMin.X, 3);
        Assert.Equal(1f, s.FillRect!.AnchorMax.X, 3);
    }

    /// <summary>
    /// Viewport 300×200 (inset 6 → 288×188; narrower with a scroll bar, as high); 20 items of 50 with spacing 10 →
    /// content 1190 high.
    /// </summary>
    internal static ScrollRect ScrollList(UiFixture f, int items, MovementType movement = MovementType.Elastic, bool scrollbar = false)
    {
        var scroll = UiBuild.ScrollView("scroll", f.Root, new Vector2(300, 200), spacing: 10, scrollbar: scrollbar);
        scroll.MovementType = movement;
        for (var i = 0; i < items; i++)
        {
            // The preferred height gives the content's layout the height of a row; 20 rows and 19
            // gaps make 20 × 50 + 19 × 10 = 1190.
            var b = UiBuild.Button($"item{i}", scroll.Content!, $"Item {i}", new Vector2(0, 50));
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        }
        f.Host.Frame();
        return scroll;
    }

    /// <summary>
    /// Position 1 is the top and 0 the bottom. The content can travel 1190 - 188 = 1002, and its Y
    /// offset is (1 - position) × 1002, so 0.5 gives 501. Setting the position also cancels any
    /// inertia.
    /// </summary>
    [Fact]
    public void Scroll_rect_starts_at_the_top_and_normalised_position_moves_content()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20);
        Assert.Equal(1190f, s.Content!.Height, 2);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        s.Velocity = new Vector2(0, 500);
        s.VerticalNormalizedPosition = 0f;
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.Equal(1190f - 188f, s.Content.AnchoredPosition.Y, 2);
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal((1190f - 188f) / 2f, s.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_inertia_decays_by_rate_to_the_dt_in_unscaled_time()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20);
        // Starting in the middle leaves room on both sides: the 30 frames cover less than 100
        // units, so the elastic edges do not interfere.
        s.VerticalNormalizedPosition = 0.5f;
        f.Host.Frame();
        Time.TimeScale = 0f;
        var y0 = s.Content!.AnchoredPosition.Y;
        s.Velocity = new Vector2(0, 300);
        const float dt = 1f / 60f;
        var expectedV = 300f;
        var expectedY = y0;
        for (var i = 0; i < 30; i++)
        {
            f.Host.Frame(dt);
            // Velocity decays before it moves the content. At 1/60 s the factor is about 0.967, so
            // 300 becomes about 290 in the first frame, and the 1.01 used further down falls to
            // about 0.977, under the stopping limit.
            expectedV *= MathF.Pow(0.135f, dt);
            expectedY += expectedV * dt;
            Assert.Equal(expectedV, s.Velocity.Y, 2);
            Assert.Equal(expectedY, s.Content.AnchoredPosition.Y, 2);
        }
        // Velocity below 1 stops dead.
        s.Velocity = new Vector2(0, 1.01f);
        f.Host.Frame(dt);
        Assert.Equal(0f, s.Velocity.Y);
    }

    [Fact]
    public void Scroll_value_changed_once_per_frame_and_not_for_moves_in_the_handler()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20);
        f.Host.Frame();
        var raised = 0;
        // The handler moves the content itself; if that move counted as a change, the event would
        // be raised again in the next frame.
        s.OnValueChanged.AddListener(_ => { raised++; s.Content!.AnchoredPosition += new Vector2(0, 1); });
        f.Host.Frame();
        Assert.Equal(0, raised);
        s.VerticalNormalizedPosition = 0.3f;
        s.VerticalNormalizedPosition = 0.4f;
        f.Host.Frame();
        Assert.Equal(1, raised);
        f.Host.Frame();
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_item()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20);
        var clicked = 0;
        var item = s.Content!.GetChild(1).GameObject.GetComponent<Button>()!;
        item.OnClick.AddListener(() => clicked++);
        var start = UiFixture.PointOf(item);
        // Screen Y runs downward, so subtracting 100 moves the pointer up. The press begins on a
        // button, yet the drag must take over, or the release would count as a click.
        f.Driver.Drag(start, start - new Vector2(0, 100)); // drag up: content moves up
        Assert.Equal(0, clicked);
        Assert.True(s.Content.AnchoredPosition.Y > 80, $"content at {s.Content.AnchoredPosition.Y}");
        Assert.True(s.Velocity.Y > 0);
        f.Driver.Click(s.Content.GetChild(3).GameObject.GetComponent<Button>()!);
    }

    [Fact]
    public void Elastic_content_springs_back_and_clamped_content_stays_inside()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20);
        s.Content!.AnchoredPosition = new Vector2(0, -80); // pulled below the top
        f.Host.Seconds(1f);
        Assert.Equal(0f, s.Content.AnchoredPosition.Y, 1);

        // A second fixture keeps the clamped list apart from the elastic one. Its content is
        // already at the top, so dragging down by 150 must leave it at 0.
        using var g = new UiFixture();
        var c = ScrollList(g, 20, MovementType.Clamped);
        var p = UiFixture.PointOf(c);
        g.Driver.Drag(p, p + new Vector2(0, 150));
        Assert.Equal(0f, c.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Wheel_scrolls_the_list_under_the_pointer()
    {
        using var f = new UiFixture();
        var s = ScrollList(f, 20, MovementType.Clamped);
        // A wheel value of -2 moves the content by 60, which is 30 units a step.
        f.Driver.Scroll(UiFixture.PointOf(s), -2f); // towards the user: down the list
        Assert.Equal(60f, s.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Input_field_types_accents_moves_the_caret_masks_and_submits()
    {
        using var f = new UiFixture();
        var field = UiBuild.InputField("field", f.Root, new Vector2(400, 60), "Ton prénom");
        var submitted = new List<string>();
        var changes = 0;
        field.OnSubmitted.AddListener(submitted.Add);
        field.OnValueChanged.AddListener(_ => changes++);
        f.Host.Frame();
        Assert.True(f.Driver.IsTextVisible("Ton prénom"));
        f.Driver.Click(field);
        Assert.True(field.IsFocused);
        f.Driver.Type("Zoé à");
        Assert.Equal("Zoé à", field.Value);
        Assert.False(f.Driver.IsTextVisible("Ton prénom"));
        // Backspace removes "à" and leaves the caret after the space; Left puts it before the
        // space, so "ç" lands between "é" and the space.
        f.Driver.PressKey(Key.Backspace);
        f.Driver.PressKey(Key.Left);
        f.Driver.Type("ç");
        Assert.Equal("Zoéç ", field.Value);
        f.Driver.PressKey(Key.Home);
        f.Driver.PressKey(Key.Delete);
        Assert.Equal("oéç ", field.Value);
        // The four are the typed phrase, Backspace, "ç" and Delete; Left and Home only move the
        // caret.
        Assert.Equal(4, changes); // one per frame that changed the text
        f.Driver.PressKey(Key.Enter);
        Assert.Equal(new[] { "oéç " }, submitted);
        Assert.False(field.IsFocused);
        Assert.True(f.Driver.IsTextVisible("oéç"));

        field.ContentType = InputContentType.Password;
        field.Value = "secret";
        f.Host.Frame();
        Assert.False(f.Driver.IsTextVisible("secret"));
        Assert.True(f.Driver.IsTextVisible("******"));
    }

    /// <summary>
    /// An integer takes a minus only in front, and a decimal number takes one separator, here the
    /// comma, so the later dot is dropped. The limit of 8 matters too: "Léa-Zoé " with its space is
    /// already 8 characters long.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputContentType.DecimalNumber, "3,5.2", "3,52")]
    [InlineData(InputContentType.Pin, "12ab34", "1234")]
    [InlineData(InputContentType.Name, "Léa-Zoé 2", "Léa-Zoé ")]
    [InlineData(InputContentType.EmailAddress, "a b@c.fr", "ab@c.fr")]
    public void Input_field_content_types(InputContentType type, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = UiBuild.InputField("field", f.Root, new Vector2(400, 60));
        field.ContentType = type;
        field.CharacterLimit = 8;
        f.Host.Frame();
        field.Select();
        f.Driver.Type(typed);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Dropdown_opens_chooses_and_closes()
    {
        using var f = new UiFixture();
        var dd = UiBuild.Dropdown("dd", f.Root, new Vector2(300, 50), new[] { "Français", "English", "Deutsch" });
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        f.Host.Frame();
        Assert.True(f.Driver.IsTextVisible("Français"));
        f.Driver.Click(dd);
        Assert.True(dd.IsExpanded);
        Assert.True(f.Driver.IsTextVisible("Deutsch"));
        f.Driver.Click(dd.Items[2]);
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
        Assert.True(f.Driver.IsTextVisible("Deutsch"));
        Assert.False(f.Driver.IsTextVisible("English"));

        // Choosing the current entry again raises no second event, so the list of values still
        // holds a single 2.
        f.Driver.Click(dd);
        f.Driver.Click(dd.Items[2]);
        Assert.Equal(new[] { 2 }, values);
        f.Driver.Click(dd);
        f.Driver.ClickAt(new Vector2(1200, 50)); // the catcher closes it
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, values);
    }

    [Fact]
    public void Dropdown_by_keyboard()
    {
        using var f = new UiFixture();
        var dd = UiBuild.Dropdown("dd", f.Root, new Vector2(300, 50), new[] { "Français", "English", "Deutsch" });
        f.Host.Frame();
        dd.Select();
        f.Driver.PressKey(Key.Enter);
        Assert.True(dd.IsExpanded);
        f.Driver.PressKey(Key.Down);
        f.Driver.PressKey(Key.Enter);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        // Closing the list gives the selection back to the dropdown, which lets the next Enter
        // open it again.
        Assert.Equal(dd.GameObject, EventSystem.Current!.CurrentSelected);
        f.Driver.PressKey(Key.Enter);
        f.Driver.PressKey(Key.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal(dd.GameObject, EventSystem.Current!.CurrentSelected);
    }

    [Fact]
    public void Input_field_selection_with_shift_and_select_all()
    {
        using var f = new UiFixture();
        var field = UiBuild.InputField("field", f.Root, new Vector2(400, 60));
        field.Value = "Bonjour Léa";
        f.Host.Frame();
        field.Select();
        // Shift has to stay down across several key presses, so it is set by hand and released
        // before typing.
        f.Driver.Input.SetKey(Key.LeftShift, true);
        f.Driver.PressKey(Key.Left);
        f.Driver.PressKey(Key.Left);
        f.Driver.PressKey(Key.Left);
        f.Driver.Input.SetKey(Key.LeftShift, false);
        // The pair is start and length, not start and end: "Léa" begins at 8 and has 3 characters.
        Assert.Equal((8, 3), field.Selection);
        f.Driver.Type("Zoé");
        Assert.Equal("Bonjour Zoé", field.Value);
        f.Driver.Input.SetKey(Key.LeftControl, true);
        f.Driver.PressKey(Key.A);
        f.Driver.Input.SetKey(Key.LeftControl, false);
        Assert.Equal((0, 11), field.Selection);
        f.Host.Frame();
        Assert.Contains(f.Driver.Renderer.Commands, c => c.Color == field.SelectionColor && c.Bounds.Width > 100);
        f.Driver.PressKey(Key.Backspace);
        Assert.Equal("", field.Value);
    }

    [Theory]
    [InlineData(300f, 0.135f, 1f / 60f)]
    [InlineData(-800f, 0.05f, 1f / 30f)]
    [InlineData(1.2f, 0.5f, 1f / 60f)]
    public void Inertia_lands_where_the_landing_prediction_says(float velocity, float rate, float dt)
    {
        using var f = new UiFixture();
        // Movement is unrestricted because no edge may bend the path: the -800 case carries the
        // content beyond the top.
        var s = ScrollList(f, 20, MovementType.Unrestricted);
        s.DecelerationRate = rate;
        // The host's step must equal the dt of the prediction, since decay is applied once a
        // frame.
        f.Host.FrameSeconds = dt;
        var y = s.Content!.AnchoredPosition.Y;
        // Landing prediction: k = r^dt; a = k v; while |a| >= 1 { y += dt a; a *= k }.
        var k = MathF.Pow(rate, dt);
        var predicted = y;
        // The loop ends before adding a step whose speed is below 1, just as the list drops such a
        // velocity before moving. For 1.2 at rate 0.5 and 1/60 s, k is about 0.9885, so 15 steps
        // are added.
        for (var a = k * velocity; MathF.Abs(a) >= 1; a *= k) predicted += dt * a;
        s.Velocity = new Vector2(0, velocity);
        Assert.True(f.Host.RunUntil(() => s.Velocity == Vector2.Zero, 5000));
        Assert.Equal(predicted, s.Content.AnchoredPosition.Y, 1);
    }
}
