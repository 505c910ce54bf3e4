/*
 * Pins down when UpdateManager calls its clients: around readiness and booting, while clients come
 * and go during a pass, once a second, and at quit. The constructor creates the dispatcher for
 * each test; a test then registers recording clients, usually opens dispatch with _f.Ready(), and
 * advances frames. Most clients write to the shared _calls list, so order and number can be
 * compared, and the boot clients add the frame number to show the exact delay.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class UpdateManagerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    private readonly List<string> _calls = new();

    public UpdateManagerTests() => UpdateManager.CreateInstance();

    public void Dispose() => _f.Dispose();

    /// <summary>Records every callback it gets as "name.kind"; optional actions run inside the callbacks.</summary>
    private sealed class Client : IUpdateListener, ILateUpdateListener, IFixedUpdateListener, IApplicationQuitListener
    {
        private readonly string _name;
        private readonly List<string> _calls;
        public Action? OnUpdate;

        public Client(string name, List<string> calls) { _name = name; _calls = calls; }

        /// <summary>
        /// The call is recorded before the action runs, so a client that unregisters itself here
        /// still shows this update.
        /// </summary>
        public void UpdateHandler() { _calls.Add(_name + ".update"); OnUpdate?.Invoke(); }
        public void LateUpdateHandler() => _calls.Add(_name + ".late");
        public void FixedUpdateHandler() => _calls.Add(_name + ".fixed");
        public void QuitApplicationHandler() => _calls.Add(_name + ".quit");
    }

    private sealed class UpdateOnly : IUpdateListener
    {
        private readonly string _name;
        private readonly List<string> _calls;
        public UpdateOnly(string name, List<string> calls) { _name = name; _calls = calls; }
        public void UpdateHandler() => _calls.Add(_name + ".update");
    }

    private sealed class BootedClient : IQLFrameworkBootedListener, IUpdateListener
    {
        private readonly List<string> _calls;
        public BootedClient(List<string> calls) => _calls = calls;
        public void QLFrameworkBootedHandler() => _calls.Add("booted@" + Time.FrameCount);
        public void UpdateHandler() => _calls.Add("update@" + Time.FrameCount);
    }

    private sealed class AsyncBootedClient : IQLFrameworkBootedAsyncListener, IUpdateListener
    {
        private readonly List<string> _calls;
        public AsyncBootedClient(List<string> calls) => _calls = calls;

        public IEnumerator QLFrameworkBootedAsyncHandler()
        {
            _calls.Add("async-start@" + Time.FrameCount);
            // Each null yield waits one frame, so the routine ends two frames after it started.
            yield return null;
            yield return null;
            _calls.Add("async-end@" + Time.FrameCount);
        }

        public void UpdateHandler() => _calls.Add("update@" + Time.FrameCount);
    }

    private sealed class BothBooted : IQLFrameworkBootedListener, IQLFrameworkBootedAsyncListener
    {
        public readonly List<string> Calls = new();
        public void QLFrameworkBootedHandler() => Calls.Add("sync");
        /// <summary>
        /// An iterator body runs only when it is advanced, so an "async" entry would mean that the
        /// routine was run, not just obtained.
        /// </summary>
        public IEnumerator QLFrameworkBootedAsyncHandler() { Calls.Add("async"); yield break; }
    }

    private sealed class SecondCounter : IUpdateAtSecondListener
    {
        public readonly List<DateTime> Times = new();
        public void UpdateAtSecondHandler(DateTime currentTime) => Times.Add(currentTime);
    }

    /// <summary>
    /// A real engine component, so that its object can be destroyed while it is still registered.
    /// </summary>
    private sealed class UpdatingBehaviour : Behaviour, IUpdateListener
    {
        public int Calls;
        public void UpdateHandler() => Calls++;
    }

    [Fact]
    public void Nothing_is_dispatched_before_systems_are_ready_then_every_frame()
    {
        var client = new Client("a", _calls);
        UpdateManager.RegisterClient(client);
        _f.Frames(3);
        Assert.Empty(_calls);

        _f.Ready();
        _f.Frame();
        // Fixed updates follow their own time step and may run any number of times in a frame, so
        // they are left out of the exact sequence.
        Assert.Equal(new[] { "a.update", "a.late" }, _calls.Where(c => !c.EndsWith(".fixed")));
    }

    [Fact]
    public void Booted_listener_gets_its_call_one_frame_after_readiness_and_no_tick_before()
    {
        var client = new BootedClient(_calls);
        UpdateManager.RegisterClient(client);
        _f.Frame();
        _f.Ready(); // between frames, as the boot's load routine does
        // With readiness at frame N, the boot call comes at N + 1, that frame brings no update,
        // and updates begin at N + 2.
        var readyFrame = Time.FrameCount;
        _f.Frames(3);

        Assert.Equal($"booted@{readyFrame + 1}", _calls[0]);
        Assert.DoesNotContain($"update@{readyFrame + 1}", _calls);
        Assert.Contains($"update@{readyFrame + 2}", _calls);
    }

    [Fact]
    public void Booted_listener_registered_after_the_boot_gets_its_call_one_frame_later()
    {
        _f.Ready();
        _f.Frames(2);
        var client = new BootedClient(_calls);
        // After the boot the same delay counts from the registration: boot call one frame later,
        // first update two frames later. The whole list is compared, so an earlier update would
        // fail.
        var registeredAt = Time.FrameCount;
        UpdateManager.RegisterClient(client);
        _f.Frames(2);
        Assert.Equal(new[] { $"booted@{registeredAt + 1}", $"update@{registeredAt + 2}" }, _calls);
    }

    [Fact]
    public void Async_booted_listener_gets_no_tick_until_its_routine_ended()
    {
        UpdateManager.RegisterClient(new AsyncBootedClient(_calls));
        _f.Ready();
        var ready = Time.FrameCount;
        _f.Frames(5);
        // The routine starts at ready + 1 and its two yields carry it to ready + 3. The frame in
        // which it ends still has no update, so the first one comes at ready + 4.
        Assert.Equal($"async-start@{ready + 1}", _calls[0]);
        Assert.Equal($"async-end@{ready + 3}", _calls[1]);
        Assert.Equal($"update@{ready + 4}", _calls[2]);
    }

    [Fact]
    public void A_client_with_both_booted_interfaces_gets_only_the_synchronous_call()
    {
        var client = new BothBooted();
        UpdateManager.RegisterClient(client);
        _f.Ready();
        _f.Frames(2);
        Assert.Equal(new[] { "sync" }, client.Calls);
    }

    public static TheoryData<string> PendingUnregisterMoments => new() { "before readiness", "during the one-frame wait" };

    [Theory]
    [MemberData(nameof(PendingUnregisterMoments))]
    public void Unregistering_a_booted_listener_before_its_call_cancels_it(string moment)
    {
        var client = new BootedClient(_calls);
        UpdateManager.RegisterClient(client);
        if (moment == "before readiness") UpdateManager.UnregisterClient(client);
        _f.Ready();
        // Readiness is set but no frame has run, so the boot call is still waiting and can be
        // cancelled.
        if (moment != "before readiness") UpdateManager.UnregisterClient(client);
        // Four frames would be enough for the boot call and the updates after it, so an empty list
        // means that both were cancelled.
        _f.Frames(4);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_client_unregistering_inside_its_update_keeps_that_call_and_the_others_still_run()
    {
        var a = new Client("a", _calls);
        var b = new Client("b", _calls);
        // b comes after a in the list and must still be called in this frame, so the removal may
        // not shift the list under the running pass.
        a.OnUpdate = () => UpdateManager.UnregisterClient(a);
        UpdateManager.RegisterClient(a);
        UpdateManager.RegisterClient(b);
        _f.Ready();
        _f.Frames(2);
        var ticks = _calls.Where(c => !c.EndsWith(".fixed")).ToArray();
        // a misses the late pass of its own frame: removals take it out of every list at the end of the pass.
        Assert.Equal(new[] { "a.update", "b.update", "b.late", "b.update", "b.late" }, ticks);
    }

    [Fact]
    public void A_registration_during_a_pass_takes_effect_after_that_pass()
    {
        var a = new Client("a", _calls);
        var late = new UpdateOnly("new", _calls);
        // The action clears itself, so the new client is registered once only. It has no call in
        // the first frame and follows a in the second, in order of registration.
        a.OnUpdate = () => { UpdateManager.RegisterClient(late); a.OnUpdate = null; };
        UpdateManager.RegisterClient(a);
        _f.Ready();
        _f.Frames(2);
        Assert.Equal(new[] { "a.update", "a.late", "a.update", "new.update", "a.late" }, _calls.Where(c => !c.EndsWith(".fixed")));
    }

    [Fact]
    public void Registered_and_unregistered_within_the_same_pass_ends_up_unregistered()
    {
        var a = new Client("a", _calls);
        var other = new UpdateOnly("other", _calls);
        // Both requests are made while the pass runs and must take effect in the order they were
        // made. If removals were applied before additions, the client would stay registered.
        a.OnUpdate = () => { UpdateManager.RegisterClient(other); UpdateManager.UnregisterClient(other); a.OnUpdate = null; };
        UpdateManager.RegisterClient(a);
        _f.Ready();
        _f.Frames(3);
        Assert.DoesNotContain("other.update", _calls);
    }

    [Fact]
    public void A_booted_listener_registered_and_unregistered_within_a_pass_never_gets_its_call()
    {
        var a = new Client("a", _calls);
        var booted = new BootedClient(_calls);
        a.OnUpdate = () => { UpdateManager.RegisterClient(booted); UpdateManager.UnregisterClient(booted); a.OnUpdate = null; };
        UpdateManager.RegisterClient(a);
        _f.Ready();
        _f.Frames(3);
        // Both kinds of entry are ruled out: a boot client left in the lists could show up through
        // its updates as well.
        Assert.DoesNotContain(_calls, c => c.StartsWith("booted", StringComparison.Ordinal) || c.StartsWith("update@", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_registered_twice_is_called_twice_and_needs_two_unregistrations()
    {
        var a = new UpdateOnly("a", _calls);
        UpdateManager.RegisterClient(a);
        UpdateManager.RegisterClient(a);
        _f.Ready();
        _f.Frame();
        Assert.Equal(2, _calls.Count);
        // Takes away one of the two registrations, not both.
        UpdateManager.UnregisterClient(a);
        _f.Frame();
        // The calls of the frame just run are thrown away, so the count holds whether the removal
        // applies at once or at the end of a pass.
        _calls.Clear();
        _f.Frame();
        Assert.Single(_calls);
    }

    [Fact]
    public void A_destroyed_component_is_skipped_and_dropped()
    {
        var go = new GameObject("listener");
        var b = go.AddComponent<UpdatingBehaviour>();
        UpdateManager.RegisterClient(b);
        _f.Ready();
        _f.Frame();
        Assert.Equal(1, b.Calls);
        EngineObject.Destroy(go);
        _f.Frames(2);
        // The managed object outlives Destroy, so its counter can still be read. It stays at 1
        // although nobody unregistered the component.
        Assert.Equal(1, b.Calls);
    }

    [Fact]
    public void Per_second_dispatch_runs_once_after_a_long_frame_then_a_second_later()
    {
        var counter = new SecondCounter();
        // The time manager is itself a client; its updates drive the per-second calls.
        UpdateManager.RegisterClient(TimeManager.Instance);
        UpdateManager.RegisterClient(counter);
        _f.Ready();
        // The engine cuts longer frames down to this maximum, so it is raised to let the 3-second
        // frame through whole.
        _f.Headless.Host.TimeState.MaximumDeltaTime = 10f;
        _f.Frame(0.1f);
        Assert.Single(counter.Times);
        _f.Frame(3f); // a 3-second frame: one call, not three
        Assert.Equal(2, counter.Times.Count);
        _f.Frame(0.5f);
        Assert.Equal(2, counter.Times.Count);
        _f.Frame(0.6f);
        Assert.Equal(3, counter.Times.Count);
        // The calls fall at 0.1, 3.1 and 4.2 s of elapsed time; 3.6 s is too early. The last two
        // are 0.5 + 0.6 = 1.1 s apart, which shows that each wait starts from the previous call
        // and missed seconds are not made up.
        Assert.Equal(counter.Times[1].AddSeconds(1.1), counter.Times[2], TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void Per_second_dispatch_pauses_while_the_server_estimate_went_backwards()
    {
        var counter = new SecondCounter();
        UpdateManager.RegisterClient(TimeManager.Instance);
        UpdateManager.RegisterClient(counter);
        _f.Ready();
        _f.Frame(1.1f);
        Assert.Single(counter.Times);
        // The next call is stored about a second ahead of the old time, so with the estimate 5 s
        // back it is about 6 s away: four seconds are too few, and seven are enough.
        TimeManager.Instance.UpdateServerTime(DeviceClock.UtcNow.AddSeconds(-5));
        _f.Frames(4 * 60); // four seconds: still before the stored next second
        Assert.Single(counter.Times);
        _f.Frames(3 * 60);
        Assert.Equal(2, counter.Times.Count);
    }

    [Fact]
    public void The_quit_pass_runs_even_before_readiness()
    {
        UpdateManager.RegisterClient(new Client("a", _calls));
        // Neither Ready nor a frame comes before this, so the quit call is the only entry
        // possible.
        _f.Host.Shutdown();
        Assert.Equal(new[] { "a.quit" }, _calls);
    }

    [Fact]
    public void After_clean_up_the_facade_registers_nothing_and_does_not_throw()
    {
        // Removes the dispatcher that the constructor made, so the static calls below have nothing
        // to pass their client to.
        UpdateManager.CleanUp();
        var a = new UpdateOnly("a", _calls);
        UpdateManager.RegisterClient(a);
        UpdateManager.UnregisterClient(a);
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Text.Contains("no dispatcher"));
    }
}
