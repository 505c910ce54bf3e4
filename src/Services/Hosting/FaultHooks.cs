using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace MathRace.Services.Hosting;

/// <summary>One injected misbehaviour of a route.</summary>
public sealed record Fault
{
    /// <summary>Wait this long before handling (or failing) the request.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer with this status and an empty body instead of the real reply.</summary>
    public int? Status { get; init; }

    /// <summary>Abort the connection without a reply.</summary>
    public bool DropConnection { get; init; }

    /// <summary>Answer 200 with a truncated JSON body.</summary>
    public bool MalformedBody { get; init; }

    /// <summary>Apply only this many times, then clear itself; null = until cleared.</summary>
    public int? Times { get; init; }
}

/// <summary>
/// In-process fault switches keyed by route name (see <see cref="RouteNames"/>). Only code holding this object can
/// set them; nothing over HTTP can.
/// </summary>
public sealed class FaultHooks
{
    private readonly ConcurrentDictionary<string, FaultSlot> _faults = new(StringComparer.Ordinal);

    public void Set(string route, Fault fault) => _faults[route] = new FaultSlot(fault);

    public void Clear(string route) => _faults.TryRemove(route, out _);

    public void ClearAll() => _faults.Clear();

    internal Fault? Take(string route)
    {
        if (!_faults.TryGetValue(route, out var slot)) return null;
        if (slot.Fault.Times is { } times && Interlocked.Increment(ref slot.Used) > times)
        {
            _faults.TryRemove(new KeyValuePair<string, FaultSlot>(route, slot));
            return null;
        }
        return slot.Fault;
    }

    private sealed class FaultSlot(Fault fault)
    {
        public readonly Fault Fault = fault;
        public int Used;
    }

    internal static IEndpointFilter Filter(FaultHooks hooks, string route) => new FaultFilter(hooks, route);

    private sealed class FaultFilter(FaultHooks hooks, string route) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var fault = hooks.Take(route);
            if (fault is null) return await next(context);
            var http = context.HttpContext;
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, http.RequestAborted);
            if (fault.DropConnection)
            {
                http.Abort();
                return Results.Empty;
            }
            if (fault.MalformedBody) return Results.Text("{\"total\":3,\"items\":[{\"id\":", "application/json", null, 200);
            if (fault.Status is { } status) return Results.StatusCode(status);
            return await next(context);
        }
    }
}

/// <summary>Names of the routes, for <see cref="FaultHooks"/>.</summary>
public static class RouteNames
{
    public const string Config = "config";
    public const string CmsToken = "cms.token";
    public const string CmsContent = "cms.content";
    public const string CmsAssetInfo = "cms.asset-info";
    public const string CmsAsset = "cms.asset";
    public const string Login = "backend.login";
    public const string Refresh = "backend.refresh";
    public const string UserInfo = "backend.userinfo";
    public const string FsRead = "backend.fsread";
    public const string FsWrite = "backend.fswrite";
    public const string SendEvent = "backend.sendevent";
    public const string RoomCreate = "rooms.create";
    public const string RoomJoin = "rooms.join";
    public const string RoomPoll = "rooms.poll";
    public const string RoomGame = "rooms.game";
    public const string RoomUser = "rooms.user";
    public const string RoomRemove = "rooms.remove";
}
