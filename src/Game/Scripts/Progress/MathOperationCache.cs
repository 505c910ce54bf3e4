using MathRace.Engine;

namespace MathRace.Progress;

/// <summary>
/// The playable records: those that pass the arithmetic check, in the map's order. A record that lacks a field,
/// has an operator outside the four single types or a hidden term that is not one of the three single values is
/// logged and left out, so one bad record never stops the game.
/// </summary>
public sealed class MathOperationCache
{
    private readonly List<MathOperation> _operations = new();

    public MathOperationCache(IReadOnlyDictionary<string, MathOperation> operations)
    {
        var validator = new MathOperationDataValidator();
        foreach (var (_, operation) in operations)
        {
            if (!operation.IsComplete)
            {
                Log.Error(operation + "lacks one of its fields (" + operation.Id + "). Please correct the data in the CMS.");
                continue;
            }
            if (operation.MissingValue!.Iv is not (MissingEntry.MissingLeftOperand or MissingEntry.MissingRightOperand or MissingEntry.MissingResult))
            {
                Log.Error(operation + "has an undefined MissingEntry.");
                continue;
            }
            try
            {
                if (validator.ValidateMathOperationData(operation)) _operations.Add(operation);
            }
            catch (NotSupportedException e)
            {
                Log.Error(e.Message);
            }
        }
    }

    /// <summary>The cache's own list (not a copy).</summary>
    public List<MathOperation> GetAllOperations() => _operations;
}

/// <summary>Returns the playable records that match a filter, grouped by difficulty.</summary>
public sealed class MathOperationProvider
{
    private readonly MathOperationCache _cache;

    public MathOperationProvider(IReadOnlyDictionary<string, MathOperation> operations) => _cache = new MathOperationCache(operations);

    public MathOperationCache Cache => _cache;

    /// <summary>
    /// A new map, owned by the caller, with an entry only for the difficulties met, in the order first met; each
    /// list keeps the cache's order.
    /// </summary>
    public Dictionary<OperationDifficulty, List<MathOperation>> GetMathOperationsFromFilter(MathOperationFilter filter)
    {
        var result = new Dictionary<OperationDifficulty, List<MathOperation>>();
        foreach (var operation in _cache.GetAllOperations())
        {
            if (!operation.Match(filter)) continue;
            var difficulty = operation.Difficulty!.Iv;
            if (!result.TryGetValue(difficulty, out var list)) result[difficulty] = list = new List<MathOperation>();
            list.Add(operation);
        }
        return result;
    }
}
