/*
 * Runs the sign-in scene as a chain of callbacks that meet in a per-frame poll. Start, or Update
 * once StartWhen holds, sets up the screen and requests the configuration; its arrival subscribes
 * to the backend driver and starts the content download, whose replies loadingCounter counts down.
 * Signing in or resuming a session then loads the cloud preferences, and their arrival sets
 * shouldLoadMainMenu, which Update consumes to store the remembered session and start
 * MoveToMainMenu. A preference failure takes the route without an account, which ends in the same
 * routine. The error-text classes turn a driver failure into a message under a field.
 */
using System.Collections;
using System.Globalization;
using System.Net.Mail;
using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.UI;

namespace MathRace.BrevantaSDK;

/// <summary>The kinds of sign-in error a field can show.</summary>
public enum LoginErrorType
{
    USER_NOT_FOUND = 0,
    INVALID_EMAIL = 1,
    INVALID_PASSWORD = 2,
    NO_PASSWORD = 3,
    SPAM = 4,
    OTHER = 5,
}

/// <summary>The error text under one sign-in field: the localised message of each error kind, by its content slug.</summary>
public sealed class LoginErrorText : Behaviour
{
    /// <summary>
    /// Fixed text for the unconnected case, where FillErrorText does not look up localised content.
    /// </summary>
    public const string DEFAULT_ERROR = "LOGIN ERROR";
    public const string NO_TEXT = "NO TEXT FOR LOGIN ERROR";

    /// <summary>
    /// These six values are compared with the "Slug" field of the content entries, so each must
    /// match a slug there; an unmatched one ends in NO_TEXT.
    /// </summary>
    public string _userNotFoundUniqueID = "login-error-user-not-found";
    public string _invalidEmailUniqueID = "login-error-invalid-email";
    public string _invalidPasswordUniqueID = "login-error-invalid-password";
    public string _noPasswordUniqueID = "login-error-no-password";
    public string _spamPasswordUniqueID = "login-error-spam";
    public string _otherErrorUniqueID = "login-error-other";
    public Text? _errorTMPText;

    /// <summary>The text shown now ("" when none).</summary>
    public string Shown => _errorTMPText?.Value ?? string.Empty;

    protected override void Awake() => ResetErrorText();

    public void ResetErrorText()
    {
        if (_errorTMPText is not null) _errorTMPText.Value = string.Empty;
    }

    /// <summary>
    /// The message is written from the lookup's callback, so the label need not have changed yet
    /// when this method returns.
    /// </summary>
    public void FillErrorText(LoginErrorType type)
    {
        if (Global.connectionStatus == Utils.ConnectionStatus.NotConnected)
        {
            Show(DEFAULT_ERROR);
            return;
        }
        var slug = type switch
        {
            LoginErrorType.USER_NOT_FOUND => _userNotFoundUniqueID,
            LoginErrorType.INVALID_EMAIL => _invalidEmailUniqueID,
            LoginErrorType.INVALID_PASSWORD => _invalidPasswordUniqueID,
            LoginErrorType.NO_PASSWORD => _noPasswordUniqueID,
            LoginErrorType.SPAM => _spamPasswordUniqueID,
            _ => _otherErrorUniqueID,
        };
        LocalizedTextDataManager.Instance.GetDataFromField(slug, "Slug", entries =>
        {
            // The lookup can answer after the scene has gone; the label of a component that is no
            // longer alive must not be written.
            if (!Alive.Is(this)) return;
            // The first entry is the one used. A null or empty list becomes empty text, which
            // takes the same NO_TEXT path as an entry without a translation.
            var text = entries is { Count: > 0 } ? SignInText.Pick(entries[0]) : string.Empty;
            if (string.IsNullOrEmpty(text))
            {
                Logger.Error(LoggerChannels.RESSOURCES, "Did not recieve any text for login error.");
                text = NO_TEXT;
            }
            Show(text);
        });
    }

    private void Show(string text)
    {
        if (_errorTMPText is not null) _errorTMPText.Value = text;
    }
}

