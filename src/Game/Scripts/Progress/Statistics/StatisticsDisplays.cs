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

    public void Initialize()
    {
        var s = StatisticsManager.Instance;
        StatisticsText.Set(_totalAnswerCountText, s.GetGlobalTotalAnswer());
        StatisticsText.Set(_additionCountText, s.GlobalAdditionCount);
        StatisticsText.Set(_substractionCountText, s.GlobalSubstractionCount);
        StatisticsText.Set(_multiplicationCountText, s.GlobalMultiplicationCount);
        StatisticsText.Set(_divisionCountText, s.GlobalDivisionCount);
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

    public void SetupWorldStarDisplay(bool isBeaten)
    {
        if (_championImage is not null) _championImage.Sprite = isBeaten ? _championIcon.Unlocked : _championIcon.Locked;
    }
}

internal static class StatisticsText
{
    public static void Set(Text? text, int value) => Set(text, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }
}
