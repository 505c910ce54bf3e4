/*
 * Feeds the embedded seed operations to a fresh page store in server-sized pages, then reads them
 * back through the game's provider and filter to prove that none is lost, logged as an error or
 * filed under the wrong level. MathOperation, ContentSource and Logger hold static state, so
 * Dispose resets all three after the run.
 */
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Services.Content;
using static MathRace.Tests.Content.ContentFixtures;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>The seed content the local services serve, read through the game's own content model and math core.</summary>
public sealed class SeedContentTests : IDisposable
{
    private readonly ContentPageStore _store = FreshContent();

    public void Dispose()
    {
        MathOperation.ResetContentForTests();
        ContentSource.Pages = null;
        Logger.ResetForTests();
    }

    /// <summary>The schema's pages exactly as the content server writes them: 200 items a page.</summary>
    private void AddServedPages(string schema)
    {
        var items = ContentStore.LoadEmbedded().Schema(schema)!;
        // Every page states the full item count next to its own slice. With the 1728 operations
        // expected below that makes nine pages, the last holding 128.
        for (var skip = 0; skip < items.Count; skip += 200)
            _store.AddPage(schema, ContentFilter.PageJson(items.Count, items.Skip(skip).Take(200)));
    }

    [Fact]
    public void Every_seed_operation_reads_and_passes_the_games_check_at_every_level_of_every_type()
    {
        AddServedPages(MathOperation.CONTENT_KEY);

        var provider = new MathOperationProvider(MathOperation.Instances);

        // Nine levels of 48 operations make 432 for a type, and 1728 is four times that.
        Assert.Equal(1728, MathOperation.Instances.Count);
        Assert.Equal(1728, provider.Cache.GetAllOperations().Count);
        Assert.DoesNotContain(Logger.GetLogs(), l => l.LogLevel == LogLevel.LOG_ERROR);
        foreach (var type in MathOperationFilter.SingleTypes)
        {
            var filter = new MathOperationFilter();
            filter.AddOperationType(type);
            filter.AddMissingEntry(MissingEntry.All);
            filter.AddAllNumberTables();
            var levels = provider.GetMathOperationsFromFilter(filter);
            // Both sides are sorted because the order of dictionary keys is not under test;
            // exactly the levels 0 to 8 must exist.
            Assert.Equal(Enumerable.Range(0, 9).Select(l => (OperationDifficulty)l).Order(), levels.Keys.Order());
            foreach (var (level, ops) in levels)
            {
                Assert.Equal(48, ops.Count);
                // The hidden term sets the sub-level: result 1, right operand 2, left operand 3.
                var hidden = ((int)level % 3) switch { 0 => MissingEntry.MissingResult, 1 => MissingEntry.MissingRightOperand, _ => MissingEntry.MissingLeftOperand };
                // Level 5, for example, gives 5 % 3 = 2, so all 48 of its operations must hide the
                // left operand.
                Assert.All(ops, op => Assert.Equal(hidden, op.MissingValue!.Iv));
            }
        }
    }
}
