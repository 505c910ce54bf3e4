namespace MathRace.Engine;

/// <summary>
/// Keeps the behaviours that receive frame callbacks and drives Awake/OnEnable/Start/OnDisable/OnDestroy.
/// Lists are iterated over snapshots so callbacks may add, enable or destroy behaviours.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Behaviour> _active = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _awake = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private bool _dirty = true;
    private readonly EngineHost _host;

    public Lifecycle(EngineHost host) => _host = host;

    public int ActiveCount => _active.Count;

    public void OnAttached(Behaviour b)
    {
        if (b.GameObject.ActiveInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        _awake.Add(b);
        Invoke(b, static x => x.Awake(), "Awake");
        RefreshEnabled(b);
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var active = b.GameObject.ActiveInHierarchy;
        if (!b.Awoken)
        {
            // Awake runs on the first activation of the object, even for a disabled behaviour.
            if (active) Wake(b);
            return;
        }
        var shouldRun = b.Enabled && active;
        // Routines stop with the object's deactivation, not when only the behaviour is disabled; a disabled
        // behaviour's routines stop too when its object goes inactive.
        if (!active && !b.EnabledCalled && b.OwnedRoutines > 0) _host.Routines.StopOwnedBy(b);
        if (shouldRun && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            _active.Add(b);
            _dirty = true;
            if (!b.Started) _pendingStart.Add(b);
            Invoke(b, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldRun && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            _active.Remove(b);
            _dirty = true;
            // Routines stop with the object's deactivation, not when only the behaviour is disabled.
            if (!b.GameObject.ActiveInHierarchy) _host.Routines.StopOwnedBy(b);
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    public void OnRemoved(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            _active.Remove(b);
            _dirty = true;
            Invoke(b, static x => x.OnDisable(), "OnDisable");
        }
        _host.Routines.StopOwnedBy(b);
        _pendingStart.Remove(b);
        if (b.Awoken)
        {
            _awake.Remove(b);
            Invoke(b, static x => x.OnDestroy(), "OnDestroy");
        }
    }

    private Behaviour[] Snapshot()
    {
        if (_dirty) { _snapshot = _active.ToArray(); _dirty = false; }
        return _snapshot;
    }

    /// <summary>
    /// Whether a listed behaviour gets this pass's callback. <see cref="Behaviour.EnabledCalled"/> follows enabled and
    /// active-in-hierarchy (every change goes through <see cref="RefreshEnabled"/>); destruction is checked apart,
    /// because a destroyed object keeps its state until the end of the frame.
    /// </summary>
    private static bool ShouldTick(Behaviour b) =>
        b.Started && b.EnabledCalled && !b.IsDestroyed && b.OwnerOrNull is { DestroyPending: false, IsDestroyed: false };

    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.IsActiveAndEnabled) continue; // re-queued when enabled again
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
        }
    }

    public void RunFixedUpdate()
    {
        foreach (var b in Snapshot())
            if (ShouldTick(b)) Invoke(b, static x => x.FixedUpdate(), "FixedUpdate");
    }

    public void RunUpdate()
    {
        foreach (var b in Snapshot())
            if (ShouldTick(b)) Invoke(b, static x => x.Update(), "Update");
    }

    public void RunLateUpdate()
    {
        foreach (var b in Snapshot())
            if (ShouldTick(b)) Invoke(b, static x => x.LateUpdate(), "LateUpdate");
    }

    public void RunRender()
    {
        foreach (var b in Snapshot())
            if (ShouldTick(b)) Invoke(b, static x => x.OnRenderObject(), "OnRenderObject");
    }

    public void Broadcast(Action<Behaviour> call, string what)
    {
        foreach (var b in _awake.ToArray())
            if (!b.IsDestroyed) Invoke(b, call, what);
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e, $"{what} of {b.GetType().Name} on '{SafeName(b)}'"); }
    }

    private static string SafeName(Behaviour b)
    {
        try { return b.GameObject.Name; } catch (InvalidOperationException) { return "?"; }
    }
}
