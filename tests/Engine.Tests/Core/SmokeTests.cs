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
}
