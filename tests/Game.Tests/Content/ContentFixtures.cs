using MathRace.BrevantaSDK;
using MathRace.Progress;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>The test wiring of the content model; the content pages are in ContentFixtures.Pages.cs.</summary>
internal static partial class ContentFixtures
{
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
