/*
 * Sends backend operations down one path: a public method builds a JSON body, Post starts CallAPI
 * as a routine on a persistent helper object, and CallAPI gives its callback either a result or an
 * error. The callback usually passes that outcome as JSON text to a base-class route, which
 * updates the shared user or token and raises the event. Start-up exchanges a refresh token from
 * memory or the store for new tokens, then loads the user, and it reports initialized even when
 * those requests fail. Request bodies read the ID token at the moment they are built, so it must
 * be set before a call that depends on it. A repeating routine renews the tokens until Dispose
 * stops it.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>Runs the backend driver's routines.</summary>
public sealed class FirebaseDriverHelper : KitRoutineHost
{
}

/// <summary>
/// The backend REST driver: e-mail sign-in, session restore and refresh from a stored refresh token, account data,
/// cloud document reads and merge writes, and usage events. Every call is a POST of a JSON body to
/// <c>firebase_api</c> + path; results come back through the events of <see cref="FirebaseDriverBase"/>.
/// The refresh token goes to the protected store only while <see cref="RememberSession"/> is on; no token or
/// password is ever logged.
/// </summary>
public sealed class FirebaseDriver : FirebaseDriverBase, IDisposable
{
    /// <summary>
    /// Key of the refresh token in the credentials store. Changing it would leave sessions already
    /// stored under the old key unread, so those players would have to sign in again.
    /// </summary>
    public const string REFRESH_TOKEN_KEY = "_voke_wpna_";
    public const int TIMEOUT_SECONDS = 20;
    /// <summary>
    /// 1800 seconds put 30 minutes between two token renewals by RefreshRoutine.
    /// </summary>
    public const float REFRESH_PERIOD_SECONDS = 1800f;
    /// <summary>
    /// Ready-made JSON for ErrorText to return when an error record cannot be serialized, so the
    /// failure routes still receive parseable text.
    /// </summary>
    public const string FALLBACK_ERROR_JSON = "{\"errorMessage\":\"FirebaseError\",\"errorCode\":\"bad-request\"}";

    private GameObject? driverHelperGO;
    private FirebaseDriverHelper? driverHelper;
    /// <summary>
    /// Working copy that FillUserInfo fills field by field. The base class's _user is a separate
    /// object, parsed from this one's JSON, so a change made here reaches GetUserInfo only after a
    /// route call.
    /// </summary>
    public UserInfo userInfo = new();
    /// <summary>
    /// Held in memory even when the session is not remembered, so GetToken keeps working until the
    /// program ends. Empty text means there is none.
    /// </summary>
    private string _refreshToken = string.Empty;
    private Routine? _refreshRoutine;

    /// <summary>
    /// The base constructor gets false because it would otherwise call the Initialize override
    /// before this constructor's body has run.
    /// </summary>
    public FirebaseDriver(bool autoInitialize = false) : base(false)
    {
        EnsureHost();
        if (autoInitialize) Initialize();
    }

    /// <summary>
    /// Whether the session is kept on this device ("remember me"): the refresh token is stored only while it is on;
    /// turning it off clears the store. A session restored from the store has it on.
    /// </summary>
    public bool RememberSession
    {
        get => _rememberSession;
        set
        {
            // The flag may be turned on before a login: the store then gets empty text, and
            // StoreRefreshToken writes the real token once the login reply brings it.
            _rememberSession = value;
            KitStorage.Credentials.Write(REFRESH_TOKEN_KEY, value ? _refreshToken : string.Empty);
        }
    }

    /// <summary>
    /// Initialize and LogOut set this field directly, which avoids the store write in the
    /// property's setter.
    /// </summary>
    private bool _rememberSession;

    /// <summary>The current ID token, or the empty text.</summary>
    public string IdToken => _token?.token ?? string.Empty;

    /// <summary>The refresh token of the session (memory, or the store when remembered).</summary>
    private string StoredRefreshToken => _refreshToken.Length > 0 ? _refreshToken : KitStorage.Credentials.Read(REFRESH_TOKEN_KEY);

    private void StoreRefreshToken(string token)
    {
        _refreshToken = token;
        // Writing empty text when the session is not remembered also clears a token left in the
        // store earlier.
        KitStorage.Credentials.Write(REFRESH_TOKEN_KEY, _rememberSession ? token : string.Empty);
    }

    /// <summary>
    /// Goes through the token route so that _token is replaced and OnTokenSuccess is raised, both
    /// after a login and after each renewal that returns an ID token.
    /// </summary>
    private void SetIdToken(string token) => OnTokenInfoRoute(TokenInfo.ToJson(new TokenInfo { token = token }));

    private void EnsureHost()
    {
        // Tests for a live helper instead of a null reference, so a helper that was destroyed is
        // replaced before the next routine starts on it.
        if (KitHost.IsAlive(driverHelper)) return;
        driverHelper = KitHost.CreatePersistent<FirebaseDriverHelper>("FirebaseDriverHelper");
        driverHelperGO = driverHelper.GameObject;
    }

    private static string BaseUrl => Global.config?.FirebaseAPI ?? string.Empty;

    // ---------- start-up ----------

    public override void Initialize()
    {
        EnsureHost();
        var stored = KitStorage.Credentials.Read(REFRESH_TOKEN_KEY);
        // With no token in the store or in memory there is no session to restore, so start-up ends
        // at once, without a request and without a user.
        if (string.IsNullOrEmpty(stored) && _refreshToken.Length == 0)
        {
            FinishStartup();
            return;
        }
        // Sets the field, not the property: the setter would write _refreshToken, still empty
        // after a fresh start, over the stored token that is about to be used.
        if (!string.IsNullOrEmpty(stored)) _rememberSession = true;
        userInfo = new UserInfo();
        var token = _refreshToken.Length > 0 ? _refreshToken : stored;
        Post("/refresh", new JsonObject { ["refreshToken"] = token }, FirebaseRequestType.OTHER, (result, error, _) =>
        {
            // A failed refresh still completes start-up, so code waiting for OnDriverInitialized
            // is not held up. The stored token is left in place.
            if (error is not null)
            {
                FinishStartup();
                return;
            }
            // Must come before the next request, whose body reads IdToken as it is built.
            ApplyTokens(result!);
            Post("/userinfo", new JsonObject { ["idToken"] = IdToken }, FirebaseRequestType.OTHER, (info, infoError, _) =>
            {
                if (infoError is null)
                {
                    FillUserInfo(info!);
                    SetUserInfoRoute(UserInfo.ToJson(userInfo));
                }
                // Runs whether or not the user data arrived, so the driver can be initialized with
                // tokens but no user.
                FinishStartup();
            });
            GetUser();
        });
    }

    private void FinishStartup()
    {
        // The pattern matches both a missing routine and one that has stopped, so repeated calls
        // to Initialize do not leave two renewal loops running.
        if (KitHost.IsAlive(driverHelper) && _refreshRoutine is not { IsRunning: true })
            _refreshRoutine = driverHelper!.StartRoutine(RefreshRoutine());
        Initialized();
    }

    /// <summary>
    /// Waits before its first renewal, since a restored session has just been refreshed by
    /// Initialize. The logged result tells only whether GetToken sent a request; success or failure
    /// arrives later through the token events.
    /// </summary>
    private IEnumerator RefreshRoutine()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(REFRESH_PERIOD_SECONDS);
            if (!_isInitialized) continue;
            var started = GetToken();
            Logger.Info(LoggerChannels.NETWORK, "Token update " + (started ? string.Empty : "not") + " executed");
        }
    }

    /// <summary>
    /// Reads the snake_case names of the refresh reply, unlike LogIn, whose reply uses idToken and
    /// refreshToken. The refresh token is stored first, so OnTokenSuccess listeners already run
    /// with the new one in place. A name missing from the reply leaves the current value unchanged.
    /// </summary>
    private void ApplyTokens(DataInfo reply)
    {
        var body = Parse(reply.data);
        if (Str(body, "refresh_token") is { } refresh) StoreRefreshToken(refresh);
        if (Str(body, "id_token") is { } id) SetIdToken(id);
    }

    /// <summary>
    /// Copies only the fields present with the expected JSON type; the others keep their earlier
    /// value. This is why LogIn and Initialize start from a new UserInfo, so that nothing of a
    /// previous user remains.
    /// </summary>
    private void FillUserInfo(DataInfo reply)
    {
        var body = Parse(reply.data);
        if (body is null) return;
        if (body["isAnonymous"] is JsonValue a && a.TryGetValue<bool>(out var anonymous)) userInfo.isAnonymous = anonymous;
        if (body["emailVerified"] is JsonValue v && v.TryGetValue<bool>(out var verified)) userInfo.emailVerified = verified;
        if (Str(body, "uid") is { } uid) userInfo.uid = uid;
        if (Str(body, "email") is { } email) userInfo.email = email;
        if (Str(body, "phoneNumber") is { } phone) userInfo.phoneNumber = phone;
        if (Str(body, "photoURL") is { } photo) userInfo.photoURL = photo;
    }

    // ---------- account ----------

    public override void LogIn(string email, string password)
    {
        userInfo = new UserInfo();
        Post("/login", new JsonObject { ["email"] = email, ["password"] = password }, FirebaseRequestType.OTHER, (result, error, _) =>
        {
            if (error is not null)
            {
                OnSignInFailureRoute(ErrorText(error));
                return;
            }
            var body = Parse(result!.data);
            // The ID token has to be set here because the user request below sends it.
            if (Str(body, "idToken") is { } id) SetIdToken(id);
            if (Str(body, "refreshToken") is { } refresh) StoreRefreshToken(refresh);
            Post("/userinfo", new JsonObject { ["idToken"] = IdToken }, FirebaseRequestType.OTHER, (info, infoError, _) =>
            {
                if (infoError is not null)
                {
                    OnSignInFailureRoute(ErrorText(infoError));
                    return;
                }
                FillUserInfo(info!);
                OnSignInSuccessRoute(UserInfo.ToJson(userInfo));
            });
        });
    }

    /// <summary>
    /// Reloads the user with the current ID token. A failure raises no event and leaves the known
    /// user as it was.
    /// </summary>
    public override void GetUser()
    {
        Post("/userinfo", new JsonObject { ["idToken"] = IdToken }, FirebaseRequestType.OTHER, (info, error, _) =>
        {
            if (error is not null) return;
            FillUserInfo(info!);
            SetUserInfoRoute(UserInfo.ToJson(userInfo));
        });
    }

    /// <summary>
    /// Returns true when a refresh request was started, not when it succeeded. The outcome comes
    /// through OnTokenSuccess or OnTokenFailure, and a failure leaves the current tokens untouched.
    /// </summary>
    public override bool GetToken()
    {
        var refresh = StoredRefreshToken;
        if (string.IsNullOrEmpty(IdToken) && string.IsNullOrEmpty(refresh)) return false;
        Post("/refresh", new JsonObject { ["refreshToken"] = refresh }, FirebaseRequestType.OTHER, (result, error, _) =>
        {
            if (error is not null) OnTokenErrorRoute(ErrorText(error));
            else ApplyTokens(result!);
        });
        return true;
    }

    /// <summary>
    /// Ends the session locally, without a request to the backend. Tokens and user are cleared
    /// before OnSignOutSuccess is raised, so its listeners already see a signed-out driver. The
    /// renewal routine keeps running, but GetToken returns false while no token exists.
    /// </summary>
    public override void LogOut()
    {
        Logger.Info(LoggerChannels.ACCOUNT, "LOGGING OUT");
        _refreshToken = string.Empty;
        _rememberSession = false; // the next player on this device chooses again
        KitStorage.Credentials.Write(REFRESH_TOKEN_KEY, string.Empty);
        FlushTokenInfo();
        FlushUserInfo();
        userInfo = new UserInfo();
        OnSignOutSuccessRoute(string.Empty);
    }

    // ---------- documents ----------

    /// <summary>The names of a location text ("collection:game_data" → "game_data"), or none when it is not an array of "kind:name" texts.</summary>
    public static JsonArray? DocumentPath(string? locationJson)
    {
        if (string.IsNullOrEmpty(locationJson)) return null;
        JsonArray? elements;
        try { elements = JsonNode.Parse(locationJson) as JsonArray; }
        catch (JsonException) { return null; }
        if (elements is null || elements.Count == 0) return null;
        var names = new JsonArray();
        // One bad element rejects the whole path, because skipping it would point to a different
        // document. Only the first colon separates: "document:a:b" gives "a:b", and "document:"
        // gives an empty name.
        foreach (var e in elements)
        {
            if (e is not JsonValue v || !v.TryGetValue<string>(out var text)) return null;
            var colon = text.IndexOf(':');
            if (colon < 0) return null;
            names.Add(text[(colon + 1)..]);
        }
        return names;
    }

    public override bool FirestoreLoadGameData(string locationJson) => Load(locationJson, FirebaseRequestType.GAME_DATA);
    public override bool FirestoreLoadUserData(string locationJson) => Load(locationJson, FirebaseRequestType.USER_DATA);
    public override bool FirestoreLoadUniqueSignInData(string locationJson) => Load(locationJson, FirebaseRequestType.UNIQUE_SIGN_IN_CHECK);

    /// <summary>
    /// Returns false, with no request and no event, when the location cannot be parsed. Otherwise
    /// it returns true, and the reply raises either the load event chosen by the type or the load
    /// failure event.
    /// </summary>
    private bool Load(string locationJson, FirebaseRequestType type)
    {
        var document = DocumentPath(locationJson);
        if (document is null) return false;
        // The location travels with the request because the result from CallAPI does not carry it;
        // listeners use it to tell which document was loaded.
        var persistence = new DataInfo { locationJson = locationJson };
        Post("/fsread", new JsonObject { ["document"] = document, ["idToken"] = IdToken }, type, (result, error, p) =>
        {
            if (error is not null)
            {
                WithFailureLocation(locationJson, () => OnFirestoreDataLoadErrorRoute(ErrorText(error)));
                return;
            }
            var body = Parse(result!.data);
            // A successful reply without a "data" object, for instance one that is not JSON,
            // counts as a failed load.
            if (body?["data"] is not JsonObject data)
            {
                WithFailureLocation(locationJson, () => OnFirestoreDataLoadErrorRoute(ErrorText(new ErrorInfo("failed-fetch-data", string.Empty))));
                return;
            }
            p.data = data.ToJsonString();
            // Load is called with three types, so the default case is the unique sign-in check. It
            // hands over a record directly, while the other two go through JSON text.
            switch (type)
            {
                case FirebaseRequestType.GAME_DATA: OnFirestoreGameDataLoadRoute(DataInfo.ToJson(p)); break;
                case FirebaseRequestType.USER_DATA: OnFirestoreUserDataLoadRoute(DataInfo.ToJson(p)); break;
                default: RaiseFirestoreSignInDataLoadSuccess(new DataInfo { locationJson = p.locationJson, data = p.data, key = p.key, location = p.location }); break;
            }
        }, persistence);
        return true;
    }

    /// <summary>
    /// Accepts only a JSON object as data: an array, a number or malformed text returns false
    /// before anything is sent. The success event carries the location but not the data written.
    /// </summary>
    public override bool FirestoreSaveData(string locationJson, string dataString)
    {
        var document = DocumentPath(locationJson);
        if (document is null) return false;
        JsonObject data;
        try
        {
            if (JsonNode.Parse(dataString) is not JsonObject o) return false;
            data = o;
        }
        catch (JsonException)
        {
            return false;
        }
        var persistence = new DataInfo { locationJson = locationJson };
        var body = new JsonObject
        {
            ["document"] = document,
            ["idToken"] = IdToken,
            ["options"] = new JsonObject { ["merge"] = true },
            ["data"] = data,
        };
        Post("/fswrite", body, FirebaseRequestType.OTHER, (_, error, p) =>
        {
            if (error is not null)
                WithFailureLocation(locationJson, () => OnFirestoreDataSaveErrorRoute(ErrorText(error)));
            else
            {
                OnFirestoreDataSaveRoute(DataInfo.ToJson(p));
            }
        }, persistence);
        return true;
    }

    /// <summary>
    /// While a document read or write failure event is raised: the location text of the document it concerns, so
    /// that listeners act only on their own document's failures. None at any other time.
    /// </summary>
    public string? FailureLocation { get; private set; }

    /// <summary>
    /// Sets FailureLocation just for the duration of the raise, so a listener that needs it later
    /// must copy it. The finally block restores the earlier value even if a listener throws, and
    /// restoring it instead of null keeps an outer failure's location intact when raises are
    /// nested.
    /// </summary>
    private void WithFailureLocation(string locationJson, Action raise)
    {
        var previous = FailureLocation;
        FailureLocation = locationJson;
        try { raise(); }
        finally { FailureLocation = previous; }
    }

    // ---------- usage events ----------

    public override void AnalyticsLog(string name, AnalyticsParameter[] parameters)
    {
        var paramsObject = new JsonObject();
        foreach (var p in parameters) paramsObject[p.parameterName] = p.parameterValue; // a repeated name: the last one wins
        var body = new JsonObject { ["client_id"] = KitStorage.DeviceId, ["event"] = name, ["params"] = paramsObject };
        var text = body.ToJsonString();
        Post("/sendevent", body, FirebaseRequestType.OTHER, (_, error, _) =>
        {
            Logger.Info(LoggerChannels.ANALYTICS, (error is null ? "Analytics - Event sent: " : "Analytics - Event not sent: ") + text);
        });
    }

    // ---------- transport ----------

    private delegate void ApiCallback(DataInfo? result, ErrorInfo? error, DataInfo persistence);

    /// <summary>
    /// Serializes the body at once, so later changes to it do not affect the request. Callbacks
    /// receive a non-null persistence record even when the caller gave none.
    /// </summary>
    private void Post(string path, JsonObject body, FirebaseRequestType type, ApiCallback callback, DataInfo? persistence = null)
    {
        EnsureHost();
        driverHelper!.StartRoutine(CallAPI(path, body.ToJsonString(), type, callback, persistence ?? new DataInfo()));
    }

    /// <summary>
    /// Calls the callback once, with exactly one of result and error set. The checks run in order:
    /// server address, transport and status, "success": false, an "error" member, and then success.
    /// </summary>
    private static IEnumerator CallAPI(string path, string json, FirebaseRequestType type, ApiCallback callback, DataInfo persistence)
    {
        var url = BaseUrl + path;
        Logger.Info(LoggerChannels.REQUEST, $"Calling API. Request Type: {type}. URL: {url}");
        // Checked before the request is created, so tokens and passwords are not sent to a refused
        // address. Callers see an ordinary error.
        if (!GlobalConfig.IsAllowedServerAddress(BaseUrl))
        {
            const string refused = "Cannot resolve destination host";
            Logger.Error(LoggerChannels.REQUEST, "Backend address is not an allowed server address.");
            callback(null, new ErrorInfo(refused, refused), persistence);
            yield break;
        }
        var request = KitWebRequest.PostJson(url, json, TIMEOUT_SECONDS);
        yield return request;
        // Only status 200 counts as success; even 201 or 204 takes the error path.
        if (request.Result == WebRequestResult.ConnectionError || request.ResponseCode != 200)
        {
            // Replies of the account routes may carry credentials: only their status is logged.
            var reply = path is "/login" or "/refresh" or "/userinfo" ? "Reply " + request.ResponseCode + " of " + path : request.Text;
            Logger.Error(LoggerChannels.REQUEST, reply.Length > 500 ? reply[..500] : reply);
            // Without an error text from the request, the status stands in, for example "HTTP/1.1
            // 503".
            var description = request.Error.Length > 0 ? request.Error : "HTTP/1.1 " + request.ResponseCode;
            callback(null, new ErrorInfo(description, description), persistence);
            yield break;
        }
        var text = request.Text;
        JsonObject? obj = null;
        // A reply that is not a JSON object leaves obj null and is passed on as a result; the
        // callbacks' own Parse then finds nothing in it.
        try { obj = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { }
        // Needs a real JSON false; a missing member or the text "false" does not match. The
        // reply's code and name replace the defaults only where they are texts.
        if (obj is not null && obj["success"] is JsonValue s && s.TryGetValue<bool>(out var success) && !success)
        {
            var error = new ErrorInfo("unhandled-exception", "UnhandledException");
            if (Str(obj, "code") is { } code) error.errorCode = code;
            if (Str(obj, "name") is { } name) error.errorData = name;
            callback(null, error, persistence);
            yield break;
        }
        if (obj is not null && obj.ContainsKey("error"))
        {
            // Takes the first usable text. {"error":{"code":400,"message":"M"}} gives "M", because
            // a numeric code is not a text, and {"error":null} gives "unhandled-exception".
            var code = obj["error"] switch
            {
                JsonValue v when v.TryGetValue<string>(out var t) => t,
                JsonObject e when Str(e, "code") is { } c => c,
                JsonObject e when Str(e, "message") is { } m => m,
                _ => "unhandled-exception",
            };
            callback(null, new ErrorInfo(code, "UnhandledException"), persistence);
            yield break;
        }
        callback(new DataInfo(string.Empty, string.Empty) { data = text }, null, persistence);
    }

    private static string ErrorText(ErrorInfo error)
    {
        try { return ErrorInfo.ToJson(error); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { return FALLBACK_ERROR_JSON; }
    }

    /// <summary>
    /// Gives null for empty text, malformed JSON and JSON that is not an object, so callers need
    /// only one check.
    /// </summary>
    private static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Gives null for a missing object, a missing key or a value that is not a text; numbers are
    /// not converted.
    /// </summary>
    private static string? Str(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Stops the renewal and destroys the helper only while an engine host exists. Clearing the
    /// references lets a repeated call find nothing left to stop or destroy.
    /// </summary>
    public void Dispose()
    {
        _refreshRoutine?.Stop();
        _refreshRoutine = null;
        if (KitHost.IsAlive(driverHelper) && EngineHost.HasCurrent) EngineObject.Destroy(driverHelperGO);
        driverHelper = null;
        driverHelperGO = null;
    }
}
