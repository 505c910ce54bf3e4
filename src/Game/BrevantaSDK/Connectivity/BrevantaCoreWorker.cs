using System.Net.Sockets;
using MathRace.Engine;
using MathRace.Engine.Platform;

namespace MathRace.BrevantaSDK;

/// <summary>One connectivity probe in flight, polled from the main thread.</summary>
public interface IPingHandle
{
    /// <summary>True once a successful echo (or stand-in connection) came back; a failed probe never counts.</summary>
    bool Answered { get; }
}

/// <summary>What the watchdog asks the device: reachability and pings.</summary>
public interface IConnectivityProbe
{
    /// <summary>False when the device reports no network at all.</summary>
    bool InternetReachable { get; }
    IPingHandle StartPing();
}

/// <summary>
/// The device's probe: the engine's reachability and pings of the configured backend's host (ICMP echo, or a TCP
/// connection to the backend's port where ICMP is not allowed), or of what <c>MATHRACE_PING_TARGET</c> names. When the
/// backend is on loopback (runs against the local services) the device counts as reachable and the "ping" is a TCP
/// connection to the backend. With no backend configured yet and no target named, nothing is sent: the device's
/// reachability alone answers. Asking every frame allocates nothing (the backend address is parsed once per change).
/// </summary>
public sealed class DeviceConnectivityProbe : IConnectivityProbe
{
    /// <summary>A host or address pinged instead of the backend's (MATHRACE_PING_TARGET by default); none pings the backend.</summary>
    public static string? PingTarget { get; set; } = Network.DefaultPingTarget;

    private string? _parsedText;
    private Uri? _backend;
    private bool _loopback;
    private Target? _backendTarget;
    private bool _saidNoTarget;
    private TcpProbe? _tcp;

    public bool InternetReachable => (Backend() is not null && _loopback) || Network.Reachability != NetworkReachability.NotReachable;

    /// <summary>How a ping reaches its target: an echo (with a TCP connection to <see cref="Port"/> where echoes are not
    /// allowed), or a TCP connection alone.</summary>
    public readonly record struct Target(string Host, int Port, bool TcpOnly);

    /// <summary>
    /// What a ping goes to: the named target (a host or address, echo then the DNS port), else the backend's host
    /// (TCP to its port for a loopback backend, echo then its port otherwise); none without either, so no ping ever
    /// goes to an address nobody configured.
    /// </summary>
    public static Target? ChooseTarget(string? named, Uri? backend)
    {
        if (!string.IsNullOrWhiteSpace(named)) return new Target(named.Trim(), Network.TcpFallbackPort, false);
        if (backend is null) return null;
        return new Target(backend.DnsSafeHost, backend.Port, backend.IsLoopback);
    }

    public IPingHandle StartPing()
    {
        _ = Backend();
        var target = string.IsNullOrWhiteSpace(PingTarget) ? _backendTarget : ChooseTarget(PingTarget, null);
        if (target is not { } t)
        {
            if (!_saidNoTarget)
                Logger.Warning(LoggerChannels.NETWORK, "No backend address configured yet: connectivity follows the device's network state only.");
            _saidNoTarget = true;
            return new Reachability(Network.Reachability != NetworkReachability.NotReachable);
        }
        _saidNoTarget = false;
        return t.TcpOnly ? (_tcp ??= new TcpProbe()).Start(t.Host, t.Port) : new EnginePing(new PingProbe(t.Host, tcpPort: t.Port));
    }

    /// <summary>The backend's address, parsed again only when the configured text changes.</summary>
    private Uri? Backend()
    {
        var api = Global.config?.FirebaseAPI;
        if (ReferenceEquals(api, _parsedText)) return _backend;
        _parsedText = api;
        _backend = Uri.TryCreate(api, UriKind.Absolute, out var u) && u.Host.Length > 0 ? u : null;
        _loopback = _backend?.IsLoopback ?? false;
        _backendTarget = ChooseTarget(null, _backend);
        return _backend;
    }

    private sealed class EnginePing(PingProbe probe) : IPingHandle
    {
        public bool Answered => probe.Answered;
    }

    private sealed class Reachability(bool reachable) : IPingHandle
    {
        public bool Answered => reachable;
    }

    /// <summary>
    /// TCP connections to the backend made one after another by one worker, started again for each ping: starting a
    /// ping allocates nothing on the main thread. A ping counts as answered once a connection of its own round
    /// succeeded; pings asked while one is connecting are folded into the next connection.
    /// </summary>
    private sealed class TcpProbe : IPingHandle
    {
        private readonly SemaphoreSlim _go = new(0);
        private volatile string _host = string.Empty;
        private volatile int _port;
        private int _round;
        private volatile int _answeredRound = -1;

