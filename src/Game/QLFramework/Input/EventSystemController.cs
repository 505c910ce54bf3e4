using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>The UI input module: the action set the UI reads ("Submit", "Cancel", "Navigate"...), handed once at start.</summary>
public sealed class UIInputModule : Behaviour
{
    public InputActionMap? actionsAsset;

    public InputAction? FindAction(string name) => actionsAsset?.FindAction(name);
}

/// <summary>The persistent UI input event system, made from its asset during the boot under the object "EventSystemHolder".</summary>
public class EventSystemController : Behaviour
{
    public const string EVENT_SYSTEM_ADDRESS = "Assets/Blueprints/EventSystem.blueprint";

    internal EventSystem? _eventSystem;
    internal UIInputModule? _inputModule;
    private bool isSetupDone;

    public static EventSystemController? Instance { get; private set; }

    public bool IsSetupDone => isSetupDone;

    public EventSystem? EventSystem => _eventSystem;

    /// <summary>The event system's asset: the event system, its input module and this controller.</summary>
    public static Template CreateBlueprint() => new("EventSystem", go =>
    {
        var controller = go.AddComponent<EventSystemController>();
        controller._eventSystem = go.AddComponent<EventSystem>();
        controller._inputModule = go.AddComponent<UIInputModule>();
    });

    public static IEnumerator Initialize()
    {
        Logger.Debug(LoggerChannels.BOOT, "Initializing EventSystem");
        var handle = AssetStore.LoadAsync<Template>(EVENT_SYSTEM_ADDRESS);
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result is not { } template)
        {
            EngineLog.Error("Couldn't load EventSystemController addressable path " + EVENT_SYSTEM_ADDRESS);
            yield break;
        }
        var holder = new GameObject("EventSystemHolder");
        EngineHost.Current.Scenes.DontDestroyOnLoad(holder);
        Instance = template.Instantiate(holder.Transform).GetComponent<EventSystemController>();
        if (Instance is null) EngineLog.Error("Couldn't load EventSystemController addressable path " + EVENT_SYSTEM_ADDRESS + ": the asset has no EventSystemController");
    }

    public static void CleanUp()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "Cleaning up EventSystem");
        if (Instance is null) return;
        if (!Instance.IsDestroyed) Destroy(Instance.Transform.Parent?.GameObject ?? Instance.GameObject);
        Instance = null;
    }

    /// <summary>Makes the selectable's object the first selected one and selects it.</summary>
    public void SetFirstSelected(Selectable? selectable)
    {
        if (_eventSystem is null || selectable is null) return;
        _eventSystem.FirstSelected = selectable.GameObject;
        _eventSystem.SetSelectedGameObject(selectable.GameObject);
    }

    public void ResetFirstSelected()
    {
        if (_eventSystem is not null) _eventSystem.FirstSelected = null;
    }

    /// <summary>Hands the action set to the input module; only the first call counts.</summary>
    public void SetInputActions(InputActionMap inputActions)
    {
        if (isSetupDone || _inputModule is null) return;
        _inputModule.actionsAsset = inputActions;
        isSetupDone = true;
    }

    public UIInputModule? GetUIInputModule() => _inputModule;

    internal static void ResetForTests() => Instance = null;
}