/// <summary>Picks the application language's text of a sign-in content entry.</summary>
public static class SignInText
{
    /// <summary>
    /// Without a configuration the language counts as French. A language other than French or
    /// English logs a warning and also gives the French text.
    /// </summary>
    public static string Pick(LocalizedTextData entry)
    {
        switch (Global.config?.appLanguage ?? SystemLanguage.French)
        {
            case SystemLanguage.French: return entry.FrenchText.FormatedString;
            case SystemLanguage.English: return entry.EnglishText.FormatedString;
            default:
                Logger.Warning(LoggerChannels.RESSOURCES, string.Format(CultureInfo.InvariantCulture, "App language not supported: {0}. Defaulting to french", Global.config?.appLanguage));
                return entry.FrenchText.FormatedString;
        }
    }
}

/// <summary>
/// Drives the sign-in scene: fetches the remote configuration, starts the backend driver (which may restore the
/// previous session), registers the content credentials and downloads the start-up content, then lets the player
/// sign in, resume the restored session or play without an account; loads the player's cloud preferences and moves
/// to the main menu. What is typed in the password field is never logged, the e-mail only on the private level.
/// </summary>
public sealed class BrevantaLogin : Behaviour
{
    public const string RECOVER_NAME_KEY = "recover_session_name";
    public const string RECOVER_TOKEN_KEY = "recover_session_token";

    /// <summary>
    /// A request from the preference callbacks to Update, so that storing the credentials and
    /// starting the move happen in the frame loop.
    /// </summary>
    public bool shouldLoadMainMenu;
    /// <summary>
    /// Set by Initialize, as isIntialized is by PostInitialize; until both are true Update does
    /// nothing beyond polling StartWhen.
    /// </summary>
    public bool isAwaken;
    public bool isIntialized;
    public bool loadingStarted;
    /// <summary>
    /// Start-up schemas requested and not yet answered.
    /// </summary>
    public int loadingCounter;
    private string _token = string.Empty;
    public GameObject? sessionRecoverScreen;
    /// <summary>Builds the loading screen when none is registered.</summary>
    public Func<ILoadingScreen>? loadingScreen;
    public float delayBeforeLoadingMainMenu;
    public InputField? username;
    public InputField? password;
    public LoginErrorText? _userError;
    public LoginErrorText? _passwordError;
    public Toggle? rememberUser;
    public RecoverSessionPopup? recoverSessionPopup;
    /// <summary>When set, called with the loaded preferences and a continuation that schedules the move to the main menu.</summary>
    public Action<DataInfo?, Action>? OnPreferencesLoaded;
    /// <summary>When set, called with a continuation that starts the offline move to the main menu.</summary>
    public Action<Action>? OnPlayingOfflineListener;
    public float forceShowMenuAfter = 60f;
    public List<GameObject> objectsToHideInOffline = new();
    public List<GameObject> objectsToShowInOffline = new();
    /// <summary>
    /// When false, Start does nothing, so the caller must run Initialize and PostInitialize itself
    /// before Update does its work.
    /// </summary>
    public bool ShouldAutoInitialize = true;
    public event Action? onLoginSuccess;
    public event Action? onError;
    public event Action? onLoadStart;
    public event Action? onLoadFinished;
    /// <summary>
    /// Also set by SignIn, so the popup no longer appears once the player has chosen to sign in by
    /// hand.
    /// </summary>
    public bool hasShownUserRecover;
    /// <summary>
    /// The last reported user with a non-empty uid; null means there is no session to offer.
    /// </summary>
    public UserInfo? userInfo;

    /// <summary>
    /// Null until the configuration has arrived and Subscribe has run; SignIn returns without
    /// effect while it is null.
    /// </summary>
    private FirebaseDriver? _driver;
    /// <summary>
    /// Stopwatch ticks for the timing line in the log. A _configLoadedAt of 0 means that no
    /// configuration was fetched, and the line is left out.
    /// </summary>
    private long _initializedAt, _configLoadedAt;
    /// <summary>
    /// Keeps the performance boost's start and stop calls paired across repeated loads, the offline
    /// path and destruction.
    /// </summary>
    private bool _boosted;
    /// <summary>
    /// The preferences object whose events this screen is attached to, kept so that the same object
    /// can be detached later.
    /// </summary>
    private OnlinePlayerPrefs? _prefs;

    /// <summary>True once the move to the main menu started (tests and the screen read it).</summary>
    public bool MovingToMainMenu { get; private set; }

    /// <summary>
    /// What must hold before the screen starts its work (the configuration fetch): the executable waits here for
    /// the services it starts beside the first frames, so the screen is built meanwhile. Null: it starts at once.
    /// </summary>
    public static Func<bool>? StartWhen { get; set; }

