/*
 * Defines the player's saved records: items, equipment, levels, currency, story progress,
 * statistics and tutorials. Records are obtained through the inherited `GetData`, which caches one
 * instance per id and gives it that id; one made with `new` has an empty id, so `SaveData` logs an
 * error and writes nothing. The internal fields are what is serialized, under their own names,
 * while the public properties are ignored by JSON and pass changes to `Set`. A changed value
 * therefore writes the whole record at once, and an equal one writes nothing. `SavedRecords`
 * empties the caches so that later reads go back to the store.
 */
using System.Text.Json.Serialization;

namespace MathRace.Progress;

/// <summary>A customization item's state for the player, one record per item id.</summary>
public sealed class FBCharacterCustomizationData : FirebaseDataT<FBCharacterCustomizationData>
{
    /// <summary>
    /// An item without a stored record reads as Unlocked, since `GetData` then returns a new record
    /// with this default.
    /// </summary>
    [JsonInclude] internal ItemStatus _itemStatus = Progress.ItemStatus.Unlocked;

    /// <summary>
    /// Setting Unlocked on a new record equals the default, so nothing is written and the store
    /// still has no text for that item.
    /// </summary>
    [JsonIgnore] public ItemStatus ItemStatus { get => _itemStatus; set => Set(ref _itemStatus, value); }

    /// <summary>
    /// Replaces the base rule of exactly 36 characters, so item ids of any length load. `GetData`
    /// then sets the id from the requested key.
    /// </summary>
    public override bool ValidateData() => true;
}

/// <summary>The ids of the six items the player's rabbit wears.</summary>
public sealed class FBEquippedCharacterCustomization : FireBaseUniqueDataT<FBEquippedCharacterCustomization>
{
    /// <summary>
    /// These names are the JSON keys of the stored text, so renaming a field makes its saved value
    /// unreadable and brings back the default.
    /// </summary>
    [JsonInclude] internal string _equippedHeadGearId = string.Empty;
    [JsonInclude] internal string _equippedEyesId = string.Empty;
    [JsonInclude] internal string _equippedMouthId = string.Empty;
    [JsonInclude] internal string _equippedChestId = string.Empty;
    [JsonInclude] internal string _equippedFeetId = string.Empty;
    [JsonInclude] internal string _equippedFullBodyId = string.Empty;

    /// <summary>
    /// Null is turned into an empty text before the comparison, so setting null on an empty slot
    /// writes nothing. Each slot saves by itself: changing all six makes six writes of the whole
    /// record.
    /// </summary>
    [JsonIgnore] public string EquippedHeadGearId { get => _equippedHeadGearId; set => Set(ref _equippedHeadGearId, value ?? string.Empty); }
    [JsonIgnore] public string EquippedEyesId { get => _equippedEyesId; set => Set(ref _equippedEyesId, value ?? string.Empty); }
    [JsonIgnore] public string EquippedMouthId { get => _equippedMouthId; set => Set(ref _equippedMouthId, value ?? string.Empty); }
    [JsonIgnore] public string EquippedChestId { get => _equippedChestId; set => Set(ref _equippedChestId, value ?? string.Empty); }
    [JsonIgnore] public string EquippedFeetId { get => _equippedFeetId; set => Set(ref _equippedFeetId, value ?? string.Empty); }
    /// <summary>
    /// Independent of the other five here: setting it doesn't clear them, so any exclusion between
    /// items is up to the caller.
    /// </summary>
    [JsonIgnore] public string EquippedFullBodyId { get => _equippedFullBodyId; set => Set(ref _equippedFullBodyId, value ?? string.Empty); }
}

/// <summary>One story level of one save slot: id "&lt;slot name&gt;_&lt;level number&gt;".</summary>
public sealed class FBLevelInfo : FirebaseDataT<FBLevelInfo>
{
    /// <summary>
    /// The 4 also applies when a stored text lacks this field. `Set` checks only for a difference,
    /// not for a better rank: with 2 stored, setting 3 writes 3, so compare before setting.
    /// </summary>
    [JsonInclude] internal int _bestRanking = 4;
    [JsonInclude] internal int _nbStarsObtained;
    [JsonInclude] internal bool _isUnlocked;

    /// <summary>Best (lowest) rank reached; 4 until a better one is stored.</summary>
    [JsonIgnore] public int BestRanking { get => _bestRanking; set => Set(ref _bestRanking, value); }
    /// <summary>
    /// Stored as given, with no check against `GameConstants.MAX_STAR_PER_LEVEL` and no comparison
    /// with the earlier count.
    /// </summary>
    [JsonIgnore] public int NbStarsObtained { get => _nbStarsObtained; set => Set(ref _nbStarsObtained, value); }
    [JsonIgnore] public bool IsUnlocked { get => _isUnlocked; set => Set(ref _isUnlocked, value); }

