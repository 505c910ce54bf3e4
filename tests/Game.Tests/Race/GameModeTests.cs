/*
 * Checks how a game mode orders its work when an answer, a completion, a pause or a restart
 * arrives. BuildRecorded assembles a CompetitionGameMode with a recording controller, a HUD the
 * test types into and, for the story, a recording target. These and the fixture's replaced
 * services all append to one trace list, so its order is the order of the calls. Tests usually
 * clear the trace after the start and compare what follows with an exact list.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>An activity with no track: it writes its handlers' calls into the fixture's trace.</summary>
public sealed class RecordingController : ActivityControllerBase
{
    /// <summary>
    /// Null until BuildRecorded assigns the fixture's list; calls made before that are dropped
    /// rather than failing.
    /// </summary>
    public List<string>? Trace;
    /// <summary>
    /// Keeps the mode and waits a single step, as there is no track to build.
    /// </summary>
    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        _gameMode = gameMode;
        yield return null;
    }
    public override void OnActivityStartedHandler() => Trace?.Add("controller started");
    public override void OnAnswerSuccessHandler(MathOperation operation) => Trace?.Add("controller success");
    public override void OnAnswerFailedHandler(MathOperation operation) => Trace?.Add("controller failed");
    public override void OnRestartHandler() => Trace?.Add("controller restart");
    /// <summary>
    /// Lets a test end the activity at a moment of its choosing, with no runner having to reach a
    /// finish line.
    /// </summary>
    public void Complete() => CompleteActivity();
}

/// <summary>
/// Writes into the list it is given, so the story's entries fall in sequence with those of the
/// controller and the services. Rank and stars go into the text so that a test can check both.
/// </summary>
public sealed class RecordingStory(List<string> trace) : IStoryProgressionTarget
{
    public void ForwardSucceededOperationToEntry(MathOperation operation) => trace.Add("story success");
    public void ForwardFailedOperationToEntry(MathOperation operation) => trace.Add("story failed");
    public void UpdateLevelProgression(ActivityRecordInfo record, int stars) => trace.Add($"story level rank {record.Rank} stars {stars}");
}

public sealed class GameModeTests : IDisposable
{
    private readonly RaceCoreFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The environment is set first, then the levels load, and controller, configuration and HUD
    /// are in place before Initialize runs. The test's own listeners are added last, after the mode
    /// has registered.
    /// </summary>
    private (CompetitionGameMode Mode, RecordingController Controller) BuildRecorded(GameEnvironment environment)
    {
        _fx.Environment = environment;
        _fx.InitLevels();
        var mode = new GameObject("Game Mode").AddComponent<CompetitionGameMode>();
        var controller = new GameObject("Controller").AddComponent<RecordingController>();
        controller.Trace = _fx.Trace;
        mode._activityController = controller;
        mode._gameModeConfig = _fx.LoadNow<GameModeConfigWithBoost>(RaceTrackBuilder.GameModeConfigAddress(GameModeType.COMPETITION));
        mode._gameHud = GameHudBuilder.Build<TypingHud>(_fx.Canvas.Transform);
        _fx.Await(mode.Initialize());
        // The sentry registers before the mode does, and the expected traces list the story's
        // entries ahead of the controller's. Swapping the two calls would put that order at risk.
        if (environment == GameEnvironment.STORY) new StoryModeProgressionSentry(mode, new RecordingStory(_fx.Trace)).Register();
        mode.Register();
        mode.OnUpdateGoodAnswerList += _ => _fx.Trace.Add("good answer list");
        mode.OnAnswerSuccessEvent += _ => _fx.Trace.Add("success event");
        mode.OnAnswerFailedEvent += _ => _fx.Trace.Add("failed event");
        mode.OnActivityCompletedEvent += r => _fx.Trace.Add("completed rank " + r.Rank);
        return (mode, controller);
    }

    /// <summary>
    /// A right answer is first counted where the environment keeps its count: quick play
    /// statistics, story statistics or the room. Sound, answer list, story, controller and event
    /// follow. A wrong answer has no counting entry and no list update in any environment, and
    /// starts with the sound.
    /// </summary>
    public static TheoryData<GameEnvironment, bool, string[]> AnswerTraces => new()
    {
        { GameEnvironment.QUICKPLAY, true, ["statistics quick play Multiplication", "sound GOOD_ANSWER", "good answer list", "controller success", "success event"] },
        { GameEnvironment.STORY, true, ["statistics story Multiplication", "sound GOOD_ANSWER", "good answer list", "story success", "controller success", "success event"] },
        { GameEnvironment.MULTIPLAYER, true, ["room good answer", "sound GOOD_ANSWER", "good answer list", "controller success", "success event"] },
        { GameEnvironment.QUICKPLAY, false, ["sound WRONG_ANSWER", "controller failed", "failed event"] },
        { GameEnvironment.STORY, false, ["sound WRONG_ANSWER", "story failed", "controller failed", "failed event"] },
        { GameEnvironment.MULTIPLAYER, false, ["sound WRONG_ANSWER", "controller failed", "failed event"] },
    };

    [Theory]
    [MemberData(nameof(AnswerTraces))]
    public void An_answer_is_counted_reported_and_handed_on_in_order_then_the_next_operation_is_read(GameEnvironment environment, bool right, string[] expected)
    {
        var (mode, _) = BuildRecorded(environment);
        _fx.StartRace(mode);
        var first = mode.CurrentMathOperation!;
        // Only multiplications in the pool, so the statistics name one operator.
        Assert.Equal(["usage partie_commencee", "controller started", "read " + first.GetStrippedString()], _fx.Trace);
        // Drops the start-up entries just checked, so the next comparison holds only what the
        // answer causes.
        _fx.Trace.Clear();
        // Replaces the operation drawn from the pool with 3 x 7, so the right answer is 21, the
        // wrong one typed is 22, and the statistics entry is known in advance.
        var op = MathOperation.Create(3, OperationType.Multiplication, 7, 21, MissingEntry.MissingResult);
        SetOperation(mode, op);
        _fx.Hud(mode).AnswerWith(right);
        Assert.Equal(expected, _fx.Trace);
        Assert.Equal((right ? 1 : 0, right ? 0 : 1), (mode.GoodAnswerCount, mode.WrongAnswerCount));
        Assert.False(_fx.Hud(mode).IsInteractable);
        _fx.Trace.Clear();
        // The HUD stays locked through the feedback and opens again with the next operation. By
        // then the only new entry must be the reading of that operation.
        _fx.RunUntil(() => _fx.Hud(mode).IsInteractable, 5f);
        Assert.Equal(["read " + mode.CurrentMathOperation!.GetStrippedString()], _fx.Trace);
    }

    /// <summary>Puts a known operation on screen, as the mode does for the next one.</summary>
    private static void SetOperation(GameModeBase mode, MathOperation op)
    {
        // The field is not public, so it is set by reflection; renaming it would compile and fail
        // only when the test runs. Mode and HUD must both receive the same operation, or they
        // would disagree about the answer.
        typeof(GameModeBase).GetField("_currentMathOperation", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(mode, op);
        mode.GameHud!.SetupNewOperation(op);
    }

    /// <summary>
    /// The voice stops first, then the story gets its result, and listeners hear of the completion
    /// last. Rank 2 is worth two stars under the competition's earnings. The 30 frames afterwards
    /// must leave the activity time exactly as it was.
    /// </summary>
    [Fact]
    public void Completion_stops_updates_and_the_reading_and_hands_a_copy_of_the_record_to_the_story_first()
    {
        var (mode, controller) = BuildRecorded(GameEnvironment.STORY);
        _fx.StartRace(mode);
        mode.SetActivityRecordInfoRank(2);
        _fx.Trace.Clear();
        controller.Complete();
        Assert.Equal(["stop reading", "story level rank 2 stars 2", "completed rank 2"], _fx.Trace);
        Assert.False(mode.IsRunning);
        var time = mode.ActivityTime;
        _fx.Frames(30);
        Assert.Equal(time, mode.ActivityTime);
    }

    /// <summary>
    /// Counted time is 120 frames, or 2 s, before the pause and 60 frames, or 1 s, after it, making
    /// 3 s. The 300 paused frames would add 5 s if they leaked in. The tolerance of 0.02 s is a
    /// little more than one frame.
    /// </summary>
    [Fact]
    public void The_time_counts_neither_the_countdown_nor_a_pause()
    {
        var (mode, _) = BuildRecorded(GameEnvironment.QUICKPLAY);
        mode.StartCountDown();
        _fx.RunUntil(() => mode.IsRunning, 10f);
        Assert.Equal(0f, mode.ActivityTime);
        for (var i = 0; i < 120; i++) _fx.Frame(1f / 60f);
        mode.PauseGame();
        Time.TimeScale = 0f;
        for (var i = 0; i < 300; i++) _fx.Frame(1f / 60f);
        // The time scale is global, so it has to return to 1 before the last frames are counted.
        Time.TimeScale = 1f;
        mode.ResumeGame();
        for (var i = 0; i < 60; i++) _fx.Frame(1f / 60f);
        Assert.Equal(3f, mode.ActivityTime, 0.02f);
    }

    /// <summary>
    /// One right answer, one wrong answer and rank 3 give the record something to lose; afterwards
    /// it must equal a new one at rank 1. The 300 frames are 5 s, enough for a countdown to finish,
    /// so a mode still not running has not begun one. That is the expected outcome in multiplayer.
    /// </summary>
    [Theory]
    [InlineData(GameEnvironment.QUICKPLAY, true)]
    [InlineData(GameEnvironment.MULTIPLAYER, false)]
    public void A_restart_resets_the_record_and_counts_down_again_except_online(GameEnvironment environment, bool countsDown)
    {
        var (mode, _) = BuildRecorded(environment);
        _fx.StartRace(mode);
        _fx.AnswerAndWait(mode, true);
        _fx.AnswerAndWait(mode, false);
        mode.SetActivityRecordInfoRank(3);
        _fx.Trace.Clear();
        mode.Restart();
        Assert.Equal(new ActivityRecordInfo { Rank = 1 }, mode.ActivityRecordInfo);
        Assert.Equal(["stop reading", "controller restart"], _fx.Trace);
        for (var i = 0; i < 5 * 60; i++) _fx.Frame(1f / 60f);
        Assert.Equal(countsDown, mode.IsRunning);
    }

    /// <summary>
    /// The configuration is one with boost while the HUD does not implement IBoostHud, so the HUD
    /// is the part that lacks it. The trace examined covers initialisation and registration.
    /// </summary>
    [Fact]
    public void The_boost_is_ignored_unless_hud_controller_and_configuration_all_have_it()
    {
        // A plain HUD cannot raise the boost: nothing is asked of the controller or sounded.
        var (mode, _) = BuildRecorded(GameEnvironment.QUICKPLAY);
        Assert.IsNotAssignableFrom<IBoostHud>(mode.GameHud);
        Assert.DoesNotContain(_fx.Trace, t => t.Contains("CARROT_USED"));
    }
}
