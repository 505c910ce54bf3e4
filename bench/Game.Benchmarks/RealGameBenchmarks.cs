using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.Desktop;
using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;

namespace MathRace.Benchmarks;

/// <summary>
/// The real program booted as the desktop boots it (embedded services on loopback, the game's boot, the start
/// screen, the sign-in screen and the service kit's start-up with the device's own connectivity probe), then one
/// steady frame of it on the headless host: the update manager, the connectivity watchdog, the screen's widgets, the
/// UI pass through the null renderer. Unlike the engine-only scenes, this runs every path the real program runs
/// each frame once its start-up content has arrived.
/// </summary>
[MemoryDiagnoser]
public class RealGameBenchmarks
{
    private HeadlessHost _host = null!;
    private GameLaunch _launch = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Log.SetConsole(false);
        _dir = Path.Combine(Path.GetTempPath(), "mathrace-bench-game-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(_dir);
        var options = DesktopOptions.Parse(new[] { "--headless", "--data-dir", _dir }, out var error) ?? throw new InvalidOperationException(error);
        _host = new HeadlessHost();
        RenderPipeline.Install(_host.Host, new NullRenderer());
        var hooks = new StartHooks();
        _launch = GameLaunch.Prepare(options);
        _launch.Install(_host.Host, hooks);
        _host.Boot(hooks);
        if (!_host.RunUntil(() => Global.CDN_INITIALIZED, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the game's start-up content did not arrive");
        _host.Frames(600); // past the first textures, glyphs and pings
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _launch.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "real game after its start-up: one steady frame")]
    public void SteadyFrame() => _host.Frame();
}
