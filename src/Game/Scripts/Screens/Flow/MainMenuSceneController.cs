/*
 * Runs the main menu from scene entry to the choice of the next scene. On entry, the menu
 * controller's init coroutine loads the shared managers, builds the statistics and options pop-ups
 * through static factories, and sets logo, mute toggle, music and multiplayer button to match the
 * current state. Register and Unregister then connect and disconnect the buttons and pass the same
 * call on to the pop-ups. A choice sends its analytics event, records the game environment where
 * one applies, and requests a scene load. The profile pop-up keeps its own visible flag, which the
 * Escape handling reads, and its log-out clears the player managers before disconnecting.
 */
using System.Collections;
using System.Numerics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Multiplayer;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// A pop-up the main menu opens from an icon button (profile, statistics, options). Screens that build one hand it
/// to the menu through <see cref="MainMenuSceneController.PopupFactories"/>.
/// </summary>
public interface IMenuPopup
{
    /// <summary>
    /// Called at each menu entry, on a pop-up just built as well as on one already assigned, and
    /// before the menu decides whether to show its button.
    /// </summary>
    void Initialize();
    /// <summary>
    /// Forwarded from the menu's own Register; Unregister must undo what is connected here.
    /// </summary>
    void Register();
    void Unregister();
    /// <summary>Shows or hides the pop-up (ignored while it animates).</summary>
    void Show(bool show);
    /// <summary>True while it is on screen.</summary>
    bool IsShown { get; }
}

/// <summary>
/// The main menu: four big choices (story, quick play, online, the rabbit's store), the profile, statistics and
/// options pop-ups, the mute toggle, the menu music and the entry animations. Escape closes the pop-up on top.
/// </summary>
public sealed class MainMenuSceneController : QLSceneController
{
    /// <summary>Builders of the statistics and options pop-ups, filled by the screens that make them.</summary>
    public static class PopupFactories
    {
        /// <summary>
        /// Receives the menu's pop-up layer as parent. While this is null and no pop-up was
        /// assigned beforehand, the statistics button stays hidden.
        /// </summary>
        public static Func<Transform, IMenuPopup>? Statistics { get; set; }
        public static Func<Transform, IMenuPopup>? Options { get; set; }
    }

    /// <summary>The steps that load what the menu and the races need, run in order at each entry (each does its work once per run).</summary>
    public static readonly List<Func<IEnumerator>> InitSteps = new()
    {
        () => StoryModeProgression.Instance.Init(),
        () => CharacterCustomizationManager.Instance.Init(),
        () => LevelDataManager.Instance.Init(),
        () => AccessibilityManager.Instance.Init(),
    };

    public QLButton? _logoutButton, _statsButton, _settingsButton;
    public QLToggle? _muteToggle;
    public QLButtonWithText? _storyModeButton, _quickPlayButton, _multiplayerButton, _storeButton;
    public GameObject? _clickCatcher;
    public UIAnimationSequencer? _animationSequencer;
    /// <summary>
    /// Either assigned beforehand or filled by the factories during scene init. Null is a valid
    /// state: the matching button is hidden and the calls to it are skipped.
    /// </summary>
    public IMenuPopup? _statisticsPopupController, _optionPopUpController;
    public LogOutController? _logOutController;
    public AudioClip? _mainMenuThemeAudio;
    public Image? _logoImg;
    public Sprite? _logoEN;
    public Texture? _cursor;
    /// <summary>
    /// Parent given to the factories. Without it no factory runs, so only pop-ups assigned
    /// beforehand are available.
    /// </summary>
    public Transform? _popupLayer;
    /// <summary>
    /// Static, so it outlives this controller: the start-up timing is logged for the first menu
    /// entry of the process and not for later ones.
    /// </summary>
    private static bool s_timed;

