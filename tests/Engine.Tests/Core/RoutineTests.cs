/*
 * Checks when routines start, resume and end relative to frames, to their owners and to each
 * other. A test creates a HeadlessHost first, starts iterator bodies on an owner from MakeOwner
 * and steps frames by hand, with the bodies leaving their marks in a list or counter. Starting a
 * routine runs its body at once up to the first wait, so effects before any frame belong to
 * StartRoutine, and a null wait begun outside a frame ends in the next one.
 */
using System.Collections;
using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no callbacks of its own, so whatever a test records comes from its routines.
    /// </summary>
    private sealed class Host : Behaviour { }

    private static Host MakeOwner(string name = "owner") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void Start_runs_the_body_at_once_up_to_its_first_wait()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        IEnumerator Body() { j.Add("a"); yield return null; j.Add("b"); }
        var r = MakeOwner().StartRoutine(Body());
        Assert.Equal(new[] { "a" }, j);
        Assert.True(r.IsRunning);
        h.Frame();
        Assert.Equal(new[] { "a", "b" }, j);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routines_start_at_once_and_an_inner_that_does_not_wait_costs_no_frame()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        IEnumerator Instant() { j.Add("instant"); yield break; }
        IEnumerator Waits() { j.Add("waits:1"); yield return null; j.Add("waits:2"); }
        IEnumerator Outer()
        {
            yield return Instant();
            j.Add("after instant");
            // This routine has already ended by the time its handle is yielded, so waiting for it
            // must not cost a frame either.
            yield return MakeOwner("b").StartRoutine(Instant());
            j.Add("after instant routine");
            yield return Waits();
            j.Add("after waits");
        }
        MakeOwner().StartRoutine(Outer());
        // No frame has been stepped: both instant bodies finish inside the StartRoutine call, and
        // Outer carries on until the null wait in Waits stops it.
        Assert.Equal(new[] { "instant", "after instant", "instant", "after instant routine", "waits:1" }, j);
        h.Frame();
        // Waits ends in this frame and Outer goes on in the same resume; a frame lost between
        // inner and outer would leave "waits:2" as the last entry.
        Assert.Equal("after waits", j[^1]);
    }

    [Fact]
    public void Awaiting_a_routine_that_ends_later_resumes_in_that_same_routine_phase()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        Routine? inner = null;
        // Outer reads the captured variable inner only when it resumes in frame 1. It is still
        // null when Outer starts, but has been assigned by then.
        IEnumerator Outer() { yield return null; yield return inner; j.Add($"outer resumed at {Time.FrameCount}"); }
        IEnumerator Inner() { yield return null; yield return null; j.Add($"inner ended at {Time.FrameCount}"); }
        var owner = MakeOwner();
        owner.StartRoutine(Outer()); // started first: checked before the inner in each phase
        inner = owner.StartRoutine(Inner());
        h.Frames(3);
        // In frame 2 Outer is checked while Inner is still running, and Inner ends only
        // afterwards. Outer must still resume in that phase; a scheduler making a single pass
        // would resume it at 3, which the third frame would reveal.
        Assert.Equal(new[] { "inner ended at 2", "outer resumed at 2" }, j);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        using var h = new HeadlessHost(0.1f);
        var j = new List<string>();
        IEnumerator Game() { yield return new WaitForSeconds(0.5f); j.Add("game"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); j.Add("real"); }
        var o = MakeOwner();
        o.StartRoutine(Game());
        o.StartRoutine(Real());
        Time.TimeScale = 0f;
        // Ten frames of 0.1 s give 1 s of real time, well past the 0.5 s wait, while game time
        // does not move at all.
        h.Frames(10);
        Assert.Equal(new[] { "real" }, j);
        Time.TimeScale = 1f;
        // Five frames of 0.1 s would just reach 0.5 s; the sixth leaves room for rounding in the
        // summed floats.
        h.Frames(6);
        Assert.Equal(new[] { "real", "game" }, j);
    }

    /// <summary>
    /// With frames of 0.1 s, a delay of 0.25 s is not over after two frames (0.2 s) but is after
    /// three (0.3 s).
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]   // zero seconds still waits for the next frame
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    public void Wait_for_seconds_resumes_on_the_first_frame_past_the_delay(float seconds, int frames)
    {
        using var h = new HeadlessHost(0.1f);
        var done = false;
        IEnumerator Body() { yield return new WaitForSeconds(seconds); done = true; }
        MakeOwner().StartRoutine(Body());
        // Steps all but the last frame and checks that the routine has not resumed early; with an
        // expected count of 1 the loop is skipped.
        for (var i = 0; i < frames - 1; i++) { h.Frame(); Assert.False(done); }
        h.Frame();
        Assert.True(done);
    }

    [Fact]
    public void Wait_until_and_while_and_an_async_operation()
    {
        using var h = new HeadlessHost();
        var flag = false;
        var j = new List<string>();
        var op = new TestOperation();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            j.Add("until");
            // The flag is still true when this wait begins, so the routine stays here until the
            // test sets it back to false.
            yield return new WaitWhile(() => flag);
            j.Add("while");
            yield return op;
            j.Add("op");
        }
        MakeOwner().StartRoutine(Body());
        h.Frames(3);
        Assert.Empty(j);
        flag = true;
        h.Frame();
        Assert.Equal(new[] { "until" }, j);
        flag = false;
        h.Frames(2);
        Assert.Equal(new[] { "until", "while" }, j);
        op.Finish();
        h.Frame();
        Assert.Equal(new[] { "until", "while", "op" }, j);
    }

    /// <summary>
    /// Makes completion callable from the test, which can then choose the frame before which the
    /// operation ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// These texts must match the cases of the switch below. One without a case would stop nothing,
    /// and the endless body would then fail the IsRunning check.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "destroy", "deactivate", "stop all", "stop handle" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Owned_routines_stop_with_their_owner(string how)
    {
        using var h = new HeadlessHost();
        var ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var owner = MakeOwner();
        var r = owner.StartRoutine(Body());
        h.Frame();
        // One tick from the start itself and one from the frame.
        Assert.Equal(2, ticks);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(owner.GameObject); break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "stop all": owner.StopAllRoutines(); break;
            case "stop handle": owner.StopRoutine(r); break;
        }
        // A routine that was not stopped would reach 2 + 3 = 5 ticks, outside the accepted range.
        h.Frames(3);
        Assert.False(r.IsRunning);
        Assert.InRange(ticks, 2, 3); // a destroy takes effect at the end of the frame
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines()
    {
        using var h = new HeadlessHost();
        var ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var owner = MakeOwner();
        owner.StartRoutine(Body());
        owner.Enabled = false;
        h.Frames(2);
        // One tick at the start and one in each of the two frames, so disabling cost none.
        // Deactivating the whole object, by contrast, stops its routines.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_not_run()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var owner = MakeOwner();
        owner.GameObject.SetActive(false);
        var ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // The body never waits, so it would have set ran during this call had it started. The
        // caller still gets a handle, already ended, and the refusal shows up as a warning.
        var r = owner.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.True(log.Any(LogType.Warning, "inactive"));
    }

    [Fact]
    public void An_exception_is_logged_ends_that_routine_and_lets_the_awaiting_one_resume()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var j = new List<string>();
        IEnumerator Throws() { yield return null; throw new InvalidOperationException("boom"); }
        // Here the failing body is nested inside the same routine, whereas OuterAwait waits for a
        // separately started one. In both forms the failure ends only the inner body and the outer
        // one goes on.
        IEnumerator OuterNested() { yield return Throws(); j.Add("nested outer resumed"); }
        Routine? failing = null;
        IEnumerator OuterAwait() { yield return failing; j.Add($"awaiting resumed, faulted={failing!.Faulted}"); }
        var o = MakeOwner();
        o.StartRoutine(OuterNested());
        // Must be assigned before OuterAwait starts, since that body runs at once and yields
        // whatever failing holds at that moment.
        failing = o.StartRoutine(Throws());
        o.StartRoutine(OuterAwait());
        h.Frame();
        Assert.Contains("nested outer resumed", j);
        Assert.Contains("awaiting resumed, faulted=True", j);
        Assert.True(log.Any(LogType.Exception, "boom"));
    }

    [Fact]
    public void Routines_resume_between_passes_never_inside_update()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        var go = new GameObject("a");
        Probe.On(go, j).RecordUpdates = true;
        IEnumerator Body() { while (true) { yield return null; j.Add("routine"); } }
        go.GetComponent<Probe>()!.StartRoutine(Body());
        // Takes Start and the first resume out of the picture, so the cleared list shows one
        // ordinary frame.
        h.Frame();
        j.Clear();
        h.Frame();
        // The routine entry falls between Update and LateUpdate. Fixed steps are filtered out
        // because one may or may not fall into this frame.
        Assert.Equal(new[] { "a:Update", "routine", "a:LateUpdate" }, j.Where(x => !x.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Null_body_logs_and_returns_an_ended_routine()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        // Calls the scheduler directly with neither owner nor body: the mistake is logged as an
        // error and the returned handle is already ended, so nothing is thrown at the caller.
        var r = h.Host.Routines.Start(null, null);
        Assert.False(r.IsRunning);
        Assert.True(log.Any(LogType.Error, "without a body"));
    }

    [Fact]
    public void Frame_counts_and_tasks_can_be_waited_for()
    {
        using var h = new HeadlessHost();
        var j = new List<string>();
        var gate = new TaskCompletionSource();
        // Started before frame 1, so a wait of three frames ends in frame 3; after two frames the
        // list must still be empty.
        IEnumerator Frames() { yield return new WaitForFrames(3); j.Add($"frames at {Time.FrameCount}"); }
        IEnumerator OnTask() { yield return gate.Task; j.Add("task"); }
        var o = MakeOwner();
        o.StartRoutine(Frames());
        o.StartRoutine(OnTask());
        h.Frames(2);
        Assert.Empty(j);
        h.Frame();
        Assert.Equal(new[] { "frames at 3" }, j);
        // Completed between frames; the waiting routine notices it in the next frame.
        gate.SetResult();
        h.Frame();
        Assert.Equal(new[] { "frames at 3", "task" }, j);
    }

    [Fact]
    public void Waiting_for_the_fixed_step_resumes_after_fixed_update()
    {
        using var h = new HeadlessHost(0.01f);
        var j = new List<string>();
        var go = new GameObject("a");
        var p = Probe.On(go, j);
        // Accumulates the first 0.01 s, too little for a fixed step, so the next frame is the one
        // that runs it.
        h.Frame();
        IEnumerator Body() { yield return WaitForFixedUpdate.Instance; j.Add("fixed routine"); }
        p.StartRoutine(Body());
        j.Clear();
        h.Frame(); // 0.02 accumulated: one fixed step
        Assert.Equal(new[] { "a:FixedUpdate", "fixed routine", "a:Update", "a:LateUpdate" }, j);
    }
}
