using MathRace.BrevantaSDK;
using MathRace.Progress;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>Content pages as the content server sends them (compact JSON), and the test wiring of the content model.</summary>
internal static class ContentFixtures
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

    /// <summary>A fresh content model over the given store, with the logger reset and its channels open.</summary>
    public static ContentPageStore FreshContent()
    {
        Logger.ResetForTests();
        Global.InitLogger();
        MathOperation.ResetContentForTests();
        var store = new ContentPageStore();
        ContentSource.Pages = store;
        ContentSource.Queries = null;
        ContentSource.Schemas = null;
        return store;
    }

    public static IEnumerable<string> LoggedAt(LogLevel level, string channel) =>
        Logger.GetLogs().Where(l => l.LogLevel == level && l.LogFilter == channel).Select(l => l.LogText);
}
