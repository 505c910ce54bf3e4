using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using MathRace.Engine;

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
/// The device's probe: a network interface other than loopback is up (or the backend is on loopback, as in runs
/// against the local services), and pings are ICMP echoes to <see cref="PingTarget"/>, with a TCP connection to
/// port 53 where ICMP is not allowed. When the backend is on loopback, the "ping" is a TCP connection to it.
/// </summary>
public sealed class DeviceConnectivityProbe : IConnectivityProbe
{
    /// <summary>A well-known public resolver; MATHRACE_PING_TARGET overrides it.</summary>
    public static string PingTarget { get; set; } =
        Environment.GetEnvironmentVariable("MATHRACE_PING_TARGET") is { Length: > 0 } t ? t : "1.1.1.1";

    public bool InternetReachable
    {
        get
        {
            if (LoopbackBackend() is not null) return true;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                        return true;
            }
            catch (NetworkInformationException) { }
            return false;
        }
    }

    public IPingHandle StartPing()
    {
        var backend = LoopbackBackend();
        return backend is not null ? new Probe(backend.Host, backend.Port, tcpOnly: true) : new Probe(PingTarget, 53, tcpOnly: false);
    }

    private static Uri? LoopbackBackend()
    {
        var api = Global.config?.FirebaseAPI;
        return Uri.TryCreate(api, UriKind.Absolute, out var u) && u.IsLoopback ? u : null;
    }

    private sealed class Probe : IPingHandle
    {
        private volatile bool _answered;

        public Probe(string host, int port, bool tcpOnly) => _ = Task.Run(() => RunAsync(host, port, tcpOnly));

        public bool Answered => _answered;

        private async Task RunAsync(string host, int port, bool tcpOnly)
        {
            try
            {
                var ip = IPAddress.TryParse(host, out var parsed) ? parsed : (await Dns.GetHostAddressesAsync(host).ConfigureAwait(false)).FirstOrDefault();
                if (ip is null) return;
                if (!tcpOnly)
                {
                    try
                    {
                        using var ping = new Ping();
                        var reply = await ping.SendPingAsync(ip, 4000).ConfigureAwait(false);
                        _answered = reply.Status == IPStatus.Success;
                        return;
                    }
                    catch (Exception e) when (e is PingException or SocketException or UnauthorizedAccessException or PlatformNotSupportedException)
                    {
                        // ICMP not allowed here: a TCP connection stands in.
                    }
                }
                using var client = new TcpClient(ip.AddressFamily);
                using var cts = new CancellationTokenSource(4000);
                await client.ConnectAsync(ip, port, cts.Token).ConfigureAwait(false);
                _answered = true;
            }
            catch (Exception)
            {
                // not answered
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
