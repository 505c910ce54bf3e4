/*
 * Models one arithmetic question read from the content, decides whether a filter selects it, and
 * gives its hidden term and its display text. `MathOperationCache` keeps only records that pass
 * `IsComplete`, the hidden-term check and the arithmetic check, and `MathOperationProvider` then
 * calls `Match` and groups the hits by difficulty. `Match` and `GetRightAnswer` rely on that
 * order, as they read fields without a null check, while the text methods and the difficulty band
 * accept missing fields.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;

namespace MathRace.Progress;

/// <summary>One arithmetic question of the content ("mathoperation"). Read-only once read.</summary>
public sealed class MathOperation : MultiInstanceCMSData<MathOperation>
{
    public const string CONTENT_KEY = "mathoperation";

    public override string CDNKey => CONTENT_KEY;

    /// <summary>
    /// The wrapper is nullable so that an absent field (null) can be told from a real 0, which
    /// `IsComplete` depends on.
    /// </summary>
    [JsonPropertyName("LeftOperand")] public IvTemplate<int>? LeftOperand { get; set; }
    [JsonPropertyName("OperationType")] public IvTemplate<OperationType>? Operator { get; set; }
    [JsonPropertyName("RightOperand")] public IvTemplate<int>? RightOperand { get; set; }
    [JsonPropertyName("Result")] public IvTemplate<int>? Result { get; set; }
    [JsonPropertyName("MissingEntry")] public IvTemplate<MissingEntry>? MissingValue { get; set; }
    [JsonPropertyName("Difficulty")] public IvTemplate<OperationDifficulty>? Difficulty { get; set; }

    /// <summary>Builds a record in code (tools, tests).</summary>
    public static MathOperation Create(int left, OperationType op, int right, int result, MissingEntry missing,
        OperationDifficulty difficulty = OperationDifficulty.Easy1, string id = "") => new()
    {
        Id = id,
        LeftOperand = new(left),
        Operator = new(op),
        RightOperand = new(right),
        Result = new(result),
        MissingValue = new(missing),
        Difficulty = new(difficulty),
    };

    /// <summary>True when all six fields were present in the content.</summary>
    public bool IsComplete => LeftOperand is not null && Operator is not null && RightOperand is not null &&
                              Result is not null && MissingValue is not null && Difficulty is not null;

    /// <summary>Whether the record belongs to the filter's selection: shares a hidden-term bit and a type bit, and an operand is one of the tables.</summary>
    public bool Match(MathOperationFilter filter)
    {
        // Flags overlap test: a filter of left operand and result is 1 | 4 = 5, so a record hiding
        // the result (5 & 4 = 4) passes and one hiding the right operand (5 & 2 = 0) fails.
        if ((filter.GetMissingEntryFilter() & MissingValue!.Iv) == 0) return false;
        if ((filter.GetOperationTypeFilter() & Operator!.Iv) == 0) return false;
        var tables = filter.GetTableFilter();
        // Either operand is enough, and the result is not looked at: with only table 7 chosen, 3 ×
        // 7 and 42 ÷ 7 match, but 56 ÷ 8 = 7 does not. An empty table list matches nothing.
        return tables.Contains(LeftOperand!.Iv) || tables.Contains(RightOperand!.Iv);
    }

    /// <summary>
    /// Compares with the hidden term only: for 6 × 7 = 42 with the right operand hidden, 7 is right
    /// and 42 is wrong.
    /// </summary>
    public bool IsAnswerValid(int answer) => answer == GetRightAnswer();

    /// <summary>The hidden term.</summary>
    public int GetRightAnswer() => MissingValue!.Iv switch
    {
        MissingEntry.MissingResult => Result!.Iv,
        MissingEntry.MissingRightOperand => RightOperand!.Iv,
        MissingEntry.MissingLeftOperand => LeftOperand!.Iv,
        var other => throw new NotSupportedException(other + " is not supported."),
    };

    /// <summary>
    /// A missing operator or a combination of flags falls to the last case and gives an empty text
    /// instead of throwing.
    /// </summary>
    public string GetOperatorToString() => Operator?.Iv switch
    {
        OperationType.Addition => "+",
        OperationType.Substraction => "-",
        OperationType.Multiplication => "\u00D7",
        OperationType.Division => "\u00F7",
        _ => string.Empty,
    };

    /// <summary>"6 × 7 = 42".</summary>
    public string GetStrippedString() =>
        Number(LeftOperand) + " " + GetOperatorToString() + " " + Number(RightOperand) + " = " + Number(Result);

    /// <summary>"Operation : 6 Multiplication 7 = 42 with MissingResult " (ends with a blank).</summary>
    public override string ToString() =>
        "Operation : " + LeftOperand + " " + Operator + " " + RightOperand + " = " + Result + " with " + MissingValue + " ";

    /// <summary>
    /// Levels 3 to 5 give Medium and 6 to 8 give Hard. Anything else, including a missing
    /// difficulty and `Count`, gives Easy.
    /// </summary>
    public SimplifiedOperationDifficulty GetSimplifiedOperationDifficulty() => Difficulty?.Iv switch
    {
        OperationDifficulty.Medium1 or OperationDifficulty.Medium2 or OperationDifficulty.Medium3 => SimplifiedOperationDifficulty.Medium,
        OperationDifficulty.Hard1 or OperationDifficulty.Hard2 or OperationDifficulty.Hard3 => SimplifiedOperationDifficulty.Hard,
        _ => SimplifiedOperationDifficulty.Easy,
    };

    /// <summary>
    /// The invariant culture keeps the minus sign the same whatever the device's language. A null
    /// value skips the whole chain and gives an empty text.
    /// </summary>
    private static string Number(IvTemplate<int>? value) => value?.Iv.ToString(CultureInfo.InvariantCulture) ?? string.Empty;

    internal static void ResetContentForTests() => ResetContent();
}
