using MathRace.BrevantaSDK;
using MathRace.Engine;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>
/// Hands out idle copies of a control template before making new ones. Idle controls wait, inactive, under a
/// container that lives as long as the pool (so they survive scene changes); a copy destroyed meanwhile (with the
/// scene that used it) is dropped from the pool, never handed out again.
/// </summary>
public sealed class ControlPool : Behaviour
{
    private static GameObject? _goInstance;

    /// <summary>Where idle controls wait: a child of the pool's persistent object.</summary>
    public Transform? PoolContainer;

    private readonly Dictionary<Template, List<Control>> controlPoolDictionary = new();

    public static ControlPool? Instance { get; private set; }

    public static void Initialize()
    {
        Logger.Debug(LoggerChannels.BOOT, "Initializing ControlPool");
        _goInstance = new GameObject("ControlPool");
        EngineHost.Current.Scenes.DontDestroyOnLoad(_goInstance);
        _goInstance.AddComponent<ControlPool>();
    }

    public static void CleanUp()
    {
        Logger.Debug(LoggerChannels.CLEANUP, "Cleaning Up ControlPool");
        Instance = null;
        Destroy(_goInstance);
        _goInstance = null;
    }

    protected override void Awake()
    {
        Instance = this;
        var container = GameObject.Create("PoolContainer", Transform);
        PoolContainer = container.Transform;
    }

    /// <summary>The copies made of a template so far (in use or idle), in creation order.</summary>
    public IReadOnlyList<Control> CopiesOf(Template template) =>
        controlPoolDictionary.TryGetValue(template, out var list) ? list : Array.Empty<Control>();

    /// <summary>An idle copy of the template, reactivated; or a new copy at the root of the active scene.</summary>
    public Control? Clone(Template template)
    {
        if (!controlPoolDictionary.TryGetValue(template, out var list))
        {
            list = new List<Control>();
            controlPoolDictionary[template] = list;
        }
        list.RemoveAll(static c => !Liveness.IsAlive(c));
        foreach (var control in list)
        {
            if (!control.isPooled) continue;
            control.GameObject.SetActive(true);
            control.isPooled = false;
            return control;
        }
        var copy = template.Instantiate();
        var created = copy.GetComponent<Control>();
        if (created is null)
        {
            EngineLog.Error($"ControlPool: template '{template.Name}' has no Control.");
            Destroy(copy);
            return null;
        }
        list.Add(created);
        created.isPooled = false;
        return created;
    }

    /// <summary>Marks the control idle, deactivates it and puts it under the container (keeping its local placement).</summary>
    public void ReturnToPool(Control control)
    {
        control.isPooled = true;
        control.GameObject.SetActive(false);
        var container = PoolContainer is { IsDestroyed: false } c ? c : Transform;
        control.Transform.SetParent(container, keepWorldPosition: false);
    }
}
