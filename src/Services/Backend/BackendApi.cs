/*
 * Answers the game's backend calls and creates accounts for the sign-up page. Map wires each API
 * route through Handle, which reads and parses the body and passes a JsonObject to the route's
 * handler; the handler returns reply bytes built by Ok or Error. Login and Refresh hand out a
 * signed ID token with a stored refresh token, and UserInfo, FsRead and FsWrite learn who is
 * calling from the ID token alone. Lasting data lives in BackendStore, while the rate limiters are
 * created per instance, so requests must share one instance for the limits to hold.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Backend;

/// <summary>
/// The backend REST API: sign-in, token refresh, user info, document read and merge-write, usage events.
/// Business errors answer HTTP 200 with {"success":false,"code":…,"name":"FirebaseError"}, which is how the game
/// reads them.
/// </summary>
public sealed partial class BackendApi
{
    private readonly BackendStore _store;
    private readonly TimeProvider _clock;
    private readonly BackendLimits _limits;
    private readonly ILogger _log;
    /// <summary>
    /// Cost passed to Passwords.Hash for new hashes. Verify receives only the password and the
    /// stored hash, so this value is not applied to existing accounts.
    /// </summary>
    private readonly int _iterations;
    private readonly SignedTokens _idTokens;
    /// <summary>
    /// The keys differ: _accountFailures uses the normalised e-mail, _deviceEvents the client_id
    /// that the sender gives, and the other three the client address.
    /// </summary>
    private readonly SlidingWindowLimiter _accountFailures, _addressFailures, _deviceEvents, _addressEvents, _signUps;

    public BackendApi(BackendStore store, ServicesSettings settings, TimeProvider clock, BackendLimits limits, int iterations, ILogger log)
    {
        _store = store;
        _clock = clock;
        _limits = limits;
        _log = log;
        _iterations = iterations;
        _idTokens = new SignedTokens(settings.IdTokenKey, "id");
        _accountFailures = new SlidingWindowLimiter(clock, limits.FailureWindow, limits.FailuresPerAccount);
        _addressFailures = new SlidingWindowLimiter(clock, limits.FailureWindow, limits.FailuresPerAddress);
        _deviceEvents = new SlidingWindowLimiter(clock, TimeSpan.FromMinutes(1), limits.EventsPerDevicePerMinute);
        _addressEvents = new SlidingWindowLimiter(clock, TimeSpan.FromMinutes(1), limits.EventsPerAddressPerMinute);
        // Allows 20 sign-ups per address per hour; unlike the other limits, this one is set here
        // and not in BackendLimits.
        _signUps = new SlidingWindowLimiter(clock, TimeSpan.FromHours(1), 20);
    }

    public BackendStore Store => _store;

    public void Map(RouteGroupBuilder group, FaultHooks faults)
    {
        // The cast matters: without it this expression lambda would also fit RequestDelegate,
        // which discards the returned IResult, and the reply would be empty.
        void Post(string path, string name, Func<JsonObject, HttpContext, Task<byte[]>> handler) =>
            group.MapPost(path, (Func<HttpContext, Task<IResult>>)(async http => Json(await Handle(http, handler))))
                .WithName(name).AddEndpointFilter(FaultHooks.Filter(faults, name));
        Post("/login", RouteNames.Login, Login);
        Post("/refresh", RouteNames.Refresh, Refresh);
        Post("/userinfo", RouteNames.UserInfo, UserInfo);
        Post("/fsread", RouteNames.FsRead, FsRead);
        Post("/fswrite", RouteNames.FsWrite, FsWrite);
        Post("/sendevent", RouteNames.SendEvent, SendEvent);
        // The HTML pages share the group but bypass Post, so they get neither the JSON handling of
        // Handle nor the fault filter added above.
        AccountPages.Map(group, this);
    }

    private static IResult Json(byte[] body) => Results.Bytes(body, "application/json; charset=utf-8");

    /// <summary>
    /// Turns a request into a JsonObject for the handler. Only the parsing is inside the try, so an
    /// exception thrown by a handler is not reported as a bad argument.
    /// </summary>
    private async Task<byte[]> Handle(HttpContext http, Func<JsonObject, HttpContext, Task<byte[]>> handler)
    {
        if (await RequestText.ReadBodyAsync(http.Request) is not { } bytes) return Error("INVALID_ARGUMENT");
        // A text that is not valid Unicode is refused whole, never stored or compared with its bad bytes replaced.
        if (!RequestText.JsonTextsAreValid(bytes))
        {
            _log.LogWarning("Backend request refused: a text in its body is not valid UTF-8.");
            return Error("INVALID_ARGUMENT");
        }
        JsonObject body;
        // A body such as [1] or null parses but is no object; the throw sends it down the same
        // path as malformed JSON.
        try
        {
            // Duplicate names are refused while parsing: a node tree would otherwise throw on first use.
            body = JsonNode.Parse(bytes, documentOptions: StrictJson) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return Error("INVALID_ARGUMENT");
        }
        return await handler(body, http);
    }

    /// <summary>
    /// The other options keep their defaults, which also refuse comments and trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    public static byte[] Error(string code) => ServiceJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("success", false);
        w.WriteString("code", code);
        w.WriteString("name", "FirebaseError");
        w.WriteEndObject();
    });

    /// <summary>
    /// The callback runs inside the open object, after "success", so it must write complete
    /// properties and close whatever it opens.
    /// </summary>
    private static byte[] Ok(Action<Utf8JsonWriter>? fields = null) => ServiceJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("success", true);
        fields?.Invoke(w);
        w.WriteEndObject();
    });

    /// <summary>
    /// Gives null for an absent property and for a value of another type: 123 is not read as "123".
    /// Handlers can therefore treat both as missing.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    [GeneratedRegex(@"^[^@\s\p{C}]{1,64}@[^@\s\p{C}]+\.[^@\s\p{C}]+$")]
    private static partial Regex EmailPattern();

    public static bool IsEmail(string? email) => email is not null && email.Length <= 254 && EmailPattern().IsMatch(email.Trim());

    /// <summary>
    /// Each attempt is counted against both the account and the address. A wrong password or
    /// unknown e-mail leaves both counts in place; only success gives them back.
    /// </summary>
    private async Task<byte[]> Login(JsonObject body, HttpContext http)
    {
        var email = Text(body, "email");
        var password = Text(body, "password");
        if (!IsEmail(email)) return Error("INVALID_EMAIL");
        if (string.IsNullOrEmpty(password)) return Error("MISSING_PASSWORD");
        var accountKey = BackendStore.NormaliseEmail(email!);
        var address = http.ClientAddress();
        // The attempt is counted before the password hash runs, so parallel guesses cannot slip past the limits.
        if (!_accountFailures.TryAcquire(accountKey, out var accountHit)) return Error("TOO_MANY_REQUESTS");
        if (!_addressFailures.TryAcquire(address, out var addressHit))
        {
            // The refused attempt is taken back from the account, so an address that is already
            // blocked cannot use up the account's allowance.
            _accountFailures.Release(accountKey, accountHit);
            return Error("TOO_MANY_REQUESTS");
        }
        var account = _store.FindByEmail(accountKey);
        if (account is null || !Passwords.Verify(password, account.PasswordHash))
            return Error(account is null ? "INVALID_EMAIL" : "INVALID_PASSWORD");
        // Success clears the account's failures but takes back only this one attempt from the
        // address. Clearing the address too would let one known account wipe out failures made
        // against others.
        _accountFailures.Reset(accountKey);
        _addressFailures.Release(address, addressHit);
        var idToken = NewIdToken(account.Uid);
        var refresh = await _store.IssueRefreshTokenAsync(account.Uid, _limits.RefreshTokenLifetime);
        return Ok(w =>
        {
            w.WriteString("idToken", idToken);
            w.WriteString("refreshToken", refresh);
            // The lifetime is sent as text in whole seconds: one hour gives "3600".
            w.WriteString("expiresIn", ((long)_limits.IdTokenLifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("localId", account.Uid);
            w.WriteString("email", account.Email);
        });
    }

    private string NewIdToken(string uid) => _idTokens.Create(_clock.GetUtcNow() + _limits.IdTokenLifetime, uid);

    /// <summary>The uid of a valid, unexpired ID token.</summary>
    public string? UidOf(string? idToken) => _idTokens.Read(idToken, _clock.GetUtcNow()) is [var uid] ? uid : null;

    /// <summary>
    /// Exchanges a refresh token for a new pair. The old token is deleted on redemption, so the
    /// client must keep the one in the reply, and a token whose account has gone is spent all the
    /// same.
    /// </summary>
    private async Task<byte[]> Refresh(JsonObject body, HttpContext http)
    {
        var token = Text(body, "refreshToken");
        // Caps the input before it is hashed. Tokens issued by BackendStore have 43 characters,
        // well within the limit.
        if (string.IsNullOrEmpty(token) || token.Length > 256) return Error("INVALID_REFRESH_TOKEN");
        var uid = await _store.RedeemRefreshTokenAsync(token);
        if (uid is null) return Error("INVALID_REFRESH_TOKEN");
        if (_store.FindByUid(uid) is null) return Error("USER_NOT_FOUND");
        var idToken = NewIdToken(uid);
        var next = await _store.IssueRefreshTokenAsync(uid, _limits.RefreshTokenLifetime);
        return Ok(w =>
        {
            // The names here use underscores, unlike the "idToken" style of Login, so the two
            // replies cannot share one writer.
            w.WriteString("id_token", idToken);
            w.WriteString("refresh_token", next);
            w.WriteString("expires_in", ((long)_limits.IdTokenLifetime.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("token_type", "Bearer");
            w.WriteString("user_id", uid);
        });
    }

    private Task<byte[]> UserInfo(JsonObject body, HttpContext http)
    {
        var uid = UidOf(Text(body, "idToken"));
        if (uid is null) return Task.FromResult(Error("UNAUTHENTICATED"));
        // A signed token can outlive its account, so the account is looked up again and not
        // assumed to exist.
        var account = _store.FindByUid(uid);
        if (account is null) return Task.FromResult(Error("USER_NOT_FOUND"));
        return Task.FromResult(Ok(w =>
        {
            w.WriteBoolean("isAnonymous", false);
            w.WriteBoolean("emailVerified", account.EmailVerified);
            w.WriteString("uid", account.Uid);
            w.WriteString("email", account.Email);
            w.WriteString("phoneNumber", "");
            w.WriteString("photoURL", "");
        }));
    }

    /// <summary>
    /// A slash cannot match, so segments joined with "/" cannot run into one another. Dots are
    /// allowed, which is why Authorise refuses "." and ".." separately.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_.\-]{1,128}$")]
    private static partial Regex SegmentPattern();

    private enum DocumentKind { Profile, Game }

    /// <summary>
    /// Checks the token and the document path: ["users", uid] or ["game_data", uid, "games", name], with uid the
    /// token's own. Returns the stored path, or the error reply.
    /// </summary>
    private (string? Path, string Uid, DocumentKind Kind, byte[]? Error) Authorise(JsonObject body)
    {
        // Each failed check returns a null path together with its error, so callers must test
        // Error before they use Path.
        var uid = UidOf(Text(body, "idToken"));
        if (uid is null) return (null, "", default, Error("UNAUTHENTICATED"));
        if (body["document"] is not JsonArray array) return (null, uid, default, Error("INVALID_ARGUMENT"));
        var segments = new List<string>();
        foreach (var node in array)
        {
            if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return (null, uid, default, Error("INVALID_ARGUMENT"));
            var s = v.GetValue<string>();
            if (!SegmentPattern().IsMatch(s) || s is "." or "..") return (null, uid, default, Error("INVALID_ARGUMENT"));
            segments.Add(s);
        }
        DocumentKind kind;
        // The patterns fix both the length and the literal names: ["users", "abc"] is a profile,
        // while ["users", "abc", "x"] is refused.
        if (segments is ["users", _]) kind = DocumentKind.Profile;
        else if (segments is ["game_data", _, "games", _]) kind = DocumentKind.Game;
        else return (null, uid, default, Error("INVALID_ARGUMENT"));
        // In both shapes the second segment is the owner. Comparing it with the token's uid keeps
        // callers out of other accounts' documents.
        if (segments[1] != uid) return (null, uid, kind, Error("PERMISSION_DENIED"));
        return (string.Join('/', segments), uid, kind, null);
    }

    private Task<byte[]> FsRead(JsonObject body, HttpContext http)
    {
        var (path, _, _, error) = Authorise(body);
        if (error is not null) return Task.FromResult(error);
        // A document that was never written reads as an empty object with success, so the caller
        // cannot tell it from an empty one.
        var doc = _store.ReadDocument(path!) ?? new JsonObject();
        return Task.FromResult(Ok(w =>
        {
            w.WritePropertyName("data");
            doc.WriteTo(w);
        }));
    }

    private async Task<byte[]> FsWrite(JsonObject body, HttpContext http)
    {
        var (path, uid, kind, error) = Authorise(body);
        if (error is not null) return error;
        // The profile belongs to the account's organisation: the game only reads it.
        if (kind == DocumentKind.Profile) return Error("PERMISSION_DENIED");
        if (AsMap(body["data"]) is not { } data) return Error("INVALID_ARGUMENT");
        // Only the JSON value true asks for a merge. A missing option, "true" as text or 1
        // replaces the whole document.
        var merge = body["options"] is JsonObject options && options["merge"] is JsonValue m && m.GetValueKind() == JsonValueKind.True;
        // False covers both the size limit and the document count, so the two share one error
        // code.
        if (!await _store.WriteDocumentAsync(path!, uid, data, merge, _limits.MaxDocumentBytes, _limits.MaxDocumentsPerAccount)) return Error("RESOURCE_EXHAUSTED");
        return Ok();
    }

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex EventName();

    /// <summary>
    /// The game's JSON writer turns a map whose keys are all whole numbers (the empty map included) into an array,
    /// so an array stands for the map of its indexes.
    /// </summary>
    private static JsonObject? AsMap(JsonNode? node)
    {
        // An object is returned as it is, not copied. The array ["a","b"] becomes
        // {"0":"a","1":"b"}, and any other value gives null.
        if (node is JsonObject o) return o;
        if (node is not JsonArray a) return null;
        var map = new JsonObject();
        // Each element is cloned because a JsonNode that already has a parent cannot be added to
        // another one.
        for (var i = 0; i < a.Count; i++) map[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = a[i]?.DeepClone();
        return map;
    }

    /// <summary>
    /// Stores one usage event. No ID token is read: the sender is known only by the client_id it
    /// gives and by its address.
    /// </summary>
    private async Task<byte[]> SendEvent(JsonObject body, HttpContext http)
    {
        var clientId = Text(body, "client_id");
        var name = Text(body, "event");
        if (string.IsNullOrEmpty(clientId) || clientId.Length > 128 || name is null || !EventName().IsMatch(name))
            return Error("INVALID_ARGUMENT");
        var parameters = new JsonObject();
        if (AsMap(body["params"]) is { } p)
        {
            if (p.Count > 50) return Error("INVALID_ARGUMENT");
            foreach (var (key, value) in p)
            {
                // Values are flattened to text: 3 becomes "3" and true becomes "true". A nested
                // object or array becomes null, but its key is kept.
                var text = value switch
                {
                    null => null,
                    JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                    JsonValue v => v.ToJsonString(),
                    _ => null,
                };
                if (key.Length > 64 || text is { Length: > 1024 }) return Error("INVALID_ARGUMENT");
                parameters[key] = text;
            }
        }
        else if (body["params"] is not null) return Error("INVALID_ARGUMENT");
        // Malformed events have been refused by now and cost no slot. The address is tested first,
        // so a blocked address uses nothing of the device's allowance.
        if (!_addressEvents.TryAcquire(http.ClientAddress()) || !_deviceEvents.TryAcquire(clientId)) return Error("TOO_MANY_REQUESTS");
        // "user_id" is the sender's claim, kept as such: events never grant anything.
        var claimed = parameters["user_id"]?.GetValue<string>();
        await _store.StoreEventAsync(clientId, claimed, name, parameters.ToJsonString(ServiceJson.Options), _limits.MaxStoredEvents);
        return Ok();
    }

    /// <summary>Creates an account (CLI, sign-up page, test helpers). Returns the account or why it was refused.</summary>
    public async Task<(Account? Account, string? Refusal)> CreateAccountAsync(string email, string nickname, string password, string lang, bool emailVerified)
    {
        // The checks run before the password hash, so invalid input never reaches that costly
        // step.
        if (!IsEmail(email)) return (null, "The e-mail address is not valid.");
        nickname = nickname.Trim();
        if (nickname.Length is 0 or > 64 || nickname.Any(char.IsControl)) return (null, "The nickname needs 1 to 64 characters.");
        if (Passwords.Check(password) is { } bad) return (null, bad);
        lang = lang == "en" ? "en" : "fr";
        // The hash is computed before the store takes its write gate, so other writers do not wait
        // for it. The store alone decides whether the e-mail is taken.
        var account = await _store.CreateAccountAsync(email, nickname, Passwords.Hash(password, _iterations), lang, emailVerified);
        if (account is null) return (null, "An account with this e-mail address exists already.");
        _log.LogInformation("Account created.");
        return (account, null);
    }

    /// <summary>
    /// Returns null on success and otherwise the reason for the refusal, the reverse of what a
    /// nullable result often means.
    /// </summary>
    public async Task<string?> SetPasswordAsync(string email, string password)
    {
        if (Passwords.Check(password) is { } bad) return bad;
        return await _store.SetPasswordAsync(email, Passwords.Hash(password, _iterations)) ? null : "No account has this e-mail address.";
    }

    /// <summary>
    /// Nothing gives a slot back, so an attempt counts even when no account results from it.
    /// </summary>
    internal bool TrySignUpSlot(string address) => _signUps.TryAcquire(address);
}
