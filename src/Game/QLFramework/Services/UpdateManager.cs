using System.Collections;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// A single, ordered source of per-frame, fixed-step, late-frame, once-per-second, destroy and quit callbacks for
/// plain classes and components, and a booted callback that arrives only after the boot. Nothing is dispatched
/// before <see cref="QLFrameworkEventManager.OnSystemsReady"/>. Removals are deferred to the end of each pass.
/// </summary>
public static class UpdateManager
{
    private static InternalUpdater? s_Instance;

    /// <summary>The dispatcher; none before <see cref="CreateInstance"/> and after <see cref="CleanUp"/>.</summary>
    public static InternalUpdater? Instance => s_Instance;

    /// <summary>Creates the persistent object "UpdateManager" with its dispatcher.</summary>
    public static void CreateInstance()
    {
        var go = new GameObject("UpdateManager");
        s_Instance = go.AddComponent<InternalUpdater>();
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
    }

    /// <summary>Forgets the dispatcher; its object is not destroyed.</summary>
    public static void CleanUp() => s_Instance = null;

    public static void RegisterClient(IUpdaterClient client)
    {
        if (s_Instance is null)
        {
            Log.Warning($"UpdateManager: no dispatcher to register {client.GetType().Name} with.");
            return;
        }
        s_Instance.RegisterClient(client);
    }

    public static void UnregisterClient(IUpdaterClient client)
    {
        // Quit and destroy paths unregister after the dispatcher was forgotten: nothing is left to do then.
        s_Instance?.UnregisterClient(client);
    }

    /// <summary>
    /// The dispatcher component, on the persistent object "UpdateManager". Passes walk their lists in place;
    /// registrations made during a pass are applied when the walk ends, before that pass's removals.
    /// </summary>
    public sealed class InternalUpdater : Behaviour
    {
        private readonly List<IUpdaterClient> _pendingRegistrationClients = new();
        private readonly List<IUpdaterClient> _toBeRemoved = new();
        private readonly List<IUpdateListener> _updateClients = new();
        private readonly List<IFixedUpdateListener> _fixedUpdateClients = new();
        private readonly List<ILateUpdateListener> _lateUpdateClients = new();
        private readonly List<IUpdateAtSecondListener> _updateAtSecondClients = new();
        private readonly List<IDestroyListener> _destroyClients = new();
        private readonly List<IApplicationQuitListener> _applicationQuitClients = new();
        private readonly List<IUpdaterClient> _heldRegistrations = new();
        private readonly List<BootedInit> _bootedInits = new();
        private readonly List<IUpdaterClient> _removalSnapshot = new();
        private Action updater = NoOp;
        private Action fixedUpdater = NoOp;
        private Action lateUpdater = NoOp;
        private DateTime nextSecond;
        private bool _walking;

        /// <summary>A booted client between its registration and joining the tick lists.</summary>
        private sealed class BootedInit
        {
            public required IUpdaterClient Client;
            public bool Cancelled;
        }

        private static void NoOp() { }

        /// <summary>True once <see cref="QLFrameworkEventManager.OnSystemsReady"/> switched the passes on.</summary>
        public bool IsDispatching => updater != NoOp;

        protected override void Awake()
        {
            updater = fixedUpdater = lateUpdater = NoOp;
            nextSecond = DeviceClock.UtcNow;
            QLFrameworkEventManager.Instance.OnSystemsReady += OnSystemsReady;
        }

        protected override void Update() => updater();
        protected override void FixedUpdate() => fixedUpdater();
        protected override void LateUpdate() => lateUpdater();
        protected override void OnApplicationQuit() => QuitPass();

        protected override void OnDestroy()
        {
            QLFrameworkEventManager.Instance.OnSystemsReady -= OnSystemsReady;
            foreach (var client in _destroyClients.ToArray()) client.DestroyHandler();
        }

        private void OnSystemsReady()
        {
            updater = UpdatePass;
            fixedUpdater = FixedPass;
            lateUpdater = LatePass;
            foreach (var client in _pendingRegistrationClients) StartBootedInit(client);
            _pendingRegistrationClients.Clear();
        }

        public void RegisterClient(IUpdaterClient client)
        {
            ArgumentNullException.ThrowIfNull(client);
            if (_walking) { _heldRegistrations.Add(client); return; }
            RegisterNow(client);
        }

        private void RegisterNow(IUpdaterClient client)
        {
            if (client is IQLFrameworkBootedListener or IQLFrameworkBootedAsyncListener)
            {
                if (Boot.IsBooted && IsDispatching) StartBootedInit(client);
                else _pendingRegistrationClients.Add(client);
                return;
            }
            JoinTickLists(client);
        }

        /// <summary>
        /// Queues the client for removal at the end of the next pass. A booted client that has not had its booted
        /// call yet is taken out at once, so it never gets that call nor joins the tick lists.
        /// </summary>
        public void UnregisterClient(IUpdaterClient client)
        {
            if (_heldRegistrations.Remove(client)) return; // registered earlier in the same pass: never joins
            if (_pendingRegistrationClients.Remove(client)) return;
            var init = _bootedInits.Find(i => ReferenceEquals(i.Client, client) && !i.Cancelled);
            if (init is not null)
            {
                init.Cancelled = true;
                _bootedInits.Remove(init);
                return;
            }
            _toBeRemoved.Add(client);
        }

