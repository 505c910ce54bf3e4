/*
 * Drives the kit's session code on a headless engine: start-up with and without its configuration,
 * content and schema table, disconnecting, the services made on demand, small helpers, and the
 * stores kept in the data folder. A start-up test picks the configuration source, calls
 * KitStartup.Run, which only begins the work, and pumps frames until IsFinished before it reads
 * the stage, the failure text and the boot log. KitTestBase resets the kit's statics around each
 * test, but the local services are shared by the collection, so tests make their own accounts and
 * must take back the faults they set.
 */
using MathRace.BrevantaSDK;
using MathRace.BrevantaSDK.Framix;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

/// <summary>
/// Membership of the collection hands in the shared services and also keeps these tests from
/// running in parallel with the collection's others, which the kit's static state could not bear.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class SessionTests : KitTestBase
{
    private readonly KitServicesFixture _fx;

    public SessionTests(KitServicesFixture fx) => _fx = fx;

    [Fact]
    public void Start_up_fetches_the_configuration_downloads_every_start_up_schema_and_signs_in()
    {
        var account = _fx.NewAccount();
        // The address has to be set before Run, which fetches the configuration from it.
        UseServices(_fx.Services);
        var startup = KitStartup.Run(account.Email, account.Password);
        // The limit is raised from the default 15 seconds to 30, as configuration, content and
        // sign-in all have to finish within it; a timeout reports the stage that was reached.
        Assert.True(Pump(() => startup.IsFinished, 30), "start-up did not finish: " + startup.State);
        Assert.Equal(KitStartup.Stage.SignedIn, startup.State);

        var startupSchemas = BrevantaDataLoader.Schemas.Values.Where(s => s.DownloadOnStartup).ToList();
        // The count is pinned to the schema table in the repository's assets, so marking another
        // schema for download on start-up means changing this number and the boot line expected
        // below.
        Assert.Equal(6, startupSchemas.Count);
        // Downloaded content is stored under the schema's TargetName; SchemaName serves here only
        // to say which one is missing.
        foreach (var schema in startupSchemas) Assert.True(Global.CDN.jsons.ContainsKey(schema.TargetName), schema.SchemaName);
        Assert.Equal(9, Global.CDN.jsons["mathoperation"].Count);
        Assert.True(Global.CDN_INITIALIZED);
        Assert.Equal(account.Uid, Global.USER!.uid);
        Assert.False(Global.IsLoggedOut());
        Assert.NotNull(Global.UniqueSignInChecker);

        var boot = LogLines(LoggerChannels.BOOT);
        Assert.Contains("Configuration loaded", boot);
        // Only the beginning of the line is compared, up to the comma after the schema count, so
        // the rest may vary from run to run.
        Assert.Contains(boot, l => l.StartsWith("Start-up content downloaded: 6 schemas, ", StringComparison.Ordinal));
        Assert.Contains("Signed in, player " + account.Uid, boot);
    }

    /// <summary>A refused content token, or content pages the server fails, leave the start-up failed.</summary>
    [Theory]
    [InlineData(RouteNames.CmsToken, true, 0)]
    [InlineData(RouteNames.CmsContent, false, 500)]
    public void Start_up_whose_content_cannot_be_fetched_fails_instead_of_reporting_the_content_ready(string route, bool dropConnection, int status)
    {
        // A status of 0 in the data row stands for none and becomes null: the token row only drops
        // the connection, while the content row answers 500. The high Times value keeps the fault
        // in place if the kit asks again.
        _fx.Services.Faults.Set(route, new Fault { DropConnection = dropConnection, Status = status == 0 ? null : status, Times = 1000 });
        try
        {
            UseServices(_fx.Services);
            var startup = KitStartup.Run();
            Assert.True(Pump(() => startup.IsFinished, 30), "start-up did not finish: " + startup.State);
            Assert.Equal(KitStartup.Stage.Failed, startup.State);
            Assert.StartsWith("the start-up content is incomplete", startup.FailureText);
            Assert.False(Global.CDN_INITIALIZED);
            // The flag alone is not enough: the boot log must not announce the content either,
            // since both are signs of success that a failed start-up could leave behind.
            Assert.DoesNotContain(LogLines(LoggerChannels.BOOT), l => l.StartsWith("Start-up content downloaded", StringComparison.Ordinal));
        }
        finally
        {
            // The switches belong to the shared services and this class does not derive from
            // KitServicesTestBase, which would clear them. Without the finally block a failed
            // assertion would pass the fault on to the next test.
            _fx.Services.Faults.ClearAll();
        }
    }

    [Fact]
    public void Start_up_without_configuration_stops_with_a_clear_reason()
    {
        // Both sources of the configuration are taken away: the provider returns null for the
        // local copy alone and reads other resources from the assets, and the remote address
        // points at a loopback port where no service is expected to listen.
        KitResources.SetProvider(name => name == ConfigFetcher.LOCAL_CONFIG ? null : File.ReadAllText(Path.Combine(RepositoryAssets(), name + ".json")));
        Global.OverrideConfigUrlBase("http://127.0.0.1:1/config/");
        var startup = KitStartup.Run();
        Assert.True(Pump(() => startup.IsFinished));
        Assert.Equal(KitStartup.Stage.Failed, startup.State);
        Assert.StartsWith("the configuration could not be loaded", startup.FailureText);
    }

    /// <summary>
    /// The three rows are a missing resource, JSON that is cut off, and valid JSON with no clients.
    /// Each has to end in the same failure, because an empty table would otherwise count as nothing
    /// left to download and pass for success.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"clients\": [ ")]
    [InlineData("{ \"clients\": [] }")]
    public void Start_up_without_a_content_schema_table_fails_instead_of_reporting_the_content_ready(string? table)
    {
        KitResources.SetProvider(name => name == BrevantaData.RESOURCE_NAME ? table : File.ReadAllText(Path.Combine(RepositoryAssets(), name + ".json")));
        // The configuration stays reachable, so the failure can only come from the schema table.
        UseServices(_fx.Services);
        var startup = KitStartup.Run();
        Assert.True(Pump(() => startup.IsFinished, 30), "start-up did not finish: " + startup.State);
        Assert.Equal(KitStartup.Stage.Failed, startup.State);
        Assert.Contains("content schema table is empty", startup.FailureText);
        Assert.False(Global.CDN_INITIALIZED);
        Assert.DoesNotContain(LogLines(LoggerChannels.BOOT), l => l.StartsWith("Start-up content downloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Disconnect_logs_out_raises_on_log_out_and_drops_the_session_services()
    {
        var account = _fx.NewAccount();
        var driver = SignIn(_fx.Services, account);
        var checker = Global.UniqueSignInChecker;
        Assert.NotNull(checker);
        var order = new List<string>();
        driver.OnSignOutSuccess += () => order.Add("driver");
        // The entry records whether USER was already null when the event was raised, so the
        // expected "OnLogOut True" proves that the user is cleared before listeners hear of the
        // log-out.
        Global.OnLogOut += () => order.Add("OnLogOut " + (Global.USER is null));
        // Disconnect replaces this object, so the old one is kept here to check that it was
        // swapped and has let go of the driver.
        var prefs = Global.OnlinePlayerPrefs;

        Global.Disconnect();
        // No frame is stepped after Disconnect, so both events must have been raised inside the
        // call, the driver's first.
        Assert.Equal(new[] { "driver", "OnLogOut True" }, order);
        Assert.True(Global.IsLoggedOut());
        Assert.Null(Global.UniqueSignInChecker);
        Assert.NotSame(prefs, Global.OnlinePlayerPrefs);
        // The checker is only required to be destroyed after one more frame, whereas the property
        // above must be null at once.
        Host.Frame();
        Assert.True(checker!.IsDestroyed);

        // The dropped preferences no longer hear the driver.
        var loaded = false;
        // Despite its name, the variable becomes true when the old preferences report a failed
        // load, which they would do if they still listened to the driver's error route called
        // next.
        prefs.OnLoadFailed += _ => loaded = true;
        driver.OnFirestoreDataLoadErrorRoute(ErrorInfo.ToJson(new ErrorInfo("offline", "x")));
        Assert.False(loaded);
    }

    [Fact]
    public void Services_are_made_once_and_again_after_their_object_is_destroyed()
    {
        var worker = Global.CoreWorker;
        Assert.Same(worker, Global.CoreWorker);
        MathRace.Engine.EngineObject.Destroy(worker.GameObject);
        // The getter must notice that the object it remembers was destroyed and make a new worker,
        // with no frame in between.
        Assert.NotSame(worker, Global.CoreWorker);
        Assert.Null(Global.UniqueSignInChecker); // nobody signed in: nothing made
    }

    [Fact]
    public void The_initial_orientation_is_set_once()
    {
        Global.InitialScreenOrientation = KitScreenOrientation.LandscapeLeft;
        // The second assignment is ignored without an exception, so the first value stays.
        Global.InitialScreenOrientation = KitScreenOrientation.Portrait;
        Assert.Equal(KitScreenOrientation.LandscapeLeft, Global.InitialScreenOrientation);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 75.9 gives 1 minute and 15 seconds, and 59.99 stays 0:59
    /// where rounding would give 1:00. Seconds have two digits, minutes as many as they need.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "1:15")]
    [InlineData(59.99f, "0:59")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "0:00")]
    public void Times_are_written_as_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, Utils.FormatTimeInString(seconds));

    /// <summary>
    /// Absolute http and https addresses pass. Other schemes, a relative path, an address
    /// containing a line break and an empty one are refused.
    /// </summary>
    [Theory]
    [InlineData("https://www.brevanta.example/fr/auth/inscription", true)]
    [InlineData("http://127.0.0.1:5100/backend/signup?lang=fr", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/fr/auth/inscription", false)]
    [InlineData("https://x.example/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opened)
    {
        var launched = new List<string>();
        // The launcher is replaced by one that records the address, so no browser opens and a
        // refused address can be shown not to have reached it.
        MathRace.Engine.Platform.UrlOpener.Launcher = (_, u) => { launched.Add(u); return true; };
        Assert.Equal(opened, Utils.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void Video_helpers_pick_the_first_supported_encoding()
    {
        // An empty first address is returned as it is; the second is no fallback for it.
        Assert.Equal("", VideoUtils.GetVideoURL("", "https://v.example/a.webm"));
        Assert.Equal("https://v.example/a.mp4", VideoUtils.GetVideoURL("https://v.example/a.mp4", "https://v.example/a.webm"));
        Assert.Null(VideoUtils.GetVideoTypeConstruct());
        var vp8 = new VideoTypeConstruct(Decoder.VP8, "b");
        // The result is the very object passed in, and the order of the arguments decides: VP8
        // comes first and wins although H264 is offered too.
        Assert.Same(vp8, VideoUtils.GetVideoTypeConstruct(vp8, new VideoTypeConstruct(Decoder.H264, "a")));
        Assert.True(VideoUtils.HandleIOS(vp8));
    }
}

[Collection(KitCollection.Name)]
public sealed class DeviceStorageTests : KitTestBase
{
    [Fact]
    public void By_default_the_kit_keeps_its_keys_in_the_engine_stores_of_the_data_folder()
    {
        // The engine stores find their folder through this override, so it has to be in place
        // before KitStorage.Use makes them the kit's stores.
        MathRace.Engine.Platform.DataFolder.Override(DataDir);
        try
        {
            // Leaving out the preferences and credentials replaces the in-memory stores that the
            // base constructor installed with the default ones.
            KitStorage.Use(dataPath: DataDir);
            KitStorage.Credentials.Write(FirebaseDriver.REFRESH_TOKEN_KEY, "refresh-token-value");
            Assert.Equal("refresh-token-value", KitStorage.Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY));
            // Single also fails if a second credentials file turns up anywhere below the folder.
            var file = Directory.GetFiles(DataDir, "credentials.json", SearchOption.AllDirectories).Single();
            // The refresh token must be readable and writable by its owner only. Windows has no
            // Unix file modes, and asking for one there throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            KitStorage.Credentials.Write(FirebaseDriver.REFRESH_TOKEN_KEY, "");
            Assert.Equal("", KitStorage.Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY));

            KitStorage.Prefs.SetString(GlobalConfig.LANGUAGE_KEY, "English");
            KitStorage.Prefs.Save();
            Assert.True(File.Exists(Path.Combine(DataDir, MathRace.Engine.Storage.PreferenceStore.FileName)));
            Assert.Equal(KitStorage.DeviceId, KitStorage.DeviceId);
        }
        finally
        {
            // The base class's Dispose does not undo this override, so it is taken back here even
            // when an assertion fails.
            MathRace.Engine.Platform.DataFolder.Override(null);
        }
    }
}
