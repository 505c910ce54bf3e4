using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Hosting;

/// <summary>
/// What every request passes before its route: the body limit of its service (413 beyond it, announced or not) and
/// an address whose percent-encoding is valid UTF-8 (400 otherwise).
/// </summary>
internal sealed class RequestGuard(IReadOnlyList<(PathString Prefix, long MaxBodyBytes)> limits, long defaultMaxBodyBytes, ILogger log)
{
    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        if (!AddressIsUtf8(http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? ""))
        {
            log.LogWarning("Request refused: its address is not valid UTF-8.");
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var max = defaultMaxBodyBytes;
        foreach (var (prefix, bytes) in limits)
            if (http.Request.Path.StartsWithSegments(prefix)) max = bytes;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = max;
        if (http.Request.ContentLength > max)
        {
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        try
        {
            await next(http);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !http.Response.HasStarted)
        {
            // A body sent without a length (chunked) that runs past the limit: the route stopped reading it.
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        }
    }

    /// <summary>True when the percent-decoded bytes of a request target are valid UTF-8.</summary>
    internal static bool AddressIsUtf8(string rawTarget)
    {
        if (!rawTarget.Contains('%')) return true;
        var bytes = Encoding.ASCII.GetBytes(rawTarget);
        return Utf8.IsValid(WebUtility.UrlDecodeToBytes(bytes, 0, bytes.Length));
    }
}

/// <summary>Reading request bodies and their texts without ever altering a text.</summary>
public static class RequestText
{
    /// <summary>
    /// The whole body; null when the client stopped sending or sent it malformed. A body over the route's limit
    /// throws the framework's 413, which <see cref="RequestGuard"/> answers.
    /// </summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        try
        {
            await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode != StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// True when every text of a JSON body is valid Unicode: the bytes are UTF-8, and no escape (\uD800…) leaves
    /// half a surrogate pair. Malformed JSON answers true: the parser that follows refuses it.
    /// </summary>
    public static bool JsonTextsAreValid(ReadOnlySpan<byte> utf8)
    {
        if (!Utf8.IsValid(utf8)) return false;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
        }
        catch (InvalidOperationException) { return false; }
        catch (JsonException) { }
        return true;
    }
}

internal static class ClientAddresses
{
    /// <summary>
    /// The client's address for the per-address limits: the connection's, or, for a connection from a trusted proxy,
    /// the one the proxy forwarded (the forwarded-headers handling has already put it in place).
    /// </summary>
    public static string ClientAddress(this HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "?";
}
