/*
 * Runs the world map once its objects exist: it fills them from the selected save slot and reacts
 * to clicks and keys. WorldMapSceneController leads, and SceneInitHandler must come before
 * Register, since it decides whether the mastered pop-up takes part. A press on a level travels
 * from the button to LevelSelector.Pressed, through OnLevelSelectedEvent to
 * WorldMap.DisplayActivityInfoPopup, which opens the level pop-up. Level states and stars are read
 * on initialization only, so later progress shows after the next Initialize.
 */
using System.Collections;
using System.Globalization;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The story's world map: the current slot's levels on a scrolling road, the star counters, the level pop-up, the
/// queued dialogues and the mastered-operations pop-up. Home (or Escape with nothing open) returns to the main menu.
/// </summary>
public sealed class WorldMapSceneController : QLSceneController
{
    public WorldMap? _worldMap;
    public QLButton? _homeButton;
    public MasteredOperationsPopup? _masteredOperationsPopup;
    public DialoguePlayer? _dialoguePlayer;
    public AudioClip? _worldMapThemeAudio;
    /// <summary>
    /// Decided once per visit in SceneInitHandler and then kept, so Register, Show and Unregister
    /// agree even if the progression's own answer changes meanwhile.
    /// </summary>
    private bool _canShowPopup;

    public bool CanShowPopup => _canShowPopup;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        _worldMap?.Initialize();
        _canShowPopup = false;
        _masteredOperationsPopup?.GameObject.SetActive(false);
        if (StoryModeProgression.Instance.CanShowMasteredOperationsPopup)
        {
            _canShowPopup = true;
            _masteredOperationsPopup?.Initialize();
        }
        _dialoguePlayer?.GameObject.SetActive(false);
        AudioManager.Instance?.PlayTrack(_worldMapThemeAudio, true, true, 0.5f);
        yield return null;
    }

    /// <summary>
    /// Attaches the handlers, each matched by a removal in Unregister. Calling it twice without an
    /// Unregister between would make one click act twice.
    /// </summary>
    public override void Register()
    {
        QLFrameworkEventManager.Instance.OnSceneTransitionDone += OnSceneTransitionDone;
        _worldMap?.Register();
        _dialoguePlayer?.Register();
        _homeButton?.OnClick.AddListener(Home);
        if (_canShowPopup) _masteredOperationsPopup?.Register();
    }

    public override void Unregister()
    {
        QLFrameworkEventManager.Instance.OnSceneTransitionDone -= OnSceneTransitionDone;
        _worldMap?.Unregister();
        _dialoguePlayer?.Unregister();
        _homeButton?.OnClick.RemoveListener(Home);
        if (_canShowPopup) _masteredOperationsPopup?.Unregister();
    }

    /// <summary>
    /// Runs when the transition has ended, so neither dialogue nor pop-up opens during it. Both may
    /// open on the same visit; Update then serves the dialogue first.
    /// </summary>
    private void OnSceneTransitionDone(string sceneName, SceneTransitionContext? context)
    {
        if (_dialoguePlayer is not null && StoryModeProgression.Instance.GetPlayableDialogueData() is { } dialogue)
        {
            _dialoguePlayer.SetupDialogue(dialogue);
            _dialoguePlayer.Play();
        }
        if (_canShowPopup) _masteredOperationsPopup?.Show(true);
    }

    private static void Home() => SceneNames.Load(SceneNames.MainMenu);

    protected override void Update()
    {
        // An open dialogue takes the keyboard for itself: the early return keeps Escape from
        // leaving the scene and the arrows from moving the selection.
        if (_dialoguePlayer is { GameObject.ActiveSelf: true } dialogue)
        {
            // Enter (or Space) presses the bubble's next or close button, whichever is shown.
            var shown = dialogue._nextButton is { GameObject.ActiveSelf: true } ? dialogue._nextButton : dialogue._closeButton;
            // Checked every frame, because the shown button changes from next to close and a tap
            // elsewhere may move the selection. It is set only when different.
            if (shown is not null && EventSystem.Current is { } events && events.CurrentSelected != shown.GameObject) events.SetSelectedGameObject(shown.GameObject);
            return;
        }
        // Closes one thing per press, the mastered pop-up before the level pop-up, and goes home
        // only when neither is shown.
        if (Input.GetKeyDown(Key.Escape))
        {
            if (_masteredOperationsPopup is { IsShown: true } mastered) mastered.Cancel();
            else if (_worldMap?._worldLevelPopupController is { IsShown: true } level) level.ShowPopup(false);
            else Home();
        }
        // Arrow keys are ignored while a pop-up covers the map. Up means +1 because higher levels
        // lie further up the road.
        if (_worldMap is null || _worldMap.IsAnyPopupShown || _masteredOperationsPopup is { IsShown: true }) return;
        if (Input.GetKeyDown(Key.Up)) _worldMap.MoveSelection(+1);
        if (Input.GetKeyDown(Key.Down)) _worldMap.MoveSelection(-1);
    }
}

