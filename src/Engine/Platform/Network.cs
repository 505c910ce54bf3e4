using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace MathRace.Engine.Platform;

/// <summary>Network reachability and the ping target.</summary>
public static class Network
{
    private static NetworkReachability? s_override;
    private static volatile int s_cached = -1;
    private static int s_watching;
    private static int s_generation;

    /// <summary>
    /// The address <see cref="PingProbe"/> sends to when given none: what <c>MATHRACE_PING_TARGET</c> names, else
    /// none. There is no built-in public target: callers ping the servers they were configured with.
    /// </summary>
    public static string? DefaultPingTarget { get; set; } =
        Environment.GetEnvironmentVariable("MATHRACE_PING_TARGET") is { Length: > 0 } t ? t : null;

    /// <summary>TCP port tried when ICMP is not allowed and the caller names none (53: DNS servers answer it).</summary>
    public static int TcpFallbackPort { get; set; } = 53;

    /// <summary>Sets the reachability reported (tests); null reads the system again.</summary>
    public static void OverrideReachability(NetworkReachability? value) => s_override = value;

    /// <summary>
    /// Whether the internet may be reachable: a network interface other than loopback is up. A wired, Wi-Fi or
    /// other local interface counts as local area network; a cellular (PPP/WWAN) one as carrier data. The answer is
    /// kept until the system reports an address or availability change, so asking every frame costs nothing.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (s_override is { } o) return o;
            var cached = s_cached;
            if (cached >= 0) return (NetworkReachability)cached;
            var generation = s_generation;
            var read = ReadInterfaces();
            if (Watch() && generation == s_generation) s_cached = (int)read;
            return read;
        }
    }

    /// <summary>Forgets the kept answer (the next read asks the system again).</summary>
    public static void Refresh()
    {
        Interlocked.Increment(ref s_generation);
        s_cached = -1;
    }

    private static bool Watch()
    {
        if (Interlocked.Exchange(ref s_watching, 1) == 1) return true;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Refresh();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Refresh();
            return true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or InvalidOperationException)
        {
            // No change notifications here: read the interfaces on every ask.
            s_watching = 2;
            return false;
        }
    }

    private static NetworkReachability ReadInterfaces()
    {
            try
            {
                var carrier = false;
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                    {
                        carrier = true;
                        continue;
                    }
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
                return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (Exception e)
            {
                Log.Warning($"Could not read the network interfaces: {e.Message}");
                return NetworkReachability.NotReachable;
            }
    }
}

/// <summary>
/// One ping, polled from the main thread: <see cref="IsDone"/> turns true when it ended, <see cref="Time"/> is the
/// round trip in milliseconds, or -1 when no echo reply came. Where ICMP is not allowed (no raw-socket right), a TCP
/// connection to the given port (else <see cref="Network.TcpFallbackPort"/>) of the same address stands in; only a
/// successful echo or connection counts as answered. Without an address (none given, no
/// <see cref="Network.DefaultPingTarget"/>) nothing is sent and the probe ends unanswered.
/// </summary>
public sealed class PingProbe : IYieldInstruction
{
    private volatile bool _done;
    private volatile int _time = -1;

    public PingProbe(string? address = null, int timeoutMs = 4000, int? tcpPort = null)
    {
        Address = string.IsNullOrWhiteSpace(address) ? Network.DefaultPingTarget ?? string.Empty : address;
        TcpPort = tcpPort ?? Network.TcpFallbackPort;
        if (Address.Length == 0) { _done = true; return; }
        _ = Task.Run(() => RunAsync(timeoutMs));
    }

    /// <summary>The host or address pinged; empty when there was none to ping.</summary>
    public string Address { get; }

    /// <summary>The port of the TCP stand-in.</summary>
    public int TcpPort { get; }
    public bool IsDone => _done;
    /// <summary>Round-trip time in milliseconds; -1 while pending or when not answered.</summary>
    public int Time => _done ? _time : -1;
    public bool Answered => _done && _time >= 0;
    /// <summary>"icmp" or "tcp" once done.</summary>
    public string Method { get; private set; } = "";
    public bool KeepWaiting => !_done;

    private async Task RunAsync(int timeoutMs)
    {
        try
        {
            if (!IPAddress.TryParse(Address, out var ip))
            {
                var found = await Dns.GetHostAddressesAsync(Address).WaitAsync(TimeSpan.FromMilliseconds(timeoutMs)).ConfigureAwait(false);
                ip = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
                if (ip is null) return;
            }
            try
            {
                using var ping = new System.Net.NetworkInformation.Ping();
                var reply = await ping.SendPingAsync(ip, timeoutMs).ConfigureAwait(false);
                Method = "icmp";
                if (reply.Status == IPStatus.Success) _time = (int)Math.Max(0, reply.RoundtripTime);
                return;
            }
            catch (Exception e) when (e is PingException or SocketException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                // No ICMP here: fall through to a TCP connect.
            }
            Method = "tcp";
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using var client = new TcpClient(ip.AddressFamily);
            using var cts = new CancellationTokenSource(timeoutMs);
            await client.ConnectAsync(ip, TcpPort, cts.Token).ConfigureAwait(false);
            _time = (int)sw.ElapsedMilliseconds;
        }
        catch (Exception)
        {
            // Not answered.
        }
        finally { _done = true; }
    }
}
