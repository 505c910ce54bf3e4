using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Behaviour_lifecycle_runs_in_documented_order()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("a");
        var c = go.AddComponent<Counter>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, c.Calls);
        h.Frame();
        EngineObject.Destroy(go);
        h.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy" }, c.Calls);
    }

    [Fact]
    public void A_wait_on_a_slow_machine_still_steps_the_game_time_its_limit_names()
    {
        // Each check of the condition costs 40 ms, as frames do on a heavily loaded machine: the wall clock alone
        // would give up after a few frames, before the 0.2 s of game time a race step may need.
        using var h = new HeadlessHost();
        Assert.False(h.RunUntil(() => { Thread.Sleep(40); return false; }, TimeSpan.FromSeconds(0.2)));
        var frames = (int)Math.Round(h.Clock.Now / h.FrameSeconds);
        Assert.True(frames >= 12, $"gave up after {frames} frames");
    }
}
