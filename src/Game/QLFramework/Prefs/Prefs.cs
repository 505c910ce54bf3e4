using MathRace.BrevantaSDK;

namespace MathRace.QLFramework;

/// <summary>
/// The framework's local, typed key-value store for device settings (volumes, first start, forced language,
/// missed-operations option). Every setter saves at once unless asked not to. Main thread only.
/// </summary>
public abstract class Prefs
{
    private static Prefs? instance;

    /// <summary>Prefix applied to keys; empty in this program.</summary>
    public string KeyPrefix = string.Empty;

    /// <summary>Invoked after each effective save.</summary>
    public Action? OnSave;

    /// <summary>Something changed since the last effective save.</summary>
    public bool dirty { get; protected set; }

    /// <summary>The store, created on first read (the file-backed <see cref="QLPrefs"/> on desktop). Replaceable.</summary>
    public static Prefs Instance
    {
        get => instance ??= new QLPrefs();
        set => instance = value;
    }

    /// <summary>Writes the store when something changed, then invokes <see cref="OnSave"/>. A failed write is logged and leaves the store dirty.</summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            SpecificSave();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.PREFS, "Could not save the preferences: " + e.Message);
            return;
        }
        dirty = false;
        OnSave?.Invoke();
    }

    protected abstract void SpecificSave();
    public abstract void DeleteAll();
    public abstract void DeleteKey(string key);
    public abstract float GetFloat(string key, float defaultValue = 0f);
    public abstract int GetInt(string key, int defaultValue = 0);
    public abstract long GetLong(string key, long defaultValue = 0L);
    public abstract string? GetString(string key, string? defaultValue = null);
    public abstract bool GetBool(string key, bool defaultValue = false);
    public abstract bool HasKey(string key);
    public abstract void SetFloat(string key, float value, bool forceSave = true);
    public abstract void SetInt(string key, int value, bool forceSave = true);
    public abstract void SetLong(string key, long value, bool forceSave = true);
    public abstract void SetString(string key, string value, bool forceSave = true);
    public abstract void SetBool(string key, bool value, bool forceSave = true);
    public abstract IEnumerable<string> GetKeys();
    public abstract void Reload();
}
