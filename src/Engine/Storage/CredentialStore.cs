using System.Text.Json;
using MathRace.Engine.Platform;

namespace MathRace.Engine.Storage;

/// <summary>
/// A protected store for secrets (a refresh token): its own file, "secure/credentials.json" in the data folder, the
/// folder readable by the owner only (0700) and the file too (0600), kept apart from the preferences. Values are
/// never logged. An absent entry reads as ""; writing "" forgets it. Every change is written at once, atomically.
/// </summary>
public sealed class CredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public CredentialStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, "credentials.json");
        Load();
    }

    /// <summary>The store in the current data folder.</summary>
    public static CredentialStore Default => EngineHost.HasCurrent
        ? EngineHost.Current.GetOrAddService(() => new CredentialStore(Path.Combine(DataFolder.Resolve(), "secure")))
        : new CredentialStore(Path.Combine(DataFolder.Resolve(), "secure"));

    public string Folder { get; }
    public string FilePath { get; }

    public string Get(string key) => _values.TryGetValue(key, out var v) ? v : string.Empty;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; null or "" forgets it. False when the
    /// file could not be written (the value is kept in memory for this run).</summary>
    public bool Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(value))
        {
            if (!_values.Remove(key)) return true;
        }
        else
        {
            if (_values.TryGetValue(key, out var old) && old == value) return true;
            _values[key] = value;
        }
        return Write();
    }

    private bool Write()
    {
        try
        {
            EnsureFolder();
            var json = JsonSerializer.Serialize(_values);
            AtomicFile.WriteAllText(FilePath, json, FileMode);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, FileMode);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the credential store: {e.GetType().Name}.");
            return false;
        }
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(Folder); return; }
        if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder, FolderMode);
        File.SetUnixFileMode(Folder, FolderMode);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // Tighten permissions left loose by someone else before reading.
                File.SetUnixFileMode(Folder, FolderMode);
                File.SetUnixFileMode(FilePath, FileMode);
            }
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath));
            if (map is null) return;
            foreach (var (k, v) in map)
                if (!string.IsNullOrEmpty(v)) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            Log.Warning($"The credential store is damaged or unreadable ({e.GetType().Name}); starting empty.");
        }
    }

    /// <summary>Never shows the values.</summary>
    public override string ToString() => $"CredentialStore({_values.Count} entries)";
}
