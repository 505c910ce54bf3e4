using System.Collections;
using BenchmarkDotNet.Attributes;

namespace MathRace.Engine.Benchmarks;

/// <summary>One steady-state frame of a scene with 1,000 behaviours that have per-frame callbacks and 1,000 routines
/// waiting (500 on game time, 500 on a condition). The frame must not allocate.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
        protected override void LateUpdate() => Count++;
        protected override void FixedUpdate() => Count++;
    }

    private static readonly Func<bool> s_never = static () => false;

    private static IEnumerator WaitLong()
    {
        yield return new WaitForSeconds(1e9f);
    }

    private static IEnumerator WaitCondition()
    {
        yield return new WaitUntil(s_never);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost(1f / 60f);
        var root = new GameObject("root");
        for (var i = 0; i < 1000; i++)
        {
            var go = GameObject.Create("t" + i, root.Transform);
            var t = go.AddComponent<Ticker>();
            t.StartRoutine(i % 2 == 0 ? WaitLong() : WaitCondition());
        }
        _host.Frames(10); // starts done, snapshots built
    }

    [Benchmark(Description = "frame: 1,000 behaviours + 1,000 waiting routines")]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
