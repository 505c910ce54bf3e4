using System.Collections;
using MathRace.QLFramework;
using MathRace.Race;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>The story's dialogue queue as story progression drives it (first completions queue, slot changes clear).</summary>
public interface IStoryDialogueQueue
{
    /// <summary>Queues the dialogues that completing level <paramref name="levelNumber"/> unlocks (0: the story's opening).</summary>
    void EnqueueDialogues(int levelNumber);
}

/// <summary>
/// Story progress of the three save slots: their levels (from the world-levels asset), best ranks, stars and unlocks,
/// chosen operation types, and the adaptive difficulty with mastery per operation type.
/// </summary>
public sealed class StoryModeProgression : QLMonoSingleton<StoryModeProgression>
{
    public static readonly SaveGameSlot[] Slots = [SaveGameSlot.FirstSlot, SaveGameSlot.SecondSlot, SaveGameSlot.ThirdSlot];

    /// <summary>
    /// Loads the dialogue collection and makes the dialogue queue over this manager (it subscribes to its events);
    /// awaited by <see cref="Init"/> after the world levels. None: the story runs without dialogues.
    /// </summary>
    public static Func<StoryModeProgression, IEnumerator>? DialogueSetup { get; set; } = DialogueDispatcher.Setup;

    /// <summary>Reports that all stars of a world (its number, 1 to 5) were won (the usage event).</summary>
    public static Action<int>? AllStarsInWorldReported { get; set; } = ReportAllStarsInWorld;

    private static void ReportAllStarsInWorld(int worldNumber)
    {
        AnalyticsController.AllStarsAcquiredWorldIndex = worldNumber;
        AnalyticsController.SendAnalytics(AnalyticsEvents.toutes_etoiles_gagnees);
    }

    private bool _isInit;
    private bool _initRunning;
    private WorldLevels? _worldLevels;
    private readonly Dictionary<SaveGameSlot, List<Level>> _allLevels = new();
    private readonly Dictionary<SaveGameSlot, ProgressionEntry> _progressionEntries = new();
    private SaveGameSlot _currentSaveGameSlot = SaveGameSlot.FirstSlot;
    private Level? _currentLevel;

    /// <summary>A level was completed (stars &gt; 0); the flag says whether it had been completed before.</summary>
    public event Action<Level, bool>? OnLevelCompletedEvent;
    public event Action<SaveGameSlot>? OnSaveGameSlotSelectedEvent;

    public bool IsInit => _isInit;
    public WorldLevels? WorldLevels => _worldLevels;
    public int LevelCount => _worldLevels?.LevelCount ?? 0;
    public SaveGameSlot CurrentSaveGameSlot => _currentSaveGameSlot;
    public Level? CurrentLevel => _currentLevel;
    /// <summary>The dialogue queue <see cref="DialogueSetup"/> made, if any.</summary>
    public IStoryDialogueQueue? DialogueQueue { get; set; }

    public IEnumerator Init()
    {
        if (_isInit) yield break;
        if (_initRunning)
        {
            while (_initRunning) yield return null;
            yield break;
        }
        _initRunning = true;
        var load = ProgressAssets.Load<WorldLevels>(WorldLevels.ADDRESS);
        yield return load;
        if (load.Result is null)
            EngineLog.Error("Failed to load WorldLevels. Verify that the file exists and is still located at " + WorldLevels.ADDRESS);
        if (DialogueSetup is { } setup) yield return setup(this);
        InitWith(load.Result);
        _initRunning = false;
    }

    /// <summary>Builds the slots over a world-levels asset already at hand (the steps of <see cref="Init"/> after the loads).</summary>
    public void InitWith(WorldLevels? worldLevels)
    {
        if (_isInit) return;
        _worldLevels = worldLevels;
        foreach (var slot in Slots) _progressionEntries[slot] = new ProgressionEntry(slot);
        foreach (var slot in Slots)
        {
            var levels = (worldLevels?.LevelInfos ?? []).Select(info => new Level(info, slot)).ToList();
            _allLevels[slot] = levels;
            if (levels.Count > 0) levels[0].SetIsUnlocked(true);
        }
        _currentLevel = null;
        _isInit = true;
    }

