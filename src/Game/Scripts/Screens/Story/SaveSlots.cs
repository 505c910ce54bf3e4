/*
 * Runs the story's save-slot screen, where a saved game is started, continued or erased. The scene
 * controller forwards start-up, registration and a check on each fixed step to SaveFileManager,
 * which numbers its SaveFile slots and passes the calls on. A delete request travels by event from
 * the slot to the manager, which remembers the slot and opens the shared DeleteFilePopup; the
 * pop-up's own event then triggers the erasing. Each slot collects its choices in its own filter,
 * and Play writes them to the story progression. PopupMotion animates the pop-up and also serves
 * the level pop-up of the map.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The story's save-game selection: three slots and a back button. Each fixed step re-checks which slots may be
/// played (an in-progress slot needs at least one operation type). Escape closes the delete pop-up, else goes back.
/// </summary>
public sealed class SaveGameSelectionSceneController : QLSceneController
{
    public QLButton? _backButton;
    public SaveFileManager? _saveFileManager;
    public AudioClip? _themeAudio;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        // Yielded first, so the slots are read from the story progression only after the caller
        // resumes this iterator.
        yield return base.SceneInitHandler(context);
        _saveFileManager?.Initialize();
        AudioManager.Instance?.PlayTrack(_themeAudio, true, true, 0.5f);
    }

    public override void Register()
    {
        _saveFileManager?.Register();
        _backButton?.OnClick.AddListener(Back);
    }

    public override void Unregister()
    {
        _saveFileManager?.Unregister();
        _backButton?.OnClick.RemoveListener(Back);
    }

    /// <summary>
    /// Polled instead of driven by toggle events, so the play buttons also follow changes made
    /// without notification.
    /// </summary>
    protected override void FixedUpdate() => _saveFileManager?.AreFiltersValid();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // IsShown turns false as soon as hiding starts, so a second Escape during the slide out
        // already leaves the scene.
        if (_saveFileManager?._deleteFilePopup is { IsShown: true } popup) popup.ShowPopup(false);
        else Back();
    }

    private static void Back() => SceneNames.Load(SceneNames.MainMenu);
}

/// <summary>The three save slots and the delete confirmation they share; remembers the slot waiting for confirmation.</summary>
public sealed class SaveFileManager : Behaviour
{
    public List<SaveFile> _saveFiles = new();
    public DeleteFilePopup? _deleteFilePopup;
    /// <summary>
    /// Set by a delete request and cleared by the confirmation. Closing the pop-up leaves it set
    /// until the next request overwrites it.
    /// </summary>
    private SaveFile? _saveFileToDelete;

    /// <summary>The slot the delete pop-up asks about, if any.</summary>
    public SaveFile? SaveFileToDelete => _saveFileToDelete;

    public void Initialize()
    {
        // Slots are numbered from 1, so index 0 becomes slot 1. The order of the list therefore
        // decides which saved game each entry stands for.
        for (var i = 0; i < _saveFiles.Count; i++) _saveFiles[i].Initialize(i + 1);
        _deleteFilePopup?.Initialize();
    }

    public void Register()
    {
        foreach (var file in _saveFiles)
        {
            file.Register();
            file.OnDeleteButtonPressedEvent += OnDeleteRequested;
        }
        // Tested after the loop, so the slots are still registered when there is no pop-up.
        if (_deleteFilePopup is null) return;
        _deleteFilePopup.Register();
        _deleteFilePopup.OnDeleteButtonPressedEvent += OnDeleteConfirmed;
    }

    public void Unregister()
    {
        foreach (var file in _saveFiles)
        {
            file.Unregister();
            file.OnDeleteButtonPressedEvent -= OnDeleteRequested;
        }
        if (_deleteFilePopup is null) return;
        _deleteFilePopup.OnDeleteButtonPressedEvent -= OnDeleteConfirmed;
        _deleteFilePopup.Unregister();
    }

    public void AreFiltersValid()
    {
        foreach (var file in _saveFiles) file.IsFilterValid();
    }

    private void OnDeleteRequested(SaveFile file)
    {
        // Remembered here because the pop-up's confirm event carries no argument to say which slot
        // was meant.
        _saveFileToDelete = file;
        _deleteFilePopup?.SetAndShowPopup(file.FileName);
    }

    // A confirmation without a remembered slot (a second confirm, a stray event) erases nothing.
    private void OnDeleteConfirmed()
    {
        if (_saveFileToDelete is not { } file) return;
        _saveFileToDelete = null;
        StoryModeProgression.Instance.ResetStoryModeProgressionFor(file.SaveGameSlot);
        // Only swaps the view. The slot's filter keeps its old types until NewGame resets it.
        file.ShowNewFile();
        AnalyticsController.SendAnalytics(AnalyticsEvents.suppression_partie_histoire);
    }
}

/// <summary>
/// One save slot: a "new game" button while the slot is unused, else the slot's operation types (+ − × ÷), play
/// and delete. Nothing is saved before play.
/// </summary>
public sealed class SaveFile : Behaviour
{
    public QLButtonWithText? _playButton;
    public QLButton? _newGameButton, _deleteButton;
    public Text? _fileName;
    public GameObject? _saveFileWithProgressContainer, _newSaveFileContainer;
    public OperationTypeFilterController? _operationTypeFilterController;
    /// <summary>
    /// One object for the slot's whole life: Initialize hands it to the type controller and Play
    /// reads it, so it is emptied and refilled, never replaced.
    /// </summary>
    private readonly MathOperationFilter _mathOperationFilter = new();
    private SaveGameSlot _gameSlot = SaveGameSlot.FirstSlot;

    public event Action<SaveFile>? OnDeleteButtonPressedEvent;

    public SaveGameSlot SaveGameSlot => _gameSlot;
    /// <summary>
    /// Taken from the label on screen, so the delete question names the slot just as the player
    /// sees it. Empty when there is no label.
    /// </summary>
    public string FileName => _fileName?.Value ?? string.Empty;
    public MathOperationFilter Filter => _mathOperationFilter;
    /// <summary>
    /// Read from the container itself, so there is no separate flag that could disagree with what
    /// is on screen.
    /// </summary>
    public bool ShowsProgress => _saveFileWithProgressContainer is { ActiveSelf: true };

    public void Initialize(int saveGameSlot)
    {
        _gameSlot = (SaveGameSlot)saveGameSlot;
        // Adding types does not remove earlier ones, so the filter is emptied before the saved
        // types go in.
        ResetFilter();
        var story = StoryModeProgression.Instance;
        if (story.HasProgressionStartedFor(_gameSlot))
        {
            _mathOperationFilter.AddOperationType(story.GetSelectedOperationTypeFlagsFor(_gameSlot));
            // Comes after the saved types were added, so the controller starts from the filter as
            // it was last played.
            _operationTypeFilterController?.Initialize(_mathOperationFilter);
            ShowFileWithProgress();
        }
        else
        {
            _operationTypeFilterController?.Initialize(_mathOperationFilter);
            ShowNewFile();
        }
    }

    public void Register()
    {
        _playButton?.OnClick.AddListener(Play);
        _newGameButton?.OnClick.AddListener(NewGame);
        _deleteButton?.OnClick.AddListener(Delete);
        if (_operationTypeFilterController is not { } types) return;
        types.Register();
        types.OnFilterAdded += OnTypeAdded;
        types.OnFilterRemoved += OnTypeRemoved;
    }

    public void Unregister()
    {
        _playButton?.OnClick.RemoveListener(Play);
        _newGameButton?.OnClick.RemoveListener(NewGame);
        _deleteButton?.OnClick.RemoveListener(Delete);
        if (_operationTypeFilterController is not { } types) return;
        types.OnFilterAdded -= OnTypeAdded;
        types.OnFilterRemoved -= OnTypeRemoved;
        types.Unregister();
    }

    /// <summary>Only while the slot shows its progress: play is usable when at least one type is on.</summary>
    public void IsFilterValid()
    {
        if (!ShowsProgress || _playButton is null) return;
        // Without a type controller nothing counts as selected, and play stays locked and faded to
        // 0.6.
        var any = _operationTypeFilterController?.HasAnySelected() ?? false;
        _playButton.SetInteractabilityAndTargetGraphicAlpha(any, any ? 1f : 0.6f);
    }

    /// <summary>No operation type, every question format and every table.</summary>
    public void ResetFilter()
    {
        _mathOperationFilter.RemoveOperationType(OperationType.All);
        _mathOperationFilter.AddMissingEntry(MissingEntry.All);
        _mathOperationFilter.AddAllNumberTables();
    }

    public void ResetAndToggleOnFirst() => _operationTypeFilterController?.ResetAndToggleOnFirst();

    public void ShowNewFile()
    {
        _saveFileWithProgressContainer?.SetActive(false);
        _newSaveFileContainer?.SetActive(true);
    }

    public void ShowFileWithProgress()
    {
        _newSaveFileContainer?.SetActive(false);
        _saveFileWithProgressContainer?.SetActive(true);
    }

    private static void OnTypeAdded(OperationType type)
    {
        // Set before sending, so the operation is in place when the event goes out.
        AnalyticsController.SelectedOperation = type;
        AnalyticsController.SendAnalytics(AnalyticsEvents.histoire_operation_ajoutee);
    }

    private static void OnTypeRemoved(OperationType type)
    {
        AnalyticsController.SelectedOperation = type;
        AnalyticsController.SendAnalytics(AnalyticsEvents.histoire_operation_retiree);
    }

    private void NewGame()
    {
        ShowFileWithProgress();
        // The reset has to come before the first toggle is switched on, or it would remove that
        // type again.
        ResetFilter();
        // Starts the game with a type chosen; with none, the next fixed step would lock the play
        // button.
        ResetAndToggleOnFirst();
        AnalyticsController.SendAnalytics(AnalyticsEvents.nouvelle_partie_histoire);
        // The new-game view has just been hidden, so keyboard or gamepad focus moves to a button
        // that is still there.
        if (_playButton is not null) EventSystem.Current?.SetSelectedGameObject(_playButton.GameObject);
    }

    private void Play()
    {
        // The button's state is refreshed only on fixed steps, so a press can arrive after the
        // last type was turned off and before the button is locked.
        if (_operationTypeFilterController is { } types && !types.HasAnySelected()) return;
        var story = StoryModeProgression.Instance;
        // Must come first: the operation types below are saved for the current slot, whichever
        // that is.
        story.SelectSaveGameSlot(_gameSlot);
        story.SetHasProgressStartedFor(_gameSlot, true);
        story.SetSelectedOperationTypesForCurrentSaveGameSlot(_mathOperationFilter.GetOperationTypeFilter());
        // The slot's difficulty is set before the operations are prepared, and both before the map
        // loads.
        MathOperationManager.SetOperationDifficulty(story.GetCurrentOperationDifficultyFor(_gameSlot));
        MathOperationManager.PrepareMathOperationsWithFilter(_mathOperationFilter);
        SceneNames.Load(SceneNames.WorldMap);
    }

    private void Delete() => OnDeleteButtonPressedEvent?.Invoke(this);
}

/// <summary>Asks whether to erase a slot, naming it; confirm, close or a tap beside the card.</summary>
public sealed class DeleteFilePopup : Behaviour
{
    public QLButton? _deleteConfirmedButton, _closeButton, _clickCatcher;
    public Text? _fileText;
    public AnimatedRectTransform? _animatedRectTransform;
    /// <summary>The question in front of the slot's name ("Erase {0}?").</summary>
    public string _questionFormat = "{0}";
    /// <summary>
    /// Says what is wanted, not what is visible: it is false from the start of the slide out, while
    /// the card is still active.
    /// </summary>
    private bool _isShown;

    public event Action? OnDeleteButtonPressedEvent;

    public bool IsShown => _isShown;

    public void Initialize()
    {
        _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    public void Register()
    {
        _deleteConfirmedButton?.OnClick.AddListener(Confirm);
        _closeButton?.OnClick.AddListener(Close);
        _clickCatcher?.OnClick.AddListener(Close);
    }

    public void Unregister()
    {
        _deleteConfirmedButton?.OnClick.RemoveListener(Confirm);
        _closeButton?.OnClick.RemoveListener(Close);
        _clickCatcher?.OnClick.RemoveListener(Close);
    }

    public void SetAndShowPopup(string fileName)
    {
        // With the format "Erase {0}?" and a slot called "Game 2" the text reads "Erase Game 2?".
        // The default format shows the name alone.
        if (_fileText is not null) _fileText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _questionFormat, fileName);
        ShowPopup(true);
    }

    /// <summary>Ignored while the pop-up animates (so a double tap on confirm acts once).</summary>
    public bool ShowPopup(bool show)
    {
        // The false result tells the caller that nothing changed; Confirm relies on it.
        if (_animatedRectTransform is { IsPlaying: true }) return false;
        _isShown = show;
        // On hiding, the catcher goes at once, before the card has finished sliding out.
        _clickCatcher?.GameObject.SetActive(show);
        // The lambda reads the field when the animation ends, not now, so a pop-up reopened in the
        // meantime counts as shown.
        PopupMotion.Play(GameObject, _animatedRectTransform, show, () => _isShown);
        // Focus goes to close and not to confirm, so a submit press right after opening erases
        // nothing.
        if (show && _closeButton is not null) EventSystem.Current?.SetSelectedGameObject(_closeButton.GameObject);
        return true;
    }

    private void Close()
    {
        if (_isShown) ShowPopup(false);
    }

    private void Confirm()
    {
        // The event is raised only if hiding really started. A confirm during the opening slide is
        // refused by ShowPopup, and a second tap after a successful one stops at _isShown, which
        // is already false.
        if (!_isShown || !ShowPopup(false)) return;
        OnDeleteButtonPressedEvent?.Invoke();
    }
}

/// <summary>The slide in and out of a story pop-up: shown at once, hidden once its "HidePopup" has played.</summary>
public static class PopupMotion
{
    public static void Play(GameObject panel, AnimatedRectTransform? animation, bool show, Func<bool> stillShown)
    {
        if (show)
        {
            // The panel has to be active before its animation can play.
            panel.SetActive(true);
            animation?.PlayAnimation(StandardAnimations.ShowPopupName);
            return;
        }
        // With no animation, or inside an inactive parent, there is no slide to wait for, so the
        // panel is switched off directly.
        if (animation is null || !panel.ActiveInHierarchy) { panel.SetActive(false); return; }
        animation.PlayAnimation(StandardAnimations.HidePopupName);
        void Hidden()
        {
            // Removes itself on its first call, so later animations of the same panel do not run
            // it again.
            animation.OnAnimationCompleted -= Hidden;
            // Asks the owner at this moment, and leaves the panel on if it was shown again since.
            if (!stillShown()) panel.SetActive(false);
        }
        animation.OnAnimationCompleted += Hidden;
    }
}
