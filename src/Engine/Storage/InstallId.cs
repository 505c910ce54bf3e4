using MathRace.Engine.Platform;

namespace MathRace.Engine.Storage;

/// <summary>
/// A random identifier made once per installation (per data folder) and kept in the file "install-id": stable across
/// runs, never derived from the hardware.
/// </summary>
public static class InstallId
{
    private static readonly object s_lock = new();
    private static (string Folder, string Id)? s_cache;

    public const string FileName = "install-id";

    /// <summary>The id of the current data folder, a 32-digit lower-case hexadecimal text.</summary>
    public static string Get() => Get(DataFolder.Resolve());

    public static string Get(string dataFolder)
    {
        lock (s_lock)
        {
            if (s_cache is { } c && c.Folder == dataFolder) return c.Id;
            var path = Path.Combine(dataFolder, FileName);
            string? id = null;
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) id = text.ToLowerInvariant();
                    else Log.Warning("The install id file is damaged; making a new id.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not read the install id: {e.Message}");
            }
            if (id is null)
            {
                id = Guid.NewGuid().ToString("N");
                try { AtomicFile.WriteAllText(path, id + "\n"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not keep the install id: {e.Message}");
                }
            }
            s_cache = (dataFolder, id);
            return id;
        }
    }
}
