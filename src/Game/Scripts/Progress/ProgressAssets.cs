using MathRace.Engine.Assets;
using MathRace.Race;

namespace MathRace.Progress;

/// <summary>
/// Loads the progress data assets (".asset" JSON) by address, with the data-asset readers installed (pictures are
/// the address of a file below the assets folder, see <see cref="DataJson"/>).
/// </summary>
public static class ProgressAssets
{
    public static AssetHandle<T> Load<T>(string address) where T : class
    {
        var registry = AssetRegistry.Current;
        DataJson.Install(registry);
        return registry.LoadAsync<T>(address);
    }
}
