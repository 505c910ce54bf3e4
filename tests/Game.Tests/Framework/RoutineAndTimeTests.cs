/*
 * Checks the time-driven parts of the framework: coroutines, the server time estimate and features
 * with a start and an end. The coroutine and time manager tests run on a FrameworkFixture, whose
 * manual clock moves only when a test steps frames or seconds, so waits and times can be compared
 * with known numbers. The timed feature tests need no engine, because they pass the current time
 * in themselves.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class CoroutineRunnerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    /// <summary>
    /// The fixture field is initialised before this body runs and its reset cleans up the runner,
    /// so the instance has to be created here, afterwards.
    /// </summary>
    public CoroutineRunnerTests() => CoroutineRunner.CreateInstance();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void ExecuteInNFrame_runs_the_action_after_that_many_frames(int framesToWait, int expectedFrames)
    {
        // -1 stands for not run yet. With a wait of 0 or less the action runs inside the call,
        // reads stepped as 0, and the loop below is never entered.
        var ranAfter = -1;
        var stepped = 0;
        CoroutineRunner.ExecuteInNFrame(() => ranAfter = stepped, framesToWait);
        for (; stepped < 5 && ranAfter < 0;)
        {
            // The count goes up before the frame, so an action that runs during the third frame
            // records 3. The limit of 5 ends the loop if the action never runs.
            stepped++;
            _f.Frame();
        }
        Assert.Equal(expectedFrames, ranAfter);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_wait_in_seconds_counts_game_time_unless_asked_for_real_time(bool realtime, bool runsWhilePaused)
    {
        var ran = false;
        // With a time scale of 0 game time stands still, so the half-second wait can only run out
        // on real time during the first second below.
        Time.TimeScale = 0f;
        CoroutineRunner.ExecuteInNSecond(() => ran = true, 0.5f, realtime);
        _f.Headless.Seconds(1f);
        Assert.Equal(runsWhilePaused, ran);
        // Game time moves again, so the wait that was held up also finishes, which shows that it
        // was paused and not lost.
        Time.TimeScale = 1f;
        _f.Headless.Seconds(1f);
        Assert.True(ran);
    }

    [Fact]
    public void A_routine_starts_inside_the_call_and_stops_through_its_handle()
    {
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
            yield return null;
            steps.Add(3);
        }

        var handle = CoroutineRunner.RunCoroutine(Body());
        // No frame has been stepped yet, so the first step ran inside RunCoroutine itself. One
        // frame then gives step 2, and the stop comes before step 3 could run.
        Assert.Equal(new[] { 1 }, steps);
        _f.Frame();
        CoroutineRunner.StopCoroutine(handle);
        _f.Frames(3);
        Assert.Equal(new[] { 1, 2 }, steps);
        // Null is accepted on both sides: running it gives a null handle, and stopping a null
        // handle does nothing that throws.
        Assert.Null(CoroutineRunner.RunCoroutine(null));
        CoroutineRunner.StopCoroutine(null);
    }

    [Fact]
    public void Routines_live_on_a_persistent_object_across_a_single_scene_load()
    {
        _f.Host.Scenes.Register("Other", static _ => { });
        var ran = false;
        // The three-frame wait is still pending when the scene load is requested, so the action
        // can only run if its runner survives the load.
        CoroutineRunner.ExecuteInNFrame(() => ran = true, 3);
        _f.Host.Scenes.LoadSceneAsync("Other");
        _f.Frames(4);
        Assert.True(ran);
    }

    [Fact]
    public void A_guarded_routine_that_throws_ends_alone_and_its_caller_goes_on()
    {
        var steps = new List<string>();
        IEnumerator Failing()
        {
            steps.Add("inner");
            yield return null;
            // The throw comes after a yield, so the failure happens in a later frame and not while
            // the routine is being started.
            throw new InvalidOperationException("broken service");
        }
        IEnumerator Outer()
        {
            // The outer routine waits on the guarded one. The guard turns the exception into a
            // logged error and an ordinary end, which lets the next line run.
            yield return RoutineGuard.Guard(Failing(), "failing service");
            steps.Add("outer goes on");
        }

        CoroutineRunner.RunCoroutine(Outer());
        _f.Frames(2);
        Assert.Equal(new[] { "inner", "outer goes on" }, steps);
        Assert.Contains(_f.Errors(), e => e.Contains("broken service"));
    }
}

public sealed class TimeManagerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();

    /// <summary>
    /// The update manager is what drives the time estimate from frame to frame, but it does not
    /// dispatch until a test calls Ready on the fixture.
    /// </summary>
    public TimeManagerTests() => UpdateManager.CreateInstance();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Before_dispatch_the_estimate_stays_at_its_first_reading()
    {
        // Ready is not called in this test, so the ten frames move the device clock but not the
        // estimate.
        var first = TimeManager.Instance.GetCurrentServerTime();
        _f.Frames(10);
        Assert.Equal(first, TimeManager.Instance.GetCurrentServerTime());
    }

    [Fact]
    public void Once_dispatching_the_estimate_is_cached_per_frame_and_follows_the_device_clock()
    {
        var run = TimeManager.Initialize();
        while (run.MoveNext()) { }
        Assert.True(TimeManager.IsReady);
        _f.Ready();
        _f.Frame();
        var t1 = TimeManager.Instance.GetCurrentServerTime();
        Assert.Equal(DeviceClock.UtcNow, t1);
        _f.Frame(0.25f);
        // The frame lasts 0.25 s, so the estimate must be 0.25 s later. The millisecond of
        // tolerance absorbs rounding in the clock arithmetic.
        Assert.Equal(t1.AddSeconds(0.25), TimeManager.Instance.GetCurrentServerTime(), TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void UpdateServerTime_makes_the_next_read_that_time_and_later_reads_advance()
    {
        var server = new DateTime(2030, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        TimeManager.Instance.UpdateServerTime(server);
        Assert.Equal(server, TimeManager.Instance.GetCurrentServerTime());
        // TimeManager.Initialize is not run in this test, so the manager is registered for updates
        // by hand; the half-second frame then moves 12:00:00 to 12:00:00.5.
        UpdateManager.RegisterClient(TimeManager.Instance);
        _f.Ready();
        _f.Frame(0.5f);
        Assert.Equal(server.AddSeconds(0.5), TimeManager.Instance.GetCurrentServerTime(), TimeSpan.FromMilliseconds(1));

        // The overload that takes a long reads it as Unix time in milliseconds, not seconds.
        TimeManager.Instance.UpdateServerTime(1_700_000_000_000L);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000L).UtcDateTime, TimeManager.Instance.GetCurrentServerTime());
    }
}

public sealed class TimedFeatureTests
{
    private static readonly DateTime Start = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime End = Start.AddHours(2);

    /// <summary>
    /// The window runs from 10:00 to 12:00, so -1.0 means 09:00 and 2.0 means exactly the end,
    /// which already counts as over. A jump from -1.0 to 5.0 skips the window, so OnStart is not
    /// called.
    /// </summary>
    public static TheoryData<string, double[], TimedFeatureState, string> Transitions => new()
    {
        // name, successive times (hours after Start), final state, callbacks in order
        { "created before start", new[] { -1.0 }, TimedFeatureState.Upcoming, "" },
        { "created inside the window fires OnStart in the constructor", new[] { 0.5 }, TimedFeatureState.Ongoing, "start" },
        { "created after its end fires OnEnd in the constructor", new[] { 3.0 }, TimedFeatureState.Over, "end" },
        { "upcoming then ongoing then over", new[] { -1.0, 1.0, 2.0 }, TimedFeatureState.Over, "start,end" },
        { "upcoming straight past the end gets OnEnd only", new[] { -1.0, 5.0 }, TimedFeatureState.Over, "end" },
        { "repeated updates inside the window fire once", new[] { 0.1, 0.2, 0.3 }, TimedFeatureState.Ongoing, "start" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_feature_moves_through_its_states_with_its_callbacks(string name, double[] hours, TimedFeatureState final, string callbacks)
    {
        _ = name;
        var calls = new List<string>();
        // The first time goes to the constructor, which may already fire a callback; the remaining
        // times go through UpdateState one by one.
        var feature = new TimedFeature("event", Start, End, _ => calls.Add("start"), _ => calls.Add("end"), Start.AddHours(hours[0]));
        foreach (var h in hours.Skip(1)) feature.UpdateState(Start.AddHours(h));
        Assert.Equal(final, feature.State);
        Assert.Equal(callbacks, string.Join(",", calls));
    }

    [Fact]
    public void The_manager_ignores_a_feature_already_over_and_drops_features_as_they_end()
    {
        var manager = new TimedFeatureManager();
        var order = new List<string>();
        var over = new TimedFeature("over", Start, End, null, null, End.AddHours(1));
        var a = new TimedFeature("a", Start, End, null, f => order.Add(f.Name), Start);
        var b = new TimedFeature("b", Start, End, null, f => order.Add(f.Name), Start);
        // This one ends a day after the others, so it must survive the update at End that removes
        // a and b.
        var later = new TimedFeature("later", Start, End.AddDays(1), null, null, Start);
        manager.RegisterTimedFeature(over);
        manager.RegisterTimedFeature(a);
        manager.RegisterTimedFeature(b);
        manager.RegisterTimedFeature(later);
        Assert.False(manager.IsRegistered(over));

        manager.UpdateAtSecondHandler(End);

        Assert.Equal(new[] { "b", "a" }, order); // walked from the last registered to the first
        Assert.Equal(new[] { later }, manager.RegisteredFeatures);
    }
}
