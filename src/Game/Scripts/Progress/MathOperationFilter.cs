using System.Numerics;
using System.Text.Json.Serialization;

namespace MathRace.Progress;

/// <summary>The shares, in percent, of easy, medium and hard operations that one operation type draws. Not normalised.</summary>
public sealed class DifficultyRatios
{
    [JsonPropertyName("EasyRatio")] public int EasyRatio { get; set; } = 33;
    [JsonPropertyName("MediumRatio")] public int MediumRatio { get; set; } = 33;
    [JsonPropertyName("HardRatio")] public int HardRatio { get; set; } = 34;

    /// <summary>A new list [Easy, Medium, Hard], indexed by <see cref="SimplifiedOperationDifficulty"/>.</summary>
    [JsonIgnore]
    public List<int> RatioList => new() { EasyRatio, MediumRatio, HardRatio };

    /// <summary>The ratio of one band, without allocating.</summary>
    public int GetRatio(SimplifiedOperationDifficulty band) => band switch
    {
        SimplifiedOperationDifficulty.Easy => EasyRatio,
        SimplifiedOperationDifficulty.Medium => MediumRatio,
        _ => HardRatio,
    };
}

/// <summary>
/// The player's choice of which operations a race may ask: operation types, number tables and hidden terms, with
/// the difficulty shares of each type. A plain mutable object owned by whoever made it.
/// </summary>
public sealed class MathOperationFilter
{
    // Declared first: static fields initialise in order and Everything needs these.
    private static readonly OperationType[] s_singleTypes =
        { OperationType.Addition, OperationType.Substraction, OperationType.Multiplication, OperationType.Division };

    private static readonly List<int> _allTables = Enumerable.Range(1, 12).ToList();

    /// <summary>Everything: all types, all hidden terms, tables 1 to 12. Read it, never change it.</summary>
    public static readonly MathOperationFilter Everything = MakeEverything();

    private OperationType _operationTypeFilter = OperationType.None;
    private readonly List<int> _tableFilter = new();
    private MissingEntry _missingEntryFilter = MissingEntry.None;

    public Dictionary<OperationType, DifficultyRatios> DifficultyRatios = DefaultRatios();

    /// <summary>The four single types in drawing order.</summary>
    public static ReadOnlySpan<OperationType> SingleTypes => s_singleTypes;

    private static MathOperationFilter MakeEverything()
    {
        var filter = new MathOperationFilter();
        filter.AddOperationType(OperationType.All);
        filter.AddMissingEntry(MissingEntry.All);
        filter.AddAllNumberTables();
        return filter;
    }

    private static Dictionary<OperationType, DifficultyRatios> DefaultRatios()
    {
        var map = new Dictionary<OperationType, DifficultyRatios>();
        AddDefaults(map);
        return map;
    }

    private static void AddDefaults(Dictionary<OperationType, DifficultyRatios> map)
    {
        foreach (var type in s_singleTypes) map[type] = new DifficultyRatios();
    }

    /// <summary>How many of the four single type bits are set.</summary>
    public int NumberOfOperationType => BitOperations.PopCount((uint)(_operationTypeFilter & (OperationType)0xF));

    public bool ContainsOperationType(OperationType type) => (_operationTypeFilter & type) != 0;
    public void AddOperationType(OperationType type) => _operationTypeFilter |= type;
    public void RemoveOperationType(OperationType type) => _operationTypeFilter &= ~type;
    public OperationType GetOperationTypeFilter() => _operationTypeFilter;

    /// <summary>Appends a table, even when it is already there.</summary>
    public void AddNumberTable(int number) => _tableFilter.Add(number);

    /// <summary>Removes the first occurrence of a table.</summary>
    public void RemoveNumberTable(int number) => _tableFilter.Remove(number);

    public void AddAllNumberTables()
    {
        _tableFilter.Clear();
        _tableFilter.AddRange(_allTables);
    }

    /// <summary>The filter's own table list (not a copy).</summary>
    public List<int> GetTableFilter() => _tableFilter;

    public void AddMissingEntry(MissingEntry entry) => _missingEntryFilter |= entry;
    public void RemoveMissingEntry(MissingEntry entry) => _missingEntryFilter &= ~entry;
    public MissingEntry GetMissingEntryFilter() => _missingEntryFilter;

    /// <summary>Empties the map held so far, then holds the caller's map itself (not a copy).</summary>
    public void AddDifficultyRatios(Dictionary<OperationType, DifficultyRatios> ratios)
    {
        DifficultyRatios.Clear();
        DifficultyRatios = ratios;
    }

    /// <summary>Empties the held map and refills that same map with the four defaults.</summary>
    public void ClearDifficultyRatios()
    {
        DifficultyRatios.Clear();
        AddDefaults(DifficultyRatios);
    }

    public void ClearFilter()
    {
        _operationTypeFilter = OperationType.None;
        _tableFilter.Clear();
        _missingEntryFilter = MissingEntry.None;
        ClearDifficultyRatios();
    }

    public bool IsFilterValid() => _operationTypeFilter != OperationType.None && _missingEntryFilter != MissingEntry.None && _tableFilter.Count > 0;

    /// <summary>
    /// Same number of tables, every table of <paramref name="other"/> found here, same type and hidden-term flags.
    /// The difficulty ratios are not compared.
    /// </summary>
    public bool IsEqual(MathOperationFilter other)
    {
        if (_tableFilter.Count != other._tableFilter.Count) return false;
        foreach (var table in other._tableFilter)
            if (!_tableFilter.Contains(table)) return false;
        return _operationTypeFilter == other._operationTypeFilter && _missingEntryFilter == other._missingEntryFilter;
    }
}
