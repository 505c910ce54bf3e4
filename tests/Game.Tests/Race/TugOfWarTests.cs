/*
 * Plays the tug-of-war duel frame by frame. The constructor builds the match, stores its result in
 * _done through the completion event and runs out the countdown, so each test starts with a
 * running match. The tests pull for either side, advance time and check the rope, the rank or the
 * result. Movement is negative towards the player, and a lost match ends with rank 4.
 */
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

public sealed class TugOfWarTests : IDisposable
{
    // 0.25 s frames: the rope moves 0.0625 units a frame, exactly.
    private const float Dt = 0.25f;
    private readonly RaceCoreFixture _fx = new();
    private readonly TugOfWarGameMode _mode;
    private readonly TugOfWarController _controller;
    /// <summary>
    /// Null until the match completes; Frames and the test of the idle player use it as their stop
    /// signal.
    /// </summary>
    private ActivityRecordInfo? _done;

    public TugOfWarTests()
    {
        _mode = _fx.BuildRace<TugOfWarGameMode>(GameModeType.DUEL);
        _controller = (TugOfWarController)_mode.ActivityController!;
        _mode.OnActivityCompletedEvent += r => _done = r;
        _mode.StartCountDown();
        while (!_mode.IsRunning) _fx.Frame(Dt);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Runs up to n frames but stops as soon as the match is over, so asking for too many does not
    /// play on past the result.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n && _done is null; i++) _fx.Frame(Dt);
    }

    [Fact]
    public void The_rope_moving_exactly_the_winning_distance_towards_the_player_wins_and_the_camera_follows_a_quarter()
    {
        var camera = _controller._camera!.Transform.Position.X;
        var rope = _controller._rope!.Position.X;
        // Each call adds one second of pulling, so three give 3 s, or 12 frames of 0.0625. After
        // 11 frames the rope is at 0.6875, and the twelfth brings it to 0.75, which already wins.
        // These fractions are exact in binary, so the movement is compared without tolerance.
        for (var i = 0; i < 3; i++) _controller.PlayerPull(); // three right answers
        Frames(11);
        Assert.Null(_done);
        Assert.Equal(-0.6875f, _controller.GlobalMovement);
        Assert.Equal("Pull", Trigger(_controller.PlayerCharacter!));
        Assert.Equal("Pulled", Trigger(_controller.OpponentCharacter!));
        Frames(1);
        Assert.Equal(-0.75f, _controller.GlobalMovement);
        Assert.Equal(1, _done!.Value.Rank);
        // The camera moves 0.1875 while the rope moves the whole 0.75, both towards the player.
        Assert.Equal(camera - 0.75f * 0.25f, _controller._camera.Transform.Position.X, 0.0001f);
        Assert.Equal(rope - 0.75f, _controller._rope.Position.X, 0.0001f);
        Assert.Equal("Idle", Trigger(_controller.PlayerCharacter!));
    }

    [Fact]
    public void The_rope_moving_exactly_as_far_towards_the_opponent_loses()
    {
        for (var i = 0; i < 3; i++) _controller.OpponentPull();
        Frames(12);
        Assert.Equal(0.75f, _controller.GlobalMovement);
        Assert.Equal(4, _done!.Value.Rank);
    }

    [Fact]
    public void Both_pulling_moves_nothing_but_both_times_run_down()
    {
        _controller.PlayerPull();
        _controller.OpponentPull();
        // Four frames are the one second of a single pull, so both flags drop together while the
        // opposite pulls cancel out.
        Frames(4);
        Assert.Equal(0f, _controller.GlobalMovement);
        Assert.False(_controller.isPlayerPulling || _controller.isOpponentPulling);
        Frames(1);
        Assert.Equal(0f, _controller.GlobalMovement);
        Assert.Equal("Pulled", Trigger(_controller.PlayerCharacter!));
    }

    [Fact]
    public void Left_alone_the_opponent_wins_with_three_pulls_of_its_own()
    {
        // The player never pulls here. The limit of 30 simulated seconds keeps the loop from
        // running forever if the match does not end.
        for (var i = 0; i < 60 * 30 && _done is null; i++) _fx.Frame(1f / 60f);
        Assert.Equal(4, _done!.Value.Rank);
        Assert.InRange(_done.Value.Time, 15f, 16.5f);
    }

    [Theory]
    [InlineData(11f, 1)]    // the first objective (10 s) keeps its star up to and at 11 s
    [InlineData(11.25f, 2)]
    [InlineData(21.25f, 3)]
    public void Stars_go_one_second_after_each_objective(float time, int rank)
    {
        while (_mode.ActivityTime < time)
        {
            // Both sides keep pulling, so the rope stays put.
            _controller.PlayerPull();
            _controller.OpponentPull();
            _fx.Frame(Dt);
        }
        // The loop stops once the target time is reached; one more frame lets the mode judge that
        // time before the rank is read.
        _fx.Frame(Dt);
        Assert.Equal(rank, _mode.PlayerRank);
        Assert.Null(_done);
    }

    [Fact]
    public void From_the_third_rank_on_only_the_time_limit_counts_and_passing_it_loses_even_while_pulling()
    {
        // Pulling on both sides keeps the rope from deciding the match before the time limit does.
        while (_mode.ActivityTime < 39.5f)
        {
            _controller.PlayerPull();
            _controller.OpponentPull();
            _fx.Frame(Dt);
        }
        Assert.Equal(3, _mode.PlayerRank);
        Frames(8); // the player alone pulls a little (the last pulls still run), then time passes 40 s
        Assert.True(_controller.GlobalMovement <= 0f);
        Assert.Equal(4, _done!.Value.Rank);
        Assert.InRange(_done.Value.Time, 40f, 40.5f);
    }

    [Fact]
    public void A_restart_puts_rope_camera_rabbits_and_stars_back()
    {
        var player = _controller.PlayerCharacter!.Transform.Position;
        var rope = _controller._rope!.Position;
        // At 12 s the clock is past the 11 s at which the first star goes, so the rank has dropped
        // to 2 and the restart has something to bring back.
        while (_mode.ActivityTime < 12f) { _controller.PlayerPull(); _controller.OpponentPull(); _fx.Frame(Dt); }
        _controller.PlayerPull();
        Frames(3);
        Assert.Equal(2, _mode.PlayerRank);
        _mode.Restart();
        // No frame runs between the restart and these checks, so everything has to be back when
        // Restart returns.
        Assert.Equal((0f, player, rope, 1), (_controller.GlobalMovement, _controller.PlayerCharacter.Transform.Position, _controller._rope.Position, _mode.PlayerRank));
        Assert.False(_controller.MatchEnded);
        Assert.Equal("Idle", Trigger(_controller.PlayerCharacter));
    }

    /// <summary>
    /// Names the rabbit's current animation state for the assertions. Any other state gives its
    /// type name, so a failed check shows what it was; no state gives null.
    /// </summary>
    private static string? Trigger(TugOfWarCharacter rabbit) => rabbit.AnimationStateController!.CurrentState switch
    {
        PullState => "Pull",
        PulledState => "Pulled",
        IdleState => "Idle",
        var s => s?.GetType().Name,
    };
}
