/*
 * Fills the panels of the statistics pop-up with figures read from StatisticsManager. Each panel's
 * Initialize takes a snapshot: the counters are read once and written into text fields, so later
 * changes show only after another call. The story panel also remembers a save slot, and its
 * start-up and both arrows go through SetupStoryDisplayFor, which recomputes the slot's worlds and
 * hands each result to the small star and champion displays. Its arrows react only between
 * Register and UnRegister.
 */
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Progress;

/// <summary>The statistics pop-up's all-modes panel: right answers in total and per type, and the accessories.</summary>
public sealed class StatisticsGlobalDisplay : Behaviour
{
    public Text? _totalAnswerCountText;
    public Text? _additionCountText;
    public Text? _substractionCountText;
    public Text? _multiplicationCountText;
    public Text? _divisionCountText;
    public Text? _accessoriesCountText;

    /// <summary>
    /// Each figure adds the story and quick-play counters, so the total equals the sum of the four
    /// types shown below it.
    /// </summary>
    public void Initialize()
    {
        var s = StatisticsManager.Instance;
        StatisticsText.Set(_totalAnswerCountText, s.GetGlobalTotalAnswer());
        StatisticsText.Set(_additionCountText, s.GlobalAdditionCount);
        StatisticsText.Set(_substractionCountText, s.GlobalSubstractionCount);
        StatisticsText.Set(_multiplicationCountText, s.GlobalMultiplicationCount);
        StatisticsText.Set(_divisionCountText, s.GlobalDivisionCount);
        // The acquired figure includes world rewards, whose in-memory flags are set when
        // GetWorldStatisticsFor runs, so filling the story panel before or after this one can
        // change the number.
        StatisticsText.Set(_accessoriesCountText, StatisticsManager.FormatCurrentWithMax(s.AcquiredAccessoriesCount, s.MaxAccessoriesCount));
    }
}

/// <summary>The statistics pop-up's quick-play panel: right answers per type and finished games per mode.</summary>
public sealed class StatisticsQuickPlayDisplay : Behaviour
{
    public Text? _totalAnswerCountText;
    public Text? _additionCountText;
    public Text? _substractionCountText;
    public Text? _multiplicationCountText;
    public Text? _divisionCountText;
    public Text? _competitionFinishedText;
    public Text? _championshipFinishedText;
    public Text? _marathonFinishedText;
    public Text? _sprintFinishedText;
    public Text? _duelFinishedText;
    public Text? _studyFinishedText;
    public Text? _totalGameModeFinished;

    /// <summary>
    /// The finished-games total sums all six modes, study included, while the answer total sums the
    /// four operation types; the two are independent.
    /// </summary>
    public void Initialize()
    {
        var s = StatisticsManager.Instance;
        StatisticsText.Set(_totalAnswerCountText, s.GetQuickPlayTotalAnswer());
        StatisticsText.Set(_additionCountText, s.QuickPlayAdditionCount);
        StatisticsText.Set(_substractionCountText, s.QuickPlaySubstractionCount);
        StatisticsText.Set(_multiplicationCountText, s.QuickPlayMultiplicationCount);
        StatisticsText.Set(_divisionCountText, s.QuickPlayDivisionCount);
        StatisticsText.Set(_competitionFinishedText, s.QuickPlayCompetitionFinishedCount);
        StatisticsText.Set(_championshipFinishedText, s.QuickPlayChampionshipFinishedCount);
        StatisticsText.Set(_marathonFinishedText, s.QuickPlayMarathonFinishedCount);
        StatisticsText.Set(_sprintFinishedText, s.QuickPlaySprintFinishedCount);
        StatisticsText.Set(_duelFinishedText, s.QuickPlayDuelFinishedCount);
        StatisticsText.Set(_studyFinishedText, s.QuickPlayStudyFinishedCount);
        StatisticsText.Set(_totalGameModeFinished, s.GetQuickPlayTotalGameModeFinished());
    }
}

/// <summary>The three pictures of a world's star state.</summary>
public sealed class WorldIconDisplay
{
    public Sprite? Locked;
    public Sprite? Unlocked;
    public Sprite? Complete;
}

/// <summary>One world's stars: its icon (locked with none, complete with all) and "won/maximum".</summary>
public sealed class StatisticsWorldStarDisplay : Behaviour
{
    public WorldIconDisplay _worldIconDisplay = new();
    public Image? _worldcon;
    public Text? _worldStarsNumber;

    /// <summary>
    /// Zero is tested before the maximum, so a world without levels (0 of 0) gets the locked
    /// picture, not the complete one. With a maximum of 15, 0 is locked, 7 is unlocked and 15 is
    /// complete. The text is written even when the image is absent.
    /// </summary>
    public void SetupWorldStarDisplay(int current, int max)
    {
        if (_worldcon is not null)
            _worldcon.Sprite = current == 0 ? _worldIconDisplay.Locked : current == max ? _worldIconDisplay.Complete : _worldIconDisplay.Unlocked;
        StatisticsText.Set(_worldStarsNumber, StatisticsManager.FormatCurrentWithMax(current, max));
    }
}

/// <summary>The two pictures of a champion: not yet beaten, beaten.</summary>
public sealed class ChampionIconDisplay
{
    public Sprite? Locked;
    public Sprite? Unlocked;
}

