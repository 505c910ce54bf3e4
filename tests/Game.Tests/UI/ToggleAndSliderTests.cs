/*
 * Drives toggles and sliders with scripted clicks and drags, then reads back their tints, their
 * events and the clips that are playing. Each test owns a UiToolkitFixture, gets its widget from
 * the Toggle or Slider helper and runs a frame before it acts. Event handlers write into a list,
 * so one comparison checks which events came, how often and in what order. Tests that listen for
 * sounds build the fixture with audio, because PlayingEffects reads the running audio manager.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UI;

public sealed class ToggleAndSliderTests
{
    /// <summary>
    /// Names the two clips after the toggle, so an entry such as "a-off" in PlayingEffects tells
    /// both which toggle sounded and which way it went.
    /// </summary>
    private static QLToggle Toggle(UiToolkitFixture f, string name, float y, bool isOn = false, bool sounds = true)
    {
        var t = UiToolkitFixture.Place(QLWidgets.Toggle(name, f.Root, name, new Vector2(300, 64), isOn), 300, y);
        if (sounds)
        {
            t.ToggleOnAudioClip = UiToolkitFixture.Clip(name + "-on");
            t.ToggleOffAudioClip = UiToolkitFixture.Clip(name + "-off");
        }
        return t;
    }

    [Theory]
    [InlineData(ToggleTransition.Fade, false)]
    [InlineData(ToggleTransition.None, true)]
    public void A_hiding_toggle_turned_on_by_a_click_fades_its_graphic_out_and_sounds_before_ToggleOn(ToggleTransition mode, bool instant)
    {
        using var f = new UiToolkitFixture(audio: true);
        var t = Toggle(f, "music", 300);
        t.HideGraphicWhenOn = true;
        t.ToggleTransition = mode;
        // The handler reads the playing clips at the moment ToggleOn is raised. The list therefore
        // holds "music-on" only if the sound was started before the event.
        var heardAtToggleOn = new List<string>();
        t.ToggleOn += _ => heardAtToggleOn.AddRange(f.PlayingEffects());
        f.Frame();
        var target = t.TargetGraphic!;
        Assert.Equal(1f, target.Tint.W);

        Time.TimeScale = 0f; // the fade counts real time: a paused race does not freeze the options
        f.Driver.Click(t);
        Assert.True(t.IsOn);
        Assert.Equal(new[] { "music-on" }, heardAtToggleOn);
        // Straight after the click a fade must be under way but unfinished, so the range leaves
        // out both 0 and 1. Without a transition the alpha is already 0.
        if (instant) Assert.Equal(0f, target.Tint.W);
        else Assert.InRange(target.Tint.W, 0.01f, 0.99f);
        f.Headless.Seconds(0.1f);
        Assert.Equal(0f, target.Tint.W);

        f.Driver.Click(t); // off again: the graphic comes back
        f.Headless.Seconds(0.1f);
        Assert.False(t.IsOn);
        Assert.Equal(1f, target.Tint.W);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void SetIsOnWithoutSound_raises_the_event_even_without_a_change_and_plays_nothing()
    {
        using var f = new UiToolkitFixture(audio: true);
        var t = Toggle(f, "tts", 300, isOn: true);
        var events = new List<string>();
        var engineEvents = 0;
        t.ToggleOn += _ => events.Add("On");
        t.ToggleOff += _ => events.Add("Off");
        t.OnValueChanged.AddListener(_ => engineEvents++);
        f.Frame();
        t.SetIsOnWithoutSound(true);
        t.SetIsOnWithoutSound(false);
        t.SetIsOnWithoutSound(false);
        // Only the second call changes the state (on to on, on to off, off to off), yet each of
        // the three calls raises its event. The engine's OnValueChanged stays silent even for the
        // real change.
        Assert.Equal(new[] { "On", "Off", "Off" }, events);
        Assert.Equal(0, engineEvents);
        Assert.Empty(f.PlayingEffects());
    }

    [Fact]
    public void In_a_group_a_click_switches_the_other_off_with_its_sound_and_a_silent_set_switches_it_off_silently()
    {
        using var f = new UiToolkitFixture(audio: true);
        var group = f.Root.GameObject.AddComponent<ToggleGroup>();
        var a = Toggle(f, "a", 400, isOn: true);
        var b = Toggle(f, "b", 300);
        // The toggles join the group with only a on, so no member has to be switched off before
        // the test starts.
        a.Group = group;
        b.Group = group;
        var events = new List<string>();
        foreach (var t in new[] { a, b })
        {
            // Declared inside the loop, so each pair of handlers captures the name of its own
            // toggle.
            var name = t.GameObject.Name;
            t.ToggleOn += _ => events.Add(name + " on");
            t.ToggleOff += _ => events.Add(name + " off");
        }
        f.Frame();

        f.Driver.Click(b);
        Assert.Equal(new[] { "a off", "b on" }, events);
        // The names come in the order of the pool's sources, not of playing, so they are sorted
        // before the comparison.
        Assert.Equal(new[] { "a-off", "b-on" }, f.PlayingEffects().OrderBy(n => n));

        events.Clear();
        // A fixture clip has 1000 samples at 100 per second and lasts 10 seconds; 11 seconds
        // outlast it.
        f.Headless.Seconds(11f); // let the effects end
        a.SetIsOnWithoutSound(true);
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        Assert.Equal(new[] { "a on" }, events); // the engine group switches b off without notifications
        Assert.Empty(f.PlayingEffects());
    }

    [Fact]
    public void While_on_and_hiding_the_state_tint_goes_onto_the_check_graphic()
    {
        using var f = new UiToolkitFixture();
        var t = Toggle(f, "grade", 300, isOn: true, sounds: false);
        // Each state has a colour of its own, so the tint alone names the state: the first is
        // expected at rest, the second under the pointer and the last when disabled.
        t.Colors = new ColorBlock(new Color(255, 255, 255), new Color(255, 0, 0), new Color(0, 255, 0),
            new Color(0, 0, 255), new Color(10, 10, 10, 100), 1f, 0f);
        t.HideGraphicWhenOn = true;
        f.Frame();
        var background = t.TargetGraphic!;
        var check = t.Graphic!;
        var backgroundTint = background.CanvasTint;

        f.Driver.MoveTo(UiDriver.PointOf(t));
        f.Frame();
        Assert.Equal(new Color(255, 0, 0), check.CanvasTint);
        t.Interactable = false;
        Assert.Equal(new Color(10, 10, 10, 100), check.CanvasTint);
        Assert.Equal(backgroundTint.R, background.CanvasTint.R); // the hidden background is left alone
        // The toggle is still on, so its background must stay fully transparent through the state
        // changes.
        Assert.Equal(0, background.CanvasTint.A);

        t.Interactable = true;
        t.SetIsOnWithoutSound(false); // off: the engine's transition is back on the background
        f.Driver.MoveTo(new Vector2(5, 5));
        f.Frame();
        Assert.Equal(new Color(255, 255, 255), background.CanvasTint);
    }

    private static QLSlider Slider(UiToolkitFixture f, float value)
    {
        var s = UiToolkitFixture.Place(QLWidgets.Slider("volume", f.Root, new Vector2(400, 64), value), 400, 300);
        f.Frame();
        return s;
    }

    [Fact]
    public void A_press_that_only_jumped_the_handle_reports_no_end_of_edit()
    {
        using var f = new UiToolkitFixture();
        // Starts away from the middle, so that a press at the slider's centre makes a visible jump
        // from 0.10 to 0.50.
        var s = Slider(f, 0.1f);
        var log = new List<string>();
        s.OnEndEditValueChanged += (_, v) => log.Add($"end {v:0.00}");
        s.PointerDown += _ => log.Add($"down {s.Value:0.00}");
        s.PointerUp += _ => log.Add("up");
        f.Driver.MoveTo(UiDriver.PointOf(s));
        f.Driver.PointerDown();
        f.Driver.PointerUp();
        Assert.Equal(new[] { "down 0.50", "up" }, log); // the value read at the press is the jumped one
    }

    [Fact]
    public void Press_drag_and_release_report_one_end_of_edit_with_the_final_value_then_PointerUp()
    {
        using var f = new UiToolkitFixture();
        var s = Slider(f, 0.5f);
        var log = new List<string>();
        s.OnEndEditValueChanged += (slider, v) => log.Add($"end {v:0.00} {(slider == s ? "self" : "other")}");
        s.InitializedPotentialDrag += _ => log.Add("potential");
        s.Dragged += _ => log.Add("drag");
        s.PointerUp += _ => log.Add("up");
        f.Driver.DragBy(s, new Vector2(100, 0), steps: 2);
        var expected = s.Value;
        // 100 of the widget's 400 width is about a quarter, which takes 0.5 to somewhere near
        // 0.75. The loose bound does not depend on the exact length of the track.
        Assert.True(expected > 0.6f);
        Assert.Equal(new[] { "potential", "drag", "drag", $"end {expected:0.00} self", "up" }, log);
    }
}
