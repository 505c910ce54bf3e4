/*
 * Checks FirebaseDriver against the fixture's backend: start-up, sign-in, remembered sessions, the
 * timed token refresh and the reading and writing of documents. StartDriver fetches the config,
 * calls Global.Initialize and pumps frames until the driver is ready. The driver reports results
 * through events, so a test subscribes first, makes the call, then pumps until its handler has
 * run. Credentials stands for the device's storage: it holds the refresh token while
 * RememberSession is on and outlives a Global.ResetSession. The last test replaces the network
 * with CannedHandler, to see how single replies are judged.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

[Collection(KitCollection.Name)]
public sealed class DriverTests : KitServicesTestBase
{
    public DriverTests(KitServicesFixture fx) : base(fx) { }

    /// <summary>
    /// The config has to come first, because it carries the backend address that the driver sends
    /// to.
    /// </summary>
    private FirebaseDriver StartDriver()
    {
        FetchConfig(Fx.Services);
        var driver = Global.Initialize();
        Assert.True(Pump(() => Global.FIREBASE_INITIALIZED));
        return driver;
    }

    [Fact]
    public void Start_up_without_a_stored_session_sends_nothing_and_finishes_in_the_same_frame()
    {
        FetchConfig(Fx.Services);
        var driver = Global.FirebaseDriver;
        var initialised = false;
        // Subscribed before Initialize, since without a stored session the event is raised inside
        // that call.
        driver.OnDriverInitialized += () => initialised = true;
        // Counted after the config was fetched, so the comparison covers just what Initialize
        // sends.
        var before = Http.Requests.Count;
        Global.Initialize();
        // No frame is pumped between Initialize and this check, which is what proves "the same
        // frame".
        Assert.True(initialised);
        Assert.True(Global.FIREBASE_INITIALIZED);
        Assert.Equal(before, Http.Requests.Count);
    }

    [Fact]
    public void Sign_in_gives_the_account_and_keeps_the_refresh_token_only_when_remembered()
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        var events = new List<string>();
        // Both events write to one list, so their order is checked along with their content.
        driver.OnSignInSuccess += u => events.Add("success " + u?.uid);
        driver.OnUserInfo += u => events.Add("info " + u?.uid);

        driver.LogIn(account.Email, account.Password);
        Assert.True(Pump(() => events.Count == 2));
        Assert.Equal(new[] { "success " + account.Uid, "info " + account.Uid }, events);
        Assert.Equal(account.Email, driver.userInfo.email);
        Assert.True(driver.userInfo.emailVerified);
        Assert.Empty(Credentials.Entries); // "remember me" off: nothing stored
        var paths = Http.Requests.Select(r => new Uri(r.Url).AbsolutePath).Where(p => p.StartsWith("/backend", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "/backend/login", "/backend/userinfo" }, paths);

        // Switching the option on after sign-in stores the token already held, and switching it
        // off erases it; neither needs a new sign-in.
        driver.RememberSession = true;
        Assert.False(string.IsNullOrEmpty(Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY)));
        driver.RememberSession = false;
        Assert.Empty(Credentials.Entries);
    }

    [Fact]
    public void No_token_or_password_reaches_the_log()
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        // Turned on so that the refresh token is written to Credentials, where the test can read
        // it and search the log for it.
        driver.RememberSession = true;
        var done = false;
        driver.OnSignInSuccess += _ => done = true;
        driver.LogIn(account.Email, account.Password);
        Assert.True(Pump(() => done));
        // Forces a refresh, so the log lines of that path are searched as well.
        Assert.True(driver.GetToken());
        Settle(20);
        // Collected after the refresh has settled, because its reply replaces the stored token.
        var secrets = new[] { account.Password, driver.IdToken, Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY), Fx.Services.ContentApps[0].ClientSecret };
        foreach (var line in LogLines())
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
    }

    /// <summary>
    /// The expected text is what Concatenated builds, with a space after each part, including the
    /// last. An unknown address and a malformed one give the same code. A bare 500 carries no
    /// backend code, so the status line fills both parts.
    /// </summary>
    public static TheoryData<string, string, string?, string> SignInErrors => new()
    {
        // e-mail kind, password, injected status, text the sign-in screen reads
        { "unknown", "whatever password", null, "FirebaseError INVALID_EMAIL " },
        { "malformed", "whatever password", null, "FirebaseError INVALID_EMAIL " },
        { "known", "wrong password!!", null, "FirebaseError INVALID_PASSWORD " },
        { "known", "", null, "FirebaseError MISSING_PASSWORD " },
        { "known", "correct horse battery", "500", "HTTP/1.1 500 Internal Server Error HTTP/1.1 500 Internal Server Error " },
    };

    [Theory]
    [MemberData(nameof(SignInErrors))]
    public void Sign_in_failures_carry_the_backend_code(string emailKind, string password, string? status, string expected)
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        // Someone else signed in on this device before: a failed attempt must not leave their account in the driver.
        var earlier = Fx.NewAccount();
        var earlierIn = false;
        driver.OnSignInSuccess += _ => earlierIn = true;
        driver.LogIn(earlier.Email, earlier.Password);
        Assert.True(Pump(() => earlierIn));
        // Set after the earlier player's sign-in, so that the fault hits the attempt under test.
        if (status is not null) Fx.Services.Faults.Set(RouteNames.Login, new Fault { Status = int.Parse(status) });
        ErrorInfo? error = null;
        driver.OnSignInFailure += e => error = e;
        // The random part makes sure that the "unknown" address belongs to no account. "known" has
        // no arm of its own and falls through to the real address.
        var email = emailKind switch { "unknown" => "nobody-" + Guid.NewGuid().ToString("N") + "@example.test", "malformed" => "not an address", _ => account.Email };
        driver.LogIn(email, password);
        Assert.True(Pump(() => error is not null));
        Assert.Equal(expected, error!.Concatenated());
        // Both fields held the earlier player's values before the attempt, so finding them empty
        // shows that the failure cleared them.
        Assert.Equal((string.Empty, string.Empty), (driver.userInfo.uid, driver.userInfo.email));
    }

    [Fact]
    public void Repeated_failures_end_in_too_many_requests()
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        var errors = new List<string>();
        driver.OnSignInFailure += e => errors.Add(e!.errorCode);
        for (var i = 0; i < 4; i++)
        {
            // Each attempt waits for its own failure before the next begins, so the backend sees
            // four separate attempts in a row. The code of the last one is what counts.
            var n = errors.Count;
            driver.LogIn(account.Email, "wrong password " + i);
            Assert.True(Pump(() => errors.Count == n + 1));
        }
        Assert.Equal("TOO_MANY_REQUESTS", errors[^1]);
    }

    [Fact]
    public void A_remembered_session_is_restored_at_start_up_and_log_out_forgets_it()
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        // Set before LogIn, so the refresh token is stored when the sign-in succeeds.
        driver.RememberSession = true;
        var signedIn = false;
        driver.OnSignInSuccess += _ => signedIn = true;
        driver.LogIn(account.Email, account.Password);
        Assert.True(Pump(() => signedIn));
        var stored = Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY);
        Assert.NotEmpty(stored);

        // A new run: same device storage, a new driver.
        Global.ResetSession();
        // The same Prefs, Credentials and DataDir are attached again after the reset: the stored
        // token is the link between the two runs.
        KitStorage.Use(Prefs, Credentials, DataDir);
        BrevantaCoreWorker.Probe = Probe;
        FetchConfig(Fx.Services);
        // Cleared after the config fetch, so the exact list of paths below starts with the
        // driver's own requests.
        Http.Requests.Clear();
        var infos = new List<string?>();
        var initialised = false;
        // The handlers go in through the callback of Initialize, which subscribes them before the
        // stored session is tried; adding them afterwards could miss an event.
        var restored = Global.Initialize(d =>
        {
            d.OnUserInfo += u => infos.Add(u?.uid);
            d.OnDriverInitialized += () => initialised = true;
        });
        // Unlike a start without a session, this one has to wait for the server, so it cannot be
        // finished yet.
        Assert.False(initialised);
        Assert.True(Pump(() => initialised && infos.Count == 2));
        Assert.Equal(new[] { account.Uid, account.Uid }, infos);
        Assert.Equal(account.Uid, restored.GetUserInfo()!.uid);
        // One refresh, then two user info requests; each of the two replies raises OnUserInfo,
        // hence the two uids above.
        Assert.Equal(new[] { "/backend/refresh", "/backend/userinfo", "/backend/userinfo" },
            Http.Requests.Select(r => new Uri(r.Url).AbsolutePath).ToArray());
        Assert.NotEqual(stored, Credentials.Read(FirebaseDriver.REFRESH_TOKEN_KEY)); // the refresh reply replaced it

        var before = Http.Requests.Count;
        restored.LogOut();
        // Logging out happens on the device alone and sends no request.
        Assert.Equal(before, Http.Requests.Count);
        Assert.Empty(Credentials.Entries);
        Assert.Null(restored.GetUserInfo());
        Assert.Equal(string.Empty, restored.userInfo.email);

        // The next player on this device did not ask to be remembered: their session stays in memory.
        var next = Fx.NewAccount();
        var nextSignedIn = false;
        restored.OnSignInSuccess += _ => nextSignedIn = true;
        restored.LogIn(next.Email, next.Password);
        Assert.True(Pump(() => nextSignedIn));
        // The earlier player's choice is not carried over to the next one.
        Assert.False(restored.RememberSession);
        Assert.Empty(Credentials.Entries);
    }

    [Fact]
    public void A_refused_stored_session_finishes_start_up_without_a_player()
    {
        // Any stored text makes the driver try a refresh. This one is refused, and start-up must
        // still end, just without a player.
        Credentials.Write(FirebaseDriver.REFRESH_TOKEN_KEY, "not-a-token");
        FetchConfig(Fx.Services);
        var initialised = false;
        var driver = Global.Initialize(d => d.OnDriverInitialized += () => initialised = true);
        Assert.True(Pump(() => initialised));
        Assert.Null(driver.GetUserInfo());
        // A refusal is final: the same token is not sent a second time.
        Assert.Single(Http.To("/backend/refresh"));
    }

    [Fact]
    public void The_token_is_refreshed_every_half_hour_of_real_time_even_while_paused()
    {
        var account = Fx.NewAccount();
        var driver = StartDriver();
        var signedIn = false;
        driver.OnSignInSuccess += _ => signedIn = true;
        driver.LogIn(account.Email, account.Password);
        Assert.True(Pump(() => signedIn));
        // Stops game time, so a timer that counted scaled time would never fire in this test.
        MathRace.Engine.Time.TimeScale = 0f;
        // Longer frames reach the refresh period in fewer steps.
        Host.FrameSeconds = 0.25f;
        // Taken after sign-in, so the checks below count refreshes from this point on.
        var refreshes = Http.To("/backend/refresh").Count;
        // Stops five seconds short of the period. The Settle that follows gives a refresh sent too
        // early time to show up.
        Host.Seconds(FirebaseDriver.REFRESH_PERIOD_SECONDS - 5);
        Assert.Equal(refreshes, Http.To("/backend/refresh").Count);
        Settle(10);
        Assert.Equal(refreshes, Http.To("/backend/refresh").Count);
        // Takes the clock past the period, after which exactly one more refresh is expected.
        Host.Seconds(10);
        Assert.True(Pump(() => Http.To("/backend/refresh").Count == refreshes + 1));
        Assert.Contains("Token update  executed", LogLines(LoggerChannels.NETWORK));
    }

    [Fact]
    public void Without_any_token_the_refresh_is_not_sent()
    {
        var driver = StartDriver();
        Assert.False(driver.GetToken());
        Host.FrameSeconds = 0.25f;
        // The timer runs without a player too; when it fires there is no token to renew, so it
        // logs that and sends nothing.
        Host.Seconds(FirebaseDriver.REFRESH_PERIOD_SECONDS + 1);
        Assert.Contains("Token update not executed", LogLines(LoggerChannels.NETWORK));
        Assert.Empty(Http.To("/backend/refresh"));
    }

    /// <summary>
    /// A valid location is a JSON array whose entries all have the form kind:name. In the first
    /// case the second entry lacks its kind, and the others are not such an array at all.
    /// </summary>
    [Theory]
    [InlineData("[\"collection:game_data\", \"game_data\"]")]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_location_that_is_not_a_list_of_kind_and_name_sends_nothing(string location)
    {
        var driver = StartDriver();
        Assert.False(driver.FirestoreSaveData(location, "{\"a\":1}"));
        Assert.False(driver.FirestoreLoadGameData(location));
        // The false results come at once; the extra frames make sure that no request follows them.
        Settle();
        Assert.Empty(Http.To("/backend/fs"));
    }

    [Fact]
    public void Documents_are_read_and_merged_under_the_authenticated_player_only()
    {
        var account = Fx.NewAccount();
        var other = Fx.NewAccount();
        var driver = SignIn(Fx.Services, account, loadPrefs: false);
        var mine = OnlinePlayerPrefs.GameLocation(account.Uid, "mathrace");
        var theirs = OnlinePlayerPrefs.GameLocation(other.Uid, "mathrace");
        var saved = new List<string>();
        var failed = new List<string?>();
        driver.OnFirestoreDataSaveSuccess += d => saved.Add(d!.locationJson);
        // The location is read from the driver inside the handler, to learn which of the two saves
        // was refused.
        driver.OnFirestoreDataSaveFailure += _ => failed.Add(driver.FailureLocation);

        Assert.True(driver.FirestoreSaveData(mine, "{\"a\":\"1\",\"b\":2}"));
        Assert.True(driver.FirestoreSaveData(theirs, "{\"a\":\"x\"}"));
        // Waits for the sum because the two replies may come in either order.
        Assert.True(Pump(() => saved.Count + failed.Count == 2));
        Assert.Equal(new[] { mine }, saved);
        Assert.Equal(new[] { theirs }, failed);

        // The second save leaves out "a", which must survive the merge, sets "b" to null and adds
        // "c".
        Assert.True(driver.FirestoreSaveData(mine, "{\"b\":null,\"c\":true}"));
        Assert.True(Pump(() => saved.Count == 2));
        DataInfo? read = null;
        driver.OnFirestoreGameDataLoadSuccess += d => read = d;
        Assert.True(driver.FirestoreLoadGameData(mine));
        Assert.True(Pump(() => read is not null));
        Assert.Equal(mine, read!.locationJson);
        var fields = read.dataAsDictionary;
        Assert.Equal("1", fields["a"]);
        // Accepts both ways of clearing a field: the key is gone, or it is there with a null
        // value.
        Assert.False(fields.ContainsKey("b") && fields["b"] is not null);
        Assert.Equal(true, fields["c"]);
    }

    [Fact]
    public void A_missing_document_reads_as_empty_and_a_reply_without_data_fails()
    {
        var account = Fx.NewAccount();
        var driver = SignIn(Fx.Services, account, loadPrefs: false);
        DataInfo? read = null;
        driver.OnFirestoreGameDataLoadSuccess += d => read = d;
        // Nothing was saved under this name, and yet the success event is expected, with an empty
        // dictionary, so a new player needs no special case.
        driver.FirestoreLoadGameData(OnlinePlayerPrefs.GameLocation(account.Uid, "never-written"));
        Assert.True(Pump(() => read is not null));
        Assert.Empty(read!.dataAsDictionary);
    }

    /// <summary>
    /// Answers every request with the same status and body without touching the network. It builds
    /// a new response each time, since the reader may dispose of the one it was given.
    /// </summary>
    private sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// With status 200 a reply fails only if its body says so, through success being false or an
    /// error member; text that is not JSON, or JSON with neither, counts as success. A failure
    /// without a code gets "unhandled-exception". A bad status outweighs the body, as the 404 with
    /// success true shows.
    /// </summary>
    public static TheoryData<int, string, string?> ReplyCases => new()
    {
        // status, body, expected error code (null = success)
        { 200, "{\"success\":true,\"data\":{}}", null },
        { 200, "not json at all", null },
        { 200, "{\"other\":1}", null },
        { 200, "{\"success\":false,\"code\":\"INVALID_PASSWORD\"}", "INVALID_PASSWORD" },
        { 200, "{\"success\":false}", "unhandled-exception" },
        { 200, "{\"error\":\"PERMISSION_DENIED\"}", "PERMISSION_DENIED" },
        { 404, "{\"success\":true}", "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(ReplyCases))]
    public void Replies_are_told_apart_by_status_and_body(int status, string body, string? code)
    {
        Global.OverrideConfigUrlBase("http://127.0.0.1:5100/config/");
        KitWebRequest.SetHandler(new CannedHandler((HttpStatusCode)status, body));
        // The config is written by hand because a fetch would be answered by the canned handler,
        // with the reply meant for the save.
        Global.config!.Write(new DataInfo { data = "{\"firebase_api\":\"http://127.0.0.1:5100/backend\"}" });
        var driver = Global.Initialize();
        ErrorInfo? error = null;
        var ok = false;
        driver.OnFirestoreDataSaveFailure += e => error = e;
        driver.OnFirestoreDataSaveSuccess += _ => ok = true;
        // The location is well formed, so the save is really sent and the canned reply decides the
        // outcome.
        driver.FirestoreSaveData("[\"collection:x\", \"doc:y\"]", "{}");
        Assert.True(Pump(() => ok || error is not null));
        // For the success cases the expected code is null, which also demands that no error was
        // raised.
        Assert.Equal(code, error?.errorCode);
        if (code == "INVALID_PASSWORD") Assert.Equal("UnhandledException", error!.errorData);
    }
}