    /// <summary>Forgets every slot (log-out); the next <see cref="Init"/> builds them again for the next player.</summary>
    public void ResetData()
    {
        foreach (var level in _allLevels.Values.SelectMany(l => l)) level.Dispose();
        _allLevels.Clear();
        _progressionEntries.Clear();
        (DialogueQueue as IDisposable)?.Dispose();
        DialogueQueue = null;
        _currentLevel = null;
        _isInit = false;
    }

    private ProgressionEntry Entry(SaveGameSlot slot)
    {
        if (!_progressionEntries.TryGetValue(slot, out var entry))
            _progressionEntries[slot] = entry = new ProgressionEntry(slot);
        return entry;
    }

    public ProgressionEntry GetProgressionEntry(SaveGameSlot slot) => Entry(slot);

    public void SelectSaveGameSlot(SaveGameSlot slot)
    {
        _currentSaveGameSlot = slot;
        OnSaveGameSlotSelectedEvent?.Invoke(slot);
    }

    public bool HasProgressionStartedFor(SaveGameSlot slot) => Entry(slot).HasProgressionStarted;
    public OperationType GetSelectedOperationTypeFlagsFor(SaveGameSlot slot) => Entry(slot).SelectedOperationTypeFlags;
    public OperationDifficulty GetCurrentOperationDifficultyFor(SaveGameSlot slot) => Entry(slot).CurrentOperationDifficulty;
    public OperationType GetSelectedOperationTypeFlagsForCurrentSaveGameSlot() => Entry(_currentSaveGameSlot).SelectedOperationTypeFlags;
    public void SetSelectedOperationTypesForCurrentSaveGameSlot(OperationType flags) => Entry(_currentSaveGameSlot).SetSelectedOperationTypes(flags);

    /// <summary>Marks a slot started; its first start queues the story's opening dialogues first.</summary>
    public void SetHasProgressStartedFor(SaveGameSlot slot, bool started)
    {
        var entry = Entry(slot);
        if (!entry.HasProgressionStarted && started) DialogueQueue?.EnqueueDialogues(0);
        entry.SetHasProgressStarted(started);
    }

    /// <summary>Deletes a slot's progress: levels reset (the first unlocked again), choices and mastery reset, world rewards forgotten.</summary>
    public void ResetStoryModeProgressionFor(SaveGameSlot slot)
    {
        var levels = GetLevelsBySaveGameSlot(slot);
        foreach (var level in levels) level.ResetLevelData();
        if (levels.Count > 0) levels[0].SetIsUnlocked(true);
        Entry(slot).ResetProgression();
        CharacterCustomizationManager.Instance.ResetAchievableAccessoriesUnlockedArray();
    }

    public IReadOnlyList<Level> GetLevelsBySaveGameSlot(SaveGameSlot slot) =>
        _allLevels.TryGetValue(slot, out var levels) ? levels : Array.Empty<Level>();

    public IReadOnlyList<Level> GetLevelsForSelectedSaveGameSlot() => GetLevelsBySaveGameSlot(_currentSaveGameSlot);

    public void SetCurrentLevel(Level? level) => _currentLevel = level;

    /// <summary>Applies a finished story race to the current level: best rank, stars, and, once completed, the unlocks.</summary>
    public void UpdateLevelProgression(ActivityRecordInfo record, int nbStarsObtained)
    {
        var level = _currentLevel;
        if (level is null)
        {
            EngineLog.Error("A story race ended without a current level; its result is not kept.");
            return;
        }
        var wasAlreadyCompleted = level.IsCompleted;
        level.UpdateRank(record.Rank);
        level.UpdateNbStarsObtained(nbStarsObtained);
        if (!level.IsCompleted) return;
        OnLevelCompletedEvent?.Invoke(level, wasAlreadyCompleted);
        var levels = GetLevelsBySaveGameSlot(level.SaveGameSlot);
        foreach (var n in level.UnlockLevels)
            if (n >= 1 && n <= levels.Count) levels[n - 1].SetIsUnlocked(true);
    }

