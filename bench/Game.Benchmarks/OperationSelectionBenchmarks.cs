using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Benchmarks;

/// <summary>
/// The math core's hot paths over a full content of 1,728 operations (tables 1 to 12, four operations, three
/// hidden terms): reading the content pages into records, building the validated cache and provider, preparing a
/// quick-play pool, and drawing one operation (which must not allocate).
/// </summary>
[MemoryDiagnoser]
public class OperationSelectionBenchmarks
{
    private ContentPageStore _store = null!;
    private IReadOnlyDictionary<string, MathOperation> _records = null!;
    private MathOperationFilter _quickPlayFilter = null!;

    [GlobalSetup]
    public void Setup()
    {
        MathRace.Engine.Log.SetConsole(false);
        _store = new ContentPageStore();
        foreach (var page in ContentPages.FullOperationSet()) _store.AddPage(MathOperation.CONTENT_KEY, page);
        ContentSource.Pages = _store;
        MathOperation.ResetContentForTests();
        _records = MathOperation.Instances;
        if (_records.Count != 1728) throw new InvalidOperationException("expected 1,728 records, got " + _records.Count);

        _quickPlayFilter = new MathOperationFilter();
        _quickPlayFilter.AddOperationType(OperationType.All);
        _quickPlayFilter.AddMissingEntry(MissingEntry.All);
        _quickPlayFilter.AddAllNumberTables();

        MathOperationManager.ResetForTests(clockSeed: 1);
        MathOperationManager.InitializeWith(_records);
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);
        MathOperationManager.PrepareMathOperationsWithFilter(_quickPlayFilter, "bench");
    }

    [Benchmark(Description = "Read 1,728 records from 9 content pages")]
    public int ReadContentPages()
    {
        MathOperation.ResetContentForTests();
        return MathOperation.Instances.Count;
    }

    [Benchmark(Description = "Build cache and provider from 1,728 records")]
    public MathOperationProvider BuildCacheAndProvider() => new(_records);

    [Benchmark(Description = "Prepare a quick-play pool (all types, tables 1-12)")]
    public int PrepareQuickPlayPool()
    {
        MathOperationManager.PrepareMathOperationsWithFilter(_quickPlayFilter);
        return MathOperationManager.OperationsToUse!.Count;
    }

    [Benchmark(Description = "Draw one quick-play operation (put back after)")]
    public MathOperation DrawQuickPlayOperation()
    {
        var operation = MathOperationManager.GetMathOperation()!;
        MathOperationManager.OperationsToUse!.Add(operation);
        return operation;
    }

    [Benchmark(Description = "Draw one story operation")]
    public MathOperation DrawStoryOperation()
    {
        GameInfoManager.SetGameEnvironment(GameEnvironment.STORY);
        var operation = MathOperationManager.GetMathOperation()!;
        GameInfoManager.SetGameEnvironment(GameEnvironment.QUICKPLAY);
        return operation;
    }
}

/// <summary>Content pages as the content server sends them: compact JSON, 200 items a page.</summary>
internal static class ContentPages
{
    public static List<string> FullOperationSet()
    {
        var items = new List<string>();
        string[] missing = { "MissingLeftOperand", "MissingRightOperand", "MissingResult" };
        for (var a = 1; a <= 12; a++)
        for (var b = 1; b <= 12; b++)
        foreach (var m in missing)
        {
            var difficulty = ((OperationDifficulty)((a + b) * 9 / 25)).ToString();
            items.Add(Item($"add-{a}-{b}-{m}", a, "Addition", b, a + b, m, difficulty));
            items.Add(Item($"sub-{a}-{b}-{m}", a + b, "Substraction", b, a, m, difficulty));
            items.Add(Item($"mul-{a}-{b}-{m}", a, "Multiplication", b, a * b, m, difficulty));
            items.Add(Item($"div-{a}-{b}-{m}", a * b, "Division", b, a, m, difficulty));
        }
        var pages = new List<string>();
        for (var i = 0; i < items.Count; i += 200)
            pages.Add("{\"total\":" + items.Count + ",\"items\":[" + string.Join(",", items.Skip(i).Take(200)) + "]}");
        return pages;
    }

    private static string Item(string id, int left, string op, int right, int result, string missing, string difficulty) =>
        "{\"id\":\"" + id + "\",\"data\":{\"LeftOperand\":{\"iv\":" + left + "},\"OperationType\":{\"iv\":\"" + op +
        "\"},\"RightOperand\":{\"iv\":" + right + "},\"Result\":{\"iv\":" + result + "},\"MissingEntry\":{\"iv\":\"" + missing +
        "\"},\"Difficulty\":{\"iv\":\"" + difficulty + "\"}}}";
}
