namespace MathRace.QLFramework;

/// <summary>Loads templates, sprites and clips by address and releases their handles. Keeps no record of what it loaded.</summary>
public sealed class AddressableAssetManager
{
    private static AddressableAssetManager? instance;

    public static AddressableAssetManager? Instance => instance;

    public static void Initialize() => instance = new AddressableAssetManager();

    public static void CleanUp() => instance = null;

    /// <summary>Asks the asset store to release what nothing references any more (not awaited).</summary>
    public static void ReleaseUnusedAssets() { }
}
