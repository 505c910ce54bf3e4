/*
 * Drives the widgets shown during a race without playing one: the boost bar, the energy meter, the
 * tug-of-war clock, the study counters and the tutorial pages. Each test builds its widget under
 * the fixture's canvas, feeds it values or clicks, and reads back texts, fills, colours and active
 * flags. The two boost tests share a builder that leaves the HUD started with three charges. xUnit
 * creates a new instance per test case, so each case has its own fixture, disposed afterwards.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine.Rendering;
using MathRace.Progress;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Tests.Race;

public sealed class RaceWidgetTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static readonly MathOperation Any = MathOperation.Create(2, OperationType.Addition, 2, 4, MissingEntry.MissingResult);

    private GameHudWithBoost BoostHud()
    {
        var hud = GameHudBuilder.Build<GameHudWithBoost>(_fx.Canvas.Transform);
        // Assigned before Initialize and Register, so the HUD has its boost widget when they run;
        // the boost data follows before the activity starts.
        hud._boostController = RaceHudWidgets.Boost(_fx.Canvas.Transform);
        hud.Initialize(null!);
        hud.Register();
        // Three charges of two seconds each.
        hud.SetBoostData(new BoostConfiguration(3, 2, 3));
        hud.OnActivityStarted();
        _fx.Frame();
        return hud;
    }

    [Fact]
    public void The_boost_is_offered_once_then_each_right_answer_spends_a_charge_but_not_during_one()
    {
        var hud = BoostHud();
        var boost = hud._boostController!;
        var used = 0;
        hud.OnUseBoostEvent += () => used++;
        hud.OnRightAnswer(Any);
        Assert.Equal(3, hud.RemainingBoost); // not activated yet: nothing spent
        _fx.Ui.Click(boost._boostButtonController!);
        // The second click must do nothing: the boost is already active, so the event count stays
        // at one.
        _fx.Ui.Click(boost._boostButtonController!);
        Assert.Equal(1, used);
        Assert.True(boost._boostView!._boostBarContainer!.ActiveSelf);
        Assert.Equal(1f, boost.GetFillBarAmount());

        // Two answers in a row cost one charge. The second arrives while the first charge is still
        // being spent, so 3 drops to 2 and not to 1.
        hud.OnRightAnswer(Any);
        hud.OnRightAnswer(Any);
        Assert.Equal(2, hud.RemainingBoost);
        // The bar settles at the share of charges left, 2 / 3, before the two seconds of the
        // charge are over. At 2.1 s in total the charge has ended and the next answer can spend
        // another.
        _fx.Headless.Seconds(1.1f);
        Assert.Equal(2f / 3f, boost.GetFillBarAmount(), 3);
        _fx.Headless.Seconds(1f);
        Assert.False(hud.IsSpendingCharge);
        hud.OnRightAnswer(Any);
        _fx.Headless.Seconds(2.1f);
        hud.OnRightAnswer(Any);
        _fx.Headless.Seconds(2.1f);
        Assert.Equal(0, hud.RemainingBoost);
        Assert.Equal(0f, boost.GetFillBarAmount(), 3);

        // A restart refills the charges and the bar but takes the activation back and hides the
        // bar.
        hud.OnRestartHandler();
        Assert.Equal(3, hud.RemainingBoost);
        Assert.False(boost.IsBoostActivated);
        Assert.False(boost._boostView._boostBarContainer.ActiveSelf);
        Assert.Equal(1f, boost.GetFillBarAmount());
    }

    [Fact]
    public void A_clean_up_during_a_charge_stops_it()
    {
        var hud = BoostHud();
        _fx.Ui.Click(hud._boostController!._boostButtonController!);
        hud.OnRightAnswer(Any);
        // Checked first, so that the False after the clean-up shows that the call itself ended the
        // charge, with no time having passed.
        Assert.True(hud.IsSpendingCharge);
        hud.CleanUp();
        Assert.False(hud.IsSpendingCharge);
    }

    /// <summary>
    /// Both thresholds belong to the upper level: 66 is high and 65.9 mid, 33 is mid and 32.9 low.
    /// The fill is the energy divided by 100 and stops at 0, so -5 gives 0 and not -0.05.
    /// </summary>
    public static TheoryData<float, string, float> Energy => new()
    {
        { 66f, "high", 0.66f }, { 65.9f, "mid", 0.659f }, { 33f, "mid", 0.33f }, { 32.9f, "low", 0.329f }, { 0f, "low", 0f }, { -5f, "low", 0f },
    };

    [Theory]
    [MemberData(nameof(Energy))]
    public void The_energy_bar_takes_its_tint_by_level(float energy, string tint, float fill)
    {
        var meter = RaceHudWidgets.EnergyMeter(_fx.Canvas.Transform);
        meter.UpdateFillAmountValue(energy);
        var expected = tint switch { "high" => meter._highBatteryColorTint, "mid" => meter._midBatteryColorTint, _ => meter._lowBatteryColorTint };
        Assert.Equal(expected, meter._energyFillImage!.Color);
        Assert.Equal(fill, meter._energyFillImage.FillAmount, 4);
    }

    [Fact]
    public void Marathon_stars_are_won_by_right_answers()
    {
        var meter = RaceHudWidgets.EnergyMeter(_fx.Canvas.Transform);
        meter.Initialize(new[] { 10, 20, 30 });
        // Reaching an objective exactly wins its star: 20 right answers satisfy 10 and 20 but not
        // 30.
        meter.SetGoodAnswerCount(20);
        Assert.Equal(new[] { "10", "20", "30" }, meter._starObjectives.Select(s => s.ObjectiveText!.Value));
        Assert.Equal(new[] { true, true, false }, meter._starObjectives.Select(s => s.StarIcon!.Sprite == meter._objectiveSucceededImage));
        Assert.Equal(new[] { true, true, false }, meter._starObjectives.Select(s => s.StartFace!.GameObject.ActiveSelf));
        Assert.Equal("20", meter._goodAnswerCountText!.Value);
    }

    [Fact]
    public void The_tug_of_war_clock_has_one_star_more_than_its_objectives()
    {
        var view = RaceHudWidgets.TugOfWarTime(_fx.Canvas.Transform);
        // The extra star has no objective of its own, so its label comes from the last one: 60 s
        // plus one second gives 1:01+.
        view.Initialize(new[] { 30f, 60f });
        Assert.Equal(new[] { "0:30", "1:00", "1:01+" }, view._starObjectives.Select(s => s.ObjectiveText!.Value));
        Assert.Equal("0:00", view._timerText!.Value);
        // The fraction of a second is cut, not rounded: 75.9 gives 1:15.
        view.SetTimerText(75.9f);
        view.RemoveStarAtIndex(0);
        Assert.Equal("1:15", view._timerText.Value);
        Assert.False(view._starObjectives[0].StartFace!.GameObject.ActiveSelf);
        view.Restart();
        Assert.Equal("0:00", view._timerText.Value);
        Assert.True(view._starObjectives[0].StartFace!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_study_counters_show_the_set_then_the_answers()
    {
        var hud = GameHudBuilder.Build<StudyGameHud>(_fx.Canvas.Transform);
        RaceHudWidgets.StudyCounters(_fx.Canvas.Transform, hud);
        // The 25 given here is remembered as the starting count, which Restart puts back together
        // with zero answers.
        hud.SetupStudyGameHud(25);
        hud.SetRemainingOperationsCountText(22, 3, 1);
        Assert.Equal(new[] { "22", "3", "1" }, new[] { hud._operationRemainingText!.Value, hud._goodAnswerCountText!.Value, hud._failedAnswerCountText!.Value });
        hud.Restart();
        Assert.Equal(new[] { "25", "0", "0" }, new[] { hud._operationRemainingText.Value, hud._goodAnswerCountText.Value, hud._failedAnswerCountText.Value });
    }

    [Fact]
    public void The_tutorial_pages_wrap_and_closing_before_the_last_page_is_reported_as_skipped()
    {
        var tutorial = RaceOverlays.Tutorial(_fx.Canvas.Transform, GameModeType.SPRINT);
        // The pages have no background image, which leads to the logged error checked further
        // down.
        tutorial._tutorialSceneConfig = new TutorialSceneConfig(new TutorialPage[] { new(null, "a"), new(null, "b"), new(null, "c") });
        tutorial.Initialize();
        tutorial.Register();
        var closed = 0;
        tutorial.OnCloseButtonPressedEvent += () => closed++;
        _fx.Frame();
        Assert.False(tutorial._prevButton!.GameObject.ActiveSelf);
        // The button is hidden on page 0, so its OnClick is invoked directly to reach the wrap:
        // one step back from 0 lands on 2, the last of three pages.
        tutorial._prevButton.OnClick.Invoke();
        Assert.Equal(2, tutorial.PageIndex);
        Assert.True(tutorial._confirmButton!.GameObject.ActiveSelf);
        Assert.False(tutorial._nextButton!.GameObject.ActiveSelf);
        Assert.True(tutorial._toggleController!._toggleList[2].Toggle!.IsOn);
        tutorial._nextButton.OnClick.Invoke();
        Assert.Equal(0, tutorial.PageIndex);
        Assert.Contains(_fx.Errors(), e => e.Contains("The page 0 background in the DesignAsset of TutorialSceneConfig_SPRINT is null"));

        // The first closing happens on page 0 and counts as skipped. The background clicks then
        // step from 0 to 1 to 2, and a third one on the last page closes without a second skip
        // event, hence two closings and one entry.
        Global.Analytics.analyticsBuffer.Clear();
        tutorial._closeButton!.OnClick.Invoke();
        tutorial._tutorialClickableBackground!.OnClick.Invoke();
        tutorial._tutorialClickableBackground.OnClick.Invoke();
        Assert.Equal(2, tutorial.PageIndex);
        tutorial._tutorialClickableBackground.OnClick.Invoke();
        Assert.Equal(2, closed);
        Assert.Equal(new[] { "tutoriel_saute" }, Global.Analytics.analyticsBuffer.Select(e => e.action));
    }
}
