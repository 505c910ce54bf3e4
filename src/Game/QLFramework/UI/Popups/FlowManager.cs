using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Opens pop-ups by key: the template listed in <see cref="FlowManagerData"/> is made under a parent and handed a
/// context. While a template loads, the UI takes no input.
/// </summary>
public sealed class FlowManager : QLMonoSingleton<FlowManager>
{
    public const string FLOW_MANAGER_DATA_ADDRESS = "Assets/DesignAssets/FlowManagerData/FlowManagerData.asset";

    private FlowManagerData? _flowManagerData;
    private EventSystem? _deactivatedEventSystem;
    private bool _loading;

    public FlowManagerData? Data => _flowManagerData;

    /// <summary>True while a pop-up's template loads (the UI's input is off meanwhile).</summary>
    public bool IsLoading => _loading;

    /// <summary>Loads the flow's data asset; ends one frame after it arrived.</summary>
    public IEnumerator Init()
    {
        Log.Warning("This feature is not quite ready for QLFramework. Make sure the following exists: " + FLOW_MANAGER_DATA_ADDRESS);
        ToolkitPopups.Register(AssetRegistry.Current);
        var handle = AssetStore.LoadAsync<FlowManagerData>(FLOW_MANAGER_DATA_ADDRESS);
        while (!handle.IsDone) yield return null;
        _flowManagerData = handle.Result;
        if (_flowManagerData is null) Log.Error($"FlowManager: {FLOW_MANAGER_DATA_ADDRESS} did not load: {handle.Error}");
        yield return null;
    }

    /// <summary>
    /// Makes the pop-up of <paramref name="popupName"/> under <paramref name="parent"/>, gives it
    /// <paramref name="context"/> and hands its controller to <paramref name="callback"/>. The UI takes no input until
    /// the template is there. An unknown key is logged and creates nothing; a call before the data is loaded, or while
    /// another pop-up loads, is reported and leaves the input as it is.
    /// </summary>
    public void LoadPopup(string popupName, Transform parent, PopupTransitionContext context, Action<IPopupController>? callback)
    {
        if (_flowManagerData is null)
        {
            Log.Error($"FlowManager: cannot open '{popupName}': the pop-up data is not loaded (run Init first)");
            return;
        }
        if (IsLoading)
        {
            Log.Error($"FlowManager: cannot open '{popupName}' while another pop-up loads");
            return;
        }
        var es = EventSystem.Current;
        es?.SetSelectedGameObject(null);
        _deactivatedEventSystem = es;
        if (es is not null) es.Enabled = false;
        _loading = true;
        var found = _flowManagerData.GetPopupAsync(popupName, template => OnPopupReferenceLoaded(template, parent, context, callback));
        if (found) return;
        Log.Error("Could not find popup with key " + popupName);
        ReenableInput();
    }

    /// <summary>The second half of <see cref="LoadPopup"/>: input back on, then the pop-up made and initialised.</summary>
    public void OnPopupReferenceLoaded(Template? template, Transform parent, PopupTransitionContext context, Action<IPopupController>? callback)
    {
        ReenableInput();
        if (template is null) return;
        var popup = template.Instantiate(Liveness.IsAlive(parent) ? parent : null);
        var controller = popup.GetComponent<IPopupController>();
        if (controller is null)
        {
            Log.Error($"FlowManager: the pop-up '{template.Name}' has no IPopupController");
            return;
        }
        controller.Init(context);
        callback?.Invoke(controller);
    }

    private void ReenableInput()
    {
        var es = _deactivatedEventSystem;
        _deactivatedEventSystem = null;
        _loading = false;
        if (es is null || es.IsDestroyed) return;
        es.Enabled = true;
        EventSystem.Current = es;
    }
}