/// <summary>One world's champion: shown once beaten, a padlocked silhouette before.</summary>
public sealed class StatisticsChampionDisplay : Behaviour
{
    public ChampionIconDisplay _championIcon = new();
    public Image? _championImage;

    /// <summary>
    /// The flag comes from the world's last championship level, which counts as beaten with more
    /// than 0 stars.
    /// </summary>
    public void SetupWorldStarDisplay(bool isBeaten)
    {
        if (_championImage is not null) _championImage.Sprite = isBeaten ? _championIcon.Unlocked : _championIcon.Locked;
    }
}

/// <summary>
/// Skips an absent text field, so a panel can leave out any figure without its Initialize failing.
/// </summary>
internal static class StatisticsText
{
    /// <summary>
    /// Invariant formatting keeps plain numbers in line with the "current/max" texts, whatever the
    /// device's culture.
    /// </summary>
    public static void Set(Text? text, int value) => Set(text, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}

/// <summary>
/// The statistics pop-up's story panel: one save slot at a time (the arrows go round the three), its name, its
/// stars per world and in all, and the champions beaten.
/// </summary>
public sealed class StatisticsStoryDisplay : Behaviour
{
    public MathRace.QLFramework.UI.QLButton? _leftArrow;
    public MathRace.QLFramework.UI.QLButton? _rightArrow;
    public Text? _saveFileName;
    public Text? _globalStarsNumberText;
    public Text? _championVanquishedNumberText;
    /// <summary>
    /// Matched to worlds by position: entry 0 shows world 1. Reordering the list puts stars under
    /// the wrong world.
    /// </summary>
    public List<StatisticsWorldStarDisplay> _statisticsWorldStarDisplays = new();
    public List<StatisticsChampionDisplay> _statisticsChampionDisplays = new();
    /// <summary>Readable text ids of the three slot names, slot 1 first.</summary>
    public List<string> _storyFileNameID = new();
    /// <summary>
    /// The arrows step from this value. Setting it alone redraws nothing; SetupStoryDisplayFor
    /// changes slot and panel together.
    /// </summary>
    public SaveGameSlot _currentSaveSlot = SaveGameSlot.FirstSlot;

    public SaveGameSlot CurrentSaveSlot => _currentSaveSlot;

    public void Initialize() => SetupStoryDisplayFor(SaveGameSlot.FirstSlot);

    /// <summary>
    /// Pair each call with one UnRegister: a second call in a row subscribes the handlers twice,
    /// and one press then moves two slots.
    /// </summary>
    public void Register()
    {
        if (_leftArrow is not null) _leftArrow.Pressed += OnLeftArrow;
        if (_rightArrow is not null) _rightArrow.Pressed += OnRightArrow;
    }

    public void UnRegister()
    {
        if (_leftArrow is not null) _leftArrow.Pressed -= OnLeftArrow;
        if (_rightArrow is not null) _rightArrow.Pressed -= OnRightArrow;
    }

    /// <summary>
    /// Steps down and wraps from the first slot to the third; the subtraction relies on the slots
    /// having consecutive values.
    /// </summary>
    private void OnLeftArrow(MathRace.QLFramework.UI.IClickableEventHandler _) =>
        SetupStoryDisplayFor(_currentSaveSlot == SaveGameSlot.FirstSlot ? SaveGameSlot.ThirdSlot : _currentSaveSlot - 1);

    private void OnRightArrow(MathRace.QLFramework.UI.IClickableEventHandler _) =>
        SetupStoryDisplayFor(_currentSaveSlot == SaveGameSlot.ThirdSlot ? SaveGameSlot.FirstSlot : _currentSaveSlot + 1);

    public void SetupStoryDisplayFor(SaveGameSlot slot)
    {
        _currentSaveSlot = slot;
        // Slots count from 1 and the name list from 0, so slot 1 reads entry 0. Without an entry
        // for the slot, the previous name stays while the stars still change.
        var index = (int)slot - 1;
        if (_saveFileName is not null && index >= 0 && index < _storyFileNameID.Count)
            CMSTextManager.Instance.SetTextOnDataReceived(_saveFileName, _storyFileNameID[index]);
        // Not a pure read: it also tells the customization manager, for each world, whether all
        // its stars are won in this slot.
        var worlds = StatisticsManager.Instance.GetWorldStatisticsFor(slot);
        int acquired = 0, maximum = 0, champions = 0;
        // The bounds checks cover only the drawing. A world without a display still adds to the
        // sums, so the totals stay right with shorter lists.
        for (var i = 0; i < worlds.Count; i++)
        {
            var w = worlds[i];
            if (i < _statisticsWorldStarDisplays.Count) _statisticsWorldStarDisplays[i].SetupWorldStarDisplay(w.AcquiredWorldStars, w.MaximumWorldStars);
            if (i < _statisticsChampionDisplays.Count) _statisticsChampionDisplays[i].SetupWorldStarDisplay(w.ChampionBeaten);
            acquired += w.AcquiredWorldStars;
            maximum += w.MaximumWorldStars;
            if (w.ChampionBeaten) champions++;
        }
        StatisticsText.Set(_globalStarsNumberText, StatisticsManager.FormatCurrentWithMax(acquired, maximum));
        // The maximum is the fixed world count, not the number of displays: two beaten champions
        // out of five worlds give "2/5".
        StatisticsText.Set(_championVanquishedNumberText, StatisticsManager.FormatCurrentWithMax(champions, GameConstants.MAX_WORLD_COUNT));
    }
}
