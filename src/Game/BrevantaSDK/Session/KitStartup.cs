/*
 * Runs the whole start-up as one coroutine, Body, which Run starts on a persistent object. The
 * configuration fetch, driver, content client and preferences answer through callbacks that only
 * record results in locals; Body waits on those, and on Global.FIREBASE_INITIALIZED, between
 * yields, so stages follow one another strictly. Enter publishes each stage, and Fail records the
 * reason before entering Failed. The outcome is left in Global for the rest of the kit: content
 * marked ready, then the player and the signed-in status.
 */
using System.Collections;
using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>
/// The kit's start-up without a screen (headless runs, tools, tests): fetch the configuration, start the backend
/// driver, register the content apps, download every start-up schema, and, given an account, sign in, load the
/// player's cloud preferences and start the second-sign-in check. Each step is logged on BOOT.
/// </summary>
public sealed class KitStartup : Behaviour
{
    public enum Stage { Idle, FetchingConfig, StartingDriver, Downloading, ContentReady, SigningIn, LoadingPreferences, SignedIn, Failed }

    private string? _email;
    private string? _password;
    private bool _remember;

    public Stage State { get; private set; } = Stage.Idle;
    public string FailureText { get; private set; } = string.Empty;
    /// <summary>
    /// Stays 0, like the page count, until the start-up content has arrived complete.
    /// </summary>
    public int SchemasDownloaded { get; private set; }
    public int PagesDownloaded { get; private set; }

    public event Action<Stage>? StageChanged;

    /// <summary>Starts the kit on a new persistent object; with an e-mail and password it also signs in.</summary>
    public static KitStartup Run(string? email = null, string? password = null, bool rememberSession = false)
    {
        var startup = KitHost.CreatePersistent<KitStartup>("KitStartup");
        startup._email = email;
        startup._password = password;
        startup._remember = rememberSession;
        startup.StartRoutine(startup.Body());
        return startup;
    }

    /// <summary>
    /// ContentReady ends only a run without an e-mail. With one, Body goes on to SigningIn without
    /// yielding, so polling between yields does not stop there, but a StageChanged handler called
    /// for ContentReady does read true.
    /// </summary>
    public bool IsFinished => State is Stage.ContentReady or Stage.SignedIn or Stage.Failed;

    private void Enter(Stage stage)
    {
        // Set before the event, so handlers that read State see the new stage.
        State = stage;
        StageChanged?.Invoke(stage);
    }

    /// <summary>
    /// Being an iterator, this does nothing until the routine runs it: callers must yield return
    /// it, then yield break themselves, because it ends only its own enumeration.
    /// </summary>
    private IEnumerator Fail(string text)
    {
        FailureText = text;
        Logger.Error(LoggerChannels.BOOT, "Start-up failed: " + text);
        Enter(Stage.Failed);
        yield break;
    }