    public void ForwardSucceededOperationToEntry(MathOperation operation) =>
        MathOperationManager.SetOperationDifficulty(DrawDifficulty(Entry(_currentSaveGameSlot).UpdateWithSucceededOperation(operation)));

    public void ForwardFailedOperationToEntry(MathOperation operation) =>
        MathOperationManager.SetOperationDifficulty(DrawDifficulty(Entry(_currentSaveGameSlot).UpdateWithFailedOperation(operation)));

    /// <summary>The slot's adaptive difficulty held in the current level's band (the slot's own value when no level is set).</summary>
    private OperationDifficulty DrawDifficulty(OperationDifficulty difficulty) => _currentLevel?.LevelInfo.ClampDifficulty(difficulty) ?? difficulty;

    /// <summary>
    /// Prepares the operation selection for a race of the current level: the level's filter over the current slot's
    /// operation types, drawn from the slot's in-run difficulty held in the level's band.
    /// </summary>
    public void PrepareStoryDraw()
    {
        var entry = Entry(_currentSaveGameSlot);
        var types = entry.SelectedOperationTypeFlags == OperationType.None ? OperationType.Addition : entry.SelectedOperationTypeFlags;
        var filter = _currentLevel?.LevelInfo.BuildOperationFilter(types) ?? DefaultStoryFilter(types);
        MathOperationManager.PrepareMathOperationsWithFilter(filter);
        MathOperationManager.SetOperationDifficulty(DrawDifficulty(entry.DifficultyProgress.CurrentDifficulty));
    }

    private static MathOperationFilter DefaultStoryFilter(OperationType types)
    {
        var filter = new MathOperationFilter();
        filter.AddOperationType(types);
        filter.AddAllNumberTables();
        filter.AddMissingEntry(MissingEntry.All);
        return filter;
    }

    /// <summary>Writes the current slot's difficulty and mastery counts into its record (race-scene clean-up).</summary>
    public void SaveDifficultyProgression() => Entry(_currentSaveGameSlot).SaveDifficultyProgression();

    public bool CanShowMasteredOperationsPopup => Entry(_currentSaveGameSlot).CanShowMasteredOperationsPopup();

    public void OnMasteredOperationsPopupClosed(bool willShowAgain) => Entry(_currentSaveGameSlot).SetDontShowMasteredOperationsPopup(!willShowAgain);

    public bool[] AllStarsInWorldsObtained => Entry(_currentSaveGameSlot).AllStarsInWorldsObtained;

    /// <summary>Whether world index <paramref name="world"/> (0 = world 1) has all its stars, as saved.</summary>
    public bool GetAreAllStarsObtainedInWorld(int world)
    {
        var array = AllStarsInWorldsObtained;
        return world >= 0 && world < array.Length && array[world];
    }

    /// <summary>The statistics of the five worlds of the current slot (which also tells the shop which world rewards are won).</summary>
    public List<WorldStatistics> GetWorldStatisticsForCurrentGameSlot() =>
        StatisticsManager.Instance.GetWorldStatisticsFor(GetLevelsForSelectedSaveGameSlot()
            .Select(l => (l.WorldNumber, l.NbStarsObtained, l.ActivityInfo?.GameModeType == GameModeType.CHAMPIONSHIP)).ToList());

    /// <summary>The next story dialogue to play, or none.</summary>
    public DialogueData? GetPlayableDialogueData() => (DialogueQueue as DialogueDispatcher)?.GetNextDialogueDataToPlay();

    /// <summary>Saves that world index <paramref name="world"/> has all its stars and reports it with the world's number.</summary>
    public void SetAllStarsObtainedInWorld(int world)
    {
        Entry(_currentSaveGameSlot).SetAllStarsInWorldObtainedForWorld(world);
        AllStarsInWorldReported?.Invoke(world + 1);
    }
}
