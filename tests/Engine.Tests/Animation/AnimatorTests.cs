/*
 * Pins down the animation engine: name hashes first, then the state machine that picks a sprite
 * clip from triggers, bools, floats and ints. Controller() builds the graph and Make() puts a
 * fresh one on a GameObject inside a HeadlessHost whose frames advance by a fixed time. The
 * animator tests set parameters, run frames, then read the current state or the sprite on the
 * renderer. Transitions are taken while a frame runs, so a parameter change shows after the next
 * frame, whereas Play switches at once.
 */
using MathRace.Engine.Animation;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

using MathRace.Engine.Util;

namespace MathRace.Engine.Tests.AnimationTests;

public class NameHashTests
{
    [Theory]
    [InlineData("Idle")]
    [InlineData("GoodAnswer")]
    [InlineData("")]
    [InlineData("é")]
    public void Hash_is_stable_and_never_zero(string name)
    {
        // The second argument is a new string object with the same characters, so the hash must
        // come from the text and not from the reference.
        Assert.Equal(NameHash.Of(name), NameHash.Of(new string(name.ToCharArray())));
        Assert.NotEqual(0, NameHash.Of(name));
    }

    [Fact]
    public void Known_values_do_not_change_between_versions()
    {
        // Hashes are stored in data: these values must never change.
        Assert.Equal(unchecked((int)0x8D57E66Au), NameHash.Of("Run"));
        Assert.NotEqual(NameHash.Of("Run"), NameHash.Of("run"));
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Four distinct objects, so Assert.Same can tell which frame is on show. They are shared by
    /// all the controllers built here and must not be changed by a test.
    /// </summary>
    private static readonly Sprite[] Frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture(2, 2), null, null, 100, $"f{i}")).ToArray();

    /// <summary>The race rabbit's shape: triggers from any state, and a feedback state that leaves by itself.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController();
        foreach (var t in new[] { "Idle", "Run", "Celebrate" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        c.AddParameter("Showing", AnimatorParameterType.Bool);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Lane", AnimatorParameterType.Int);
        // Idle is the first state added and the one an animator starts in. Its two frames at 10
        // fps make a 0.2 s loop.
        c.AddState("Idle", new SpriteClip("idle", Frames[..2], 10, loop: true));
        c.AddState("Run", new SpriteClip("run", Frames, 10, loop: true));
        c.AddState("Sprint", new SpriteClip("sprint", Frames, 20, loop: true));
        // Four frames at 10 fps without a loop end after 0.4 s; the exit to Idle then needs no
        // parameter.
        c.AddState("Celebrate", new SpriteClip("celebrate", Frames, 10, loop: false)).ExitWhenDone("Idle");
        c.AddState("Hidden");
        c.AddAnyStateTransition("Idle").When("Idle");
        c.AddAnyStateTransition("Run").When("Run");
        c.AddAnyStateTransition("Celebrate").When("Celebrate");
        // Both comparisons are strict, so at exactly 5 neither transition fires and the animator
        // cannot flip between Run and Sprint.
        c.FindState("Run")!.AddTransition("Sprint").When("Speed", ConditionMode.Greater, 5);
        c.FindState("Sprint")!.AddTransition("Run").When("Speed", ConditionMode.Less, 5);
        // Chained When calls are joined by "and": Showing must be false and Lane must equal 3.
        c.FindState("Idle")!.AddTransition("Hidden").When("Showing", ConditionMode.IfNot).When("Lane", ConditionMode.Equals, 3);
        return c;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. At the default 0.05 s a frame, two host frames
    /// show one sprite of a 10 fps clip.
    /// </summary>
    private static (HeadlessHost Host, Animator Anim, SpriteRenderer Renderer) Make(float frame = 0.05f)
    {
        var host = new HeadlessHost(frame);
        var go = new GameObject("rabbit");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Controller();
        // Holds the transition from Idle to Hidden shut, since it needs Showing to be false.
        anim.SetBool("Showing", true);
        return (host, anim, sr);
    }

    [Fact]
    public void Starts_in_the_default_state_and_shows_its_frames_in_time()
    {
        var (host, anim, sr) = Make();
        using var _ = host;
        // No frame has run yet: the state and its first sprite must be in place as soon as Make
        // returns.
        Assert.True(anim.IsInState("Idle"));
        Assert.Same(Frames[0], sr.Sprite);
        host.Frames(2); // 0.1 s at 10 fps
        Assert.Same(Frames[1], sr.Sprite);
        host.Frames(2); // loops
        // Four frames make 0.2 s, the whole length of the clip, so it is back at its first sprite.
        Assert.Same(Frames[0], sr.Sprite);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_once_and_is_consumed()
    {
        var (host, anim, _) = Make();
        using var __ = host;
        anim.SetTrigger("Run");
        Assert.True(anim.IsTriggerSet("Run"));
        host.Frame();
        Assert.True(anim.IsInState("Run"));
        // A trigger left set would pull the animator back into Run as soon as it went to another
        // state.
        Assert.False(anim.IsTriggerSet("Run"));
        Assert.True(anim.IsInState(NameHash.Of("Run")));
    }

    [Theory]
    [InlineData("set trigger")]
    [InlineData("read default")]
    [InlineData("transition")]
    public void A_parameter_added_to_the_controller_later_works_on_an_animator_that_already_plays_it(string use)
    {
        var (host, anim, _) = Make();
        using var __ = host;
        // The animator already holds this controller when the parameters are added. Each case
        // makes a different first use of them: a write, a read of the default, or a transition
        // check.
        var c = anim.Controller!;
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddParameter("Height", AnimatorParameterType.Float, 2.5f);
        c.AddAnyStateTransition("Hidden").When("Jump");
        switch (use)
        {
            case "set trigger":
                anim.SetTrigger("Jump");
                Assert.True(anim.IsTriggerSet("Jump"));
                break;
            case "read default":
                Assert.Equal(2.5f, anim.GetFloat("Height"));
                break;
            case "transition":
                // This frame checks the new transition while Jump is unset, which must neither
                // fail nor fire.
                host.Frame();
                Assert.True(anim.IsInState("Idle"));
                anim.SetTrigger("Jump");
                host.Frame();
                Assert.True(anim.IsInState("Hidden"));
                break;
        }
    }

    [Fact]
    public void A_set_trigger_waits_until_reset()
    {
        var (host, anim, _) = Make();
        using var __ = host;
        anim.SetTrigger(NameHash.Of("Idle")); // already in Idle: any-state transitions do not re-enter themselves
        host.Frames(3);
        Assert.True(anim.IsTriggerSet("Idle"));
        anim.ResetTrigger("Idle");
        Assert.False(anim.IsTriggerSet("Idle"));
    }

    [Fact]
    public void A_one_shot_state_leaves_by_itself_when_its_clip_ends()
    {
        var (host, anim, sr) = Make();
        using var __ = host;
        anim.SetTrigger("Celebrate");
        host.Frame();
        Assert.True(anim.IsInState("Celebrate"));
        // At 10 fps, 0.3 s falls on index 3, the last sprite, with the clip not yet over.
        host.Frames(6); // 0.3 s of a 0.4 s clip
        Assert.True(anim.IsInState("Celebrate"));
        Assert.Same(Frames[3], sr.Sprite);
        // Three more frames bring the clip to about 0.45 s, past its 0.4 s end.
        host.Frames(3);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Play_switches_at_once_and_is_visible_on_the_next_query()
    {
        var (host, anim, _) = Make();
        using var __ = host;
        anim.Play("Celebrate");
        Assert.Equal("Celebrate", anim.CurrentStateName);
        Assert.Equal(0, anim.StateTime);
        // An unknown state name leaves the current state as it is and does not throw.
        anim.Play("NoSuchState");
        Assert.Equal("Celebrate", anim.CurrentStateName);
    }

    [Theory]
    [InlineData(6f, "Sprint")]
    [InlineData(5f, "Run")]
    [InlineData(4f, "Run")]
    public void Float_conditions_compare_with_their_threshold(float speed, string expected)
    {
        var (host, anim, _) = Make();
        using var __ = host;
        // Play enters Run without a trigger, so Speed alone decides the next move. 6 is above the
        // threshold of 5 and leads to Sprint; 5 and 4 are not.
        anim.Play("Run");
        anim.SetFloat("Speed", speed);
        host.Frame();
        Assert.Equal(expected, anim.CurrentStateName);
    }

    /// <summary>
    /// The first row fails on Showing and the second on Lane; the third alone meets both
    /// conditions.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "Idle")]
    [InlineData(false, 2, "Idle")]
    [InlineData(false, 3, "Hidden")]
    public void All_conditions_of_a_transition_must_hold(bool showing, int lane, string expected)
    {
        var (host, anim, _) = Make();
        using var __ = host;
        anim.SetBool("Showing", showing);
        anim.SetInteger("Lane", lane);
        host.Frame();
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void Unscaled_animators_play_while_the_game_is_paused()
    {
        var (host, anim, _) = Make();
        using var __ = host;
        // With a scale of 0 the trigger still moves the state, but the clip's time stands still:
        // 12 frames are 0.6 s of real time, and the 0.4 s clip does not end.
        Time.TimeScale = 0;
        anim.SetTrigger("Celebrate");
        host.Frames(12);
        Assert.True(anim.IsInState("Celebrate"));
        // Now the clip counts unscaled time, so the same 12 frames run it past its end and back to
        // Idle.
        anim.UseUnscaledTime = true;
        host.Frames(12);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Unknown_parameters_are_ignored()
    {
        var (host, anim, _) = Make();
        using var __ = host;
        anim.SetTrigger("Nope");
        anim.SetFloat("Nope", 3);
        // The write before this did not create the parameter, so the read gives 0 and not 3.
        Assert.Equal(0, anim.GetFloat("Nope"));
        // A duplicate state name is refused with an exception, unlike an unknown parameter.
        Assert.Throws<ArgumentException>(() => anim.Controller!.AddState("Idle"));
    }
}
