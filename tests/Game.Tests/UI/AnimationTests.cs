/*
 * Tests the animated components, which keep a queue of named animations made of steps, and the
 * dispatcher that plays them on interface events. Panel builds an element group with its
 * animations and logs the events in the order they are raised. Frames then advances time in steps
 * of Dt, and the tests compare values and log. PlayAnimation already performs a step at progress
 * 0, so a 0.3 s animation ends on the third frame after the call. Playing another while one runs
 * performs a further step, which moves the running one on by a frame time.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.Util;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UI;

public sealed class AnimationTests
{
    /// <summary>
    /// Durations in these tests are multiples of this frame time, so the expected values can be
    /// counted in whole frames.
    /// </summary>
    private const float Dt = 0.1f;

    private static CanvasGroupAnimationValues Alpha(float alpha, float duration, float delay = 0f) =>
        new() { TargetAlpha = alpha, Duration = duration, Delay = delay };

    private static AnimationInfo<CanvasGroupAnimationValues> Anim(string name, params CanvasGroupAnimationValues[] steps) => new(name, steps);

    /// <summary>A panel with an element group at full opacity, its animated component and a log of its events; the last frame lasted <see cref="Dt"/>.</summary>
    private static (AnimatedCanvasGroup Anim, ElementGroup Group, List<string> Log) Panel(UiToolkitFixture f, params AnimationInfo<CanvasGroupAnimationValues>[] animations)
    {
        var panel = UiBuild.Image("Panel", f.Root, new Vector2(400, 300), Color.White);
        var group = panel.GameObject.AddComponent<ElementGroup>();
        var anim = panel.GameObject.AddComponent<AnimatedCanvasGroup>();
        anim.With(animations);
        var log = new List<string>();
        anim.OnAnimationInfoCompleted += n => log.Add("done " + n);
        anim.OnAnimationCompleted += () => log.Add("queue empty");
        // The step that PlayAnimation performs adds the time of the last frame, so one frame of
        // known length has to pass before a test plays anything.
        f.Frame(Dt);
        return (anim, group, log);
    }

    private static void Frames(UiToolkitFixture f, int n)
    {
        for (var i = 0; i < n; i++) f.Frame(Dt);
    }

    [Fact]
    public void A_second_animation_waits_and_each_finished_one_is_reported_then_the_empty_queue_once()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Dim", Alpha(0.5f, 0.2f)), Anim("Out", Alpha(0f, 0.2f)));
        Assert.True(anim.PlayAnimation("Dim"));
        Assert.True(anim.PlayAnimation("Out")); // its queueing step adds a frame time to "Dim"
        Assert.True(anim.IsPlaying);
        Frames(f, 1);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(new[] { "done Dim" }, log);
        // "Out" spends one frame at progress 0 before its time runs: its 0.2 s take three frames,
        // and after two it is not yet done.
        Frames(f, 2);
        Assert.Equal(new[] { "done Dim" }, log);
        Frames(f, 1);
        Assert.Equal(new[] { "done Dim", "done Out", "queue empty" }, log);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void An_overriding_animation_drops_the_queue_silently_and_starts_from_where_the_element_stands()
    {
        using var f = new UiToolkitFixture();
        var over = Anim("Back", Alpha(1f, 0.4f));
        // The flag belongs to the animation that cuts in, not to those it drops.
        over.OverridePendingAnimation = true;
        var (anim, group, log) = Panel(f, Anim("Out", Alpha(0f, 0.4f)), Anim("Dim", Alpha(0.5f, 0.4f)), over);
        anim.PlayAnimation("Out");
        anim.PlayAnimation("Dim");
        Frames(f, 2); // Out half-way: timer 0.3 → alpha 1 − 0.2/0.4
        var midway = group.Alpha;
        // The range is wide on purpose of the check: the value only has to lie clearly between
        // start and target, so that a jump to either shows up below.
        Assert.InRange(midway, 0.1f, 0.9f);
        anim.PlayAnimation("Back");
        Assert.Equal(midway, group.Alpha, 3); // progression 0 from the current value
        Frames(f, 5);
        Assert.Equal(1f, group.Alpha, 3);
        // Neither "Out" nor "Dim" is reported as done, since both were dropped before they ended.
        Assert.Equal(new[] { "done Back", "queue empty" }, log);
    }

    [Fact]
    public void A_step_back_to_the_initial_state_restores_the_captured_values_also_a_graphic_colour()
    {
        using var f = new UiToolkitFixture();
        // The second step has no target of its own; ResetInitialState sends it to the opacity of 1
        // captured before anything was played.
        var (anim, group, _) = Panel(f, Anim("Blink", Alpha(0.2f, 0.1f), new CanvasGroupAnimationValues { ResetInitialState = true, Duration = 0.1f }));
        anim.PlayAnimation("Blink");
        Frames(f, 2);
        // The first frame ends the 0.1 s step and the second begins the way back at progress 0, so
        // the target of 0.2 still shows.
        Assert.Equal(0.2f, group.Alpha, 3);
        Frames(f, 3);
        Assert.Equal(1f, group.Alpha, 3);

        var image = UiBuild.Image("Coin", f.Root, new Vector2(64, 64), new Color(200, 150, 50));
        var tint = image.GameObject.AddComponent<AnimatedGraphic>();
        // Target colours have components from 0 to 1, image colours bytes from 0 to 255, so (1, 0,
        // 0, 1) must arrive as (255, 0, 0).
        tint.With(new AnimationInfo<GraphicAnimationValues>("Flash",
            new GraphicAnimationValues { TargetColor = new Vector4(1, 0, 0, 1), ColorChange = ColorChangingType.Replace, Duration = 0.1f },
            new GraphicAnimationValues { ResetInitialState = true, Duration = 0.1f }));
        tint.PlayAnimation("Flash");
        Frames(f, 2);
        Assert.Equal(new Color(255, 0, 0), image.Color);
        Frames(f, 3);
        Assert.Equal(new Color(200, 150, 50), image.Color);
    }

    /// <summary>
    /// Multiplying takes half of the image's own colour, 200 × 0.5 = 100 and 100 × 0.5 = 50.
    /// Replacing ignores it and gives 0.5 × 255 = 127.5, rounded to 128, for both channels.
    /// </summary>
    [Theory]
    [InlineData(ColorChangingType.MultiplyWithInitial, 100, 50)]
    [InlineData(ColorChangingType.Replace, 128, 128)]
    public void Graphic_targets_follow_the_colour_change_mode(ColorChangingType mode, byte red, byte green)
    {
        using var f = new UiToolkitFixture();
        var image = UiBuild.Image("Coin", f.Root, new Vector2(64, 64), new Color(200, 100, 0));
        var tint = image.GameObject.AddComponent<AnimatedGraphic>();
        // No duration is set, so the colour is reached inside the PlayAnimation call and no frame
        // is needed before the checks.
        tint.With(new AnimationInfo<GraphicAnimationValues>("Half", new GraphicAnimationValues { TargetColor = new Vector4(0.5f, 0.5f, 1, 1), ColorChange = mode }));
        f.Frame(Dt);
        tint.PlayAnimation("Half");
        Assert.Equal(red, image.Color.R);
        Assert.Equal(green, image.Color.G);
    }

    [Fact]
    public void An_unknown_colour_change_is_logged_and_leaves_the_colour()
    {
        using var f = new UiToolkitFixture();
        var image = UiBuild.Image("Coin", f.Root, new Vector2(64, 64), new Color(200, 100, 0));
        var tint = image.GameObject.AddComponent<AnimatedGraphic>();
        // The value 9 lies outside the modes the component handles. The step has to log an error
        // and still run to its end, or the queue would be stuck behind it.
        tint.With(new AnimationInfo<GraphicAnimationValues>("Odd", new GraphicAnimationValues { ColorChange = (ColorChangingType)9, Duration = 0.2f }));
        f.Frame(Dt);
        tint.PlayAnimation("Odd");
        Frames(f, 4);
        Assert.Equal(new Color(200, 100, 0), image.Color);
        Assert.False(tint.IsPlaying);
        Assert.Contains(f.Errors(), e => e.Contains("ColorChangingType value of 9 is not supported"));
    }

    [Fact]
    public void Fade_multiplies_the_alpha_and_overrides_what_plays()
    {
        using var f = new UiToolkitFixture();
        var image = UiBuild.Image("Star", f.Root, new Vector2(64, 64), new Color(255, 255, 255, 200));
        var tint = image.GameObject.AddComponent<AnimatedGraphic>();
        f.Frame(Dt);
        tint.Fade(0.5f, 0f);
        Assert.Equal(100, image.Color.A); // initial 200 × 0.5
        // With the flag the factor applies to the current 100 and gives 50; from the initial 200
        // the result would stay 100.
        tint.Fade(0.5f, 0f, useCurrentValueForBlend: true);
        Assert.Equal(50, image.Color.A);
    }

    [Fact]
    public void A_delayed_step_starts_its_values_and_its_sound_only_once_the_delay_has_passed()
    {
        using var f = new UiToolkitFixture(audio: true);
        // Delay and duration add up to one second, or ten frames: five of waiting, during which
        // the value stays untouched, and five of fading.
        var step = Alpha(0f, 0.5f, delay: 0.5f);
        step.audioClip = UiToolkitFixture.Clip("whoosh");
        var (anim, group, _) = Panel(f, Anim("Out", step));
        group.Alpha = 0.8f; // the step starts from here, whatever the initial value
        anim.PlayAnimation("Out");
        Frames(f, 4); // 0.4 s
        Assert.Equal(0.8f, group.Alpha, 3);
        Assert.Empty(f.PlayingEffects());
        Frames(f, 1); // 0.5 s
        Assert.Equal(new[] { "whoosh" }, f.PlayingEffects());
        // The sound starts in the same frame in which the fade stands at progress 0, so the
        // opacity has not moved yet.
        Assert.Equal(0.8f, group.Alpha, 3);
        Frames(f, 5);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(new[] { "whoosh" }, f.PlayingEffects()); // played once
    }

    [Fact]
    public void A_zero_duration_step_applies_and_completes_in_the_call_that_starts_it()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Hide", Alpha(0f, 0f)));
        // No frame follows the call: the value, both events and the emptied queue are complete
        // when it returns, so a handler attached afterwards would miss them.
        anim.PlayAnimation("Hide");
        Assert.Equal(0f, group.Alpha);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new[] { "done Hide", "queue empty" }, log);
    }

    [Fact]
    public void Lookups_by_name()
    {
        using var f = new UiToolkitFixture();
        var (anim, _, log) = Panel(f, Anim("Show", Alpha(1f, 0.3f, delay: 0.2f), Alpha(0.5f, 0.2f)), Anim("Hide", Alpha(0f, 0.1f)));
        // The durations 0.3 + 0.2 make the expected 0.5; counting the 0.2 s delay as well would
        // give 0.7.
        Assert.Equal(0.5f, anim.GetAnimationTotalDuration("Show"), 4);
        Assert.Equal(0f, anim.GetAnimationTotalDuration("Missing"));
        Assert.Equal(new[] { "Show", "Hide" }, anim.GetAnimationsNames());
        Assert.Same(anim.Animations[1], anim.GetAnimationInfo("Hide"));
        // Names are compared with regard to case, and an unknown one gives null, not an exception.
        Assert.Null(anim.GetAnimationInfo("hide"));
        // The log is cleared so that the empty log below shows that failed lookups are silent.
        f.ClearLog();
        Assert.False(anim.PlayAnimation("Missing"));
        Assert.False(anim.PlayAnimation(0));
        Assert.False(anim.IsPlaying);
        Assert.Empty(f.Log);
        // Animations can also be played by the hash of their name; the 0 tried above matches none
        // of them.
        Assert.True(anim.PlayAnimation(NameHash.Of("Hide")));
    }

    /// <summary>
    /// The expected opacity is 0 where the 0.3 s fade ran to its end within six frames, and 1 where
    /// it did not move at all.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void At_time_scale_zero_only_animations_that_run_while_paused_move(bool runWhilePaused, float expected)
    {
        using var f = new UiToolkitFixture();
        var fade = Anim("Out", Alpha(0f, 0.3f));
        fade.RunEvenWhilePaused = runWhilePaused;
        var (anim, group, _) = Panel(f, fade);
        Time.TimeScale = 0f;
        // A frame is stepped at time scale zero first, so the frame time that PlayAnimation's own
        // step reads is already that of a paused game.
        f.Frame(Dt);
        anim.PlayAnimation("Out");
        Frames(f, 6);
        Assert.Equal(expected, group.Alpha, 3);
    }

    [Fact]
    public void Ending_everything_applies_every_remaining_step_and_raises_every_event()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Dim", Alpha(0.5f, 1f), Alpha(0.3f, 1f)), Anim("Out", Alpha(0.1f, 1f)));
        anim.PlayAnimation("Dim");
        anim.PlayAnimation("Out");
        // The call works through the queue in playing order, including the second step of "Dim",
        // so the last target of "Out" remains and each animation reports its end once.
        anim.EndAllAnimations();
        Assert.False(anim.IsPlaying);
        Assert.Equal(0.1f, group.Alpha, 3);
        Assert.Equal(new[] { "done Dim", "done Out", "queue empty" }, log);
    }

    [Fact]
    public void Reset_to_initial_value_empties_the_queue_without_events_and_the_next_animation_starts_fresh()
    {
        using var f = new UiToolkitFixture(audio: true);
        var step = Alpha(0f, 1f);
        step.audioClip = UiToolkitFixture.Clip("whoosh");
        var (anim, group, log) = Panel(f, Anim("Out", step));
        anim.PlayAnimation("Out");
        Frames(f, 5);
        // The fade is half-way at this point. The opacity jumps back to the captured 1 and the
        // animation is dropped without being reported as done.
        anim.ResetToInitialValue();
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, group.Alpha);
        Assert.Empty(log);
        f.Headless.Seconds(11f); // the first sound ends
        f.Frame(Dt);
        anim.PlayAnimation("Out");
        Frames(f, 1);
        // One frame of a one-second fade leaves 0.9. Had the timer survived the reset, the value
        // would be near the middle.
        Assert.Equal(0.9f, group.Alpha, 3); // from the start of the step, not half-way
        Assert.Equal(new[] { "whoosh" }, f.PlayingEffects());
        anim.ResetToInitialValue();
        // This write only moves the current value. ResetState, called next, still has to lead back
        // to the captured 1, not to 0.4.
        group.Alpha = 0.4f;
        anim.ResetState(0.2f, 0f, overridePendingAnimation: true);
        Frames(f, 4);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void A_completion_handler_that_plays_again_gets_a_fresh_full_step()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Out", Alpha(0f, 0.3f)), Anim("In", Alpha(1f, 0.3f)));
        var replays = 0;
        // The counter lets the handler replay once only; the end of "In" raises the same event and
        // would start it again without end.
        anim.OnAnimationCompleted += () => { if (replays++ == 0) anim.PlayAnimation("In"); };
        anim.PlayAnimation("Out");
        Frames(f, 3);
        Assert.Equal(new[] { "done Out", "queue empty" }, log);
        // "In" is started while the frame that ended "Out" is still being worked on. It must begin
        // at progress 0 and not use up that frame's time, so the opacity is still 0.
        Assert.True(anim.IsPlaying); // "In" did not complete in the same call
        Assert.Equal(0f, group.Alpha, 3);
        Frames(f, 4);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(new[] { "done Out", "queue empty", "done In", "queue empty" }, log);
    }

    [Fact]
    public void A_play_from_the_finished_animations_handler_waits_without_replaying_the_finished_one()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Out", Alpha(0f, 0.2f)), Anim("In", Alpha(1f, 0.2f)));
        var seen = new List<float>();
        // This event comes before the queue is checked for being empty, so "In" joins in time and
        // "queue empty" is raised only after it. The opacity is read right after the nested call
        // to catch a finished "Out" being applied again from its start.
        anim.OnAnimationInfoCompleted += n => { if (n == "Out") { anim.PlayAnimation("In"); seen.Add(group.Alpha); } };
        anim.PlayAnimation("Out");
        Frames(f, 3);
        Assert.Equal(new[] { 0f }, seen);
        Assert.Equal(0f, group.Alpha, 3); // not snapped back to the start of "Out"
        Frames(f, 4);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(new[] { "done Out", "done In", "queue empty" }, log);
    }

    [Fact]
    public void Pause_freezes_the_queue_including_the_step_of_queueing_until_resumed()
    {
        using var f = new UiToolkitFixture();
        var (anim, group, log) = Panel(f, Anim("Hide", Alpha(0f, 0f)));
        // A zero-duration animation would otherwise complete inside PlayAnimation, so this shows
        // that the pause holds back that immediate step too. IsPlaying is still true, because a
        // paused queue is not an empty one.
        anim.Pause();
        anim.PlayAnimation("Hide");
        Frames(f, 3);
        Assert.Equal(1f, group.Alpha);
        Assert.True(anim.IsPlaying);
        anim.Resume();
        // The waiting step is checked after a further frame, not directly after Resume.
        f.Frame(Dt);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new[] { "done Hide", "queue empty" }, log);
    }

    [Fact]
    public void Curves_shape_the_progress_and_may_pass_the_target()
    {
        using var f = new UiToolkitFixture();
        var eased = Alpha(0f, 1f);
        // The curve rises above 1 on its way, so the opacity would go past the target: 1 − 1.2 =
        // −0.2.
        eased.AnimationCurve = new Curve(new CurveKey(0, 0), new CurveKey(0.5f, 1.2f), new CurveKey(1, 1));
        var linear = Alpha(0f, 1f);
        linear.AnimationCurve = new Curve(new CurveKey(0, 5)); // one key: ignored
        var (anim, group, _) = Panel(f, Anim("Eased", eased), Anim("Linear", linear));
        var panel = (ElementGroup)group;
        anim.PlayAnimation("Eased");
        Frames(f, 4); // timer 0.5 → curve 1.2 → 1 − 1.2 < 0, clamped by the group
        Assert.Equal(0f, panel.Alpha, 3);
        anim.ResetToInitialValue();
        anim.PlayAnimation("Linear");
        Frames(f, 4); // timer 0.4
        // The single-key curve is passed over and progress stays linear, 1 − 0.4 = 0.6. Had its
        // value of 5 been used, the opacity would have been clamped to 0.
        Assert.Equal(0.6f, panel.Alpha, 2);
    }

    [Fact]
    public void Element_group_interactivity_is_set_from_the_start_of_the_step()
    {
        using var f = new UiToolkitFixture();
        var off = Alpha(0f, 1f);
        // With this flag a step towards opacity 0 turns interaction off as soon as it starts, so a
        // panel that is fading out but still fully visible takes no more input.
        off.UpdateInteraction = true;
        var (anim, group, _) = Panel(f, Anim("Out", off));
        anim.PlayAnimation("Out");
        Assert.False(group.Interactable);
        Assert.False(group.BlocksPointer);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Dispatcher_plays_on_every_target_for_each_chosen_event_the_trigger_has()
    {
        using var f = new UiToolkitFixture();
        var toggle = UiToolkitFixture.Place(QLWidgets.Toggle("Sound", f.Root, "Sound", new Vector2(300, 64)), 300, 300);
        // "Pop" has no duration and completes in the call that plays it, so each dispatched play
        // adds exactly one "done Pop".
        var (a, _, logA) = Panel(f, Anim("Pop", Alpha(1f, 0f)));
        var b = UiBuild.Image("Other", f.Root, new Vector2(10, 10), Color.White).GameObject.AddComponent<AnimatedCanvasGroup>();
        b.With(Anim("Pop", Alpha(1f, 0f)));
        var plays = 0;
        b.OnAnimationInfoCompleted += _ => plays++;
        var dispatcher = new GameObject("Dispatcher").AddComponent<AnimationsDispatcher>();
        // Dragged is chosen although clicking the toggle does not raise it; an event without
        // effect must not disturb the other two.
        var entry = new AnimationDispatchInfos("Pop", toggle, AnimationDispatchEvent.Pressed | AnimationDispatchEvent.ToggleOn | AnimationDispatchEvent.Dragged, a, b);
        dispatcher.Add(entry);
        f.Frame(Dt);

        f.Driver.Click(toggle); // on: ToggleOn, then Pressed
        // One click raises two chosen events and each plays on both targets, so either target
        // counts two.
        Assert.Equal(2, plays);
        Assert.Equal(2, logA.Count(l => l == "done Pop"));
        f.Driver.Click(toggle); // off: Pressed only
        Assert.Equal(3, plays);

        entry.EventFlags = AnimationDispatchEvent.ToggleOff; // moves the subscriptions
        f.Driver.Click(toggle);
        // The toggle was off, so this click turns it on. The count of 3 shows that the old
        // ToggleOn and Pressed subscriptions are gone; the next click turns it off and makes 4.
        Assert.Equal(3, plays);
        f.Driver.Click(toggle);
        Assert.Equal(4, plays);

        EngineObject.Destroy(dispatcher.GameObject);
        f.Frame(Dt);
        // Two clicks cover both directions, so a ToggleOff subscription that outlived the
        // dispatcher would show as a fifth play.
        f.Driver.Click(toggle);
        f.Driver.Click(toggle);
        Assert.Equal(4, plays);
    }
}
