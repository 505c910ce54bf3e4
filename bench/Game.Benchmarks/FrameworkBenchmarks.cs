using BenchmarkDotNet.Attributes;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Benchmarks;

/// <summary>
/// One steady-state frame of the update manager's passes with 1,000 plain listeners (update and late) and 100
/// per-second listeners, once the systems are ready. The passes must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Listener : IUpdateListener, ILateUpdateListener
    {
        public int Count;
        public void UpdateHandler() => Count++;
        public void LateUpdateHandler() => Count++;
    }

    private sealed class SecondListener : IUpdateAtSecondListener
    {
        public int Count;
        public void UpdateAtSecondHandler(DateTime currentTime) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost(1f / 60f);
        UpdateManager.CreateInstance();
        UpdateManager.RegisterClient(TimeManager.Instance);
        for (var i = 0; i < 1000; i++) UpdateManager.RegisterClient(new Listener());
        for (var i = 0; i < 100; i++) UpdateManager.RegisterClient(new SecondListener());
        QLFrameworkEventManager.Instance.OnSystemsReady.Fire();
        _host.Frames(10);
    }

    [Benchmark(Description = "frame: update manager with 1,000 listeners + 100 per-second listeners")]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
