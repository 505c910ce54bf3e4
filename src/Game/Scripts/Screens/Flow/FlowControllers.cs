using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;

namespace MathRace.Screens;

/// <summary>The names of the navigation scenes.</summary>
public static class SceneNames
{
    public const string Boot = "BootScene";
    public const string CreateUser = "CreateUserScene";
    public const string LoginTransition = "LoginTransitionScene";
    public const string Loading = Constants.SCENE_LOADING;
    public const string MainMenu = "MainMenuScene";
    public const string SaveGameSelection = "SaveGameSelectionScene";
    public const string QuickPlay = "QuickPlayScene";
    public const string OnlineLobby = "OnlineLobbyScene";
    public const string Store = "StoreScene";
    public const string WorldMap = "WorldMapScene";
    public const string DebugConfig = "DebugConfigScene";
    public const string Adventure = GameConstants.SCENE_ADVENTURE;
    public const string VideoRecorder = "VideoRecorderScene";

    /// <summary>Loads a scene through the scene manager (dropped when a change is under way or the name is unknown).</summary>
    public static void Load(string scene, bool showLoadingScreen = true) =>
        QLSceneManager.Instance?.LoadScene(scene, null, showLoadingScreen, Constants.SCENE_LOADING);
}

/// <summary>The boot scene: portrait, 60 frames a second, and the sign-in scene once the systems are ready.</summary>
public sealed class BootSceneController : Behaviour
{
    public const int AndroidFpsTarget = 60;

    /// <summary>
    /// The debug branch (off unless the executable switches it on): the boot holds after creating its systems and
    /// the debug configuration scene opens; its Apply resumes the boot and goes on to the sign-in scene.
    /// </summary>
    public static bool ShouldUseConfigScene { get; set; }

    protected override void Awake()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.BOOTSCENE);
        Screen.TargetFrameRate = AndroidFpsTarget;
        if (ShouldUseConfigScene)
        {
            Boot.PauseBootAfterSystemsCreation();
            QLFrameworkEventManager.Instance.OnSystemsCreated += OnSystemsCreatedGoToConfigScene;
            if (Boot.AreSystemsCreated) OnSystemsCreatedGoToConfigScene(); // created before this scene woke
            return;
        }
        QLFrameworkEventManager.Instance.OnSystemsReady += OnSystemsReadyGoToMainMenu;
        if (GameBoot.IsLoaded) OnSystemsReadyGoToMainMenu();
    }

    private void OnSystemsCreatedGoToConfigScene()
    {
        Logger.Debug(LoggerChannels.BOOT, "Loading DebugConfigScene");
        QLFrameworkEventManager.Instance.OnSystemsCreated -= OnSystemsCreatedGoToConfigScene;
        SceneNames.Load(SceneNames.DebugConfig, showLoadingScreen: false);
    }

    private void OnSystemsReadyGoToMainMenu()
    {
        Logger.Debug(LoggerChannels.BOOT, "Loading Main menu");
        QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReadyGoToMainMenu;
        SceneNames.Load(SceneNames.CreateUser, showLoadingScreen: false);
    }

    protected override void OnDestroy()
    {
        QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReadyGoToMainMenu;
        QLFrameworkEventManager.Instance.OnSystemsCreated -= OnSystemsCreatedGoToConfigScene;
    }
}

/// <summary>The studio's splash: plays its frame animation once, with its sound on each trigger frame.</summary>
public sealed class SplashController : Behaviour
{
    public Engine.Audio.AudioClip? _splashAudioClip;
    public SpriteAnimator? _spriteAnimator;
    private bool _isAnimationFinished;

    /// <summary>True once the splash played to its end (nothing waits for it: the boot moves on when ready).</summary>
    public bool IsAnimationFinished => _isAnimationFinished;

    protected override void OnEnable()
    {
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.SPLASH);
        _spriteAnimator?.PlayAnimation(null, false, () => _isAnimationFinished = true, _ => AudioManager.Instance?.PlaySFX(_splashAudioClip));
    }

    protected override void OnDisable() => _spriteAnimator?.StopCurrentAnimation();
}

/// <summary>A scene no menu opens: play, back and resources buttons, each a plain scene load.</summary>
public sealed class AdventureSceneController : QLSceneController
{
    public QLButton? _playButton, _backButton, _ressourceButton;