    /// <summary>
    /// The id is built from a slot name and a level number, so its length varies and the base check
    /// of 36 characters would reject it.
    /// </summary>
    public override bool ValidateData() => true;
}

/// <summary>The player's currency balance.</summary>
public sealed class FBPlayerCurrency : FireBaseUniqueDataT<FBPlayerCurrency>
{
    [JsonInclude] internal int _playerCurrency;

    /// <summary>
    /// Holds the full balance, not a change to it: with 50 stored, `+= 10` reads 50 and saves 60 in
    /// one write, and `+= 0` writes nothing. No lower bound is applied.
    /// </summary>
    [JsonIgnore] public int PlayerCurrency { get => _playerCurrency; set => Set(ref _playerCurrency, value); }
}

/// <summary>One operation type's mastery: the right answers counted towards it and whether it was mastered.</summary>
public struct MasterCountData : IEquatable<MasterCountData>
{
    /// <summary>
    /// `JsonInclude` is needed because the record options leave plain fields out; without it the
    /// count would not be stored.
    /// </summary>
    [JsonInclude] public int Count;
    [JsonInclude] public bool HasBeenMastered;

    public MasterCountData(int count, bool hasBeenMastered)
    {
        Count = count;
        HasBeenMastered = hasBeenMastered;
    }

    /// <summary>
    /// `Set` reaches this through the default comparer to decide whether to save. Both fields must
    /// take part: going from (10, false) to (10, true) changes only the flag and still has to be
    /// written.
    /// </summary>
    public readonly bool Equals(MasterCountData other) => Count == other.Count && HasBeenMastered == other.HasBeenMastered;
    public override readonly bool Equals(object? obj) => obj is MasterCountData other && Equals(other);
    /// <summary>
    /// Uses the same two fields as `Equals`, so equal values give equal hashes; a field added to
    /// one must be added to the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(Count, HasBeenMastered);
    public static bool operator ==(MasterCountData a, MasterCountData b) => a.Equals(b);
    public static bool operator !=(MasterCountData a, MasterCountData b) => !a.Equals(b);
    /// <summary>
    /// Doubled braces print as single ones: a count of 3 not yet mastered gives "{Count 3, mastered
    /// False}".
    /// </summary>
    public override readonly string ToString() => $"{{Count {Count}, mastered {HasBeenMastered}}}";
}

/// <summary>The story progress of one save slot: id "ProgressionEntry_&lt;slot name&gt;".</summary>
public sealed class FBProgressionEntry : FirebaseDataT<FBProgressionEntry>
{
    /// <summary>
    /// Sizes the array of worlds and is the length the getter enforces. After raising it, shorter
    /// saved arrays are filled up with false when read.
    /// </summary>
    public const int WORLD_COUNT = 5;

    [JsonInclude] internal bool _hasProgressionStarted;
    /// <summary>
    /// Stored as a number: Addition with Multiplication is 1 + 4 = 5. Renumbering the enum would
    /// change the meaning of saved records.
    /// </summary>
    [JsonInclude] internal OperationType _selectedOperationTypeFlags = OperationType.None;
    [JsonInclude] internal OperationDifficulty _currentDifficulty = OperationDifficulty.Easy1;
    [JsonInclude] internal bool _dontShowMasteredOperationsPopup;
    [JsonInclude] internal bool[] _allStarsInWorldsObtained = new bool[WORLD_COUNT];
    [JsonInclude] internal MasterCountData _additionMasterCount;
    [JsonInclude] internal MasterCountData _substractionMasterCount;
    [JsonInclude] internal MasterCountData _multiplicationMasterCount;
    [JsonInclude] internal MasterCountData _divisionMasterCount;

    [JsonIgnore] public bool HasProgressionStarted { get => _hasProgressionStarted; set => Set(ref _hasProgressionStarted, value); }
    [JsonIgnore] public OperationType SelectedOperationTypeFlags { get => _selectedOperationTypeFlags; set => Set(ref _selectedOperationTypeFlags, value); }
    [JsonIgnore] public OperationDifficulty CurrentDifficulty { get => _currentDifficulty; set => Set(ref _currentDifficulty, value); }
    [JsonIgnore] public bool DontShowMasteredOperationsPopup { get => _dontShowMasteredOperationsPopup; set => Set(ref _dontShowMasteredOperationsPopup, value); }

