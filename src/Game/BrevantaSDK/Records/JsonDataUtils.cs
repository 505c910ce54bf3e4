/*
 * Turns JSON text into nested maps and back, and reads values out of such maps by path. Reading
 * goes through ToDictionary and TryConvert, writing through FromDictionary and TryToNode, each
 * pair calling one another for nested levels. SearchIn handles "key:value" selectors and leaves
 * plain path pieces to TryAtIn. The typed getters take the result of SearchIn, turn it into text
 * and parse that, falling back to a default instead of throwing. The Try look-ups return false
 * only for a path blocked by something that is not a map; a missing key counts as success with
 * null.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Conversions between JSON text and value maps (insertion-ordered maps of text keys to null, booleans, numbers,
/// texts and nested maps), and path look-ups in value maps. A map whose keys all read as 32-bit integers, the
/// empty map included, is written as a JSON array.
/// </summary>
public static class JsonDataUtils
{
    /// <summary>
    /// Gives null for the text "null" and throws JsonException on malformed text, which callers
    /// must handle.
    /// </summary>
    public static JsonNode? FromJson(string text) => JsonNode.Parse(text);
    public static string ToJson(JsonNode? node) => node is null ? "null" : node.ToJsonString(KitJson.CompactOptions);

    public static Dictionary<string, object?> DictFromJson(string text) => ToDictionary(JsonNode.Parse(text));
    public static string JsonFromDict(IDictionary<string, object?> map) => ToJson(FromDictionary(map));

    /// <summary>An object gives its members in order; an array gives its positions as keys ("0", "1", …); anything else an empty map.</summary>
    public static Dictionary<string, object?> ToDictionary(JsonNode? node)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        switch (node)
        {
            case JsonObject obj:
                // A member that is JSON null converts successfully, so its key stays in the map
                // with a null value.
                foreach (var (name, member) in obj)
                    if (TryConvert(member, out var value)) map[name] = value;
                break;
            case JsonArray array:
                // Keys come from the position in the array: [5,null] gives "0" with 5 and "1" with
                // null.
                for (var i = 0; i < array.Count; i++)
                    if (TryConvert(array[i], out var value)) map[i.ToString(CultureInfo.InvariantCulture)] = value;
                break;
        }
        return map;
    }

    /// <summary>
    /// The result tells a JSON null (true, with a null value) from a node that has no counterpart
    /// in a map (false, and the caller leaves the entry out).
    /// </summary>
    private static bool TryConvert(JsonNode? node, out object? value)
    {
        value = null;
        switch (node)
        {
            case null: return true;
            case JsonObject or JsonArray: value = ToDictionary(node); return true;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String: value = v.GetValue<string>(); return true;
                    // Numbers are read as double, so 3 becomes 3.0 and integers beyond 2^53 can
                    // lose digits.
                    case JsonValueKind.Number: value = v.GetValue<double>(); return true;
                    case JsonValueKind.True: value = true; return true;
                    case JsonValueKind.False: value = false; return true;
                    case JsonValueKind.Null: return true;
                }
                return false;
            default: return false;
        }
    }

    /// <summary>A JSON array of the values when every key reads as a 32-bit integer (the empty map too), else an object.</summary>
    public static JsonNode FromDictionary(IDictionary<string, object?> map)
    {
        // All is true for an empty sequence, which is why an empty map becomes []. The parse also
        // accepts a sign and surrounding blanks, so "-1" counts as an integer key.
        var asArray = map.Keys.All(k => int.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
        if (asArray)
        {
            var array = new JsonArray();
            // Values follow the map's enumeration order and the keys are dropped: "7" with a, then
            // "2" with b, gives [a,b], which reads back under "0" and "1".
            foreach (var (_, value) in map)
                if (TryToNode(value, out var node)) array.Add(node);
            return array;
        }
        // One key that is not an integer is enough to get here; integer keys beside it become
        // ordinary member names.
        var obj = new JsonObject();
        foreach (var (key, value) in map)
            if (TryToNode(value, out var node)) obj[key] = node;
        return obj;
    }

    /// <summary>
    /// False means the value's type has no JSON form here and the entry is left out; null is a
    /// valid value and returns true.
    /// </summary>
    private static bool TryToNode(object? value, out JsonNode? node)
    {
        switch (value)
        {
            case null: node = null; return true;
            // Nested maps follow the same key rule, so an inner map with integer keys is written
            // as an array inside its parent.
            case IDictionary<string, object?> nested: node = FromDictionary(nested); return true;
            case bool b: node = JsonValue.Create(b); return true;
            case double d: node = JsonValue.Create(d); return true;
            case float f: node = JsonValue.Create(f); return true;
            case int i: node = JsonValue.Create(i); return true;
            case short sh: node = JsonValue.Create(sh); return true;
            case long l: node = JsonValue.Create(l); return true;
            case string t: node = JsonValue.Create(t); return true;
            default: node = null; return false;
        }
    }

    /// <summary>The text form of a value: texts as they are, numbers in the invariant culture, "True"/"False".</summary>
    private static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>Follows the "/"-separated path through nested maps.</summary>
    public static object? AtIn(string path, IReadOnlyDictionary<string, object?>? map) => TryAtIn(path, map, out var value) ? value : null;

    /// <summary>
    /// With a map holding "a", which holds "b" with 5: "a/b" gives 5, "a/x" gives null with true,
    /// and "a/b/c" returns false because 5 cannot be entered.
    /// </summary>
    private static bool TryAtIn(string path, IReadOnlyDictionary<string, object?>? map, out object? value)
    {
        value = null;
        if (map is null) return true;
        var segments = path.Split('/');
        IReadOnlyDictionary<string, object?> current = map;
        for (var i = 0; i < segments.Length; i++)
        {
            if (!current.TryGetValue(segments[i], out var entry)) return true;
            // The last segment may hold anything, a map or null included; only earlier segments
            // must be maps.
            if (i == segments.Length - 1)
            {
                value = entry;
                return true;
            }
            // A null entry also fails this test, so a null in mid-path blocks it, unlike a missing
            // key.
            if (entry is not IReadOnlyDictionary<string, object?> next) return false;
            current = next;
        }
        return true;
    }

    /// <summary>Like <see cref="AtIn"/>, where a "key:value" segment selects the first nested map holding that value.</summary>
    public static object? SearchIn(string path, IReadOnlyDictionary<string, object?>? map) => TrySearchIn(path, map, out var value) ? value : null;

    /// <summary>
    /// Each round uses up one selector. For "shops/id:42/name", the first round enters "shops" and
    /// picks the map whose "id" reads 42, leaving "name"; the second finds no selector and hands
    /// "name" to TryAtIn.
    /// </summary>
    private static bool TrySearchIn(string path, IReadOnlyDictionary<string, object?>? map, out object? value)
    {
        object? current = map;
        // The loop also ends when a selector was the last segment, so the selected map is the
        // result, or when nothing matched, so the result is null. An empty path returns the
        // starting map itself.
        while (current is IReadOnlyDictionary<string, object?> currentMap && path.Length > 0)
        {
            var segments = path.Split('/');
            var selector = Array.FindIndex(segments, s => s.Contains(':'));
            if (selector < 0) return TryAtIn(path, currentMap, out value);
            var prefix = string.Join('/', segments.Take(selector));
            path = string.Join('/', segments.Skip(selector + 1));
            // The prefix is empty when the path starts with a selector; the choice is then made
            // among the entries of the current map.
            if (prefix.Length > 0)
            {
                if (!TryAtIn(prefix, currentMap, out var inner))
                {
                    value = null;
                    return false;
                }
                if (inner is not IReadOnlyDictionary<string, object?> innerMap)
                {
                    value = null;
                    // A missing prefix counts as nothing found (true), while a prefix that leads
                    // to a plain value is a blocked path (false).
                    return inner is null;
                }
                currentMap = innerMap;
            }
            // Only the first colon splits, so the value may contain others: "time:10:30" looks for
            // "10:30" under "time".
            var parts = segments[selector].Split(':', 2);
            current = GetDictContainingNestedPropInDict(parts[0], parts[1], currentMap);
        }
        value = current;
        return true;
    }

    /// <summary>
    /// Compares text forms, so "42" matches both the number 42 and the text "42", and a boolean
    /// matches "True" or "False". Null values never match, and the first match in enumeration order
    /// wins.
    /// </summary>
    public static Dictionary<string, object?>? GetDictContainingPropInDict(string atKey, string value, IReadOnlyDictionary<string, object?>? map)
    {
        if (map is null) return null;
        foreach (var (_, entry) in map)
            if (entry is Dictionary<string, object?> candidate && candidate.TryGetValue(atKey, out var v) && v is not null && Text(v) == value)
                return candidate;
        return null;
    }

    /// <summary>
    /// A backslash in the key reaches deeper into each candidate: "owner\id" with "7" selects the
    /// entry whose "owner" map has "id" 7. The outer entry is returned, not the inner map.
    /// </summary>
    public static Dictionary<string, object?>? GetDictContainingNestedPropInDict(string nestedKey, string value, IReadOnlyDictionary<string, object?>? map)
    {
        if (map is null) return null;
        if (!nestedKey.Contains('\\')) return GetDictContainingPropInDict(nestedKey, value, map);
        foreach (var (_, entry) in map)
            if (entry is Dictionary<string, object?> candidate && ContainsNestedProp(nestedKey, value, candidate))
                return candidate;
        return null;
    }

    public static bool ContainsNestedProp(string nestedProp, string value, IReadOnlyDictionary<string, object?>? map)
    {
        if (map is null) return false;
        var parts = nestedProp.Split('\\');
        if (parts.Length == 1) return map.TryGetValue(parts[0], out var v) && v is not null && Text(v) == value;
        if (!map.TryGetValue(parts[0], out var next) || next is null) return false;
        // Drops the first part and goes one level down; a value that is not a map becomes null
        // through the cast, and the next call returns false.
        return ContainsNestedProp(string.Join('\\', parts.Skip(1)), value, next as IReadOnlyDictionary<string, object?>);
    }

    /// <summary>
    /// Parsing ignores case, so the text "true" counts as well as a boolean; the number 1 reads "1"
    /// and gives false.
    /// </summary>
    public static bool GetBool(IReadOnlyDictionary<string, object?>? map, string path) =>
        bool.TryParse(Text(SearchIn(path, map)), out var b) && b;

    /// <summary>
    /// A stored 3.0 has the text "3" and gives 3, but 3.5 does not parse as an integer and gives 0
    /// rather than being rounded.
    /// </summary>
    public static int GetInt(IReadOnlyDictionary<string, object?>? map, string path) =>
        int.TryParse(Text(SearchIn(path, map)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;

    public static float GetFloat(IReadOnlyDictionary<string, object?>? map, string path) =>
        float.TryParse(Text(SearchIn(path, map)), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public static string? GetString(IReadOnlyDictionary<string, object?>? map, string path) => Text(SearchIn(path, map));

    public static string GetStringOrEmpty(IReadOnlyDictionary<string, object?>? map, string path) => GetString(map, path) ?? string.Empty;

    /// <summary>
    /// An empty text is treated like a missing one and gives the default too.
    /// </summary>
    public static string GetStringOrDefault(IReadOnlyDictionary<string, object?>? map, string path, string defaultValue)
    {
        var text = GetString(map, path);
        return string.IsNullOrEmpty(text) ? defaultValue : text;
    }

    /// <summary>The map found at the path; a new empty map when nothing is found; logged when what is found is not a map.</summary>
    public static Dictionary<string, object?> GetDict(IReadOnlyDictionary<string, object?>? map, string path)
    {
        var found = TrySearchIn(path, map, out var value);
        // This is the nested map itself, so changes to it show in the source; the empty maps
        // returned below are not attached to anything.
        if (found && value is Dictionary<string, object?> dict) return dict;
        if (found && value is null) return new Dictionary<string, object?>();
        // Reached when the path is blocked or ends at a value that is not a map; a missing key has
        // already returned quietly.
        Logger.Error(LoggerChannels.RESSOURCES, "Brevanta.JsonDataUtils.GetDict: No dict found at >> " + path);
        return new Dictionary<string, object?>();
    }
}
