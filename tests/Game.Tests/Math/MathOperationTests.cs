/*
 * Covers the path of an exercise from content record to player answer. MathOperationCache
 * validates the records and drops the bad ones with an error, MathOperationProvider matches the
 * rest against a filter and groups them by difficulty, and MathOperation checks answers and prints
 * itself. Op and Map build records and the keyed content that the cache and provider take. Tests
 * that expect log output open a PrintedLines before acting, because it captures only what is
 * logged while it is alive.
 */
using MathRace.Engine;
using MathRace.Progress;
using MathRace.Tests.Logger;
using static MathRace.Progress.MissingEntry;
using static MathRace.Progress.OperationType;

namespace MathRace.Tests.Math;

public sealed class MathOperationTests
{
    private static MathOperation Op(int left, OperationType op, int right, int result, MissingEntry missing = MissingResult,
        OperationDifficulty difficulty = OperationDifficulty.Easy1, string id = "") =>
        MathOperation.Create(left, op, right, result, missing, difficulty, id);

    /// <summary>
    /// Records without an id get a key from their position, such as "op0" and "op1", so several can
    /// share one map. Two records with the same explicit id would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, MathOperation> Map(params MathOperation[] ops) =>
        ops.Select((o, i) => (o, i)).ToDictionary(p => p.o.Id.Length > 0 ? p.o.Id : "op" + p.i, p => p.o);

