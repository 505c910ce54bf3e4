using MathRace.BrevantaSDK;
using MathRace.Engine.Util;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// Decides which operation the player is asked next. Quick play and multiplayer draw, without replacement, from a
/// pool built by the filter's difficulty ratios and refilled when it runs dry; story draws, with replacement, at the
/// current adaptive difficulty; quick play first asks again the operations missed in the previous race with an
/// equal filter. Online, every client prepares with the same filter and seed text and so draws the same sequence.
/// Static state for the whole run; main thread only.
/// </summary>
public static class MathOperationManager
{
    private static MathOperationProvider? _provider;
    private static Dictionary<OperationDifficulty, List<MathOperation>>? _filteredOperations;
    private static List<MathOperation>? _allOperationsAsList;
    private static List<MathOperation>? _operationsToUse;
    private static OperationDifficulty _currentDifficulty = OperationDifficulty.Easy1;
    private static SeededRandom _random = new(Environment.TickCount);
    private static readonly List<MathOperation> _failedOperationsToShow = new();

    // The ratio draw's work lists, kept to spare allocations between preparations.
    private static readonly List<MathOperation> s_candidates = new();
    private static readonly List<MathOperation>[] s_buckets = { new(), new(), new() };

    /// <summary>The filter in force; set only here.</summary>
    public static MathOperationFilter? CurrentMathOperationFilter { get; private set; }

    /// <summary>Every playable operation, built on first read and kept.</summary>
    public static List<MathOperation> AllOperationsAsList => _allOperationsAsList ??= GetAllOperationsAsList();

    /// <summary>The draw pool of quick play and multiplayer.</summary>
    public static List<MathOperation>? OperationsToUse => _operationsToUse;

    /// <summary>The missed operations still to ask first.</summary>
    public static IReadOnlyList<MathOperation> FailedOperationsToShow => _failedOperationsToShow;

    public static OperationDifficulty CurrentDifficulty => _currentDifficulty;