/// <summary>The map's level buttons, its scroll view, the five world star counters and the level pop-up.</summary>
public sealed class WorldMap : Behaviour
{
    public List<LevelSelector> _levelSelectors = new();
    public QLScrollRect? _scrollRect;
    public WorldLevelPopupController? _worldLevelPopupController;
    public StoryModeWorldStarCounter?[] _worldStarCounters = new StoryModeWorldStarCounter?[5];

    public bool IsAnyPopupShown => _worldLevelPopupController is { IsShown: true };

    public void Initialize()
    {
        var story = StoryModeProgression.Instance;
        var levels = story.GetLevelsForSelectedSaveGameSlot();
        // Takes the shorter of the two lists: surplus levels get no button, and surplus buttons
        // keep their built look with no level to report.
        var count = Math.Min(levels.Count, _levelSelectors.Count);
        for (var i = 0; i < count; i++) _levelSelectors[i].Initialize(levels[i]);
        SetCameraScrollPosition(levels);

        var worlds = story.GetWorldStatisticsForCurrentGameSlot();
        for (var index = 0; index < _worldStarCounters.Length && index < worlds.Count; index++)
        {
            _worldStarCounters[index]?.Initialize(worlds[index].AcquiredWorldStars, worlds[index].MaximumWorldStars);
            // Records a fully won world once; the second test skips it on later visits.
            if (worlds[index].AchievableUnlocked && !story.GetAreAllStarsObtainedInWorld(index)) story.SetAllStarsObtainedInWorld(index);
        }
        _worldLevelPopupController?.Initialize();
    }

    public void Register()
    {
        foreach (var selector in _levelSelectors)
        {
            selector.Register();
            selector.OnLevelSelectedEvent += DisplayActivityInfoPopup;
        }
        _worldLevelPopupController?.Register();
    }

    public void Unregister()
    {
        foreach (var selector in _levelSelectors)
        {
            selector.Unregister();
            selector.OnLevelSelectedEvent -= DisplayActivityInfoPopup;
        }
        _worldLevelPopupController?.Unregister();
    }

    public void DisplayActivityInfoPopup(Level level)
    {
        // Stops any leftover scrolling so that the map doesn't glide on behind the pop-up.
        _scrollRect?.StopMovement();
        if (_worldLevelPopupController is null) return;
        _worldLevelPopupController.SetupWorldLevelPopup(level);
        _worldLevelPopupController.ShowPopup(true);
    }

    /// <summary>Scrolls to the highest unlocked level (the bottom when none is).</summary>
    public void SetCameraScrollPosition(IReadOnlyList<Level> levels)
    {
        // The scan doesn't stop at the first locked level, so the last unlocked one wins even
        // after a gap. With none unlocked, index 0 gives the bottom.
        var highest = 0;
        for (var i = 0; i < _levelSelectors.Count && i < levels.Count; i++)
            if (levels[i].IsUnlocked) highest = i;
        SetSelectedMapCamera(highest);
    }

    public void SetSelectedMapCamera(int index)
    {
        var position = ScrollPositionFor(index, _levelSelectors.Count);
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = position;
    }

    /// <summary>The map's vertical position (0 bottom, 1 top) that shows level index <paramref name="index"/> of <paramref name="count"/>.</summary>
    public static float ScrollPositionFor(int index, int count)
    {
        // Index 39 is the last of the 40 levels and goes right to the top, whatever the count.
        if (index >= 39) return 1f;
        // The lowest two levels use the very bottom, which also keeps index 0 from yielding -0.01.
        // An empty list ends here, before the division by count.
        if (index < 2 || count <= 0) return 0f;
        // Integer division cuts to whole hundredths before the 0.01 is taken off: index 5 of 40
        // gives 500 / 40 = 12, then 0.11, and index 20 gives 0.49.
        return index * 100 / count / 100f - 0.01f;
    }

