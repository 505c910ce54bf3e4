/*
 * Exercises the preferences that a signed-in player keeps in a cloud document, and the copies kept
 * on the device when there is no account or no connection. Most tests sign in a new account,
 * change keys through Global.OnlinePlayerPrefs or hand a reply straight to the driver, and pump
 * until the save or load events fire. Results are then read from the preferences object, from the
 * recorded fswrite requests or from the backend's stored document. Tests that watch a load
 * themselves mostly sign in with loadPrefs set to false.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

[Collection(KitCollection.Name)]
public sealed class CloudPrefsTests : KitServicesTestBase
{
    public CloudPrefsTests(KitServicesFixture fx) : base(fx) { }

    /// <summary>
    /// Reads the backend's store directly, without a request. A document that does not exist yet
    /// reads as an empty object, so callers can test for keys without a null check.
    /// </summary>
    private JsonObject Document(string uid) => Fx.Services.Backend.Store.ReadDocument("game_data/" + uid + "/games/mathrace") ?? new JsonObject();

    /// <summary>
    /// Gives the "data" part of each write in sending order. It holds just the keys that write
    /// carried, which shows how changes were grouped.
    /// </summary>
    private List<JsonObject> Writes() =>
        Http.To("/backend/fswrite").Select(r => (JsonNode.Parse(r.Body)!["data"] as JsonObject)!).ToList();

    [Fact]
    public void Changes_made_during_a_write_fold_into_one_follow_up()
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        var saved = 0;
        prefs.OnSaved += () => saved++;

        // The first change starts a write at once with FBLevel_1 alone. The next two arrive while
        // it is in flight and are collected, so three changes give two writes and two OnSaved
        // calls.
        prefs.SetString("FBLevel_1", "one");
        prefs.SetString("FBLevel_2", "two");
        prefs.SetInt("coins", 3);
        // Waiting for the counter to return to 0 as well makes sure that no further write is
        // outstanding when the writes are counted.
        Assert.True(Pump(() => saved == 2 && prefs.saveRequestCount == 0));

        var writes = Writes();
        Assert.Equal(2, writes.Count);
        Assert.Equal(new[] { "FBLevel_1" }, writes[0].Select(p => p.Key));
        Assert.Equal(new[] { "FBLevel_2", "coins" }, writes[1].Select(p => p.Key));
        var doc = Document(account.Uid);
        Assert.Equal("two", doc["FBLevel_2"]!.GetValue<string>());
        Assert.Equal(3, doc["coins"]!.GetValue<int>());
    }

    [Fact]
    public void Quitting_right_after_a_change_waits_for_its_writes_and_the_follow_up()
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        prefs.SetString("FBLevel_1", "won");
        prefs.SetInt("coins", 30); // queued behind the first write
        Assert.True(prefs.IsSaving);

        // Nothing is pumped after this call, so both the write in flight and the queued one must
        // have finished by the time Quit returns.
        Host.Quit(); // the window closed in the same frame

        Assert.False(prefs.IsSaving);
        var doc = Document(account.Uid);
        Assert.Equal("won", doc["FBLevel_1"]?.GetValue<string>());
        Assert.Equal(30, doc["coins"]?.GetValue<int>());
    }

    [Theory]
    [InlineData("set")]
    [InlineData("delete")]
    public void A_load_reply_older_than_a_finished_write_does_not_undo_it(string change)
    {
        var account = Fx.NewAccount();
        Fx.WriteDocument("game_data/" + account.Uid + "/games/mathrace", account.Uid, new JsonObject { ["FBLevel_1"] = "old" });
        var driver = SignIn(Fx.Services, account, loadPrefs: false);
        var prefs = Global.OnlinePlayerPrefs;
        // Holds back the real read, so that the write finishes first and the test decides when an
        // outdated reply comes in.
        Http.Hold("/backend/fsread");
        prefs.LoadState();
        var saved = false;
        prefs.OnSaved += () => saved = true;
        if (change == "set") prefs.SetString("FBLevel_1", "new");
        else prefs.DeleteKey("FBLevel_1");
        Assert.True(Pump(() => saved && prefs.saveRequestCount == 0));

        // The read was answered before the write reached the document, but its reply comes in after the write's.
        driver.OnFirestoreGameDataLoadRoute(DataInfo.ToJson(new DataInfo
        {
            locationJson = prefs.GetFirestoreGameDataLocation(),
            data = "{\"FBLevel_1\":\"old\",\"coins\":2}",
        }));
        // The key changed since the load began keeps its newer state: "new" after a set, null
        // after a delete. In both cases the reply's "old" is ignored for that key, while coins,
        // which was not touched, takes the reply's 2.
        var expected = change == "set" ? "new" : null;
        Assert.Equal(expected, prefs.GetString("FBLevel_1"));
        Assert.Equal(2, prefs.GetInt("coins")); // the rest of the reply is taken

        // Lets the held read complete too, so a second reply arrives after the write; the changed
        // key must still stand.
        Http.Release("/backend/fsread");
        Settle();
        Assert.Equal(expected, prefs.GetString("FBLevel_1"));
    }

    [Fact]
    public void Cloud_numbers_are_read_through_their_invariant_text()
    {
        var previous = CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so reading 2.5 by the current culture would go
        // wrong; this shows that the reading does not depend on it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            var account = Fx.NewAccount();
            SignIn(Fx.Services, account, loadPrefs: false);
            Fx.WriteDocument("game_data/" + account.Uid + "/games/mathrace", account.Uid,
                new JsonObject { ["half"] = 2.5, ["whole"] = 7, ["text"] = "x" });
            var loaded = false;
            var prefs = Global.OnlinePlayerPrefs;
            prefs.OnLoaded += _ => loaded = true;
            prefs.LoadState();
            Assert.True(Pump(() => loaded));
            // A fraction is not cut down to 2: text that is no whole number reads as the default
            // 0, just like "x" below. GetFloat still gets 2.5 from the same value.
            Assert.Equal(0, prefs.GetInt("half"));
            Assert.Equal(2.5f, prefs.GetFloat("half"));
            Assert.Equal(7, prefs.GetInt("whole"));
            Assert.Equal(0, prefs.GetInt("text"));
            Assert.Equal(-1, prefs.GetInt("absent", -1));
            Assert.True(prefs.HasKey("whole"));
            Assert.False(prefs.HasKey("absent"));
        }
        finally
        {
            // The culture outlives the test body, so it is put back even when an assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Deleted_keys_go_as_null_and_failed_writes_go_again_with_the_next()
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        var results = new List<string>();
        prefs.OnSaved += () => results.Add("saved");
        prefs.OnSaveFailed += () => results.Add("failed");

        prefs.SetString("a", "1");
        Assert.True(Pump(() => results.Count == 1));
        // Times = 1 makes just the next write fail, so the write after it can show what was
        // carried over.
        Fx.Services.Faults.Set(RouteNames.FsWrite, new Fault { Status = 500, Times = 1 });
        prefs.SetString("b", "2");
        Assert.True(Pump(() => results.Count == 2));
        Assert.Equal("failed", results[1]);
        // A failed write leaves its key marked as modified, and that mark is what puts "b" into
        // the next write.
        Assert.Equal(new[] { "b" }, prefs.modifiedKeys);

        prefs.DeleteKey("a");
        Assert.True(Pump(() => results.Count == 3));
        var last = Writes()[^1];
        // The key left over from the failure comes first, then the newly deleted one.
        Assert.Equal(new[] { "b", "a" }, last.Select(p => p.Key));
        // The indexer gives null for a missing key as well; the key list above proves that "a" was
        // really sent, with null as its value. The backend takes that as a removal, so the
        // document no longer contains "a".
        Assert.Null(last["a"]);
        var doc = Document(account.Uid);
        Assert.False(doc.ContainsKey("a"));
        Assert.Equal("2", doc["b"]!.GetValue<string>());
    }

    [Fact]
    public void Only_replies_of_the_game_document_move_the_write_counter()
    {
        var account = Fx.NewAccount();
        var driver = SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        // The delay keeps the real write outstanding while a reply for another document is handed
        // in.
        Fx.Services.Faults.Set(RouteNames.FsWrite, new Fault { Delay = TimeSpan.FromMilliseconds(300), Times = 1 });
        prefs.SetString("a", "1");
        Assert.Equal(1, prefs.saveRequestCount);
        var instance = OnlinePlayerPrefs.GameLocation(account.Uid, "mathrace", "_instance");
        // A save reply for the "_instance" location belongs to a different document, so the
        // counter must stay at 1. If it dropped to 0 here, the write still in flight would count
        // as finished.
        driver.OnFirestoreDataSaveRoute(DataInfo.ToJson(new DataInfo { locationJson = instance }));
        Assert.Equal(1, prefs.saveRequestCount);
        Assert.True(Pump(() => prefs.saveRequestCount == 0));
    }

    [Fact]
    public void Not_connected_a_load_fails_at_once_without_the_word_offline()
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account, loadPrefs: false);
        Global.connectionStatus = Utils.ConnectionStatus.NotConnected;
        var prefs = Global.OnlinePlayerPrefs;
        ErrorInfo? error = null;
        var disconnected = false;
        prefs.OnLoadFailed += e => error = e;
        prefs.OnPlayerDisconnected += () => disconnected = true;
        prefs.LoadState();
        // Checked without pumping: the failure must be raised inside LoadState itself.
        Assert.NotNull(error);
        // An error that mentions "offline" logs the player out, as a later test shows. A load
        // refused for lack of a connection must therefore avoid the word, or a brief loss of
        // network would end the session.
        Assert.DoesNotContain("offline", error!.Concatenated());
        Assert.False(disconnected);
    }

    [Theory]
    [InlineData("no player")]
    [InlineData("uid breaking the location")]
    public void A_load_whose_read_cannot_be_sent_fails_at_once_instead_of_waiting(string kind)
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account, loadPrefs: false);
        if (kind == "no player") Global.USER = null;
        else Global.USER!.uid = "a\"b";
        var prefs = Global.OnlinePlayerPrefs;
        ErrorInfo? error = null;
        prefs.OnLoadFailed += e => error = e;
        // Forgets the requests made while signing in, so that the check below sees just those
        // caused by LoadState.
        Http.Requests.Clear();
        prefs.LoadState();
        // The error has to be there before any frame runs; a caller waiting for a reply to a read
        // that never left would wait forever.
        Assert.NotNull(error);
        Settle();
        Assert.Empty(Http.To("/backend/fsread"));
    }

    [Fact]
    public void A_failed_profile_read_does_not_fail_the_preferences()
    {
        var account = Fx.NewAccount();
        var driver = SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        var failed = 0;
        prefs.OnLoadFailed += _ => failed++;
        // Profile and game data are read through the same route, so the same fault serves for both
        // halves of the test; just the requested location tells them apart.
        Fx.Services.Faults.Set(RouteNames.FsRead, new Fault { Status = 500, Times = 1 });
        driver.FirestoreLoadUserData(OnlinePlayerPrefs.UsersLocation(account.Uid));
        Assert.True(Pump(() => LogLines(LoggerChannels.PREFS).Exists(l => l.StartsWith("The player's profile failed to load", StringComparison.Ordinal))));
        Assert.Equal(0, failed);

        // The same failure on the game document must reach OnLoadFailed, which shows that the
        // first one was told apart by its location and not simply lost.
        Fx.Services.Faults.Set(RouteNames.FsRead, new Fault { Status = 500, Times = 1 });
        driver.FirestoreLoadGameData(prefs.GetFirestoreGameDataLocation());
        Assert.True(Pump(() => failed == 1));
    }

    [Fact]
    public void A_failure_mentioning_offline_logs_the_player_out_once()
    {
        var account = Fx.NewAccount();
        var driver = SignIn(Fx.Services, account);
        // Reads the property several times, so that handlers attached again on each access would
        // show up as more than one log-out.
        for (var i = 0; i < 3; i++) _ = Global.OnlinePlayerPrefs;
        var logOuts = 0;
        Global.OnLogOut += () => logOuts++;
        var order = new List<string>();
        Global.OnlinePlayerPrefs.OnLoadFailed += _ => order.Add("failed");
        Global.OnlinePlayerPrefs.OnPlayerDisconnected += () => order.Add("disconnected");
        // The error code contains "offline", which turns a failed load into a log-out. All of it
        // happens inside this call: OnLoadFailed first, then OnPlayerDisconnected, and the player
        // is gone when it returns.
        driver.OnFirestoreDataLoadErrorRoute(ErrorInfo.ToJson(new ErrorInfo("client-offline", "FirebaseError")));
        Assert.Equal(new[] { "failed", "disconnected" }, order);
        Assert.Equal(1, logOuts);
        Assert.Null(Global.USER);
        Assert.True(Global.IsLoggedOut());
        Assert.Null(Global.UniqueSignInChecker);
    }

    [Fact]
    public void The_profile_fills_the_player_but_never_changes_the_account_id()
    {
        var account = Fx.NewAccount("en");
        // The profile carries a foreign id next to a harmless country: the country must be taken
        // over and the id ignored, since the uid is part of the document paths.
        Fx.WriteDocument("users/" + account.Uid, account.Uid,
            new JsonObject { ["id"] = "someone-else", ["country"] = "CA" });
        Global.config!.appLanguage = SystemLanguage.French;
        // An English cloud app name: the profile's language must not move the session to another game document.
        FetchConfig(Fx.Services);
        // Gives English its own app name in the configuration, while the session starts in French.
        // Once the profile switches the language, the two names differ and a mix-up becomes
        // visible.
        var served = JsonNode.Parse(ConfigFetcher.FetchedData!.data!)!.AsObject();
        served["localized"]!["en"]!["firebase_app_name"] = "mathrace-en";
        Global.config.Write(new DataInfo { data = served.ToJsonString() });
        SignIn(Fx.Services, account);
        // The country comes from the profile, so its arrival tells that the profile has been
        // applied and the values below can be compared.
        Assert.True(Pump(() => Global.USER!.country == "CA"));
        Assert.Equal(account.Uid, Global.USER!.uid);
        Assert.StartsWith("Player ", Global.USER.displayName);
        Assert.Equal("student", Global.USER.accountType);
        Assert.Equal(SystemLanguage.English, Global.config.appLanguage);
        Assert.Equal("mathrace-en", Global.config.FirestoreAppName);
        // The configuration's name follows the language to "mathrace-en", but the preferences keep
        // the name the session began with.
        Assert.Equal("mathrace", Global.OnlinePlayerPrefs.AppName);

        var saved = false;
        Global.OnlinePlayerPrefs.OnSaved += () => saved = true;
        Global.OnlinePlayerPrefs.SetString("FBLevel_1", "done");
        Assert.True(Pump(() => saved));
        // Document reads the path ending in "mathrace", so finding the value there proves that the
        // save did not go to the English document.
        Assert.Equal("done", Document(account.Uid)["FBLevel_1"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(Utils.ConnectionStatus.Connected, "online_volume")]
    [InlineData(Utils.ConnectionStatus.NotConnected, "offline_volume")]
    public void Without_an_account_values_stay_on_the_device_under_a_prefix(Utils.ConnectionStatus status, string expectedKey)
    {
        // Just the configuration is fetched and nobody signs in, so the values go to the device.
        // The connection status picks the prefix: "volume" becomes "online_volume" or
        // "offline_volume".
        FetchConfig(Fx.Services);
        Global.connectionStatus = status;
        var prefs = Global.OnlinePlayerPrefs;
        prefs.SetInt("volume", 4);
        prefs.SetString("name", "x");
        Assert.Equal(4, Prefs.GetInt(expectedKey));
        Assert.Equal(4, prefs.GetInt("volume"));
        Assert.True(prefs.HasKey("name"));
        prefs.DeleteKey("name");
        Assert.False(prefs.HasKey("name"));
        Settle();
        Assert.Empty(Http.To("/backend/fswrite"));
    }

    [Fact]
    public void With_the_offline_switch_on_a_player_without_account_keeps_nothing()
    {
        FetchConfig(Fx.Services);
        Global.config!.disableOnlinePlayerPrefsWhenOfflineMobile = true;
        Global.connectionStatus = Utils.ConnectionStatus.NotConnected;
        var prefs = Global.OnlinePlayerPrefs;
        // With the switch on, the value is dropped without an error: the read returns the caller's
        // default 7, not 4, and no prefixed key appears on the device.
        prefs.SetInt("volume", 4);
        Assert.Equal(7, prefs.GetInt("volume", 7));
        Assert.False(prefs.HasKey("volume"));
        Assert.False(Prefs.HasKey("offline_volume"));
    }

    [Fact]
    public void A_signed_in_players_changes_made_offline_are_written_when_the_connection_returns()
    {
        var account = Fx.NewAccount();
        SignIn(Fx.Services, account);
        var prefs = Global.OnlinePlayerPrefs;
        // A single frame with an unreachable probe is enough to go offline, whereas the way back
        // has to last longer than DEBOUNCE.
        Probe.Reachable = false;
        Host.Frame();
        Assert.True(Global.IsOffline());

        prefs.SetString("FBStar_1", "3");
        Assert.Equal("3", Prefs.GetString("offline_FBStar_1")); // the local copy
        Assert.Equal("3", prefs.GetString("FBStar_1"));
        // Leaves time for a write to go out, so the empty list shows that the change is being held
        // back.
        Settle();
        Assert.Empty(Http.To("/backend/fswrite"));

        Probe.Reachable = true;
        // Runs half a second past the debounce time. No preference is set afterwards, so the
        // return of the connection must itself trigger the write of FBStar_1.
        Host.Seconds(BrevantaCoreWorker.DEBOUNCE + 0.5f);
        Assert.False(Global.IsOffline());
        Assert.True(Pump(() => Document(account.Uid).ContainsKey("FBStar_1")));
    }

    [Fact]
    public void Delete_all_while_signed_in_never_touches_the_device_preferences()
    {
        var account = Fx.NewAccount();
        // Both keys lie directly in the device preferences, so a DeleteAll that also cleared local
        // storage would remove them.
        Prefs.SetString("BV_GlobalLanguage", "French");
        Prefs.SetString("recover_session_name", "someone@example.test");
        SignIn(Fx.Services, account);
        Global.OnlinePlayerPrefs.DeleteAll();
        Assert.True(Prefs.HasKey("recover_session_name"));
        Assert.True(Prefs.HasKey("BV_GlobalLanguage"));
    }
}
