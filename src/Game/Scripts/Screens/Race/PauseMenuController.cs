/*
 * Turns clicks on the in-race pause menu into events, while mute and options are handled here
 * without raising one. Initialize comes first, since it records the panel offsets that
 * ResetPopupPosition later writes back. Register and Unregister form a pair that attaches and
 * detaches the same handlers, including those of the options pop-up. ShowPopup plays the show or
 * hide animation, and IsAnimating then holds back resume requests until it ends.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;

namespace MathRace.Screens;

/// <summary>
/// The in-race pause menu: resume, restart, tutorial, exit, options and a mute toggle over a dimmed background.
/// Raises an event per choice; the race scene acts on it once the menu has slid out.
/// </summary>
public class PauseMenuController : Behaviour
{
    public QLButton? _exitButton;
    public QLButton? _resumeButton;
    public QLButton? _restartButton;
    public QLButton? _tutorialButton;
    public QLButton? _optionsButton;
    public QLToggle? _muteToggle;
    public QLButton? _clickCatcher;
    public AnimatedComponent? _pauseMenuAnimation;
    public OptionPopUpController? _optionsPopUpController;
    public RectTransform? _pauseMenuRectTransform;
    private Vector2 _initialOffsetMax, _initialOffsetMin;
    private Action<IToggleEventHandler>? _mute, _unmute;

    public event Action? OnExitButtonClickedEvent;
    public event Action? OnResumeButtonClickedEvent;
    public event Action? OnRestartButtonClickedEvent;
    public event Action? OnTutorialButtonClickedEvent;

    public bool IsAnimating => _pauseMenuAnimation is { IsPlaying: true };

    public virtual void Initialize()
    {
        // Copies the current mute state onto the toggle; without an AudioManager the toggle keeps
        // the state it was built with.
        if (AudioManager.Instance is { IsMasterMuted: true }) _muteToggle?.SetIsOnWithoutSound(true);
        if (_pauseMenuRectTransform is not null)
        {
            // Must run while the panel is at rest: whatever offsets are read here become the
            // position that a reset restores.
            _initialOffsetMax = _pauseMenuRectTransform.OffsetMax;
            _initialOffsetMin = _pauseMenuRectTransform.OffsetMin;
        }
        _optionsPopUpController?.Initialize();
    }

    public void Register()
    {
        _exitButton?.OnClick.AddListener(RaiseExit);
        _resumeButton?.OnClick.AddListener(RaiseResume);
        _restartButton?.OnClick.AddListener(RaiseRestart);
        _tutorialButton?.OnClick.AddListener(RaiseTutorial);
        _clickCatcher?.OnClick.AddListener(OnBackgroundClicked);
        _optionsButton?.OnClick.AddListener(ShowOptions);
        if (_muteToggle is not null)
        {
            // The lambdas are kept in fields because -= in Unregister needs the same delegate
            // instance; a fresh lambda there would remove nothing.
            _mute ??= _ => AudioManager.Instance?.MuteMasterVolume();
            _unmute ??= _ => AudioManager.Instance?.UnmuteMasterVolume();
            _muteToggle.ToggleOn += _mute;
            _muteToggle.ToggleOff += _unmute;
        }
        _optionsPopUpController?.Register();
    }

    public void Unregister()
    {
        _exitButton?.OnClick.RemoveListener(RaiseExit);
        _resumeButton?.OnClick.RemoveListener(RaiseResume);
        _restartButton?.OnClick.RemoveListener(RaiseRestart);
        _tutorialButton?.OnClick.RemoveListener(RaiseTutorial);
        _clickCatcher?.OnClick.RemoveListener(OnBackgroundClicked);
        _optionsButton?.OnClick.RemoveListener(ShowOptions);
        if (_muteToggle is not null)
        {
            _muteToggle.ToggleOn -= _mute;
            _muteToggle.ToggleOff -= _unmute;
        }
        _optionsPopUpController?.Unregister();
    }

    public void ShowPopup(bool show)
    {
        if (show)
        {
            _pauseMenuAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
            AnalyticsController.SendAnalytics(AnalyticsEvents.pause_affiche);
        }
        else _pauseMenuAnimation?.PlayAnimation(StandardAnimations.HidePopupName);
        // The catcher goes inactive as soon as hiding starts, not when the slide ends.
        _clickCatcher?.GameObject.SetActive(show);
    }

    public void ResetPopupPosition()
    {
        _optionsPopUpController?.ResetPopupPosition();
        // Animations end before the offsets are written, so a running slide can't move the panel
        // again afterwards.
        _pauseMenuAnimation?.EndAllAnimations();
        if (_pauseMenuRectTransform is null) return;
        _pauseMenuRectTransform.OffsetMax = _initialOffsetMax;
        _pauseMenuRectTransform.OffsetMin = _initialOffsetMin;
    }

    private void RaiseExit() => OnExitButtonClickedEvent?.Invoke();
    private void RaiseRestart() => OnRestartButtonClickedEvent?.Invoke();
    private void RaiseTutorial() => OnTutorialButtonClickedEvent?.Invoke();

    private void RaiseResume()
    {
        // A resume request during the slide is dropped, not queued, so the player has to click
        // again.
        if (IsAnimating) return;
        OnResumeButtonClickedEvent?.Invoke();
    }

    private void OnBackgroundClicked()
    {
        // The "or" belongs to the pattern, so this reads: options shown, or options animating, or
        // menu inactive. With no options controller the pattern fails to match and the click can
        // still resume the race.
        if (_optionsPopUpController is { OptionsShown: true } or { IsAnimationPlaying: true } || !GameObject.ActiveInHierarchy) return;
        RaiseResume();
    }

    private void ShowOptions() => _optionsPopUpController?.ShowOptionsPopup(true);
}
