/*
 * Exercises the speed code at two levels: SpeedController alone with linear curves, and whole
 * sprint races built by RaceCoreFixture. Simulated time advances only through the frames a test
 * runs, which makes the timings repeatable. StartSprint hands the speed-up and boost tests a race
 * past its starting curve, and they then send right answers straight to the controller. The start
 * line and parallax tests build a race without starting it and compare world positions.
 */
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>Speed curves, the speed-up of right answers, the carrot boost, camera placement and the parallax.</summary>
public sealed class SpeedAndBoostTests : IDisposable
{
    /// <summary>
    /// The 0.06 tolerances in the tests below are this step plus a small margin, so an event may be
    /// off by one frame but not by two.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly RaceCoreFixture _fx = new();
    private static readonly MathOperation Op = RaceCoreFixture.Operations[0];

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Runs whole steps of Dt. The 1e-4 absorbs the error of adding 0.05 again and again: without
    /// it, a sum just under the target would cost an extra frame. Run(2f) makes 40 frames.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Dt) _fx.Frame(Dt);
    }

    private static SpeedModificator Linear(float duration, CurveOrientation orientation) =>
        new(new SpeedCurveInfo(new SpeedCurveData(Curve.Linear()), duration), orientation);

    /// <summary>
    /// Steps of 0.25 s on a curve of 1 s. The fourth frame reaches the end: the modifier keeps its
    /// last sample, 0.75 forward or 0.25 backward, and the callback runs.
    /// </summary>
    [Theory]
    [InlineData(CurveOrientation.Forward, new[] { 0f, 0.25f, 0.5f, 0.75f, 0.75f })]
    [InlineData(CurveOrientation.Backward, new[] { 1f, 0.75f, 0.5f, 0.25f, 0.25f })]
    public void A_curve_is_sampled_each_frame_and_its_value_at_the_end_is_never_applied(CurveOrientation orientation, float[] values)
    {
        var speed = new SpeedController();
        var done = 0;
        _fx.Frame(0.25f);
        speed.ModifySpeed(Linear(1f, orientation), () => done++);
        // Read before any further frame, because ModifySpeed applies the value at time 0 at once.
        var seen = new List<float> { speed.SpeedModifier };
        for (var i = 0; i < 4; i++)
        {
            _fx.Frame(0.25f);
            seen.Add(speed.SpeedModifier);
        }
        Assert.Equal(values, seen.ToArray());
        Assert.Equal(1, done);
        Assert.False(speed.IsModifying);
    }

    [Fact]
    public void A_second_curve_while_one_plays_is_dropped_and_a_stopped_one_never_calls_back()
    {
        var speed = new SpeedController();
        var calls = new List<string>();
        _fx.Frame(0.25f);
        speed.ModifySpeed(Linear(1f, CurveOrientation.Forward), () => calls.Add("first"));
        // Only 0.1 s long: had it been accepted, it would have ended and called back within the
        // next frame.
        speed.ModifySpeed(Linear(0.1f, CurveOrientation.Backward), () => calls.Add("second"));
        _fx.Frame(0.25f);
        Assert.Equal(0.25f, speed.SpeedModifier, 0.001f);
        // Stopping freezes the modifier at its last sample and does not put it back. The 2 s that
        // follow are longer than the first curve still needed, so a late callback would show.
        speed.StopOngoingSpeedModification();
        Run(2f);
        Assert.Empty(calls);
        Assert.Equal(0.25f, speed.SpeedModifier, 0.001f);
    }

    /// <summary>
    /// Returns the controller with the race at its base speed of 1. The mode is passed out for
    /// tests that need its config or restart it.
    /// </summary>
    private RaceControllerWithBoost StartSprint(out SprintGameMode mode)
    {
        mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT);
        _fx.StartRace(mode);
        Run(2f); // past the starting curve
        return (RaceControllerWithBoost)mode.ActivityController!;
    }

    /// <summary>Right answers at the given times (s from now): when the speed-up ends and at which multiplier each frame ran.</summary>
    public static TheoryData<float[], float> SpeedUps => new()
    {
        { [0f], 2f },
        { [0f, 0.5f, 1f], 6f },            // each answer during the speed-up adds 2 s
        { [0f, 1.95f], 4f },
        { [0f, 2.5f], 4.5f },              // a fresh speed-up after the first ended
    };

    /// <summary>
    /// A speed-up lasts 2 s, and an answer during it adds 2 s to the end instead of starting over:
    /// answers at 0 and 1.95 s end at 4 s, not at 3.95. At 2.5 s the first has already ended, so
    /// the new one runs until 4.5 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpeedUps))]
    public void Right_answers_during_a_speed_up_make_it_last_longer(float[] answers, float end)
    {
        var controller = StartSprint(out _);
        var player = controller.Player!;
        var t = 0f;
        var lastFast = -1f;
        var next = 0;
        // Goes on for 2 s past the expected end, to catch a speed-up that lasts too long or comes
        // back.
        while (t < end + 2f)
        {
            // An answer is sent before the frame that starts at its time; the margin again covers
            // the error in the summed t.
            while (next < answers.Length && answers[next] <= t + 1e-4f) { controller.OnAnswerSuccessHandler(Op); next++; }
            _fx.Frame(Dt);
            t += Dt;
            // Here t has already advanced, so lastFast holds the end of the last fast frame.
            // Controller and player must agree in each such frame.
            if (controller.CurrentSpeed > 1f) { lastFast = t; Assert.Equal(2f, controller.CurrentSpeed); Assert.Equal(2f, player.CurrentSpeed); }
        }
        Assert.Equal(end, lastFast, 0.06f);
        Assert.Equal(1f, controller.CurrentSpeed);
        Assert.Equal(RaceRabbitState.Racing, player.RaceRabbitState);
    }

    [Fact]
    public void The_boost_timer_starts_with_the_next_right_answer_and_covers_three_speed_ups_of_two_seconds()
    {
        var controller = StartSprint(out var mode);
        var config = (GameModeConfigWithBoost)mode.GameModeConfig!;
        Assert.Equal((3, 2, 3), (config.BoostConfig.MaxBoostCount, config.BoostConfig.BoostDuration, config.BoostConfig.BoostMultiplier));
        // This only makes the boost ready: the timer stays at 0 until the next right answer.
        controller.SetBoostData(config.BoostConfig);
        Assert.Equal(0f, controller.BoostTimer);
        var multipliers = new List<float>();
        // Answers fall at 0, 2.1, 4.2 and 6.3 s, each after the previous 2 s speed-up has ended,
        // so each starts its own. Three of them use up the 3 × 2 = 6 s of boost at multiplier 3,
        // and the fourth gets the ordinary 2.
        for (var i = 0; i < 4; i++)
        {
            controller.OnAnswerSuccessHandler(Op);
            multipliers.Add(controller.SpeedMultiplier);
            Run(2.1f);
        }
        Assert.Equal([3f, 3f, 3f, 2f], multipliers);
        Assert.False(controller.CanStartUsingBoost);
    }

    [Fact]
    public void A_speed_up_already_running_keeps_its_multiplier_and_runs_the_boost_timer_down()
    {
        var controller = StartSprint(out var mode);
        controller.OnAnswerSuccessHandler(Op);
        Run(0.5f);
        controller.SetBoostData(((GameModeConfigWithBoost)mode.GameModeConfig!).BoostConfig);
        controller.OnAnswerSuccessHandler(Op); // extends the running speed-up, starts the boost timer
        // The timer gets its full 3 × 2 = 6 s even though the running speed-up keeps multiplier 2.
        // One second later 5 s are left, spent at the lower speed.
        Assert.Equal(2f, controller.SpeedMultiplier);
        Assert.Equal(6f, controller.BoostTimer);
        Run(1f);
        Assert.Equal(2f, controller.CurrentSpeed);
        Assert.Equal(5f, controller.BoostTimer, 0.06f);
    }

    [Fact]
    public void A_restart_in_a_speed_up_gives_the_base_speed_back_at_once_and_the_boost_again()
    {
        var controller = StartSprint(out var mode);
        controller.SetBoostData(((GameModeConfigWithBoost)mode.GameModeConfig!).BoostConfig);
        controller.OnAnswerSuccessHandler(Op);
        Run(0.5f);
        // No frame runs after the restart, so speed, boost timer, rabbit state and distance all
        // have to be reset within the call itself.
        mode.Restart();
        Assert.Equal(1f, controller.CurrentSpeed);
        Assert.False(controller.IsSpeedingUp);
        Assert.Equal(0f, controller.BoostTimer);
        Assert.Equal(RaceRabbitState.Beginning, controller.Player!.RaceRabbitState);
        Assert.Equal(0f, controller.Player.DistanceTravelled);
    }

    [Fact]
    public void The_start_line_sits_a_quarter_of_the_view_in_and_the_finish_at_the_race_distance()
    {
        var mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT);
        var controller = (SprintRaceController)mode.ActivityController!;
        var width = CameraUtils.CameraWidthInWorldUnits;
        var start = controller.StartLine!.Transform.Position.X;
        // The camera's position is the centre of the view. With a width of 16, the centre is start
        // + 8 - 4 = start + 4 and the left edge start - 4, so the line sits 4 units, a quarter,
        // into the view.
        Assert.Equal(start + width / 2f - width * 0.25f, Engine.World.Camera.Main!.Transform.Position.X, 0.001f);
        Assert.Equal(start + 40f, controller._finishLine!.Transform.Position.X, 0.001f);
        Assert.Equal(start, controller.Player!.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void Parallax_blocks_jump_the_width_of_all_four_blocks_at_most_one_per_frame()
    {
        var mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT);
        var controller = (RaceController)mode.ActivityController!;
        var parallax = controller._parallaxManager!;
        Assert.Equal(14.22f, parallax.ParallaxOffset, 0.001f);
        var before = parallax.Parallaxes.Select(p => p.Transform.Position.X).ToArray();
        // The camera jumps far ahead: two blocks are behind it, but only one moves per frame.
        var cam = controller._movingCamera!;
        cam.UpdateCameraMovement(8f, false);
        // A movement of 0 leaves only the jump to observe. Block 0 goes 14.22 to the right, the
        // width of the whole row, while block 1 has to wait for the next call.
        parallax.UpdateParallaxMovement(0f, false);
        var after = parallax.Parallaxes.Select(p => p.Transform.Position.X).ToArray();
        Assert.Equal(before[0] + 14.22f, after[0], 0.001f);
        Assert.Equal(before[1], after[1]);
        parallax.UpdateParallaxMovement(0f, false);
        Assert.Equal(before[1] + 14.22f, parallax.Parallaxes[1].Transform.Position.X, 0.001f);
        parallax.ResetParallax();
        // Compared without tolerance: the reset has to give back the exact starting positions.
        Assert.Equal(before, parallax.Parallaxes.Select(p => p.Transform.Position.X).ToArray());
    }
}
