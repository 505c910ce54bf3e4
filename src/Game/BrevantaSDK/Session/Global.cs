using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>Which remote configuration and content apps are used.</summary>
public enum BVNetworkEnvironment { prod = 0, stg = 1, dev = 2 }

public static partial class Utils
{
    public enum ConnectionStatus { Connected = 0, NotConnected = 1 }
    public enum UserStatus { LoggedIn = 0, LoggedOut = 1 }
}

/// <summary>Screen orientations the kit asks for.</summary>
public enum KitScreenOrientation { Unset = 0, Portrait = 1, LandscapeLeft = 2 }

/// <summary>The kit's loading overlay, as the sign-in screen provides it.</summary>
public interface ILoadingScreen
{
    void Show();
    void Hide();
    bool GetState();
}

/// <summary>Holds the kit's loading screen.</summary>
public sealed class UI
{
    public ILoadingScreen? LoadingScreen;

    public bool IsLoading() => LoadingScreen is not null && Alive.Is(LoadingScreen) && LoadingScreen.GetState();

    public void ToggleLoading(bool show)
    {
        if (LoadingScreen is null || !Alive.Is(LoadingScreen))
        {
            Logger.Info(LoggerChannels.NULLREF, "Loading screen is null.");
            return;
        }
        if (show) LoadingScreen.Show();
        else LoadingScreen.Hide();
    }
}

/// <summary>
/// The service kit's session hub: connection and sign-in status, the signed-in player, the network environment,
/// and the kit's services, each created on first use. Main thread only.
/// </summary>
public static partial class Global
{
    private static FirebaseDriver? firebaseDriver;
    private static Analytics? analytics;
    private static CDN? cdn;
    private static OnlinePlayerPrefs? oPP;
    private static BrevantaCoreWorker? coreWorker;
    private static UniqueSignInChecker? uniqueSignInChecker;
    private static GameStopListener? gameStopListener;
    private static UI? ui;
    private static bool orientationSet;
    private static KitScreenOrientation initialOrientation;
    private static GlobalConfig? _config;

    static Global() => ConnectRecordHooks();

    /// <summary>Lets the kit's records reach the application language and the signed-in player.</summary>
    internal static void ConnectRecordHooks()
    {
        KitSession.GetAppLanguage = () => config?.appLanguage ?? SystemLanguage.French;
        KitSession.SetAppLanguage = language =>
        {
            if (config is { } cfg) cfg.appLanguage = language;
        };
        KitSession.GetCurrentUser = () => USER;
    }

    /// <summary>Raised by <see cref="Disconnect"/> before the sign-in scene is loaded: holders of the player's cached records forget them.</summary>
    public static event Action? OnLogOut;

    public static bool FIREBASE_INITIALIZED;
    public static bool OPENED_APP;
    public static bool DATA_LOADED;
    public static bool CDN_INITIALIZED;
    public static string UNIQUE_INSTANCE_ID = string.Empty;
    public static Utils.ConnectionStatus connectionStatus = Utils.ConnectionStatus.Connected;
    public static Utils.UserStatus userStatus = Utils.UserStatus.LoggedOut;
    public static UserInfo? USER;
    public static BVNetworkEnvironment NetworkEnvironment = BVNetworkEnvironment.prod;

    public static readonly WebRequestResult[] WebRequestErrors =
        { WebRequestResult.ConnectionError, WebRequestResult.DataProcessingError, WebRequestResult.ProtocolError };

    /// <summary>The configuration copy, loaded on first read; none (after an error line) while the asset is missing.</summary>
    public static GlobalConfig? config
    {
        get
        {
            SetupConfig();
            return _config;
        }
    }

    /// <summary>Loads the configuration asset "BrevantaGlobalConfig" and keeps a copy, once.</summary>
    public static void SetupConfig()
    {
        if (_config is not null) return;
        var text = KitResources.Load(GlobalConfig.RESOURCE_NAME);
        var asset = text is null ? null : GlobalConfig.Parse(text);
        if (asset is null)
        {
            Logger.Error(LoggerChannels.RESSOURCES, "[Assets]/Resources/BrevantaGlobalConfig please create it, found at: 'Assets>Create>Brevanta>BrevantaGlobalConfig'");
            return;
        }
        if (s_configUrlBaseOverride is { } over) asset.ConfigUrlBase = over;
        if (ServicesBase is { } services) RebaseRoomAddresses(asset, services);
        _config = asset;
    }