    /// <summary>Builds the provider over the content's operations, once per run; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_provider is not null) return;
        _provider = new MathOperationProvider(MathOperation.Instances);
    }

    /// <summary>Prepares the next race's draw with a filter and, online, the room's seed text.</summary>
    public static void PrepareMathOperationsWithFilter(MathOperationFilter filter, string? seed = null)
    {
        Initialize();
        if (CurrentMathOperationFilter is null || GameInfoManager.CurrentGameEnvironment != GameEnvironment.QUICKPLAY ||
            !CurrentMathOperationFilter.IsEqual(filter))
        {
            CurrentMathOperationFilter = filter;
            _failedOperationsToShow.Clear();
        }

        _operationsToUse?.Clear();
        _filteredOperations = _provider!.GetMathOperationsFromFilter(filter);
        _operationsToUse = GetFilteredOperationsAsList();

        if (seed is not null) _random = new SeededRandom(SeededRandom.SeedHash(seed));

        if (GameInfoManager.CurrentGameEnvironment != GameEnvironment.STORY) ApplyDifficultyRatios(filter);
    }

    public static void PrepareOperationsWithNewSeed(string seed) =>
        PrepareMathOperationsWithFilter(CurrentMathOperationFilter ?? MathOperationFilter.Everything, seed);

    /// <summary>The next operation; none only when the content holds no playable operation at all.</summary>
    public static MathOperation? GetMathOperation()
    {
        if (ShowLastFailedOperations(out var missed)) return missed;

        if (GameInfoManager.CurrentGameEnvironment != GameEnvironment.STORY)
        {
            if (_operationsToUse is null || _operationsToUse.Count == 0)
                PrepareMathOperationsWithFilter(CurrentMathOperationFilter ?? MathOperationFilter.Everything);
            var pool = _operationsToUse!;
            if (pool.Count == 0) return Fallback("The operation filter selects no operation. Returning operation at index 0.");
            var index = _random.Next(pool.Count);
            var operation = pool[index];
            pool.RemoveAt(index);
            return operation;
        }

        if (_filteredOperations is null) return Fallback("FilteredOperations have not been properly setup. Returning operation at index 0.");
        var count = (int)OperationDifficulty.Count;
        for (var step = 0; step < count; step++)
        {
            var difficulty = (OperationDifficulty)(((int)_currentDifficulty + step) % count);
            if (_filteredOperations.TryGetValue(difficulty, out var list) && list.Count > 0)
                return list[_random.Next(list.Count)];
        }
        return Fallback("The operation filter selects no operation. Returning operation at index 0.");
    }

    public static void SetOperationDifficulty(OperationDifficulty difficulty) => _currentDifficulty = difficulty;

    /// <summary>Keeps the race's missed operations to ask first next time (quick play only).</summary>
    public static void FillFailedOperationsList(IEnumerable<MathOperation> operations)
    {
        var copy = operations.ToList();
        _failedOperationsToShow.Clear();
        if (GameInfoManager.CurrentGameEnvironment == GameEnvironment.QUICKPLAY) _failedOperationsToShow.AddRange(copy);
    }

    public static void ClearFailedOperationsList() => _failedOperationsToShow.Clear();

    /// <summary>Any playable operation, drawn with the engine's global random generator so that a race's seeded sequence is untouched.</summary>
    public static MathOperation? GetRandomMathOperation()
    {
        var all = AllOperationsAsList;
        return all.Count == 0 ? null : all[GlobalRandom.Range(0, all.Count)];
    }

    /// <summary>The flattened lists of a grouped map, in key order.</summary>
    public static List<MathOperation> OperationsToList(Dictionary<OperationDifficulty, List<MathOperation>> grouped)
    {
        var list = new List<MathOperation>();
        foreach (var (_, operations) in grouped) list.AddRange(operations);
        return list;
    }

    public static List<MathOperation> GetFilteredOperationsAsList() =>
        _filteredOperations is null ? new List<MathOperation>() : OperationsToList(_filteredOperations);

    public static List<MathOperation> GetAllOperationsAsList()
    {
        Initialize();
        return OperationsToList(_provider!.GetMathOperationsFromFilter(MathOperationFilter.Everything));
    }

    private static bool ShowLastFailedOperations(out MathOperation? operation)
    {
        operation = null;
        if (_failedOperationsToShow.Count == 0 || GameInfoManager.CurrentGameEnvironment == GameEnvironment.MULTIPLAYER) return false;
        if (!Prefs.Instance.GetBool(Constants.KEY_SHOWMISSEDOPERATIONS, true)) return false;
        operation = _failedOperationsToShow[0];
        _failedOperationsToShow.RemoveAt(0);
        _operationsToUse?.Remove(operation);
        return true;
    }

    /// <summary>Turns the pool into the ratio draw: for each type of the filter, a share of each difficulty band.</summary>
    private static void ApplyDifficultyRatios(MathOperationFilter filter)
    {
        var pool = _operationsToUse!;
        s_candidates.Clear();
        s_candidates.AddRange(pool);
        pool.Clear();
        var typeCount = filter.NumberOfOperationType;
        if (typeCount == 0) return;
        var share = 100 / typeCount;
        foreach (var type in MathOperationFilter.SingleTypes)
            if (filter.ContainsOperationType(type)) FillEquationsPerDifficulty(filter, type, share, pool);
        s_candidates.Clear();
    }

    private static void FillEquationsPerDifficulty(MathOperationFilter filter, OperationType type, int share, List<MathOperation> pool)
    {
        foreach (var candidate in s_candidates)
            if (candidate.Operator!.Iv == type) s_buckets[(int)candidate.GetSimplifiedOperationDifficulty()].Add(candidate);

        if (!filter.DifficultyRatios.TryGetValue(type, out var ratios))
        {
            Logger.Error(LoggerChannels.GAME, "No difficulty ratios for " + type + " in the operation filter; using the default ratios.");
            ratios = new DifficultyRatios();
        }
        for (var band = 0; band < s_buckets.Length; band++)
        {
            var bucket = s_buckets[band];
            var toDraw = DrawCount(ratios.GetRatio((SimplifiedOperationDifficulty)band), share);
            for (var drawn = 0; drawn < toDraw && bucket.Count > 0; drawn++)
            {
                var index = _random.Next(bucket.Count);
                pool.Add(bucket[index]);
                bucket.RemoveAt(index);
            }
        }
        foreach (var bucket in s_buckets) bucket.Clear();
    }

    /// <summary>ceil(ratio ÷ 100 × share), in single precision: 33 % of 100 is 33, 15 % of 100 is 16.</summary>
    internal static int DrawCount(int ratio, int share)
    {
        var fraction = ratio / 100f;
        var count = fraction * share;
        return (int)MathF.Ceiling(count);
    }

    private static MathOperation? Fallback(string message)
    {
        Logger.Error(LoggerChannels.GAME, message);
        var all = AllOperationsAsList;
        return all.Count == 0 ? null : all[0];
    }

    /// <summary>Forgets everything: provider, pools, filter, missed list and difficulty (tests and tools).</summary>
    internal static void ResetForTests(int clockSeed = 0)
    {
        _provider = null;
        _filteredOperations = null;
        _allOperationsAsList = null;
        _operationsToUse = null;
        _currentDifficulty = OperationDifficulty.Easy1;
        _random = new SeededRandom(clockSeed);
        _failedOperationsToShow.Clear();
        CurrentMathOperationFilter = null;
    }

    /// <summary>Builds the provider from given records instead of the content (tests and tools).</summary>
    internal static void InitializeWith(IReadOnlyDictionary<string, MathOperation> operations) => _provider = new MathOperationProvider(operations);
}