        /// <summary>A client is valid unless it is a destroyed component or object.</summary>
        public static bool IsClientValid(IUpdaterClient? client) => Liveness.IsAlive(client);

        private void StartBootedInit(IUpdaterClient client)
        {
            var init = new BootedInit { Client = client };
            _bootedInits.Add(init);
            StartRoutine(InitClientAfterOneFrame(init));
        }

        private IEnumerator InitClientAfterOneFrame(BootedInit init)
        {
            yield return null;
            if (init.Cancelled) yield break;
            var client = init.Client;
            if (!IsClientValid(client))
            {
                _bootedInits.Remove(init);
                yield break;
            }
            if (client is IQLFrameworkBootedListener booted)
                booted.QLFrameworkBootedHandler();
            else if (client is IQLFrameworkBootedAsyncListener bootedAsync)
                yield return RoutineGuard.Guard(bootedAsync.QLFrameworkBootedAsyncHandler(), client.GetType().Name + " booted handler");
            if (init.Cancelled) yield break;
            _bootedInits.Remove(init);
            if (IsClientValid(client)) JoinTickLists(client);
        }

        private void JoinTickLists(IUpdaterClient client)
        {
            if (client is IUpdateListener u) _updateClients.Add(u);
            if (client is IFixedUpdateListener f) _fixedUpdateClients.Add(f);
            if (client is ILateUpdateListener l) _lateUpdateClients.Add(l);
            if (client is IUpdateAtSecondListener s) _updateAtSecondClients.Add(s);
            if (client is IDestroyListener d) _destroyClients.Add(d);
            if (client is IApplicationQuitListener q) _applicationQuitClients.Add(q);
        }

        /// <summary>Removes the queued clients from every tick list (run at the end of every pass).</summary>
        public void CleanUp()
        {
            if (_toBeRemoved.Count == 0) return;
            _removalSnapshot.Clear();
            _removalSnapshot.AddRange(_toBeRemoved);
            foreach (var client in _removalSnapshot)
            {
                if (client is IUpdateListener u) _updateClients.Remove(u);
                if (client is IFixedUpdateListener f) _fixedUpdateClients.Remove(f);
                if (client is ILateUpdateListener l) _lateUpdateClients.Remove(l);
                if (client is IUpdateAtSecondListener s) _updateAtSecondClients.Remove(s);
                if (client is IDestroyListener d) _destroyClients.Remove(d);
                if (client is IApplicationQuitListener q) _applicationQuitClients.Remove(q);
                _toBeRemoved.Remove(client);
            }
            _removalSnapshot.Clear();
        }

        private void UpdatePass()
        {
            _walking = true;
            try
            {
                for (var i = 0; i < _updateClients.Count; i++)
                {
                    var client = _updateClients[i];
                    if (IsClientValid(client)) Call(client, static c => c.UpdateHandler());
                    else _toBeRemoved.Add(client);
                }
                var now = TimeManager.Instance.GetCurrentServerTime();
                if (now > nextSecond)
                {
                    nextSecond = now.AddSeconds(1);
                    SecondPass(now);
                }
            }
            finally { EndWalk(); }
        }

        private void SecondPass(DateTime now)
        {
            for (var i = 0; i < _updateAtSecondClients.Count; i++)
            {
                var client = _updateAtSecondClients[i];
                if (!IsClientValid(client)) { _toBeRemoved.Add(client); continue; }
                try { client.UpdateAtSecondHandler(now); }
                catch (Exception e) { Log.Exception(e, $"UpdateManager: {client.GetType().Name}"); }
            }
        }

        private void FixedPass() => Walk(_fixedUpdateClients, static c => c.FixedUpdateHandler(), checkValidity: true);

        private void LatePass() => Walk(_lateUpdateClients, static c => c.LateUpdateHandler(), checkValidity: true);

        /// <summary>The quit pass runs whether or not the passes were switched on, and checks no validity.</summary>
        private void QuitPass() => Walk(_applicationQuitClients, static c => c.QuitApplicationHandler(), checkValidity: false);

        private void Walk<T>(List<T> clients, Action<T> call, bool checkValidity) where T : IUpdaterClient
        {
            _walking = true;
            try
            {
                for (var i = 0; i < clients.Count; i++)
                {
                    var client = clients[i];
                    if (!checkValidity || IsClientValid(client)) Call(client, call);
                    else _toBeRemoved.Add(client);
                }
            }
            finally { EndWalk(); }
        }

        private void EndWalk()
        {
            _walking = false;
            if (_heldRegistrations.Count > 0)
            {
                var held = _heldRegistrations.ToArray();
                _heldRegistrations.Clear();
                foreach (var client in held) RegisterNow(client);
            }
            CleanUp();
        }

        /// <summary>One failing client is logged and does not stop the pass for the others.</summary>
        private static void Call<T>(T client, Action<T> call)
        {
            try { call(client); }
            catch (Exception e) { Log.Exception(e, $"UpdateManager: {client!.GetType().Name}"); }
        }
    }
}