    private IEnumerator Body()
    {
        Enter(Stage.FetchingConfig);
        ErrorInfo? configError = null;
        var fetched = false;
        // A null error means success, so completion needs its own flag.
        ConfigFetcher.Fetch((_, error) =>
        {
            configError = error;
            fetched = true;
        });
        while (!fetched) yield return null;
        if (configError is not null)
        {
            yield return Fail("the configuration could not be loaded: " + configError.Concatenated());
            yield break;
        }
        Logger.Info(LoggerChannels.BOOT, "Configuration loaded");

        Enter(Stage.StartingDriver);
        // The remember choice is applied in the callback, which Global.Initialize invokes before
        // it starts the driver.
        var driver = Global.Initialize(d => d.RememberSession = _remember);
        while (!Global.FIREBASE_INITIALIZED) yield return null;

        Enter(Stage.Downloading);
        if (BrevantaDataLoader.GetSchemasCount() == 0)
        {
            // The schema table is missing or unreadable (already logged): there is no content to call ready.
            yield return Fail("the content schema table is empty, no start-up content can be downloaded");
            yield break;
        }
        Global.InitCDN();
        var cdn = Global.CDN;
        cdn.timeout = 120;
        var waiting = 0;
        var missing = new List<string>();
        foreach (var schema in BrevantaDataLoader.Schemas.Values)
        {
            if (!schema.DownloadOnStartup) continue;
            // Counted before the request, so a callback arriving during the call still balances:
            // three start-up schemas take it to 3, and the wait ends when the third callback
            // brings it back to 0.
            waiting++;
            var name = schema.TargetName;
            cdn.LoadData(name, schema.Location, schema.IsExternal, (_, _) =>
            {
                // A download called back without its pages stored (token refused, pages failed) leaves the content incomplete.
                if (!cdn.jsons.ContainsKey(name)) missing.Add(name);
                waiting--;
            }, schema.ClientID, schema.AppName);
        }
        while (waiting > 0) yield return null;
        // Adds failures the client recorded itself, skipping names already listed so that each
        // appears once in the message.
        foreach (var failed in cdn.FailedDownloads)
            if (!missing.Contains(failed)) missing.Add(failed);
        if (missing.Count > 0)
        {
            yield return Fail("the start-up content is incomplete: " + string.Join(", ", missing));
            yield break;
        }
        Global.CDN_INITIALIZED = true;
        SchemasDownloaded = BrevantaDataLoader.Schemas.Values.Count(s => s.DownloadOnStartup);
        // Sums the pages of every entry the client holds: entries of 3 and 1 pages give 4.
        PagesDownloaded = cdn.jsons.Values.Sum(p => p.Count);
        Logger.Info(LoggerChannels.BOOT, $"Start-up content downloaded: {SchemasDownloaded} schemas, {PagesDownloaded} pages");
        Enter(Stage.ContentReady);
        if (string.IsNullOrEmpty(_email)) yield break;

        Enter(Stage.SigningIn);
        UserInfo? user = null;
        ErrorInfo? signInError = null;
        var answered = false;
        void OnSuccess(UserInfo? u) { user = u; answered = true; }
        // A null error becomes an empty one, so a non-null signInError reliably marks failure. A
        // success without a user is refused further down as "no account".
        void OnFailure(ErrorInfo? e) { signInError = e ?? new ErrorInfo(); answered = true; }
        // Subscribed before LogIn so that an immediate answer is not missed, and removed
        // afterwards because the driver is shared through Global and outlives this step.
        driver.OnSignInSuccess += OnSuccess;
        driver.OnSignInFailure += OnFailure;
        driver.LogIn(_email!, _password ?? string.Empty);
        while (!answered) yield return null;
        driver.OnSignInSuccess -= OnSuccess;
        driver.OnSignInFailure -= OnFailure;
        if (signInError is not null || user is null)
        {
            yield return Fail("sign-in refused: " + (signInError?.Concatenated() ?? "no account"));
            yield break;
        }

        Enter(Stage.LoadingPreferences);
        driver.GetToken();
        Global.USER = user;
        Global.userStatus = Utils.UserStatus.LoggedIn;
        // The first read creates the preferences and ties their disconnect event to
        // Global.Disconnect.
        var prefs = Global.OnlinePlayerPrefs;
        var loaded = false;
        ErrorInfo? loadError = null;
        void OnLoaded(DataInfo? _) => loaded = true;
        void OnLoadFailed(ErrorInfo? e) { loadError = e ?? new ErrorInfo(); loaded = true; }
        prefs.OnLoaded += OnLoaded;
        prefs.OnLoadFailed += OnLoadFailed;
        prefs.LoadState();
        while (!loaded) yield return null;
        prefs.OnLoaded -= OnLoaded;
        prefs.OnLoadFailed -= OnLoadFailed;
        if (loadError is not null)
        {
            yield return Fail("the player's saves could not be loaded: " + loadError.Concatenated());
            yield break;
        }
        // Read only for its effect: the getter creates the detector, and returns null unless
        // userStatus is already LoggedIn.
        _ = Global.UniqueSignInChecker;
        Logger.Info(LoggerChannels.BOOT, "Signed in, player " + user.uid);
        Enter(Stage.SignedIn);
    }
}