    /// <summary>
    /// Per world, from world 1 at index 0: all its stars won. Set a new array (a copy with the change); it is saved
    /// when an element differs over the current array's length.
    /// </summary>
    [JsonIgnore]
    public bool[] AllStarsInWorldsObtained
    {
        // The array returned is the record's own. Changing it in place saves nothing, and setting
        // that same array afterwards finds no difference, so copy it, change the copy and set the
        // copy.
        get
        {
            // A stored array of another length (an older or damaged text) is read as five worlds, the known ones kept.
            if (_allStarsInWorldsObtained is not { Length: WORLD_COUNT } stored)
            {
                // A stored [true, true, false] becomes [true, true, false, false, false]; of seven
                // entries the last two are dropped; null gives five times false.
                var five = new bool[WORLD_COUNT];
                if (_allStarsInWorldsObtained is { } known) Array.Copy(known, five, Math.Min(known.Length, WORLD_COUNT));
                // Kept in the field so that later reads return the same array. The getter doesn't
                // save; the corrected length reaches the store with the next change to the record.
                _allStarsInWorldsObtained = five;
                return five;
            }
            return stored;
        }
        // Does not use `Set`, because arrays compare by reference there and a copy with equal
        // content would be written again.
        set
        {
            value ??= new bool[WORLD_COUNT];
            // Read through the property, not the field, so that `current` has five entries even
            // after a damaged text.
            var current = AllStarsInWorldsObtained;
            var differs = false;
            // A shorter array counts as different as soon as it runs out: [true] against five
            // entries stops at index 1 at the latest. Entries beyond the fifth are not compared,
            // so a longer array with the same first five is ignored.
            for (var i = 0; i < current.Length && !differs; i++)
                differs = i >= value.Length || current[i] != value[i];
            if (!differs) return;
            // Keeps the caller's array without copying it, so the caller must not go on changing
            // it. A wrong length is written as given and corrected by the getter on the next read.
            _allStarsInWorldsObtained = value;
            SaveData();
        }
    }

    /// <summary>
    /// The getter returns a copy of the struct, so changing its `Count` doesn't reach the record.
    /// Build a new `MasterCountData` and set it to have it saved.
    /// </summary>
    [JsonIgnore] public MasterCountData AdditionMasterCount { get => _additionMasterCount; set => Set(ref _additionMasterCount, value); }
    [JsonIgnore] public MasterCountData SubstractionMasterCount { get => _substractionMasterCount; set => Set(ref _substractionMasterCount, value); }
    [JsonIgnore] public MasterCountData MultiplicationMasterCount { get => _multiplicationMasterCount; set => Set(ref _multiplicationMasterCount, value); }
    [JsonIgnore] public MasterCountData DivisionMasterCount { get => _divisionMasterCount; set => Set(ref _divisionMasterCount, value); }

    /// <summary>The mastery of one single operation type.</summary>
    public MasterCountData GetMasterCountDataFor(OperationType type) => type switch
    {
        OperationType.Addition => _additionMasterCount,
        OperationType.Substraction => _substractionMasterCount,
        OperationType.Multiplication => _multiplicationMasterCount,
        OperationType.Division => _divisionMasterCount,
        OperationType.None => throw new NotSupportedException("OperationType.None not supported"),
        OperationType.All => throw new NotSupportedException("OperationType.All not supported"),
        _ => throw new NotSupportedException(),
    };

    /// <summary>
    /// Slot names make the id's length vary, so the base check of 36 characters is switched off
    /// here too.
    /// </summary>
    public override bool ValidateData() => true;
}

/// <summary>Good answers per operation type and finished games per mode, of one way to play.</summary>
public abstract class FBGameStatistics<T> : FireBaseUniqueDataT<T> where T : FBGameStatistics<T>, new()
{
    /// <summary>
    /// Each subclass passes itself as `T` and so has its own cache, id and key: quick-play counters
    /// are stored under "FBQuickPlayStatistics_FBQuickPlayStatistics", apart from the story ones.
    /// Renaming a subclass changes its key and leaves the saved counters behind.
    /// </summary>
    [JsonInclude] internal int _additionCount;
    [JsonInclude] internal int _substractionCount;
    [JsonInclude] internal int _multiplicationCount;
    [JsonInclude] internal int _divisionCount;
    [JsonInclude] internal int _competitionFinishedCount;
    [JsonInclude] internal int _championshipFinishedCount;
    [JsonInclude] internal int _sprintFinishedCount;
    [JsonInclude] internal int _duelFinishedCount;
    [JsonInclude] internal int _marathonFinishedCount;

