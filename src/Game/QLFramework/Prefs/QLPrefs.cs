using System.Globalization;
using System.Text;
using MathRace.BrevantaSDK;
using MathRace.Engine.Platform;

namespace MathRace.QLFramework;

/// <summary>
/// File-backed preferences: "prefs.sav" (a header line, then one "key=value" line per entry) guarded by
/// "prefs.md5" (its checksum text) in the "SavesDir" folder of the persistent data folder. A missing pair is
/// reset silently; a pair whose checksum does not match is reset and the corruption logged. Saves write both
/// files under temporary names first and then move them into place, so an interrupted save keeps the previous
/// (or the new) settings. Numbers are written in the invariant culture.
/// </summary>
public sealed class QLPrefs : Prefs
{
    public const string SAVE_FILE_NAME = "prefs.sav";
    public const string CHECKSUM_FILE_NAME = "prefs.md5";
    public const string HEADER = "#This file is managed by PrefsEditor and the Game. Watch out if you modify manually the content.";
    private const string TEMP_SUFFIX = ".tmp";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The folder of the last created store: "SavesDir" until then.</summary>
    public static string directoryPath { get; private set; } = "SavesDir";

    private readonly Dictionary<string, string> cache = new(StringComparer.Ordinal);
    private readonly string _directory;

    /// <summary>The store in the persistent data folder's "SavesDir".</summary>
    public QLPrefs() : this(DataFolder.Resolve() + "/SavesDir") { }

    /// <summary>The store in the given folder (tools and tests).</summary>
    public QLPrefs(string directory)
    {
        _directory = directory;
        directoryPath = directory;
        Reload();
    }

    public string SaveFilePath => Path.Combine(_directory, SAVE_FILE_NAME);
    public string ChecksumFilePath => Path.Combine(_directory, CHECKSUM_FILE_NAME);

    private string Key(string key) =>
        KeyPrefix.Length == 0 || key.StartsWith(KeyPrefix, StringComparison.Ordinal) || cache.ContainsKey(key) ? key : KeyPrefix + key;

