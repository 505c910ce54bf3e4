using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using MathRace.Race;

namespace MathRace.Progress;

/// <summary>
/// One story level as authored: its world (1 to 5), number, the levels that completing it unlocks, and what its
/// races draw from: the operation types it teaches (crossed with the slot's choice), its number tables
/// and the band of difficulty its draws stay in while the slot's adaptive difficulty moves.
/// </summary>
public sealed class LevelInfo
{
    [JsonInclude] internal int _worldNumber = 1;
    [JsonInclude] internal int _levelNumber;
    [JsonInclude] internal ActivityInformation? _activityInfo;
    [JsonInclude] internal List<int> _unlockLevels = new();
    [JsonInclude] internal OperationType _operationTypes = OperationType.All;
    [JsonInclude] internal List<int> _tables = new();
    [JsonInclude] internal OperationDifficulty _minimumDifficulty = OperationDifficulty.Easy1;
    [JsonInclude] internal OperationDifficulty _maximumDifficulty = OperationDifficulty.Hard3;

    [JsonIgnore] public int WorldNumber { get => _worldNumber; init => _worldNumber = value; }
    [JsonIgnore] public int LevelNumber { get => _levelNumber; init => _levelNumber = value; }
    /// <summary>The level's game mode, scene and texts.</summary>
    [JsonIgnore] public ActivityInformation? ActivityInfo { get => _activityInfo; init => _activityInfo = value; }
    [JsonIgnore] public IReadOnlyList<int> UnlockLevels { get => _unlockLevels ??= new(); init => _unlockLevels = value.ToList(); }
    [JsonIgnore] public OperationType OperationTypes { get => _operationTypes; init => _operationTypes = value; }
    /// <summary>The level's number tables; empty means all twelve.</summary>
    [JsonIgnore] public IReadOnlyList<int> Tables { get => _tables ??= new(); init => _tables = value.ToList(); }
    [JsonIgnore] public OperationDifficulty MinimumDifficulty { get => _minimumDifficulty; init => _minimumDifficulty = value; }
    [JsonIgnore] public OperationDifficulty MaximumDifficulty { get => _maximumDifficulty; init => _maximumDifficulty = value; }

    /// <summary>The story filter of a race of this level: the slot's types that the level teaches (all the slot's types
    /// when it teaches none of them), the level's tables, every question form.</summary>
    public MathOperationFilter BuildOperationFilter(OperationType slotTypes)
    {
        var filter = new MathOperationFilter();
        var types = slotTypes & _operationTypes;
        filter.AddOperationType(types == OperationType.None ? slotTypes : types);
        if (Tables.Count == 0) filter.AddAllNumberTables();
        else foreach (var t in Tables) filter.AddNumberTable(t);
        filter.AddMissingEntry(MissingEntry.All); // each difficulty level holds its own question form
        return filter;
    }

    /// <summary>The slot's adaptive difficulty held inside the level's band.</summary>
    public OperationDifficulty ClampDifficulty(OperationDifficulty difficulty)
    {
        var (low, high) = _minimumDifficulty <= _maximumDifficulty ? (_minimumDifficulty, _maximumDifficulty) : (_maximumDifficulty, _minimumDifficulty);
        return difficulty < low ? low : difficulty > high ? high : difficulty;
    }
}

/// <summary>All story levels in order: level n at position n − 1.</summary>
public sealed class WorldLevels
{
    public const string ADDRESS = "Assets/Data/Level/WorldLevels/WorldLevels.asset";

    [JsonInclude] internal List<LevelInfo> _levelInfos = new();

    [JsonIgnore] public IReadOnlyList<LevelInfo> LevelInfos { get => _levelInfos ??= new(); init => _levelInfos = value.ToList(); }
    [JsonIgnore] public int LevelCount => LevelInfos.Count;
}

/// <summary>One level of one save slot, over its saved record "&lt;slot&gt;_&lt;level number&gt;".</summary>
public sealed class Level
{
    private readonly LevelInfo _levelInfo;
    private readonly SaveGameSlot _saveGameSlot;
    private FBLevelInfo? _fbLevelInfo;

    public Level(LevelInfo info, SaveGameSlot slot)
    {
        _levelInfo = info;
        _saveGameSlot = slot;
        Global.OnLogOut += ClearLevelInfo;
    }

    public LevelInfo LevelInfo => _levelInfo;
    public SaveGameSlot SaveGameSlot => _saveGameSlot;
    public string RecordId => _saveGameSlot + "_" + _levelInfo.LevelNumber;

    private FBLevelInfo Record => _fbLevelInfo ??= FBLevelInfo.GetData(RecordId);

    public int WorldNumber => _levelInfo.WorldNumber;
    public int LevelNumber => _levelInfo.LevelNumber;
    public ActivityInformation? ActivityInfo => _levelInfo.ActivityInfo;
    public IReadOnlyList<int> UnlockLevels => _levelInfo.UnlockLevels;
    public int BestRanking => Record.BestRanking;
    public int NbStarsObtained => Record.NbStarsObtained;
    public bool IsUnlocked => Record.IsUnlocked;
    public bool IsCompleted => Record.NbStarsObtained > 0;

    /// <summary>Stores the rank when it is better (lower) than the best one.</summary>
    public void UpdateRank(int rank)
    {
        if (rank < Record.BestRanking) Record.BestRanking = rank;
    }

    /// <summary>Stores the stars when they are more than the stored ones.</summary>
    public void UpdateNbStarsObtained(int stars)
    {
        if (stars > Record.NbStarsObtained) Record.NbStarsObtained = stars;
    }

    public void UpdateInfo(ActivityRecordInfo record, int stars)
    {
        UpdateRank(record.Rank);
        UpdateNbStarsObtained(stars);
    }

    public void SetIsUnlocked(bool unlocked) => Record.IsUnlocked = unlocked;

    /// <summary>Best rank 4, no stars, locked.</summary>
    public void ResetLevelData()
    {
        Record.BestRanking = 4;
        Record.NbStarsObtained = 0;
        Record.IsUnlocked = false;
    }

    /// <summary>Forgets the kept record (log-out).</summary>
    public void ClearLevelInfo() => _fbLevelInfo = null;

    /// <summary>Stops listening to the session (the owner forgets the level).</summary>
    public void Dispose() => Global.OnLogOut -= ClearLevelInfo;

    public override string ToString() => "Level " + LevelNumber + " (world " + WorldNumber + ", " + _saveGameSlot + ")";
}