    /// <summary>
    /// Division must be exact, so 20 / 6 = 3 is refused for its remainder of 2, and a zero divisor
    /// is refused even for 0 / 0. Addition wraps, so the largest int plus 1 equals the smallest.
    /// The smallest int divided by -1 has no 32-bit quotient and must be refused without an
    /// exception.
    /// </summary>
    public static TheoryData<int, OperationType, int, int, bool> Checks => new()
    {
        { 7, Addition, 5, 12, true },
        { 7, Addition, 5, 13, false },
        { 9, Substraction, 4, 5, true },
        { 4, Substraction, 9, -5, true },
        { 6, Multiplication, 7, 42, true },
        { 6, Multiplication, 7, 43, false },
        { 20, Division, 6, 3, false },
        { 0, Division, 0, 0, false },
        { 5, Division, 0, 0, false },
        { 0, Division, 5, 0, true },
        { 21, Division, 7, 3, true },
        { int.MaxValue, Addition, 1, int.MinValue, true },
        { int.MinValue, Division, -1, int.MinValue, false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_arithmetic_check_uses_exact_32_bit_arithmetic(int left, OperationType op, int right, int result, bool valid)
    {
        using var printed = new PrintedLines();
        var operation = Op(left, op, right, result);

        Assert.Equal(valid, new MathOperationDataValidator().ValidateMathOperationData(operation));
        // A refusal logs exactly one error and a valid record logs none.
        Assert.Equal(valid ? 0 : 1, printed.Lines.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void A_record_that_does_not_add_up_is_dropped_with_the_exact_message()
    {
        using var printed = new PrintedLines();
        // The two records differ only in their result, so the one that survives shows that the
        // arithmetic alone decided.
        var cache = new MathOperationCache(Map(Op(7, Addition, 5, 13), Op(7, Addition, 5, 12)));

        Assert.Single(cache.GetAllOperations());
        Assert.Equal((LogType.Error, "Operation : 7 Addition 5 = 13 with MissingResult has a calculation error. Please correct the data in the CMS."),
            printed.Lines.Single());
    }

    [Fact]
    public void Records_with_an_undefined_operator_hidden_term_or_field_are_logged_and_left_out()
    {
        using var printed = new PrintedLines();
        var incomplete = Op(1, Addition, 1, 2, id: "incomplete");
        // Op takes plain ints, so a missing field can only be made by clearing it afterwards.
        incomplete.Result = null;
        var cache = new MathOperationCache(Map(
            Op(1, Addition, 1, 2, id: "good1"),
            Op(1, Addition | Multiplication, 1, 2, id: "combined"),
            Op(1, OperationType.None, 1, 2, id: "none"),
            Op(1, Addition, 1, 2, MissingEntry.None, id: "no-missing"),
            Op(1, Addition, 1, 2, MissingLeftOperand | MissingResult, id: "two-missing"),
            incomplete,
            Op(2, Addition, 2, 4, id: "good2")));

        // The good records stand first and last, which shows that a bad record in between does not
        // stop the loading.
        Assert.Equal(new[] { "good1", "good2" }, cache.GetAllOperations().Select(o => o.Id));
        // Messages follow the order of the map. Combined flags are refused because a record needs
        // exactly one operator and one hidden term. In the last message the absent result prints
        // as nothing, which leaves two spaces after the equals sign, and the id stands in
        // brackets.
        Assert.Equal(new[]
        {
            "Operation : 1 Addition, Multiplication 1 = 2 with MissingResult has an undefined OperationType.",
            "Operation : 1 None 1 = 2 with MissingResult has an undefined OperationType.",
            "Operation : 1 Addition 1 = 2 with None has an undefined MissingEntry.",
            "Operation : 1 Addition 1 = 2 with MissingLeftOperand, MissingResult has an undefined MissingEntry.",
            "Operation : 1 Addition 1 =  with MissingResult lacks one of its fields (incomplete). Please correct the data in the CMS.",
        }, printed.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Table 7 matches when either operand is 7. That admits 21 / 7 = 3 but not 21 / 3 = 7, where 7
    /// is only the result.
    /// </summary>
    public static TheoryData<MathOperation, bool> MatchesTableSeven => new()
    {
        { Op(7, Multiplication, 3, 21), true },
        { Op(3, Multiplication, 7, 21), true },
        { Op(21, Division, 7, 3), true },
        { Op(21, Division, 3, 7), false },
        { Op(13, Addition, 4, 17), false },
    };

    [Theory]
    [MemberData(nameof(MatchesTableSeven))]
    public void Match_compares_the_tables_with_the_operands_never_the_result(MathOperation operation, bool matches)
    {
        var filter = new MathOperationFilter();
        // Types and hidden terms are opened fully so that the table alone decides the outcome.
        filter.AddOperationType(OperationType.All);
        filter.AddMissingEntry(MissingEntry.All);
        filter.AddNumberTable(7);

        Assert.Equal(matches, operation.Match(filter));
    }

    [Theory]
    [InlineData(OperationType.None, MissingEntry.All, true)]
    [InlineData(OperationType.All, MissingEntry.None, true)]
    [InlineData(OperationType.All, MissingEntry.All, false)]
    [InlineData(Multiplication, MissingRightOperand, true)]
    [InlineData(Multiplication, MissingResult, true)]
    [InlineData(Addition | Multiplication, MissingResult | MissingLeftOperand, true)]
    [InlineData(Division, MissingResult, true)]
    public void Match_needs_a_shared_type_bit_a_shared_hidden_term_bit_and_a_table(OperationType types, MissingEntry missing, bool withTables)
    {
        var filter = new MathOperationFilter();
        filter.AddOperationType(types);
        filter.AddMissingEntry(missing);
        if (withTables) filter.AddAllNumberTables();
        var operation = Op(6, Multiplication, 7, 42, MissingResult);

        // The record is a multiplication that hides its result, so both of those bits and at least
        // one fitting table are needed. The row with everything allowed but no tables must fail:
        // an empty table list matches nothing, not everything.
        var expected = withTables && (types & Multiplication) != 0 && (missing & MissingResult) != 0;
        Assert.Equal(expected, operation.Match(filter));
    }

    [Fact]
    public void Grouping_keeps_content_order_and_first_met_difficulty_order()
    {
        // The difficulties are deliberately out of order, and 30 + 30 lies outside the tables, so
        // its Hard3 group must not appear even as an empty entry.
        var provider = new MathOperationProvider(Map(
            Op(2, Addition, 2, 4, difficulty: OperationDifficulty.Medium2, id: "m1"),
            Op(1, Addition, 1, 2, difficulty: OperationDifficulty.Easy1, id: "e1"),
            Op(30, Addition, 30, 60, difficulty: OperationDifficulty.Hard3, id: "out-of-tables"),
            Op(3, Addition, 3, 6, difficulty: OperationDifficulty.Medium2, id: "m2"),
            Op(4, Multiplication, 4, 16, difficulty: OperationDifficulty.Hard1, id: "h1")));

        var grouped = provider.GetMathOperationsFromFilter(MathOperationFilter.Everything);

        // Groups come in the order their difficulty is first met, here Medium2 before Easy1, and
        // not in enum order. Callers that need a sorted list must sort it.
        Assert.Equal(new[] { OperationDifficulty.Medium2, OperationDifficulty.Easy1, OperationDifficulty.Hard1 }, grouped.Keys);
        Assert.Equal(new[] { "m1", "m2" }, grouped[OperationDifficulty.Medium2].Select(o => o.Id));
        Assert.Empty(new MathOperationProvider(Map()).GetMathOperationsFromFilter(MathOperationFilter.Everything));
    }

    /// <summary>
    /// The expected answer depends on the hidden term: in 6 × 7 = 42 with the right operand hidden,
    /// 42 is wrong although it is the result, and 7 is right.
    /// </summary>
    [Theory]
    [InlineData(MissingResult, 42, true, 42)]
    [InlineData(MissingRightOperand, 42, false, 7)]
    [InlineData(MissingRightOperand, 7, true, 7)]
    [InlineData(MissingLeftOperand, 6, true, 6)]
    public void The_answer_is_the_hidden_term(MissingEntry missing, int answer, bool valid, int right)
    {
        var operation = Op(6, Multiplication, 7, 42, missing);

        Assert.Equal(valid, operation.IsAnswerValid(answer));
        Assert.Equal(right, operation.GetRightAnswer());
    }

    [Theory]
    [InlineData(MissingEntry.None, "None is not supported.")]
    [InlineData(MissingLeftOperand | MissingResult, "MissingLeftOperand, MissingResult is not supported.")]
    public void An_answer_to_an_unsupported_hidden_term_is_refused(MissingEntry missing, string message)
    {
        var operation = Op(6, Multiplication, 7, 42, missing);

        // 42 is the record's true result, yet the call must throw: with no single hidden term
        // there is nothing to compare the answer with.
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => operation.IsAnswerValid(42)).Message);
        Assert.Equal(message, Assert.Throws<NotSupportedException>(() => operation.GetRightAnswer()).Message);
    }

    /// <summary>
    /// The short form uses the operator's symbol and the long form the enum names, ending in a
    /// space to which the validation messages add their reason. A combined type such as All has no
    /// symbol, so the short form keeps two bare spaces.
    /// </summary>
    [Theory]
    [InlineData(6, Multiplication, 7, 42, "6 × 7 = 42", "Operation : 6 Multiplication 7 = 42 with MissingResult ")]
    [InlineData(9, Substraction, 4, 5, "9 - 4 = 5", "Operation : 9 Substraction 4 = 5 with MissingResult ")]
    [InlineData(8, Division, 2, 4, "8 ÷ 2 = 4", "Operation : 8 Division 2 = 4 with MissingResult ")]
    [InlineData(-3, Addition, 5, 2, "-3 + 5 = 2", "Operation : -3 Addition 5 = 2 with MissingResult ")]
    [InlineData(1, OperationType.All, 1, 1, "1  1 = 1", "Operation : 1 All 1 = 1 with MissingResult ")]
    public void Operations_print_with_their_symbol_and_their_names(int left, OperationType op, int right, int result, string stripped, string text)
    {
        var operation = Op(left, op, right, result);

        Assert.Equal(stripped, operation.GetStrippedString());
        Assert.Equal(text, operation.ToString());
    }

    [Fact]
    public void An_absent_field_prints_as_nothing()
    {
        var operation = Op(6, Multiplication, 7, 42);
        operation.LeftOperand = null;

        // The symbol and spacing stay in place when an operand is null, so the text starts with a
        // space.
        Assert.Equal(" × 7 = 42", operation.GetStrippedString());
    }

    /// <summary>
    /// The first and last step of each band mark its edges. Values outside the bands, such as Count
    /// or an undefined 42, fall back to Easy instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(OperationDifficulty.Easy1, SimplifiedOperationDifficulty.Easy)]
    [InlineData(OperationDifficulty.Easy3, SimplifiedOperationDifficulty.Easy)]
    [InlineData(OperationDifficulty.Medium1, SimplifiedOperationDifficulty.Medium)]
    [InlineData(OperationDifficulty.Medium3, SimplifiedOperationDifficulty.Medium)]
    [InlineData(OperationDifficulty.Hard1, SimplifiedOperationDifficulty.Hard)]
    [InlineData(OperationDifficulty.Hard3, SimplifiedOperationDifficulty.Hard)]
    [InlineData(OperationDifficulty.Count, SimplifiedOperationDifficulty.Easy)]
    [InlineData((OperationDifficulty)42, SimplifiedOperationDifficulty.Easy)]
    public void Difficulties_fold_into_three_bands(OperationDifficulty difficulty, SimplifiedOperationDifficulty band) =>
        Assert.Equal(band, Op(1, Addition, 1, 2, difficulty: difficulty).GetSimplifiedOperationDifficulty());

    [Fact]
    public void A_reset_activity_record_has_rank_one()
    {
        // Each field starts away from its reset value, so one that the reset forgets shows up in
        // the comparison. Rank returns to 1, while the time and both counts return to their
        // defaults.
        var record = new ActivityRecordInfo { Time = 12.5f, Rank = 3, GoodAnswerCount = 4, WrongAnswerCount = 2 };
        record.ResetActivityRecordInfo();

        Assert.Equal(new ActivityRecordInfo { Rank = 1 }, record);
    }
}
