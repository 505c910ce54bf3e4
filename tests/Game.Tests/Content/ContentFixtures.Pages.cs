using MathRace.Progress;

namespace MathRace.Tests.Content;

/// <summary>
/// Content pages as the content server sends them (compact JSON). This file is also compiled into the game
/// benchmarks, so that they measure the same content the tests read.
/// </summary>
internal static partial class ContentFixtures
{
    public static string OperationItem(string id, int left, string op, int right, int result, string missing, string difficulty = "Easy1") =>
        "{\"id\":\"" + id + "\",\"data\":{\"LeftOperand\":{\"iv\":" + left + "},\"OperationType\":{\"iv\":\"" + op +
        "\"},\"RightOperand\":{\"iv\":" + right + "},\"Result\":{\"iv\":" + result + "},\"MissingEntry\":{\"iv\":\"" + missing +
        "\"},\"Difficulty\":{\"iv\":\"" + difficulty + "\"}}}";

    public static string Page(int total, IEnumerable<string> items) => "{\"total\":" + total + ",\"items\":[" + string.Join(",", items) + "]}";

    /// <summary>Every table operation 1..12 × 1..12 in the four operations and the three hidden terms: 1,728 records, pages of 200.</summary>
    public static List<string> FullOperationPages()
    {
        var items = new List<string>();
        string[] missing = { "MissingLeftOperand", "MissingRightOperand", "MissingResult" };
        for (var a = 1; a <= 12; a++)
        for (var b = 1; b <= 12; b++)
        foreach (var m in missing)
        {
            var difficulty = ((OperationDifficulty)((a + b) * 9 / 25)).ToString();
            items.Add(OperationItem($"add-{a}-{b}-{m}", a, "Addition", b, a + b, m, difficulty));
            items.Add(OperationItem($"sub-{a}-{b}-{m}", a + b, "Substraction", b, a, m, difficulty));
            items.Add(OperationItem($"mul-{a}-{b}-{m}", a, "Multiplication", b, a * b, m, difficulty));
            items.Add(OperationItem($"div-{a}-{b}-{m}", a * b, "Division", b, a, m, difficulty));
        }
        var pages = new List<string>();
        for (var i = 0; i < items.Count; i += 200) pages.Add(Page(items.Count, items.Skip(i).Take(200)));
        return pages;
    }
}