    /// <summary>
    /// Order matters here: the managers load first, the pop-ups are built before they are
    /// initialized, and the entry animations start once buttons, logo and toggle have their final
    /// state.
    /// </summary>
    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        AnalyticsManager.LoadFunnelEvent(AnalyticsManager.LoadFunnelSteps.MAINMENU);
        foreach (var step in InitSteps) yield return step();
        // The sign-in preload makes the same call as its second step; making it here too covers a
        // menu entered before that step ran.
        MathOperationManager.Initialize();
        yield return base.SceneInitHandler(context);

        _clickCatcher?.SetActive(false);
        if (_popupLayer is not null)
        {
            // Keeps a pop-up that is already set, so the factory runs only when the field is null.
            // A missing factory leaves it null, which hides the button below.
            _statisticsPopupController ??= PopupFactories.Statistics?.Invoke(_popupLayer);
            _optionPopUpController ??= PopupFactories.Options?.Invoke(_popupLayer);
        }
        _logOutController?.Initialize();
        _statisticsPopupController?.Initialize();
        _optionPopUpController?.Initialize();
        _statsButton?.GameObject.SetActive(_statisticsPopupController is not null);
        _settingsButton?.GameObject.SetActive(_optionPopUpController is not null);

        // The logo given by the scene stays for other languages; it is replaced only for English,
        // and only if an English sprite was supplied.
        if (Global.config?.appLanguage == SystemLanguage.English && _logoImg is not null && _logoEN is not null) _logoImg.Sprite = _logoEN;
        // The toggle's "on" position means muted, so a mute made earlier has to be shown as on.
        if (AudioManager.Instance is { IsMasterMuted: true } && _muteToggle is not null) _muteToggle.SetIsOnWithoutSound(true);
        AudioManager.Instance?.PlayTrack(_mainMenuThemeAudio, true, true, 0.5f);

        // Needs both a connection and the setting switched on; settings not present count as off.
        // Offline, for example, gives false, and the button stays visible but inactive at 0.4
        // alpha.
        var multiplayer = !Global.IsOffline() && (CMSSetting.Instance?.MultiplayerEnabled.Iv ?? false);
        _multiplayerButton?.SetInteractabilityAndTargetGraphicAlpha(multiplayer, multiplayer ? 1f : 0.4f);

        if (OnlineMultiplayerManager.HasInstance)
        {
            // An online manager that still exists is removed on entering the menu. CleanUp comes
            // before Destroy so that it runs on a live object.
            var manager = OnlineMultiplayerManager.Instance;
            manager.CleanUp();
            Destroy(manager.GameObject);
        }

