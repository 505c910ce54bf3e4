using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Services.Hosting;

namespace MathRace.Services.Content;

/// <summary>One content item, pre-written in the compact layout the game client matches by text.</summary>
public sealed class ContentItem(string id, JsonObject data, string json)
{
    public string Id { get; } = id;
    public JsonObject Data { get; } = data;
    public string Json { get; } = json;

    /// <summary>The field's invariant value when it is a text; numbers and other values never match a text filter.</summary>
    public string? TextValue(string field) =>
        Data[field] is JsonObject f && f["iv"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}

public sealed record ContentAsset(string Id, string FileName, string MimeType, byte[] Bytes, string FileHash);

/// <summary>
/// The content set: one JSON file per schema (<c>{"schema":"name","items":[{"id":…,"data":{"Field":{"iv":…}}}]}</c>)
/// and image assets in <c>assets/&lt;id&gt;.png</c>.
/// </summary>
public sealed partial class ContentStore
{
    public const string ResourcePrefix = "content/";

    private readonly Dictionary<string, IReadOnlyList<ContentItem>> _schemas;
    private readonly Dictionary<string, ContentAsset> _assets;

    private ContentStore(Dictionary<string, IReadOnlyList<ContentItem>> schemas, Dictionary<string, ContentAsset> assets)
    {
        _schemas = schemas;
        _assets = assets;
    }

    public IReadOnlyCollection<string> SchemaNames => _schemas.Keys;
    public IReadOnlyCollection<ContentAsset> Assets => _assets.Values;

    public IReadOnlyList<ContentItem>? Schema(string name) => _schemas.GetValueOrDefault(name);
    public ContentAsset? Asset(string id) => _assets.GetValueOrDefault(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    public static partial Regex SafeId();

    /// <summary>Loads the seed content built into this assembly.</summary>
    public static ContentStore LoadEmbedded()
    {
        var assembly = typeof(ContentStore).Assembly;
        var files = new List<(string Name, Func<byte[]> Read)>();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal)) continue;
            var resource = name;
            files.Add((name[ResourcePrefix.Length..], () =>
            {
                using var s = assembly.GetManifestResourceStream(resource)!;
                using var m = new MemoryStream();
                s.CopyTo(m);
                return m.ToArray();
            }));
        }
        if (files.Count == 0) throw new ContentException("this build holds no seed content (content/ was empty when it was built)");
        return Load(files);
    }

    /// <summary>Loads a content folder.</summary>
    public static ContentStore LoadDirectory(string dir)
    {
        if (!Directory.Exists(dir)) throw new ContentException($"content folder \"{dir}\" not found");
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(dir, f).Replace('\\', '/'), (Func<byte[]>)(() => File.ReadAllBytes(f))))
            .ToList();
        return Load(files);
    }

    private static ContentStore Load(List<(string Name, Func<byte[]> Read)> files)
    {
        var schemas = new Dictionary<string, IReadOnlyList<ContentItem>>(StringComparer.Ordinal);
        var assets = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
        foreach (var (name, read) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (name.StartsWith("assets/", StringComparison.Ordinal))
            {
                var fileName = name["assets/".Length..];
                var ext = Path.GetExtension(fileName).ToLowerInvariant();
                var mime = ext switch { ".png" => "image/png", ".jpg" or ".jpeg" => "image/jpeg", _ => null };
                if (mime is null) continue;
                var id = Path.GetFileNameWithoutExtension(fileName);
                if (!SafeId().IsMatch(id)) throw new ContentException($"{name}: asset id \"{id}\" is not [A-Za-z0-9_-]");
                var bytes = read();
                assets.Add(id, new ContentAsset(id, fileName, mime, bytes, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            }
            else if (name.EndsWith(".json", StringComparison.Ordinal) && !name.Contains('/'))
            {
                var (schema, items) = ReadSchema(name, read());
                if (!schemas.TryAdd(schema, items)) throw new ContentException($"{name}: schema \"{schema}\" defined twice");
            }
        }
        return new ContentStore(schemas, assets);
    }

    private static readonly JsonSerializerOptions CompactOptions = new(ServiceJson.Options);

    private static (string, IReadOnlyList<ContentItem>) ReadSchema(string file, byte[] bytes)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject ?? throw new ContentException($"{file}: not a JSON object");
        }
        catch (JsonException e) { throw new ContentException($"{file}: {e.Message}"); }
        var schema = root["schema"]?.GetValue<string>() ?? throw new ContentException($"{file}: \"schema\" missing");
        if (!SafeId().IsMatch(schema)) throw new ContentException($"{file}: bad schema name \"{schema}\"");
        var list = new List<ContentItem>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in root["items"] as JsonArray ?? throw new ContentException($"{file}: \"items\" missing"))
        {
            if (node is not JsonObject item) throw new ContentException($"{file}: an item is not an object");
            var id = item["id"] is JsonValue idv && idv.GetValueKind() == JsonValueKind.String ? idv.GetValue<string>() : null;
            if (id is null || !SafeId().IsMatch(id)) throw new ContentException($"{file}: item id missing or not [A-Za-z0-9_-]");
            if (!ids.Add(id)) throw new ContentException($"{file}: item id \"{id}\" repeated");
            if (item["data"] is not JsonObject data) throw new ContentException($"{file}: item {id} has no \"data\" object");
            foreach (var (field, value) in data)
                if (value is not JsonObject f || f.Count != 1 || !f.ContainsKey("iv"))
                    throw new ContentException($"{file}: item {id} field \"{field}\" is not {{\"iv\":…}}");
            var copy = (JsonObject)data.DeepClone();
            var json = new JsonObject { ["id"] = id, ["data"] = copy }.ToJsonString(CompactOptions);
            list.Add(new ContentItem(id, copy, json));
        }
        return (schema, list);
    }
}

public sealed class ContentException(string message) : Exception(message);

/// <summary>The filter subset the game uses: <c>id eq '…'</c> and <c>data/Field/iv eq '…'</c>.</summary>
public sealed partial record ContentFilter(string? Field, string Value)
{
    [GeneratedRegex(@"^\s*(?:(?<id>id)|data/(?<field>[A-Za-z0-9_-]{1,128})/iv)\s+eq\s+'(?<value>.*)'\s*$", RegexOptions.Singleline)]
    private static partial Regex Pattern();

    /// <summary>
    /// Parses a filter. The literal runs from the first quote to the last one, so a quote doubled the OData way
    /// ('') and a quote inserted raw both read back as one quote.
    /// </summary>
    public static ContentFilter? Parse(string text)
    {
        var m = Pattern().Match(text);
        if (!m.Success) return null;
        var value = m.Groups["value"].Value.Replace("''", "'", StringComparison.Ordinal);
        return new ContentFilter(m.Groups["id"].Success ? null : m.Groups["field"].Value, value);
    }

    public bool Matches(ContentItem item) =>
        Field is null ? string.Equals(item.Id, Value, StringComparison.Ordinal) : string.Equals(item.TextValue(Field), Value, StringComparison.Ordinal);

    public static string PageJson(int total, IEnumerable<ContentItem> items)
    {
        var sb = new StringBuilder(4096);
        sb.Append("{\"total\":").Append(total).Append(",\"items\":[");
        var first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(',');
            sb.Append(item.Json);
            first = false;
        }
        return sb.Append("]}").ToString();
    }
}
