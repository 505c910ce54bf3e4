/*
 * Issues bearer tokens to configured content apps and serves schema pages, asset details and asset
 * bytes to holders of those tokens. A client first posts its credentials to the token route; the
 * other three handlers call Authorize before they touch the store, and stop if it returns a
 * refusal. Content comes from one in-memory ContentStore, and tokens are made and read by one
 * shared SignedTokens instance. The app in a route is compared with the token but does not select
 * content, so the apps see the same schemas and assets.
 */
using System.Security.Cryptography;
using System.Text;
using MathRace.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Content;

/// <summary>The content server: client-credentials tokens, schema pages with filters and paging, assets.</summary>
public sealed class ContentServer(ContentStore store, ServicesSettings settings, TimeProvider clock, ILogger log)
{
    /// <summary>
    /// Both the page size when $top is absent and the largest $top accepted.
    /// </summary>
    public const int PageSize = 200;
    public const string Scope = "squidex-api";
    public const string TokenPath = "/identity-server/connect/token";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    private readonly SignedTokens _tokens = new(settings.ContentTokenKey, "cms");

    /// <summary>Routes match with or without a trailing slash, as the game sends both forms.</summary>
    public void Map(RouteGroupBuilder group, FaultHooks faults)
    {
        // The route name is also given to the fault filter, so the two must stay the same for a
        // fault to hit the intended route.
        group.MapPost(TokenPath, Token).WithName(RouteNames.CmsToken).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.CmsToken)).DisableAntiforgery();
        group.MapGet("/content/{app}/{schema}", Page).WithName(RouteNames.CmsContent).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.CmsContent));
        group.MapGet("/apps/{app}/assets/{id}", AssetInfo).WithName(RouteNames.CmsAssetInfo).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.CmsAssetInfo));
        group.MapGet("/assets/{app}/{id}", Asset).WithName(RouteNames.CmsAsset).AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.CmsAsset));
    }

    /// <summary>
    /// Checks run in the order form, grant type, client, scope, and the first failure decides the
    /// OAuth error code. Refusals made here go out with status 400.
    /// </summary>
    private async Task<IResult> Token(HttpRequest request)
    {
        if (await Forms.TryReadAsync(request) is not { } form) return OAuthError("invalid_request", "form body expected");
        if (form["grant_type"] != "client_credentials") return OAuthError("unsupported_grant_type", "only client_credentials");
        var clientId = form["client_id"].ToString();
        var secret = form["client_secret"].ToString();
        // The client id has the form app:client and is split at the first colon: "math:reader"
        // gives app "math" and client "reader". A missing or leading colon leaves app null, which
        // is refused below.
        var colon = clientId.IndexOf(':');
        var app = colon > 0 ? settings.ContentApps.FirstOrDefault(a => a.AppName == clientId[..colon]) : null;
        // The null test must come first, as the later operands read app. The secret is compared
        // with FixedTimeEquals so that the time taken does not tell how many leading bytes were
        // right, and an unknown app, wrong client and wrong secret get the same answer.
        if (app is null || clientId[(colon + 1)..] != app.ClientId ||
            !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(app.ClientSecret)))
        {
            log.LogWarning("Content token refused: unknown client or wrong secret.");
            return OAuthError("invalid_client", "unknown client or wrong secret");
        }
        // The scope field is a space-separated list. Extra scopes are ignored, and the reply names
        // only the one granted.
        var scopes = form["scope"].ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!scopes.Contains(Scope)) return OAuthError("invalid_scope", $"scope must include {Scope}");
        // Authorize expects exactly these two fields in this order, so change both places
        // together.
        var token = _tokens.Create(clock.GetUtcNow() + TokenLifetime, app.AppName, app.ClientId);
        return Json(ServiceJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("access_token", token);
            // Written in whole seconds: 30 days gives 2592000.
            w.WriteNumber("expires_in", (long)TokenLifetime.TotalSeconds);
            w.WriteString("token_type", "Bearer");
            w.WriteString("scope", Scope);
            w.WriteEndObject();
        }));
    }

    private static IResult OAuthError(string error, string description) => Json(ServiceJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("error", error);
        w.WriteString("error_description", description);
        w.WriteEndObject();
    }), 400);

    private static IResult Message(int status, string message) => Json(ServiceJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("message", message);
        w.WriteEndObject();
    }), status);

    private static IResult Json(byte[] body, int status = 200) => BytesResult.Json(body, status);

    /// <summary>Null when the request's bearer token is valid for <paramref name="app"/>, else the refusal.</summary>
    private IResult? Authorize(HttpRequest request, string app)
    {
        // A missing header reads as an empty string, so IndexOf gives -1 and the request gets a
        // 401. The scheme is compared without regard to case.
        var header = request.Headers.Authorization.ToString();
        var space = header.IndexOf(' ');
        if (space <= 0 || !header.AsSpan(0, space).Equals("Bearer", StringComparison.OrdinalIgnoreCase))
            return Message(401, "Bearer token required.");
        var fields = _tokens.Read(header[(space + 1)..].Trim(), clock.GetUtcNow());
        // The list pattern rejects a null result as well as any field count other than two.
        // Looking the pair up in the settings again refuses a token whose app or client is no
        // longer configured, even before it expires.
        if (fields is not [var tokenApp, var client] ||
            !settings.ContentApps.Any(a => a.AppName == tokenApp && a.ClientId == client))
            return Message(401, "Invalid or expired token.");
        // A valid token of one configured app does not open the routes of another.
        if (tokenApp != app) return Message(401, "The token does not belong to this app.");
        return null;
    }

    private IResult Page(HttpRequest request, string app, string schema)
    {
        if (Authorize(request, app) is { } refused) return refused;
        var items = store.Schema(schema);
        if (items is null) return Message(404, $"Schema {schema} not found.");
        var q = request.Query;
        var skip = 0;
        // NumberStyles.None takes digits only, so "-1", "+5", an empty value and a number too
        // large for int all end in a 400.
        if (q.TryGetValue("$skip", out var s) && (!int.TryParse(s, System.Globalization.NumberStyles.None, null, out skip)))
            return Message(400, "$skip must be a non-negative integer.");
        var top = PageSize;
        // A $top above 200 is refused, not cut down, so a client never gets a shorter page than it
        // asked for without notice. Zero is allowed and returns just the total.
        if (q.TryGetValue("$top", out var t) && (!int.TryParse(t, System.Globalization.NumberStyles.None, null, out top) || top > PageSize))
            return Message(400, $"$top must be an integer from 0 to {PageSize}.");
        IEnumerable<ContentItem> selected = items;
        // The total counts matches before paging, so a client can tell how many pages there are:
        // with 450 items, $skip=400 and $top=200 it gets 50 items and a total of 450.
        var total = items.Count;
        if (q.TryGetValue("$filter", out var f))
        {
            var filter = ContentFilter.Parse(f.ToString());
            if (filter is null) return Message(400, "Unsupported $filter: use id eq '…' or data/<field>/iv eq '…'.");
            // Made into a list so that the filter runs once for both the count and the page.
            var matched = items.Where(filter.Matches).ToList();
            selected = matched;
            total = matched.Count;
        }
        // A $skip beyond the end gives an empty items array with status 200, not an error.
        return Results.Text(ContentFilter.PageJson(total, selected.Skip(skip).Take(top)), "application/json; charset=utf-8", Encoding.UTF8);
    }

    private IResult AssetInfo(HttpRequest request, string app, string id)
    {
        if (Authorize(request, app) is { } refused) return refused;
        if (store.Asset(id) is not { } asset) return Message(404, "Asset not found.");
        return Json(ServiceJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("id", asset.Id);
            w.WriteString("fileName", asset.FileName);
            w.WriteString("fileHash", asset.FileHash);
            w.WriteString("mimeType", asset.MimeType);
            // The size is the length of the bytes in memory, the same array that the Asset route
            // sends.
            w.WriteNumber("fileSize", asset.Bytes.Length);
            w.WriteEndObject();
        }));
    }

    private IResult Asset(HttpRequest request, string app, string id)
    {
        if (Authorize(request, app) is { } refused) return refused;
        if (store.Asset(id) is not { } asset) return Message(404, "Asset not found.");
        return Results.Bytes(asset.Bytes, asset.MimeType);
    }
}
