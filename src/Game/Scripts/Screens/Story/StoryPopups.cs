/*
 * Runs two pop-ups of the story's world map. WorldLevelPopupController is filled by
 * SetupWorldLevelPopup, opened by ShowPopup, and on play stores the level and game mode in the
 * shared managers before it loads the race. MasteredOperationsPopup offers the operation types the
 * current slot lacks and saves the one picked. Its Initialize must run before Register, because it
 * builds the list of toggles that Register and Unregister walk through. Both refuse to open, close
 * or confirm while their animation runs, and both keep a flag for the wanted state that is checked
 * again when the hiding animation ends.
 */
using System.Globalization;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The level pop-up of the world map: "Level n", the level's game mode (icon, title, description), its stars and
/// the play button that starts the level's race.
/// </summary>
public sealed class WorldLevelPopupController : Behaviour
{
    public QLButton? _closeButton, _playButton, _clickCatcher;
    public Text? _levelText, _gameModeTitleText, _gameModeDescriptionText;
    public Image? _gameModeIcon;
    public AnimatedRectTransform? _animatedRectTransform;
    public string _levelLocKey = "Text_Level";
    public List<Image> _stars = new();
    public Sprite? _starSprite, _noStarSprite;
    private Level? _level;
    /// <summary>
    /// The word in front of the number. It stays empty until the text lookup in Initialize answers.
    /// </summary>
    private string _levelLocText = string.Empty;
    private bool _isPopupVisible;

    public bool IsShown => _isPopupVisible;
    public Level? Level => _level;

    public void Initialize()
    {
        _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
        // The answer may come after a level was set up, so the callback writes the label again. It
        // may also come after the pop-up is gone, hence the Alive test. An empty answer leaves the
        // word unchanged.
        CMSTextManager.Instance.GetDataFromField(_levelLocKey, CMSTextManager.READABLE_ID_FIELD, texts =>
        {
            if (texts is { Count: > 0 }) _levelLocText = texts[0].LocalizedText;
            if (_level is not null && Alive.Is(this)) ShowLevelText();
        });
    }

    public void Register()
    {
        _closeButton?.OnClick.AddListener(Close);
        _clickCatcher?.OnClick.AddListener(Close);
        _playButton?.OnClick.AddListener(Play);
    }

    public void Unregister()
    {
        _closeButton?.OnClick.RemoveListener(Close);
        _clickCatcher?.OnClick.RemoveListener(Close);
        _playButton?.OnClick.RemoveListener(Play);
    }

    /// <summary>
    /// Only fills the pop-up; opening it is a separate call to ShowPopup.
    /// </summary>
    public void SetupWorldLevelPopup(Level level)
    {
        _level = level;
        ShowLevelText();
        // Each part is written only when both its widget and its value exist.
        if (level.ActivityInfo is { } activity)
        {
            if (_gameModeTitleText is not null && activity.TitleID is { } title) _gameModeTitleText.Localized(title);
            if (_gameModeDescriptionText is not null && activity.DescriptionID is { } description) _gameModeDescriptionText.Localized(description);
            if (_gameModeIcon is not null && activity.Icon is not null) _gameModeIcon.Sprite = activity.Icon;
        }
        StarRow.Show(_stars, level.NbStarsObtained, _starSprite, _noStarSprite);
    }