    private bool _waitingToStart;

    protected override void Awake()
    {
        // Recorded for MoveToMainMenu, which applies it on leaving; this scene itself is shown in
        // portrait.
        Global.InitialScreenOrientation = KitScreenOrientation.LandscapeLeft;
        Screen.Orientation = ScreenOrientation.Portrait;
    }

    protected override void Start()
    {
        if (!ShouldAutoInitialize) return;
        // Tested once here; if it does not hold yet, Update tests it again each frame.
        if (StartWhen is { } ready && !ready())
        {
            _waitingToStart = true;
            return;
        }
        StartScreenWork();
    }

    private void StartScreenWork()
    {
        // Cleared first, so that Update does not start the same work a second time.
        _waitingToStart = false;
        InitializeLoadingScreen();
        Initialize();
        PostInitialize();
    }

    public void InitializeLoadingScreen()
    {
        var current = Global.UI.LoadingScreen;
        // A loading screen that is still alive is kept. This runs before Initialize because the
        // download and the offline path both toggle the loading screen.
        if ((current is null || !Alive.Is(current)) && loadingScreen is not null) Global.UI.LoadingScreen = loadingScreen();
    }

    public void Initialize()
    {
        _initializedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (BrevantaCoreWorker.Probe.InternetReachable)
        {
            ConfigFetcher.Fetch(OnConfigFetched);
        }
        else
        {
            Logger.Warning(LoggerChannels.NETWORK, "No internet");
            Global.SetupConfig();
            DisableOnlineMode();
        }
        // Set while the configuration may still be on its way, so Update can run before a driver
        // or any content exists.
        isAwaken = true;
    }

    private void OnConfigFetched(DataInfo? data, ErrorInfo? error)
    {
        // The fetch may answer after the player has left the scene.
        if (!Alive.Is(this)) return;
        if (error is not null)
        {
            DisableOnlineMode();
            return;
        }
        Logger.Info(LoggerChannels.BOOT, "Configuration loaded");
        _configLoadedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        // A driver from an earlier visit is flushed and reused; otherwise Subscribe is handed over
        // as the callback that receives the new one.
        if (Global.HasFirebaseDriverInstance())
        {
            Global.Flush();
            Subscribe(Global.FirebaseDriver);
        }
        else
        {
            Global.Initialize(Subscribe);
        }
        // LoadData works through Global.CDN, so the CDN is set up first.
        Global.InitCDN();
        LoadData();
    }

    private void Subscribe(FirebaseDriver driver)
    {
        // Detaching first keeps each handler attached once, even if Subscribe runs again; a
        // doubled handler would load the preferences twice per sign-in.
        Unsubscribe();
        _driver = driver;
        driver.OnSignInSuccess += OnSignInSuccess;
        driver.OnSignInFailure += OnSignInFailure;
        driver.OnUserInfo += OnUserUpdated;
    }

    private void Unsubscribe()
    {
        if (_driver is null) return;
        _driver.OnSignInSuccess -= OnSignInSuccess;
        _driver.OnSignInFailure -= OnSignInFailure;
        _driver.OnUserInfo -= OnUserUpdated;
        _driver = null;
    }

    public void PostInitialize()
    {
        Global.DATA_LOADED = false;
        isIntialized = true;
        var remembered = KitStorage.Prefs.GetString(RECOVER_NAME_KEY);
        if (!string.IsNullOrEmpty(remembered))
        {
            // Filled without a change notification, so restoring the address does not act as
            // typing by the player.
            username?.SetTextWithoutNotify(remembered);
            if (rememberUser is not null) rememberUser.IsOn = true;
        }
    }

    /// <summary>Downloads every schema marked for start-up; the loading screen shows until all answered.</summary>
    public void LoadData()
    {
        if (Global.connectionStatus == Utils.ConnectionStatus.NotConnected)
        {
            loadingCounter = 0;
            return;
        }
        var cdn = Global.CDN;
        cdn.timeout = 120;
        loadingStarted = true;
        // A second LoadData before the first has finished must not start the boost again, as
        // FinishLoading stops it once.
        if (!_boosted) { _boosted = true; QLFramework.PerformanceManager.StartLoadingPerformanceBoost(); }
        Global.UI.ToggleLoading(true);
        loadingCounter = 0;
        foreach (var schema in BrevantaDataLoader.Schemas.Values)
        {
            if (!schema.DownloadOnStartup) continue;
            // Counted before the request is sent, so its reply always finds itself in the count.
            // With three start-up schemas the counter reaches 3, and the replies take it to 2, 1
            // and 0, where DataLoaded finishes.
            loadingCounter++;
            cdn.LoadData(schema.TargetName, schema.Location, schema.IsExternal, DataLoaded, schema.ClientID, schema.AppName);
        }
        // With no start-up schema no reply will ever come, so loading is finished here instead of
        // in DataLoaded.
        if (loadingCounter == 0)
        {
            Global.CDN_INITIALIZED = true;
            FinishLoading();
        }
        onLoadStart?.Invoke();
    }

