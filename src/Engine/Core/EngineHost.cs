namespace MathRace.Engine;

/// <summary>A drawing pass run each frame after the late updates (world sprites, then UI canvases...).</summary>
public interface IRenderPass
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    void Render(EngineHost host);
}

/// <summary>Something the host ticks every frame at a fixed point (input polling, audio streaming, web completions).</summary>
public interface IFrameService
{
    /// <summary>Called at the start of each frame, before the fixed steps and updates.</summary>
    void BeginFrame();
    /// <summary>Called after drawing.</summary>
    void EndFrame() { }
}

/// <summary>
/// The engine's host: owns the scenes, the behaviours' lifecycle, routines, time and the frame loop.
/// One host is current at a time (<see cref="Current"/>), which the static facades read.
/// <para>Frame order of <see cref="Step"/>:</para>
/// <list type="number">
/// <item>Time advances (the frame step is clamped to <see cref="TimeState.MaximumDeltaTime"/>).</item>
/// <item>Frame services begin the frame (input is polled here).</item>
/// <item>Queued scene loads and unloads run.</item>
/// <item>Pending Start calls run.</item>
/// <item>Fixed steps: FixedUpdate for each whole fixed step of game time accumulated.</item>
/// <item>Update.</item>
/// <item>Routines resume.</item>
/// <item>LateUpdate.</item>
/// <item>Render passes, in order.</item>
/// <item>End-of-frame routines resume; frame services end the frame.</item>
/// <item>Objects destroyed during the frame are removed (OnDisable/OnDestroy run).</item>
/// </list>
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? t_current;
    private static EngineHost? s_current;

    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IRenderPass> _passes = new();
    private readonly List<IFrameService> _services = new();
    private readonly Dictionary<Type, object> _registry = new();
    private double _lastNow;
    private double _fixedAccumulator;

    public EngineHost(IClock clock)
    {
        Clock = clock;
        TimeState = new TimeState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler();
        MakeCurrent();
        Scenes = new SceneManager();
        _lastNow = clock.Now;
    }

    /// <summary>The current host. Throws when none was created.</summary>
    public static EngineHost Current => t_current ?? s_current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool HasCurrent => (t_current ?? s_current) is not null;

    public IClock Clock { get; }
    public TimeState TimeState { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>True once <see cref="RequestQuit"/> was called.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsQuitting { get; private set; }

    /// <summary>Raised once when the host shuts down, before behaviours hear OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>Raised at the start of every frame, after time advanced.</summary>
    public event Action? FrameStarted;

    public void MakeCurrent()
    {
        s_current = this;
        t_current = this;
    }

    /// <summary>Keeps a service object the host's subsystems can find by type (renderer, input, audio, storage...).</summary>
    public void SetService<T>(T service) where T : class
    {
        _registry[typeof(T)] = service;
        if (service is IFrameService fs && !_services.Contains(fs)) _services.Add(fs);
        if (service is IRenderPass rp) AddRenderPass(rp);
    }

    public T? GetService<T>() where T : class => _registry.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddFrameService(IFrameService service)
    {
        if (!_services.Contains(service)) _services.Add(service);
    }

    public void AddRenderPass(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderPass(IRenderPass pass) => _passes.Remove(pass);

    internal void EnqueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void Step()
    {
        MakeCurrent();
        var now = Clock.Now;
        var real = Math.Max(0, now - _lastNow);
        _lastNow = now;
        var t = TimeState;
        t.RealtimeSinceStartup = now;
        var dt = (float)Math.Min(real, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = dt * t.TimeScale;
        t.UnscaledTime += dt;
        t.Time += t.DeltaTime;
        t.FrameCount++;

        foreach (var s in _services.ToArray()) SafeCall(s.BeginFrame, "frame service");
        FrameStarted?.Invoke();
        Scenes.ProcessPending();
        Lifecycle.RunStarts();

        _fixedAccumulator += t.DeltaTime;
        if (t.FixedDeltaTime > 0)
        {
            var steps = 0;
            while (_fixedAccumulator >= t.FixedDeltaTime && steps < 10)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                t.FixedTime += t.FixedDeltaTime;
                t.InFixedStep = true;
                Lifecycle.RunFixedUpdate();
                t.InFixedStep = false;
                steps++;
            }
            if (steps == 10) _fixedAccumulator = 0;
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.Tick();
        Lifecycle.RunLateUpdate();
        foreach (var p in _passes.ToArray()) SafeCall(() => p.Render(this), "render pass");
        Routines.TickEndOfFrame();
        foreach (var s in _services.ToArray()) SafeCall(s.EndFrame, "frame service");
        FlushDestroyed();
    }

    /// <summary>Removes the objects destroyed so far (the end-of-frame step).</summary>
    public void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { Log.Exception(e, $"Destroying {o}"); }
            }
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells awake behaviours about focus changes.</summary>
    public void NotifyFocus(bool focused) => Lifecycle.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    public void NotifyPause(bool paused) => Lifecycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Shuts down: Quitting event, OnApplicationQuit to every awake behaviour, then every scene is unloaded.</summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        MakeCurrent();
        SafeCall(() => Quitting?.Invoke(), "Quitting handler");
        Lifecycle.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
        Routines.StopAll();
        foreach (var s in Scenes.LoadedScenes.ToArray())
            foreach (var root in s.Roots.ToArray())
                EngineObject.Destroy(root);
        FlushDestroyed();
    }

    public void Dispose()
    {
        Shutdown();
        if (s_current == this) s_current = null;
        if (t_current == this) t_current = null;
    }

    private static void SafeCall(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
