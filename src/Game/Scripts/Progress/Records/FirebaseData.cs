using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>
/// A saved player record: one JSON text under "&lt;TypeName&gt;_&lt;id&gt;" in the player's cloud preferences
/// (the game document, or the device's "offline_"/"online_" keys without an account).
/// </summary>
public abstract class FirebaseData
{
    public const int ID_LENGTH = 36;

    [JsonInclude, JsonPropertyName("_id"), JsonPropertyOrder(-1)]
    internal string _id = string.Empty;

    [JsonIgnore] public string Id => _id;

    public virtual bool ValidateData() => _id.Length == ID_LENGTH;

    /// <summary>Where records are read and written: the session's cloud preferences unless a test or tool set its own.</summary>
    public static IRecordStore Store { get; set; } = CloudRecordStore.Instance;

    /// <summary>Layout of every stored record: fields under their own names, <c>_id</c> first, enums as numbers.</summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = false,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>The key-value store saved records live in.</summary>
public interface IRecordStore
{
    string? GetString(string key);
    void SetString(string key, string value);
}

/// <summary>The session's cloud preferences (<see cref="Global.OnlinePlayerPrefs"/>).</summary>
public sealed class CloudRecordStore : IRecordStore
{
    public static readonly CloudRecordStore Instance = new();
    public string? GetString(string key) => Global.OnlinePlayerPrefs.GetString(key);
    public void SetString(string key, string value) => Global.OnlinePlayerPrefs.SetString(key, value);
}

/// <summary>Records of one type, kept per id in a cache until it is emptied (at log-out).</summary>
public abstract class FirebaseDataT<T> : FirebaseData where T : FirebaseDataT<T>, new()
{
    private static readonly Dictionary<string, T> s_dataInstance = new(StringComparer.Ordinal);

    /// <summary>The records of this type read or made since the cache was last emptied, by id.</summary>
    public static IReadOnlyDictionary<string, T> DataInstance => s_dataInstance;

    /// <summary>The record type's name as stored (no namespace).</summary>
    public static string TypeName => typeof(T).Name;

    public static string StorageKey(string id) => TypeName + "_" + id;

    /// <summary>
    /// The record of <paramref name="id"/>: the cached instance, else the stored text read, else a new record with
    /// its defaults (not written until a value changes). A stored text that cannot be read, or that belongs to
    /// another record, is logged and replaced by a new record, so the game goes on.
    /// </summary>
    public static T GetData(string id)
    {
        id ??= string.Empty;
        if (s_dataInstance.TryGetValue(id, out var cached)) return cached;
        var key = StorageKey(id);
        string? text;
        try { text = Store.GetString(key); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error("The saved record " + key + " could not be read (" + e.Message + "); its defaults are used.");
            text = null;
        }
        var record = string.IsNullOrEmpty(text) ? null : Read(key, text);
        if (record is null)
        {
            record = new T();
        }
        record._id = id; // a stored text is the record of its key, whatever id it carries
        s_dataInstance[id] = record;
        return record;
    }

    private static T? Read(string key, string text)
    {
        T? record;
        try { record = JsonSerializer.Deserialize<T>(text, JsonOptions); }
        catch (JsonException e)
        {
            EngineLog.Warning("The saved record " + key + " is damaged (" + e.Message + "); its defaults are used.");
            return null;
        }
        if (record is null)
        {
            EngineLog.Warning("The saved record " + key + " is empty; its defaults are used.");
            return null;
        }
        if (!record.ValidateData())
        {
            EngineLog.Warning("The saved record " + key + " carries the id \"" + record._id + "\" of another record; its defaults are used.");
            return null;
        }
        return record;
    }

    /// <summary>Writes the whole record under its key.</summary>
    public void SaveData()
    {
        if (string.IsNullOrEmpty(_id))
        {
            EngineLog.Error("Trying to modify a invalid id data. This is not allowed. Try to get FireBase Data With static GetData method!");
            return;
        }
        Store.SetString(StorageKey(_id), ToJson());
    }

    /// <summary>The record's stored text.</summary>
    public string ToJson() => JsonSerializer.Serialize((T)this, JsonOptions);

    /// <summary>Empties the cache of this type; the next <see cref="GetData"/> reads the stored text again.</summary>
    public static void ResetDataInstance() => s_dataInstance.Clear();

    /// <summary>Stores <paramref name="value"/> and saves the record when it differs from <paramref name="field"/>.</summary>
    protected void Set<TValue>(ref TValue field, TValue value)
    {
        if (EqualityComparer<TValue>.Default.Equals(field, value)) return;
        field = value;
        SaveData();
    }
}

/// <summary>A record of which each player has exactly one, stored under its type's name as id.</summary>
public abstract class FireBaseUniqueDataT<T> : FirebaseDataT<T> where T : FireBaseUniqueDataT<T>, new()
{
    public static readonly string UNIQUE_ID = typeof(T).Name;

    public static T GetData() => GetData(UNIQUE_ID);

    public override bool ValidateData() => _id == UNIQUE_ID;
}