    /// <summary>
    /// The data argument is not examined: a null reply counts as an answer like any other, so one
    /// schema without data does not hold the loading screen up.
    /// </summary>
    private void DataLoaded(string key, Dictionary<string, object?>? data)
    {
        loadingCounter--;
        var offline = Global.connectionStatus == Utils.ConnectionStatus.NotConnected;
        // Once the connection is lost, the first reply ends the loading without waiting for the
        // rest. CDN_INITIALIZED is then not set, and PlayWithoutConnection depends on it.
        if ((loadingCounter <= 0 && loadingStarted) || offline)
        {
            if (!offline)
            {
                Global.CDN_INITIALIZED = true;
                var pages = Global.CDN.jsons.Values.Sum(p => p.Count);
                Logger.Info(LoggerChannels.BOOT, $"Start-up content downloaded: {BrevantaDataLoader.Schemas.Values.Count(x => x.DownloadOnStartup)} schemas, {pages} pages");
                if (_configLoadedAt != 0)
                    Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Sign-in screen: start-up content ready {System.Diagnostics.Stopwatch.GetElapsedTime(_configLoadedAt).TotalMilliseconds:F0} ms after the configuration loaded ({System.Diagnostics.Stopwatch.GetElapsedTime(_initializedAt).TotalMilliseconds:F0} ms after the screen started, {ProcessClock.SecondsSinceStart():F2} s after the process started)."));
            }
            FinishLoading();
        }
    }

    private void FinishLoading()
    {
        // DisableOnlineMode also comes through here without a download having started, hence the
        // test before stopping the boost.
        if (_boosted) { _boosted = false; QLFramework.PerformanceManager.StopLoadingPerformanceBoost(); }
        Global.UI.ToggleLoading(false);
        // While connected, a reply arriving after this no longer finishes the loading a second
        // time.
        loadingStarted = false;
        onLoadFinished?.Invoke();
    }

    protected override void Update()
    {
        // A StartWhen that has been reset to null in the meantime counts as ready.
        if (_waitingToStart && (StartWhen?.Invoke() ?? true)) StartScreenWork();
        if (!isAwaken || !isIntialized) return;
        Global.SendAppOpenedTelemetry();
        ShowSessionRecover();
        if (shouldLoadMainMenu)
        {
            // Cleared before the work, so one loaded set of preferences leads to one move.
            shouldLoadMainMenu = false;
            // Reached after the preferences have loaded, so a failed sign-in leaves the remembered
            // name as it was.
            RememberCredentials();
            // The value is discarded; the property is read for the effect of its getter, and only
            // while connected.
            if (Global.connectionStatus == Utils.ConnectionStatus.Connected) _ = Global.UniqueSignInChecker;
            StartRoutine(MoveToMainMenu(true));
        }
    }

    private void RememberCredentials()
    {
        var prefs = KitStorage.Prefs;
        // "Remember me" keeps the session itself too: the driver stores the refresh token only while it is on, so
        // the next start offers to continue the session; off, the stored token is forgotten.
        _driver?.RememberSession = rememberUser is { IsOn: true };
        if (rememberUser is { IsOn: true })
        {
            prefs.SetString(RECOVER_NAME_KEY, username?.Value ?? string.Empty);
            prefs.SetString(RECOVER_TOKEN_KEY, _token);
        }
        else
        {
            prefs.DeleteKey(RECOVER_NAME_KEY);
            prefs.DeleteKey(RECOVER_TOKEN_KEY);
        }
        prefs.Save();
    }

