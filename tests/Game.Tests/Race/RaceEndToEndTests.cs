/*
 * Plays one complete race per game mode through a headless host, using only mouse clicks on the
 * tutorial and the keypad. The constructor resets saved records and installs audio, fixed seeds
 * and a known set of operations. Open then starts a session and waits for its scene, Step advances
 * frames until a condition holds, and Type enters an answer. The test counts the answers it typed
 * and compares them with the game mode's counters, then follows the final rank to its stars, coins
 * and displayed totals. Much of this state is static, so Dispose has to put it back for the next
 * test.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Tests.Race;

/// <summary>
/// Whole races through the race scenes as the player meets them: the scene manager loads the scene, the tutorial is
/// closed, the countdown runs, every answer is typed on the keypad with the mouse, and the result pop-up shows the
/// rank's stars and coins.
/// </summary>
public sealed class RaceEndToEndTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();

    public RaceEndToEndTests()
    {
        SavedRecords.ResetAll();
        AudioSystem.Install(_fx.Host);
        // Fixed seeds keep the race repeatable, which the rows that expect an exact rank depend
        // on.
        GlobalRandom.InitState(11);
        MathOperationManager.ResetForTests(clockSeed: 5);
        MathOperationManager.InitializeWith(RaceCoreFixture.Operations.ToDictionary(o => o.Id!));
    }

    /// <summary>
    /// Clears the static state first and disposes the fixture last, so the cleanup calls still run
    /// with the host in place.
    /// </summary>
    public void Dispose()
    {
        if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.Cleanup();
        MathOperationManager.ResetForTests();
        SavedRecords.ResetAll();
        // Open switches the static game info to QUICKPLAY and the tested mode, which would
        // otherwise carry over to later tests.
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        _fx.Dispose();
    }

    /// <summary>
    /// Advances the game by thirtieths of a second until the condition holds. The limit counts game
    /// frames, not real time, and the condition is checked before each frame, so one that already
    /// holds costs no frame. A timeout throws with the text of the awaited event.
    /// </summary>
    private void Step(Func<bool> done, float seconds, string what)
    {
        for (var t = 0f; !done(); t += 1f / 30f)
        {
            if (t > seconds) throw new TimeoutException(what);
            _fx.Frame(1f / 30f);
        }
    }

    private ActivitySceneController Open(GameModeType mode)
    {
        RaceScenes.Register(_fx.Host);
        CoroutineRunner.RunCoroutine(RaceSession.Start(mode, GameEnvironment.QUICKPLAY, 2));
        // The predicate assigns this variable on each poll. It matches only a non-null scene whose
        // transition has completed, so the value is set once the assertion passes.
        ActivitySceneController? scene = null;
        // Files load on worker threads: wait in real time.
        Assert.True(_fx.Headless.RunUntil(() => (scene = GameObject.FindObjectsOfType<ActivitySceneController>(false).FirstOrDefault()) is { IsSceneTransitionCompleted: true },
            TimeSpan.FromSeconds(30)), "the race scene did not open");
        return scene!;
    }

    /// <summary>Taps the keys of <paramref name="digits"/> then confirm.</summary>
    private void Type(NumberSelectorController keypad, string digits)
    {
        // Subtracting '0' turns a character into its key number, so "12" taps keys 1 and 2. The
        // text must hold digits only: a minus sign would ask for key -3.
        foreach (var c in digits) _fx.Ui.Click(keypad.DigitKey(c - '0')!);
        _fx.Ui.Click(keypad._buttonControllerConfirm!);
    }

    public static TheoryData<GameModeType, string, int> Races => new()
    {
        // mode, answers (R right, W wrong, repeated), expected rank (0: any rank the race gives)
        { GameModeType.COMPETITION, "R", 1 },
        { GameModeType.CHAMPIONSHIP, "RRRW", 1 },
        { GameModeType.SPRINT, "RW", 0 },
        { GameModeType.DUEL, "RRRRW", 1 },
        { GameModeType.MARATHON, "RRRW", 0 },
        { GameModeType.STUDY, "RRRRRW", 0 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_race_runs_from_the_countdown_to_the_result_answered_on_the_keypad(GameModeType mode, string pattern, int expectedRank)
    {
        var scene = Open(mode);
        var gameMode = scene._gameMode!;
        var hud = gameMode.GameHud!;
        var keypad = hud._numberSelectorController!;

        // The open tutorial holds the game at time scale 0, so the countdown can't start before it
        // is closed.
        Assert.True(scene._tutorialScreen!.GameObject.ActiveSelf); // the mode's first race
        Assert.Equal(0f, Time.TimeScale);
        _fx.Headless.Seconds(0.5f);
        _fx.Ui.Click(scene._tutorialScreen._closeButton!);
        _fx.Headless.Seconds(0.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.IsInteractable);

        // Read before any coin is earned, so the later checks compare only what this race adds.
        var balance = PlayerCurrencyManager.Instance.PlayerCurrency;
        Step(() => hud.IsInteractable, 6f, "the countdown did not end");
        var answers = 0;
        var wrong = 0;
        // The condition also plays the race: each check types at most one answer, and only while
        // the HUD accepts input and shows an operation. It returns true once the mode stops
        // running.
        Step(() =>
        {
            if (!gameMode.IsRunning) return true;
            if (hud.IsInteractable && hud.CurrentOperation is { } op)
            {
                // The pattern repeats by remainder: with "RRRW", answers 0 to 2 are right, 3 is
                // wrong and 4 is right again.
                var right = pattern[answers++ % pattern.Length] == 'R';
                if (!right) wrong++;
                // One more than the right answer is sure to be wrong and is still typed with digit
                // keys.
                var value = op.GetRightAnswer() + (right ? 0 : 1);
                Type(keypad, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return false;
        }, 400f, "the race did not end");

        // The last answer may be cut by the end of the race while its keys are tapped.
        Assert.True(answers >= 3, "only " + answers + " answers");
        // With 10 answers typed, the mode must have counted 9 or 10.
        Assert.InRange(gameMode.GoodAnswerCount + gameMode.WrongAnswerCount, answers - 1, answers);
        Assert.InRange(gameMode.WrongAnswerCount, System.Math.Max(0, wrong - 1), wrong);
        var record = gameMode.ActivityRecordInfo;
        if (expectedRank > 0) Assert.Equal(expectedRank, record.Rank);

        var result = gameMode._gameResultManager!;
        Step(() => scene._resultButtonController!.GameObject.ActiveSelf, 5f, "no result pop-up");
        // Ranks start at 1 and the policies at index 0, so rank 1 reads the first policy.
        var policy = gameMode.GameModeConfig!.EarningsPolicyConfig!.EarningsPolicies[record.Rank - 1];
        Assert.Equal(policy.StarCount, result.StarsGained);
        Assert.Equal(policy.StarCount, result._resultRanking!._starsContainer.Count(s => s.Enabled));
        Assert.Equal(policy.CurrencyGained, result.CurrencyGained);
        Assert.Equal(balance + policy.CurrencyGained, PlayerCurrencyManager.Instance.PlayerCurrency);
        // The stored balance is checked at once, the displayed total only after five more seconds.
        _fx.Headless.Seconds(5f);
        Assert.Equal((balance + policy.CurrencyGained).ToString(), result._currencyWidget!._totalCurrencyText!.Value);
        Assert.Equal(gameMode.GoodAnswerCount.ToString(), result._operationSummary!._goodAnswerCount!.Value);
        Assert.Equal(gameMode.WrongAnswerCount.ToString(), result._operationSummary._wrongAnswerCount!.Value);
        Assert.DoesNotContain(_fx.Log, l => l.Type == LogType.Exception);
    }
}
