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

    public static IKitPreferences Prefs => s_prefs ??= new EngineKitPreferences();
    public static ICredentialStore Credentials => s_credentials ??= new EngineCredentialStore();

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

    /// <summary>Whether the device's language is English.</summary>
    public static bool SystemLanguageIsEnglish
    {
        get
        {
            if (SystemLanguageIsEnglishOverride is { } o) return o();
            return MathRace.Engine.Platform.PlatformInfo.SystemLanguage == MathRace.Engine.Platform.SystemLanguage.English;
        }
    }

    /// <summary>
    /// The random id made once per installation (per data folder): the device's identifier in usage events. No
    /// hardware id is ever read.
    /// </summary>
    public static string DeviceId => MathRace.Engine.Storage.InstallId.Get(DataPath);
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
/// The engine's key-value preferences of the current host. Without a running host (tools, early start) values are
/// kept in memory for the process instead.
/// </summary>
public sealed class EngineKitPreferences : IKitPreferences
{
    private static readonly MemoryKitPreferences s_withoutHost = new();

    private static IKitPreferences? WithoutHost => MathRace.Engine.EngineHost.HasCurrent ? null : s_withoutHost;
    private static MathRace.Engine.Storage.PreferenceStore Store => MathRace.Engine.Storage.Preferences.Store;

    public bool HasKey(string key) => WithoutHost?.HasKey(key) ?? Store.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => WithoutHost?.GetInt(key, defaultValue) ?? Store.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => WithoutHost?.GetFloat(key, defaultValue) ?? Store.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => WithoutHost?.GetString(key, defaultValue) ?? Store.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (WithoutHost is { } m) m.SetInt(key, value);
        else Store.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (WithoutHost is { } m) m.SetFloat(key, value);
        else Store.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        if (WithoutHost is { } m) m.SetString(key, value);
        else Store.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        if (WithoutHost is { } m) m.DeleteKey(key);
        else Store.DeleteKey(key);
    }

    public void DeleteAll()
    {
        if (WithoutHost is { } m) m.DeleteAll();
        else Store.DeleteAll();
    }

    public void Save()
    {
        if (WithoutHost is not null) return;
        if (!Store.Save()) Logger.Error(LoggerChannels.PREFS, "The device preferences could not be saved.");
    }
}

/// <summary>The engine's protected credential store (a file only the user can read).</summary>
public sealed class EngineCredentialStore : ICredentialStore
{
    public string Read(string name) => MathRace.Engine.Storage.CredentialStore.Default.Get(name);

    public void Write(string name, string value)
    {
        if (!MathRace.Engine.Storage.CredentialStore.Default.Set(name, value))
            Logger.Error(LoggerChannels.ACCOUNT, "The credential store could not be written.");
    }
}
