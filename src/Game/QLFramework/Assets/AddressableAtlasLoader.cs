using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.QLFramework;

/// <summary>A set of named sprites cut from one texture, loaded by tag.</summary>
public sealed class SpriteAtlas
{
    public SpriteAtlas(string tag, IReadOnlyDictionary<string, Sprite> sprites)
    {
        Tag = tag;
        Sprites = sprites;
    }

    public string Tag { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites { get; }

    public Sprite? GetSprite(string name) => Sprites.TryGetValue(name, out var s) ? s : null;
}

/// <summary>
/// Answers late requests for sprite atlases: loads the atlas of a tag by address, once however many ask for it, and
/// hands it (or nothing, when it failed) to every waiter in request order.
/// </summary>
public static class AddressableAtlasLoader
{
    /// <summary>The address of the atlas with tag {0}.</summary>
    public const string PATH_TEMPLATE = "Assets/Atlas/{0}.spriteatlas";

    /// <summary>The name the asset store gives the load of the atlas with tag {0}.</summary>
    public const string NAME_TEMPLATE = nameof(SpriteAtlas) + "(" + PATH_TEMPLATE + ")";

    private static readonly Dictionary<string, List<Action<object?>?>> _pendingAtlasLoad = new(StringComparer.Ordinal);

    /// <summary>Raised when the last pending atlas load completes.</summary>
    public static event Action? OnAtlasLoadFinish;

    /// <summary>True when no atlas load is pending.</summary>
    public static bool IsAtlasLoaded => _pendingAtlasLoad.Count == 0;

    public static bool IsAtlasLoadedYield() => IsAtlasLoaded;

    /// <summary>The start hook: answers the asset store's late atlas requests from now on.</summary>
    public static void Init()
    {
        var registry = AssetStore.Registry;
        registry.AtlasRequested -= RequestAtlas;
        registry.AtlasRequested += RequestAtlas;
    }

    public static void RequestAtlas(string tag, Action<object?>? callback)
    {
        var name = string.Format(NAME_TEMPLATE, tag);
        if (_pendingAtlasLoad.TryGetValue(name, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        var handle = AssetStore.LoadAsync<SpriteAtlas>(string.Format(PATH_TEMPLATE, tag));
        // Stored before subscribing, so a completion can always find its waiters.
        _pendingAtlasLoad[handle.Name] = new List<Action<object?>?> { callback };
        handle.Completed += OnAtlasLoaded;
    }

    private static void OnAtlasLoaded(AssetHandle<SpriteAtlas> handle)
    {
        if (_pendingAtlasLoad.Remove(handle.Name, out var waiting))
        {
            var atlas = handle.Status == AssetStatus.Succeeded ? handle.Result : null;
            foreach (var callback in waiting) callback?.Invoke(atlas);
        }
        if (_pendingAtlasLoad.Count == 0) OnAtlasLoadFinish?.Invoke();
    }

    internal static void ResetForTests()
    {
        _pendingAtlasLoad.Clear();
        OnAtlasLoadFinish = null;
    }
}
