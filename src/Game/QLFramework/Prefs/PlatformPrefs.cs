/*
 * Settings reads and writes pass through to the engine's PreferenceStore, with each key first
 * mapped by Key. Setters hand their write to Changed, which marks the object dirty and normally
 * calls the inherited Save; that in turn calls SpecificSave to flush the store. Nothing is cached
 * here, so the getters ask the store on every call.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine.Storage;

namespace MathRace.QLFramework;

/// <summary>
/// The device-settings store for platforms that keep settings themselves: a thin layer over the engine's
/// <see cref="PreferenceStore"/> (no file of its own, no checksum). Longs are kept as two 32-bit halves under
/// key + <see cref="KEY_SUFFIX_0"/> (low) and key + <see cref="KEY_SUFFIX_1"/> (high).
/// </summary>
public sealed class PlatformPrefs : Prefs
{
    public const string KEY_SUFFIX_0 = "_0";
    public const string KEY_SUFFIX_1 = "_1";

    /// <summary>
    /// Called on each access rather than once, so a store swapped behind the delegate is picked up
    /// by the next call.
    /// </summary>
    private readonly Func<PreferenceStore> _store;

    public PlatformPrefs() : this(static () => Preferences.Store) { }

    /// <summary>Over a store of the caller's (tests).</summary>
    public PlatformPrefs(Func<PreferenceStore> store) => _store = store;

    private PreferenceStore Store => _store();

    /// <summary>
    /// A key that already carries the prefix is left alone: with prefix "p_", both "vol" and
    /// "p_vol" map to "p_vol".
    /// </summary>
    private string Key(string key) => KeyPrefix.Length == 0 || key.StartsWith(KeyPrefix, StringComparison.Ordinal) ? key : KeyPrefix + key;

    protected override void SpecificSave() => Store.Save();

    public override void DeleteAll() => Store.DeleteAll();

    public override void DeleteKey(string key)
    {
        var k = Key(key);
        if (!Store.HasKey(k))
        {
            Logger.Error(LoggerChannels.PREFS, "Invalid key:" + key);
            return;
        }
        Store.DeleteKey(k);
    }

    public override bool HasKey(string key) => Store.HasKey(Key(key));
    public override float GetFloat(string key, float defaultValue = 0f) => Store.HasKey(Key(key)) ? Store.GetFloat(Key(key), defaultValue) : defaultValue;
    public override int GetInt(string key, int defaultValue = 0) => Store.HasKey(Key(key)) ? Store.GetInt(Key(key), defaultValue) : defaultValue;
    public override string? GetString(string key, string? defaultValue = null) => Store.HasKey(Key(key)) ? Store.GetString(Key(key)) : defaultValue;
    /// <summary>
    /// Only a stored 1 reads as true; any other number reads as false, not as the default.
    /// </summary>
    public override bool GetBool(string key, bool defaultValue = false) => Store.HasKey(Key(key)) ? Store.GetInt(Key(key)) == 1 : defaultValue;

    public override long GetLong(string key, long defaultValue = 0L)
    {
        var low = Key(key) + KEY_SUFFIX_0;
        var high = Key(key) + KEY_SUFFIX_1;
        // One half alone cannot give the value, so both must exist.
        if (!Store.HasKey(low) || !Store.HasKey(high)) return defaultValue;
        // The uint cast stops sign extension: halves 0 and -1 give 4294967295, whereas a plain int
        // would turn the result into -1.
        return ((long)Store.GetInt(high) << 32) | (uint)Store.GetInt(low);
    }

    public override void SetFloat(string key, float value, bool forceSave = true) => Changed(() => Store.SetFloat(Key(key), value), forceSave);
    public override void SetInt(string key, int value, bool forceSave = true) => Changed(() => Store.SetInt(Key(key), value), forceSave);
    public override void SetString(string key, string value, bool forceSave = true) => Changed(() => Store.SetString(Key(key), value), forceSave);
    public override void SetBool(string key, bool value, bool forceSave = true) => Changed(() => Store.SetInt(Key(key), value ? 1 : 0), forceSave);

    public override void SetLong(string key, long value, bool forceSave = true) => Changed(() =>
    {
        Store.SetInt(Key(key) + KEY_SUFFIX_0, unchecked((int)value));
        // The shift keeps the sign, so -1 is stored as -1 in both halves.
        Store.SetInt(Key(key) + KEY_SUFFIX_1, (int)(value >> 32));
    }, forceSave);

    private void Changed(Action set, bool forceSave)
    {
        set();
        // Must precede Save, which returns at once when nothing is dirty. Without forceSave the
        // flag stays set for a later Save.
        dirty = true;
        if (forceSave) Save();
    }

    /// <summary>The platform keeps no key list to walk: one empty element, with an error line.</summary>
    public override IEnumerable<string> GetKeys()
    {
        // Runs when enumeration starts, not when GetKeys is called.
        Logger.Error(LoggerChannels.PREFS, "Unimplemented GetKeys");
        yield return null!;
    }

    public override void Reload() => Logger.Error(LoggerChannels.PREFS, "Unimplemented Reload");
}