    public override float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGetStored(key, out var k, out var text)) return defaultValue;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out v)) return v;
        return InvalidValue(k, text, 0f);
    }

    public override int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGetStored(key, out var k, out var text)) return defaultValue;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out v)) return v;
        return InvalidValue(k, text, 0);
    }

    public override long GetLong(string key, long defaultValue = 0L)
    {
        if (!TryGetStored(key, out var k, out var text)) return defaultValue;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out v)) return v;
        return InvalidValue(k, text, 0L);
    }

    public override bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGetStored(key, out var k, out var text)) return defaultValue;
        return bool.TryParse(text, out var v) ? v : InvalidValue(k, text, false);
    }

    public override string? GetString(string key, string? defaultValue = null) =>
        TryGetStored(key, out _, out var text) ? text : defaultValue;

    public override bool HasKey(string key) => cache.ContainsKey(Key(key));

    public override void SetFloat(string key, float value, bool forceSave = true) =>
        Store(key, value.ToString("G7", CultureInfo.InvariantCulture), forceSave);

    public override void SetInt(string key, int value, bool forceSave = true) =>
        Store(key, value.ToString(CultureInfo.InvariantCulture), forceSave);

    public override void SetLong(string key, long value, bool forceSave = true) =>
        Store(key, value.ToString(CultureInfo.InvariantCulture), forceSave);

    public override void SetBool(string key, bool value, bool forceSave = true) =>
        Store(key, value ? "True" : "False", forceSave);

    public override void SetString(string key, string value, bool forceSave = true)
    {
        if (value is null)
        {
            Logger.Error(LoggerChannels.PREFS, "Invalid value for key:" + key + " (none)");
            return;
        }
        Store(key, value, forceSave);
    }

    public override void DeleteKey(string key)
    {
        var k = Key(key);
        if (!cache.Remove(k))
        {
            Logger.Error(LoggerChannels.PREFS, "Invalid key:" + k);
            return;
        }
        dirty = true;
        Save();
    }

    public override void DeleteAll()
    {
        cache.Clear();
        dirty = true;
        Save();
    }

    public override IEnumerable<string> GetKeys() => cache.Keys.ToArray();

    /// <summary>Reads the file pair again; the store is reset when a file is missing or the checksum does not match.</summary>
    public override void Reload()
    {
        cache.Clear();
        string? digest;
        string? stored;
        try
        {
            if (File.Exists(SaveFilePath)) ReadEntries(SaveFilePath, cache);
            if (!File.Exists(SaveFilePath))
            {
                DeleteAll();
                return;
            }
            digest = QLChecksum.CheckMD5(SaveFilePath);
            if (!File.Exists(ChecksumFilePath))
            {
                // The very first save may have stopped between its two moves: its checksum is still under the temporary name.
                if (TryFinishInterruptedSave(digest)) return;
                DeleteAll();
                return;
            }
            stored = s_utf8NoBom.GetString(File.ReadAllBytes(ChecksumFilePath));
            if (digest != stored && TryFinishInterruptedSave(digest)) stored = digest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep whatever was read; never wipe the files because they could not be read this time.
            Logger.Error(LoggerChannels.PREFS, "Could not read the preferences: " + e.Message);
            return;
        }
        if (digest != stored)
        {
            DeleteAll();
            Logger.Error(LoggerChannels.PREFS, "Corrupted save file detected!, deleting saved game");
        }
    }

    protected override void SpecificSave()
    {
        Directory.CreateDirectory(_directory);
        var text = new StringBuilder(HEADER.Length + 32 * cache.Count).Append(HEADER).Append('\n');
        foreach (var (key, value) in cache) text.Append(key).Append('=').Append(value).Append('\n');
        var bytes = s_utf8NoBom.GetBytes(text.ToString());

        var saveTemp = SaveFilePath + TEMP_SUFFIX;
        var checksumTemp = ChecksumFilePath + TEMP_SUFFIX;
        File.WriteAllBytes(saveTemp, bytes);
        File.WriteAllBytes(checksumTemp, s_utf8NoBom.GetBytes(QLChecksum.CheckMD5(bytes)));
        File.Move(saveTemp, SaveFilePath, overwrite: true);
        File.Move(checksumTemp, ChecksumFilePath, overwrite: true);
    }

    /// <summary>
    /// A save interrupted between moving the data file and moving its checksum leaves the new checksum under its
    /// temporary name: when it matches the data file, the save is completed instead of resetting the store.
    /// </summary>
    private bool TryFinishInterruptedSave(string digest)
    {
        var checksumTemp = ChecksumFilePath + TEMP_SUFFIX;
        if (!File.Exists(checksumTemp)) return false;
        if (s_utf8NoBom.GetString(File.ReadAllBytes(checksumTemp)) != digest) return false;
        File.Move(checksumTemp, ChecksumFilePath, overwrite: true);
        return true;
    }

    private static void ReadEntries(string path, Dictionary<string, string> into)
    {
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (line.StartsWith('#')) continue;
            var parts = line.Split('=');
            if (parts.Length >= 2) into[parts[0]] = parts[1];
        }
    }

    private bool TryGetStored(string key, out string usedKey, out string text)
    {
        usedKey = Key(key);
        if (cache.TryGetValue(usedKey, out var stored))
        {
            text = stored;
            return true;
        }
        text = string.Empty;
        return false;
    }

    private static T InvalidValue<T>(string key, string text, T failure)
    {
        Logger.Error(LoggerChannels.PREFS, "Invalid value for key:" + key + " (" + text + ")");
        return failure;
    }

    private void Store(string key, string text, bool forceSave)
    {
        cache[Key(key)] = text;
        dirty = true;
        if (forceSave) Save();
    }
}
