using System.Net;
using System.Net.Http.Headers;
using System.Text;
using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>Outcome of a web request, as the service kit tells them apart.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: unreachable host, refused connection, time-out.</summary>
    ConnectionError = 2,
    /// <summary>A reply with an HTTP error status; its body is still readable.</summary>
    ProtocolError = 3,
    /// <summary>A reply whose body could not be read.</summary>
    DataProcessingError = 4,
}

/// <summary>
/// One HTTP request of the service kit. The transfer runs on the thread pool; the main thread polls
/// <see cref="IsDone"/> (a routine can yield the request itself) and only then reads the outcome, so no kit state
/// is touched off the main thread.
/// </summary>
public sealed class KitWebRequest : IYieldInstruction
{
    private static HttpMessageHandler? s_handler;
    private static HttpClient? s_client;
    private readonly Task _task;

    private KitWebRequest(string url, HttpMethod method, HttpContent? content, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        Url = url;
        Method = method.Method;
        _task = RunAsync(url, method, content, timeoutSeconds, headers);
    }

    /// <summary>Replaces the transport (tests); null restores the default handler.</summary>
    public static void SetHandler(HttpMessageHandler? handler)
    {
        s_handler = handler;
        s_client = null;
    }

    private static HttpClient Client => s_client ??= new HttpClient(s_handler ?? new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public bool IsDone => _task.IsCompleted;
    public bool KeepWaiting => !IsDone;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>HTTP status, 0 without a reply.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The reply body as bytes (empty without a reply).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => Bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(Bytes);
    /// <summary>A description of the failure ("HTTP/1.1 404 Not Found", "Request timeout"...), empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    public static KitWebRequest Get(string url, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        new(url, HttpMethod.Get, null, timeoutSeconds, headers);

    /// <summary>A form POST, fields URL-encoded in the given order.</summary>
    public static KitWebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, int timeoutSeconds) =>
        new(url, HttpMethod.Post, new FormUrlEncodedContent(fields), timeoutSeconds, null);

    /// <summary>A POST of a UTF-8 JSON body with "Content-Type: application/json".</summary>
    public static KitWebRequest PostJson(string url, string json, int timeoutSeconds)
    {
        var content = new StringContent(json, new UTF8Encoding(false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new(url, HttpMethod.Post, content, timeoutSeconds, null);
    }

    private async Task RunAsync(string url, HttpMethod method, HttpContent? content, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Cannot resolve destination host";
            content?.Dispose();
            return;
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
        try
        {
            using var request = new HttpRequestMessage(method, uri) { Content = content };
            if (headers is not null)
                foreach (var (name, value) in headers)
                    request.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            try
            {
                Bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = "Data processing error: " + e.Message;
                return;
            }
            if (response.IsSuccessStatusCode)
            {
                Result = WebRequestResult.Success;
            }
            else
            {
                Result = WebRequestResult.ProtocolError;
                Error = "HTTP/1.1 " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? ((HttpStatusCode)response.StatusCode).ToString());
            }
        }
        catch (OperationCanceledException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            Result = WebRequestResult.ConnectionError;
            Error = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => "Cannot connect to destination host",
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = "Cannot connect to destination host";
        }
    }
}
