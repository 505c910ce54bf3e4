using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>
/// In-memory page store: target key → page texts, kept verbatim. Also answers id and field-value look-ups over the
/// stored pages, the way query replies are resolved once their pages have arrived.
/// </summary>
public sealed class ContentPageStore : IContentPageStore
{
    public readonly Dictionary<string, List<string>> jsons = new(StringComparer.Ordinal);

    public IReadOnlyList<string>? GetPages(string key) => jsons.TryGetValue(key, out var pages) ? pages : null;

    public void AddPage(string key, string pageText)
    {
        if (!jsons.TryGetValue(key, out var pages)) jsons[key] = pages = new List<string>();
        pages.Add(pageText);
    }

    public void Clear() => jsons.Clear();

    /// <summary>The first stored item whose "id" is <paramref name="id"/>, as an object {id: item}; empty when none.</summary>
    public JsonObject GetDataFromSquidexIDQuery(string dataKey, string id)
    {
        var result = new JsonObject();
        if (!jsons.TryGetValue(dataKey, out var pages)) return result;
        var quick = "\"id\":\"" + id + "\"";
        foreach (var page in pages)
        {
            if (!page.Contains(quick, StringComparison.Ordinal)) continue;
            foreach (var item in Items(page))
            {
                if (item["id"] is JsonValue v && v.TryGetValue<string>(out var itemId) && itemId == id)
                {
                    result[id] = item.DeepClone();
                    return result;
                }
            }
        }
        return result;
    }

    /// <summary>Every stored item whose text field <paramref name="field"/> has the invariant value <paramref name="value"/>, by id, first occurrence kept.</summary>
    public JsonObject GetDataFromFieldValueQuery(string dataKey, string value, string field)
    {
        var result = new JsonObject();
        if (!jsons.TryGetValue(dataKey, out var pages)) return result;
        var quick = "\"" + field + "\":{\"iv\":\"" + value + "\"}";
        foreach (var page in pages)
        {
            if (!page.Contains(quick, StringComparison.Ordinal)) continue;
            foreach (var item in Items(page))
            {
                if (item["id"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var itemId)) continue;
                if (result.ContainsKey(itemId)) continue;
                if (item["data"]?[field]?["iv"] is JsonValue iv && iv.TryGetValue<string>(out var text) && text == value)
                    result[itemId] = item.DeepClone();
            }
        }
        return result;
    }

    private static IEnumerable<JsonObject> Items(string page)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(page);
        }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.UTILS, "Error while parsing JSON: " + e.Message);
            yield break;
        }
        if (root?["items"] is not JsonArray items)
        {
            Logger.Error(LoggerChannels.UTILS, "Error with JSON Parsing: parsed JSON is null");
            yield break;
        }
        foreach (var node in items)
        {
            if (node is not JsonObject item) continue;
            try
            {
                ReadWhole(item);
            }
            catch (ArgumentException e)
            {
                Logger.Error(LoggerChannels.UTILS, "Error with JSON: an item repeats a name: " + e.Message);
                continue;
            }
            if (item["data"] is null)
            {
                Logger.Error(LoggerChannels.UTILS, "Error with JSON: item does not contain data key");
                continue;
            }
            yield return item;
        }
    }

    /// <summary>
    /// Reads every member of a node: the tree reads an object's members on first use only, and throws there when a
    /// name is repeated, so a look-up would otherwise fail on whichever item it happens to touch.
    /// </summary>
    private static void ReadWhole(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, value) in o) ReadWhole(value);
                break;
            case JsonArray a:
                foreach (var value in a) ReadWhole(value);
                break;
        }
    }
}