    /// <summary>
    /// Called every frame and waits for three things: no loading screen, a recover screen in the
    /// scene and a known user. Then it shows the popup once.
    /// </summary>
    public void ShowSessionRecover()
    {
        if (hasShownUserRecover || Global.UI.IsLoading()) return;
        if (sessionRecoverScreen is null)
        {
            Logger.Warning(LoggerChannels.NULLREF, "No sessionRecoverScreen in BrevantaLogin");
            return;
        }
        if (userInfo is null) return;
        hasShownUserRecover = true;
        recoverSessionPopup?.Show(this, userInfo);
    }

    public void OnUserUpdated(UserInfo? user)
    {
        if (user is null)
        {
            Logger.Warning(LoggerChannels.ACCOUNT, "User Info is NULL BrevantaLogin");
            return;
        }
        // A report with an empty uid does not overwrite a session found earlier.
        if (!string.IsNullOrEmpty(user.uid)) userInfo = user;
    }

    public void SignIn()
    {
        hasShownUserRecover = true;
        if (_driver is null) return;
        _userError?.ResetErrorText();
        _passwordError?.ResetErrorText();
        // The outcome arrives in OnSignInSuccess or OnSignInFailure. The loading screen raised
        // below comes down on failure; on success it covers the preference load.
        _driver.LogIn(username?.Value ?? string.Empty, password?.Value ?? string.Empty);
        Global.UI.ToggleLoading(true);
    }

    private void OnSignInSuccess(UserInfo? user)
    {
        _driver?.GetToken();
        // The second sign-in check builds its document location from this user's uid, so it must
        // be set before the preference load that leads Update to that check.
        Global.USER = user;
        Global.userStatus = Utils.UserStatus.LoggedIn;
        LoadPreferences();
        _prefs?.DeleteAll();
    }

    public void RecoverSession()
    {
        _driver?.GetToken();
        // The driver's own user is preferred; without a driver, or with an empty uid there, the
        // user reported earlier is taken.
        Global.USER = string.IsNullOrEmpty(_driver?.userInfo.uid) ? userInfo : _driver!.userInfo;
        Global.userStatus = Utils.UserStatus.LoggedIn;
        LoadPreferences();
        Global.UI.ToggleLoading(true);
    }

    private void LoadPreferences()
    {
        // A repeated attempt would otherwise leave the handlers attached twice or on an outdated
        // object.
        UnsubscribePreferences();
        _prefs = Global.OnlinePlayerPrefs;
        // Attached before LoadState, so that even an immediate answer is received.
        _prefs.OnLoaded += OnPreferencesLoadedHandler;
        _prefs.OnLoadFailed += OnPreferencesFailedHandler;
        _prefs.LoadState();
    }

    private void UnsubscribePreferences()
    {
        if (_prefs is null) return;
        _prefs.OnLoaded -= OnPreferencesLoadedHandler;
        _prefs.OnLoadFailed -= OnPreferencesFailedHandler;
        _prefs = null;
    }

    private void OnPreferencesLoadedHandler(DataInfo? data)
    {
        // With a listener set, the move waits until the listener calls the continuation it is
        // given.
        if (OnPreferencesLoaded is not null) OnPreferencesLoaded(data, () => shouldLoadMainMenu = true);
        else shouldLoadMainMenu = true;
    }

    private void OnPreferencesFailedHandler(ErrorInfo? error)
    {
        if (error is not null) Logger.Error(LoggerChannels.PREFS, "The player's preferences failed to load: " + error.Concatenated());
        // The player goes on without an account: the status becomes LoggedOut and the stored
        // session token is deleted.
        PlayWithoutConnection();
    }

    private void OnSignInFailure(ErrorInfo? error)
    {
        var text = error?.Concatenated() ?? string.Empty;
        _userError?.ResetErrorText();
        _passwordError?.ResetErrorText();
        // The kind is found by searching the error text, and the first match wins. The driver's
        // INVALID_EMAIL shows the user-not-found message; the invalid-address message belongs to
        // the check made while typing.
        if (text.Contains("INVALID_EMAIL", StringComparison.Ordinal)) _userError?.FillErrorText(LoginErrorType.USER_NOT_FOUND);
        else if (text.Contains("INVALID_PASSWORD", StringComparison.Ordinal)) _passwordError?.FillErrorText(LoginErrorType.INVALID_PASSWORD);
        else if (text.Contains("MISSING_PASSWORD", StringComparison.Ordinal)) _passwordError?.FillErrorText(LoginErrorType.NO_PASSWORD);
        else if (text.Contains("TOO_MANY_REQUESTS", StringComparison.Ordinal)) _passwordError?.FillErrorText(LoginErrorType.SPAM);
        else _userError?.FillErrorText(LoginErrorType.OTHER);
        Global.UI.ToggleLoading(false);
        loadingStarted = false;
        onError?.Invoke();
    }