    /// <summary>
    /// `AdditionCount++` reads, adds one and writes the whole record, so raising several counters
    /// after a race costs one write for each.
    /// </summary>
    [JsonIgnore] public int AdditionCount { get => _additionCount; set => Set(ref _additionCount, value); }
    [JsonIgnore] public int SubstractionCount { get => _substractionCount; set => Set(ref _substractionCount, value); }
    [JsonIgnore] public int MultiplicationCount { get => _multiplicationCount; set => Set(ref _multiplicationCount, value); }
    [JsonIgnore] public int DivisionCount { get => _divisionCount; set => Set(ref _divisionCount, value); }
    [JsonIgnore] public int CompetitionFinishedCount { get => _competitionFinishedCount; set => Set(ref _competitionFinishedCount, value); }
    [JsonIgnore] public int ChampionshipFinishedCount { get => _championshipFinishedCount; set => Set(ref _championshipFinishedCount, value); }
    [JsonIgnore] public int SprintFinishedCount { get => _sprintFinishedCount; set => Set(ref _sprintFinishedCount, value); }
    [JsonIgnore] public int DuelFinishedCount { get => _duelFinishedCount; set => Set(ref _duelFinishedCount, value); }
    [JsonIgnore] public int MarathonFinishedCount { get => _marathonFinishedCount; set => Set(ref _marathonFinishedCount, value); }

    /// <summary>
    /// Drops the unique-id check of the parent class, so a stored text with another id keeps its
    /// counters and `GetData` corrects the id.
    /// </summary>
    public override bool ValidateData() => true;
}

/// <summary>Quick-play counters (ten: with the study mode's).</summary>
public sealed class FBQuickPlayStatistics : FBGameStatistics<FBQuickPlayStatistics>
{
    /// <summary>
    /// Order 1 places this after the shared counters, which have the default order 0, and after
    /// `_id` at -1.
    /// </summary>
    [JsonInclude, JsonPropertyOrder(1)] internal int _studyFinishedCount;

    [JsonIgnore] public int StudyFinishedCount { get => _studyFinishedCount; set => Set(ref _studyFinishedCount, value); }
}

/// <summary>Story counters (nine: no study counter in story mode).</summary>
public sealed class FBStoryStatistics : FBGameStatistics<FBStoryStatistics>
{
}

/// <summary>Which game-mode tutorials the player has seen.</summary>
public sealed class FBTutorialInfo : FireBaseUniqueDataT<FBTutorialInfo>
{
    /// <summary>
    /// A flag absent from the stored text stays false, so that tutorial counts as not yet seen.
    /// </summary>
    [JsonInclude] internal bool _wasCompetitionTutorialShown;
    [JsonInclude] internal bool _wasSprintTutorialShown;
    [JsonInclude] internal bool _wasMarathonTutorialShown;
    [JsonInclude] internal bool _wasDuelTutorialShown;
    [JsonInclude] internal bool _wasChampionshipTutorialShown;
    [JsonInclude] internal bool _wasStudyTutorialShown;

    /// <summary>
    /// Setting true again writes nothing, so callers need not check first. Nothing here maps a
    /// `GameModeType` to its flag; a new mode needs a field and property of its own.
    /// </summary>
    [JsonIgnore] public bool WasCompetitionTutorialShown { get => _wasCompetitionTutorialShown; set => Set(ref _wasCompetitionTutorialShown, value); }
    [JsonIgnore] public bool WasSprintTutorialShown { get => _wasSprintTutorialShown; set => Set(ref _wasSprintTutorialShown, value); }
    [JsonIgnore] public bool WasMarathonTutorialShown { get => _wasMarathonTutorialShown; set => Set(ref _wasMarathonTutorialShown, value); }
    [JsonIgnore] public bool WasDuelTutorialShown { get => _wasDuelTutorialShown; set => Set(ref _wasDuelTutorialShown, value); }
    [JsonIgnore] public bool WasChampionshipTutorialShown { get => _wasChampionshipTutorialShown; set => Set(ref _wasChampionshipTutorialShown, value); }
    [JsonIgnore] public bool WasStudyTutorialShown { get => _wasStudyTutorialShown; set => Set(ref _wasStudyTutorialShown, value); }
}

/// <summary>Empties the caches of every saved-record type (log-out; tests).</summary>
public static class SavedRecords
{
    /// <summary>
    /// Nothing is saved here, as setters write at once. Record objects still held by callers stay
    /// alive but are no longer the cached ones: a later change through one writes its whole old
    /// content over the stored text. Call `GetData` again after a reset.
    /// </summary>
    public static void ResetAll()
    {
        // Each record type has its own static cache, so one call can't empty them all. A new
        // record type needs its line here, or the previous player's values would still be returned
        // after log-out.
        FBCharacterCustomizationData.ResetDataInstance();
        FBEquippedCharacterCustomization.ResetDataInstance();
        FBLevelInfo.ResetDataInstance();
        FBPlayerCurrency.ResetDataInstance();
        FBProgressionEntry.ResetDataInstance();
        FBQuickPlayStatistics.ResetDataInstance();
        FBStoryStatistics.ResetDataInstance();
        FBTutorialInfo.ResetDataInstance();
    }
}
