/*
 * Checks the boot sequence: the flags each state gives, the events fired on the way, the order of
 * the log lines, and the teardown on quit. GameBootTests installs the start hooks in its
 * constructor, but its tests call GameBoot.InitializeOnLoad themselves and then step frames until
 * Boot.IsBooted. Boot state, system instances and preferences are reached through static members,
 * so tests that set the state directly put it back, and settings that affect the boot must be made
 * before it starts.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Screens;

namespace MathRace.Tests.Framework;

using Prefs = MathRace.QLFramework.Prefs;

/// <summary>
/// The flags are not simple opposites: Undefined and Quitting are neither booted nor booting, and
/// AreSystemsCreated stays true from CreatedSystems up to Booted but is false again while quitting.
/// </summary>
public sealed class BootStateTests
{
    [Theory]
    [InlineData(Boot.BootState.Undefined, false, false, false)]
    [InlineData(Boot.BootState.CreatingSystems, false, true, false)]
    [InlineData(Boot.BootState.CreatedSystems, false, true, true)]
    [InlineData(Boot.BootState.LoadingSystems, false, true, true)]
    [InlineData(Boot.BootState.Booted, true, false, true)]
    [InlineData(Boot.BootState.Quitting, false, false, false)]
    public void Each_state_gives_its_flags(Boot.BootState state, bool booted, bool booting, bool created)
    {
        // The state is static, so it is reset even when the check fails; a leftover Booted would
        // mislead whatever runs next.
        try
        {
            TestBoot.SetState(state);
            Assert.Equal((booted, booting, created), (Boot.IsBooted, Boot.IsBooting, Boot.AreSystemsCreated));
        }
        finally { TestBoot.SetState(Boot.BootState.Undefined); }
    }
}

public sealed class FrameworkEventTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A named method, because the diagnostics print the method name and the test looks for lines
    /// ending in ".Handler".
    /// </summary>
    private static void Handler() { }

    [Fact]
    public void The_callback_diagnostics_count_and_list_the_handlers()
    {
        Assert.Equal(0, QLFrameworkEventManager.GetNumberOfRegisteredCallBacks(null));
        QLFrameworkEventManager.PrintRegisteredCallBacks(null);
        Action both = Handler;
        // A delegate keeps duplicates, so adding the same method twice must count as two and print
        // two lines.
        both += Handler;
        Assert.Equal(2, QLFrameworkEventManager.GetNumberOfRegisteredCallBacks(both));
        QLFrameworkEventManager.PrintRegisteredCallBacks(both);
        var lines = _f.Log.Select(l => l.Text).ToList();
        // The first line comes from the call with null, which logs a message and does not throw.
        Assert.Equal("Action has no registered callbacks", lines[0]);
        Assert.Equal(2, lines.Count(l => l.StartsWith("Registered Delegate: ", StringComparison.Ordinal) && l.EndsWith(".Handler", StringComparison.Ordinal)));
    }

    [Fact]
    public void Holding_the_boot_is_logged_with_the_current_state()
    {
        Global.InitLogger();
        // The hold can be requested before any boot has begun, which is why the logged state is
        // Undefined.
        Boot.PauseBootAfterSystemsCreation();
        Assert.True(Boot.WaitToLoadSystems);
        Assert.Contains("Pausing boot process loading until debug config scene is used. Current state: Undefined", _f.Channel(LoggerChannels.BOOT));
    }
}

/// <summary>
/// Runs the real boot with the start hooks installed. The event handlers are attached in the
/// constructor, ahead of every boot, so no event is missed.
/// </summary>
public sealed class GameBootTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    private readonly List<string> _events = new();

    public GameBootTests()
    {
        var events = QLFrameworkEventManager.Instance;
        // The state is read at the moment the event fires. This pins down that "created" comes
        // while the state is still CreatingSystems, and "ready" only once it is Booted.
        events.OnSystemsCreated += () => _events.Add("created in " + Boot.State);
        events.OnSystemsReady += () => _events.Add("ready in " + Boot.State);
        GameStartup.Install(_f.Host);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Boots to the end within a fixed limit, so a boot that hangs fails the test and does not
    /// block the run.
    /// </summary>
    private void BootToReady()
    {
        GameBoot.InitializeOnLoad();
        Assert.True(_f.Headless.RunUntil(() => Boot.IsBooted, 100));
    }

    [Fact]
    public void Right_after_the_start_hook_the_update_manager_exists_but_later_systems_do_not()
    {
        GameBoot.InitializeOnLoad();
        // No frame has run since the hook, so this shows exactly what code in the same frame may
        // rely on: updates, coroutines and asset loading, but not audio or scenes.
        Assert.Equal(Boot.BootState.CreatingSystems, Boot.State);
        Assert.NotNull(UpdateManager.Instance);
        Assert.NotNull(CoroutineRunner.Instance);
        Assert.NotNull(AddressableAssetManager.Instance);
        Assert.Null(AudioManager.Instance);
        Assert.Null(QLSceneManager.Instance);
        Assert.Same(Boot.Instance, GameBoot.GameBootInstance);
        Assert.Equal(AnalyticsManager.LoadFunnelSteps.BOOTPROCESS, AnalyticsManager.LoadFunnelState);
    }

    [Fact]
    public void The_boot_runs_through_its_states_and_fires_created_then_ready()
    {
        BootToReady();
        Assert.Equal(new[] { "created in CreatingSystems", "ready in Booted" }, _events);
        Assert.True(GameBoot.IsCreated && GameBoot.IsLoaded);
        Assert.True(UpdateManager.Instance!.IsDispatching);
        Assert.NotNull(QLSceneManager.Instance);
        Assert.True(GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.QuitButton));
        Assert.Equal(LoadingPriority.Normal, PerformanceManager.BackgroundLoadingPriority);
    }

    [Fact]
    public void The_boot_logs_booting_twice_then_its_creation_and_loading_steps()
    {
        BootToReady();
        Assert.Equal(new[]
        {
            "Booting game", "Booting game", "Creating Systems", "Initializing EventSystem", "Base systems created",
            "Initializing ControlPool", "Initializing GameConfigurationManager", "Game systems created",
            "LoadingSystems. Current state: CreatedSystems", "Base systems Loaded", "Game systems Loaded",
        }, _f.Channel(LoggerChannels.BOOT));
    }

    [Theory]
    [InlineData(false, 0.2f)]
    [InlineData(true, 0.5f)]
    public void A_stored_master_effects_level_wins_over_the_options_level(bool masterStored, float expected)
    {
        MathRace.Engine.Audio.AudioSystem.Install(_f.Host);
        // The options level is always stored, and the master settings level only in the second
        // row. Expecting 0.2 and then 0.5 shows that the master value wins when present and the
        // options value is the fallback.
        Prefs.Instance.SetFloat(Constants.KEY_SFX_VOLUME, 0.2f);
        if (masterStored) Prefs.Instance.SetFloat(SettingsManager.SFX_VOLUME_SAVE_NAME, 0.5f);
        BootToReady();
        Assert.Equal(expected, AudioManager.Instance!.GetSFXVolume(), 4);
    }

    [Fact]
    public void A_second_start_hook_call_does_nothing()
    {
        GameBoot.InitializeOnLoad();
        var boot = Boot.Instance;
        var updater = UpdateManager.Instance;
        GameBoot.InitializeOnLoad();
        Assert.Same(boot, Boot.Instance);
        Assert.Same(updater, UpdateManager.Instance);
    }

    [Fact]
    public void With_the_hold_flag_the_boot_waits_after_creation_until_loading_is_started()
    {
        // The hold has to be set before the boot starts, because it is looked at once the systems
        // have been created.
        Boot.PauseBootAfterSystemsCreation();
        GameBoot.InitializeOnLoad();
        // Thirty frames give the boot time to run on if the hold were ignored; it must rest in
        // CreatedSystems with only the first event fired.
        _f.Frames(30);
        Assert.Equal(Boot.BootState.CreatedSystems, Boot.State);
        Assert.Equal(new[] { "created in CreatingSystems" }, _events);

        GameBoot.StartLoadingSystems();
        Assert.True(_f.Headless.RunUntil(() => Boot.IsBooted, 100));
        Assert.Equal("ready in Booted", _events[^1]);
    }

    [Fact]
    public void The_first_start_stores_the_flag_and_later_starts_clear_notifications()
    {
        Assert.False(Prefs.Instance.HasKey(Boot.FIRST_BOOT));
        // The counter may already be above zero, so the test compares with this starting value and
        // not with fixed numbers.
        var clears = NotificationManager.Instance.ClearRequests;
        BootToReady();
        Assert.True(Prefs.Instance.HasKey(Boot.FIRST_BOOT));
        // The default passed in is true, so reading false proves that false was really stored.
        Assert.False(Prefs.Instance.GetBool(Boot.FIRST_BOOT, true));
        Assert.Equal(clears, NotificationManager.Instance.ClearRequests);

        // The first host must be down before a second one boots, since both use the same static
        // systems.
        _f.Host.Shutdown();
        // Using the same preferences directory makes this a later start of the same installation:
        // the flag is found and one clear request follows.
        using var second = new FrameworkFixture(_f.PrefsDirectory);
        GameStartup.Install(second.Host);
        GameBoot.InitializeOnLoad();
        Assert.True(second.Headless.RunUntil(() => Boot.IsBooted, 100));
        Assert.Equal(clears + 1, NotificationManager.Instance.ClearRequests);
    }

    [Fact]
    public void Quitting_cleans_the_active_scene_first_then_takes_the_systems_down_in_reverse_order()
    {
        BootToReady();
        // The boot lines are dropped so that the comparison below holds only what quitting writes.
        _f.ClearLog();
        _f.Host.Shutdown();

        // Teardown mirrors creation: game systems go before base systems, and unloading comes
        // before destruction. The logger goes last because the steps before it still write to it.
        Assert.Equal(new[]
        {
            "SCENE_MANAGEMENT : QLSceneManager: CleanUp. Active scene: Untitled",
            "CLEANUP : Destroying systems",
            "CLEANUP : UnloadingSystems. Current state: Quitting",
            "CLEANUP : Game systems Unloaded",
            "CLEANUP : Base systems Unloaded",
            "CLEANUP : Destroying Systems",
            "CLEANUP : Cleaning Up GameConfigurationManager",
            "CLEANUP : Cleaning Up ControlPool",
            "CLEANUP : Game systems destroyed",
            "CLEANUP : Cleaning up EventSystem",
            "CLEANUP : Base systems destroyed",
            "BOOT : Cleanup Logger",
        }, _f.ChannelLines());
        // After a quit the statics must be as before the first boot, or a later start in the same
        // process would meet old instances.
        Assert.Equal(Boot.BootState.Undefined, Boot.State);
        Assert.Null(Boot.Instance);
        Assert.Null(UpdateManager.Instance);
        Assert.Null(QLSceneManager.Instance);
        Assert.Null(CoroutineRunner.Instance);
        Assert.False(GameBoot.IsCreated || GameBoot.IsLoaded);
    }
}
