using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;

namespace MathRace.Progress;

/// <summary>One shop item of the content ("shopitems"): a customization item's id and whether it may appear.</summary>
public sealed class CMSShopItems : MultiInstanceCMSData<CMSShopItems>
{
    public const string CONTENT_KEY = "shopitems";

    public override string CDNKey => CONTENT_KEY;

    /// <summary>The customization item's id, as in the item's data asset.</summary>
    [JsonPropertyName("ItemId")] public IvTemplate<string> ReadableItemId { get; set; } = new();

    [JsonPropertyName("Active")] public IvTemplate<bool> Active { get; set; } = new();

    [JsonIgnore] public bool IsActive => Active.Iv;

    internal static void ResetContentForTests() => ResetContent();
}

/// <summary>Tells whether a customization item may appear in the game, from the shop items of the content.</summary>
public sealed class CMSShopItemsManager : GranularRequestableCMSData<CMSShopItems>
{
    public const string SCHEMA_NAME = "shopitems";

    private static CMSShopItemsManager? s_instance;

    public static CMSShopItemsManager Instance => s_instance ??= new CMSShopItemsManager();

    protected override string _schemaName => SCHEMA_NAME;

    /// <summary>Item id → content id, from the records in memory; the first record of an item id wins.</summary>
    protected override Dictionary<string, string> InitReadableIdDict() => ReadableIds.Map(Instances.Values, r => r.ReadableItemId.Iv);

    /// <summary>
    /// Whether the item may appear: the record's "Active". An item the content does not list is shown (true), with
    /// an error on NULLREF.
    /// </summary>
    public bool IsShopItemActive(string readableID)
    {
        if (readableID is not null && ReadableIdDictionary.TryGetValue(readableID, out var contentId) &&
            Instances.TryGetValue(contentId, out var record))
            return record.IsActive;
        Logger.Error(LoggerChannels.NULLREF, "ReadableID " + readableID + " was not found. Showing item by default.");
        return true;
    }

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Readable id → content id over records in memory, the first record of a readable id kept.</summary>
internal static class ReadableIds
{
    public static Dictionary<string, string> Map<T>(IEnumerable<T> records, Func<T, string?> readableId) where T : MultiInstanceCMSData<T>, new()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var record in records)
            if (readableId(record) is { } id) map.TryAdd(id, record.Id);
        return map;
    }
}
