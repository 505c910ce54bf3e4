using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>The content's rules of the adaptive difficulty (one record, "difficultyprogressionrules").</summary>
public sealed class DifficultyProgressionRules : SingleInstanceCMSData<DifficultyProgressionRules>
{
    public const string CONTENT_KEY = "difficultyprogressionrules";
    public const int DEFAULT_INCREASE = 3, DEFAULT_DECREASE = 2, DEFAULT_MASTER = 15;

    public override string CDNKey => CONTENT_KEY;

    /// <summary>Correct answers in a row that raise the difficulty one level.</summary>
    [JsonPropertyName("IncreaseDifficultyRequirement")] public IvTemplate<int>? IncreaseDifficultyRequirement { get; set; }
    /// <summary>Wrong answers in a row that lower it one level.</summary>
    [JsonPropertyName("DecreaseDifficultyRequirement")] public IvTemplate<int>? DecreaseDifficultyRequirement { get; set; }
    /// <summary>Counted correct answers of one type that make it mastered.</summary>
    [JsonPropertyName("MasterOperationRequirement")] public IvTemplate<int>? MasterOperationRequirement { get; set; }

    private static bool s_warned;

    /// <summary>The three rule values: the content's, or the built-in defaults (3, 2, 15) where it has none.</summary>
    public static (int Increase, int Decrease, int Master) Current
    {
        get
        {
            var rules = Instance;
            if (rules is null && !s_warned)
            {
                s_warned = true;
                EngineLog.Warning("No difficulty progression rules in the content; the built-in rules are used (" +
                                  DEFAULT_INCREASE + " up, " + DEFAULT_DECREASE + " down, " + DEFAULT_MASTER + " to master).");
            }
            return (Positive(rules?.IncreaseDifficultyRequirement, DEFAULT_INCREASE),
                    Positive(rules?.DecreaseDifficultyRequirement, DEFAULT_DECREASE),
                    Positive(rules?.MasterOperationRequirement, DEFAULT_MASTER));
        }
    }

    private static int Positive(IvTemplate<int>? value, int fallback) => value is { Iv: > 0 } v ? v.Iv : fallback;

    internal static void ResetForTests()
    {
        ResetContent();
        s_warned = false;
    }
}

/// <summary>
/// One save slot's adaptive difficulty in this run: the level, the answers in a row and the mastery counts (copied
/// from the slot's record, written back by <see cref="ProgressionEntry.SaveDifficultyProgression"/>).
/// </summary>
public sealed class DifficultyProgress
{
    private OperationDifficulty _currentDifficulty;
    private int _succeededOperationCount;
    private int _failedOperationCount;
    private MasterCountData _additionMasterCount;
    private MasterCountData _substractionMasterCount;
    private MasterCountData _multiplicationMasterCount;
    private MasterCountData _divisionMasterCount;

    public DifficultyProgress(OperationDifficulty difficulty, MasterCountData addition = default, MasterCountData substraction = default,
        MasterCountData multiplication = default, MasterCountData division = default)
    {
        _currentDifficulty = difficulty is < OperationDifficulty.Easy1 or > OperationDifficulty.Hard3 ? OperationDifficulty.Easy1 : difficulty;
        _additionMasterCount = addition;
        _substractionMasterCount = substraction;
        _multiplicationMasterCount = multiplication;
        _divisionMasterCount = division;
    }

    public OperationDifficulty CurrentDifficulty => _currentDifficulty;
    public int SucceededOperationCount => _succeededOperationCount;
    public int FailedOperationCount => _failedOperationCount;
    public MasterCountData AdditionMasterCount => _additionMasterCount;
    public MasterCountData SubstractionMasterCount => _substractionMasterCount;
    public MasterCountData MultiplicationMasterCount => _multiplicationMasterCount;
    public MasterCountData DivisionMasterCount => _divisionMasterCount;

    /// <summary>Applies one story answer; returns the difficulty for the next operation.</summary>
    public OperationDifficulty UpdateDifficulty(MathOperation operation, bool succeeded)
    {
        var rules = DifficultyProgressionRules.Current;
        if (succeeded)
        {
            if (_currentDifficulty >= OperationDifficulty.Medium2) CountTowardsMastery(operation.Operator?.Iv ?? OperationType.None, rules.Master);
            IncrementSucceededOperationCount(rules.Increase);
        }
        else
        {
            IncrementFailedOperationCount(rules.Decrease);
        }
        return _currentDifficulty;
    }

    private void CountTowardsMastery(OperationType type, int requirement)
    {
        ref var count = ref _additionMasterCount;
        switch (type)
        {
            case OperationType.Addition: break;
            case OperationType.Substraction: count = ref _substractionMasterCount; break;
            case OperationType.Multiplication: count = ref _multiplicationMasterCount; break;
            case OperationType.Division: count = ref _divisionMasterCount; break;
            case OperationType.All:
                EngineLog.Error("OperationType.All is not supported when upgrading master counters.");
                return;
            default:
                EngineLog.Error("An unknown OperationType was caught.");
                return;
        }
        count.Count++;
        if (count.Count >= requirement) count.HasBeenMastered = true;
    }

    public void IncrementSucceededOperationCount() => IncrementSucceededOperationCount(DifficultyProgressionRules.Current.Increase);

    public void IncrementFailedOperationCount() => IncrementFailedOperationCount(DifficultyProgressionRules.Current.Decrease);

    private void IncrementSucceededOperationCount(int requirement)
    {
        _succeededOperationCount++;
        _failedOperationCount = 0;
        if (_succeededOperationCount >= requirement) IncreaseDifficulty();
    }

    private void IncrementFailedOperationCount(int requirement)
    {
        _succeededOperationCount = 0;
        _failedOperationCount++;
        if (_failedOperationCount >= requirement) DecreaseDifficulty();
    }

    /// <summary>One level up (not past Hard3); the correct answers in a row start again.</summary>
    public void IncreaseDifficulty()
    {
        _succeededOperationCount = 0;
        if (_currentDifficulty < OperationDifficulty.Hard3) _currentDifficulty++;
    }

    /// <summary>One level down (not below Easy1); the wrong answers in a row start again.</summary>
    public void DecreaseDifficulty()
    {
        _failedOperationCount = 0;
        if (_currentDifficulty > OperationDifficulty.Easy1) _currentDifficulty--;
    }
}