    /// <summary>
    /// Shows the invalid-address text under the e-mail field, and clears it once the address is valid; it changes
    /// nothing else (the start-up download goes on, the loading screen stays as it is).
    /// </summary>
    public void OnEmailValueChanged(string text)
    {
        if (IsValidEmail(text)) _userError?.ResetErrorText();
        else _userError?.FillErrorText(LoginErrorType.INVALID_EMAIL);
    }

    public static bool IsValidEmail(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Trim() != text) return false;
        try { return new MailAddress(text).Address == text && text.Contains('.', StringComparison.Ordinal); }
        catch (FormatException) { return false; }
    }

    public void TogglePasswordViewMode()
    {
        if (password is null) return;
        password.ContentType = password.ContentType == InputContentType.Password ? InputContentType.Standard : InputContentType.Password;
    }

    public void PlayWithoutConnection()
    {
        // Without the start-up content there is nothing to play with, so this quits the game
        // instead.
        if (!Global.CDN_INITIALIZED)
        {
            Exit();
            return;
        }
        Global.userStatus = Utils.UserStatus.LoggedOut;
        Global.UI.ToggleLoading(true);
        var prefs = KitStorage.Prefs;
        // The name survives if the player asked to be remembered; the token is deleted in either
        // case.
        if (rememberUser is not { IsOn: true }) prefs.DeleteKey(RECOVER_NAME_KEY);
        prefs.DeleteKey(RECOVER_TOKEN_KEY);
        prefs.Save();
        if (OnPlayingOfflineListener is not null) OnPlayingOfflineListener(() => StartRoutine(MoveToMainMenu(false)));
        else StartRoutine(MoveToMainMenu(false));
    }

    public void PlayOffline() => PlayWithoutConnection();

    public void SignUp() => Utils.OpenUrl(Global.config?.signupLocation);

    public void ForgotPassword() => Utils.OpenUrl(Global.config?.forgotPasswordLocation);

    /// <summary>Quits the game (the quit path reports the end of the session once).</summary>
    public void Exit() => MathRace.Engine.Application.Quit();

    public void DisableOnlineMode()
    {
        // Lowers the loading screen and raises onLoadFinished, even if no download was under way.
        FinishLoading();
        foreach (var o in objectsToHideInOffline) o.SetActive(false);
        foreach (var o in objectsToShowInOffline) o.SetActive(true);
    }

    private IEnumerator MoveToMainMenu(bool withSuccessEvent)
    {
        // Both routes to the menu end here. The flag is not reset, so a second start of the
        // routine ends at once and the scene is loaded once.
        if (MovingToMainMenu) yield break;
        MovingToMainMenu = true;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sign-in screen: on to the main menu {ProcessClock.SecondsSinceStart():F2} s after the process started."));
        if (withSuccessEvent) onLoginSuccess?.Invoke();
        yield return new WaitForSeconds(delayBeforeLoadingMainMenu);
        var scene = Global.config?.mainMenuScene;
        if (string.IsNullOrEmpty(scene)) yield break;
        Screen.AutoRotateToPortrait = false;
        // Any recorded orientation other than portrait becomes landscape left; with the value set
        // in Awake the menu opens in landscape.
        Screen.Orientation = Global.InitialScreenOrientation == KitScreenOrientation.Portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        EngineHost.Current.Scenes.LoadSceneAsync(scene);
    }

    protected override void OnDestroy()
    {
        // Leaving during a download skips FinishLoading, so the boost is stopped here.
        if (_boosted) { _boosted = false; QLFramework.PerformanceManager.StopLoadingPerformanceBoost(); }
        // The driver and preferences are reached through Global and can outlive this screen;
        // attached handlers would keep calling into a destroyed component.
        Unsubscribe();
        UnsubscribePreferences();
    }
}

/// <summary>Seconds since the process started (for the start-up timing lines of the log).</summary>
public static class ProcessClock
{
    public static double SecondsSinceStart()
    {
        // Both times are local, so their difference is the process's age. If the start time cannot
        // be read the result is -1, which callers print as it is.
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return -1; }
    }
}
