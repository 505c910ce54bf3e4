/*
 * Checks the order in which the engine delivers object callbacks, render passes and frame
 * services, and how its clock reacts to long, short and scaled frames. A test creates a
 * HeadlessHost before any object, attaches behaviours that write into one shared list, steps
 * frames by hand and compares the list with the expected sequence. Probe serves where callback
 * names are enough; the private behaviours, pass and service here add entries or actions at chosen
 * points of a frame. Clearing the list between frames discards the entries of the set-up, so exact
 * comparisons cover only the step under test.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Awake_runs_inside_add_component_and_start_before_the_first_update()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        Probe.On(go, journal);
        // Nothing has been stepped yet, so these two entries come from inside AddComponent itself;
        // Start has to wait for the frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);
        h.Frame();
        // The list is exact and holds no FixedUpdate, so one frame of the host's default length
        // must stay too short for a fixed step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_children_wake_in_hierarchy_order()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var root = GameObject.CreateInactive("root");
        // The child is active itself but sits under an inactive root, so it is not active in the
        // hierarchy. Probe.On can therefore set both journals after AddComponent without missing
        // an Awake.
        var child = GameObject.Create("child", root.Transform);
        Probe.On(root, journal);
        Probe.On(child, journal);
        Assert.Empty(journal);
        root.SetActive(true);
        // Activating the root alone wakes both objects, and the root finishes its Awake and
        // OnEnable before the child gets its own. Waking all objects first and enabling them
        // afterwards would fail here.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_alive_test_fails_at_once()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = GameObject.Create("child", parent.Transform);
        var probe = Probe.On(child, journal);
        IDisposable? unrelated = null;
        // Typed as object so that Alive.Is is asked through a reference whose static type says
        // nothing about the engine. The null IDisposable above covers the other case, a null
        // reference, which counts as not alive.
        object asInterface = probe;
        // This frame gets Start and the first updates out of the way; with the journal cleared
        // after it, only the teardown is left to compare.
        h.Frame();
        journal.Clear();

        EngineObject.Destroy(parent);
        Assert.False(Alive.Is(parent));
        Assert.True(Alive.Is(asInterface)); // the component itself is not destroyed until the flush
        Assert.Equal(1, parent.Transform.ChildCount); // children stay enumerable until the end of the frame
        Assert.False(Alive.Is(unrelated));
        h.Frame();
        Assert.False(Alive.Is(asInterface));
        Assert.True(probe.IsDestroyed);
        // The exact list also shows that the child gets no Update or LateUpdate in the frame that
        // flushes its parent, and that OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "child:OnDisable", "child:OnDestroy" }, journal);
    }

    [Fact]
    public void Destroy_inside_update_skips_later_callbacks_of_that_frame_only_after_flush()
    {
        using var h = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        var killer = go.AddComponent<Killer>();
        Probe.On(go, journal);
        h.Frame(); // killer destroys its object in Update
        Assert.Contains("a:Start", journal);
        Assert.Contains("a:OnDestroy", journal);
        // OnDestroy arrives within this same frame, yet LateUpdate is already missing: a destroy
        // requested in Update shuts the object out of the later phases without waiting for the
        // flush.
        Assert.DoesNotContain("a:LateUpdate", journal);
        Assert.True(killer.IsDestroyed);
    }

    [Fact]
    public void A_child_moved_out_of_a_destroyed_parent_before_the_flush_lives_on()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        var doomed = new GameObject("doomed");
        var child = GameObject.Create("child", doomed.Transform);
        Probe.On(child, j);
        h.Frame();
        EngineObject.Destroy(doomed);
        // Destroy was called while the child still belonged to the doomed object. Its survival
        // shows that the hierarchy at the time of the flush decides what is destroyed with the
        // parent, not the one at the time of the call.
        child.Transform.SetParent(null);
        h.Frame();
        // The flush is over by now, so a child:Update found after the next frame can only come
        // from a child that outlived it.
        j.Clear();
        h.Frame();
        Assert.True(Alive.Is(child));
        Assert.Contains("child:Update", j);
    }

    private sealed class Killer : Behaviour
    {
        protected internal override void Update() => Destroy(GameObject);
    }

    /// <summary>
    /// Drives the phase-order test by frame number: in frame 1 it starts three routines, and in
    /// frame 2 it destroys its own object so that OnDestroy shows where the flush falls. It needs a
    /// fresh host, because the numbers are compared with Time.FrameCount.
    /// </summary>
    private sealed class OrderProbe : Behaviour
    {
        public List<string> J = null!;
        protected internal override void FixedUpdate() => J.Add("FixedUpdate");
        protected internal override void Update()
        {
            J.Add("Update");
            // The routines start after the fixed phase of frame 1, so the wait in Fixed can only
            // be met in frame 2. Next likewise resumes in frame 2, since a null wait begun in
            // Update lasts until the next frame.
            if (Time.FrameCount == 1) { StartRoutine(Next()); StartRoutine(EndOfFrame()); StartRoutine(Fixed()); }
        }
        protected internal override void LateUpdate()
        {
            J.Add("LateUpdate");
            // Destroying here, after Update and the routine phase, lets frame 2 show those phases
            // for this object first; its OnDestroy then has to be the last entry of the frame.
            if (Time.FrameCount == 2) Destroy(GameObject);
        }
        protected internal override void OnRenderObject() => J.Add("OnRenderObject");
        protected internal override void OnDestroy() => J.Add("OnDestroy");

        private IEnumerator Next() { yield return null; J.Add("Routine"); }
        /// <summary>
        /// The leading null wait carries the routine into frame 2 before it asks for the end of the
        /// frame. An entry made at the end of frame 1 would be lost when the test clears the list.
        /// </summary>
        private IEnumerator EndOfFrame() { yield return null; yield return WaitForEndOfFrame.Instance; J.Add("EndOfFrameRoutine"); }
        private IEnumerator Fixed() { yield return WaitForFixedUpdate.Instance; J.Add("FixedRoutine"); }
    }

    /// <summary>
    /// Stays alive through frame 2, when OrderProbe's object is already marked for destruction, so
    /// the OnRenderObject phase still has a receiver. Both write the same text, and the expected
    /// list holds it once.
    /// </summary>
    private sealed class RenderMark : Behaviour
    {
        public List<string> J = null!;
        protected internal override void OnRenderObject() => J.Add("OnRenderObject");
    }

    private sealed class Pass : IRenderPass
    {
        public Pass(int order, List<string> j) { Order = order; J = j; }
        public int Order { get; }
        private List<string> J { get; }
        public void Render(EngineHost host) => J.Add($"Pass{Order}");
    }

    private sealed class Service : IFrameService
    {
        public List<string> J = null!;
        public void BeginFrame() => J.Add("Service.Begin");
        public void EndFrame() => J.Add($"Service.End");
    }

    [Fact]
    public void Frame_runs_its_phases_in_order()
    {
        // Frames of 0.02 s give one fixed step each, so FixedUpdate and FixedRoutine appear
        // exactly once in the compared frame.
        using var h = new HeadlessHost(0.02f);
        var j = new List<string>();
        h.Host.SetService(ProxyRenderer.Create(j));
        // Added in descending order on purpose: the expected list has them as 0, 10, 900, so Order
        // decides and not the order of registration. OnRenderObject falls between passes 10 and
        // 900.
        h.Host.AddRenderPass(new Pass(900, j));
        h.Host.AddRenderPass(new Pass(10, j));
        h.Host.AddRenderPass(new Pass(0, j));
        h.Host.AddFrameService(new Service { J = j });
        var go = new GameObject("a");
        go.AddComponent<OrderProbe>().J = j;
        new GameObject("mark").AddComponent<RenderMark>().J = j;
        h.Frame(); // frame 1 starts the three routines
        j.Clear();
        var framesBefore = Time.FrameCount;
        h.Frame();
        Assert.Equal(new[]
        {
            "Service.Begin", "FixedUpdate", "FixedRoutine", "Update", "Routine", "LateUpdate",
            "Renderer:BeginFrame", "Pass0", "Pass10", "OnRenderObject", "Pass900", "Renderer:EndFrame",
            "EndOfFrameRoutine", "Service.End", "OnDestroy",
        }, j);
        Assert.Equal(framesBefore + 1, Time.FrameCount);
    }

    [Fact]
    public void Without_a_renderer_no_render_phase_runs()
    {
        // No renderer service is set, unlike in the phase-order test. The pass and the probe would
        // both write an entry if a render phase ran, so their absence shows that it was skipped.
        using var h = new HeadlessHost();
        var j = new List<string>();
        h.Host.AddRenderPass(new Pass(0, j));
        var p = Probe.On(new GameObject("a"), j);
        h.Frames(2);
        Assert.DoesNotContain("Pass0", j);
        Assert.DoesNotContain("a:Render", j);
    }

    /// <summary>
    /// The expected counts follow from a fixed step of 0.02 s: 0.05 s holds two whole steps with
    /// 0.01 s left over, and 0.01 s holds none.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.01f, 0)]
    [InlineData(5f, 8)] // clamped step (1/3 s) would give 16: the catch-up cap holds it at 8
    public void Fixed_steps_follow_accumulated_game_time(float frame, int expectedSteps)
    {
        using var h = new HeadlessHost(frame);
        Time.MaximumDeltaTime = 1f;
        var j = new List<string>();
        Probe.On(new GameObject("a"), j);
        h.Frame();
        Assert.Equal(expectedSteps, j.Count(x => x == "a:FixedUpdate"));
    }

    [Fact]
    public void Huge_frame_gap_is_clamped()
    {
        using var h = new HeadlessHost();
        h.Frame(10f);
        // The 10 s gap reaches game code as a step of a third of a second, while the real-time
        // clock below keeps the full 10 s.
        Assert.Equal(1f / 3f, Time.DeltaTime, 4);
        Assert.Equal(10f, Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_unscaled_time()
    {
        using var h = new HeadlessHost(0.1f);
        h.Frame();
        Time.TimeScale = 0f;
        h.Frames(5);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
        // Only the first frame ran at normal scale, so game time stays at 0.1 s. Unscaled time
        // counts all six frames: 6 × 0.1 = 0.6 s.
        Assert.Equal(0.1, Time.TimeAsDouble, 4);
        Assert.Equal(0.6, Time.UnscaledTimeAsDouble, 4);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_frame_callbacks_and_start_waits_for_enable()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        var go = GameObject.CreateInactive("a");
        var p = Probe.On(go, j);
        // Disabled before the object is first activated, so activation brings Awake alone.
        // OnEnable and Start are held back until Enabled is set, and Start then comes in the next
        // frame.
        p.Enabled = false;
        go.SetActive(true);
        h.Frame();
        Assert.Equal(new[] { "a:Awake" }, j);
        p.Enabled = true;
        h.Frame();
        // Fixed steps are filtered out because the time of two frames may add up to one, which has
        // no bearing on this order.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, j.Where(x => !x.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Quit_path_notifies_while_everything_exists_then_destroys_persistent_objects_too()
    {
        // Not in a using declaration, because Dispose is the quit path under test and the journal
        // is examined after it.
        var h = new HeadlessHost();
        var j = new List<string>();
        var keep = new GameObject("keep");
        keep.DontDestroyOnLoad();
        Probe.On(keep, j);
        Probe.On(new GameObject("scene"), j);
        var sawBoth = false;
        // The handler runs during Dispose and takes its reading at that moment, so sawBoth becomes
        // true only if both objects still exist when quitting is announced.
        h.Host.QuitNotified += () => sawBoth = Alive.Is(keep) && GameObject.Find("scene") is not null;
        h.Frame();
        j.Clear();
        h.Dispose();
        Assert.True(sawBoth);
        // The quit callbacks must be the first two entries, ahead of any OnDisable or OnDestroy.
        // DontDestroyOnLoad does not spare an object here: both get OnDestroy.
        Assert.Equal(new[] { "keep:Quit", "scene:Quit" }, j.Take(2));
        Assert.Contains("keep:OnDestroy", j);
        Assert.Contains("scene:OnDestroy", j);
    }

    [Fact]
    public void Focus_and_pause_reach_awake_behaviours_once_per_change()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        Probe.On(new GameObject("a"), j);
        j.Clear();
        h.Host.NotifyFocus(false);
        // Repeats the state already reported, so it must add no entry. The first call does add
        // one, which means the host starts out focused.
        h.Host.NotifyFocus(false);
        h.Host.NotifyPause(true);
        h.Host.NotifyFocus(true);
        Assert.Equal(new[] { "a:Focus(False)", "a:Pause(True)", "a:Focus(True)" }, j);
    }
}
