/*
 * Holds a content set in memory and answers lookups, filters and page output from it. LoadEmbedded
 * and LoadDirectory turn their source into relative names with deferred readers and pass them to
 * Load, which throws a ContentException at the first bad file, so a store is never returned half
 * loaded. ReadSchema checks the items and writes their JSON once, at load time, and also collects
 * their text values. At request time ContentFilter compares ids or those texts, and PageJson joins
 * the finished JSON without parsing it again.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Services.Hosting;

namespace MathRace.Services.Content;

/// <summary>One content item, pre-written in the compact layout the game client matches by text.</summary>
public sealed class ContentItem(string id, string json, IReadOnlyDictionary<string, string> texts)
{
    /// <summary>
    /// Null until Data is first read, then kept. Later readers share the same mutable tree, and
    /// edits to it reach neither Json nor the texts used by filters.
    /// </summary>
    private JsonObject? _data;

    public string Id { get; } = id;
    public string Json { get; } = json;

    /// <summary>The item's data, parsed on first use (the server itself only needs <see cref="Json"/> and the texts).</summary>
    public JsonObject Data => _data ??= (JsonObject)JsonNode.Parse(Json)!["data"]!;

    /// <summary>The field's invariant value when it is a text; numbers and other values never match a text filter.</summary>
    public string? TextValue(string field) => texts.GetValueOrDefault(field);
}

/// <summary>
/// Id is the file name without folder and extension, and FileHash is the SHA-256 of Bytes in
/// lower-case hex, 64 characters long.
/// </summary>
public sealed record ContentAsset(string Id, string FileName, string MimeType, byte[] Bytes, string FileHash);

/// <summary>
/// The content set: one JSON file per schema (<c>{"schema":"name","items":[{"id":…,"data":{"Field":{"iv":…}}}]}</c>)
/// and image assets in <c>assets/&lt;id&gt;.png</c>.
/// </summary>
public sealed partial class ContentStore
{
    /// <summary>
    /// Cut off resource names on loading, so that "content/assets/a1.png" becomes "assets/a1.png",
    /// the same form a folder load produces.
    /// </summary>
    public const string ResourcePrefix = "content/";

    private readonly Dictionary<string, IReadOnlyList<ContentItem>> _schemas;
    private readonly Dictionary<string, ContentAsset> _assets;

    /// <summary>
    /// Private, so a store comes only from the two loaders and has passed the checks in Load.
    /// </summary>
    private ContentStore(Dictionary<string, IReadOnlyList<ContentItem>> schemas, Dictionary<string, ContentAsset> assets)
    {
        _schemas = schemas;
        _assets = assets;
    }

    public IReadOnlyCollection<string> SchemaNames => _schemas.Keys;
    public IReadOnlyCollection<ContentAsset> Assets => _assets.Values;

    /// <summary>
    /// Names are case-sensitive because Load builds ordinal dictionaries. An unknown name gives
    /// null, which the content server turns into a 404.
    /// </summary>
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
            // The resource is read only when Load calls this, so entries that Load skips cost no
            // memory.
            files.Add((name[ResourcePrefix.Length..], () =>
            {
                using var s = assembly.GetManifestResourceStream(resource)!;
                using var m = new MemoryStream();
                s.CopyTo(m);
                return m.ToArray();
            }));
        }
        // An assembly without content is an error here, whereas LoadDirectory accepts an existing
        // empty folder and returns an empty store.
        if (files.Count == 0) throw new ContentException("this build holds no seed content (content/ was empty when it was built)");
        return Load(files);
    }

    /// <summary>Loads a content folder.</summary>
    public static ContentStore LoadDirectory(string dir)
    {
        if (!Directory.Exists(dir)) throw new ContentException($"content folder \"{dir}\" not found");
        // Separators become forward slashes because Load tests names for "assets/" and '/';
        // without this, Windows paths would not be recognised as assets.
        var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(dir, f).Replace('\\', '/'), (Func<byte[]>)(() => File.ReadAllBytes(f))))
            .ToList();
        return Load(files);
    }

    private static ContentStore Load(List<(string Name, Func<byte[]> Read)> files)
    {
        var schemas = new Dictionary<string, IReadOnlyList<ContentItem>>(StringComparer.Ordinal);
        var assets = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
        // Ordinal order makes the result independent of how the source lists its files. With
        // a1.jpg and a1.png both present, the error always names a1.png.
        foreach (var (name, read) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (name.StartsWith("assets/", StringComparison.Ordinal))
            {
                var fileName = name["assets/".Length..];
                var ext = Path.GetExtension(fileName).ToLowerInvariant();
                // Files under assets/ with another extension are skipped before their id is
                // checked or their bytes are read.
                var mime = ext switch { ".png" => "image/png", ".jpg" or ".jpeg" => "image/jpeg", _ => null };
                if (mime is null) continue;
                // Subfolders are dropped from the id but kept in fileName, so assets/x/a1.png and
                // assets/y/a1.png clash as "a1".
                var id = Path.GetFileNameWithoutExtension(fileName);
                if (!SafeId().IsMatch(id)) throw new ContentException($"{name}: asset id \"{id}\" is not [A-Za-z0-9_-]");
                var bytes = Read(name, read);
                if (!assets.TryAdd(id, new ContentAsset(id, fileName, mime, bytes, Convert.ToHexStringLower(SHA256.HashData(bytes)))))
                    throw new ContentException($"{name}: asset id \"{id}\" given by two files");
            }
            else if (name.EndsWith(".json", StringComparison.Ordinal) && !name.Contains('/'))
            {
                // The schema name comes from inside the file, not from the file name, so two
                // differently named files can clash. JSON files in subfolders are not read.
                var (schema, items) = ReadSchema(name, Read(name, read));
                if (!schemas.TryAdd(schema, items)) throw new ContentException($"{name}: schema \"{schema}\" defined twice");
            }
        }
        return new ContentStore(schemas, assets);
    }

    /// <summary>
    /// Turns I/O and access errors into a ContentException that names the file; other exceptions
    /// pass through unchanged.
    /// </summary>
    private static byte[] Read(string name, Func<byte[]> read)
    {
        try { return read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{name}: {e.Message}"); }
    }

    /// <summary>
    /// Validates one schema file and rewrites its items. The strings and item texts returned are
    /// copies, so they outlive the JsonDocument, which is disposed on leaving.
    /// </summary>
    private static (string, IReadOnlyList<ContentItem>) ReadSchema(string file, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e) { throw new ContentException($"{file}: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: not a JSON object");
            var schema = root.TryGetProperty("schema", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new ContentException($"{file}: \"schema\" missing");
            if (!SafeId().IsMatch(schema)) throw new ContentException($"{file}: bad schema name \"{schema}\"");
            if (!root.TryGetProperty("items", out var itemsElement) || itemsElement.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: \"items\" missing");
            var list = new List<ContentItem>();
            // Ids must be unique within this schema; the set is new for each file, so another
            // schema may use the same id.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
            foreach (var item in itemsElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: an item is not an object");
                var id = item.TryGetProperty("id", out var idv) && idv.ValueKind == JsonValueKind.String ? idv.GetString() : null;
                if (id is null || !SafeId().IsMatch(id)) throw new ContentException($"{file}: item id missing or not [A-Za-z0-9_-]");
                if (!ids.Add(id)) throw new ContentException($"{file}: item id \"{id}\" repeated");
                if (!item.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
                    throw new ContentException($"{file}: item {id} has no \"data\" object");
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                // One buffer serves all items. Resetting rewinds it and lets the next item
                // overwrite the old bytes, so an item's text must be copied out before the next
                // round.
                buffer.ResetWrittenCount();
                // The writer must be disposed before WrittenSpan is read, since disposal flushes
                // the last bytes into the buffer.
                using (var w = new Utf8JsonWriter(buffer, ServiceJson.WriterOptions))
                {
                    w.WriteStartObject();
                    // The id is written first, then data with its fields in file order. Other
                    // properties of the item are left out of the served JSON.
                    w.WriteString("id", id);
                    w.WriteStartObject("data");
                    foreach (var field in data.EnumerateObject())
                    {
                        // A field must hold "iv" and nothing else: {"iv":1} passes, while
                        // {"iv":1,"en":2} and a bare 1 stop the load.
                        if (field.Value.ValueKind != JsonValueKind.Object || field.Value.EnumerateObject().Count() != 1 ||
                            !field.Value.TryGetProperty("iv", out var iv))
                            throw new ContentException($"{file}: item {id} field \"{field.Name}\" is not {{\"iv\":…}}");
                        // Only strings are kept for filtering. From
                        // {"Level":{"iv":3},"Name":{"iv":"Sum"}} the texts hold Name alone, though
                        // both fields are served.
                        if (iv.ValueKind == JsonValueKind.String) texts[field.Name] = iv.GetString()!;
                        w.WritePropertyName(field.Name);
                        w.WriteStartObject();
                        w.WritePropertyName("iv");
                        iv.WriteTo(w);
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                list.Add(new ContentItem(id, Encoding.UTF8.GetString(buffer.WrittenSpan), texts));
            }
            return (schema, list);
        }
    }
}

/// <summary>
/// Signals content that cannot be loaded; the message usually starts with the file at fault.
/// </summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>The filter subset the game uses: <c>id eq '…'</c> and <c>data/Field/iv eq '…'</c>.</summary>
public sealed partial record ContentFilter(string? Field, string Value)
{
    /// <summary>
    /// Singleline lets the literal span line breaks. Operators other than eq, and paths not ending
    /// in /iv, do not match, so Parse returns null and the server answers 400.
    /// </summary>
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
        // For data/Name/iv eq 'l''eau' the field is Name and the value becomes l'eau.
        var value = m.Groups["value"].Value.Replace("''", "'", StringComparison.Ordinal);
        // A null Field marks a filter on the item id, which is how Matches chooses what to
        // compare.
        return new ContentFilter(m.Groups["id"].Success ? null : m.Groups["field"].Value, value);
    }

    /// <summary>
    /// Comparison is exact and case-sensitive. A field that is missing or not a text gives null,
    /// which never equals Value, so data/Level/iv eq '3' does not find the number 3.
    /// </summary>
    public bool Matches(ContentItem item) =>
        Field is null ? string.Equals(item.Id, Value, StringComparison.Ordinal) : string.Equals(item.TextValue(Field), Value, StringComparison.Ordinal);

    /// <summary>
    /// Item JSON is appended as it stands because it was written as valid JSON at load time. The
    /// total is the caller's count and may exceed the items given; no matches give
    /// {"total":0,"items":[]}.
    /// </summary>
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
