namespace MathRace.Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, as soon as the component is added to an object that is active in the
/// hierarchy (inside <c>AddComponent</c>), or on the object's first activation.</item>
/// <item><see cref="OnEnable"/> after Awake and each time the behaviour becomes enabled and active.</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/> of the behaviour (at the start of
/// the next update phase), only while enabled and active.</item>
/// <item>Each frame, while enabled and active: <see cref="FixedUpdate"/> (zero or more times),
/// <see cref="Update"/>, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled.</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which it was destroyed (only if Awake ran).</item>
/// </list>
/// Application events (<see cref="OnApplicationQuit"/>, focus and pause) reach every awake behaviour; the quit
/// notification arrives while every scene and persistent object still exists, before anything is destroyed.
/// <see cref="OnRenderObject"/> runs each rendered frame while enabled and active.
/// <para>Frame order: fixed steps (FixedUpdate, then routines waiting for the fixed step), Update, routines,
/// LateUpdate, rendering, end-of-frame routines, removal of destroyed objects, frame counter.</para>
/// <para>Routines started with <see cref="StartRoutine"/> belong to this behaviour: they stop when its object is
/// deactivated or destroyed, or with <see cref="StopAllRoutines"/>.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int OwnedRoutines;

    /// <summary>Whether the behaviour wants callbacks. Callbacks run only when also active in hierarchy. Disabling a
    /// behaviour does not stop its routines; deactivating its object does.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineHost.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called while the frame is drawn (between the world passes and the overlay passes).</summary>
    protected internal virtual void OnRenderObject() { }

    /// <summary>Changes whenever this behaviour's routines are stopped; pending callbacks tied to an older value are dropped.</summary>
    public int RoutineGeneration { get; internal set; }

    /// <summary>Starts a routine owned by this behaviour and runs it at once up to its first wait. It stops when the
    /// behaviour's object is deactivated or destroyed. Starting on an inactive object logs a warning and returns a
    /// routine that has already ended.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => EngineHost.Current.Routines.Start(routine, this);

    /// <summary>Starts a routine owned by this behaviour (alias of <see cref="StartRoutine"/>).</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => StartRoutine(routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => EngineHost.Current.Routines.StopOwnedBy(this);

    internal override void OnAttached() => EngineHost.Current.Lifecycle.OnAttached(this);
    internal override void OnHierarchyActiveChanged(bool active) => EngineHost.Current.Lifecycle.RefreshEnabled(this);
    internal override void OnRemoved() => EngineHost.Current.Lifecycle.OnRemoved(this);
}
