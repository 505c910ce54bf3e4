/*
 * Times single logger calls and a single preference write against state that Setup prepares once.
 * Setup turns off the engine's console log, initialises the logger and seeds preferences in a
 * uniquely named temp folder, which Cleanup deletes with its contents.
 */
using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.QLFramework;

namespace MathRace.Benchmarks;

/// <summary>The cost of one logger call (queued and printed, or queued only) and of one preference change, which rewrites both files.</summary>
[MemoryDiagnoser]
public class LoggerAndPrefsBenchmarks
{
    private string _dir = null!;
    private QLPrefs _prefs = null!;
    private float _volume;

    [GlobalSetup]
    public void Setup()
    {
        MathRace.Engine.Log.SetConsole(false);
        Global.InitLogger();
        _dir = Path.Combine(Path.GetTempPath(), "mathrace-bench-prefs-" + Guid.NewGuid().ToString("N"));
        _prefs = new QLPrefs(_dir);
        for (var i = 0; i < 8; i++) _prefs.SetFloat("key" + i, i / 8f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Description = "Logger.Info on an open channel (queued and printed)")]
    public void LogPrinted() => Logger.Info(LoggerChannels.GAME, "Race started");

    [Benchmark(Description = "Logger.Info on a closed channel (queued, warning printed)")]
    public void LogOnClosedChannel() => Logger.Info("CLOSED", "Race started");

    [Benchmark(Description = "Prefs.SetFloat with its save (10 keys)")]
    public void SetVolume()
    {
        // The value moves by 0.01 and restarts at 0 once it reaches 1, so no call writes the same
        // volume as the call before it.
        _volume = _volume >= 1f ? 0f : _volume + 0.01f;
        _prefs.SetFloat(Constants.KEY_MUSIC_VOLUME, _volume);
    }
}
