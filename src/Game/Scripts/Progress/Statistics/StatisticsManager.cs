using System.Globalization;
using MathRace.QLFramework;

namespace MathRace.Progress;

/// <summary>One world's statistics in a story save slot.</summary>
public struct WorldStatistics
{
    /// <summary>The world's championship level is completed.</summary>
    public bool ChampionBeaten;
    public int AcquiredWorldStars;
    /// <summary>3 × the world's level count.</summary>
    public int MaximumWorldStars;
    /// <summary>Every star of the world is won.</summary>
    public bool AchievableUnlocked;
}

/// <summary>
/// Counts the player's right answers per operation type and finished games per mode, for quick play and for story
/// mode, in two saved records (each change saved at once); computes the worlds' statistics of a save slot and the
/// accessory counts. Multiplayer races count nothing (their callers do not call it).
/// </summary>
public sealed class StatisticsManager : QLMonoSingleton<StatisticsManager>
{
    private FBQuickPlayStatistics? _fBQuickPlayStatistics;
    private FBStoryStatistics? _fBStoryStatistics;

    private FBQuickPlayStatistics QuickPlay => _fBQuickPlayStatistics ??= FBQuickPlayStatistics.GetData();
    private FBStoryStatistics Story => _fBStoryStatistics ??= FBStoryStatistics.GetData();

    /// <summary>One more right quick-play answer of the type; a value that is not one of the four types counts nothing.</summary>
    public void IncrementQuickPlayOperation(OperationType type) => CountAnswer(QuickPlay, type);

    /// <summary>One more right story answer of the type; a value that is not one of the four types counts nothing.</summary>
    public void IncremenStoryOperation(OperationType type) => CountAnswer(Story, type);

    /// <summary>One more finished quick-play game of the mode (all six modes).</summary>
    public void IncrementQuickPlayGameModeFinish(GameModeType mode)
    {
        if (mode == GameModeType.STUDY) QuickPlay.StudyFinishedCount++;
        else if (!CountFinish(QuickPlay, mode)) throw NotImplemented(mode);
    }

    /// <summary>One more finished story game of the mode; a study game counts nothing.</summary>
    public void IncrementStoryGameModeFinish(GameModeType mode)
    {
        if (mode != GameModeType.STUDY && !CountFinish(Story, mode)) throw NotImplemented(mode);
    }

    private static void CountAnswer<T>(FBGameStatistics<T> s, OperationType type) where T : FBGameStatistics<T>, new()
    {
        switch (type)
        {
            case OperationType.Addition: s.AdditionCount++; break;
            case OperationType.Substraction: s.SubstractionCount++; break;
            case OperationType.Multiplication: s.MultiplicationCount++; break;
            case OperationType.Division: s.DivisionCount++; break;
        }
    }

    /// <summary>Counts a finished game of one of the five modes both ways of playing count; false for any other value.</summary>
    private static bool CountFinish<T>(FBGameStatistics<T> s, GameModeType mode) where T : FBGameStatistics<T>, new()
    {
        switch (mode)
        {
            case GameModeType.COMPETITION: s.CompetitionFinishedCount++; return true;
            case GameModeType.CHAMPIONSHIP: s.ChampionshipFinishedCount++; return true;
            case GameModeType.SPRINT: s.SprintFinishedCount++; return true;
            case GameModeType.DUEL: s.DuelFinishedCount++; return true;
            case GameModeType.MARATHON: s.MarathonFinishedCount++; return true;
            default: return false;
        }
    }

    private static NotSupportedException NotImplemented(GameModeType mode) =>
        new(string.Format(CultureInfo.InvariantCulture, "Type of {0} is not implemented in Statistics manager", mode));

    public int QuickPlayAdditionCount => QuickPlay.AdditionCount;
    public int QuickPlaySubstractionCount => QuickPlay.SubstractionCount;
    public int QuickPlayMultiplicationCount => QuickPlay.MultiplicationCount;
    public int QuickPlayDivisionCount => QuickPlay.DivisionCount;
    public int StoryAdditionCount => Story.AdditionCount;
    public int StorySubstractionCount => Story.SubstractionCount;
    public int StoryMultiplicationCount => Story.MultiplicationCount;
    public int StoryDivisionCount => Story.DivisionCount;

    public int QuickPlayCompetitionFinishedCount => QuickPlay.CompetitionFinishedCount;
    public int QuickPlayChampionshipFinishedCount => QuickPlay.ChampionshipFinishedCount;
    public int QuickPlaySprintFinishedCount => QuickPlay.SprintFinishedCount;
    public int QuickPlayDuelFinishedCount => QuickPlay.DuelFinishedCount;
    public int QuickPlayMarathonFinishedCount => QuickPlay.MarathonFinishedCount;
    public int QuickPlayStudyFinishedCount => QuickPlay.StudyFinishedCount;
    public int StoryCompetitionFinishedCount => Story.CompetitionFinishedCount;
    public int StoryChampionshipFinishedCount => Story.ChampionshipFinishedCount;
    public int StorySprintFinishedCount => Story.SprintFinishedCount;
    public int StoryDuelFinishedCount => Story.DuelFinishedCount;
    public int StoryMarathonFinishedCount => Story.MarathonFinishedCount;

