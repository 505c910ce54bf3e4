/*
 * Checks that math questions are chosen repeatably: the seeded generator and its hash, the number
 * of questions each type and difficulty contributes, and the draw that follows. Tests load
 * operation content, set the game mode and environment, prepare a pool from a filter and optional
 * seed, then read questions one by one and compare ids. The manager, game info, preferences,
 * content source and logger are static, so the constructor puts them in a known state and Dispose
 * resets them. The order matters: content must be initialized and the environment set before a
 * pool is prepared, because the environment decides how seeds and missed questions are treated.
 */
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Race;
using MathRace.Tests.Content;
using static MathRace.Progress.OperationType;
using static MathRace.Tests.Content.ContentFixtures;

namespace MathRace.Tests.Math;

using Logger = MathRace.BrevantaSDK.Logger;
using Prefs = MathRace.QLFramework.Prefs;

/// <summary>Preferences kept in memory only.</summary>
internal sealed class MemoryPrefs : Prefs
{
    /// <summary>
    /// Holds each value as text whatever its type, so a key must be read back with the type it was
    /// written with. For example, SetBool stores "True", which GetBool parses but GetInt rejects
    /// with a FormatException. A missing key gives the caller's default and never throws.
    /// </summary>
    private readonly Dictionary<string, string> _values = new();
    /// <summary>
    /// Nothing to write out: the dictionary is the only storage, so the forceSave arguments below
    /// have no effect and Reload has nothing to read.
    /// </summary>
    protected override void SpecificSave() { }
    public override void DeleteAll() => _values.Clear();
    public override void DeleteKey(string key) => _values.Remove(key);
    public override float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) ? float.Parse(v) : defaultValue;
    public override int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? int.Parse(v) : defaultValue;
    public override long GetLong(string key, long defaultValue = 0) => _values.TryGetValue(key, out var v) ? long.Parse(v) : defaultValue;
    public override string? GetString(string key, string? defaultValue = null) => _values.GetValueOrDefault(key, defaultValue!);
    public override bool GetBool(string key, bool defaultValue = false) => _values.TryGetValue(key, out var v) ? bool.Parse(v) : defaultValue;
    public override bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// Writing and reading both use the current culture, so a float survives the round trip only
    /// while the culture stays the same between the two calls.
    /// </summary>
    public override void SetFloat(string key, float value, bool forceSave = true) => _values[key] = value.ToString();
    public override void SetInt(string key, int value, bool forceSave = true) => _values[key] = value.ToString();
    public override void SetLong(string key, long value, bool forceSave = true) => _values[key] = value.ToString();
    public override void SetString(string key, string value, bool forceSave = true) => _values[key] = value;
    public override void SetBool(string key, bool value, bool forceSave = true) => _values[key] = value.ToString();
    /// <summary>
    /// Hands out the live key collection, not a snapshot, so adding a key while a caller enumerates
    /// it makes the enumeration throw.
    /// </summary>
    public override IEnumerable<string> GetKeys() => _values.Keys;
    public override void Reload() { }
}

public sealed class SeededRandomTests
{
    /// <summary>
    /// Pins the hash that turns a text seed into a number. Clients of one room share only the text,
    /// so a change in any of these values would give them different questions.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("A", 372029405)]
    [InlineData("AB", -331290873)]
    [InlineData("room1", 1958046860)]
    [InlineData("ABCD1234", -1621037442)]
    public void The_seed_hash_is_fixed(string seed, int hash) => Assert.Equal(hash, SeededRandom.SeedHash(seed));

