namespace MathRace.BrevantaSDK;

/// <summary>
/// The service kit's built-in resources ("BrevantaGlobalConfig", "BrevantaData", the local "Config"): JSON files in
/// the "brevanta" folder of the engine's assets folder; tests may install their own provider.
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
            var assets = MathRace.Engine.Assets.AssetRegistry.FindRoot();
            if (assets is null) return null;
            var candidate = Path.Combine(assets, FOLDER);
            return Directory.Exists(candidate) ? s_root = candidate : null;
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
