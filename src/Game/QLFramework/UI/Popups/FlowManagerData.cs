using MathRace.Engine;
using MathRace.Engine.Assets;

namespace MathRace.QLFramework.UI;

/// <summary>One pop-up of the flow: its key and the address of its template.</summary>
public sealed class PopupEntry
{
    public string Key = "";

    /// <summary>Address of the pop-up's template, loaded on demand.</summary>
    public string Popup = "";
}

/// <summary>
/// The pop-ups the flow can open, by key (a data asset). Templates load on first request and stay loaded.
/// </summary>
public sealed class FlowManagerData
{
    public List<PopupEntry> _popups = new();

    private Dictionary<string, string>? _popupsDictionary;
    private readonly Dictionary<string, AssetHandle<Template>> _loads = new();

    /// <summary>Key → template address, built on first use in list order; a second entry with a key is reported and ignored.</summary>
    public IReadOnlyDictionary<string, string> PopupsDictionary
    {
        get
        {
            if (_popupsDictionary is not null) return _popupsDictionary;
            _popupsDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in _popups)
            {
                if (entry is null) continue;
                if (!_popupsDictionary.TryAdd(entry.Key, entry.Popup))
                    Log.Error($"FlowManagerData: the key '{entry.Key}' is listed twice; the first entry is kept");
            }
            return _popupsDictionary;
        }
    }

    /// <summary>Hands the template of <paramref name="popupKey"/> to <paramref name="callback"/>: at once when it is
    /// loaded, else when its load completes (with none when the load fails). False when the key is not listed.</summary>
    public bool GetPopupAsync(string popupKey, Action<Template?> callback)
    {
        if (!PopupsDictionary.TryGetValue(popupKey, out var address)) return false;
        if (_loads.TryGetValue(address, out var handle) && handle.IsDone && handle.Result is not null)
        {
            callback(handle.Result);
            return true;
        }
        if (handle is null || (handle.IsDone && handle.Result is null))
            _loads[address] = handle = AssetStore.LoadAsync<Template>(address);
        handle.Completed += h => OnPopupLoaded(h, callback);
        return true;
    }

    public static void OnPopupLoaded(AssetHandle<Template> result, Action<Template?> callback)
    {
        if (result.Status != AssetStatus.Succeeded) Log.Error($"FlowManagerData: the pop-up template '{result.Address}' did not load: {result.Error}");
        callback(result.Result);
    }
}
