/*
 * Takes a race scene from loading to leaving. SceneInitHandler prepares the mode, the pop-ups and
 * the flags, Register connects their events, and the end of the scene transition starts the
 * countdown. Pause menu and tutorial share _isGamePaused and the global Time.TimeScale, which
 * ExecuteResumeGame restores before a restart or scene change. Choices made in the pause menu or
 * result screen pass through AfterHides, which delays them until the pop-up is gone. The current
 * game environment selects the statistics, the exit and the next scene. The story sentry is
 * created during initialisation, so Register must come after it.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Multiplayer;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The controller of every race scene: initialises the game mode, shows the mode's tutorial the first time, starts
/// the countdown once the scene transition is done, pauses with the engine's time scale, acts on the pause menu's
/// and the result pop-up's choices once their hide animation is over, shows the result pop-up after a delay, and
/// restarts, leaves and cleans up.
/// </summary>
public class ActivitySceneController : QLSceneController
{
    public GameModeBase? _gameMode;
    public ResultButtonController? _resultButtonController;
    public QLButton? _pauseButton;
    public PauseMenuController? _pauseMenuController;
    public TutorialScreen? _tutorialScreen;
    public AnimatedComponent? _pauseMenuAnimation;
    public AnimatedComponent? _resultScreenAnimation;
    /// <summary>
    /// Switched on together with the result screen and off again by a restart or when a multiplayer
    /// race completes.
    /// </summary>
    public GameObject? _clickCatcher;

    /// <summary>
    /// Keeps PauseGame and ShowTutorial from pausing twice. It changes together with
    /// Time.TimeScale: true goes with 0 and false with 1.
    /// </summary>
    protected bool _isGamePaused;
    /// <summary>
    /// Lets a race complete only once and stops a loss of focus from opening the pause menu over
    /// the result. A restart clears it.
    /// </summary>
    protected bool _isActivityCompleted;
    /// <summary>
    /// Until this is true, losing the focus does not pause. A restart leaves it true, because no
    /// new transition takes place.
    /// </summary>
    protected bool _isSceneTransitionCompleted;
    /// <summary>
    /// Created only for a story race that has a game mode, and null otherwise, hence the
    /// conditional calls.
    /// </summary>
    protected StoryModeProgressionSentry? _sentry;

    /// <summary>
    /// The last callback attached to each animation. They are not cleared after running, which does
    /// no harm, since removing a callback that is already gone has no effect.
    /// </summary>
    private Action? _pauseMenuDone, _resultDone;
    private Action<string, SceneTransitionContext?>? _transitionHandler;

    public bool IsGamePaused => _isGamePaused;
    public bool IsActivityCompleted => _isActivityCompleted;
    public bool IsSceneTransitionCompleted => _isSceneTransitionCompleted;

    /// <summary>
    /// Whether the mode's help opens by itself before the mode's first race (which then counts as seen). A race whose
    /// start others set turns it off, so the help is neither shown over it nor spent on it.
    /// </summary>
    protected virtual bool OpensTutorialOnFirstPlay => true;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        // The mode comes first: the sentry is built on it, and the tutorial check needs its type.
        if (_gameMode is not null) yield return _gameMode.Initialize();
        if (GameInfoManager.CurrentGameEnvironment == GameEnvironment.STORY && _gameMode is not null)
            _sentry = new StoryModeProgressionSentry(_gameMode);
        if (_resultButtonController is not null)
        {
            // Turned on and straight off again, so whatever runs when the object is activated has
            // already run before the result is first shown.
            _resultButtonController.GameObject.SetActive(true);
            _resultButtonController.GameObject.SetActive(false);
        }
        _pauseMenuController?.Initialize();
        _pauseButton?.GameObject.SetActive(true);
        _pauseMenuController?.GameObject.SetActive(false);
        if (_tutorialScreen is not null)
        {
            // The screen is active while it initialises, and then stays active only if it should
            // open. OnSceneTransitionDoneHandler reads that active state to decide whether to show
            // the tutorial.
            _tutorialScreen.GameObject.SetActive(true);
            _tutorialScreen.Initialize();
            // The order of the conditions matters: when OpensTutorialOnFirstPlay is false, the
            // tutorial manager is not even asked, so the first showing is not used up.
            var show = OpensTutorialOnFirstPlay && _gameMode is not null
                && PlayerTutorialManager.Instance.ShouldShowTutorialScreen(_gameMode.GameModeType);
            _tutorialScreen.GameObject.SetActive(show);
        }
        _isGamePaused = _isActivityCompleted = _isSceneTransitionCompleted = false;
        yield return null;
    }

    /// <summary>
    /// Each subscription made here has its removal in Unregister. A new one must be added to both,
    /// or a handler would run twice after the next Register.
    /// </summary>
    public override void Register()
    {
        base.Register();
        _sentry?.Register();
        _gameMode?.Register();
        if (_gameMode is not null) _gameMode.OnActivityCompletedEvent += OnActivityCompletedHandler;
        if (_pauseMenuController is not null)
        {
            _pauseMenuController.Register();
            _pauseMenuController.OnExitButtonClickedEvent += OnExitButtonClickedHandler;
            _pauseMenuController.OnResumeButtonClickedEvent += OnResumeButtonClickedHandler;
            _pauseMenuController.OnRestartButtonClickedEvent += OnRestartButtonClickedHandler;
            _pauseMenuController.OnTutorialButtonClickedEvent += OnTutorialButtonClickedHandler;
        }
        _pauseButton?.OnClick.AddListener(OnPauseButtonClickedHandler);
        if (_tutorialScreen is not null)
        {
            _tutorialScreen.Register();
            _tutorialScreen.OnCloseButtonPressedEvent += OnCloseTutorialButtonPressedHandler;
        }
        _resultButtonController?.restartButton?.OnClick.AddListener(OnRestartFromResultScreenClickedHandler);
        _resultButtonController?.continueButton?.OnClick.AddListener(OnContinueButtonClickedHandler);
        // Created once and kept, so Unregister and the connection-lost handler remove the same
        // delegate that was added. It calls the overridden method in a subclass.
        _transitionHandler ??= OnSceneTransitionDoneHandler;
        // The event manager and the core worker are shared objects. While subscribed, they hold on
        // to this controller and keep calling it, even after its scene is gone.
        QLFrameworkEventManager.Instance.OnSceneTransitionDone += _transitionHandler;
        Global.CoreWorker.OnConnectionLostPopup += BrevantaConnectionLostPopupHandler;
    }

    /// <summary>
    /// Can also run after BrevantaConnectionLostPopupHandler has removed two of these handlers, or
    /// before any Register, because removing an absent or null handler does nothing.
    /// </summary>
    public override void Unregister()
    {
        base.Unregister();
        _sentry?.Unregister();
        _gameMode?.Unregister();
        if (_gameMode is not null) _gameMode.OnActivityCompletedEvent -= OnActivityCompletedHandler;
        if (_pauseMenuController is not null)
        {
            _pauseMenuController.Unregister();
            _pauseMenuController.OnExitButtonClickedEvent -= OnExitButtonClickedHandler;
            _pauseMenuController.OnResumeButtonClickedEvent -= OnResumeButtonClickedHandler;
            _pauseMenuController.OnRestartButtonClickedEvent -= OnRestartButtonClickedHandler;
            _pauseMenuController.OnTutorialButtonClickedEvent -= OnTutorialButtonClickedHandler;
        }
        _pauseButton?.OnClick.RemoveListener(OnPauseButtonClickedHandler);
        QLFrameworkEventManager.Instance.OnSceneTransitionDone -= _transitionHandler;
        Global.CoreWorker.OnConnectionLostPopup -= BrevantaConnectionLostPopupHandler;
        if (_tutorialScreen is not null)
        {
            _tutorialScreen.Unregister();
            _tutorialScreen.OnCloseButtonPressedEvent -= OnCloseTutorialButtonPressedHandler;
        }
        _resultButtonController?.restartButton?.OnClick.RemoveListener(OnRestartFromResultScreenClickedHandler);
        _resultButtonController?.continueButton?.OnClick.RemoveListener(OnContinueButtonClickedHandler);
    }

    public override void SceneCleanupHandler()
    {
        // Tests HasInstance before touching the progression, and saves before the mode is cleaned
        // up.
        if (GameInfoManager.CurrentGameEnvironment == GameEnvironment.STORY && StoryModeProgression.HasInstance)
            StoryModeProgression.Instance.SaveDifficultyProgression();
        _gameMode?.Cleanup();
    }

    /// <summary>
    /// When the tutorial is to open, ShowTutorial pauses first and the countdown is requested
    /// afterwards. A countdown that follows scaled time therefore waits until CloseTutorial
    /// restores the time scale.
    /// </summary>
    public virtual void OnSceneTransitionDoneHandler(string sceneName, SceneTransitionContext? context)
    {
        if (_tutorialScreen is not null && _tutorialScreen.GameObject.ActiveSelf) ShowTutorial();
        _gameMode?.StartCountDown();
        _isSceneTransitionCompleted = true;
    }

    /// <summary>
    /// Does nothing if already paused, for example when the focus is lost while the tutorial is
    /// open. Without a pause menu the race still stops, and stays so until ResumeGame is called.
    /// </summary>
    public virtual void PauseGame()
    {
        if (_isGamePaused) return;
        _isGamePaused = true;
        _gameMode?.PauseGame();
        Time.TimeScale = 0f;
        _pauseButton?.GameObject.SetActive(false);
        if (_pauseMenuController is null) return;
        _pauseMenuController.GameObject.SetActive(true);
        _pauseMenuController.ShowPopup(true);
    }

    /// <summary>
    /// Reached in two ways: at the start of a race, where it has to pause the game itself, and from
    /// the pause menu, where the game is already paused and only the pop-up is added.
    /// </summary>
    public virtual void ShowTutorial()
    {
        if (!_isGamePaused)
        {
            _isGamePaused = true;
            _gameMode?.PauseGame();
            _pauseButton?.GameObject.SetActive(false);
            Time.TimeScale = 0f;
        }
        AnalyticsController.SendAnalytics(AnalyticsEvents.ecran_tutoriel);
        _tutorialScreen?.ShowPopup();
    }

    /// <summary>
    /// Resumes the race only when the pause menu is not open. If the tutorial was opened from that
    /// menu, the game stays paused and the player returns to the menu.
    /// </summary>
    public virtual void CloseTutorial()
    {
        if (_pauseMenuController is null || !_pauseMenuController.GameObject.ActiveSelf)
        {
            _gameMode?.ResumeGame();
            _pauseButton?.GameObject.SetActive(true);
            Time.TimeScale = 1f;
            _isGamePaused = false;
        }
        _tutorialScreen?.HidePopup();
    }

    public void OnPauseButtonClickedHandler() => PauseGame();

    public void OnResumeButtonClickedHandler()
    {
        // Ignores the click while the menu is still animating, so a resume cannot interrupt its
        // opening or start a second hide.
        if (_pauseMenuAnimation is { IsPlaying: true }) return;
        // Time.TimeScale is still 0 while the menu hides, and only the completion callback
        // restores it. The menu's animation must therefore run on unscaled time, or the game would
        // never resume.
        AfterPauseMenuHides(ResumeGame);
    }

    public void OnRestartButtonClickedHandler() => AfterPauseMenuHides(RestartGame);

    public virtual void OnExitButtonClickedHandler()
    {
        // The mode learns of the exit at the click, before the menu has hidden and while the game
        // is still paused.
        _gameMode?.OnExitButtonClicked();
        AfterPauseMenuHides(ExitToPreviousScreen);
    }

    public void OnTutorialButtonClickedHandler() => ShowTutorial();

    public void OnCloseTutorialButtonPressedHandler() => CloseTutorial();

    /// <summary>
    /// Counts the finished race for its environment and schedules the result screen. The pause
    /// button is hidden even on a repeated event, but the flag lets the rest happen only once per
    /// race.
    /// </summary>
    public void OnActivityCompletedHandler(ActivityRecordInfo record)
    {
        _pauseButton?.GameObject.SetActive(false);
        if (_isActivityCompleted) return;
        _isActivityCompleted = true;
        switch (GameInfoManager.CurrentGameEnvironment)
        {
            // A multiplayer race shows no result screen from here and adds no statistics. It only
            // clears away the pop-ups and the click catcher that could cover what follows.
            case GameEnvironment.MULTIPLAYER:
                _pauseMenuController?.ResetPopupPosition();
                _tutorialScreen?.ForceHidePopup();
                _clickCatcher?.SetActive(false);
                return;
            case GameEnvironment.QUICKPLAY:
                if (_gameMode is not null) StatisticsManager.Instance.IncrementQuickPlayGameModeFinish(_gameMode.GameModeType);
                break;
            case GameEnvironment.STORY:
                if (_gameMode is not null) StatisticsManager.Instance.IncrementStoryGameModeFinish(_gameMode.GameModeType);
                break;
            default:
                return;
        }
        // Waits for the duration in the mode's configuration, or 2 seconds if the mode or its
        // configuration is missing.
        StartRoutine(ShowResultScreenAfterSeconds(_gameMode?.GameModeConfig?.ShowGameResultAfterDuration ?? 2f));
    }

    /// <summary>
    /// With 2 seconds and a show animation of 0.4, the music fades until 2.5, the result appears at
    /// 2, and the new track starts at 2 + 0.4 + 0.5 = 2.9. The track is never due before the fade
    /// ends, since the animation's length only adds to the wait.
    /// </summary>
    public virtual IEnumerator ShowResultScreenAfterSeconds(float seconds)
    {
        AudioManager.Instance?.FadeOutMusic(seconds + 0.5f);
        yield return new WaitForSeconds(seconds);
        _resultButtonController?.GameObject.SetActive(true);
        _clickCatcher?.SetActive(true);
        _resultScreenAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
        _gameMode?.OnResultScreenShown();
        var showDuration = _resultScreenAnimation?.GetAnimationTotalDuration(StandardAnimations.ShowPopupName) ?? 0f;
        yield return new WaitForSeconds(showDuration + 0.5f);
        AudioManager.Instance?.PlayTrack(_gameMode?.GameModeConfig?.MusicAfterGameResult, looping: true, fadeIn: true, fadeTime: 1.0f);
    }

    public virtual void OnRestartFromResultScreenClickedHandler() => AfterResultScreenHides(RestartFromResultScreen);

    /// <summary>
    /// Multiplayer hands over to the online manager at once, without hiding the result screen
    /// first. In an environment not listed, the screen hides and no scene is loaded.
    /// </summary>
    public virtual void OnContinueButtonClickedHandler()
    {
        switch (GameInfoManager.CurrentGameEnvironment)
        {
            case GameEnvironment.MULTIPLAYER:
                OnlineMultiplayerManager.Instance.GameResultHandler(OnlineGameState.LOBBY);
                return;
            case GameEnvironment.QUICKPLAY:
                AfterResultScreenHides(GoToQuickPlayScene);
                return;
            case GameEnvironment.STORY:
                AfterResultScreenHides(GoToWorldMapScene);
                return;
            default:
                _resultScreenAnimation?.PlayAnimation(StandardAnimations.HidePopupName);
                return;
        }
    }

    /// <summary>
    /// Ends the scene's work when the connection is lost. The transition handler goes first, so a
    /// transition that finishes later cannot start a countdown on a mode that has been cleaned up.
    /// </summary>
    public void BrevantaConnectionLostPopupHandler()
    {
        QLFrameworkEventManager.Instance.OnSceneTransitionDone -= _transitionHandler;
        Global.CoreWorker.OnConnectionLostPopup -= BrevantaConnectionLostPopupHandler;
        SceneCleanupHandler();
    }

    public void ResumeGame() => ExecuteResumeGame();

    public void RestartGame() => ExecuteRestartGame();

    public void ExitToPreviousScreen()
    {
        // Time.TimeScale is global. Leaving it at 0 would carry the pause over into the next
        // scene.
        ExecuteResumeGame();
        // The reading of the abandoned race's operation must not run into the next screen.
        StopVoiceOver();
        AnalyticsController.SendAnalytics(AnalyticsEvents.partie_quittee);
        switch (GameInfoManager.CurrentGameEnvironment)
        {
            case GameEnvironment.STORY:
                QLSceneManager.Instance?.LoadScene(GameConstants.SCENE_WORLDMAP, null, true, Constants.SCENE_LOADING);
                break;
            case GameEnvironment.QUICKPLAY:
                QLSceneManager.Instance?.LoadScene(GameConstants.SCENE_QUICKPLAY, null, true, Constants.SCENE_LOADING);
                break;
            case GameEnvironment.MULTIPLAYER:
                OnlineMultiplayerManager.Instance.LeaveRace();
                break;
        }
    }

    public void RestartFromResultScreen() => ExecuteRestartGame();

    /// <summary>
    /// Reached from the result screen after a finished race, so unlike ExitToPreviousScreen it
    /// sends no "partie_quittee" event and names no loading scene.
    /// </summary>
    public void GoToQuickPlayScene()
    {
        ExecuteResumeGame();
        QLSceneManager.Instance?.LoadScene(GameConstants.SCENE_QUICKPLAY, (SceneTransitionContext?)null, true);
    }

    public void GoToWorldMapScene()
    {
        ExecuteResumeGame();
        QLSceneManager.Instance?.LoadScene(GameConstants.SCENE_WORLDMAP, (SceneTransitionContext?)null, true);
    }

    /// <summary>
    /// The common way out of a pause, used for resuming, restarting and leaving. The result screen
    /// calls it too, when nothing is paused, so the mode's ResumeGame has to accept that.
    /// </summary>
    public void ExecuteResumeGame()
    {
        _gameMode?.ResumeGame();
        _pauseButton?.GameObject.SetActive(true);
        _pauseMenuController?.GameObject.SetActive(false);
        Time.TimeScale = 1f;
        _isGamePaused = false;
    }

    /// <summary>
    /// Time runs again and the result screen is hidden before the mode restarts. The scene is not
    /// reloaded, so state that must not survive into the new race has to be reset here or in the
    /// mode's Restart.
    /// </summary>
    public void ExecuteRestartGame()
    {
        ExecuteResumeGame();
        _resultButtonController?.GameObject.SetActive(false);
        _clickCatcher?.SetActive(false);
        // Without this reset, the next completion would be ignored and the new race would show no
        // result.
        _isActivityCompleted = false;
        StopVoiceOver();
        _gameMode?.Restart();
        AnalyticsController.SendAnalytics(AnalyticsEvents.partie_recommencee);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Pauses only during a running race: not before the transition is done, nor once the
        // result is due. Getting the focus back does not resume, so the player has to do that from
        // the menu.
        if (!hasFocus && !_isActivityCompleted && _isSceneTransitionCompleted) PauseGame();
    }

    protected override void OnApplicationQuit() => AnalyticsController.SendAnalytics(AnalyticsEvents.partie_quittee);

    private static void StopVoiceOver()
    {
        // Asks for the instance only if one exists, so a race without voice-over does not touch
        // the manager.
        if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.StopVoiceOver();
    }

    /// <summary>
    /// Hides through the menu's own ShowPopup(false), but waits on _pauseMenuAnimation, so that
    /// field must be the animation the menu plays.
    /// </summary>
    private void AfterPauseMenuHides(Action action) =>
        AfterHides(_pauseMenuAnimation, ref _pauseMenuDone, () => _pauseMenuController?.ShowPopup(false), action);

    private void AfterResultScreenHides(Action action) =>
        AfterHides(_resultScreenAnimation, ref _resultDone, () => _resultScreenAnimation?.PlayAnimation(StandardAnimations.HidePopupName), action);

    /// <summary>Hides a pop-up and runs <paramref name="action"/> once its animation has completed, through a one-shot
    /// callback that removes itself first (a callback left from an earlier request is dropped).</summary>
    private static void AfterHides(AnimatedComponent? animation, ref Action? pending, Action hide, Action action)
    {
        // With no animation there is no completion to wait for, so the action runs at once, inside
        // the click handler.
        if (animation is null)
        {
            hide();
            action();
            return;
        }
        // The last choice wins: if Restart is followed by Exit before the menu has hidden, the
        // restart callback is removed and only the exit runs.
        if (pending is not null) animation.OnAnimationCompleted -= pending;
        // Declared before it is assigned, because the lambda has to refer to itself in order to
        // unsubscribe.
        Action? done = null;
        done = () =>
        {
            animation.OnAnimationCompleted -= done;
            action();
        };
        pending = done;
        // Subscribes before hiding, so a completion raised during hide() itself is not missed.
        animation.OnAnimationCompleted += done;
        hide();
    }
}
