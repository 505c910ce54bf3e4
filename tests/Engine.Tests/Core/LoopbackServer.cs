/*
 * Serves canned HTTP replies to code under test over a real local socket. The constructor starts
 * listening and leaves an accept loop on the thread pool, which hands each connection to its own
 * Serve task. Serve reads one request, records it in Requests, asks Handler for a reply, writes it
 * and closes the connection. Tests should set Handler before sending, and Dispose ends the loop
 * and any reply left hanging.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MathRace.Engine.Tests.Core;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for tests: records each request and answers with the reply the test
/// chose for its path (or never answers, for time-outs).</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// Bytes, when given, is sent in place of Body. Hang sends nothing and holds the connection
    /// open until the server is disposed.
    /// </summary>
    public sealed record Reply(int Status, string Body, string ContentType = "text/plain; charset=utf-8", byte[]? Bytes = null, bool Hang = false);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; the real number is
    /// known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Filled from pool threads under a lock on the list itself; a reader should take the same lock
    /// while requests may still arrive.
    /// </summary>
    public readonly List<Request> Requests = new();
    /// <summary>
    /// Called on a pool thread, possibly for several connections at once. If it throws, Serve
    /// swallows the exception and the client sees the connection close without a reply.
    /// </summary>
    public Func<Request, Reply> Handler = _ => new Reply(200, "ok");

    public LoopbackServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging reply does not hold up later connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reading byte by byte stops exactly after the blank line, so no part of the body is
            // consumed with the headers.
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _cts.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                var i = l.IndexOf(':');
                headers[l[..i]] = l[(i + 1)..].Trim();
            }
            var body = Array.Empty<byte>();
            if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
            {
                body = new byte[int.Parse(len)];
                // One read may return only part of the body, so reading goes on until
                // Content-Length bytes are in.
                var read = 0;
                while (read < body.Length) read += await stream.ReadAsync(body.AsMemory(read), _cts.Token);
            }
            var req = new Request(first[0], first[1], headers, body);
            // Recorded before the handler runs, so a request that never gets an answer can still
            // be inspected.
            lock (Requests) Requests.Add(req);
            var reply = Handler(req);
            if (reply.Hang) { await Task.Delay(Timeout.Infinite, _cts.Token); return; }
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            // The length counts encoded bytes, not characters: a body of "é" is sent as 2.
            var headText = $"HTTP/1.1 {reply.Status} {((HttpStatusCode)reply.Status)}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headText), _cts.Token);
            await stream.WriteAsync(bytes, _cts.Token);
        }
        catch (Exception)
        {
            // client went away
        }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }
}