    /// <summary>
    /// The one address the online services are reached at (the desktop's embedded services, or --services), once
    /// set with <see cref="UseServicesBase"/>: the remote configuration is fetched below it, and the built-in
    /// addresses (the local configuration's content server and backend, the room service's) are moved below it,
    /// so no fallback points anywhere else.
    /// </summary>
    public static Uri? ServicesBase { get; private set; }

    /// <summary>Makes every service address derive from <paramref name="servicesBase"/> (see <see cref="ServicesBase"/>).</summary>
    public static void UseServicesBase(Uri servicesBase)
    {
        ServicesBase = servicesBase;
        OverrideConfigUrlBase(ServiceAddress.Below(servicesBase, "/config/"));
        if (_config is not null) RebaseRoomAddresses(_config, servicesBase);
    }

    private static void RebaseRoomAddresses(GlobalConfig config, Uri servicesBase)
    {
        config.MultiplayerApiBaseUrlDev = ServiceAddress.Rebase(config.MultiplayerApiBaseUrlDev, servicesBase);
        config.MultiplayerApiBaseUrlStaging = ServiceAddress.Rebase(config.MultiplayerApiBaseUrlStaging, servicesBase);
        config.MultiplayerApiBaseUrlProd = ServiceAddress.Rebase(config.MultiplayerApiBaseUrlProd, servicesBase);
    }

    private static string? s_configUrlBaseOverride;

    /// <summary>
    /// Points the remote configuration at another host (the desktop program's embedded services): the base address,
    /// scheme and trailing "/" included. Applies to the configuration copy now and when it is loaded.
    /// </summary>
    public static void OverrideConfigUrlBase(string? configUrlBase)
    {
        s_configUrlBaseOverride = configUrlBase;
        if (_config is not null && configUrlBase is not null) _config.ConfigUrlBase = configUrlBase;
    }

    public static BrevantaCoreWorker CoreWorker
    {
        get
        {
            if (!KitHost.IsAlive(coreWorker)) coreWorker = KitHost.CreatePersistent<BrevantaCoreWorker>("BrevantaCoreWorker");
            return coreWorker!;
        }
    }

    public static GameStopListener GameStopListener
    {
        get
        {
            if (!KitHost.IsAlive(gameStopListener)) gameStopListener = KitHost.CreatePersistent<GameStopListener>("GameStopListener");
            return gameStopListener!;
        }
    }

    public static Analytics Analytics
    {
        get
        {
            EnsureWorkers();
            return analytics ??= new Analytics();
        }
    }

    public static CDN CDN
    {
        get
        {
            EnsureWorkers();
            if (cdn is null)
            {
                SetupConfig();
                cdn = new CDN();
            }
            return cdn;
        }
    }

    public static FirebaseDriver FirebaseDriver
    {
        get
        {
            EnsureWorkers();
            return firebaseDriver ??= new FirebaseDriver(autoInitialize: false);
        }
    }

    public static OnlinePlayerPrefs OnlinePlayerPrefs
    {
        get
        {
            EnsureWorkers();
            if (oPP is null)
            {
                oPP = new OnlinePlayerPrefs();
                oPP.OnPlayerDisconnected += Disconnect;
                HoldQuitWhileSaving();
            }
            return oPP;
        }
    }

    /// <summary>Marks a host whose quit already waits for the player's cloud saves.</summary>
    private sealed class QuitWaitsForSaves;

    /// <summary>A player who quits right after earning something keeps it: the quit waits (a little) for the cloud
    /// preferences' writes on their way, and for the follow-up writes queued behind them.</summary>
    private static void HoldQuitWhileSaving()
    {
        if (EngineHost.CurrentOrNull is not { } host || host.GetService<QuitWaitsForSaves>() is not null) return;
        host.SetService(new QuitWaitsForSaves());
        host.HoldQuitWhile(static () => oPP is { IsSaving: true });
    }

    /// <summary>The session's cloud preferences when they exist, without creating them.</summary>
    public static OnlinePlayerPrefs? ExistingOnlinePlayerPrefs => oPP;

    public static UI UI => ui ??= new UI();

    /// <summary>The second-sign-in detector: created while a player is signed in; none (and nothing created) otherwise.</summary>
    public static UniqueSignInChecker? UniqueSignInChecker
    {
        get
        {
            if (KitHost.IsAlive(uniqueSignInChecker)) return uniqueSignInChecker;
            uniqueSignInChecker = null;
            if (userStatus != Utils.UserStatus.LoggedIn) return null;
            uniqueSignInChecker = KitHost.CreatePersistent<UniqueSignInChecker>("UniqueSignInChecker");
            return uniqueSignInChecker;
        }
    }

