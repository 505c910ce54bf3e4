using System.Collections.Concurrent;
using MathRace.Engine.Rendering;

namespace MathRace.Engine;

/// <summary>A drawing pass run each frame after the late updates (world sprites, then UI canvases...).</summary>
public interface IRenderPass
{
    /// <summary>Lower runs first. Behaviours' <see cref="Behaviour.OnRenderObject"/> callbacks run between the
    /// passes below <see cref="EngineHost.BehaviourRenderOrder"/> and the others.</summary>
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
/// <item>Frame services begin the frame (input is polled, finished web requests and asset loads are handed
/// over), then work posted to the main thread runs (<see cref="Post"/>).</item>
/// <item>Queued scene loads and unloads run (new objects wake here).</item>
/// <item>Pending Start calls run.</item>
/// <item>Fixed steps: for each whole fixed step of game time accumulated (at most
/// <see cref="TimeState.MaximumFixedStepsPerFrame"/>), FixedUpdate, then routines waiting for the fixed step.</item>
/// <item>Start calls of behaviours enabled during the fixed steps, then Update.</item>
/// <item>Routines resume (next-frame waits, elapsed timers, finished operations).</item>
/// <item>LateUpdate.</item>
/// <item>Rendering, when a renderer is installed: the render passes in order (the render pipeline's first and last
/// passes begin and end the renderer's frame), with the behaviours' OnRenderObject after the world passes
/// (<see cref="BehaviourRenderOrder"/>).</item>
/// <item>End-of-frame routines resume; frame services end the frame.</item>
/// <item>Objects destroyed during the frame are removed (OnDisable/OnDestroy run).</item>
/// </list>
/// The frame counter (<see cref="Time.FrameCount"/>) advances once per frame as the frame begins: it reads 1 during
/// the first frame and, between frames, the number of frames run.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>Render passes with a lower order (the world) run before the behaviours' render callbacks, the others
    /// (UI, cursor, the frame's end) after.</summary>
    public const int BehaviourRenderOrder = 50;

    [ThreadStatic] private static EngineHost? t_current;
    private static EngineHost? s_current;

    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IRenderPass> _passes = new();
    private IRenderPass[] _passSnapshot = Array.Empty<IRenderPass>();
    private readonly List<IFrameService> _services = new();
    private IFrameService[] _serviceSnapshot = Array.Empty<IFrameService>();
    private bool _passesDirty, _servicesDirty;
    private readonly Dictionary<Type, object> _registry = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly int _mainThreadId;
    private double _lastNow;
    private double _fixedAccumulator;

