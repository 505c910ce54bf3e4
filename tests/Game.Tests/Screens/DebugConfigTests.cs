/*
 * Boots the game with the debug configuration scene switched on and checks that the boot waits
 * there until Apply, while the panels change environments, features, log levels and the profiler
 * overlay. The constructor raises the scene flag before booting and pumps until the screen is
 * ready; the tests then find panels by type or title and drive them with clicks and keys. The
 * settings they change are static, so Dispose puts the flag and the room environment back and
 * resets the boot last. ProfilerTextTests needs no host: it formats recorders filled by hand.
 */
using System.Text;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;
using static MathRace.Progress.GameConfigurationManager;

namespace MathRace.Tests.Screens;

/// <summary>The debug branch of the boot: held after creation on the debug configuration scene, driven by clicks.</summary>
[Collection(KitCollection.Name)]
public sealed class DebugConfigTests : KitTestBase
{
    private readonly UiDriver _ui;
    private readonly List<string> _engineLog = new();
    private readonly KitServicesFixture _fx;

    public DebugConfigTests(KitServicesFixture fx)
    {
        _fx = fx;
        UseServices(fx.Services);
        // Added before the boot so that its engine lines are kept too. Dispose must remove this
        // same method, or the static log would go on holding a finished test.
        MathRace.Engine.Log.AddSink(OnEngineLog);
        _ui = UiDriver.Install(Host, createEventSystem: false);
        GameScenes.RegisterAll(Host.Host.Scenes);
        // The flag has to be up before Boot, since the wait below expects the boot to stop on the
        // debug scene.
        BootSceneController.ShouldUseConfigScene = true;
        Host.Boot(GameStartup.Install(Host.Host));
        // The order of the conditions matters: Screen throws while no debug controller exists, so
        // it is read only once the debug scene is the active one.
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == SceneNames.DebugConfig && Screen.IsReady && !QLSceneManager.IsInTransition),
            "no debug scene: " + QLSceneManager.ActiveScene.Name);
        Host.Frames(5);
    }

    private void OnEngineLog(LogType type, string message) => _engineLog.Add(message);

    /// <summary>
    /// Undoes the static state in steps: the sink and the two settings first, then the host through
    /// the base class, and the boot's own state after the host is gone.
    /// </summary>
    public override void Dispose()
    {
        MathRace.Engine.Log.RemoveSink(OnEngineLog);
        BootSceneController.ShouldUseConfigScene = false;
        MultiplayerEnvironment = MultiplayerEnvironmentName.Prod; // the value a run starts with
        base.Dispose();
        GameBoot.ResetForTests();
    }

    /// <summary>
    /// Looked up afresh at each use; Single throws unless exactly one controller exists.
    /// </summary>
    private static DebugConfigSceneController Screen => GameObject.FindObjectsOfType<DebugConfigSceneController>().Single();

    /// <summary>
    /// Without a predicate every panel of the type passes, and Single then demands that there be
    /// just one. Feature panels share one type, so they must be told apart by their title, as
    /// FeaturePanel does.
    /// </summary>
    private static T Panel<T>(Func<T, bool>? which = null) where T : DebugPanelController =>
        GameObject.FindObjectsOfType<T>().Single(p => which?.Invoke(p) ?? true);

    private static FeatureConfigurationPanelController FeaturePanel(ConfigName name) =>
        Panel<FeatureConfigurationPanelController>(p => p.Title == name.ToString());

    /// <summary>
    /// The extra frame lets the press take effect before the caller reads captions or switches.
    /// </summary>
    private void Press(DebugPanelController panel)
    {
        _ui.Click(panel._button!);
        Host.Frame();
    }

    /// <summary>
    /// Inactive widgets of the same name are passed over, and First throws when no active one is
    /// left, so a hidden button fails the test instead of being clicked.
    /// </summary>
    private void Click(string name) =>
        _ui.Click(GameObject.FindObjectsOfType<Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy));

    private static string VersionLabel => GameObject.FindObjectsOfType<ProjectVersion>().Single()._versionText!.Value;

    /// <summary>
    /// Counts the boot log lines that mark a start of loading. It is the measure of how often the
    /// boot went on: 0 while it is held, 1 after Apply.
    /// </summary>
    private int LoadStarts() => LogLines(LoggerChannels.BOOT).Count(l => l.StartsWith("LoadingSystems. Current state: ", StringComparison.Ordinal));

    [Fact]
    public void The_boot_holds_on_the_debug_scene_until_apply_which_goes_on_once_to_sign_in_over_the_local_services()
    {
        // Thirty more frames show that the boot really stays held and was not just caught between
        // two steps.
        Host.Frames(30);
        Assert.Equal(Boot.BootState.CreatedSystems, Boot.State);
        Assert.False(GameBoot.IsLoaded);
        Assert.Equal(0, LoadStarts());
        Assert.Contains("Loading DebugConfigScene", LogLines(LoggerChannels.BOOT));
        // the panels are listed in order: environments, each local feature in table order, the log levels
        var titles = Screen._scrollerContentReference!.GameObject.GetComponentsInChildren<DebugPanelController>().Select(p => p.Title).ToList();
        Assert.Equal(new[] { "Network Environment", "Multiplayer Environment" }
            .Concat(DefaultFeatures().Select(f => f.FeatureName)).Append("Log Configuration"), titles);

        Click("Apply");
        // A second click straight after the first must not start a second load; the count of load
        // starts below proves it.
        Click("Apply");
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == SceneNames.CreateUser && Global.CDN_INITIALIZED), "no sign-in: " + QLSceneManager.ActiveScene.Name);
        Assert.True(Boot.IsBooted);
        // Gives a second load, if the double click had caused one, time to show up in the log
        // before the lines are counted.
        Host.Frames(30);
        Assert.Equal(1, LoadStarts());
        Assert.Single(LogLines(LoggerChannels.SCENE_MANAGEMENT), l => l == "Init new scene: " + SceneNames.CreateUser);
        // the staging configuration came from the local configuration host, like every other request
        Assert.NotEmpty(Http.To("/stg/config.json"));
        // A request to any host but this machine fails the test, with its address as the message.
        Assert.All(Http.Requests, r => Assert.True(new Uri(r.Url).IsLoopback, r.Url));

        // whichever room environment a tester picks, it is the local room service, the in-game mock, or nothing
        var rooms = new GameObject("Rooms").AddComponent<MathRace.Multiplayer.OnlineMultiplayerWebRequestHandler>();
        // Keeps only the scheme, host and port. The slash added in the comparison closes the port,
        // so port 80 cannot pass for port 8080.
        var services = _fx.Services.BaseUrl.GetLeftPart(UriPartial.Authority);
        foreach (var environment in Enum.GetValues<MultiplayerEnvironmentName>())
        {
            // One handler is initialised again for each value, so its address has to follow the
            // environment and may not stick to an earlier one.
            MultiplayerEnvironment = environment;
            rooms.Initialize();
            if (environment is MultiplayerEnvironmentName.MockServer or MultiplayerEnvironmentName.Undefined) Assert.Equal(string.Empty, rooms.BaseUrl);
            else Assert.StartsWith(services + "/", rooms.BaseUrl);
        }
    }

    [Fact]
    public void The_environment_panels_start_on_staging_and_cycle_with_the_version_letter_following()
    {
        var network = Panel<EnvironmentSelectionPanelController>();
        var multiplayer = Panel<MultiplayerEnvironmentSelectionPanelController>();
        Assert.Equal((BVNetworkEnvironment.stg, "stg"), (Global.NetworkEnvironment, network.Caption));
        Assert.Equal((MultiplayerEnvironmentName.Staging, "Staging"), (MultiplayerEnvironment, multiplayer.Caption));
        // The label is the application's version followed by the first letter of the network
        // environment, here the "s" of stg.
        Assert.EndsWith("s", VersionLabel);
        Assert.StartsWith(Application.Version, VersionLabel);

        var networkCycle = new List<(BVNetworkEnvironment, string, char)>();
        // Three presses go round the cycle once, from stg to dev, prod and back to stg. Caption,
        // setting and version letter are recorded together after each press, so one that lags
        // behind shows up in the list.
        for (var i = 0; i < 3; i++)
        {
            Press(network);
            networkCycle.Add((Global.NetworkEnvironment, network.Caption, VersionLabel[^1]));
        }
        Assert.Equal(new[] { (BVNetworkEnvironment.dev, "dev", 'd'), (BVNetworkEnvironment.prod, "prod", 'p'), (BVNetworkEnvironment.stg, "stg", 's') }, networkCycle);
        Assert.Equal(MultiplayerEnvironmentName.Staging, MultiplayerEnvironment); // the network panel's presses leave it alone

        var multiplayerCycle = new List<string>();
        // Five presses cover the five room environments and end on the starting one, Staging. The
        // caption is checked against the static setting at each stop.
        for (var i = 0; i < 5; i++)
        {
            Press(multiplayer);
            Assert.Equal(MultiplayerEnvironment.ToString(), multiplayer.Caption);
            multiplayerCycle.Add(multiplayer.Caption);
        }
        Assert.Equal(new[] { "Prod", "MockServer", "Undefined", "Dev", "Staging" }, multiplayerCycle);
    }

    [Fact]
    public void The_keyboard_starts_on_the_first_panel_and_moves_down_the_list()
    {
        // Nothing is clicked beforehand, so Enter reaches the network panel only if the screen has
        // already selected it. One press moves stg to dev.
        _ui.PressKey(MathRace.Engine.Input.Key.Enter);
        Host.Frame();
        Assert.Equal("dev", Panel<EnvironmentSelectionPanelController>().Caption);
        // Down gets a frame of its own, so the selection has moved before Enter is pressed. Enter
        // then moves the second panel from Staging to Prod.
        _ui.PressKey(MathRace.Engine.Input.Key.Down);
        Host.Frame();
        _ui.PressKey(MathRace.Engine.Input.Key.Enter);
        Host.Frame();
        Assert.Equal("Prod", Panel<MultiplayerEnvironmentSelectionPanelController>().Caption);
    }

    [Fact]
    public void Feature_panels_flip_their_switch_and_demo_mode_takes_quit_and_experimental_away_before_the_boot_loads()
    {
        var demo = FeaturePanel(ConfigName.DemoMode);
        var experimental = FeaturePanel(ConfigName.Experimental);
        Assert.Equal(("OFF", "ON"), (demo.Caption, FeaturePanel(ConfigName.QuitButton).Caption));
        // Experimental is switched on before demo mode. Both still read ON afterwards, which shows
        // that the demo panel alone takes nothing away and that Apply does it.
        Press(experimental);
        Press(demo);
        Assert.Equal(("ON", "ON"), (demo.Caption, experimental.Caption));
        Assert.True(IsFeatureEnabled(ConfigName.DemoMode));
        Assert.True(IsFeatureEnabled(ConfigName.Experimental));

        // Starts as false, so the test also fails if the event is never raised.
        var offWhenLoadingStarted = false;
        // Subscribed before Apply, the handler catches the switches as they stand when the event
        // is raised. Looking only after the boot would not show whether they went off in time.
        QLFrameworkEventManager.Instance.OnSystemsReady += () =>
            offWhenLoadingStarted = !IsFeatureEnabled(ConfigName.QuitButton) && !IsFeatureEnabled(ConfigName.Experimental);
        Click("Apply");
        // Read before the test pumps the boot any further, so Apply itself must have taken the
        // switches away.
        Assert.False(IsFeatureEnabled(ConfigName.QuitButton));
        Assert.False(IsFeatureEnabled(ConfigName.Experimental));
        Assert.True(IsFeatureEnabled(ConfigName.DemoMode));
        Assert.True(Pump(() => Boot.IsBooted));
        Assert.True(offWhenLoadingStarted);
    }

    [Fact]
    public void The_log_popup_lists_every_channel_at_its_level_and_a_choice_sets_the_running_logger_and_writes_the_line()
    {
        // Gives one channel a level of its own before the pop-up is built, so a list that showed
        // the same level everywhere would fail.
        BrevantaSDK.Logger.ConfigureFilter(LoggerChannels.UTILS, LogLevel.LOG_INFO);
        Screen._scrollerContentReference!.GetComponentInParent<ScrollRect>()!.VerticalNormalizedPosition = 0; // scrolled to the last panel
        Host.Frames(2);
        Press(Panel<DebugLogConfigurationPanelController>());
        var popup = GameObject.FindObjectsOfType<DebugLogConfigurationPopUpController>().Single();
        Assert.Equal(new[] { LogLevel.LOG_NONE, LogLevel.LOG_ERROR, LogLevel.LOG_WARNING, LogLevel.LOG_INFO, LogLevel.LOG_DEBUG, LogLevel.LOG_PRIVATE, LogLevel.LOG_ALL }, popup.logLevels);
        // Both sides are sorted, because only the set of channels has to match and not the order
        // of the rows.
        Assert.Equal(BrevantaSDK.Logger.GetFilters().Keys.OrderBy(k => k), popup.Rows.Select(r => r.Channel).OrderBy(k => k));
        foreach (var row in popup.Rows)
        {
            var shown = row.DropDown!;
            // The selected entry is compared by its text with the logger's present filter, so a
            // wrong index shows up as a wrong level name.
            Assert.Equal(BrevantaSDK.Logger.GetFilters()[row.Channel].ToString(), shown.Buttons[shown.SelectedIndex].Text);
            Assert.Equal(row.Channel, row._filterTitle!.Value);
        }
        var utils = popup.Rows.Single(r => r.Channel == LoggerChannels.UTILS).DropDown!;
        Assert.Equal("LOG_INFO", utils.Buttons[utils.SelectedIndex].Text);
        Assert.True(_ui.IsTextVisible(LoggerChannels.GAME));
        Assert.DoesNotContain(_engineLog, l => l.Contains("filter Value has changed", StringComparison.Ordinal)); // showing the levels changed nothing

        var game = popup.Rows.Single(r => r.Channel == LoggerChannels.GAME);
        Assert.Equal("LOG_ALL", game.DropDown!.Buttons[game.DropDown.SelectedIndex].Text);
        // Choosing takes two clicks, the first to open the list and the second on an entry, with a
        // frame between them so the entries are there to be hit.
        _ui.Click(game.DropDown.MainButton!);
        Host.Frame();
        _ui.Click(game.DropDown.Buttons.Single(b => b.Text == "LOG_WARNING").Button!);
        Host.Frame();

        Assert.Equal(LogLevel.LOG_WARNING, BrevantaSDK.Logger.GetFilters()[LoggerChannels.GAME]);
        // Exactly one line is expected: the choice is reported once, and no other row reports a
        // change.
        Assert.Equal(new[] { "GAME filter Value has changed to: LOG_WARNING" }, _engineLog.Where(l => l.Contains("filter Value", StringComparison.Ordinal)));
        // The choice holds for its own channel only, so BOOT keeps its level.
        Assert.Equal(LogLevel.LOG_ALL, BrevantaSDK.Logger.GetFilters()[LoggerChannels.BOOT]);

        Click("Back");
        Host.Frames(2);
        Assert.Empty(GameObject.FindObjectsOfType<DebugLogConfigurationPopUpController>());
    }

    [Fact]
    public void The_profiler_overlay_follows_the_debug_profiler_switch_and_shows_the_four_lines_headless()
    {
        var overlay = ProfilerController.Instance!;
        Assert.False(overlay.GameObject.ActiveSelf);
        Press(FeaturePanel(ConfigName.DebugProfiler));
        Assert.True(overlay.GameObject.ActiveSelf);
        Host.Frames(70); // the overlay's own second: the boot is held, so the per-second pass does not run yet
        var lines = overlay.StatsText.Split('\n');
        // Each of the four lines ends in a line break, so splitting on it gives a fifth, empty
        // piece.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^Frame Time: \d+\.\d ms$", lines[0]);
        // The pattern wants a first digit from 1 to 9, so a memory counter that stays at zero
        // fails here.
        Assert.Matches(@"^GC Memory: [1-9]\d* MB$", lines[1]);
        Assert.Matches(@"^System Memory: [1-9]\d* MB$", lines[2]);
        Assert.Equal("Draw Calls: 0", lines[3]); // the recording renderer counts none
        Assert.Equal(string.Empty, lines[4]);
        Press(FeaturePanel(ConfigName.DebugProfiler));
        Assert.False(overlay.GameObject.ActiveSelf);
    }
}

