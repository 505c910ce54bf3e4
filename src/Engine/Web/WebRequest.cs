using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No HTTP reply: refused, unreachable or unknown host, time-out, malformed address.</summary>
    ConnectionError,
    /// <summary>An HTTP reply with an error status; the body is still readable.</summary>
    ProtocolError,
    /// <summary>A reply arrived but could not be turned into what was asked for (an image that does not decode).</summary>
    DataProcessingError,
}

/// <summary>Form fields for a URL-encoded POST, kept in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public WebForm Add(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The encoded body, "a=1&amp;b=x%20y" style (spaces as "+", as browsers send forms).</summary>
    public string Encode()
    {
        using var content = new FormUrlEncodedContent(_fields);
        return content.ReadAsStringAsync().GetAwaiter().GetResult();
    }
}

/// <summary>
/// An HTTP request. Build it (<see cref="Get"/>, <see cref="Post(string, string, string)"/>, <see cref="Put"/>,
/// <see cref="Delete"/>, <see cref="GetTexture"/>), set headers and a time-out, then <see cref="Send"/>: the transfer
/// runs off the main thread and its outcome is handed over on the main thread at the start of a later frame, when
/// the returned operation completes (a routine can yield it). Until then the result members read as in progress.
/// Requests to loopback addresses never go through a configured HTTP proxy.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly List<(string Name, string Value)> _headers = new();
    private byte[]? _body;
    private string? _contentType;
    private CancellationTokenSource? _cts;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private WebRequest(string method, string url)
    {
        Method = method;
        Url = url ?? "";
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>Whole-transfer time-out in seconds (0: none).</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Decode the reply as an image into <see cref="Texture"/>.</summary>
    public bool DecodeTexture { get; private set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>HTTP status code, 0 without a reply.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>A readable error text (null on success).</summary>
    public string? Error { get; private set; }
    /// <summary>Reply body bytes (also for error statuses); empty without a reply.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    /// <summary>Reply body as UTF-8 text.</summary>
    public string Text => Data.Length == 0 ? "" : new UTF8Encoding(false).GetString(Data).TrimStart('\uFEFF');
    public Texture? Texture { get; private set; }
    /// <summary>True when the owner went away or stopped its routines, so the completion handlers were not called.</summary>
    public bool CallbacksDropped { get; private set; }
    public bool IsSent { get; private set; }

    public static WebRequest Get(string url) => new("GET", url);
    public static WebRequest Delete(string url) => new("DELETE", url);

    /// <summary>A GET whose reply is decoded into a <see cref="Texture"/> (PNG or JPEG).</summary>
    public static WebRequest GetTexture(string url) => new("GET", url) { DecodeTexture = true };

    /// <summary>A POST of a raw UTF-8 body, sent with exactly <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        new WebRequest("POST", url).WithBody(body, contentType);

    /// <summary>A POST of URL-encoded form fields, in their order.</summary>
    public static WebRequest Post(string url, WebForm form) =>
        new WebRequest("POST", url).WithBody(form.Encode(), "application/x-www-form-urlencoded");

    public static WebRequest Put(string url, string body, string contentType = "application/json") =>
        new WebRequest("PUT", url).WithBody(body, contentType);

    private WebRequest WithBody(string body, string contentType)
    {
        _body = Encoding.UTF8.GetBytes(body ?? "");
        _contentType = contentType;
        return this;
    }

    /// <summary>
    /// Adds a header sent as given (no parsing, so "Authorization: abc123" without a scheme works). A name that is not
    /// a header token, or a value holding CR, LF or NUL, is refused with an error logged, and false.
    /// </summary>
    public bool SetRequestHeader(string name, string value)
    {
        if (IsSent) { Log.Error("Headers cannot change after the request was sent."); return false; }
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
        {
            Log.Error("Refused a request header with an invalid name.");
            return false;
        }
        value ??= "";
        if (value.IndexOfAny(new[] { '\r', '\n', '\0' }) >= 0)
        {
            Log.Error($"Refused the request header '{name}': its value holds a line break or NUL.");
            return false;
        }
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) _contentType = value;
        else _headers.Add((name, value));
        return true;
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)127 && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The value set for a request header (Content-Type included), or null.</summary>
    public string? GetRequestHeader(string name)
    {
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) return _contentType;
        foreach (var (n, v) in _headers)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>
    /// Starts the request. With an <paramref name="owner"/>, the completion handlers are dropped when the owner is
    /// destroyed or stops its routines before the reply is handed over.
    /// </summary>
    public WebRequestOperation Send(Behaviour? owner = null)
    {
        var op = new WebRequestOperation(this);
        if (IsSent) { Log.Error("A web request can be sent only once."); return op; }
        IsSent = true;
        var service = WebRequestService.Current;
        var ownerGeneration = owner?.RoutineGeneration ?? 0;
        _cts = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        var token = _cts.Token;
        var timedOut = TimeoutSeconds > 0;
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(token, timedOut).ConfigureAwait(false);
            service.Enqueue(() => Complete(op, outcome, owner, ownerGeneration));
        });
        return op;
    }

    /// <summary>Cancels the transfer; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, byte[] Data, Texture? Texture, Dictionary<string, string> Headers);

    private async Task<Outcome> TransferAsync(CancellationToken token, bool hasTimeout)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new(WebRequestResult.ConnectionError, 0, "Malformed URL", Array.Empty<byte>(), null, headers);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_body is not null)
            {
                message.Content = new ByteArrayContent(_body);
                if (_contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            }
            foreach (var (name, value) in _headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await WebRequestService.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                return new(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {reason}", data, null, headers);
            }
            if (DecodeTexture)
            {
                var tex = ImageDecoder.TryDecode(data, Path.GetFileNameWithoutExtension(uri.AbsolutePath), out var err);
                if (tex is null) return new(WebRequestResult.DataProcessingError, code, $"Failed to decode the image: {err}", data, null, headers);
                return new(WebRequestResult.Success, code, null, data, tex, headers);
            }
            return new(WebRequestResult.Success, code, null, data, null, headers);
        }
        catch (OperationCanceledException)
        {
            return new(WebRequestResult.ConnectionError, 0, hasTimeout && !_aborted ? "Request timeout" : "Request aborted", Array.Empty<byte>(), null, headers);
        }
        catch (HttpRequestException e)
        {
            var text = e.InnerException is SocketException se ? se.SocketErrorCode switch
            {
                SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                SocketError.ConnectionRefused => "Cannot connect to destination host",
                SocketError.TimedOut => "Request timeout",
                _ => $"Cannot connect to destination host ({se.SocketErrorCode})",
            } : $"Cannot connect to destination host ({e.Message})";
            return new(WebRequestResult.ConnectionError, 0, text, Array.Empty<byte>(), null, headers);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else (a damaged compressed body throws InvalidDataException) must still end the request.
            return new(WebRequestResult.ConnectionError, 0, $"Connection failed: {e.Message}", Array.Empty<byte>(), null, headers);
        }
    }

    private volatile bool _aborted;

    private void Complete(WebRequestOperation op, Outcome o, Behaviour? owner, int ownerGeneration)
    {
        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        Data = o.Data;
        Texture = o.Texture;
        _responseHeaders = o.Headers;
        IsDone = true;
        _cts?.Dispose();
        _cts = null;
        if (owner is not null && (!Alive.Is(owner) || owner.RoutineGeneration != ownerGeneration))
        {
            CallbacksDropped = true;
            op.CompleteSilently();
            return;
        }
        op.Finish();
    }

    public void Dispose()
    {
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public override string ToString() => $"{Method} {Url}";
}

/// <summary>The running side of a <see cref="WebRequest"/>: completes on the main thread; yield it in a routine.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Finish() => Complete();

    /// <summary>Ends without calling the handlers (the owner is gone).</summary>
    internal void CompleteSilently()
    {
        DropHandlers();
        Complete();
    }
}
