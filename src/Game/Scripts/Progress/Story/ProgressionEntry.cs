namespace MathRace.Progress;

/// <summary>One save slot's choices and adaptive difficulty, over its saved record "ProgressionEntry_&lt;slot&gt;".</summary>
public sealed class ProgressionEntry
{
    private static readonly OperationType[] Types = [OperationType.Addition, OperationType.Substraction, OperationType.Multiplication, OperationType.Division];

    private readonly SaveGameSlot _saveGameSlot;
    private FBProgressionEntry? _fbProgressionEntry;
    private DifficultyProgress _difficultyProgress;

    public ProgressionEntry(SaveGameSlot slot)
    {
        _saveGameSlot = slot;
        _difficultyProgress = FromRecord(Record);
    }

    public SaveGameSlot SaveGameSlot => _saveGameSlot;
    public string RecordId => "ProgressionEntry_" + _saveGameSlot;
    public DifficultyProgress DifficultyProgress => _difficultyProgress;

    private FBProgressionEntry Record => _fbProgressionEntry ??= FBProgressionEntry.GetData(RecordId);

    private static DifficultyProgress FromRecord(FBProgressionEntry r) =>
        new(r.CurrentDifficulty, r.AdditionMasterCount, r.SubstractionMasterCount, r.MultiplicationMasterCount, r.DivisionMasterCount);

    public bool HasProgressionStarted => Record.HasProgressionStarted;
    public OperationType SelectedOperationTypeFlags => Record.SelectedOperationTypeFlags;
    public OperationDifficulty CurrentOperationDifficulty => Record.CurrentDifficulty;
    public bool DontShowMasteredOperationsPopup => Record.DontShowMasteredOperationsPopup;
    public bool[] AllStarsInWorldsObtained => Record.AllStarsInWorldsObtained;
    public MasterCountData AdditionMasterCount => Record.AdditionMasterCount;
    public MasterCountData SubstractionMasterCount => Record.SubstractionMasterCount;
    public MasterCountData MultiplicationMasterCount => Record.MultiplicationMasterCount;
    public MasterCountData DivisionMasterCount => Record.DivisionMasterCount;

    public void SetHasProgressStarted(bool started) => Record.HasProgressionStarted = started;
    public void SetSelectedOperationTypes(OperationType flags) => Record.SelectedOperationTypeFlags = flags;
    public void SetDontShowMasteredOperationsPopup(bool dontShow) => Record.DontShowMasteredOperationsPopup = dontShow;

    /// <summary>Marks world index <paramref name="world"/> (0 = world 1) as having all its stars (a copy of the array is stored).</summary>
    public void SetAllStarsInWorldObtainedForWorld(int world)
    {
        var copy = (bool[])Record.AllStarsInWorldsObtained.Clone();
        if (world < 0 || world >= copy.Length) return;
        copy[world] = true;
        Record.AllStarsInWorldsObtained = copy;
    }

    public OperationDifficulty UpdateWithSucceededOperation(MathOperation operation) => _difficultyProgress.UpdateDifficulty(operation, true);

    public OperationDifficulty UpdateWithFailedOperation(MathOperation operation) => _difficultyProgress.UpdateDifficulty(operation, false);

    /// <summary>Writes this run's mastery counts, then the difficulty, into the record (each saved when it differs).</summary>
    public void SaveDifficultyProgression()
    {
        UpdateMasterCounts();
        Record.CurrentDifficulty = _difficultyProgress.CurrentDifficulty;
    }

    /// <summary>Writes this run's four mastery counts into the record.</summary>
    public void UpdateMasterCounts()
    {
        Record.AdditionMasterCount = _difficultyProgress.AdditionMasterCount;
        Record.SubstractionMasterCount = _difficultyProgress.SubstractionMasterCount;
        Record.MultiplicationMasterCount = _difficultyProgress.MultiplicationMasterCount;
        Record.DivisionMasterCount = _difficultyProgress.DivisionMasterCount;
    }

    /// <summary>Deletes the slot's progress: not started, addition only, Easy1, no opt-out, no world stars, no mastery.</summary>
    public void ResetProgression()
    {
        var r = Record;
        r.HasProgressionStarted = false;
        r.SelectedOperationTypeFlags = OperationType.Addition;
        r.CurrentDifficulty = OperationDifficulty.Easy1;
        r.DontShowMasteredOperationsPopup = false;
        r.AllStarsInWorldsObtained = new bool[FBProgressionEntry.WORLD_COUNT];
        r.AdditionMasterCount = default;
        r.SubstractionMasterCount = default;
        r.MultiplicationMasterCount = default;
        r.DivisionMasterCount = default;
        _difficultyProgress = FromRecord(r);
    }

    /// <summary>Every selected type mastered (saved), not all four selected, and the player did not opt out.</summary>
    public bool CanShowMasteredOperationsPopup() =>
        AreAllSelectedOperationsMastered() && !AreAllOperationSelected() && !Record.DontShowMasteredOperationsPopup;

    public bool AreAllSelectedOperationsMastered() => Types.All(IsSelectedOperationTypeMastered);

    public bool AreAllOperationSelected() => Types.All(t => (Record.SelectedOperationTypeFlags & t) != 0);

    /// <summary>A type that is not selected counts as mastered; a selected one when its saved mastery says so.</summary>
    public bool IsSelectedOperationTypeMastered(OperationType type) =>
        (Record.SelectedOperationTypeFlags & type) == 0 || Record.GetMasterCountDataFor(type).HasBeenMastered;
}
