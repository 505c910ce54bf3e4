/*
 * Keeps the signed-in user, the current token and the initialized flag, and defines the events
 * through which a driver reports results. A derived driver overrides the operations it supports
 * and, when a reply arrives, calls a route with JSON text; the route parses it, updates the shared
 * state where needed and raises the event. Operations that are not overridden log a message, and
 * those with a result return false. Parsed payloads can be null, so listeners must allow for that.
 */
namespace MathRace.BrevantaSDK;

/// <summary>Names a backend request in the log and routes document-read replies.</summary>
public enum FirebaseRequestType { GAME_DATA = 0, USER_DATA = 1, UNIQUE_SIGN_IN_CHECK = 2, OTHER = 3 }

/// <summary>
/// The backend driver's events and operations. The base operations only log "not implemented"; the route
/// operations take the JSON text of a kit record and raise the matching event.
/// </summary>
public abstract class FirebaseDriverBase
{
    /// <summary>
    /// Null means nobody is signed in; IsLoggedIn tests just this, not whether a token exists.
    /// </summary>
    protected UserInfo? _user;
    protected TokenInfo? _token;
    /// <summary>
    /// Set by Initialized or by the base Initialize, and not reset by signing out.
    /// </summary>
    protected bool _isInitialized;

    public event Action? OnDriverInitialized;
    public event Action<UserInfo?>? OnUserInfo;
    public event Action<UserInfo?>? OnSignInSuccess;
    public event Action<ErrorInfo?>? OnSignInFailure;
    public event Action? OnSignOutSuccess;
    public event Action<ErrorInfo?>? OnSignOutFailure;
    public event Action<TokenInfo?>? OnTokenSuccess;
    public event Action<ErrorInfo?>? OnTokenFailure;
    public event Action<DataInfo?>? OnRealtimeGameDataLoadSuccess;
    public event Action<DataInfo?>? OnRealtimeUserDataLoadSuccess;
    public event Action<DataInfo?>? OnRealtimeSignInDataLoadSuccess;
    public event Action<ErrorInfo?>? OnRealtimeDataLoadFailure;
    public event Action<DataInfo?>? OnRealtimeDataSaveSuccess;
    public event Action<ErrorInfo?>? OnRealtimeDataSaveFailure;
    public event Action<DataInfo?>? OnFirestoreGameDataLoadSuccess;
    public event Action<DataInfo?>? OnFirestoreUserDataLoadSuccess;
    public event Action<DataInfo?>? OnFirestoreSignInDataLoadSuccess;
    public event Action<ErrorInfo?>? OnFirestoreDataLoadFailure;
    public event Action<DataInfo?>? OnFirestoreDataSaveSuccess;
    public event Action<ErrorInfo?>? OnFirestoreDataSaveFailure;
    public event Action<string>? OnWebsiteLanguageGetSuccess;
    public event Action<ErrorInfo?>? OnWebsiteLanguageGetFailure;
    public event Action? OnAuthStateChanged;

    protected FirebaseDriverBase(bool autoInitialize = false)
    {
        // A virtual call: the derived override would run before the derived constructor's body, so
        // a driver that needs its own set-up first passes false and calls Initialize itself.
        if (autoInitialize) Initialize();
    }

    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// Drivers call this when their start-up ends, which may be well after Initialize returned. The
    /// flag is set first, so listeners already see IsInitialized as true. Each call raises the
    /// event again.
    /// </summary>
    protected void Initialized()
    {
        _isInitialized = true;
        OnDriverInitialized?.Invoke();
    }

    /// <summary>
    /// Only sets the flag; OnDriverInitialized is not raised here, so an override that wants the
    /// event must call Initialized.
    /// </summary>
    public virtual void Initialize() => _isInitialized = true;
    /// <summary>
    /// Reports that start-up has finished, not that the network is reachable.
    /// </summary>
    public virtual bool IsConnected() => _isInitialized;
    public virtual bool IsLoggedIn() => _user is not null;
    public virtual UserInfo? GetUserInfo() => _user;
    public virtual void FlushUserInfo() => _user = null;
    public virtual TokenInfo? GetTokenInfo() => _token;
    public virtual void FlushTokenInfo() => _token = null;

