/*
 * Keeps one token per content app and uses it to fetch content as JSON pages, which go into a page
 * store that queries then read. AddAuth starts Initialize, which repeats the token request until
 * it succeeds and then releases the requests buffered for that app. A data request runs through
 * LoadDataInternal, which uses FetchPage for each page and ends in DoCallback, where all pending
 * requests for the address are answered together. Routines run on a helper object, and the
 * constructor registers the client as the page and query source of the content model. The base
 * address, default authentication and texture index are static, so clients share them.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Engine;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

/// <summary>Runs the content client's routines.</summary>
public sealed class BrevantaCDNHandler : KitRoutineHost
{
}

/// <summary>
/// The content-server client. It gets a client-credentials token per content app, downloads whole schemas page by
/// page (200 items a page) into its page store, answers queries by content id and field value, and downloads images
/// with a local cache. Requests wait for their app's token in a buffer; requests for an address already in flight
/// join it; callbacks come one fixed step after the last reply. The token's "Authorization" header is only sent to
/// the content server's own origin. A failed token request calls the waiting requests back with none and is
/// retried with back-off; a page that still fails after <see cref="PAGE_ATTEMPTS"/> tries marks the download as
/// failed (<see cref="FailedDownloads"/>) and its callback gets none.
/// </summary>
public sealed partial class CDN : IContentPageStore, IContentQueries
{
    public enum ImageType { Null = 0, Sprite = 1, Texture2D = 2 }

    /// <summary>
    /// Also the step of "$skip" between pages. It must equal the number of items the server puts on
    /// a page, or pages would overlap or leave gaps.
    /// </summary>
    public const int PAGE_SIZE = 200;
    public const int PAGE_ATTEMPTS = 3;
    public const float TOKEN_RETRY_MAX_SECONDS = 60f;
    public const string TEXTURE_HASH_KEY = "TextureHash";

    /// <summary>
    /// When false, a texture stays in memory only until the callbacks for its address have run.
    /// </summary>
    public bool storeImages;
    private bool _allAuthsConnected;
    public int timeout = 30;
    private readonly ContentPageStore _store = new();
    public readonly Dictionary<string, Texture> textures2d = new(StringComparer.Ordinal);
    /// <summary>
    /// Requests being fetched. Several may share an address: the first drives the download and the
    /// others only wait for its callback pass.
    /// </summary>
    public readonly List<CDNRequest> pendingRequests = new();
    /// <summary>
    /// Requests waiting for a token, grouped by request key. The key may belong to no registered
    /// app; such a group follows the default authentication.
    /// </summary>
    public readonly Dictionary<string, List<CDNRequest>> buffer = new(StringComparer.Ordinal);
    public static string baseURL = string.Empty;
    public readonly Dictionary<string, CDNAuthentication> Authentications = new(StringComparer.Ordinal);
    public static CDNAuthentication? DefaultAuthentication;
    /// <summary>
    /// Asset id to file hash of the images in the disk cache; reading the stored index replaces the
    /// whole map.
    /// </summary>
    internal static Dictionary<string, string> _downloadedTexturesHash = new(StringComparer.Ordinal);

    private BrevantaCDNHandler? _handler;
    /// <summary>
    /// Addresses whose download failed, noted by LoadDataInternal and taken out again by the
    /// callback pass that reports the failure.
    /// </summary>
    private readonly HashSet<string> _failedUrls = new(StringComparer.Ordinal);

    /// <summary>Target keys whose last download failed (a page could not be fetched).</summary>
    public readonly HashSet<string> FailedDownloads = new(StringComparer.Ordinal);

    /// <summary>
    /// Creates the helper object, loads the image index and makes this client the content source,
    /// replacing one registered earlier.
    /// </summary>
    public CDN()
    {
        _handler = KitHost.CreatePersistent<BrevantaCDNHandler>("BrevantaCDNHandler");
        ReadTextureIndex();
        ContentSource.Pages = this;
        ContentSource.Queries = this;
        ContentSource.Schemas = BrevantaDataLoader.Table;
    }

    public CDN(string baseUrl, CDNAuthentication auth) : this()
    {
        AddAuth(auth);
        SetDefaultAuth(baseUrl, auth);
    }

    /// <summary>The page store: target key → page texts in arrival order.</summary>
    public Dictionary<string, List<string>> jsons => _store.jsons;

    public static string BaseURL => baseURL;
    public int Pending => pendingRequests.Count;

    public IReadOnlyList<string>? GetPages(string key) => _store.GetPages(key);

    // ---------- authentication ----------

    public void AddAuth(CDNAuthentication auth)
    {
        // The first app registered becomes the default, until SetDefaultAuth names another.
        if (Authentications.Count == 0) DefaultAuthentication = auth;
        Authentications.TryAdd(auth.Key, auth);
        StartRoutine(Initialize(auth));
    }

    public void SetDefaultAuth(string baseUrl, CDNAuthentication auth)
    {
        baseURL = baseUrl;
        DefaultAuthentication = auth;
    }

    /// <summary>
    /// A request whose key has no authentication of its own uses the default one, so it counts as
    /// connected as soon as the default is.
    /// </summary>
    private CDNAuthentication? AuthOf(CDNRequest request) =>
        Authentications.TryGetValue(request.Key, out var a) ? a : DefaultAuthentication;

    public bool Connected(CDNRequest request) => Authentications.Count > 0 && (AuthOf(request)?.Connected ?? false);

    public bool AllConnected()
    {
        // The first true answer is kept, and later calls return it without looking at the
        // registered apps again.
        if (_allAuthsConnected) return true;
        if (Authentications.Count == 0) return false;
        _allAuthsConnected = Authentications.Values.All(a => a.Connected);
        return _allAuthsConnected;
    }

    /// <summary>
    /// Token loop of one app. Each round either connects, releases the buffers and ends, or fails
    /// the waiting requests, sleeps and tries again.
    /// </summary>
    private IEnumerator Initialize(CDNAuthentication auth)
    {
        while (!auth.Connected)
        {
            var address = auth.IdentityURL;
            bool ok;
            // The address is checked before the form with the client credentials is posted; a
            // refused address counts as a failed round.
            if (!GlobalConfig.IsAllowedServerAddress(address))
            {
                Logger.Error(LoggerChannels.NETWORK, "CDN.INITIALIZATION ::: the token address is not an allowed server address");
                ok = false;
            }
            else
            {
                var request = KitWebRequest.PostForm(address, auth.ToDictForm(), timeout);
                yield return request;
                if (request.Result == WebRequestResult.ConnectionError)
                {
                    Logger.Error(LoggerChannels.NETWORK, "CDN.INITIALIZATION ::: " + request.Error);
                    ok = false;
                }
                else
                {
                    // A reply with an HTTP error status also gets here, since only connection
                    // errors are sorted out above. Connect decides from the reply text whether
                    // there is a token.
                    ok = auth.Connect(request.Text);
                }
            }
            if (ok)
            {
                auth.Failures = 0;
                EmptyBuffer(auth.Key, performRequests: true);
                // Requests under unregistered keys rely on the default token, so they can go only
                // when the default app connects.
                if (ReferenceEquals(auth, DefaultAuthentication)) EmptyBuffersWithoutAuth();
                yield break;
            }
            // Nobody waits for ever: the waiting requests get none now; the token is asked again later.
            FailBuffer(auth.Key);
            if (ReferenceEquals(auth, DefaultAuthentication)) FailBuffersWithoutAuth();
            auth.Failures++;
            // The wait doubles from 2 seconds up to the cap: failures 1 to 5 give 2, 4, 8, 16 and
            // 32 seconds, and from the sixth on 64 is cut to 60. Limiting the exponent to 5 also
            // keeps the shift from overflowing after many failures.
            var delay = Math.Min(TOKEN_RETRY_MAX_SECONDS, 2f * (1 << Math.Min(auth.Failures - 1, 5)));
            yield return new WaitForSecondsRealtime(delay);
        }
    }

    private void EmptyBuffersWithoutAuth()
    {
        // The keys are copied first because EmptyBuffer removes entries from the dictionary during
        // the loop.
        foreach (var key in buffer.Keys.ToArray())
            if (!Authentications.ContainsKey(key)) EmptyBuffer(key, true);
    }

    private void FailBuffersWithoutAuth()
    {
        foreach (var key in buffer.Keys.ToArray())
            if (!Authentications.ContainsKey(key)) FailBuffer(key);
    }

    private void FailBuffer(string key)
    {
        // The list leaves the buffer before the callbacks run, so a callback that buffers a new
        // request starts a fresh list and does not change the one being walked.
        if (!buffer.Remove(key, out var list)) return;
        foreach (var r in list)
        {
            // A failing callback must not end the token routine: the others still get their answer and the token is asked again.
            try { r.PerformCallback(failed: true); }
            catch (Exception e) { Logger.Error(LoggerChannels.REQUEST, "A content callback failed: " + e.Message); }
        }
    }

    /// <summary>The identification header for <paramref name="address"/>: only the content server's own origin gets the token.</summary>
    private List<KeyValuePair<string, string>>? HeadersFor(CDNRequest request, string address)
    {
        // Null means the request goes out without the token: there is no connected authentication,
        // or the address has another origin, as an image on a foreign host may.
        var auth = AuthOf(request);
        if (auth is null || !auth.Connected || !SameOrigin(address, baseURL)) return null;
        return new List<KeyValuePair<string, string>> { auth.IdentificationHeader };
    }

    internal static bool SameOrigin(string address, string origin) =>
        Uri.TryCreate(address, UriKind.Absolute, out var a) && Uri.TryCreate(origin, UriKind.Absolute, out var b)
        && a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    // ---------- buffering ----------

    public void AddToBuffer(CDNRequest request)
    {
        if (!buffer.TryGetValue(request.Key, out var list)) buffer[request.Key] = list = new List<CDNRequest>();
        list.Add(request);
    }

    /// <summary>
    /// Takes the waiting requests of a key out of the buffer and starts them, or drops them without
    /// a callback when performRequests is false. Removing the list first lets a request that must
    /// wait again go into a new one.
    /// </summary>
    public void EmptyBuffer(string key, bool performRequests)
    {
        if (!buffer.Remove(key, out var list)) return;
        if (performRequests)
            foreach (var r in list) r.PerformRequest(this);
    }

    // ---------- data ----------

    public void LoadData(string dataKey, string url, bool isExternal, Action<string, Dictionary<string, object?>?>? callback, string clientId = "", string appName = "")
    {
        if (string.IsNullOrEmpty(appName)) appName = DefaultAuthentication?.CDNProjectName ?? string.Empty;
        if (string.IsNullOrEmpty(clientId)) clientId = DefaultAuthentication?.ClientID ?? string.Empty;
        var request = new CDNRequest(this, CDNRequest.RequestType.Data, url, isExternal, clientId, appName) { DataKey = dataKey, JSONCallback = callback };
        StartRoutine(LoadDataInternal(request));
    }

    /// <summary>
    /// Asks for one item by its content id. The schema gives the address and the app, and its
    /// target name becomes the data key under which the reply is stored.
    /// </summary>
    public void GetDataBySquidexID(string squidexID, string schemaName, string requestId, Action<string, JsonObject> callback)
    {
        var schema = BrevantaDataLoader.GetSchemaByName(schemaName);
        var request = new CDNRequest(this, CDNRequest.RequestType.IDQuery, ContentQueryText.Address(schema.Location, ContentQueryText.IdFilter(squidexID)),
            schema.IsExternal, schema.ClientID, schema.AppName)
        { DataKey = schema.TargetName, Value = squidexID, _requestID = requestId, NodeCallback = callback };
        StartQuery(request);
    }

    public void GetDataByField(string value, string fieldName, string schemaName, string requestId, Action<string, JsonObject> callback)
    {
        var schema = BrevantaDataLoader.GetSchemaByName(schemaName);
        // The field name becomes part of the query filter, so an invalid one is refused before an
        // address is built. The callback then gets an empty object at once, inside this call.
        if (!ContentQueryText.IsValidFieldName(fieldName))
        {
            Logger.Error(LoggerChannels.REQUEST, "Invalid content field name in a query: " + fieldName);
            callback(requestId, new JsonObject());
            return;
        }
        var request = new CDNRequest(this, CDNRequest.RequestType.FieldValueQuery, ContentQueryText.Address(schema.Location, ContentQueryText.FieldValueFilter(fieldName, value)),
            schema.IsExternal, schema.ClientID, schema.AppName)
        { DataKey = schema.TargetName, Value = value, FieldName = fieldName, _requestID = requestId, NodeCallback = callback };
        StartQuery(request);
    }

    internal void StartQuery(CDNRequest request) => StartRoutine(LoadDataInternal(request));

    /// <summary>With no content app registered no token will ever come: the request is called back with none.</summary>
    private bool RefuseWithoutApps(CDNRequest request)
    {
        // Without this check the request would sit in the buffer, which only the token routine of
        // a registered app empties or fails.
        if (Authentications.Count > 0) return false;
        Logger.Error(LoggerChannels.REQUEST, "CDN ::: no content app is registered, request to " + request.URL + " dropped");
        request.PerformCallback(failed: true);
        return true;
    }

    /// <summary>
    /// Downloads all pages of one address into the store under the request's data key, then
    /// schedules the callbacks. Each request passes through here and is refused, buffered, joined
    /// to a running download or made the one that drives it.
    /// </summary>
    private IEnumerator LoadDataInternal(CDNRequest request)
    {
        if (RefuseWithoutApps(request)) yield break;
        if (!Connected(request))
        {
            AddToBuffer(request);
            yield break;
        }
        var url = request.URL;
        // This must be tested before the request is added, or it would find itself and no download
        // would ever start.
        var joined = pendingRequests.Exists(r => r.URL == url);
        pendingRequests.Add(request);
        if (joined) yield break;

        var failed = false;
        string? first = null;
        // The first page is fetched alone because its "total" tells how many more are needed.
        yield return FetchPage(request, url, null, body => first = body);
        var total = first is null ? 0 : ReadTotal(first);
        // No body after all tries is a failure. A total of zero or less is only logged: nothing is
        // stored, but the download does not count as failed.
        if (first is null) failed = true;
        else if (total <= 0) Logger.Error(LoggerChannels.REQUEST, "Request with URL " + url + " did not yield any result.");
        else
        {
            _store.AddPage(request.DataKey, first);
            // The other pages are asked for all at once and taken in their order (the store keeps the server's order).
            var rest = new List<(string Url, KitWebRequest Web)>();
            // With a total of 450 the first page covers items 0 to 199, and this loop asks for
            // skips 200 and 400.
            for (var skip = PAGE_SIZE; skip <= total; skip += PAGE_SIZE)
            {
                // The address of a query already has a "?", so the skip is joined with "&" there
                // and with "?" otherwise.
                var pageUrl = url + (url.Contains('?') ? "&" : "?") + "$skip=" + skip;
                rest.Add((pageUrl, KitWebRequest.Get(pageUrl, timeout, HeadersFor(request, pageUrl))));
            }
            foreach (var (pageUrl, web) in rest)
            {
                string? body = null;
                yield return FetchPage(request, pageUrl, web, b => body = b);
                if (body is null)
                {
                    // Pages stored before the failure remain in the store; the failure marks are
                    // what tell that the content is incomplete.
                    failed = true;
                    break;
                }
                _store.AddPage(request.DataKey, body);
            }
        }
        if (failed)
        {
            Logger.Error(LoggerChannels.REQUEST, "CDN.DATA ::: " + url + " ::: download failed, the content is incomplete");
            _failedUrls.Add(url);
            FailedDownloads.Add(request.DataKey);
        }
        else
        {
            // A later success clears the mark that an earlier failure left on the same key.
            FailedDownloads.Remove(request.DataKey);
        }
        StartRoutine(DoCallback(url));
    }

    /// <summary>One page, with up to <see cref="PAGE_ATTEMPTS"/> tries (the first may be under way already); none when all failed.</summary>
    private IEnumerator FetchPage(CDNRequest request, string pageUrl, KitWebRequest? started, Action<string?> done)
    {
        // The first page comes without a started request and is asked for here; further pages
        // bring theirs, which counts as the first try.
        var web = started ?? KitWebRequest.Get(pageUrl, timeout, HeadersFor(request, pageUrl));
        for (var attempt = 1; ; attempt++)
        {
            yield return web;
            if (web.Result == WebRequestResult.Success)
            {
                done(web.Text);
                yield break;
            }
            Logger.Error(LoggerChannels.REQUEST, "CDN.DATA ::: " + pageUrl + " ::: " + web.Error);
            if (attempt >= PAGE_ATTEMPTS) break;
            // Waits 0.5 seconds after the first failure and 1 second after the second; the third
            // ends the loop. A finished request cannot be reused, so each try creates a new one.
            yield return new WaitForSecondsRealtime(0.5f * attempt);
            web = KitWebRequest.Get(pageUrl, timeout, HeadersFor(request, pageUrl));
        }
        done(null);
    }

    /// <summary>
    /// Reads the item count from the first page. Text that is not JSON, or has no whole number in
    /// "total", gives 0, which the caller treats as no result.
    /// </summary>
    private static int ReadTotal(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is JsonObject o && o["total"] is JsonValue v && v.TryGetValue<int>(out var t)) return t;
        }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.REQUEST, "Total couldn't be fetched from request with error:" + e.Message);
        }
        return 0;
    }

    /// <summary>
    /// Putting the answer off by a fixed step lets requests that join in the meantime be served by
    /// the same pass.
    /// </summary>
    private IEnumerator DoCallback(string url)
    {
        yield return KitHost.NextFixedStep();
        PerformCallback(url);
    }

    private void PerformCallback(string url)
    {
        // Remove both reads and clears the mark, so a new download of the same address starts
        // without it.
        var failed = _failedUrls.Remove(url);
        // A copy is walked because a callback may start requests that change the pending list.
        var matching = pendingRequests.Where(r => r.URL == url).ToList();
        foreach (var r in matching)
        {
            try { r.PerformCallback(failed); }
            catch (Exception e) { Logger.Error(LoggerChannels.REQUEST, "A content callback failed: " + e.Message); }
        }
        // Only the requests answered above are removed. The texture goes after the callbacks,
        // since they may still need to read it from memory.
        pendingRequests.RemoveAll(matching.Contains);
        if (!storeImages) textures2d.Remove(url);
    }

    /// <summary>The first stored page of <paramref name="key"/> as a value map, once the start-up download has finished.</summary>
    public Dictionary<string, object?>? GetData(string key = "data")
    {
        if (!Global.CDN_INITIALIZED) return null;
        if (!jsons.TryGetValue(key, out var pages) || pages.Count == 0)
        {
            Logger.Warning(LoggerChannels.RESSOURCES, "jsons doesn't contains " + key);
            return null;
        }
        // Only the first page is converted, even when the key has more; text that is not valid
        // JSON gives null.
        try { return JsonDataUtils.DictFromJson(pages[0]); }
        catch (JsonException) { return null; }
    }

    public JsonObject GetDataFromSquidexIDQuery(string dataKey, string squidexId) => _store.GetDataFromSquidexIDQuery(dataKey, squidexId);

    public JsonObject GetDataFromFieldValueQuery(string dataKey, string value, string fieldName) =>
        _store.GetDataFromFieldValueQuery(dataKey, value, fieldName);

    /// <summary>
    /// Switching storage off also drops the textures already in memory; the files in the disk cache
    /// stay.
    /// </summary>
    public void ToggleImageStorage(bool flag)
    {
        storeImages = flag;
        if (!flag) textures2d.Clear();
    }

    /// <summary>
    /// Clears only what is in memory. The image files, their index and the pending requests are
    /// left as they are.
    /// </summary>
    public void FlushAllData()
    {
        _store.Clear();
        textures2d.Clear();
    }

    /// <summary>Stops the client's routines and destroys its helper object.</summary>
    public void PrepareForDestroy()
    {
        if (KitHost.IsAlive(_handler)) EngineObject.Destroy(_handler!.GameObject);
        _handler = null;
        // The sources are cleared only while they still point to this client, so a newer client
        // that has registered itself keeps its place.
        if (ReferenceEquals(ContentSource.Pages, this)) ContentSource.Pages = null;
        if (ReferenceEquals(ContentSource.Queries, this)) ContentSource.Queries = null;
    }

    private void StartRoutine(IEnumerator routine)
    {
        // The helper object is created again when it is gone, so a routine can start even after it
        // was destroyed.
        if (!KitHost.IsAlive(_handler)) _handler = KitHost.CreatePersistent<BrevantaCDNHandler>("BrevantaCDNHandler");
        _handler!.StartRoutine(routine);
    }

    internal static void ResetStaticsForTests()
    {
        baseURL = string.Empty;
        DefaultAuthentication = null;
        _downloadedTexturesHash = new Dictionary<string, string>(StringComparer.Ordinal);
        ContentSource.Pages = null;
        ContentSource.Queries = null;
        ContentSource.Schemas = null;
    }
}
