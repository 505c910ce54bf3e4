/*
 * Records the callbacks of a behaviour so that tests can compare their order across objects
 * sharing one list. Tests attach it through On, because Awake and OnEnable run inside AddComponent
 * on an active object and would otherwise write to the probe's private list. For that case the
 * list travels through a thread-static field that the constructor reads; on an inactive object On
 * simply assigns it afterwards.
 */
using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

/// <summary>A behaviour that writes each callback it gets into a shared journal as "name:Callback".</summary>
internal class Probe : Behaviour
{
    public List<string> Journal = new();
    /// <summary>
    /// When empty, the object's name is used, looked up again at each callback.
    /// </summary>
    public string Tag2 = "";
    /// <summary>
    /// Silences only the fixed, normal, late and render callbacks; the others are always written.
    /// </summary>
    public bool RecordUpdates = true;
    private string Id => Tag2.Length > 0 ? Tag2 : GameObject.Name;

    protected internal override void Awake() => Journal.Add($"{Id}:Awake");
    protected internal override void OnEnable() => Journal.Add($"{Id}:OnEnable");
    protected internal override void Start() => Journal.Add($"{Id}:Start");
    protected internal override void FixedUpdate() { if (RecordUpdates) Journal.Add($"{Id}:FixedUpdate"); }
    protected internal override void Update() { if (RecordUpdates) Journal.Add($"{Id}:Update"); }
    protected internal override void LateUpdate() { if (RecordUpdates) Journal.Add($"{Id}:LateUpdate"); }
    protected internal override void OnDisable() => Journal.Add($"{Id}:OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Id}:OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Id}:Quit");
    protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add($"{Id}:Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Id}:Pause({paused})");
    protected internal override void OnRenderObject() { if (RecordUpdates) Journal.Add($"{Id}:Render"); }

    public static Probe On(GameObject go, List<string> journal)
    {
        // Journal must be set before Awake, so add on an inactive holder then move.
        var p = go.ActiveInHierarchy ? AddWith(go, journal) : go.AddComponent<Probe>();
        p.Journal = journal;
        return p;
    }

    private static Probe AddWith(GameObject go, List<string> journal)
    {
        s_pending = journal;
        // Cleared even if adding fails, so a probe later created on this thread without On keeps
        // its own list.
        try { return go.AddComponent<Probe>(); }
        finally { s_pending = null; }
    }

    /// <summary>
    /// Separate for each thread, so tests running in parallel cannot hand each other their lists.
    /// </summary>
    [ThreadStatic] private static List<string>? s_pending;

    public Probe()
    {
        // The field initialiser has already made an empty list; this replaces it before Awake can
        // run.
        if (s_pending is not null) Journal = s_pending;
    }
}