        public TcpProbe() => _ = Task.Run(RunAsync);

        public bool Answered => _answeredRound == Volatile.Read(ref _round);

        public IPingHandle Start(string host, int port)
        {
            _host = host;
            _port = port;
            Interlocked.Increment(ref _round);
            if (_go.CurrentCount == 0) _go.Release();
            return this;
        }

        private async Task RunAsync()
        {
            while (true)
            {
                await _go.WaitAsync().ConfigureAwait(false);
                var round = Volatile.Read(ref _round);
                try
                {
                    using var client = new TcpClient();
                    using var cts = new CancellationTokenSource(4000);
                    await client.ConnectAsync(_host, _port, cts.Token).ConfigureAwait(false);
                    _answeredRound = round;
                }
                catch (Exception)
                {
                    // not answered
                }
            }
        }
    }
}

/// <summary>Creates the kit's pop-ups by template name (the screens install the factory).</summary>
public static class KitPopups
{
    public static Func<string, GameObject?>? Factory { get; set; }

    internal static bool Create(string? template)
    {
        if (string.IsNullOrEmpty(template) || Factory is null) return false;
        return Factory(template) is not null;
    }
}

/// <summary>
/// The connectivity watchdog: each frame it combines the device's reachability with a ping, sets
/// <see cref="Global.connectionStatus"/>, and shows the connection-lost or regained pop-up. No reply within
/// <see cref="TIMEOUT"/> seconds of real time counts as lost; a reply counts as regained only after
/// <see cref="DEBOUNCE"/> seconds of game time.
/// </summary>
public sealed class BrevantaCoreWorker : Behaviour
{
    public IPingHandle? ping;
    public const float TIMEOUT = 10f;
    public const float DEBOUNCE = 5f;
    public float waitTime = DEBOUNCE;
    public float startedPingingAt;
    public bool internetNotReachable;

    /// <summary>Raised right after the connection-lost pop-up is shown.</summary>
    public event Action? OnConnectionLostPopup;

    /// <summary>Raised whenever the connection status changes.</summary>
    public static event Action<Utils.ConnectionStatus>? OnConnectionStatusChanged;

    /// <summary>The probe used by new watchdogs (tests install their own).</summary>
    public static IConnectivityProbe Probe { get; set; } = new DeviceConnectivityProbe();

    protected override void Start() => StartPinging();

    private void StartPinging()
    {
        waitTime = DEBOUNCE;
        startedPingingAt = Time.RealtimeSinceStartup;
        ping = Probe.StartPing();
    }

    protected override void Update()
    {
        internetNotReachable = !Probe.InternetReachable;
        var answered = ping?.Answered ?? false;
        if (internetNotReachable)
        {
            Lost();
            StartPinging();
        }
        else if (!answered && Time.RealtimeSinceStartup - startedPingingAt > TIMEOUT)
        {
            Lost();
            StartPinging();
        }
        else if (answered && waitTime <= 0f)
        {
            Regained();
            StartPinging();
        }
        waitTime -= Time.DeltaTime;
    }

    private void Lost()
    {
        if (Global.connectionStatus == Utils.ConnectionStatus.NotConnected) return;
        Global.connectionStatus = Utils.ConnectionStatus.NotConnected;
        Logger.Warning(LoggerChannels.NETWORK, "Connection lost");
        if (Global.OPENED_APP && KitPopups.Create(Global.config?.connectionLost)) OnConnectionLostPopup?.Invoke();
        OnConnectionStatusChanged?.Invoke(Utils.ConnectionStatus.NotConnected);
    }

    private void Regained()
    {
        if (Global.connectionStatus == Utils.ConnectionStatus.Connected) return;
        Global.connectionStatus = Utils.ConnectionStatus.Connected;
        Logger.Info(LoggerChannels.NETWORK, "Connection regained");
        if (Global.OPENED_APP) KitPopups.Create(Global.config?.connectionRegained);
        OnConnectionStatusChanged?.Invoke(Utils.ConnectionStatus.Connected);
    }

    public void PrepareForDestroy() => ping = null;

    protected override void OnDestroy() => ping = null;

    internal static void ResetForTests()
    {
        OnConnectionStatusChanged = null;
        Probe = new DeviceConnectivityProbe();
    }
}
