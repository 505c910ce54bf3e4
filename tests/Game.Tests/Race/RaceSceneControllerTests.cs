/*
 * Drives the controller of a sprint scene through its pauses, focus changes and restart, and
 * checks the time scale, the visible pop-ups and whether the race runs. The constructor opens a
 * real scene and leaves it behind its first tutorial, so a test normally calls CloseTutorial
 * before anything else. From there it waits in game seconds, either inside the countdown or past
 * it, and clicks buttons or calls the controller's handlers directly. Settle gives sliding menus
 * time to finish between two actions.
 */
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Tests.Race;

/// <summary>The race scene's controller around its game mode: tutorial, countdown, pause, focus and the result pop-up.</summary>
public sealed class RaceSceneControllerTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    private readonly ActivitySceneController _scene;
    private readonly GameModeBase _mode;

    public RaceSceneControllerTests()
    {
        SavedRecords.ResetAll();
        AudioSystem.Install(_fx.Host);
        GlobalRandom.InitState(3);
        MathOperationManager.ResetForTests(clockSeed: 2);
        MathOperationManager.InitializeWith(RaceCoreFixture.Operations.ToDictionary(o => o.Id!));
        RaceScenes.Register(_fx.Host);
        CoroutineRunner.RunCoroutine(RaceSession.Start(GameModeType.SPRINT, GameEnvironment.QUICKPLAY, 1));
        ActivitySceneController? scene = null;
        // Polls for up to 30 seconds until a scene controller exists and has finished its
        // transition. Reading the game mode earlier could find no scene at all.
        Assert.True(_fx.Headless.RunUntil(() => (scene = GameObject.FindObjectsOfType<ActivitySceneController>(false).FirstOrDefault()) is { IsSceneTransitionCompleted: true },
            TimeSpan.FromSeconds(30)));
        _scene = scene!;
        _mode = _scene._gameMode!;
    }

    /// <summary>
    /// Restores the time scale first, because a test may end while the game is paused, as the one
    /// that returns to the pause menu does.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.Cleanup();
        MathOperationManager.ResetForTests();
        SavedRecords.ResetAll();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        _fx.Dispose();
    }

    /// <summary>
    /// Builds a new handle on each read, so it follows the mode's current HUD.
    /// </summary>
    private HudHandle Hud => new(_mode.GameHud!);
    private readonly record struct HudHandle(GameHud Hud)
    {
        /// <summary>
        /// Accepting input isn't enough to be live: the activity must have started too.
        /// </summary>
        public bool Live => Hud.IsInteractable && Hud.HasActivityStarted;
    }

    /// <summary>
    /// Long enough for a pop-up to slide in or out, and short enough to stay within the countdown.
    /// </summary>
    private void Settle() => _fx.Headless.Seconds(0.6f);

    /// <summary>
    /// Leaves 0.6 seconds of countdown behind it when it closes the first tutorial. Tests that need
    /// a running race wait about 3.5 seconds more.
    /// </summary>
    private void CloseTutorial()
    {
        Settle(); // the pop-up has slid in
        _fx.Ui.Click(_scene._tutorialScreen!._closeButton!);
        Settle();
    }

    [Fact]
    public void The_first_race_of_a_mode_waits_behind_its_tutorial_then_counts_down()
    {
        Assert.True(_scene.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);
        // Five seconds is longer than the whole countdown, so a race that still isn't running
        // proves that the tutorial holds it back.
        _fx.Headless.Seconds(5f);
        Assert.False(_mode.IsRunning);
        Assert.False(_scene._pauseButton!.GameObject.ActiveSelf);
        CloseTutorial();
        Assert.False(_scene.IsGamePaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_scene._tutorialScreen!.GameObject.ActiveSelf);
        // With the 0.6 seconds spent in CloseTutorial, 3.8 seconds have passed since the click.
        _fx.Headless.Seconds(3.2f);
        Assert.True(_mode.IsRunning);
        Assert.True(Hud.Live);
        // Closing the tutorial also marks it as seen, so the next sprint won't open it again.
        Assert.False(PlayerTutorialManager.Instance.ShouldShowTutorialScreen(GameModeType.SPRINT));
    }

    [Fact]
    public void Pause_stops_game_time_and_resume_acts_once_the_menu_has_slid_out()
    {
        CloseTutorial();
        _fx.Headless.Seconds(3.5f);
        _fx.Ui.Click(_scene._pauseButton!);
        // Taken right after the click, as the reference for the frozen clock below.
        var time = _mode.ActivityTime;
        Assert.True(time > 0f);
        Assert.True(_scene.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(Hud.Live);
        Settle();
        // The 0.6 seconds of Settle would show in the first three decimals if the race clock still
        // ran.
        Assert.Equal(time, _mode.ActivityTime, 3);
        _fx.Ui.Click(_scene._pauseMenuController!._resumeButton!);
        // The resume click only starts the slide. The pause is lifted when the slide ends, so the
        // race doesn't move behind a menu that is still visible.
        Assert.True(_scene.IsGamePaused); // still sliding out
        Settle();
        Assert.False(_scene.IsGamePaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_scene._pauseMenuController.GameObject.ActiveSelf);
        Assert.True(Hud.Live);
    }

    /// <summary>
    /// The same tutorial screen has two ways out: closed before the first race it starts the
    /// countdown, closed from the pause menu it must leave the game paused.
    /// </summary>
    [Fact]
    public void A_tutorial_opened_from_the_pause_menu_closes_back_onto_the_paused_menu()
    {
        CloseTutorial();
        _fx.Headless.Seconds(3.5f);
        _fx.Ui.Click(_scene._pauseButton!);
        Settle();
        _fx.Ui.Click(_scene._pauseMenuController!._tutorialButton!);
        Settle();
        Assert.True(_scene._tutorialScreen!.GameObject.ActiveSelf);
        CloseTutorial();
        Assert.True(_scene.IsGamePaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(_scene._pauseMenuController.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_background_resumes_only_while_the_options_are_closed()
    {
        CloseTutorial();
        // There is no wait after the tutorial, so this pause falls within the countdown.
        _fx.Ui.Click(_scene._pauseButton!);
        Settle();
        var menu = _scene._pauseMenuController!;
        _fx.Ui.Click(menu._optionsButton!);
        Settle();
        Assert.True(menu._optionsPopUpController!.OptionsShown);
        // Raises the background's click event directly, without going through the mouse. With the
        // options open it must do nothing.
        menu._clickCatcher!.OnClick.Invoke();
        Settle();
        Assert.True(_scene.IsGamePaused);
        menu._optionsPopUpController.ClosePopup();
        Settle();
        menu._clickCatcher.OnClick.Invoke();
        Settle();
        Assert.False(_scene.IsGamePaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Losing_focus_pauses_only_a_race_that_runs()
    {
        CloseTutorial();
        _fx.Host.NotifyFocus(false);
        Assert.True(_scene.IsGamePaused); // during the countdown
        // Resumes directly, with no menu slide to wait for.
        _scene.ExecuteResumeGame();
        _fx.Host.NotifyFocus(true);
        // Reports the race as finished with an empty record, which reaches the completed state
        // without playing to the end. The next loss of focus must then leave the game unpaused.
        _scene.OnActivityCompletedHandler(default);
        _fx.Host.NotifyFocus(false);
        Assert.False(_scene.IsGamePaused);
        Assert.False(_scene._pauseButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Restart_from_the_result_pop_up_hides_it_and_counts_down_again()
    {
        CloseTutorial();
        _fx.Headless.Seconds(3.5f);
        _scene.OnActivityCompletedHandler(default);
        _scene.OnActivityCompletedHandler(default); // a second report is ignored
        _fx.Headless.Seconds(3f);
        Assert.True(_scene._resultButtonController!.GameObject.ActiveSelf);
        _fx.Ui.Click(_scene._resultButtonController.restartButton!);
        // Only 0.6 seconds after the restart the countdown is still under way, so the mode must
        // not be running yet.
        Settle();
        Assert.False(_scene._resultButtonController.GameObject.ActiveSelf);
        Assert.False(_scene._clickCatcher!.ActiveSelf);
        Assert.False(_scene.IsActivityCompleted);
        Assert.False(_mode.IsRunning);
        _fx.Headless.Seconds(3.5f);
        Assert.True(_mode.IsRunning);
    }
}