    public override void Register()
    {
        _playButton?.OnClick.AddListener(Play);
        _backButton?.OnClick.AddListener(Back);
        _ressourceButton?.OnClick.AddListener(Resources);
    }

    public override void Unregister()
    {
        _playButton?.OnClick.RemoveListener(Play);
        _backButton?.OnClick.RemoveListener(Back);
        _ressourceButton?.OnClick.RemoveListener(Resources);
    }

    private static void Play() => SceneNames.Load(GameConstants.SCENE_GAME, showLoadingScreen: false);
    private static void Back() => SceneNames.Load(SceneNames.MainMenu, showLoadingScreen: false);
    private static void Resources() => SceneNames.Load(SceneNames.Store, showLoadingScreen: false);
}

/// <summary>A scene no menu opens: plays its video, looping.</summary>
public sealed class VideoRecorderSceneController : QLSceneController
{
    public VideoPlayer? _videoPlayer;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        if (_videoPlayer is not null)
        {
            _videoPlayer.LoopPointReached += OnLoopPointReached;
            _videoPlayer.Play();
        }
        yield break;
    }

    private static void OnLoopPointReached(VideoPlayer player) { }

    public override void SceneCleanupHandler()
    {
        if (_videoPlayer is not null) _videoPlayer.LoopPointReached -= OnLoopPointReached;
    }
}

/// <summary>The sign-in scene's controller; the sign-in screen itself runs the scene.</summary>
public sealed class CreateUserSceneController : QLSceneController
{
    public override void Register() { }
    public override void Unregister() { }
}

/// <summary>Reached by a plain scene load after sign-in: drops the kit's loading overlay and opens the main menu.</summary>
public sealed class LoginTransitionSceneController : QLSceneController
{
    public string _transitionToSceneName = SceneNames.MainMenu;

    protected override void Awake()
    {
        LoadingScreen.DestroyRegistered();
        SceneNames.Load(_transitionToSceneName, showLoadingScreen: true);
    }
}

/// <summary>Marks a screen that draws the loading screen's own picture (a loading screen fading in over it shows nothing new).</summary>
public sealed class LoadingPictureScreen : Behaviour
{
}

/// <summary>
/// The loading scene: its canvas fades in on the way in and out on the way out. Over a screen that already shows its
/// picture (<see cref="LoadingPictureScreen"/>) the fade-in would change no pixel: it ends at once.
/// </summary>
public sealed class LoadingSceneController : QLSceneController
{
    public AnimatedCanvasGroup? _animatedCanvas;

    public override IEnumerator PlaySceneIntroAnimation() =>
        Play(StandardAnimations.FadeInName, atOnce: GameObject.FindObjectsOfType<LoadingPictureScreen>().Count > 0);

    public override IEnumerator PlaySceneOutroAnimation() => Play(StandardAnimations.FadeOutName, atOnce: false);

    private IEnumerator Play(string animation, bool atOnce)
    {
        if (_animatedCanvas is null) yield break;
        _animatedCanvas.PlayAnimation(animation);
        if (atOnce) _animatedCanvas.EndAllAnimations();
        while (_animatedCanvas.IsPlaying) yield return null;
    }

    public override void SceneCleanupHandler() => _animatedCanvas?.ResetToInitialValue();
}

/// <summary>One entry of an entry-animation sequence: which animation to play on which component.</summary>
public sealed class AnimationSequenceData
{
    public string AnimationName = string.Empty;
    public AnimatedComponent? AnimComponent;
}

/// <summary>Plays the screen's entry animations, all at once, in list order.</summary>
public sealed class UIAnimationSequencer : Behaviour
{
    public List<AnimationSequenceData> _animationSequenceData = new();

    public void BeginAnimationSequence()
    {
        for (var i = 0; i < _animationSequenceData.Count; i++)
        {
            var entry = _animationSequenceData[i];
            if (entry.AnimComponent is null || !Alive.Is(entry.AnimComponent))
            {
                Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AnimatedComponent is null at index {0}", i));
                continue;
            }
            entry.AnimComponent.PlayAnimation(entry.AnimationName);
        }
    }
}