        _animationSequencer?.BeginAnimationSequence();
        if (_cursor is not null) SoftwareCursor.Set(_cursor, new Vector2(20, 10));
        if (!s_timed)
        {
            s_timed = true;
            Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Main menu ready {ProcessClock.SecondsSinceStart():F2} s after the process started."));
            // The handler is static and removes itself on its first call, so it reports one
            // transition and holds no reference to this controller.
            QLFrameworkEventManager.Instance.OnSceneTransitionDone += LogOnScreen;
        }
    }

    /// <summary>The first entry's end: the loading screen has faded out and the menu takes input.</summary>
    private static void LogOnScreen(string scene, SceneTransitionContext? context)
    {
        QLFrameworkEventManager.Instance.OnSceneTransitionDone -= LogOnScreen;
        Engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Main menu on screen {ProcessClock.SecondsSinceStart():F2} s after the process started."));
    }

    /// <summary>
    /// Pop-ups that are still null are skipped, so those made by the factories must exist before
    /// this runs. Calling it twice without Unregister would run the mute handlers twice per toggle.
    /// </summary>
    public override void Register()
    {
        _logoutButton?.OnClick.AddListener(ShowProfile);
        _statsButton?.OnClick.AddListener(ShowStatistics);
        _settingsButton?.OnClick.AddListener(ShowOptions);
        if (_muteToggle is not null)
        {
            _muteToggle.ToggleOn += MuteOn;
            _muteToggle.ToggleOff += MuteOff;
        }
        _storyModeButton?.OnClick.AddListener(Story);
        _quickPlayButton?.OnClick.AddListener(QuickPlay);
        _multiplayerButton?.OnClick.AddListener(Multiplayer);
        _storeButton?.OnClick.AddListener(Store);
        _logOutController?.Register();
        _statisticsPopupController?.Register();
        _optionPopUpController?.Register();
    }

    /// <summary>
    /// Removal works because C# compares delegates by target and method, so naming the same method
    /// again matches. A lambda written inline in Register could not be removed this way; keep both
    /// lists in step.
    /// </summary>
    public override void Unregister()
    {
        _logoutButton?.OnClick.RemoveListener(ShowProfile);
        _statsButton?.OnClick.RemoveListener(ShowStatistics);
        _settingsButton?.OnClick.RemoveListener(ShowOptions);
        if (_muteToggle is not null)
        {
            _muteToggle.ToggleOn -= MuteOn;
            _muteToggle.ToggleOff -= MuteOff;
        }
        _storyModeButton?.OnClick.RemoveListener(Story);
        _quickPlayButton?.OnClick.RemoveListener(QuickPlay);
        _multiplayerButton?.OnClick.RemoveListener(Multiplayer);
        _storeButton?.OnClick.RemoveListener(Store);
        _logOutController?.Unregister();
        _statisticsPopupController?.Unregister();
        _optionPopUpController?.Unregister();
    }

    private void ShowProfile() => _logOutController?.ShowLogOutAnimation(true);
    private void ShowStatistics() => _statisticsPopupController?.Show(true);
    private void ShowOptions() => _optionPopUpController?.Show(true);

    /// <summary>
    /// Toggle on means sound off, hence the "off" event sent from the "on" handler.
    /// </summary>
    private void MuteOn(IToggleEventHandler _)
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.son_master_off);
        AudioManager.Instance?.MuteMasterVolume();
    }

    private void MuteOff(IToggleEventHandler _)
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.son_master_on);
        AudioManager.Instance?.UnmuteMasterVolume();
    }

    /// <summary>
    /// The environment is set before the load is requested, so it is already STORY when the save
    /// selection scene is built. Quick play and multiplayer keep the same order.
    /// </summary>
    private static void Story()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_histoire);
        GameInfoManager.SetGameEnvironment(GameEnvironment.STORY);
        SceneNames.Load(SceneNames.SaveGameSelection);
    }

    private static void QuickPlay()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_quickplay);
        GameInfoManager.SetGameEnvironment(GameEnvironment.QUICKPLAY);
        SceneNames.Load(SceneNames.QuickPlay);
    }

    private static void Multiplayer()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_multijoueur);
        GameInfoManager.SetGameEnvironment(GameEnvironment.MULTIPLAYER);
        SceneNames.Load(SceneNames.OnlineLobby);
    }

    /// <summary>
    /// Sets no game environment, unlike the three play choices: the previous value stays in force.
    /// </summary>
    private static void Store()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_tonlapin);
        SceneNames.Load(SceneNames.Store);
    }

    /// <summary>
    /// One press closes at most one pop-up, checked in the order profile, statistics, options. If
    /// the profile is still animating in, it already counts as shown, so the press goes to it and
    /// is ignored there.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (_logOutController is { IsShown: true }) _logOutController.ShowLogOutAnimation(false);
        else if (_statisticsPopupController is { IsShown: true }) _statisticsPopupController.Show(false);
        else if (_optionPopUpController is { IsShown: true }) _optionPopUpController.Show(false);
    }
}

/// <summary>
/// The profile pop-up: the signed-in player's e-mail (or "you play without an account") and the log-out button
/// (or "sign in" for a player without account), which resets every player manager and goes back to sign-in.
/// </summary>
public sealed class LogOutController : Behaviour
{
    public AnimatedRectTransform? _animatedRectTransform;
    public QLButton? _closePopupButton, _logOutPopupButton, _clickCatcher;
    public Text? _emailText, _logOutButtonText;
    public string _noAccountLocKey = "Text_LogOut_NoAccount";
    public string _noAccountLogOutBtnKey = "Text_LogOut_NoAccountButton";
    /// <summary>
    /// Holds the requested state and not the one on screen: it changes when an animation starts, so
    /// it is already false while the pop-up is still sliding out.
    /// </summary>
    private bool _isPopupVisible;