    [Fact]
    public void The_generator_gives_the_published_sequence()
    {
        var values = new SeededRandom(371857150);
        Assert.Equal(new[] { 318834313, 1527515577, 1699182762, 887582321, 1419174879 }, Enumerable.Range(0, 5).Select(_ => values.Next()));

        // A second generator with the same seed is needed because the first has already advanced
        // five steps. The bounded draws follow from the raw ones scaled to the limit and cut down:
        // 318834313 / 2147483647 * 100 is about 14.85, giving 14, and 1527515577 gives 71 in the
        // same way.
        var draws = new SeededRandom(371857150);
        Assert.Equal(new[] { 14, 71, 79, 41, 66, 34, 50, 67, 60, 50 }, Enumerable.Range(0, 10).Select(_ => draws.Next(100)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1958046860)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Negative_seeds_count_as_their_absolute_value_and_the_sequence_matches_the_classic_one(int seed)
    {
        // Three generators advance in step, one draw each per loop. The framework's Random keeps
        // its older algorithm when it is given a seed, which makes it a usable reference for the
        // expected sequence.
        var ours = new SeededRandom(seed);
        var classic = new Random(seed);
        // int.MinValue has no positive counterpart in an int, and negating it would give the same
        // number back. It is therefore paired with int.MaxValue, the value both generators are
        // expected to use in its place.
        var mirrored = new SeededRandom(seed == int.MinValue ? int.MaxValue : -seed);

        for (var i = 0; i < 2000; i++)
        {
            var value = ours.Next();
            Assert.Equal(classic.Next(), value);
            Assert.Equal(mirrored.Next(), value);
        }
    }

    /// <summary>
    /// The ratio is a difficulty's percentage and the share is what one operation type gets: 100
    /// alone, 50 for two types, 33 for three, 25 for four. 33 with 50 gives 16.5, rounded up to 17.
    /// The odd rows come from float error: 0.15f * 100 lands just above 15 and rounds up to 16,
    /// while 0.4f * 100 rounds to exactly 40. Computing in double or in another order would change
    /// these counts.
    /// </summary>
    [Theory]
    [InlineData(33, 100, 33)]
    [InlineData(34, 100, 34)]
    [InlineData(33, 50, 17)]
    [InlineData(34, 50, 17)]
    [InlineData(33, 33, 11)]
    [InlineData(34, 33, 12)]
    [InlineData(33, 25, 9)]
    [InlineData(34, 25, 9)]
    [InlineData(15, 100, 16)]
    [InlineData(30, 100, 31)]
    [InlineData(60, 100, 61)]
    [InlineData(40, 100, 40)]
    [InlineData(20, 100, 20)]
    [InlineData(0, 100, 0)]
    [InlineData(100, 100, 100)]
    public void Draw_counts_round_up_in_single_precision(int ratio, int share, int count) =>
        Assert.Equal(count, MathOperationManager.DrawCount(ratio, share));
}

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the constructor and Dispose
/// bracket every case.
/// </summary>
public sealed class OperationSelectionTests : IDisposable
{
    private readonly ContentPageStore _store = FreshContent();
    private readonly MemoryPrefs _prefs = new();

    public OperationSelectionTests()
    {
        // The manager reads its options through this static instance, so a test can switch one by
        // writing to _prefs. The fixed clock seed takes the real clock out of preparations that
        // pass no seed.
        Prefs.Instance = _prefs;
        MathOperationManager.ResetForTests(clockSeed: 12345);
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
    }

    public void Dispose()
    {
        MathOperationManager.ResetForTests();
        // Operation content is built once and kept, as the last test shows, so it must be dropped
        // here or the next test would draw from this one's pages.
        MathOperation.ResetContentForTests();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        Prefs.Instance = null!;
        ContentSource.Pages = null;
        Logger.ResetForTests();
    }

    /// <summary>
    /// Pages must be in the store before Initialize, since the content is read only once and pages
    /// added later are ignored.
    /// </summary>
    private void UseFullContent()
    {
        foreach (var page in FullOperationPages()) _store.AddPage("mathoperation", page);
        MathOperationManager.Initialize();
    }

    private void UseContent(IEnumerable<string> items)
    {
        _store.AddPage("mathoperation", Page(0, items));
        MathOperationManager.Initialize();
    }

    /// <summary>
    /// Allows all question formats, leaving type and table as the only limits. The types argument
    /// is a set of flags, so several types can be passed combined, and None gives a filter that
    /// selects nothing.
    /// </summary>
    private static MathOperationFilter Filter(OperationType types, params int[] tables)
    {
        var filter = new MathOperationFilter();
        filter.AddOperationType(types);
        filter.AddMissingEntry(MissingEntry.All);
        foreach (var t in tables) filter.AddNumberTable(t);
        return filter;
    }

    /// <summary>
    /// ToList runs the draws at once. Left lazy, the sequence would draw again each time it was
    /// enumerated and move the manager's state during an assertion.
    /// </summary>
    private static List<string> Draw(int count) => Enumerable.Range(0, count).Select(_ => MathOperationManager.GetMathOperation()!.Id).ToList();

    [Fact]
    public void Two_clients_with_the_same_filter_and_seed_draw_the_same_300_operations_across_refills()
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.MULTIPLAYER);

        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication, 7), "ROOM42");
        var poolSize = MathOperationManager.OperationsToUse!.Count;
        var first = Draw(300);

        // A reset with another clock seed plays the second client: only the filter and the room
        // seed are shared, so equal draws show that the clock has no part in a seeded sequence.
        MathOperationManager.ResetForTests(clockSeed: 999);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication, 7), "ROOM42");
        var second = Draw(300);

        // Guards the premise. If the content grew so that the pool held 300 operations, the
        // comparison would still pass but would no longer exercise a refill.
        Assert.True(poolSize < 100, "the draw must cross several refills");
        Assert.Equal(first, second);

        // Reseeding keeps the filter already prepared. The result must equal a full preparation
        // with the same filter and seed, which the lines below do from a clean manager.
        MathOperationManager.PrepareOperationsWithNewSeed("ROOM43");
        var next = Draw(50);
        MathOperationManager.ResetForTests(clockSeed: 5);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication, 7), "ROOM43");
        Assert.Equal(next, Draw(50));
        Assert.NotEqual(first.Take(50), next);
    }

    [Fact]
    public void A_room_seed_gives_a_pinned_sequence()
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.MULTIPLAYER);

        // Unlike the two-client test, which compares the code with itself, this one compares
        // against fixed ids, so it also catches a change that alters both clients in the same way.
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication | Division, 7), "room1");

        // Every client of a room must keep drawing exactly this sequence, whatever the build or runtime.
        Assert.Equal(PinnedRoom1, Draw(12));
    }

    /// <summary>
    /// Depends on the seed hash, the generator, the draw counts and the order of the test content,
    /// so a change to any of them can alter it. Table 7 appears in every id. The two mul-7-10
    /// entries are different operations, as each hides a different part.
    /// </summary>
    private static readonly string[] PinnedRoom1 = new[]
    {
        "div-7-1-MissingResult",
        "div-1-7-MissingRightOperand",
        "mul-9-7-MissingResult",
        "mul-7-10-MissingLeftOperand",
        "mul-6-7-MissingLeftOperand",
        "mul-7-6-MissingRightOperand",
        "div-5-7-MissingResult",
        "mul-7-10-MissingResult",
        "div-8-7-MissingLeftOperand",
        "div-11-7-MissingResult",
        "div-2-7-MissingRightOperand",
        "div-6-7-MissingResult",
    };

    [Fact]
    public void A_pool_never_repeats_an_operation_and_the_draw_after_it_ran_dry_refills_it()
    {
        // Stock is made uneven on purpose. A single type asks for 33 easy, 33 medium and 34 hard,
        // but only 5 easy and 2 hard exist, so those are taken whole and medium stops at 33, for a
        // pool of 40.
        var items = new List<string>();
        for (var i = 0; i < 5; i++) items.Add(OperationItem("e" + i, 1, "Addition", i, 1 + i, "MissingResult", "Easy2"));
        for (var i = 0; i < 40; i++) items.Add(OperationItem("m" + i, 2, "Addition", i, 2 + i, "MissingResult", "Medium1"));
        for (var i = 0; i < 2; i++) items.Add(OperationItem("h" + i, 3, "Addition", i, 3 + i, "MissingResult", "Hard3"));
        UseContent(items);
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);

        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Addition, 1, 2, 3));
        var pool = MathOperationManager.OperationsToUse!.Select(o => o.Id).ToList();

        Assert.Equal((5, 33, 2), (pool.Count(i => i[0] == 'e'), pool.Count(i => i[0] == 'm'), pool.Count(i => i[0] == 'h')));
        var drawn = Draw(40);
        // Both sides are sorted because the drawing order is random; what counts is that each
        // pooled operation comes out exactly once.
        Assert.Equal(pool.Order(), drawn.Order());
        Assert.Empty(MathOperationManager.OperationsToUse!);

        // The pool stays empty after its last operation and is refilled only by the next draw,
        // which takes one of the 40 new ones and leaves 39.
        Draw(1);
        Assert.Equal(39, MathOperationManager.OperationsToUse!.Count);
    }

    /// <summary>
    /// The expected numbers are the draw counts above with ratios 33, 33 and 34. Three types get a
    /// share of 33 each, so easy is 10.89 rounded up to 11 and hard is 11.22 rounded up to 12.
    /// Rounding up lets a pool exceed 100: four types give 4 * 27 = 108.
    /// </summary>
    [Theory]
    [InlineData(Addition, 33, 33, 34)]
    [InlineData(Addition | Division, 17, 17, 17)]
    [InlineData(Addition | Substraction | Multiplication, 11, 11, 12)]
    [InlineData(OperationType.All, 9, 9, 9)]
    public void Each_type_draws_its_share_of_each_band(OperationType types, int easy, int medium, int hard)
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);

        MathOperationManager.PrepareMathOperationsWithFilter(Filter(types, Enumerable.Range(1, 12).ToArray()));

        var counts = MathOperationManager.OperationsToUse!
            .GroupBy(o => (o.Operator!.Iv, o.GetSimplifiedOperationDifficulty()))
            .ToDictionary(g => g.Key, g => g.Count());
        // Looks only at the types in the filter. The dictionary indexer throws if a type has no
        // operation in a band, so a missing band fails the test as well.
        foreach (var type in MathOperationFilter.SingleTypes.ToArray().Where(t => (types & t) != 0))
            Assert.Equal(new[] { easy, medium, hard }, new[]
            {
                counts[(type, SimplifiedOperationDifficulty.Easy)], counts[(type, SimplifiedOperationDifficulty.Medium)],
                counts[(type, SimplifiedOperationDifficulty.Hard)],
            });
        Assert.Equal(MathOperationManager.OperationsToUse!.Count, MathOperationManager.OperationsToUse!.Distinct().Count());
    }

    [Fact]
    public void A_filter_without_operation_types_draws_an_empty_pool_and_falls_back_without_crashing()
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);

        MathOperationManager.PrepareMathOperationsWithFilter(Filter(OperationType.None, 1, 2));

        Assert.Empty(MathOperationManager.OperationsToUse!);
        // With nothing to draw, the manager still returns an operation, the first of the whole
        // content, so callers don't receive null. The error log is the only sign that the filter
        // was empty.
        Assert.Same(MathOperationManager.AllOperationsAsList[0], MathOperationManager.GetMathOperation());
        Assert.Contains(LoggedAt(LogLevel.LOG_ERROR, "GAME"), e => e.StartsWith("The operation filter selects no operation."));
    }

    [Fact]
    public void Missed_operations_come_first_again_with_an_equal_filter_and_leave_the_pool()
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.SPRINT, GameEnvironment.QUICKPLAY);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication, 3, 4));
        var missed = new[] { MathOperationManager.GetMathOperation()!, MathOperationManager.GetMathOperation()! };
        MathOperationManager.FillFailedOperationsList(missed);

        // Tables in another order and a different hard ratio still count as the same filter: only
        // what may be asked is compared, not the order or the mix.
        var sameButRatios = Filter(Multiplication, 4, 3);
        sameButRatios.DifficultyRatios[Multiplication].HardRatio = 80;
        MathOperationManager.PrepareMathOperationsWithFilter(sameButRatios);
        // Copied before the next draws, because the expected counts below need the pool as it was
        // before the missed operations were taken out.
        var pool = MathOperationManager.OperationsToUse!.ToList();

        Assert.Same(missed[0], MathOperationManager.GetMathOperation());
        Assert.Same(missed[1], MathOperationManager.GetMathOperation());
        // A missed operation may or may not have been picked for the new pool. If it was, asking
        // it first must remove that one copy, so that it isn't asked twice; if not, the count
        // stays 0.
        foreach (var op in missed)
            Assert.Equal(pool.Count(o => o == op) > 0 ? pool.Count(o => o == op) - 1 : 0, MathOperationManager.OperationsToUse!.Count(o => o == op));
        Assert.Empty(MathOperationManager.FailedOperationsToShow);
    }

    public enum NextPreparation { OtherTable, OtherType, OtherQuestionFormat, Story, Multiplayer, OptionOff }

    [Theory]
    [InlineData(NextPreparation.OtherTable)]
    [InlineData(NextPreparation.OtherType)]
    [InlineData(NextPreparation.OtherQuestionFormat)]
    [InlineData(NextPreparation.Story)]
    [InlineData(NextPreparation.Multiplayer)]
    [InlineData(NextPreparation.OptionOff)]
    public void Missed_operations_are_not_asked_first_otherwise(NextPreparation next)
    {
        UseFullContent();
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.QUICKPLAY);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Multiplication, 3));
        // An addition can't come from a pool of multiplications, so in the cases that keep that
        // type, seeing it first could only mean it came from the missed list.
        var missed = MathOperationManager.AllOperationsAsList.First(o => o.Operator!.Iv == Addition && o.LeftOperand!.Iv == 11);
        MathOperationManager.FillFailedOperationsList(new[] { missed });

        var filter = Filter(Multiplication, 3);
        // Each case changes one thing between recording the miss and preparing again: the filter,
        // the environment or the player's option.
        switch (next)
        {
            case NextPreparation.OtherTable: filter.AddNumberTable(4); break;
            case NextPreparation.OtherType: filter.AddOperationType(Addition); break;
            case NextPreparation.OtherQuestionFormat: filter.RemoveMissingEntry(MissingEntry.MissingLeftOperand); break;
            case NextPreparation.Story: GameInfoManager.SetGameEnvironment(GameEnvironment.STORY); break;
            case NextPreparation.Multiplayer: GameInfoManager.SetGameEnvironment(GameEnvironment.MULTIPLAYER); break;
            case NextPreparation.OptionOff: _prefs.SetBool(MathRace.QLFramework.Constants.KEY_SHOWMISSEDOPERATIONS, false); break;
        }
        MathOperationManager.PrepareMathOperationsWithFilter(filter);

        Assert.NotSame(missed, MathOperationManager.GetMathOperation());
        // Switching the option off only stops the missed operations from being asked first. The
        // list itself isn't checked in that case, while the other changes must empty it.
        if (next != NextPreparation.OptionOff) Assert.Empty(MathOperationManager.FailedOperationsToShow);
    }

    [Fact]
    public void Missed_operations_are_kept_only_in_quick_play()
    {
        UseFullContent();
        var some = MathOperationManager.AllOperationsAsList.Take(2).ToList();

        GameInfoManager.SetGameEnvironment(GameEnvironment.MULTIPLAYER);
        MathOperationManager.FillFailedOperationsList(some);
        Assert.Empty(MathOperationManager.FailedOperationsToShow);

        GameInfoManager.SetGameEnvironment(GameEnvironment.QUICKPLAY);
        MathOperationManager.FillFailedOperationsList(some);
        Assert.Equal(some, MathOperationManager.FailedOperationsToShow);
        // Passes the manager what its own property returned. Clearing the stored list before
        // reading the argument would lose the entries if both were the same list.
        MathOperationManager.FillFailedOperationsList(MathOperationManager.FailedOperationsToShow);
        Assert.Equal(some, MathOperationManager.FailedOperationsToShow);
    }

    /// <summary>
    /// The search moves upward from the current difficulty and wraps at the top. Medium2 has no
    /// operations and goes on to Hard2, while Hard3 comes round to Easy1 instead of stepping back
    /// to Hard2.
    /// </summary>
    [Theory]
    [InlineData(OperationDifficulty.Hard3, "easy1")]
    [InlineData(OperationDifficulty.Medium2, "hard2")]
    [InlineData(OperationDifficulty.Easy1, "easy1")]
    [InlineData(OperationDifficulty.Hard2, "hard2")]
    public void Story_draws_at_the_current_difficulty_or_the_next_one_that_has_operations(OperationDifficulty current, string expectedPrefix)
    {
        UseContent(new[]
        {
            OperationItem("easy1-a", 2, "Addition", 2, 4, "MissingResult", "Easy1"),
            OperationItem("easy1-b", 2, "Addition", 3, 5, "MissingResult", "Easy1"),
            OperationItem("hard2-a", 2, "Multiplication", 9, 18, "MissingResult", "Hard2"),
        });
        GameInfoManager.SetGameInfos(GameModeType.COMPETITION, GameEnvironment.STORY);
        MathOperationManager.SetOperationDifficulty(current);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(OperationType.All, 2));

        var drawn = Draw(20);

        Assert.All(drawn, id => Assert.StartsWith(expectedPrefix, id));
        // Twenty draws from two matching operations must show both, which rules out a draw that
        // keeps returning the first match.
        if (expectedPrefix == "easy1") Assert.Equal(2, drawn.Distinct().Count());
    }

    [Fact]
    public void Story_before_any_preparation_logs_and_gives_the_first_operation()
    {
        UseFullContent();

        // The constructor chose the story environment and no filter has been prepared, so the
        // manager falls back to the first operation. The log is compared as a whole list, so a
        // second error would fail too.
        Assert.Same(MathOperationManager.AllOperationsAsList[0], MathOperationManager.GetMathOperation());
        Assert.Equal(new[] { "FilteredOperations have not been properly setup. Returning operation at index 0." }, LoggedAt(LogLevel.LOG_ERROR, "GAME"));
    }

    [Fact]
    public void A_random_sample_operation_leaves_the_seeded_sequence_undisturbed()
    {
        UseFullContent();
        GameInfoManager.SetGameEnvironment(GameEnvironment.MULTIPLAYER);
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Addition, 5), "seed");
        var plain = Draw(10);

        // Preparing again with the same seed rewinds the sequence, which makes the two runs
        // comparable.
        MathOperationManager.PrepareMathOperationsWithFilter(Filter(Addition, 5), "seed");
        var mixed = Draw(5);
        // If these samples used the seeded generator or took from the pool, the last five draws
        // would differ from the plain run, and a client showing a sample would drift away from its
        // room.
        for (var i = 0; i < 3; i++) Assert.NotNull(MathOperationManager.GetRandomMathOperation());
        mixed.AddRange(Draw(5));

        Assert.Equal(plain, mixed);
    }

    [Fact]
    public void The_provider_is_built_once_per_run()
    {
        UseContent(new[] { OperationItem("only", 1, "Addition", 1, 2, "MissingResult") });
        // The new page arrives after the content was built, so the second Initialize must leave it
        // out and keep the single first operation.
        _store.AddPage("mathoperation", Page(1, new[] { OperationItem("later", 2, "Addition", 2, 4, "MissingResult") }));
        MathOperationManager.Initialize();

        Assert.Equal(new[] { "only" }, MathOperationManager.AllOperationsAsList.Select(o => o.Id));
        Assert.Same(MathOperationManager.AllOperationsAsList, MathOperationManager.AllOperationsAsList);
    }
}
