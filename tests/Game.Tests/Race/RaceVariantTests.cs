/*
 * Checks the finish and ranking rules of each race kind on modes built by the core fixture,
 * without loading a scene. A test builds a mode, sometimes with another track length, starts it,
 * and then either steps frames of a quarter second or answers operations. Results are read from
 * the controller or from the record that the completion event delivers. The pure rules, such as
 * the rank formulas and the ranking pass, are called directly with small inputs.
 */
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>When each kind of race ends and which rank it earns.</summary>
public sealed class RaceVariantTests : IDisposable
{
    // A quarter second is exact in binary: times and energy add up without rounding.
    private const float Dt = 0.25f;
    private readonly RaceCoreFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _fx.Frame(Dt);
    }

    /// <summary>
    /// Replaces the track with one of the given length and carries over the start position and the
    /// characters. The default of 1000 units keeps the finish line out of reach, so time alone
    /// decides. The old configuration object is left unchanged.
    /// </summary>
    private static void LongTrack(GameModeBase mode, float distance = 1000f)
    {
        var controller = (RaceController)mode._activityController!;
        var old = controller._raceConfiguration!;
        controller._raceConfiguration = new RaceConfiguration
        {
            RaceDistance = distance,
            InitialStartLinePositionNormalized = old.InitialStartLinePositionNormalized,
            PlayerCharacterConfig = old.PlayerCharacterConfig,
            OpponentCharacterConfigs = old.OpponentCharacterConfigs,
        };
    }

    /// <summary>
    /// The short race has objectives at 30, 45 and 60 seconds, and only going beyond one costs a
    /// star. At 45.25 seconds two are passed, which gives rank 3; at 61 all three are, which gives
    /// rank 4.
    /// </summary>
    [Theory]
    [InlineData(false, 30f, 1)]   // objective equal to the time keeps its star
    [InlineData(false, 30.25f, 2)]
    [InlineData(false, 45.25f, 3)]
    [InlineData(false, 61f, 4)]
    [InlineData(true, 45f, 1)]    // × 1.5: 45, 67.5 and 90 s
    [InlineData(true, 45.25f, 2)]
    public void A_sprint_loses_a_star_per_time_objective_passed(bool longRace, float time, int rank)
    {
        _fx.InitLevels();
        // The distance is switched before the race is built, so that the mode starts with the
        // longer objectives.
        if (longRace) Assert.Equal("Long", LevelDataManager.Instance.ChangeRaceDistance());
        var mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT, m => LongTrack(m));
        _fx.StartRace(mode);
        while (mode.ActivityTime < time) _fx.Frame(Dt);
        // Exact equality works because each time in the rows is a multiple of the quarter-second
        // step.
        Assert.Equal(time, mode.ActivityTime);
        _fx.Frame(Dt); // the objectives are looked at before the frame's time is added
        Assert.Equal(rank, mode.PlayerRank);
    }

    [Fact]
    public void A_sprint_ends_when_the_player_crosses_the_finish_line_with_the_rank_of_that_moment()
    {
        var mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT, m => LongTrack(m, 35f));
        ActivityRecordInfo? done = null;
        mode.OnActivityCompletedEvent += r => done = r;
        _fx.StartRace(mode);
        _fx.RunUntil(() => done is not null, 60f);
        // No answers: 35 units at 1 unit per second after the starting curve, between 30 and 45 s.
        Assert.InRange(done!.Value.Time, 30f, 45f);
        // The finish falls after the 30-second objective and before the one at 45, so one star is
        // lost.
        Assert.Equal(2, done.Value.Rank);
        Assert.Equal(RaceRabbitState.Ending, ((RaceController)mode.ActivityController!).Player!.RaceRabbitState);
    }

    [Fact]
    public void A_marathon_without_answers_ends_when_the_energy_reaches_exactly_zero()
    {
        var mode = _fx.BuildRace<MarathonGameMode>(GameModeType.MARATHON);
        var controller = (MarathonRaceController)mode.ActivityController!;
        // Counts down by hand and stops at the first running frame, so the energy can be read
        // while it is still full.
        mode.StartCountDown();
        while (!mode.IsRunning) _fx.Frame(Dt);
        Assert.Equal(100f, controller.CurrentEnergy);
        Frames(99); // 4 per second: 1 per frame
        Assert.Equal(1f, controller.CurrentEnergy);
        Assert.True(mode.IsRunning);
        Frames(1);
        Assert.Equal(0f, controller.CurrentEnergy);
        Assert.False(mode.IsRunning);
        // 100 energy at 4 per second lasts 25 seconds; the tolerance leaves room for about one
        // frame.
        Assert.Equal(25f, mode.ActivityRecordInfo.Time, 0.3f);
        Assert.Equal(4, mode.PlayerRank);
        Assert.Equal(RaceRabbitState.Ending, controller.Player!.RaceRabbitState);
    }

    [Fact]
    public void Marathon_right_answers_refill_up_to_full_and_every_fifth_drains_faster()
    {
        var mode = _fx.BuildRace<MarathonGameMode>(GameModeType.MARATHON);
        var controller = (MarathonRaceController)mode.ActivityController!;
        _fx.StartRace(mode);
        Frames(10); // 10 energy spent
        var op = RaceCoreFixture.Operations[0];
        controller.OnAnswerSuccessHandler(op);
        // One right answer wins back at least nine of the ten points spent. The second must stop
        // at the cap of 100.
        Assert.InRange(controller.CurrentEnergy, 99f, 100f);
        controller.OnAnswerSuccessHandler(op);
        Assert.Equal(100f, controller.CurrentEnergy);
        // These three make five right answers in all, which raises the drain from 4 to 5 per
        // second. Five more raise it to 6.
        for (var i = 0; i < 3; i++) controller.OnAnswerSuccessHandler(op);
        Assert.Equal(5f, controller.DepletionSpeed);
        for (var i = 0; i < 5; i++) controller.OnAnswerSuccessHandler(op);
        Assert.Equal(6f, controller.DepletionSpeed);
        // A restart must undo both the energy and the faster drain, or the next race would begin
        // harder.
        mode.Restart();
        Assert.Equal((100f, 4f), (controller.CurrentEnergy, controller.DepletionSpeed));
    }

    /// <summary>
    /// The rank is the number of objectives plus one, less those reached, and an equal count
    /// reaches one. With 25 good answers, 10 and 20 are reached: 3 + 1 - 2 = 2. Without objectives
    /// the rank is 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 30 }, 25, 2)]
    [InlineData(new[] { 10, 20, 30 }, 5, 4)]
    [InlineData(new[] { 10, 20, 30 }, 30, 1)]
    [InlineData(new[] { 10, 20, 30 }, 10, 3)]
    [InlineData(new int[0], 12, 1)]
    public void Marathon_rank_counts_the_answer_objectives_reached(int[] objectives, int good, int rank) =>
        Assert.Equal(rank, MarathonRaceController.ComputeRank(objectives, good));

    /// <summary>
    /// A limit is kept only while the wrong answers stay below it. With 2 wrong, the limits 3 and 5
    /// are kept and the rank is 4 - 2 = 2; with 5 wrong none is kept, which gives rank 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(9, 4)]
    public void Study_rank_counts_the_wrong_answer_limits_kept(int wrong, int rank) =>
        Assert.Equal(rank, StudyRaceController.ComputeRank([1, 3, 5], wrong));

    /// <summary>Answers in order ('R' right, 'W' wrong) and the operations asked, as indices of first appearance.</summary>
    [Theory]
    [InlineData("WRRRR", "0 1 2 3 0")]
    [InlineData("WWRRRR", "0 1 2 3 0 1")]
    [InlineData("WRRRWRRRR", "0 1 2 3 0 4 5 6 0")]
    public void A_missed_study_operation_comes_back_three_operations_later(string answers, string asked)
    {
        // In "WRRRWRRRR", operation 0 is missed, returns after 1, 2 and 3, is missed again and
        // returns after 4, 5 and 6. Each miss therefore starts a new wait.
        var mode = _fx.BuildRace<StudyGameMode>(GameModeType.STUDY);
        _fx.StartRace(mode);
        var seen = new List<MathOperation>();
        var order = new List<int>();
        foreach (var a in answers)
        {
            var op = mode.CurrentMathOperation!;
            if (!seen.Contains(op)) seen.Add(op);
            order.Add(seen.IndexOf(op));
            _fx.AnswerAndWait(mode, a == 'R');
        }
        Assert.Equal(asked, string.Join(" ", order));
    }

    [Fact]
    public void A_study_set_ends_only_on_the_right_answer_that_leaves_nothing_and_a_last_miss_comes_back_at_once()
    {
        var mode = _fx.BuildRace<StudyGameMode>(GameModeType.STUDY);
        var set = mode.RemainingOperationsCount;
        var pool = MathOperationManager.OperationsToUse!;
        // The fixture must supply a small pool, because the loop below relies on each operation
        // being asked once.
        Assert.InRange(pool.Count, 1, 24); // fewer than 25 in the pool: all of them, once each
        Assert.Equal(pool.Count, set);
        ActivityRecordInfo? done = null;
        mode.OnActivityCompletedEvent += r => done = r;
        _fx.StartRace(mode);
        var asked = new HashSet<MathOperation>();
        // Answers all but one operation correctly and remembers them, so the last one can be shown
        // to be new.
        for (var i = 0; i < set - 1; i++) { asked.Add(mode.CurrentMathOperation!); _fx.AnswerAndWait(mode, true); }
        var last = mode.CurrentMathOperation!;
        Assert.DoesNotContain(last, asked);
        // With nothing else left to ask, the missed operation can't wait for three others. It must
        // return at once, and the race must stay open.
        _fx.AnswerAndWait(mode, false);
        Assert.Null(done);
        Assert.Same(last, mode.CurrentMathOperation);
        _fx.AnswerAndWait(mode, true);
        Assert.NotNull(done);
        // The good answers equal the size of the set: the miss adds a wrong answer but doesn't
        // remove the operation.
        Assert.Equal((set, 1, 2), (done!.Value.GoodAnswerCount, done.Value.WrongAnswerCount, done.Value.Rank)); // one miss: the limits 3 and 5 kept
    }

    public static TheoryData<string, string> Rankings => new()
    {
        // "name:distance" first place first → after one pass
        { "A:5 B:5 C:4", "A B C" },       // equal distances keep their order
        { "A:5 B:5 C:6", "A C B" },       // a rabbit rises one place per frame at most
        { "A:1 B:5 C:6", "B C A" },       // but drops several
        { "P:2 O:3", "O P" },
    };

    /// <summary>
    /// The pass goes from first to last and swaps neighbours when the one behind is strictly
    /// further. For "A:1 B:5 C:6", A swaps with B and then with C, which gives "B C A". In "A:5 B:5
    /// C:6" only B and C swap, so C needs another pass to lead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rankings))]
    public void Rabbits_are_ranked_by_one_pass_over_their_distances(string before, string after)
    {
        var list = before.Split(' ').Select(e => e.Split(':')).Select(p => (Name: p[0], Distance: float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // Reorders the list in place, so the same list is read for the result.
        MultiplayerRaceController.BubblePass(list, static e => e.Distance);
        Assert.Equal(after, string.Join(" ", list.Select(e => e.Name)));
    }

    [Fact]
    public void A_competition_gives_each_of_its_three_opponents_a_different_configuration_of_the_five()
    {
        var mode = _fx.BuildRace<CompetitionGameMode>(GameModeType.COMPETITION);
        var controller = (CompetitionRaceController)mode.ActivityController!;
        var configs = controller.GetOpponents().Select(o => o.SetupData.CharacterConfig).ToList();
        Assert.Equal(3, configs.Count);
        Assert.Equal(3, configs.Distinct().Count());
        Assert.All(configs, c => Assert.Contains(c, controller.RaceConfiguration!.OpponentCharacterConfigs));
        // The player and three opponents are ranked from the start, with the player first before
        // anyone has moved.
        Assert.Equal(4, controller.CharacterRankingResults.Count);
        Assert.Same(controller.Player, controller.CharacterRankingResults[0]);
    }

    [Fact]
    public void The_opponents_finishing_first_does_not_end_the_race_and_ranks_the_player_last()
    {
        // A 12-unit track keeps the race short. The player gives no answers, so the opponents
        // arrive first.
        var mode = _fx.BuildRace<CompetitionGameMode>(GameModeType.COMPETITION, m => LongTrack(m, 12f));
        var controller = (CompetitionRaceController)mode.ActivityController!;
        ActivityRecordInfo? done = null;
        mode.OnActivityCompletedEvent += r => done = r;
        _fx.StartRace(mode);
        // The comparison depends on the order of the enum: Ending and the states after it count as
        // finished.
        _fx.RunUntil(() => controller.GetOpponents().All(o => o.RaceRabbitState >= RaceRabbitState.Ending), 30f);
        Assert.Null(done);
        _fx.RunUntil(() => done is not null, 30f);
        Assert.Equal(4, done!.Value.Rank);
    }

    [Fact]
    public void A_championship_races_the_world_champion_with_its_single_configuration()
    {
        var mode = _fx.BuildRace<ChampionshipGameMode>(GameModeType.CHAMPIONSHIP);
        var controller = (ChampionshipRaceController)mode.ActivityController!;
        var champion = Assert.IsType<RaceOpponent>(controller.Champion);
        Assert.Same(controller.RaceConfiguration!.OpponentCharacterConfigs[0], champion.SetupData.CharacterConfig);
        Assert.Equal(3.5f, champion.GoodAnswerFrequency);
        // With only two racers, the ranking starts with the player ahead of the champion.
        Assert.Equal([controller.Player!, champion], controller.CharacterRankingResults);
        Assert.Empty(_fx.Errors());
    }
}