    public EngineHost(IClock clock)
    {
        Clock = clock;
        _mainThreadId = Environment.CurrentManagedThreadId;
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

    /// <summary>The current host, or null.</summary>
    public static EngineHost? CurrentOrNull => t_current ?? s_current;

    public IClock Clock { get; }

    /// <summary>The wall clock (device UTC and local time) read through <see cref="Time.UtcNow"/>; tests can replace it.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
    public TimeState TimeState { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Frames per second the loop driver aims for; 0 or less runs as fast as possible
    /// (<see cref="Platform.Screen.TargetFrameRate"/> and <see cref="Application.TargetFrameRate"/> set this).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The renderer frames are drawn through, or null when headless (no rendering phase then). Installed
    /// with <see cref="RenderPipeline.Install"/>.</summary>
    public IRenderer? Renderer => GetService<IRenderer>();

    /// <summary>Priority of background loading (<see cref="Application.BackgroundLoadingPriority"/>): above normal, the
    /// loop driver runs frames back to back instead of sleeping for pacing.</summary>
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    private volatile bool _quitRequested;

    /// <summary>True once <see cref="RequestQuit"/> was called.</summary>
    public bool QuitRequested => _quitRequested;

    public bool IsQuitting { get; private set; }

    /// <summary>True once <see cref="Shutdown"/> has finished: every object is gone.</summary>
    public bool HasShutDown { get; private set; }

    /// <summary>Whether the application has the input focus (kept by the loop driver from the window).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Whether the application is paused (window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised once when the host shuts down, before behaviours hear OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>Raised once after the quit notifications, while every object still exists (preferences save here).</summary>
    public event Action? QuitNotified;

    /// <summary>Raised at the start of every frame, after time advanced.</summary>
    public event Action? FrameStarted;

    /// <summary>True when called on the thread that created the host.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void MakeCurrent()
    {
        s_current = this;
        t_current = this;
    }

    /// <summary>Keeps a service object the host's subsystems can find by type (renderer, input, audio, storage...).</summary>
    public void SetService<T>(T service) where T : class
    {
        _registry[typeof(T)] = service;
        if (service is IFrameService fs) AddFrameService(fs);
        if (service is IRenderPass rp) AddRenderPass(rp);
    }

    public T? GetService<T>() where T : class => _registry.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and kept on first use.</summary>
    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        var s = GetService<T>();
        if (s is not null) return s;
        s = create();
        SetService(s);
        return s;
    }

    public void RemoveService<T>() where T : class
    {
        if (!_registry.Remove(typeof(T), out var s)) return;
        if (s is IFrameService fs) { _services.Remove(fs); _servicesDirty = true; }
        if (s is IRenderPass rp) RemoveRenderPass(rp);
    }

    public void AddFrameService(IFrameService service)
    {
        if (_services.Contains(service)) return;
        _services.Add(service);
        _servicesDirty = true;
    }

    public void RemoveFrameService(IFrameService service)
    {
        if (_services.Remove(service)) _servicesDirty = true;
    }

    public void AddRenderPass(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        _passes.Add(pass);
        _passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _passesDirty = true;
    }

    public void RemoveRenderPass(IRenderPass pass)
    {
        if (_passes.Remove(pass)) _passesDirty = true;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    internal void EnqueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>
    /// Starts the application: runs the start hooks (each on its own: one failing does not stop the others),
    /// then loads build-list scene 0 as the single scene.
    /// </summary>
    public void Boot(StartHooks? hooks = null)
    {
        MakeCurrent();
        hooks?.Run(StartHookTiming.AfterCodeLoaded);
        hooks?.Run(StartHookTiming.BeforeSceneLoad);
        if (Scenes.BuildCount > 0) Scenes.LoadScene(0);
        else Log.Warning("No scene in the build list: starting with an empty scene.");
        hooks?.Run(StartHookTiming.AfterSceneLoad);
    }

    /// <summary>Runs one frame, reading the elapsed time from the clock.</summary>
    public void Step()
    {
        MakeCurrent();
        var now = Clock.Now;
        var real = Math.Max(0, now - _lastNow);
        _lastNow = now;
        var t = TimeState;
        t.StepIndex++;
        t.FrameCount++;
        t.RealtimeSinceStartup = now;
        var dt = (float)Math.Min(real, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = dt * t.TimeScale;
        t.UnscaledTime += dt;
        t.Time += t.DeltaTime;

        var services = ServiceSnapshot();
        for (var i = 0; i < services.Length; i++)
        {
            try { services[i].BeginFrame(); }
            catch (Exception e) { Log.Exception(e, "Frame service"); }
        }
        RunPosted();
        if (FrameStarted is { } started) SafeCall(started, "FrameStarted handler");
        Scenes.ProcessPending();
        Lifecycle.RunStarts();

        _fixedAccumulator += t.DeltaTime;
        if (t.FixedDeltaTime > 0)
        {
            var steps = 0;
            while (_fixedAccumulator >= t.FixedDeltaTime && steps < t.MaximumFixedStepsPerFrame)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                t.FixedTime += t.FixedDeltaTime;
                t.InFixedStep = true;
                Lifecycle.RunFixedUpdate();
                t.InFixedStep = false;
                Routines.TickFixed();
                steps++;
            }
            // Catch-up cap: drop the time we could not simulate rather than spiral.
            if (_fixedAccumulator >= t.FixedDeltaTime) _fixedAccumulator %= t.FixedDeltaTime;
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.Tick();
        Lifecycle.RunLateUpdate();
        Render();
        Routines.TickEndOfFrame();
        for (var i = 0; i < services.Length; i++)
        {
            try { services[i].EndFrame(); }
            catch (Exception e) { Log.Exception(e, "Frame service"); }
        }
        FlushDestroyed();
    }

    /// <summary>When false, the next frames run without their rendering phase (the loop driver draws only at the frame
    /// rate while it runs frames back to back for raised background loading); true by default.</summary>
    public bool RenderFrames { get; set; } = true;

    private void Render()
    {
        if (Renderer is null || !RenderFrames) return;
        var passes = PassSnapshot();
        var i = 0;
        for (; i < passes.Length && passes[i].Order < BehaviourRenderOrder; i++) RenderPass(passes[i]);
        Lifecycle.RunRender();
        for (; i < passes.Length; i++) RenderPass(passes[i]);
    }

    private void RenderPass(IRenderPass p)
    {
        try { p.Render(this); }
        catch (Exception e) { Log.Exception(e, $"Render pass {p.GetType().Name}"); }
    }

    private void RunPosted()
    {
        var n = _posted.Count;
        for (var i = 0; i < n && _posted.TryDequeue(out var a); i++) SafeCall(a, "Posted action");
    }

    private IFrameService[] ServiceSnapshot()
    {
        if (_servicesDirty) { _serviceSnapshot = _services.ToArray(); _servicesDirty = false; }
        return _serviceSnapshot;
    }

    private IRenderPass[] PassSnapshot()
    {
        if (_passesDirty) { _passSnapshot = _passes.ToArray(); _passesDirty = false; }
        return _passSnapshot;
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

    /// <summary>Asks the loop to stop after the current frame; the quit path then runs in order. Safe from any thread
    /// (a signal handler asks this way).</summary>
    public void RequestQuit() => _quitRequested = true;

    private readonly List<Func<bool>> _quitHolds = new();

    /// <summary>The longest the quit waits, in real time, for work that holds it (<see cref="HoldQuitWhile"/>).</summary>
    public TimeSpan QuitGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Work that should end before the quit path runs, such as a player's save still on its way to a server: while
    /// <paramref name="busy"/> says so, the loop driver keeps running frames after the quit was asked for, for at most
    /// <see cref="QuitGrace"/>.
    /// </summary>
    public void HoldQuitWhile(Func<bool> busy) => _quitHolds.Add(busy);

    /// <summary>True while some work holds the quit.</summary>
    public bool IsQuitHeld
    {
        get
        {
            foreach (var busy in _quitHolds)
            {
                try { if (busy()) return true; }
                catch (Exception e) { Log.Exception(e, "Quit hold"); }
            }
            return false;
        }
    }

    /// <summary>Runs <paramref name="frame"/> (one frame each) while the quit is held, for at most <see cref="QuitGrace"/>
    /// of real time; the loop driver calls it between the end of its loop and <see cref="Shutdown"/>.</summary>
    public void RunHeldFrames(Action frame)
    {
        if (!IsQuitHeld) return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (IsQuitHeld)
        {
            if (sw.Elapsed >= QuitGrace)
            {
                Log.Warning($"Quitting with work still unfinished after {QuitGrace.TotalSeconds:F0} s.");
                return;
            }
            frame();
        }
    }

    /// <summary>Tells awake behaviours about focus changes.</summary>
    public void NotifyFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        MakeCurrent();
        Lifecycle.Broadcast(focused ? s_focusTrue : s_focusFalse, "OnApplicationFocus");
    }

    /// <summary>Tells awake behaviours the application was paused (minimised) or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        Lifecycle.Broadcast(paused ? s_pauseTrue : s_pauseFalse, "OnApplicationPause");
    }

    private static readonly Action<Behaviour> s_focusTrue = static b => b.OnApplicationFocus(true);
    private static readonly Action<Behaviour> s_focusFalse = static b => b.OnApplicationFocus(false);
    private static readonly Action<Behaviour> s_pauseTrue = static b => b.OnApplicationPause(true);
    private static readonly Action<Behaviour> s_pauseFalse = static b => b.OnApplicationPause(false);

    /// <summary>
    /// The ordered quit path: the <see cref="Quitting"/> event, OnApplicationQuit to every awake behaviour while
    /// every scene and persistent object still exists, <see cref="QuitNotified"/>, then routines stop and every
    /// object (scenes and persistent ones) is destroyed with its destroy callbacks.
    /// </summary>
    public void Shutdown()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        MakeCurrent();
        SafeCall(() => Quitting?.Invoke(), "Quitting handler");
        Lifecycle.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
        SafeCall(() => QuitNotified?.Invoke(), "Quit handler");
        Routines.StopAll();
        FlushDestroyed();
        foreach (var s in Scenes.AllScenes())
            foreach (var root in s.Roots.ToArray())
                EngineObject.Destroy(root);
        FlushDestroyed();
        HasShutDown = true;
    }

    /// <summary>Runs the quit path (when not done yet) and stops being the current host. Services (window, renderer)
    /// stay owned by whoever made them.</summary>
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