    public int GlobalAdditionCount => StoryAdditionCount + QuickPlayAdditionCount;
    public int GlobalSubstractionCount => StorySubstractionCount + QuickPlaySubstractionCount;
    public int GlobalMultiplicationCount => StoryMultiplicationCount + QuickPlayMultiplicationCount;
    public int GlobalDivisionCount => StoryDivisionCount + QuickPlayDivisionCount;

    public int GetGlobalTotalAnswer() => GlobalAdditionCount + GlobalSubstractionCount + GlobalMultiplicationCount + GlobalDivisionCount;

    public int GetQuickPlayTotalAnswer() =>
        QuickPlayAdditionCount + QuickPlaySubstractionCount + QuickPlayMultiplicationCount + QuickPlayDivisionCount;

    public int GetQuickPlayTotalGameModeFinished() =>
        QuickPlayCompetitionFinishedCount + QuickPlayChampionshipFinishedCount + QuickPlaySprintFinishedCount +
        QuickPlayDuelFinishedCount + QuickPlayMarathonFinishedCount + QuickPlayStudyFinishedCount;

    /// <summary>The accessories bought or given, plus the world rewards unlocked this run.</summary>
    public int AcquiredAccessoriesCount
    {
        get
        {
            var customization = CharacterCustomizationManager.Instance;
            return customization.AcquiredAccessoriesCount + customization.GetTotalAchievableAccessoriesUnlocked();
        }
    }

    public int MaxAccessoriesCount => CharacterCustomizationManager.Instance.MaxAccessoriesCount;

    /// <summary>"current/max", for example "7/15".</summary>
    public static string FormatCurrentWithMax(int current, int max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, max);

    /// <summary>
    /// The statistics of one world from the levels of a save slot, in order (stars, and whether the level is the
    /// championship). The last championship level of the world decides whether its champion is beaten.
    /// </summary>
    public static WorldStatistics GetWorldStatistics(int world, IEnumerable<(int World, int Stars, bool IsChampionship)> levels)
    {
        var statistics = new WorldStatistics();
        foreach (var level in levels)
        {
            if (level.World != world) continue;
            statistics.AcquiredWorldStars += level.Stars;
            statistics.MaximumWorldStars += GameConstants.MAX_STAR_PER_LEVEL;
            if (level.IsChampionship) statistics.ChampionBeaten = level.Stars > 0;
        }
        statistics.AchievableUnlocked = statistics.AcquiredWorldStars == statistics.MaximumWorldStars;
        return statistics;
    }

    /// <summary>
    /// The five worlds' statistics of a save slot (world 1 first), from story progression's levels of the slot;
    /// computing them marks the rewards of the worlds whose stars are all won (see the overload below).
    /// </summary>
    public List<WorldStatistics> GetWorldStatisticsFor(SaveGameSlot slot) =>
        GetWorldStatisticsFor(StoryModeProgression.Instance.GetLevelsBySaveGameSlot(slot)
            .Select(l => (l.WorldNumber, l.NbStarsObtained, l.ActivityInfo?.GameModeType == GameModeType.CHAMPIONSHIP)).ToList());

    /// <summary>
    /// The five worlds' statistics (world 1 first) from the given levels, telling the customization manager which
    /// world rewards are unlocked (that is how its in-memory flags get set).
    /// </summary>
    public List<WorldStatistics> GetWorldStatisticsFor(IReadOnlyCollection<(int World, int Stars, bool IsChampionship)> levels)
    {
        var result = new List<WorldStatistics>(GameConstants.MAX_WORLD_COUNT);
        for (var world = 1; world <= GameConstants.MAX_WORLD_COUNT; world++)
        {
            var statistics = GetWorldStatistics(world, levels);
            CharacterCustomizationManager.Instance.ShouldUnlockedAchievableAccessoryForWorld(world, statistics.AchievableUnlocked);
            result.Add(statistics);
        }
        return result;
    }

    /// <summary>At log-out: forgets both records and empties their caches.</summary>
    public void ResetData()
    {
        FirebaseDataT<FBQuickPlayStatistics>.ResetDataInstance();
        FirebaseDataT<FBStoryStatistics>.ResetDataInstance();
        _fBQuickPlayStatistics = null;
        _fBStoryStatistics = null;
    }
}