    private void ShowLevelText()
    {
        // The word "Level" and level number 3 give "Level 3". Called from the setup and from the
        // text callback, so either may come first.
        if (_levelText is not null && _level is not null)
            _levelText.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _levelLocText, _level.LevelNumber);
    }

    /// <summary>Ignored while the pop-up animates.</summary>
    public bool ShowPopup(bool show)
    {
        // Returns false without touching the flag or the catcher, so a refused call leaves the
        // state as it was.
        if (_animatedRectTransform is { IsPlaying: true }) return false;
        _isPopupVisible = show;
        _clickCatcher?.GameObject.SetActive(show);
        // The flag is read through the lambda when the slide out ends, so the panel stays on if it
        // was opened again.
        PopupMotion.Play(GameObject, _animatedRectTransform, show, () => _isPopupVisible);
        if (show && _playButton is not null) EventSystem.Current?.SetSelectedGameObject(_playButton.GameObject);
        return true;
    }

    private void Close()
    {
        if (_isPopupVisible) ShowPopup(false);
    }

    private void Play()
    {
        // Does nothing when the pop-up is closed or moving, or when the level has no activity to
        // start.
        if (!_isPopupVisible || _level?.ActivityInfo is not { } activity || _animatedRectTransform is { IsPlaying: true }) return;
        // The world, mode and level are stored before the draw is prepared, since the draw depends
        // on the level, and everything is in place before the race scene loads.
        LevelDataManager.Instance.SetCurrentLevelData(_level.WorldNumber);
        GameInfoManager.SetGameInfos(activity.GameModeType, GameEnvironment.STORY);
        StoryModeProgression.Instance.SetCurrentLevel(_level);
        // The level teaches its own operations and tables, within the slot's choice, at the slot's difficulty.
        StoryModeProgression.Instance.PrepareStoryDraw();
        SceneNames.Load(activity.SceneName ?? string.Empty);
    }
}

/// <summary>
/// Offered on arrival on the map once every operation type of the slot is mastered: choose one more type to
/// practise (one at a time), or decline for good for this slot.
/// </summary>
public sealed class MasteredOperationsPopup : Behaviour
{
    public OperationTypeToggleComponent? _additionToggleCmp, _substractionToggleCmp, _multiplicationToggleCmp, _divisionToggleCmp;
    public QLButtonWithText? _confirmAndCloseButton;
    public QLButton? _cancelButton, _clickCatcher;
    public AnimatedRectTransform? _popupAnimation;
    /// <summary>
    /// Holds only the toggles of types the slot lacks; the types it already has are shown on but
    /// locked and get no listeners.
    /// </summary>
    private readonly List<OperationTypeToggleComponent> _toggleGroup = new();
    private readonly MathOperationFilter _filter = new();
    /// <summary>
    /// The one type picked, or None. The confirm button is usable just while this is not None.
    /// </summary>
    private OperationType _newOperationType = OperationType.None;
    private bool _isPopupVisible;

    public bool IsShown => _isPopupVisible;
    public MathOperationFilter Filter => _filter;
    public IReadOnlyList<OperationTypeToggleComponent> ChoosableToggles => _toggleGroup;

    /// <summary>
    /// OfType drops the fields that are null, so a missing toggle is skipped by the loop in
    /// Initialize.
    /// </summary>
    private IEnumerable<OperationTypeToggleComponent> AllToggles =>
        new[] { _additionToggleCmp, _substractionToggleCmp, _multiplicationToggleCmp, _divisionToggleCmp }.OfType<OperationTypeToggleComponent>();

    public void Initialize()
    {
        var chosen = StoryModeProgression.Instance.GetSelectedOperationTypeFlagsForCurrentSaveGameSlot();
        // Cleared first so that a repeated Initialize does not keep the types of an earlier slot
        // or choice.
        _filter.ClearFilter();
        _filter.AddOperationType(chosen);
        _filter.AddMissingEntry(MissingEntry.All);
        _filter.AddAllNumberTables();
        _toggleGroup.Clear();
        _newOperationType = OperationType.None;
        foreach (var component in AllToggles)
        {
            if (component.Toggle is not { } toggle) continue;
            // The chosen types are bit flags. If the slot has addition and division, the test is
            // non-zero for those two, which are locked as on, and the other two join the choosable
            // group.
            if ((chosen & component.Value) != 0)
            {
                toggle.SetIsOnWithoutNotify(true);
                toggle.Interactable = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
                toggle.Interactable = true;
                _toggleGroup.Add(component);
            }
        }
        // Nothing is picked yet, so confirm starts locked.
        _confirmAndCloseButton?.SetInteractabilityAndTargetGraphicAlpha(false, 0.6f);
    }

    public void Register()
    {
        foreach (var component in _toggleGroup)
        {
            component.OnToggleOnEvent += OnTypeOn;
            component.OnToggleOffEvent += OnTypeOff;
        }
        _confirmAndCloseButton?.OnClick.AddListener(Confirm);
        _cancelButton?.OnClick.AddListener(Cancel);
        _clickCatcher?.OnClick.AddListener(Cancel);
    }

