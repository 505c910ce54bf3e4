using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace MathRace.Engine.Platform;

/// <summary>Network reachability and the ping target.</summary>
public static class Network
{
    private static NetworkReachability? s_override;

    /// <summary>The address <see cref="PingProbe"/> sends to by default: <c>MATHRACE_PING_TARGET</c>, else 8.8.8.8.</summary>
    public static string DefaultPingTarget { get; set; } =
        Environment.GetEnvironmentVariable("MATHRACE_PING_TARGET") is { Length: > 0 } t ? t : "8.8.8.8";

    /// <summary>TCP port tried when ICMP is not allowed (53: DNS servers answer it).</summary>
    public static int TcpFallbackPort { get; set; } = 53;

    /// <summary>Sets the reachability reported (tests); null reads the system again.</summary>
    public static void OverrideReachability(NetworkReachability? value) => s_override = value;

    /// <summary>
    /// Whether the internet may be reachable: a network interface other than loopback is up. A wired, Wi-Fi or
    /// other local interface counts as local area network; a cellular (PPP/WWAN) one as carrier data.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (s_override is { } o) return o;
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
}

/// <summary>
/// One ping, polled from the main thread: <see cref="IsDone"/> turns true when it ended, <see cref="Time"/> is the
/// round trip in milliseconds, or -1 when no echo reply came. Where ICMP is not allowed (no raw-socket right), a TCP
/// connection to <see cref="Network.TcpFallbackPort"/> of the same address stands in; only a successful echo or
/// connection counts as answered.
/// </summary>
public sealed class PingProbe : IYieldInstruction
{
    private volatile bool _done;
    private volatile int _time = -1;

    public PingProbe(string? address = null, int timeoutMs = 4000)
    {
        Address = string.IsNullOrWhiteSpace(address) ? Network.DefaultPingTarget : address;
        _ = Task.Run(() => RunAsync(timeoutMs));
    }

    public string Address { get; }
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
            await client.ConnectAsync(ip, Network.TcpFallbackPort, cts.Token).ConfigureAwait(false);
            _time = (int)sw.ElapsedMilliseconds;
        }
        catch (Exception)
        {
            // Not answered.
        }
        finally { _done = true; }
    }
}
