namespace MathRace.BrevantaSDK;

/// <summary>
/// The service kit's built-in resources ("BrevantaGlobalConfig", "BrevantaData", the local "Config"): JSON files in
/// the application's assets/brevanta folder. The folder is found next to the program or in a parent folder (runs
/// from the source tree); tests may install their own provider.
/// </summary>
public static class KitResources
{
    public const string FOLDER = "brevanta";

    private static Func<string, string?>? s_provider;
    private static string? s_root;

    /// <summary>Replaces where resources come from (null restores the files).</summary>
    public static void SetProvider(Func<string, string?>? provider) => s_provider = provider;

    /// <summary>The folder holding the resource files, or null when none was found.</summary>
    public static string? Root
    {
        get
        {
            if (s_root is not null) return s_root;
            var env = Environment.GetEnvironmentVariable("MATHRACE_ASSETS");
            if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(Path.Combine(env, FOLDER))) return s_root = Path.Combine(env, FOLDER);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", FOLDER);
                if (Directory.Exists(candidate)) return s_root = candidate;
            }
            return null;
        }
        set => s_root = value;
    }

    /// <summary>The text of a resource by name (without extension), or null when it does not exist.</summary>
    public static string? Load(string name)
    {
        if (s_provider is not null) return s_provider(name);
        var root = Root;
        if (root is null) return null;
        var path = Path.Combine(root, name + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.RESSOURCES, "Resource " + name + " could not be read: " + e.Message);
            return null;
        }
    }
}
