using System.Diagnostics;

namespace MathRace.Engine;

/// <summary>
/// A fixed number of the latest samples of one counter (oldest overwritten first), with the last value and the
/// sum of what is stored.
/// </summary>
public sealed class ProfilerRecorder
{
    private readonly long[] _samples;
    private int _next;

    public ProfilerRecorder(string name, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Name = name;
        _samples = new long[capacity];
    }

    public string Name { get; }
    public int Capacity => _samples.Length;

    /// <summary>How many samples are stored (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>The latest sample (0 before the first).</summary>
    public long LastValue { get; private set; }

    public void Record(long value)
    {
        LastValue = value;
        if (_samples.Length == 0) return;
        _samples[_next] = value;
        _next = (_next + 1) % _samples.Length;
        if (Count < _samples.Length) Count++;
    }

    /// <summary>The sum of the stored samples.</summary>
    public long Sum()
    {
        long sum = 0;
        for (var i = 0; i < Count; i++) sum += _samples[i];
        return sum;
    }
}

/// <summary>
/// The engine's own counters, sampled once a frame: the main thread's work time (from the start of the frame's
/// services to their end, nanoseconds), the managed heap, the process's resident memory (every
/// <see cref="SystemMemoryEvery"/> frames) and the renderer's draw calls. Install it on a host to start sampling; a host without a renderer records zero draw calls.
/// </summary>
public sealed class FrameProfiler : IFrameService
{
    /// <summary>Samples kept per counter: a quarter of a second at 60 frames a second.</summary>
    public const int SampleCapacity = 15;

    /// <summary>Frames between two readings of the resident memory (each reading asks the operating system).</summary>
    public const int SystemMemoryEvery = 15;

    private readonly EngineHost _host;
    private readonly Stopwatch _frame = new();
    private int _frames;

    private FrameProfiler(EngineHost host) => _host = host;

    public ProfilerRecorder MainThreadTime { get; } = new("Main Thread", SampleCapacity);
    public ProfilerRecorder GcMemory { get; } = new("GC Used Memory", SampleCapacity);
    public ProfilerRecorder SystemMemory { get; } = new("System Used Memory", SampleCapacity);
    public ProfilerRecorder DrawCalls { get; } = new("Draw Calls Count", SampleCapacity);

    /// <summary>The host's profiler, installed (and sampling from the next frame) on first use.</summary>
    public static FrameProfiler Install(EngineHost host)
    {
        var existing = host.GetService<FrameProfiler>();
        if (existing is not null) return existing;
        var profiler = new FrameProfiler(host);
        host.SetService(profiler);
        host.AddFrameService(profiler);
        return profiler;
    }

    public void BeginFrame() => _frame.Restart();

    public void EndFrame()
    {
        if (!_frame.IsRunning) return;
        _frame.Stop();
        MainThreadTime.Record((long)(_frame.ElapsedTicks * (1_000_000_000.0 / Stopwatch.Frequency)));
        GcMemory.Record(GC.GetTotalMemory(false));
        if (_frames++ % SystemMemoryEvery == 0) SystemMemory.Record(Environment.WorkingSet);
        DrawCalls.Record(_host.Renderer?.LastFrameDrawCalls ?? 0);
    }
}
