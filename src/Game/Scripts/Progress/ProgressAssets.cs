using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.Progress;

/// <summary>
/// Loads the progress data assets (".asset" JSON) by address. Their pictures are written as the address of a file
/// below the assets folder, or as {"address", "pixelsPerUnit", "pivot": [x, y]} (<see cref="PIXELS_PER_UNIT"/> by
/// default); the data-asset readers (pictures, sounds, templates, curves) are the race's (<c>DataJson</c>).
/// </summary>
public static class ProgressAssets
{
    /// <summary>Picture pixels per world unit of data-asset pictures (a 720-pixel-high screen is two units high).</summary>
    public const float PIXELS_PER_UNIT = 360f;

    public static AssetHandle<T> Load<T>(string address) where T : class
    {
        var registry = AssetRegistry.Current;
        MathRace.Race.DataJson.Install(registry);
        return registry.LoadAsync<T>(address);
    }
}
