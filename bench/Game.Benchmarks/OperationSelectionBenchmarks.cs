/*
 * Measures the operation content on its way from pages to a drawn question. Setup fills a page
 * store, parses it once into shared records and prepares a quick-play pool. The benchmarks then
 * repeat single stages of that path. The content, the manager and the game infos are static state
 * shared by the benchmarks, so a benchmark that changes the pool or the environment for a draw
 * puts it back before returning.
 */
using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Race;
using MathRace.Tests.Content;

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
        foreach (var page in ContentFixtures.FullOperationPages()) _store.AddPage(MathOperation.CONTENT_KEY, page);
        ContentSource.Pages = _store;
        // Dropped after the new store is in place, so that the read of Instances below parses
        // these pages and not records cached earlier.
        MathOperation.ResetContentForTests();
        _records = MathOperation.Instances;
        // 12 tables × 4 operations × 3 hidden terms give 144 combinations, with 12 records each:
        // 1,728. Any other count stops the run, since the figures would describe a different load.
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

    [Benchmark(Description = "Parse 1,728 records from 9 content pages already in memory")]
    public int ParseContentPagesInMemory()
    {
        // Without this reset, Instances would hand back the records already parsed and the
        // benchmark would time a lookup.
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
        // Drawing takes the operation out of the pool. Adding it back keeps the pool the same size
        // however many times the benchmark runs.
        var operation = MathOperationManager.GetMathOperation()!;
        MathOperationManager.OperationsToUse!.Add(operation);
        return operation;
    }

    [Benchmark(Description = "Draw one story operation")]
    public MathOperation DrawStoryOperation()
    {
        // The environment selects how the manager draws. It is set back to quick play afterwards
        // because the quick-play draw relies on the value left by Setup.
        GameInfoManager.SetGameEnvironment(GameEnvironment.STORY);
        var operation = MathOperationManager.GetMathOperation()!;
        GameInfoManager.SetGameEnvironment(GameEnvironment.QUICKPLAY);
        return operation;
    }
}
