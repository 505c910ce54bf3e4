/*
 * Checks the result screen at the end of a race: stars and coins for the rank, the currency
 * animation, the sprint time, the analytics events and the missed operations. A test sets the game
 * infos where they matter, calls Mode to attach the screen to a fresh game mode, then calls the
 * screen's handlers directly in place of a played race. Currency, saved choices, missed operations
 * and analytics are reached through static members, so the constructor and Dispose reset state
 * around each case.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;
using MathRace.QLFramework;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Tests.Race;

public sealed class ResultScreenTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    private readonly GameResultManager _result;
    private readonly ResultButtonController _buttons;

    /// <summary>
    /// Entries go by rank, the first for rank 1, each holding stars and then coins. There is no
    /// fifth entry, which the rank 5 case relies on.
    /// </summary>
    private static readonly EarningsPolicy[] FourRanks = { new(3, 30), new(2, 20), new(1, 10), new(0, 5) };

    public ResultScreenTests()
    {
        // The resets come before the screen is built, so that it starts from clean records.
        SavedRecords.ResetAll();
        AnalyticsController.ResetForTests();
        (_result, _buttons, _, _) = RaceOverlays.Result(_fx.Canvas.Transform);
    }

    public void Dispose()
    {
        SavedRecords.ResetAll();
        // The missed operations sit in a static list that outlives the screen; left in place, they
        // would carry over into the next test.
        MathOperationManager.ClearFailedOperationsList();
        _fx.Dispose();
    }

    /// <summary>
    /// Builds a bare mode component and joins the result screen to it. The config is set before
    /// Initialize hands the mode to the screen. A config passed by the caller replaces the default
    /// as a whole, trophies included.
    /// </summary>
    private GameModeBase Mode<T>(GameModeConfig? config = null) where T : GameModeBase, new()
    {
        var mode = new GameObject("GameMode").AddComponent<T>();
        mode._gameModeConfig = config ?? new GameModeConfig
        {
            EarningsPolicyConfig = new EarningsPolicyConfig(FourRanks),
            RankingTrophySprite = Enumerable.Range(1, 4).Select(r => RaceArt.Sprite($"ui/rewards/trophy_rank{r}.png")).ToList(),
        };
        _result.Initialize(mode);
        _result.Register();
        return mode;
    }

    private static int Balance => PlayerCurrencyManager.Instance.PlayerCurrency;

    private static List<string> Sent() => Global.Analytics.analyticsBuffer.Select(e => e.action).ToList();

    /// <summary>
    /// Rank 4 shows that no stars can still mean coins. Rank 5 falls outside both the policy and
    /// the trophy list: it gives nothing, hides the trophy and logs an error about each.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 30)]
    [InlineData(2, 2, 20)]
    [InlineData(4, 0, 5)]
    [InlineData(5, 0, 0)]
    public void The_rank_gives_the_stars_and_coins_of_its_policy_entry_credited_at_once(int rank, int stars, int coins)
    {
        Mode<CompetitionGameMode>();
        // Read first because the test checks the difference, whatever amount the player starts
        // with.
        var before = Balance;
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = rank, Time = 40f });
        Assert.Equal(stars, _result.StarsGained);
        Assert.Equal(coins, _result.CurrencyGained);
        Assert.Equal(before + coins, Balance);
        var ranking = _result._resultRanking!;
        // Full and empty stars complement each other: with 2 stars, slots 0 and 1 show the full
        // one and slot 2 the empty one.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars), ranking._starsContainer.Select(s => s.Enabled));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i >= stars), ranking._emptyStarsContainer.Select(s => s.Enabled));
        Assert.Equal(rank <= 4, ranking._rankingImage!.Enabled);
        var errors = _fx.Errors();
        Assert.Equal(rank > 4, errors.Any(e => e.Contains($"Current EarningsPolicy doesn't handle finishing at rank {rank}.")));
        Assert.Equal(rank > 4, errors.Any(e => e.Contains($"Current GameModeConfig RankingTrophySprite doesn't handle finishing at rank {rank}.")));
    }

    [Fact]
    public void A_capped_credit_counts_up_to_the_cap_while_the_gain_counts_down()
    {
        Mode<CompetitionGameMode>(new GameModeConfig { EarningsPolicyConfig = new EarningsPolicyConfig(new[] { new EarningsPolicy(3, 50) }) });
        // Brings the balance to 9990 whatever it was, so the 50 coins of first place overrun the
        // ceiling of 9999 and only 9 are really added.
        PlayerCurrencyManager.Instance.AddCurrency(9990 - Balance);
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = 1 });
        Assert.Equal(9999, Balance);
        var widget = _result._currencyWidget!;
        widget._animationDuration = 1f;
        _result.ShowCurrencyGained();
        // The display starts from the capped balance minus the full gain, 9999 - 50 = 9949, and
        // not from the 9990 the player had. That way both numbers can move by the same 50.
        Assert.Equal(("9949", "+ 50"), (widget._totalCurrencyText!.Value, widget._currencyGainedText!.Value));
        _fx.Headless.Seconds(2.5f);
        var total = int.Parse(widget._totalCurrencyText.Value);
        // The range drops the "+ " in front of the number. Total and gain are shown as whole
        // numbers, so halfway through the count their sum may miss 50 by one.
        var gain = int.Parse(widget._currencyGainedText.Value[2..]);
        Assert.InRange(total, 9960, 9990);
        Assert.InRange(total - 9949 + gain, 49, 51);
        // At 3.2 s in total the count is complete. The gain stays visible at 0 for a moment and is
        // hidden by 4.3 s.
        _fx.Headless.Seconds(0.7f);
        Assert.Equal(("9999", "+ 0"), (widget._totalCurrencyText.Value, widget._currencyGainedText.Value));
        Assert.True(widget._currencyGainedText.Enabled);
        _fx.Headless.Seconds(1.1f);
        Assert.False(widget._currencyGainedText.Enabled);
    }

    [Fact]
    public void Only_a_sprint_shows_its_time_in_the_text_of_its_place()
    {
        Mode<SprintGameMode>();
        // The time goes into the text of the finishing place, here the second, while the other
        // three stay empty.
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = 2, Time = 75.9f });
        var time = _result._timeDisplay!;
        Assert.True(time.GameObject.ActiveSelf);
        Assert.Equal(new[] { "", "1:15", "", "" }, new[] { time._rank1TimeText!.Value, time._rank2TimeText!.Value, time._rank3TimeText!.Value, time._rank4TimeText!.Value });

        _result.OnRestartHandler();
        Assert.False(time.GameObject.ActiveSelf);
        // Undoes the Register of the first Mode call before the same screen is given to a second
        // mode.
        _result.Unregister();
        Mode<CompetitionGameMode>();
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = 2, Time = 75.9f });
        Assert.False(time.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row lists the events in sending order. Winning in the story adds the champion's defeat;
    /// the other two environments report only the end of the race, even at rank 1.
    /// </summary>
    public static TheoryData<GameEnvironment, int, string[]> Endings => new()
    {
        { GameEnvironment.STORY, 1, ["partie_terminee", "niveau_histoire_termine", "champion_vaincu"] },
        { GameEnvironment.STORY, 2, ["partie_terminee", "niveau_histoire_termine"] },
        { GameEnvironment.QUICKPLAY, 1, ["partie_terminee"] },
        { GameEnvironment.MULTIPLAYER, 1, ["partie_terminee"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_of_a_championship_is_reported_by_environment(GameEnvironment environment, int rank, string[] expected)
    {
        GameInfoManager.SetGameInfos(GameModeType.CHAMPIONSHIP, environment);
        Mode<ChampionshipGameMode>();
        // Cleared after Mode, so that only what the completion sends is compared.
        Global.Analytics.analyticsBuffer.Clear();
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = rank });
        Assert.Equal(expected, Sent());
    }

    [Fact]
    public void The_operations_are_listed_and_the_missed_ones_go_to_the_next_quick_play_race_on_end_restart_and_quit()
    {
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);
        Mode<CompetitionGameMode>();
        var a = MathOperation.Create(6, OperationType.Multiplication, 7, 42, MissingEntry.MissingResult);
        var b = MathOperation.Create(9, OperationType.Substraction, 4, 5, MissingEntry.MissingLeftOperand);
        _result.OnAnswerSuccessHandler(a);
        _result.OnAnswerFailedHandler(b);
        // The same operation fails twice on purpose: repeats are kept, in the count, in the lines
        // and in the list handed to the next race.
        _result.OnAnswerFailedHandler(b);
        var summary = _result._operationSummary!;
        summary.GameObject.SetActive(false); // the pop-up is filled before it shows
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = 3 });
        summary.GameObject.SetActive(true);
        Assert.Equal(("1", "2"), (summary._goodAnswerCount!.Value, summary._wrongAnswerCount!.Value));
        // A line shows the whole operation with its result, whichever entry the player had to
        // find.
        Assert.Equal(new[] { "6 × 7 = 42", "9 - 4 = 5", "9 - 4 = 5" }, summary.Lines.Select(l => l.GetComponent<Text>()!.Value));
        Assert.Equal(new[] { b, b }, MathOperationManager.FailedOperationsToShow);

        // A restart empties the screen's own list and the lines but leaves the handed-over list
        // alone, so the next race can still draw on the two misses.
        _result.OnRestartHandler();
        Assert.Empty(_result.FailedOperations);
        Assert.Empty(summary.Lines);
        Assert.Equal(new[] { b, b }, MathOperationManager.FailedOperationsToShow);
        _result.OnAnswerFailedHandler(a);
        // Quitting hands the misses over without the race having ended, and replaces the earlier
        // list: only a remains, not b, b, a.
        _result.OnQuitRaceHandler();
        Assert.Equal(new[] { a }, MathOperationManager.FailedOperationsToShow);
    }

    /// <summary>
    /// With nothing stored, the option counts as on. In the story it is hidden, so the last value
    /// of that row is not used.
    /// </summary>
    [Theory]
    [InlineData(GameEnvironment.QUICKPLAY, null, true, true)]
    [InlineData(GameEnvironment.QUICKPLAY, false, true, false)]
    [InlineData(GameEnvironment.STORY, null, false, true)]
    public void The_missed_operations_option_shows_only_in_quick_play_with_the_stored_choice(GameEnvironment environment, bool? stored, bool shown, bool on)
    {
        // Stored before Mode, so that the toggle can take it up; null leaves the key unwritten.
        if (stored is { } value) MathRace.QLFramework.Prefs.Instance.SetBool(Constants.KEY_SHOWMISSEDOPERATIONS, value);
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, environment);
        Mode<CompetitionGameMode>();
        Assert.Equal(shown, _result._showMissedOperationsGO!.ActiveSelf);
        if (!shown) return;
        Assert.Equal(on, _result._showMissedOperationsToggle!.IsOn);
        _result._showMissedOperationsToggle.IsOn = !on;
        // The default of true cannot hide a missing write. Without one, the first row would read
        // true where false is expected, and the second would still read the stored false where
        // true is expected.
        Assert.Equal(!on, MathRace.QLFramework.Prefs.Instance.GetBool(Constants.KEY_SHOWMISSEDOPERATIONS, true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_list_of_missed_operations_scrolls_with_the_wheel_and_with_a_drag(bool wheel)
    {
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);
        Mode<CompetitionGameMode>();
        var op = MathOperation.Create(9, OperationType.Substraction, 4, 5, MissingEntry.MissingLeftOperand);
        // Twenty lines overflow the viewport, which the height check below confirms; a list that
        // fits would have nothing to scroll.
        for (var i = 0; i < 20; i++) _result.OnAnswerFailedHandler(op);
        _result.OnActivityCompletedHandler(new ActivityRecordInfo { Rank = 3 });
        _fx.Headless.Seconds(1f);
        var list = (RectTransform)_result._operationSummary!._operationFailedContainer!;
        var scroll = list.GameObject.GetComponentInParent<QLScrollRect>()!;
        var viewport = scroll.Viewport!;
        Assert.True(list.Rect.Height > viewport.Rect.Height, "the lines are taller than the list");

        var before = list.AnchoredPosition.Y;
        var at = UiDriver.PointOf(scroll);
        // Either gesture has to raise the list's Y position. Wheel and drag need not move it
        // equally far, so the test asks for more than 20 units and not for an exact value.
        if (wheel) { _fx.Ui.Scroll(at, -3f); _fx.Ui.Frames(3); }
        else _fx.Ui.Drag(at, at - new System.Numerics.Vector2(0, 120));
        _fx.Headless.Seconds(0.5f);

        Assert.True(list.AnchoredPosition.Y > before + 20, $"the list moved from {before} to {list.AnchoredPosition.Y}");
    }
}
