/*
 * Checks MathOperationFilter, which holds the operation types, hidden terms, number tables and
 * difficulty ratios used to select exercises. The Filter helper builds a filter through the same
 * Add methods that callers use, and the tests then compare, change or clear it. Types and hidden
 * terms are bit flags, tables are a list that may hold duplicates, and the ratio map is shared
 * with the caller who supplied it.
 */
using MathRace.Progress;
using static MathRace.Progress.OperationType;

namespace MathRace.Tests.Math;

public sealed class MathOperationFilterTests
{
    private static MathOperationFilter Filter(int[] tables, OperationType types = Addition, MissingEntry missing = MissingEntry.MissingResult)
    {
        var filter = new MathOperationFilter();
        filter.AddOperationType(types);
        filter.AddMissingEntry(missing);
        foreach (var t in tables) filter.AddNumberTable(t);
        return filter;
    }

    /// <summary>
    /// Equality needs the same count and the same values, but ignores order and how often a value
    /// occurs: {1, 1, 2} equals {1, 2, 2} because both hold three entries drawn from 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, true)]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, true)]
    [InlineData(new[] { 1, 2, 2 }, new[] { 1, 1, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, false)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 4 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void Equality_compares_table_counts_and_membership(int[] mine, int[] other, bool equal) =>
        Assert.Equal(equal, Filter(mine).IsEqual(Filter(other)));

    [Fact]
    public void Equality_compares_flags_but_not_ratios()
    {
        var a = Filter(new[] { 3 });
        var b = Filter(new[] { 3 });
        b.DifficultyRatios[Addition].EasyRatio = 90;

        Assert.True(a.IsEqual(b));
        Assert.False(a.IsEqual(Filter(new[] { 3 }, Addition | Division)));
        Assert.False(a.IsEqual(Filter(new[] { 3 }, Addition, MissingEntry.MissingLeftOperand)));
    }

    [Fact]
    public void Tables_keep_duplicates_and_remove_one_occurrence_at_a_time()
    {
        var filter = Filter(new[] { 5, 5 });
        filter.RemoveNumberTable(5);
        // Removing a table that is not in the list is silently ignored.
        filter.RemoveNumberTable(9);
        Assert.Equal(new[] { 5 }, filter.GetTableFilter());

        var filled = Filter(new[] { 3, 3 });
        // Filling replaces what was there: the two 3s do not remain as extras beside 1 to 12.
        filled.AddAllNumberTables();
        Assert.Equal(Enumerable.Range(1, 12), filled.GetTableFilter());
    }

    [Theory]
    [InlineData(OperationType.None, 0)]
    [InlineData(Addition, 1)]
    [InlineData(Addition | Division, 2)]
    [InlineData(Substraction | Multiplication | Division, 3)]
    [InlineData(All, 4)]
    public void The_number_of_operation_types_counts_the_four_single_bits(OperationType types, int count) =>
        Assert.Equal(count, Filter(new[] { 1 }, types).NumberOfOperationType);

    [Fact]
    public void Flags_are_added_and_removed_bitwise()
    {
        var filter = new MathOperationFilter();
        Assert.False(filter.IsFilterValid());
        Assert.True(MathOperationFilter.Everything.IsFilterValid());

        filter.AddMissingEntry(MissingEntry.MissingResult);
        Assert.Equal(MissingEntry.MissingResult, filter.GetMissingEntryFilter());
        filter.AddOperationType(Addition | Division);
        // One shared bit is enough: Division is set and Multiplication is not, yet the answer is
        // true.
        Assert.True(filter.ContainsOperationType(Division | Multiplication));
        filter.RemoveOperationType(All);
        Assert.Equal(OperationType.None, filter.GetOperationTypeFilter());
    }

    [Fact]
    public void The_filter_holds_the_callers_ratio_map_and_clearing_refills_that_map()
    {
        var filter = Filter(new[] { 1 });
        // The map starts with Addition alone and uneven ratios, so a refill is visible in both its
        // keys and its values.
        var own = new Dictionary<OperationType, DifficultyRatios> { [Addition] = new() { EasyRatio = 80, MediumRatio = 20, HardRatio = 0 } };

        filter.AddDifficultyRatios(own);
        Assert.Same(own, filter.DifficultyRatios);

        filter.ClearFilter();

        // Clearing writes into the caller's own dictionary, so anyone else holding it sees four
        // entries of 33, 33 and 34, which add up to 100.
        Assert.Same(own, filter.DifficultyRatios);
        Assert.Equal(new[] { Addition, Substraction, Multiplication, Division }, own.Keys);
        Assert.All(own.Values, r => Assert.Equal(new[] { 33, 33, 34 }, r.RatioList));
        Assert.False(filter.IsFilterValid());
    }
}