    /// <summary>
    /// Replaces the user only when the parsed record has a uid. Unparsed or uid-less data keeps the
    /// earlier user, yet OnUserInfo is raised in each case with whatever user is current, possibly
    /// null.
    /// </summary>
    public virtual void SetUserInfoRoute(string text)
    {
        var user = UserInfo.FromJson(text);
        if (user is null) Logger.Warning(LoggerChannels.ACCOUNT, "New Userinfo is null!");
        else if (!string.IsNullOrEmpty(user.uid)) _user = user;
        OnUserInfo?.Invoke(_user);
    }

    /// <summary>
    /// Stores the user before raising OnSignInSuccess, so its listeners can already use
    /// GetUserInfo. OnUserInfo follows through SetUserInfoRoute, which parses the text again and,
    /// when there is a uid, replaces _user with a second, equal record.
    /// </summary>
    public virtual void OnSignInSuccessRoute(string text)
    {
        _user = UserInfo.FromJson(text);
        OnSignInSuccess?.Invoke(_user);
        SetUserInfoRoute(text);
    }

    /// <summary>
    /// Leaves _user and _token as they are; listeners are told before the error is logged.
    /// </summary>
    public virtual void OnSignInFailureRoute(string text)
    {
        OnSignInFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.ACCOUNT, "Sign in failure with error: " + text);
    }

    public virtual void OnTokenInfoRoute(string text)
    {
        // Stored before the event, so a listener that starts a request already works with the new
        // token.
        _token = TokenInfo.FromJson(text);
        OnTokenSuccess?.Invoke(_token);
    }

    /// <summary>
    /// Keeps the previous token, which stays readable through GetTokenInfo.
    /// </summary>
    public virtual void OnTokenErrorRoute(string text)
    {
        OnTokenFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.ACCOUNT, "Token failure with error: " + text);
    }

    /// <summary>
    /// Entry point for a driver with a realtime store; in this class nothing calls the realtime
    /// routes, and the realtime operations below only log.
    /// </summary>
    public virtual void OnRealtimeDataLoadErrorRoute(string text)
    {
        OnRealtimeDataLoadFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.PREFS, "Realtime Data Load error: " + text);
    }

    public virtual void OnRealtimeGameDataLoadRoute(string text) => OnRealtimeGameDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    public virtual void OnRealtimeUserDataLoadRoute(string text) => OnRealtimeUserDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    public virtual void OnRealtimeSignInDataLoadRoute(string text) => OnRealtimeSignInDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    public virtual void OnRealtimeDataSaveRoute(string text) => OnRealtimeDataSaveSuccess?.Invoke(DataInfo.FromJson(text));

    public virtual void OnRealtimeDataSaveErrorRoute(string text)
    {
        OnRealtimeDataSaveFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.PREFS, "Realtime Data Save error: " + text);
    }

    public virtual void OnFirestoreDataSaveRoute(string text) => OnFirestoreDataSaveSuccess?.Invoke(DataInfo.FromJson(text));

    public virtual void OnFirestoreDataSaveErrorRoute(string text)
    {
        OnFirestoreDataSaveFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.PREFS, "Firestore Data Save error: " + text);
    }

    /// <summary>
    /// Game, user and sign-in data have separate events, so the route a driver picks decides which
    /// listeners receive the document.
    /// </summary>
    public virtual void OnFirestoreGameDataLoadRoute(string text) => OnFirestoreGameDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    public virtual void OnFirestoreUserDataLoadRoute(string text) => OnFirestoreUserDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    public void OnFirestoreSignInDataLoadRoute(string text) => OnFirestoreSignInDataLoadSuccess?.Invoke(DataInfo.FromJson(text));
    /// <summary>
    /// Takes a finished record and so skips the JSON round trip of the route above; FirebaseDriver
    /// reports its unique sign-in check this way.
    /// </summary>
    protected void RaiseFirestoreSignInDataLoadSuccess(DataInfo data) => OnFirestoreSignInDataLoadSuccess?.Invoke(data);

    /// <summary>
    /// FirebaseDriver calls this inside WithFailureLocation, so listeners can read FailureLocation
    /// while the event runs, but not afterwards.
    /// </summary>
    public virtual void OnFirestoreDataLoadErrorRoute(string text)
    {
        OnFirestoreDataLoadFailure?.Invoke(ErrorInfo.FromJson(text));
        Logger.Error(LoggerChannels.PREFS, "Firestore Data Load error: " + text);
    }

    /// <summary>
    /// The user stays set, since the sign-out did not happen.
    /// </summary>
    public virtual void OnSignOutFailureRoute(string text) => OnSignOutFailure?.Invoke(ErrorInfo.FromJson(text));

    /// <summary>
    /// Clears the user before the event, so listeners see IsLoggedIn as false. The token is not
    /// cleared here; FirebaseDriver does that in LogOut. The text is ignored.
    /// </summary>
    public virtual void OnSignOutSuccessRoute(string text)
    {
        FlushUserInfo();
        OnSignOutSuccess?.Invoke();
    }

    /// <summary>
    /// Logs an error and raises neither language event; an override reports its result through the
    /// two raise methods below.
    /// </summary>
    public virtual void GetLanguageFromPage() => Logger.Error(LoggerChannels.RESSOURCES, "GetURL should only be called on WebGL!");
    public virtual void AuthStateChangedRoute(string text) => OnAuthStateChanged?.Invoke();

    /// <summary>
    /// C# lets only the declaring class raise an event, so derived drivers need this method and the
    /// next one to report a language result.
    /// </summary>
    protected void RaiseWebsiteLanguage(string language) => OnWebsiteLanguageGetSuccess?.Invoke(language);
    protected void RaiseWebsiteLanguageFailure(ErrorInfo error) => OnWebsiteLanguageGetFailure?.Invoke(error);

    /// <summary>
    /// The defaults log instead of throwing, so calling an operation that a driver lacks does no
    /// harm to the caller's flow. For the void operations the returned false is simply dropped.
    /// </summary>
    public virtual void LogIn(string email, string password) => NotImplemented("LogIn not implemented");
    public virtual void Recover(string token) => NotImplemented("Recover not implemented");
    public virtual void LogOut() => NotImplemented("LogOut not implemented");
    public virtual bool GetToken() => NotImplemented("GetToken not implemented");
    public virtual void GetUser() => NotImplemented("GetUser not implemented");
    /// <summary>
    /// The three realtime loads below share one message, so the log does not tell which of them was
    /// called.
    /// </summary>
    public virtual bool RealtimeSaveData(string location, string key, string dataString) => NotImplemented("RealtimeSaveData not implemented");
    public virtual bool RealtimeLoadGameData(string location, string key) => NotImplemented("RealtimeLoadData not implemented");
    public virtual bool RealtimeLoadUserData(string location, string key) => NotImplemented("RealtimeLoadData not implemented");
    public virtual bool RealtimeLoadUniqueSignInData(string location, string key) => NotImplemented("RealtimeLoadData not implemented");
    public virtual bool FirestoreSaveData(string locationJson, string dataString) => NotImplemented("FirestoreSaveData not implemented");
    public virtual bool FirestoreLoadGameData(string locationJson) => NotImplemented("FirestoreLoadGameData not implemented");
    public virtual bool FirestoreLoadUserData(string locationJson) => NotImplemented("FirestoreLoadUserData not implemented");
    public virtual bool FirestoreLoadUniqueSignInData(string locationJson) => NotImplemented("FirestoreLoadUniqueSignInData not implemented");
    public virtual void AnalyticsLog(string name, AnalyticsParameter[] parameters) => NotImplemented("AnalyticsLog not implemented");

    /// <summary>
    /// The false lets operations with a result tell their caller, in the same expression, that no
    /// request was started and no event will follow.
    /// </summary>
    private static bool NotImplemented(string message)
    {
        Logger.Info(LoggerChannels.NOT_IMPLEMENTED, message);
        return false;
    }
}
