using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>The device's key-value preferences the service kit keeps its session keys in (language, image-cache index, remembered e-mail, offline copies).</summary>
public interface IKitPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Deletes every key of every part of the program.</summary>
    void DeleteAll();
    /// <summary>Writes the store to disk now.</summary>
    void Save();
}

/// <summary>A protected store for one credential per name. An absent entry reads as the empty text; writing the empty text forgets it.</summary>
public interface ICredentialStore
{
    string Read(string name);
    void Write(string name, string value);
}

/// <summary>
/// The kit's device storage: preferences, the credential store, the persistent data folder and the random
/// per-install id. Replaceable for tests (<see cref="Use"/>); the defaults are files in the data folder.
/// </summary>
public static class KitStorage
{
    private static IKitPreferences? s_prefs;
    private static ICredentialStore? s_credentials;
    private static string? s_dataPath;

    public const string INSTALL_ID_KEY = "device_install_id";

    public static IKitPreferences Prefs => s_prefs ??= new FileKitPreferences(Path.Combine(DataPath, "device-prefs.json"));
    public static ICredentialStore Credentials => s_credentials ??= new FileCredentialStore(Path.Combine(DataPath, "credentials.json"));

    /// <summary>The persistent data folder (image cache files live here).</summary>
    public static string DataPath => s_dataPath ??= MathRace.Engine.Platform.DataFolder.Resolve();

    /// <summary>Replaces the stores (null keeps or restores the default).</summary>
    public static void Use(IKitPreferences? prefs = null, ICredentialStore? credentials = null, string? dataPath = null)
    {
        s_prefs = prefs;
        s_credentials = credentials;
        s_dataPath = dataPath;
    }

    /// <summary>Replaces the system language test (tests); null reads the system again.</summary>
    public static Func<bool>? SystemLanguageIsEnglishOverride { get; set; }

    /// <summary>Whether the device's language is English: the user interface culture, else LANG.</summary>
    public static bool SystemLanguageIsEnglish
    {
        get
        {
            if (SystemLanguageIsEnglishOverride is { } o) return o();
            var ui = CultureInfo.CurrentUICulture;
            if (!string.IsNullOrEmpty(ui.Name)) return ui.TwoLetterISOLanguageName == "en";
            var lang = Environment.GetEnvironmentVariable("LANG") ?? string.Empty;
            return lang.StartsWith("en", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// A random id made once per installation and kept in the preferences: the device's identifier in usage
    /// events. No hardware id is ever read.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var id = Prefs.GetString(INSTALL_ID_KEY);
            if (Guid.TryParse(id, out _)) return id;
            id = Guid.NewGuid().ToString("D");
            Prefs.SetString(INSTALL_ID_KEY, id);
            Prefs.Save();
            return id;
        }
    }
}

/// <summary>In-memory preferences, for tests and runs without a data folder.</summary>
public class MemoryKitPreferences : IKitPreferences
{
    protected readonly Dictionary<string, JsonNode?> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public IReadOnlyCollection<string> Keys => Values.Keys;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue<int>(out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v is not JsonValue j) return defaultValue;
        if (j.TryGetValue<float>(out var f)) return f;
        if (j.TryGetValue<double>(out var d)) return (float)d;
        return j.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue j && j.TryGetValue<string>(out var s) ? s : defaultValue;

    public void SetInt(string key, int value) => Values[key] = JsonValue.Create(value);
    public void SetFloat(string key, float value) => Values[key] = JsonValue.Create(value);
    public void SetString(string key, string value) => Values[key] = JsonValue.Create(value);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();

    public virtual void Save() => SaveCount++;
}

/// <summary>Preferences kept as one JSON file, written at <see cref="Save"/> (atomically, through a temporary file).</summary>
public sealed class FileKitPreferences : MemoryKitPreferences
{
    private readonly string _path;

    public FileKitPreferences(string path)
    {
        _path = path;
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject o)
                foreach (var (k, v) in o) Values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.PREFS, "Device preferences could not be read, starting empty: " + e.Message);
        }
    }

    public override void Save()
    {
        base.Save();
        try
        {
            var o = new JsonObject();
            foreach (var (k, v) in Values) o[k] = v?.DeepClone();
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, o.ToJsonString());
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.PREFS, "Device preferences could not be saved: " + e.Message);
        }
    }
}

/// <summary>In-memory credential store (tests).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    public readonly Dictionary<string, string> Entries = new(StringComparer.Ordinal);
    public string Read(string name) => Entries.TryGetValue(name, out var v) ? v : string.Empty;

    public void Write(string name, string value)
    {
        if (string.IsNullOrEmpty(value)) Entries.Remove(name);
        else Entries[name] = value;
    }
}

/// <summary>
/// Credentials in a file readable only by the user (mode 0600 on Unix), in the user's data folder. Entries are never
/// logged.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly string _path;

    public FileCredentialStore(string path) => _path = path;

    public string Read(string name)
    {
        try
        {
            if (!File.Exists(_path)) return string.Empty;
            return JsonNode.Parse(File.ReadAllText(_path)) is JsonObject o && o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.ACCOUNT, "The credential store could not be read: " + e.GetType().Name);
            return string.Empty;
        }
    }

    public void Write(string name, string value)
    {
        try
        {
            JsonObject o;
            try { o = File.Exists(_path) && JsonNode.Parse(File.ReadAllText(_path)) is JsonObject x ? x : new JsonObject(); }
            catch (JsonException) { o = new JsonObject(); }
            if (string.IsNullOrEmpty(value)) o.Remove(name);
            else o[name] = value;
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(tmp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(o.ToJsonString());
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.ACCOUNT, "The credential store could not be written: " + e.GetType().Name);
        }
    }
}

/// <summary>Number texts of the kit: always the invariant culture ("2.5", never "2,5").</summary>
internal static class Invariant
{
    public static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
    public static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
