using System.Security.Cryptography;
using System.Text;
using MathRace.Services.Backend;
using MathRace.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Rooms;

/// <summary>HTTP face of <see cref="RoomService"/>: access value, body limit, failed-join limit, reply headers.</summary>
public sealed class RoomRoutes(RoomService rooms, ServicesSettings settings, RoomLimits limits, TimeProvider clock, ILogger log)
{
    private readonly byte[] _access = Encoding.UTF8.GetBytes(settings.RoomAccess);
    private readonly SlidingWindowLimiter _failedJoins = new(clock, TimeSpan.FromMinutes(1), limits.FailedJoinsPerMinute);

    public void Map(RouteGroupBuilder group, FaultHooks faults)
    {
        group.MapPost("/room", (Func<HttpContext, Task<IResult>>)(h => Run(h, true, async () => rooms.Create(Username(h), await Body(h)))))
            .WithName(RouteNames.RoomCreate).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomCreate));
        group.MapPost("/room/{code}/users", (HttpContext h, string code) => Run(h, true, async () => rooms.Join(code, Username(h), await Body(h))))
            .WithName(RouteNames.RoomJoin).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomJoin));
        group.MapGet("/room/{code}", (HttpContext h, string code) => Run(h, false, () => Task.FromResult(rooms.Poll(code, Token(h)))))
            .WithName(RouteNames.RoomPoll).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomPoll));
        group.MapPut("/room/{code}/game", (HttpContext h, string code) => Run(h, false, async () => rooms.WriteGame(code, Token(h), await Body(h))))
            .WithName(RouteNames.RoomGame).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomGame));
        group.MapPut("/room/{code}/users/{name}", (HttpContext h, string code, string name) =>
                Run(h, false, async () => rooms.WriteUser(code, Segment(name), Token(h), await Body(h))))
            .WithName(RouteNames.RoomUser).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomUser));
        group.MapDelete("/room/{code}/users/{name}", (HttpContext h, string code, string name) =>
                Run(h, false, () => Task.FromResult(rooms.Remove(code, Segment(name), Token(h)))))
            .WithName(RouteNames.RoomRemove).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.RoomRemove));
    }

    /// <summary>Kestrel leaves an encoded '/' encoded inside a segment; names may hold one.</summary>
    private static string Segment(string value) => value.Replace("%2F", "/", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The display name header, percent-decoded: headers carry ASCII only, so clients percent-encode the name
    /// (UTF-8) to send accented names.
    /// </summary>
    private static string? Username(HttpContext h)
    {
        var raw = h.Request.Headers[RoomService.UsernameHeader].ToString();
        if (raw.Length == 0 || raw.Any(c => c > 0x7F)) return null;
        // Strict: escapes that do not decode to UTF-8 make the name unreadable rather than kept as typed.
        var bytes = Encoding.ASCII.GetBytes(raw.Replace("+", "%2B", StringComparison.Ordinal));
        var decoded = System.Net.WebUtility.UrlDecodeToBytes(bytes, 0, bytes.Length);
        return System.Text.Unicode.Utf8.IsValid(decoded) ? Encoding.UTF8.GetString(decoded) : null;
    }
    private static string? Token(HttpContext h) => h.Request.Headers[RoomService.TokenHeader].ToString() is { Length: > 0 } s ? s : null;

    private bool AccessGranted(HttpContext h)
    {
        var given = Encoding.UTF8.GetBytes(h.Request.Headers.Authorization.ToString());
        return CryptographicOperations.FixedTimeEquals(given, _access);
    }

    /// <summary>
    /// The body as text, or null when it cannot be read or is not valid UTF-8 (refused, never altered). Its size is
    /// bounded before any route runs (413 past <see cref="RoomLimits.MaxBodyBytes"/>).
    /// </summary>
    private async Task<string?> Body(HttpContext h)
    {
        if (await RequestText.ReadBodyAsync(h.Request) is not { } bytes) return null;
        if (!RequestText.JsonTextsAreValid(bytes))
        {
            log.LogWarning("Room request refused: a text in its body is not valid UTF-8.");
            return null;
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private async Task<IResult> Run(HttpContext h, bool joining, Func<Task<RoomReply>> handle)
    {
        if (!AccessGranted(h)) return Results.StatusCode(401);
        var address = h.ClientAddress();
        // A create or join is counted before it runs and given back when it succeeds, so parallel code guesses
        // cannot slip past the limit.
        var hit = 0L;
        if (joining && !_failedJoins.TryAcquire(address, out hit)) return Results.StatusCode(429);
        var reply = await handle();
        if (joining && reply.Status == 200) _failedJoins.Release(address, hit);
        if (reply.MemberToken is { } token) h.Response.Headers[RoomService.TokenHeader] = token;
        h.Response.Headers.CacheControl = "no-store";
        return reply.Body is { } body
            ? BytesResult.Json(body, reply.Status)
            : Results.StatusCode(reply.Status);
    }
}
