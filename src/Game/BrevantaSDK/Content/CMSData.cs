using System.Text.Json;
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>
/// A content record type. Each record type T has its own static list of every record read from the pages stored
/// under its <see cref="CDNKey"/>, read once on first access.
/// </summary>
public abstract class CMSData<T> where T : CMSData<T>, new()
{
    private static List<T>? _instances;

    /// <summary>The record's content id (from the item's "id", never from its data).</summary>
    [JsonIgnore]
    public string Id { get; set; } = string.Empty;

    /// <summary>The key under which the content client stores this type's pages.</summary>
    [JsonIgnore]
    public abstract string CDNKey { get; }

    /// <summary>Every record of the type, read on first access; none (and a warning) while the key has no pages.</summary>
    protected static List<T>? LocalInstances => _instances ??= Init();

    private static List<T>? Init()
    {
        var key = new T().CDNKey;
        var pages = ContentSource.Pages?.GetPages(key);
        if (pages is null)
        {
            Logger.Warning(LoggerChannels.RESSOURCES,
                $"Could not find keyValue: {key} for {typeof(T).Name} inside Global.CDN.jsons! if not granular data, check the BrevantaData in Ressources.");
            return null;
        }
        var list = new List<T>();
        for (var i = 0; i < pages.Count; i++) ReadPage(pages[i], list);
        return list;
    }

    /// <summary>Reads one page's items in order. An unreadable page or item is logged and skipped; the others are kept.</summary>
    private static void ReadPage(string page, List<T> into)
    {
        ItemsWrapper? wrapper;
        try
        {
            wrapper = JsonSerializer.Deserialize<ItemsWrapper>(page, ContentJson.PageOptions);
        }
        catch (JsonException e)
        {
            LogReadError(e);
            return;
        }
        if (wrapper?.Items is not { } items) return;
        foreach (var item in items)
        {
            if (item?.Data is not { } record) continue;
            record.Id = item.Id ?? string.Empty;
            into.Add(record);
        }
    }

    private static void LogReadError(Exception e) =>
        Logger.Error(LoggerChannels.RESSOURCES, $"Error on init of CMSData of type {typeof(T).Name}: {e.Message}");

    /// <summary>One page as stored: its "items" (other members of the page are ignored).</summary>
    public sealed class ItemsWrapper
    {
        [JsonPropertyName("items")]
        public DataWrapper?[]? Items { get; set; }
    }

    /// <summary>
    /// One item of a page: its content id and its record. An item whose "data" cannot be read as a record is logged
    /// and comes back without one, so the rest of its page is still read; an item that is not an object is none.
    /// </summary>
    [JsonConverter(typeof(DataWrapperConverterFactory))]
    public sealed class DataWrapper
    {
        [JsonPropertyName("id")]
        public string? Id { get; set; }

        [JsonPropertyName("data")]
        public T? Data { get; set; }

        internal static DataWrapper? Read(ref Utf8JsonReader reader, JsonSerializerOptions options)
        {
            using var item = JsonDocument.ParseValue(ref reader);
            var root = item.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var wrapper = new DataWrapper
            {
                Id = root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null,
            };
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return wrapper;
            try
            {
                wrapper.Data = data.Deserialize<T>(options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                LogReadError(e);
            }
            return wrapper;
        }
    }

    /// <summary>Forgets the records read so far (tests and tools).</summary>
    internal static void ResetContent() => _instances = null;
}

/// <summary>A record type of which the content holds one record (settings, rules).</summary>
public abstract class SingleInstanceCMSData<T> : CMSData<T> where T : SingleInstanceCMSData<T>, new()
{
    /// <summary>The first record, or none.</summary>
    public static T? Instance => LocalInstances is { Count: > 0 } list ? list[0] : null;
}

/// <summary>A record type with many records, also kept in a map by content id.</summary>
public abstract class MultiInstanceCMSData<T> : CMSData<T> where T : MultiInstanceCMSData<T>, new()
{
    private static Dictionary<string, T>? _instancesById;

    /// <summary>
    /// The records by content id (first record of an id wins), built on first access and kept for the run: pages
    /// arriving later are not seen; records fetched on demand are added.
    /// </summary>
    public static IReadOnlyDictionary<string, T> Instances => _instancesById ??= BuildMap();

    private static Dictionary<string, T> BuildMap()
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        var list = LocalInstances;
        if (list is null) return map;
        foreach (var record in list) map.TryAdd(record.Id, record);
        return map;
    }

    protected static void AddInstance(string id, T record)
    {
        _ = Instances;
        _instancesById![id] = record;
    }

    /// <summary>The records of the ids, in their order, unknown ids left out; none for absent ids.</summary>
    public static List<T>? GetReferences(IEnumerable<string>? ids)
    {
        if (ids is null) return null;
        var result = new List<T>();
        foreach (var id in ids)
            if (id is not null && Instances.TryGetValue(id, out var record)) result.Add(record);
        return result;
    }

    /// <summary>Forgets the records and the map read so far (tests and tools).</summary>
    internal static new void ResetContent()
    {
        CMSData<T>.ResetContent();
        _instancesById = null;
    }
}