/// <summary>The profiler text from recorders filled by hand.</summary>
public sealed class ProfilerTextTests
{
    /// <summary>
    /// Records the samples in the order given. There may be fewer than the capacity, which leaves
    /// the recorder part full, or more, which pushes the oldest out.
    /// </summary>
    private static ProfilerRecorder Recorder(int capacity, params long[] samples)
    {
        var r = new ProfilerRecorder("test", capacity);
        foreach (var s in samples) r.Record(s);
        return r;
    }

    /// <summary>
    /// Columns are frame time, GC memory, system memory, draw calls and the expected text. Frame
    /// time is a mean scaled down by a million: 16,000,000 and 17,000,000 give 16.5, and two
    /// samples of 8,000,000 in a capacity of 4 give 4.0. The other three show the latest sample: GC
    /// samples of 1 and 3 MB give 3, and draw calls of 7 then 3 give 3.
    /// </summary>
    public static TheoryData<ProfilerRecorder?, ProfilerRecorder?, ProfilerRecorder?, ProfilerRecorder?, string> Cases => new()
    {
        // a full recorder: the mean of its samples; memory floors to whole megabytes
        { Recorder(2, 16_000_000, 17_000_000), Recorder(1, 5 * 1_048_576 + 1), Recorder(1, 1_048_575), Recorder(1, 42),
            "Frame Time: 16.5 ms\nGC Memory: 5 MB\nSystem Memory: 0 MB\nDraw Calls: 42\n" },
        // the average divides by the capacity, and the oldest samples are overwritten
        { Recorder(4, 8_000_000, 8_000_000), null, null, null, "Frame Time: 4.0 ms\nGC Memory: 0 MB\nSystem Memory: 0 MB\nDraw Calls: 0\n" },
        { Recorder(2, 90_000_000, 1_000_000, 2_000_000), Recorder(3, 1_048_576, 3 * 1_048_576), null, Recorder(2, 7, 3),
            "Frame Time: 1.5 ms\nGC Memory: 3 MB\nSystem Memory: 0 MB\nDraw Calls: 3\n" },
        // no capacity, no recorders: zeros, never a division by zero
        { Recorder(0, 5), null, null, null, "Frame Time: 0.0 ms\nGC Memory: 0 MB\nSystem Memory: 0 MB\nDraw Calls: 0\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Four_lines_each_ended_by_a_line_break(ProfilerRecorder? frame, ProfilerRecorder? gc, ProfilerRecorder? system, ProfilerRecorder? draws, string expected)
    {
        // Kept so that the finally block can restore it even when the assertion fails; otherwise
        // later tests on this thread could run under French formatting.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR"); // a decimal comma must not leak in
        try { Assert.Equal(expected, ProfilerController.FormatStats(new StringBuilder(500), frame, gc, system, draws)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }
}
