using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>
/// Loads object templates (and instantiates them), sprites and audio clips by address, and releases handles. It keeps
/// no record of what it loaded: two loads of one asset give two handles, and whoever keeps a handle releases it.
/// </summary>
public sealed class AddressableAssetManager
{
    private static AddressableAssetManager? instance;

    public static AddressableAssetManager? Instance => instance;

    public static void Initialize() => instance = new AddressableAssetManager();

    public static void CleanUp() => instance = null;

    /// <summary>Loads the referenced template and, once loaded, instantiates it under <paramref name="parent"/>; returns the handle at once.</summary>
    public AssetHandle<Template> LoadBlueprint(AssetReference? objRef, Transform? parent)
    {
        var handle = AssetStore.LoadAsync<Template>(objRef);
        CoroutineRunner.RunCoroutine(InstantiateWhenLoaded(handle, parent));
        return handle;
    }

    private static IEnumerator InstantiateWhenLoaded(AssetHandle<Template> handle, Transform? parent)
    {
        yield return handle;
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } template)
            template.Instantiate(parent is { IsDestroyed: false } ? parent : null);
        else
            EngineLog.Error("Blueprint Instantiation failed.");
    }

    /// <summary>Loads the referenced sprite and, once loaded, puts it on <paramref name="renderer"/>; returns the handle at once.</summary>
    public AssetHandle<Sprite> LoadSprite(ISpriteTarget renderer, AssetReference? spriteRef)
    {
        var handle = AssetStore.LoadAsync<Sprite>(spriteRef);
        CoroutineRunner.RunCoroutine(SetSpriteWhenLoaded(handle, renderer));
        return handle;
    }

    private static IEnumerator SetSpriteWhenLoaded(AssetHandle<Sprite> handle, ISpriteTarget renderer)
    {
        yield return handle;
        if (handle.Status == AssetStatus.Succeeded && handle.Result is { } sprite)
        {
            if (Liveness.IsAlive(renderer)) renderer.Sprite = sprite;
        }
        else
        {
            EngineLog.Error("Sprite load failed.");
        }
    }

    /// <summary>Starts loading the referenced clip; an empty, invalid handle for a reference without a key.</summary>
    public AssetHandle<AudioClip> GetClipHandle(AssetReference? clipRef) =>
        clipRef is { RuntimeKeyIsValid: true } ? AssetStore.LoadAsync<AudioClip>(clipRef) : AssetHandle<AudioClip>.Empty();

    /// <summary>A handle per reference, in order; references without a key are left out (with a warning each).</summary>
    public AssetHandle<AudioClip>[] GetClipsHandles(IEnumerable<AssetReference?> clipsRef)
    {
        var handles = new List<AssetHandle<AudioClip>>();
        foreach (var clipRef in clipsRef)
        {
            var handle = GetClipHandle(clipRef);
            if (handle.IsValid) handles.Add(handle);
            else Logger.Warning(LoggerChannels.ADDRESSABLES, "Clip handle is invalid because the AssetReference is empty.");
        }
        return handles.ToArray();
    }

    /// <summary>Awaits one clip load and logs its outcome.</summary>
    public IEnumerator LoadClip(AssetHandle<AudioClip> clipHandle)
    {
        if (!clipHandle.IsValid)
        {
            Logger.Warning(LoggerChannels.ADDRESSABLES, "Clip handle is invalid.");
            yield break;
        }
        yield return clipHandle;
        if (clipHandle.Status == AssetStatus.Succeeded)
            Logger.Debug(LoggerChannels.ADDRESSABLES, "AudioClip loaded successfully.");
        else
            Logger.Warning(LoggerChannels.ADDRESSABLES, "Failed to load AudioClip");
    }

    /// <summary>Awaits the clip loads one after the other.</summary>
    public IEnumerator LoadClips(IEnumerable<AssetHandle<AudioClip>> handles)
    {
        foreach (var handle in handles) yield return LoadClip(handle);
    }

    /// <summary>Releases a valid handle whose result is there; otherwise nothing.</summary>
    public static void UnloadResource<T>(AssetHandle<T>? handle) where T : class
    {
        if (handle is { IsValid: true, Result: not null }) handle.Release();
    }

    /// <summary>Releases every valid handle of the list; nothing for a missing list.</summary>
    public static void UnloadResources<T>(IEnumerable<AssetHandle<T>?>? handles) where T : class
    {
        if (handles is null) return;
        foreach (var handle in handles)
            if (handle is { IsValid: true }) handle.Release();
    }

    /// <summary>Asks the asset store to drop what nothing references and to reclaim memory (not awaited).</summary>
    public static void ReleaseUnusedAssets() => AssetStore.Registry.UnloadUnusedAssets();
}
