using System.Collections.Concurrent;
using System.Net;

namespace MathRace.Engine.Web;

/// <summary>
/// Hands finished web requests over on the main thread: transfers queue their outcome here and the host drains the
/// queue at the start of every frame, in completion order. One HTTP client serves every request.
/// </summary>
public sealed class WebRequestService : IFrameService
{
    private readonly ConcurrentQueue<Action> _completions = new();

    private static readonly object s_lock = new();
    private static HttpClient? s_client;
    private static HttpMessageHandler? s_transport;

    private static HttpMessageHandler DefaultHandler() => new SocketsHttpHandler
    {
        Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
        UseProxy = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>Replaces the HTTP transport (tests that answer requests in memory); null restores the network one.</summary>
    public static void SetTransport(HttpMessageHandler? handler)
    {
        lock (s_lock)
        {
            s_transport = handler;
            s_client = null;
        }
    }

    internal static HttpClient Client
    {
        get
        {
            lock (s_lock)
                return s_client ??= new HttpClient(s_transport ?? DefaultHandler(), disposeHandler: s_transport is null)
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
        }
    }

    /// <summary>The service of the current host (made on first use).</summary>
    public static WebRequestService Current => EngineHost.Current.GetOrAddService(() => new WebRequestService());

    /// <summary>Requests whose outcome waits for the next frame.</summary>
    public int Pending => _completions.Count;

    internal void Enqueue(Action completion) => _completions.Enqueue(completion);

    public void BeginFrame()
    {
        var n = _completions.Count;
        for (var i = 0; i < n && _completions.TryDequeue(out var c); i++)
        {
            try { c(); }
            catch (Exception e) { Log.Exception(e, "Web request completion"); }
        }
    }
}

/// <summary>Uses the configured proxy for everything except loopback addresses, which are always reached directly.</summary>
public sealed class LoopbackBypassProxy : IWebProxy
{
    private readonly IWebProxy? _inner;

    public LoopbackBypassProxy(IWebProxy? inner) => _inner = inner;

    public ICredentials? Credentials
    {
        get => _inner?.Credentials;
        set { if (_inner is not null) _inner.Credentials = value; }
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : _inner?.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || _inner is null || _inner.IsBypassed(host);
}