    public void Unregister()
    {
        // Must walk the same list as Register did. Running Initialize in between would rebuild it
        // and leave listeners on toggles that dropped out.
        foreach (var component in _toggleGroup)
        {
            component.OnToggleOnEvent -= OnTypeOn;
            component.OnToggleOffEvent -= OnTypeOff;
        }
        _confirmAndCloseButton?.OnClick.RemoveListener(Confirm);
        _cancelButton?.OnClick.RemoveListener(Cancel);
        _clickCatcher?.OnClick.RemoveListener(Cancel);
    }

    private void OnTypeOn(OperationType type)
    {
        _newOperationType = type;
        // Turns the earlier pick off without notification, so OnTypeOff does not run for it. After
        // addition and then division, division is the choice, addition's toggle is off and confirm
        // stays usable.
        foreach (var other in _toggleGroup)
            if (other.Value != type && other.Toggle is { IsOn: true } toggle) toggle.SetIsOnWithoutNotify(false);
        _confirmAndCloseButton?.SetInteractabilityAndTargetGraphicAlpha(true, 1f);
    }

    private void OnTypeOff(OperationType type)
    {
        // Only switching off the current pick clears the choice; an event from another toggle
        // changes nothing.
        if (type != _newOperationType) return;
        _newOperationType = OperationType.None;
        _confirmAndCloseButton?.SetInteractabilityAndTargetGraphicAlpha(false, 0.6f);
    }

    public void Confirm()
    {
        if (!_isPopupVisible || _newOperationType == OperationType.None || _popupAnimation is { IsPlaying: true }) return;
        var type = _newOperationType;
        // The filter already holds the slot's types, so what is prepared and saved below is the
        // old choice plus the new type.
        _filter.AddOperationType(type);
        MathOperationManager.PrepareMathOperationsWithFilter(_filter);
        var story = StoryModeProgression.Instance;
        story.SetSelectedOperationTypesForCurrentSaveGameSlot(_filter.GetOperationTypeFilter());
        // True reports that a type was accepted; Cancel passes false.
        story.OnMasteredOperationsPopupClosed(true);
        Show(false);
        AnalyticsController.SelectedOperation = type;
        AnalyticsController.SendAnalytics(AnalyticsEvents.popup_mastered_yes);
    }

    /// <summary>
    /// Also reached by a tap beside the card, since Register binds the click catcher to it, so such
    /// a tap counts as declining.
    /// </summary>
    public void Cancel()
    {
        if (!_isPopupVisible || _popupAnimation is { IsPlaying: true }) return;
        StoryModeProgression.Instance.OnMasteredOperationsPopupClosed(false);
        Show(false);
        AnalyticsController.SendAnalytics(AnalyticsEvents.popup_mastered_no);
    }

    /// <summary>Ignored while the pop-up animates.</summary>
    public void Show(bool visible)
    {
        if (_popupAnimation is { IsPlaying: true }) return;
        _isPopupVisible = visible;
        if (visible)
        {
            _clickCatcher?.GameObject.SetActive(true);
            GameObject.SetActive(true);
            _popupAnimation?.PlayAnimation(StandardAnimations.ShowPopupName);
            // With no choosable toggle the focus stays where it was.
            if (_toggleGroup.FirstOrDefault()?.GameObject is { } first) EventSystem.Current?.SetSelectedGameObject(first);
            return;
        }
        // Without an animation no completion event would come, so everything is hidden right away.
        if (_popupAnimation is null)
        {
            _clickCatcher?.GameObject.SetActive(false);
            GameObject.SetActive(false);
            return;
        }
        _popupAnimation.PlayAnimation(StandardAnimations.HidePopupName);
        void Hidden()
        {
            // Removes itself so that it runs for this hiding only.
            _popupAnimation.OnAnimationCompleted -= Hidden;
            // Shown again since the hiding began, so the card and the catcher stay.
            if (_isPopupVisible) return;
            // The catcher stays active until the slide has ended and keeps taps from the map
            // below; Cancel ignores them because the flag is already false.
            _clickCatcher?.GameObject.SetActive(false);
            GameObject.SetActive(false);
        }
        _popupAnimation.OnAnimationCompleted += Hidden;
    }
}