    /// <summary>Moves the keyboard selection to the next playable level up (+1) or down (−1), scrolling to it.</summary>
    public void MoveSelection(int step)
    {
        var playable = _levelSelectors.Where(s => s.Button is { Interactable: true }).ToList();
        if (playable.Count == 0) return;
        var current = EventSystem.Current?.CurrentSelected?.GetComponent<LevelSelector>();
        // A selection on an object without a LevelSelector, such as the home button, counts as
        // none.
        var at = current is null ? -1 : playable.IndexOf(current);
        // With no level selected it starts at the furthest playable one, whatever the step.
        // Otherwise it stops at the ends and doesn't wrap round: the last of ten stays last on +1.
        var next = at < 0 ? playable.Count - 1 : Math.Clamp(at + step, 0, playable.Count - 1);
        var target = playable[next];
        EventSystem.Current?.SetSelectedGameObject(target.GameObject);
        // The scroll position needs the index among all levels, not the one in the filtered list,
        // which leaves out locked levels.
        if (_scrollRect is not null) SetSelectedMapCamera(_levelSelectors.IndexOf(target));
    }
}

/// <summary>The pictures of a level button in one state: shown, and while pressed.</summary>
public sealed class LevelPanelSprites
{
    public Sprite? SpriteDisplay;
    public Sprite? SpritePressed;
}

/// <summary>One level button on the map: its number, its picture by state (locked, unlocked, completed) and its stars.</summary>
public sealed class LevelSelector : Behaviour
{
    public Text? _levelNumberText;
    public QLButton? _button;
    public List<LevelPanelSprites> _levelPanelSprites = new();
    public GameObject? _levelNumberContainer, _starContainer, _checkmark, _trailsContainer;
    public List<Image> _stars = new();
    public Sprite? _starSprite, _noStarSprite;
    /// <summary>
    /// Null until Initialize or SetLevelData gives a level; until then Pressed raises no event.
    /// </summary>
    private Level? _level;

    public event Action<Level>? OnLevelSelectedEvent;

    public Level? Level => _level;
    public QLButton? Button => _button;

    /// <summary>
    /// Hides the checkmark first, because SetButtonLevelImage only ever switches it on; without
    /// this a reused button could keep an old tick.
    /// </summary>
    public void Initialize(Level level)
    {
        _checkmark?.SetActive(false);
        _levelNumberContainer?.SetActive(false);
        SetLevelData(level);
        SetButtonLevelImage(level);
        _trailsContainer?.SetActive(level.IsCompleted);
    }

    public void Register() => _button?.OnClick.AddListener(Pressed);

    public void Unregister() => _button?.OnClick.RemoveListener(Pressed);

    public void SetLevelData(Level level)
    {
        _level = level;
        if (_levelNumberText is not null) _levelNumberText.Value = level.LevelNumber.ToString(CultureInfo.InvariantCulture);
        StarRow.Show(_stars, level.NbStarsObtained, _starSprite, _noStarSprite);
    }

    public void SetButtonLevelImage(Level level)
    {
        if (_button is null) return;
        _button.Interactable = level.IsUnlocked;
        if (_levelNumberText is not null) _levelNumberText.Enabled = level.IsUnlocked; // a locked level shows its lock
        // Completed outranks unlocked, so a level that is completed yet locked would show the
        // completed picture but couldn't be pressed.
        var entry = level.IsCompleted ? 2 : level.IsUnlocked ? 1 : 0;
        if (entry == 2) _checkmark?.SetActive(true);
        if (entry < _levelPanelSprites.Count)
        {
            var sprites = _levelPanelSprites[entry];
            if (_button.TargetGraphic is Image image && sprites.SpriteDisplay is not null) image.Sprite = sprites.SpriteDisplay;
            _button.Transition = SelectableTransition.SpriteSwap;
            _button.SpriteState = new SpriteState { Pressed = sprites.SpritePressed };
        }
        // Must follow the setting of Interactable above, from which it decides whether the stars
        // are shown.
        ActivateStars();
    }

    public void ActivateStars() => _starContainer?.SetActive(_button is { Interactable: true });

    private void Pressed()
    {
        if (_level is not null) OnLevelSelectedEvent?.Invoke(_level);
    }
}

/// <summary>A world's "World" label and its stars "won/max".</summary>
public sealed class StoryModeWorldStarCounter : Behaviour
{
    public Text? _nbStarsText, _worldText;

    public void Initialize(int acquiredStars, int maxStars)
    {
        if (_worldText is not null) CMSTextManager.Instance.SetTextOnDataReceived(_worldText, "Text_World");
        if (_nbStarsText is not null) _nbStarsText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", acquiredStars, maxStars);
    }
}

/// <summary>A row of star pictures: the first <c>won</c> filled, the rest empty.</summary>
public static class StarRow
{
    public static void Show(IReadOnlyList<Image> stars, int won, Sprite? starSprite, Sprite? noStarSprite)
    {
        // With won = 2 and three stars, indices 0 and 1 are filled. Zero or less leaves the row
        // empty, and more than the row holds fills it.
        for (var i = 0; i < stars.Count; i++) stars[i].Sprite = i < won ? starSprite : noStarSprite;
    }
}
