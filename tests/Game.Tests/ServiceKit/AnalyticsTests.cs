/*
 * Sends events through Global.Analytics and checks the bodies that reach the backend's sendevent
 * route. Each test prepares the session with SignIn or with FetchConfig and Global.Initialize,
 * sends events, lets the game run through Pump or Settle, and then reads the recorded requests.
 * Events made before Global.Initialize, or while the connection status is NotConnected, are
 * expected to wait and then leave in the order they were made. The recorded requests add up over a
 * test, so the expected counts and indexes include its earlier events.
 */
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;

namespace MathRace.Tests.ServiceKit;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they change static state such as Global and AnalyticsData.UtcNow.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class AnalyticsTests : KitTestBase
{
    private readonly KitServicesFixture _fx;

    public AnalyticsTests(KitServicesFixture fx) => _fx = fx;

    /// <summary>
    /// Parses the recorded bodies anew on each call, so a list taken earlier does not grow with
    /// later events.
    /// </summary>
    private List<JsonObject> SentEvents() => Http.To("/backend/sendevent").Select(r => (JsonNode.Parse(r.Body) as JsonObject)!).ToList();

    /// <summary>
    /// Keeps the order in which the properties stand in the JSON, which lets a test compare the
    /// order of the parameters and not just their presence.
    /// </summary>
    private static string[] ParamNames(JsonObject sent) => sent["params"]!.AsObject().Select(p => p.Key).ToArray();

    [Fact]
    public void An_event_goes_out_with_the_common_parameters_in_order()
    {
        var account = _fx.NewAccount();
        SignIn(_fx.Services, account, loadPrefs: false);
        Global.config!.appLanguage = SystemLanguage.English;
        // A fixed clock makes local_time exact: 3:02:01 on 4 May 2026 must be written as
        // "2026-05-04 03:02:01".
        AnalyticsData.UtcNow = () => new DateTime(2026, 5, 4, 3, 2, 1, DateTimeKind.Utc);
        Global.Analytics.Send(new AnalyticsData("partie_terminee", new AnalyticsParameter("mode", "SPRINT")));
        // Waits for the log line as well as the request, because both lists are indexed at 0
        // below.
        Assert.True(Pump(() => SentEvents().Count == 1 && LogLines(LoggerChannels.ANALYTICS).Count == 1));

        var sent = SentEvents()[0];
        // The event's own "mode" stands between the three leading common parameters and the three
        // trailing ones.
        Assert.Equal(new[] { "local_time", "platform", "project_name", "mode", "lang", "user_id", "app_instance_id" }, ParamNames(sent));
        var p = sent["params"]!;
        Assert.Equal("2026-05-04 03:02:01", p["local_time"]!.GetValue<string>());
        Assert.Equal("ANDROID", p["platform"]!.GetValue<string>());
        Assert.Equal("math-race", p["project_name"]!.GetValue<string>());
        Assert.Equal("en", p["lang"]!.GetValue<string>());
        Assert.Equal(account.Uid, p["user_id"]!.GetValue<string>());
        Assert.Equal(Prefs.GetString(Analytics.APP_INSTANCE_KEY), p["app_instance_id"]!.GetValue<string>());
        Assert.True(Guid.TryParse(sent["client_id"]!.GetValue<string>(), out _)); // the random per-install id
        // Searches the whole body, so the e-mail address may not appear outside "params" either.
        Assert.DoesNotContain(account.Email, sent.ToJsonString());
        Assert.StartsWith("Analytics - Event sent: ", LogLines(LoggerChannels.ANALYTICS)[0]);
    }

    [Fact]
    public void Events_wait_until_the_driver_is_up_and_leave_in_order_without_a_user()
    {
        FetchConfig(_fx.Services);
        for (var i = 1; i <= 3; i++) Global.Analytics.Send(new AnalyticsData("e" + i));
        // Gives the events a chance to leave; without this the empty list below would prove
        // nothing.
        Settle();
        Assert.Empty(SentEvents());
        Global.Initialize();
        // Sent after initialization, yet it must not overtake the three events still waiting.
        Global.AnalyticsSendEvent(new AnalyticsData("e4"));
        Assert.True(Pump(() => SentEvents().Count == 4));
        Assert.Equal(new[] { "e1", "e2", "e3", "e4" }, Http.To("/backend/sendevent").Select(r => JsonNode.Parse(r.Body)!["event"]!.GetValue<string>()));
        foreach (var sent in SentEvents())
        {
            Assert.DoesNotContain("user_id", ParamNames(sent));
            // This overload counts just the entries equal to "lang", so the other parameters do
            // not disturb it; a second "lang" would fail.
            Assert.Single(ParamNames(sent), "lang");
        }
    }

    [Fact]
    public void Events_made_while_offline_wait_and_go_before_the_next_one()
    {
        FetchConfig(_fx.Services);
        Global.Initialize();
        Global.connectionStatus = Utils.ConnectionStatus.NotConnected;
        Global.Analytics.Send(new AnalyticsData("while_offline"));
        Settle();
        Assert.Empty(SentEvents());
        Assert.Single(Global.Analytics.analyticsBuffer);

        Global.connectionStatus = Utils.ConnectionStatus.Connected;
        // The waiting event must leave ahead of this one, and the buffer must end up empty.
        Global.Analytics.Send(new AnalyticsData("back_online"));
        Assert.True(Pump(() => SentEvents().Count == 2));
        Assert.Equal(new[] { "while_offline", "back_online" }, Http.To("/backend/sendevent").Select(r => JsonNode.Parse(r.Body)!["event"]!.GetValue<string>()));
        Assert.Empty(Global.Analytics.analyticsBuffer);
    }

    [Fact]
    public void An_event_with_its_own_lang_keeps_it_and_the_instance_id_stays_across_runs()
    {
        FetchConfig(_fx.Services);
        Global.Initialize();
        Global.Analytics.Send(new AnalyticsData("x", new AnalyticsParameter("lang", "de")));
        Assert.True(Pump(() => SentEvents().Count == 1));
        var first = SentEvents()[0]["params"]!;
        Assert.Equal("de", first["lang"]!.GetValue<string>());

        // Imitates a new run: the session is dropped, but the same preferences are attached again,
        // so the instance id can match only if it was stored there. Storage and probe are set
        // before Initialize uses them.
        Global.ResetSession();
        KitStorage.Use(Prefs, Credentials, DataDir);
        BrevantaCoreWorker.Probe = Probe;
        FetchConfig(_fx.Services);
        Global.Initialize();
        Global.Analytics.Send(new AnalyticsData("y"));
        Assert.True(Pump(() => SentEvents().Count == 2));
        Assert.Equal(first["app_instance_id"]!.GetValue<string>(), SentEvents()[1]["params"]!["app_instance_id"]!.GetValue<string>());
    }

    [Fact]
    public void Log_out_sends_deconnexion_only_for_a_player_with_an_e_mail()
    {
        FetchConfig(_fx.Services);
        Global.Initialize();
        // No player has been set here, so this call is expected to send nothing; the one after it
        // has a logged-in player with an e-mail address.
        Global.Disconnect();
        Global.USER = new UserInfo { uid = "u1", email = "kid@example.test" };
        Global.userStatus = Utils.UserStatus.LoggedIn;
        Global.Disconnect();
        Assert.True(Pump(() => SentEvents().Count == 1));
        Assert.Equal("deconnexion", SentEvents()[0]["event"]!.GetValue<string>());
    }
}