    private static void EnsureWorkers()
    {
        _ = CoreWorker;
        _ = GameStopListener;
    }

    public static bool HasFirebaseDriverInstance() => firebaseDriver is not null;

    /// <summary>Gets the driver, lets the caller subscribe to it, then starts it.</summary>
    public static FirebaseDriver Initialize(Action<FirebaseDriver>? beforeInitialization = null)
    {
        var driver = FirebaseDriver;
        driver.OnDriverInitialized -= OnDriverInitializedHandler;
        driver.OnDriverInitialized += OnDriverInitializedHandler;
        beforeInitialization?.Invoke(driver);
        driver.Initialize();
        return driver;
    }

    private static void OnDriverInitializedHandler() => FIREBASE_INITIALIZED = true;

    /// <summary>Registers the content server's credentials of the configuration with the content client.</summary>
    public static void InitCDN()
    {
        var cfg = config;
        if (cfg is null) return;
        var client = CDN;
        CDN.baseURL = cfg.CMSBase;
        if (cfg.CmsApps is not { Length: > 0 } apps)
        {
            var auth = new CDNAuthentication(cfg.ClientID, cfg.ClientSecret, cfg.AppName, cfg.CMSIdentLocation);
            client.AddAuth(auth);
            client.SetDefaultAuth(cfg.CMSBase, auth);
            return;
        }
        foreach (var app in apps)
            client.AddAuth(new CDNAuthentication(app.client_id, app.client_secret, app.app_name, cfg.CMSIdentLocation));
    }

    /// <summary>Logs the player out and goes back to the sign-in scene.</summary>
    public static void Disconnect()
    {
        if (USER is { } user && !string.IsNullOrEmpty(user.email))
            AnalyticsSendEvent(new AnalyticsData("deconnexion"));
        firebaseDriver?.LogOut();
        oPP?.UnlinkToFirebase();
        FlushWithoutCDN();
        USER = null;
        userStatus = Utils.UserStatus.LoggedOut;
        try { OnLogOut?.Invoke(); }
        catch (Exception e) { Logger.Error(LoggerChannels.ACCOUNT, "A log-out handler failed: " + e.Message); }
        LoadConnectionScene();
    }

    /// <summary>Drops the second-sign-in detector, the usage-event sender and the cloud preferences (unlinked from the driver).</summary>
    public static void FlushWithoutCDN()
    {
        if (KitHost.IsAlive(uniqueSignInChecker)) uniqueSignInChecker!.PrepareForDestroy();
        uniqueSignInChecker = null;
        analytics?.PrepareForDestroy();
        analytics = null;
        if (oPP is not null)
        {
            oPP.OnPlayerDisconnected -= Disconnect;
            oPP.UnlinkToFirebase();
        }
        oPP = null;
    }

    /// <summary><see cref="FlushWithoutCDN"/>, then drops the content client.</summary>
    public static void Flush()
    {
        FlushWithoutCDN();
        cdn?.PrepareForDestroy();
        cdn = null;
    }

    public static void LanguageChange(SystemLanguage language)
    {
        var cfg = config;
        if (cfg is not null) cfg.appLanguage = language;
        AnalyticsSendEvent(new AnalyticsData("changement_langue", new AnalyticsParameter("new_language", LocaleKey.LanguageToString(language))));
        LoadConnectionScene();
    }

    public static void SendAppOpenedTelemetry()
    {
        if (OPENED_APP || IsOffline() || !FIREBASE_INITIALIZED) return;
        AnalyticsSendEvent(new AnalyticsData("ouverture_app"));
        OPENED_APP = true;
    }

    /// <summary>Adds "lang" and sends the event.</summary>
    public static void AnalyticsSendEvent(AnalyticsData data)
    {
        data.parameters.Add(new AnalyticsParameter("lang", AnalyticsData.LanguageCode()));
        Analytics.Send(data);
    }

    public static bool IsOffline() => connectionStatus == Utils.ConnectionStatus.NotConnected;
    public static bool IsLoggedOut() => userStatus == Utils.UserStatus.LoggedOut;

