namespace MathRace.Engine.Platform;

/// <summary>
/// The persistent data folder: <c>--data-dir</c> (set by the executable through <see cref="Override"/>), else
/// the MATHRACE_DATA_DIR environment variable, else $XDG_DATA_HOME/mathrace (~/.local/share/mathrace).
/// </summary>
public static class DataFolder
{
    private static string? s_override;
    private static (string Wanted, string Fallback)? s_fallback;

    public static void Override(string? path)
    {
        s_override = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
        s_fallback = null;
    }

    /// <summary>The folder set with <see cref="Override"/>, or null.</summary>
    public static string? OverridePath => s_override;

    public static string Resolve()
    {
        var dir = s_override ?? Environment.GetEnvironmentVariable("MATHRACE_DATA_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(xdg, "mathrace");
        }
        if (s_fallback is { } known && known.Wanted == dir && Directory.Exists(known.Fallback)) return known.Fallback;
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Keep running in a folder of this run's own: owner-only, with a name nobody can guess or make first.
            var fallback = Directory.CreateTempSubdirectory("mathrace-data-").FullName;
            s_fallback = (dir, fallback);
            Log.Error($"The data folder '{dir}' cannot be used ({e.Message}); this session keeps its data in the temporary folder '{fallback}': progress will not be kept after it ends.");
            return fallback;
        }
    }
}
