using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Engine.Platform;

namespace MathRace.Engine.Storage;

/// <summary>
/// The engine's key-value preferences: typed int, float and string values under text keys, kept in one JSON file
/// of the data folder. Changes stay in memory until <see cref="Save"/> (also done on quit); a save writes a
/// temporary file and renames it over the old one. A damaged file is logged, kept aside as "*.damaged", and the
/// store starts empty. A value read with another type than it was written with gives the default.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, object Value)> _values = new(StringComparer.Ordinal);

    public const string FileName = "prefs.json";

    public PreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string? value) => Set(key, Kind.String, value ?? string.Empty);

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && Equals(old.Value, value)) return;
        _values[key] = (kind, value);
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to disk now (atomically). False, with an error logged, when it could not.</summary>
    public bool Save()
    {
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["int"] = (int)value },
                Kind.Float => new JsonObject { ["float"] = Format((float)value) }, // text: NaN and infinities too
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the preferences to '{FilePath}': {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (JsonNode.Parse(text) is not JsonObject root) throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry '{key}' is malformed");
                var (type, val) = entry.First();
                if (val is not JsonValue jv) throw new JsonException($"entry '{key}' has no value");
                _values[key] = type switch
                {
                    "int" => (Kind.Int, jv.GetValue<int>()),
                    "float" => (Kind.Float, float.Parse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "string" => (Kind.String, jv.GetValue<string>()),
                    _ => throw new JsonException($"entry '{key}' has an unknown type"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var aside = FilePath + ".damaged";
            Log.Warning($"The preferences file '{FilePath}' is damaged ({e.Message}); starting with empty preferences (old file kept as '{Path.GetFileName(aside)}').");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { Log.Warning($"Could not move the damaged preferences aside: {e2.Message}"); }
        }
    }

    public override string ToString() => $"PreferenceStore({FilePath}, {_values.Count} keys)";

    internal static string Format(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// The current host's preferences (<see cref="PreferenceStore"/> in the data folder, made on first use and saved on
/// quit).
/// </summary>
public static class Preferences
{
    /// <summary>The store of the current host.</summary>
    public static PreferenceStore Store
    {
        get
        {
            var host = EngineHost.Current;
            var store = host.GetService<PreferenceStore>();
            if (store is not null) return store;
            store = new PreferenceStore(Path.Combine(DataFolder.Resolve(), PreferenceStore.FileName));
            host.SetService(store);
            var s = store;
            host.QuitNotified += () => { if (s.IsDirty) s.Save(); };
            return store;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
