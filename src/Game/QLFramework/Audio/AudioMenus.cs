/*
 * Turns a menu sound asset into one random sound bag per kind of menu action, plus a single
 * ambience clip. Initialize is a routine that must be driven to its end: it waits for
 * LoadResources to fill the resources field, loads the clips list by list, then builds the bags
 * through Bag. Until then the bags are null and the play methods stay silent. The asset handles
 * are kept in fields so that OnDestroy can release them.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Platform;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>A design asset listing menu sounds by reference.</summary>
public sealed class MenuAudioResources
{
    public List<AssetReference> MenuClickAudioClips = new();
    public List<AssetReference> MenuOverClips = new();
    public List<AssetReference> MenuBackClips = new();
    public List<AssetReference> MenuConfirmClips = new();
    public List<AssetReference> MenuNextClips = new();
    public List<AssetReference> MenuPreviousClips = new();
    public AssetReference? AmbienceClip;
}

/// <summary>Loads a <see cref="MenuAudioResources"/> asset and plays random menu sounds from it. It releases what it loaded when destroyed.</summary>
public sealed class AudioMenus : Behaviour
{
    public AssetReference? _menuAudioResourcesRef;

    private MenuAudioResources? _menuAudioResources;
    private AssetHandle<MenuAudioResources>? _resourcesHandle;
    /// <summary>
    /// One array per sound list, in the order Initialize walks them. Initialize reads them back by
    /// index, so it should run once: a second run would append six more arrays while the bags still
    /// read the first six.
    /// </summary>
    private readonly List<AssetHandle<AudioClip>[]> _clipHandles = new();
    private AssetHandle<AudioClip>? _ambienceHandle;
    private RandomSound? _menuOver, _menuClicks, _menuBackClips, _menuConfirmClips, _menuNextClips, _menuPreviousClips;
    private AudioClip? _ambienceClip;
    private bool _isLoadComplete;

    /// <summary>
    /// Turns true only at the end of Initialize. It stays false when the resources are missing, yet
    /// single clips that failed to load don't hold it back.
    /// </summary>
    public bool IsLoadComplete() => _isLoadComplete;

    public AudioClip? GetAmbienceClip() => _ambienceClip;

    public IEnumerator Initialize()
    {
        // An iterator can't return a value, so LoadResources hands over its result through
        // _menuAudioResources; null afterwards means nothing was loaded.
        yield return LoadResources();
        if (_menuAudioResources is not { } resources)
        {
            EngineLog.Error("Missing Menu Audio Resource.");
            yield break;
        }
        var assets = AddressableAssetManager.Instance ?? new AddressableAssetManager();
        // The order here fixes the indexes used for the bags below: 0 is over, 1 is click. It
        // differs from the field order in MenuAudioResources, so change both places together.
        var lists = new[]
        {
            resources.MenuOverClips, resources.MenuClickAudioClips, resources.MenuBackClips,
            resources.MenuConfirmClips, resources.MenuNextClips, resources.MenuPreviousClips,
        };
        foreach (var list in lists)
        {
            var handles = assets.GetClipsHandles(list);
            // Stored before the wait, so that OnDestroy also finds the handles of a load still in
            // progress.
            _clipHandles.Add(handles);
            yield return assets.LoadClips(handles);
        }
        _ambienceHandle = assets.GetClipHandle(resources.AmbienceClip);
        yield return assets.LoadClip(_ambienceHandle);

        _menuOver = Bag(_clipHandles[0]);
        _menuClicks = Bag(_clipHandles[1]);
        _menuBackClips = Bag(_clipHandles[2]);
        _menuConfirmClips = Bag(_clipHandles[3]);
        _menuNextClips = Bag(_clipHandles[4]);
        _menuPreviousClips = Bag(_clipHandles[5]);
        if (_ambienceHandle.IsValid) _ambienceClip = _ambienceHandle.Result;
        _isLoadComplete = true;
    }

    private IEnumerator LoadResources()
    {
        if (_menuAudioResourcesRef is not { RuntimeKeyIsValid: true } reference)
        {
            Logger.Warning(LoggerChannels.ADDRESSABLES, "The menu audio resources reference is empty or is not a MenuAudioResources asset.");
            yield break;
        }
        foreach (var location in AssetStore.Registry.Locate(reference))
        {
            // JSON data files only know their type once read: they count as candidates.
            if (!location.AssetType.IsAssignableFrom(typeof(MenuAudioResources)))
            {
                Logger.Warning(LoggerChannels.ADDRESSABLES, "Asset is not an MenuAudioResources");
                continue;
            }
            var handle = AssetStore.LoadAsync<MenuAudioResources>(location.Address);
            yield return handle;
            if (handle.Status == AssetStatus.Succeeded && handle.Result is { } loaded)
            {
                // The loop doesn't stop at the first success, so the last one wins. With two
                // loadable locations, the first handle is released here and the second is kept.
                _resourcesHandle?.Release();
                _resourcesHandle = handle;
                _menuAudioResources = loaded;
            }
            else
            {
                Logger.Warning(LoggerChannels.ADDRESSABLES, "Failed to load AudioClip");
            }
        }
    }

    /// <summary>
    /// Drops clips that didn't load: three handles with one invalid give a bag of two. The bag can
    /// end up empty, which Play checks for.
    /// </summary>
    private static RandomSound Bag(AssetHandle<AudioClip>[] handles)
    {
        var clips = new List<AudioClip>();
        foreach (var handle in handles)
        {
            if (handle.IsValid && handle.Result is { } clip) clips.Add(clip);
            else Logger.Warning(LoggerChannels.ADDRESSABLES, "AudioClip invalid.");
        }
        return new RandomSound(clips);
    }

    public void PlayMenuOver()
    {
        // Only playback is skipped here; Initialize loads the over clips on mobile too.
        if (PlatformInfo.IsMobilePlatform) return;
        Play(_menuOver);
    }

    public void PlayMenuClick() => Play(_menuClicks);
    public void PlayMenuBack() => Play(_menuBackClips);
    public void PlayMenuConfirm() => Play(_menuConfirmClips);
    public void PlayMenuNext() => Play(_menuNextClips);
    public void PlayMenuPrevious() => Play(_menuPreviousClips);

    private static void Play(RandomSound? sound)
    {
        if (sound is { Count: > 0 }) sound.PlayNextRandomSound();
    }

    protected override void OnDestroy()
    {
        // Unloading is static, so it works even when Initialize used its own temporary asset
        // manager.
        foreach (var handles in _clipHandles) AddressableAssetManager.UnloadResources<AudioClip>(handles);
        _clipHandles.Clear();
        _ambienceHandle?.Release();
        _resourcesHandle?.Release();
    }
}
