using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>
/// The game's content records over pages held in memory: a fresh content model, the server's pages (for on-demand
/// queries, replies delivered by hand), a chosen application language, a headless engine for widgets and the
/// engine log captured.
/// </summary>
public sealed class GameContentFixture : IDisposable
{
    public readonly ContentPageStore Store;
    public readonly ContentPageStore Server = new();
    public readonly InMemoryContentQueries Queries;
    public readonly HeadlessHost? Headless;
    public readonly List<(LogType Type, string Text)> EngineLog = new();
    public SystemLanguage Language = SystemLanguage.French;

    /// <param name="ownHost">false when the test has its own engine host</param>
    public GameContentFixture(bool ownHost = true)
    {
        if (ownHost) Headless = new HeadlessHost();
        Store = ContentFixtures.FreshContent();
        ResetGameContent();
        Queries = new InMemoryContentQueries(Server, schema => schema);
        ContentSource.Queries = Queries;
        KitSession.GetAppLanguage = () => Language;
        MathRace.Engine.Log.SetConsole(false);
        MathRace.Engine.Log.MessageLogged += OnLog;
    }

    private void OnLog(LogType type, string text) => EngineLog.Add((type, text));

    public IEnumerable<string> EngineLines(LogType type) => EngineLog.Where(l => l.Type == type).Select(l => l.Text);

    /// <summary>Adds one page of items to the content in memory (as downloaded at start-up).</summary>
    public void Downloaded(string key, params string[] items) => Store.AddPage(key, ContentFixtures.Page(items.Length, items));

    /// <summary>Adds one page of items that only the server holds (reached by on-demand queries).</summary>
    public void OnServer(string key, params string[] items) => Server.AddPage(key, ContentFixtures.Page(items.Length, items));

    public static string TextItem(string contentId, string readableId, string fr, string en) =>
        "{\"id\":\"" + contentId + "\",\"data\":{\"id\":{\"iv\":\"" + readableId + "\"},\"fr\":{\"iv\":" +
        System.Text.Json.JsonSerializer.Serialize(fr) + "},\"en\":{\"iv\":" + System.Text.Json.JsonSerializer.Serialize(en) + "}}}";

    public static string ShopItem(string contentId, string itemId, bool active) =>
        "{\"id\":\"" + contentId + "\",\"data\":{\"ItemId\":{\"iv\":\"" + itemId + "\"},\"Active\":{\"iv\":" + (active ? "true" : "false") + "}}}";

    private static void ResetGameContent()
    {
        CMSText.ResetContentForTests();
        CMSShopItems.ResetContentForTests();
        QuickplayPreset.ResetContentForTests();
        CMSSetting.ResetContentForTests();
        CMSTextManager.ResetForTests();
        CMSShopItemsManager.ResetForTests();
        TextUtils.ResetState();
    }

    public void Dispose()
    {
        MathRace.Engine.Log.MessageLogged -= OnLog;
        MathRace.Engine.Log.SetConsole(true);
        Headless?.Dispose();
        ResetGameContent();
        Global.ConnectRecordHooks();
        ContentSource.Pages = null;
        ContentSource.Queries = null;
        Logger.ResetForTests();
    }
}