    public bool IsShown => _isPopupVisible;

    /// <summary>
    /// The two texts follow different tests. A user with an empty e-mail gets the "no account"
    /// message but keeps the button's own label; only a null user changes both. Ends with the
    /// pop-up hidden, without animation.
    /// </summary>
    public void Initialize()
    {
        var user = Global.USER;
        if (user is not null && !string.IsNullOrEmpty(user.email))
        {
            if (_emailText is not null) _emailText.Value = user.email;
        }
        else if (_emailText is not null) CMSTextManager.Instance.SetTextOnDataReceived(_emailText, _noAccountLocKey);
        if (user is null && _logOutButtonText is not null) CMSTextManager.Instance.SetTextOnDataReceived(_logOutButtonText, _noAccountLogOutBtnKey);
        _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    public void Register()
    {
        _closePopupButton?.OnClick.AddListener(Close);
        _clickCatcher?.OnClick.AddListener(Close);
        _logOutPopupButton?.OnClick.AddListener(LogOut);
    }

    /// <summary>
    /// Clears the listeners of these buttons altogether, including one added from elsewhere, so
    /// other code must add its own again after this.
    /// </summary>
    public void Unregister()
    {
        _closePopupButton?.OnClick.RemoveAllListeners();
        _clickCatcher?.OnClick.RemoveAllListeners();
        _logOutPopupButton?.OnClick.RemoveAllListeners();
    }

    private void Close()
    {
        // The click catcher and the close button both lead here; the flag stops a second click
        // from starting another hide.
        if (_isPopupVisible) ShowLogOutAnimation(false);
    }

    /// <summary>
    /// A request made during a running animation is dropped, not queued, and leaves the flag
    /// unchanged. Showing activates the object before its animation plays; hiding must wait for the
    /// animation's end to deactivate it, or the player would not see it leave.
    /// </summary>
    public void ShowLogOutAnimation(bool show)
    {
        if (_animatedRectTransform is { IsPlaying: true }) return;
        _isPopupVisible = show;
        _clickCatcher?.GameObject.SetActive(show);
        if (show)
        {
            GameObject.SetActive(true);
            _animatedRectTransform?.PlayAnimation(StandardAnimations.ShowPopupName);
            AnalyticsController.SendAnalytics(AnalyticsEvents.profil_affiche);
            if (_logOutPopupButton is not null) EventSystem.Current?.SetSelectedGameObject(_logOutPopupButton.GameObject);
        }
        else if (_animatedRectTransform is not null)
        {
            _animatedRectTransform.PlayAnimation(StandardAnimations.HidePopupName);
            // Unsubscribes first so that it serves a single hide, then checks the flag again: a
            // pop-up shown once more in the meantime must stay active.
            void Hidden() { _animatedRectTransform.OnAnimationCompleted -= Hidden; if (!_isPopupVisible) GameObject.SetActive(false); }
            _animatedRectTransform.OnAnimationCompleted += Hidden;
        }
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Clears the player's data and the managers built on it, with Disconnect last, once nothing of
    /// that player is left in them. A new manager holding per-player data needs its reset added
    /// here, or the next player would see the former one's values.
    /// </summary>
    private void LogOut()
    {
        FBPlayerCurrency.ResetDataInstance();
        PlayerCurrencyManager.Instance.ResetData();
        PlayerTutorialManager.Instance.ResetData();
        FBEquippedCharacterCustomization.ResetDataInstance();
        FBCharacterCustomizationData.ResetDataInstance();
        CharacterCustomizationManager.Instance.ResetData();
        FBLevelInfo.ResetDataInstance();
        StoryModeProgression.Instance.ResetData();
        FBProgressionEntry.ResetDataInstance();
        StatisticsManager.Instance.ResetData();
        AudioManager.Instance?.FadeOutMusic(0.5f);
        // The accessibility manager is cleaned up only if it exists.
        if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.Cleanup();
        Global.Disconnect();
    }
}
