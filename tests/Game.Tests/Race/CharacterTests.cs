/*
 * Runs race and tug-of-war rabbits through fixed-length frames and checks their states, distances,
 * speeds and animation triggers. Rabbit<T> builds a racing character wired to a RecordingAnimator,
 * Frames advances time, and the tests compare exact results with simple speed curves. A race runs
 * from BeginInitialRaceAcceleration through racing and braking to its end, and ResetCharacter
 * returns the rabbit to the beginning. The tug-of-war test wires its own character, which is moved
 * by direct calls instead of frames.
 */
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>Names the triggers set and reset on it.</summary>
public sealed class RecordingAnimator : IRabbitAnimator
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// A hash cannot be turned back into text, so each known trigger name is hashed until one
    /// matches. First throws when none does, so an unknown trigger fails the test.
    /// </summary>
    private static string Name(int hash) => RabbitRigAnimator.TriggerNames.First(n => NameHash.Of(n) == hash);
    public void SetTrigger(int nameHash) => Calls.Add("set " + Name(nameHash));
    public void ResetTrigger(int nameHash) => Calls.Add("reset " + Name(nameHash));
}

public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so sums such as 8 × 0.25 = 2 can be
    /// compared for equality.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly RaceCoreFixture _fx = new();
    private readonly RecordingAnimator _animator = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Keeps the arithmetic easy: speed is a constant 1 through the 0.5 s start, then falls in a
    /// straight line from 1 to 0 while braking. Distance before the finish therefore equals the
    /// time in seconds, unless a speed-up is active.
    /// </summary>
    private static readonly CharacterConfig Flat = new()
    {
        StartingSpeedCurveInfo = new SpeedCurveInfo(new SpeedCurveData(new Curve(new CurveKey(0, 1), new CurveKey(1, 1))), 0.5f),
        EndingSpeedCurveInfo = new SpeedCurveInfo(new SpeedCurveData(Curve.Linear(0, 1, 1, 0)), 1f),
        DecelerationDuration = 2f,
    };

    /// <summary>
    /// Builds a rabbit ready to start. Levels are initialised first because the race length depends
    /// on them, and the rabbit and its animation controller are linked both ways before Initialize.
    /// Register comes last, once the configuration is in place.
    /// </summary>
    private T Rabbit<T>(float distance = 10f, CharacterConfig? config = null) where T : RaceCharacterBase, new()
    {
        _fx.InitLevels();
        var go = new GameObject("Rabbit");
        var rabbit = go.AddComponent<T>();
        var animation = go.AddComponent<RaceAnimationController>();
        animation._animator = _animator;
        animation._raceCharacter = rabbit;
        rabbit._animationStateController = animation;
        rabbit.Initialize();
        rabbit.SetupConfiguration(new CharacterSetupData(distance, 0f, config ?? Flat));
        rabbit.Register();
        return rabbit;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _fx.Frame(Dt);
    }

    [Fact]
    public void The_state_machine_and_the_animation_follow_the_race_events_and_the_same_state_twice_sets_nothing()
    {
        var rabbit = Rabbit<RacePlayer>();
        var states = new List<RaceRabbitState>();
        // Records the state right after the action, with no frame in between, so these transitions
        // must happen within the call itself.
        void Step(Action a) { a(); states.Add(rabbit.RaceRabbitState); }
        Step(rabbit.BeginInitialRaceAcceleration);
        // 0.75 s, longer than the 0.5 s starting curve, so the rabbit has moved on to Racing by
        // itself.
        Frames(3);
        states.Add(rabbit.RaceRabbitState);
        Step(() => rabbit.SpeedUp(2f));
        Step(() => rabbit.SpeedUp(2f));
        Step(rabbit.SpeedUpCompleted);
        Step(rabbit.TriggerEndOfRace);
        // 5 s, well past the 2 s deceleration, so braking has finished and the state is End.
        Frames(20);
        states.Add(rabbit.RaceRabbitState);
        Step(rabbit.ResetCharacter);
        Assert.Equal([RaceRabbitState.Starting, RaceRabbitState.Racing, RaceRabbitState.SpeedUp, RaceRabbitState.SpeedUp, RaceRabbitState.Racing,
            RaceRabbitState.Ending, RaceRabbitState.End, RaceRabbitState.Beginning], states);
        // Seven changes of state give seven sets, each preceded by the reset of the previous
        // trigger, except the first, which has none to reset. The repeated SpeedUp adds nothing,
        // so Sprint appears once.
        Assert.Equal(["set Idle", "reset Idle", "set Run", "reset Run", "set Sprint", "reset Sprint", "set Run", "reset Run", "set Brake",
            "reset Brake", "set Celebrate", "reset Celebrate", "set Idle"], _animator.Calls);
    }

    [Fact]
    public void Passing_the_distance_clamps_it_raises_the_crossing_once_and_the_braking_rabbit_slides_on()
    {
        var rabbit = Rabbit<RacePlayer>(distance: 2f);
        var crossings = 0;
        rabbit.OnCrossedFinishLine += () => crossings++;
        rabbit.BeginInitialRaceAcceleration();
        Frames(8); // 2 units at 1 unit a second: equal to the distance, not past it
        Assert.Equal(2f, rabbit.DistanceTravelled);
        Assert.Equal(0, crossings);
        Frames(1);
        // The ninth frame would reach 2.25, which is cut back to the race distance of 2.
        // Progression is then exactly 1 and the crossing is raised.
        Assert.Equal((2f, 1f, 1), (rabbit.DistanceTravelled, rabbit.RaceProgression, crossings));
        // The transform is tracked apart from DistanceTravelled: it keeps sliding during braking
        // while the distance stays at 2.
        var x = rabbit.Transform.Position.X;
        Frames(2);
        Assert.True(rabbit.Transform.Position.X > x);
        Assert.Equal((2f, 1), (rabbit.DistanceTravelled, crossings));
        // Two frames are 0.5 s of the 2 s deceleration, and the line from 1 to 0 has then dropped
        // no lower than 0.75.
        Assert.InRange(rabbit.CurrentSpeed, 0.75f, 1f);
    }

    [Fact]
    public void A_rabbit_before_the_start_or_after_its_end_does_not_move()
    {
        var rabbit = Rabbit<RacePlayer>(distance: 0.5f);
        Frames(4);
        Assert.Equal(0f, rabbit.Transform.Position.X);
        rabbit.BeginInitialRaceAcceleration();
        // 7.5 s covers the half unit of racing and the whole 2 s of braking.
        Frames(30);
        Assert.Equal(RaceRabbitState.End, rabbit.RaceRabbitState);
        var x = rabbit.Transform.Position.X;
        Frames(4);
        Assert.Equal(x, rabbit.Transform.Position.X);
    }

    [Theory]
    [InlineData(GameEnvironment.QUICKPLAY, 150f)]
    [InlineData(GameEnvironment.STORY, 150f)]
    [InlineData(GameEnvironment.MULTIPLAYER, 100f)]
    public void The_race_length_multiplier_applies_except_online(GameEnvironment environment, float distance)
    {
        // Rabbit calls InitLevels again later, and the two 150 rows hold only if that second call
        // keeps the length chosen here.
        _fx.InitLevels();
        LevelDataManager.Instance.ChangeRaceDistance(); // "Long", × 1.5
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, environment);
        var rabbit = Rabbit<RacePlayer>(distance: 100f);
        Assert.Equal(distance, rabbit.RaceDistance);
    }

    [Fact]
    public void A_computer_rabbit_speeds_up_on_its_own_rhythm_and_its_routine_does_not_survive_a_reset()
    {
        var opponent = Rabbit<RaceOpponent>(distance: 100f, new OpponentConfig
        {
            StartingSpeedCurveInfo = Flat.StartingSpeedCurveInfo, EndingSpeedCurveInfo = Flat.EndingSpeedCurveInfo, GoodAnswerFrequency = 5f,
        });
        opponent.BeginInitialRaceAcceleration();
        Frames(2); // the starting curve (0.5 s) ends; the rhythm begins
        var speeds = new List<float>();
        // 56 frames are 14 s, or two full cycles of 7 s. Each cycle has 2 s at double speed, which
        // is 8 frames, hence the 2 × 8 expected below.
        for (var i = 0; i < 14 * 4; i++) { _fx.Frame(Dt); speeds.Add(opponent.CurrentSpeed); }
        // Every 7 s: 5 s at 1, then 2 s at 2 — 9 units per 7 s.
        Assert.Equal(2 * 8, speeds.Count(s => s == 2f));
        // The start adds 0.5 units and the two cycles 18, about 18.5 in all. The range leaves room
        // for where the speed changes fall within a frame.
        Assert.InRange(opponent.DistanceTravelled, 18f, 19f);
        opponent.ResetCharacter();
        Assert.False(opponent.IsSpeedUpLoopRunning);
        // 10 s is longer than one 7 s cycle, so a routine that survived the reset would have had
        // time to act.
        Frames(40);
        Assert.Equal(0f, opponent.DistanceTravelled);
    }

    [Fact]
    public void Cleaning_a_braking_rabbit_up_stops_its_curve_so_nothing_signals_it_later()
    {
        var opponent = Rabbit<RaceOpponent>(distance: 1f, new OpponentConfig
        {
            StartingSpeedCurveInfo = Flat.StartingSpeedCurveInfo, EndingSpeedCurveInfo = Flat.EndingSpeedCurveInfo,
        });
        var ended = 0;
        opponent.OnRaceEnded += () => ended++;
        opponent.BeginInitialRaceAcceleration();
        // At speed 1 the fourth frame only equals the distance of 1 and the fifth passes it, so
        // after the sixth the rabbit is still braking.
        Frames(6);
        Assert.Equal(RaceRabbitState.Ending, opponent.RaceRabbitState);
        opponent.Unregister();
        opponent.CleanUp();
        UnityDestroy(opponent);
        // The handler is still attached, so a braking curve that kept running would raise
        // OnRaceEnded during these frames.
        Frames(20);
        Assert.Equal(0, ended);
        Assert.False(opponent.SpeedController.IsModifying);
    }

    /// <summary>
    /// Destroys the whole game object that carries the component, not just the component.
    /// </summary>
    private static void UnityDestroy(Component c) => Engine.EngineObject.Destroy(c.GameObject);

    /// <summary>
    /// Columns are the rope's movement, whether the rabbit is the player's, and the single expected
    /// trigger. The player pulls when the rope goes left and the opponent when it goes right. With
    /// a still rope both sides show Pulled.
    /// </summary>
    public static TheoryData<TugOfWarMovementState, bool, string> TugAnimations => new()
    {
        { TugOfWarMovementState.MovingLeft, true, "set Pull" },
        { TugOfWarMovementState.MovingLeft, false, "set Pulled" },
        { TugOfWarMovementState.MovingRight, true, "set Pulled" },
        { TugOfWarMovementState.MovingRight, false, "set Pull" },
        { TugOfWarMovementState.Still, true, "set Pulled" },
        { TugOfWarMovementState.Still, false, "set Pulled" },
    };

    [Theory]
    [MemberData(nameof(TugAnimations))]
    public void A_tug_of_war_rabbit_pulls_or_is_pulled_by_the_rope_s_movement_and_side(TugOfWarMovementState movement, bool isPlayer, string trigger)
    {
        var go = new GameObject("Tug Rabbit");
        var rabbit = go.AddComponent<TugOfWarCharacter>();
        rabbit._isPlayer = isPlayer;
        var animation = go.AddComponent<TugOfWarAnimationController>();
        animation._animator = _animator;
        animation._tugOfWarCharacter = rabbit;
        rabbit._animationStateController = animation;
        rabbit.Initialize();
        rabbit.Register();
        rabbit.Move(movement, -0.5f);
        // Exactly one call is expected, so Initialize and Register must not set a trigger of their
        // own.
        Assert.Equal([trigger], _animator.Calls);
        Assert.Equal(-0.5f, rabbit.Transform.Position.X);
        // The value 2 must match none of the three movement states, so that Move reaches its
        // refusal.
        var e = Assert.Throws<NotImplementedException>(() => rabbit.Move((TugOfWarMovementState)2, 0f));
        Assert.Equal("Undefined TugOfWarMovementState caught.", e.Message);
        _animator.Calls.Clear();
        rabbit.ResetCharacter();
        // Looks only at the last call, because the reset may first clear the trigger set by Move.
        Assert.Equal((0f, "set Idle"), (rabbit.Transform.Position.X, _animator.Calls.Last()));
    }

    [Fact]
    public void An_unknown_animation_state_is_logged_and_changes_nothing()
    {
        var rabbit = Rabbit<RacePlayer>();
        rabbit.AnimationStateController!.ChangeState((RabbitCharacterStates)42);
        // Also shows that building and registering a race rabbit sets no trigger before the race
        // begins.
        Assert.Empty(_animator.Calls);
        Assert.Contains(_fx.Errors(), e => e.Contains("Unhandled switch case for value 42"));
    }

    [Fact]
    public void The_inclusive_range_reaches_both_ends()
    {
        // With even draws, each 0.0001 end zone of this 0.25 wide range is hit about 8 times in
        // 20000, so missing one by chance is very unlikely.
        var seen = Enumerable.Range(0, 20000).Select(_ => RaceRandom.RangeInclusive(0.75f, 1f)).ToList();
        Assert.All(seen, v => Assert.InRange(v, 0.75f, 1f));
        Assert.True(seen.Min() < 0.7501f && seen.Max() > 0.9999f);
    }
}