    /// <summary>Whether a reply belongs to the given document (compared as text).</summary>
    public static bool DataIsFrom(DataInfo? data, string? locationJSON, string? location = null, string? key = null)
    {
        if (data is null) return false;
        return config?.DatabaseType switch
        {
            Utils.DatabaseType.RealtimeDatabase => (data.location ?? string.Empty) == (location ?? string.Empty) && (data.key ?? string.Empty) == (key ?? string.Empty),
            Utils.DatabaseType.Firestore => (data.locationJson ?? string.Empty) == (locationJSON ?? string.Empty),
            _ => false,
        };
    }

    public static bool IsSuccess(WebRequestResult result) => Array.IndexOf(WebRequestErrors, result) < 0;

    /// <summary>The orientation used after sign-in; the first set wins.</summary>
    public static KitScreenOrientation InitialScreenOrientation
    {
        get => initialOrientation;
        set
        {
            if (orientationSet) return;
            orientationSet = true;
            initialOrientation = value;
        }
    }

    private static void LoadConnectionScene()
    {
        var scene = config?.connectionScene;
        if (string.IsNullOrEmpty(scene) || !EngineHost.HasCurrent) return;
        var scenes = EngineHost.Current.Scenes;
        if (!scenes.IsInBuildList(scene))
        {
            Logger.Warning(LoggerChannels.SCENE_MANAGEMENT, "Connection scene " + scene + " is not in the build list.");
            return;
        }
        scenes.LoadSceneAsync(scene);
    }

    /// <summary>Forgets the whole session state of the kit, as at start (tests, tools and benchmarks).</summary>
    public static void ResetSession()
    {
        firebaseDriver?.Dispose();
        firebaseDriver = null;
        analytics = null;
        cdn = null;
        oPP = null;
        coreWorker = null;
        uniqueSignInChecker = null;
        gameStopListener = null;
        ui = null;
        orientationSet = false;
        initialOrientation = KitScreenOrientation.Unset;
        _config = null;
        s_configUrlBaseOverride = null;
        ServicesBase = null;
        OnLogOut = null;
        FIREBASE_INITIALIZED = OPENED_APP = DATA_LOADED = CDN_INITIALIZED = false;
        UNIQUE_INSTANCE_ID = string.Empty;
        connectionStatus = Utils.ConnectionStatus.Connected;
        userStatus = Utils.UserStatus.LoggedOut;
        USER = null;
        NetworkEnvironment = BVNetworkEnvironment.prod;
        ConfigFetcher.ResetForTests();
        CDN.ResetStaticsForTests();
        BrevantaDataLoader.ResetForTests();
        BrevantaCoreWorker.ResetForTests();
        KitPopups.Factory = null;
        MathRace.Engine.Platform.UrlOpener.Launcher = null;
        AnalyticsData.UtcNow = () => DateTime.UtcNow;
        BrevantaImageData.ResetContent();
        LocalizedTextData.ResetContent();
        SignInColorData.ResetContent();
        BrevantaImageDataManager.ResetForTests();
        LocalizedTextDataManager.ResetForTests();
        SignInColorDataManager.ResetForTests();
        ConnectRecordHooks();
    }
}

/// <summary>Small shared utilities of the kit.</summary>
public static partial class Utils
{
    /// <summary>True for an absolute http or https address with a host and no control characters.</summary>
    public static bool IsOpenableUrl(string? url) => MathRace.Engine.Platform.UrlOpener.IsAllowed(url, out _);

    /// <summary>Opens an absolute http(s) address in the system browser, passed as one argument without a shell; anything else is refused.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            Logger.Warning(LoggerChannels.UTILS, "Refused to open an address that is not an absolute http or https address.");
            return false;
        }
        return MathRace.Engine.Platform.UrlOpener.Open(url);
    }

    /// <summary>The object's lazy image loader, added when it has none.</summary>
    public static LazyImageLoader GetLazyImageLoader(MathRace.Engine.GameObject target) =>
        target.GetComponent<LazyImageLoader>() ?? target.AddComponent<LazyImageLoader>();

    /// <summary>Whole seconds as "m:ss" (75.9 → "1:15").</summary>
    public static string FormatTimeInString(float seconds)
    {
        var total = (int)Math.Truncate(seconds);
        if (total < 0) total = 0;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", total / 60, total % 60);
    }

    /// <summary>The location text of the signed-in player's profile document.</summary>
    public static string GetFirestoreLocation() => OnlinePlayerPrefs.UsersLocation(Global.USER?.uid);
}
