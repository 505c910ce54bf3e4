/*
 * Checks the two background guards of a session: the watchdog that decides whether the device is
 * online, and the check that logs a session out when another device uses its account. Watchdog
 * tests switch the fake probe's reachability and replies, then step frames at a chosen time scale.
 * Sign-in tests run against the local services and count the requests that the recording handler
 * saw. Reading Global.CoreWorker or Global.UniqueSignInChecker is what creates the guard, so
 * anything it must meet at its start is set up before that.
 */
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;
using MathRace.Engine;

namespace MathRace.Tests.ServiceKit;

[Collection(KitCollection.Name)]
public sealed class WatchdogAndSignInCheckTests : KitTestBase
{
    private readonly KitServicesFixture _fx;
    private readonly List<string> _popups = new();

    public WatchdogAndSignInCheckTests(KitServicesFixture fx)
    {
        _fx = fx;
        // Pop-ups are recorded by name and replaced by bare objects, so a test can tell which one
        // was asked for without loading any.
        KitPopups.Factory = name =>
        {
            _popups.Add(name);
            return new GameObject(name);
        };
    }

    private BrevantaCoreWorker StartWatchdog()
    {
        var worker = Global.CoreWorker;
        Host.Frame(); // Start sends the first ping
        return worker;
    }

    [Fact]
    public void An_unreachable_device_is_not_connected_in_that_frame_once()
    {
        // Until this flag is set, status changes raise no event and show no pop-up.
        Global.OPENED_APP = true;
        var worker = StartWatchdog();
        var raised = 0;
        worker.OnConnectionLostPopup += () => raised++;
        Probe.Reachable = false;
        Host.Frame();
        Assert.True(Global.IsOffline());
        // The device stays unreachable for these frames, so a watchdog that reported the state and
        // not the change would raise the event again.
        Host.Frames(30);
        Assert.Equal(1, raised);
        Assert.Equal(new[] { "ConnectionLostPopup" }, _popups);
    }

    /// <summary>
    /// Both rows expect the same times, which shows that the timeout runs on unscaled time and that
    /// pausing the game does not hold it back.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Without_a_reply_the_connection_is_lost_after_ten_seconds_of_real_time(float timeScale)
    {
        Probe.Answers = false;
        StartWatchdog();
        Time.TimeScale = timeScale;
        // The checks lie half a second on either side of the limit: TIMEOUT − 0.5 is still online,
        // and one second more makes TIMEOUT + 0.5.
        Host.Seconds(BrevantaCoreWorker.TIMEOUT - 0.5f);
        Assert.False(Global.IsOffline());
        Host.Seconds(1f);
        Assert.True(Global.IsOffline());
    }

    [Fact]
    public void A_reply_counts_as_regained_only_after_five_seconds_of_game_time()
    {
        Probe.Reachable = false;
        StartWatchdog();
        Assert.True(Global.IsOffline());
        Probe.Reachable = true;
        Time.TimeScale = 0f;
        Host.Seconds(20f); // paused: an answered ping never counts
        Assert.True(Global.IsOffline());
        Time.TimeScale = 1f;
        // The wait falls one second short of DEBOUNCE, and the next 1.5 seconds end half a second
        // past it. The 20 paused seconds before must have added nothing, or the status would flip
        // here already.
        Host.Seconds(BrevantaCoreWorker.DEBOUNCE - 1f);
        Assert.True(Global.IsOffline());
        Host.Seconds(1.5f);
        Assert.False(Global.IsOffline());
    }

    [Fact]
    public void Changes_before_the_app_opened_event_are_silent_and_regained_shows_its_pop_up_after()
    {
        var worker = StartWatchdog();
        var raised = 0;
        worker.OnConnectionLostPopup += () => raised++;
        Probe.Reachable = false;
        Host.Frame();
        Assert.True(Global.IsOffline());
        Assert.Empty(_popups);
        // The flag is set while the device is offline: the loss stays unreported, but the return
        // that follows is announced.
        Global.OPENED_APP = true;
        Probe.Reachable = true;
        Host.Seconds(BrevantaCoreWorker.DEBOUNCE + 0.5f);
        Assert.False(Global.IsOffline());
        Assert.Equal(new[] { "ConnectionRegainedPopup" }, _popups);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Without_a_pop_up_configured_the_status_changes_and_no_event_is_raised()
    {
        Global.OPENED_APP = true;
        // The name of the pop-up comes from the configuration, and emptying it silences the event
        // as well, although the app counts as opened.
        Global.config!.connectionLost = string.Empty;
        var worker = StartWatchdog();
        var raised = 0;
        worker.OnConnectionLostPopup += () => raised++;
        Probe.Reachable = false;
        Host.Frame();
        Assert.True(Global.IsOffline());
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_second_device_signing_in_logs_this_one_out()
    {
        var account = _fx.NewAccount();
        SignIn(_fx.Services, account);
        var checker = Global.UniqueSignInChecker;
        Assert.NotNull(checker);
        var instanceDoc = "game_data/" + account.Uid + "/games/mathrace_instance";
        // The session's own id must be stored before the other device writes, or the late write
        // would replace the other id and no second sign-in would be seen.
        Assert.True(Pump(() => _fx.Services.Backend.Store.ReadDocument(instanceDoc)?["id"] is not null));
        Assert.True(Guid.TryParse(_fx.Services.Backend.Store.ReadDocument(instanceDoc)!["id"]!.GetValue<string>(), out _));

        // Several reads of its own id keep it signed in.
        Host.FrameSeconds = 0.1f;
        Assert.True(Pump(() => Http.To("/backend/fsread").Count >= 5));
        Assert.Equal(account.Uid, Global.USER?.uid);

        // Another device signs in with the same account and writes its own id.
        _fx.SecondDeviceSignsIn(account.Email, account.Password, account.Uid, "mathrace_instance");
        // The log-out comes from a later read finding a foreign id in the document, so frames have
        // to be pumped until then.
        Assert.True(Pump(() => Global.USER is null));
        Assert.Contains("Second sign-in detected. Logging out from this session..", LogLines(LoggerChannels.ACCOUNT));
        Assert.True(Global.IsLoggedOut());
    }

    [Fact]
    public void No_read_is_made_before_the_own_write_nor_while_paused()
    {
        var account = _fx.NewAccount();
        SignIn(_fx.Services, account);
        // The hold must be in place before the checker is created on the next line. A held request
        // is recorded before it waits, so the write below counts as one although it has not
        // reached the services.
        Http.Hold("/backend/fswrite");
        _ = Global.UniqueSignInChecker;
        Host.FrameSeconds = 0.1f;
        Host.Seconds(3f); // the write is still on its way: no read of the old id
        Assert.Single(Http.To("/backend/fswrite"));
        // Up to two reads are allowed for, since signing in and loading the preferences may have
        // made some of their own.
        Assert.Empty(Http.To("/backend/fsread").Skip(2));
        Http.Release("/backend/fswrite");
        Assert.True(Pump(() => Http.To("/backend/fsread").Count > 2));
        Time.TimeScale = 0f;
        // Reads already under way are given time to finish before they are counted; otherwise one
        // of them could be taken for a read made while paused.
        Settle(20);
        var reads = Http.To("/backend/fsread").Count;
        Host.Seconds(5f);
        Settle(20);
        Assert.Equal(reads, Http.To("/backend/fsread").Count);
        Assert.Equal(account.Uid, Global.USER?.uid);
    }
}
