using System.Reflection;
using MathRace.Engine;
using MathRace.Engine.Platform;

namespace MathRace.Engine.Tests.Core;

/// <summary>A window stand-in built as a proxy: properties read from a table the test changes.</summary>
public class FakeWindow : DispatchProxy
{
    public Dictionary<string, object?> Values = new();
    public List<string> Calls = new();
    public Func<string, bool>? OnScreenshot;

    public static (IDeviceWindow Window, FakeWindow State) Create(List<string> journal)
    {
        var w = Create<IDeviceWindow, FakeWindow>();
        var s = (FakeWindow)(object)w;
        s.Values["Renderer"] = ProxyRenderer.Create(journal);
        s.Values["InputBackend"] = new MathRace.Engine.Input.ScriptedInput();
        s.Values["IsFocused"] = true;
        s.Values["IsMinimized"] = false;
        s.Values["CloseRequested"] = false;
        return (w, s);
    }

    protected override object? Invoke(MethodInfo? m, object?[]? args)
    {
        if (m is null) return null;
        if (m.Name.StartsWith("get_") && Values.TryGetValue(m.Name[4..], out var v)) return v;
        Calls.Add(m.Name);
        if (m.Name == "SaveScreenshot") return OnScreenshot?.Invoke((string)args![0]!) ?? true;
        var rt = m.ReturnType;
        if (rt == typeof(void)) return null;
        if (rt == typeof(int)) return 320;
        return rt.IsValueType ? Activator.CreateInstance(rt) : null;
    }
}

public class RunnerTests
{
    private sealed class QuitAt : Behaviour
    {
        public int Frame;
        protected internal override void Update() { if (Time.FrameCount == Frame) Application.Quit(); }
    }

    [Fact]
    public void Headless_frame_limit_quits_through_the_ordered_quit_path()
    {
        var j = new List<string>();
        using var runner = new EngineRunner(new EngineRunnerOptions { MaxFrames = 5, Paced = false });
        runner.Host.Scenes.Register("Start", _ => Probe.On(new GameObject("s"), j).RecordUpdates = false);
        Assert.Equal(0, runner.Run());
        Assert.Equal(5, runner.FramesRun);
        Assert.Equal("frame limit", runner.StopReason);
        Assert.Equal(new[] { "s:Awake", "s:OnEnable", "s:Start", "s:Quit", "s:OnDisable", "s:OnDestroy" }, j);
        Assert.Null(runner.Host.Renderer);
    }

    [Fact]
    public void Quit_request_from_code_stops_after_that_frame()
    {
        using var runner = new EngineRunner(new EngineRunnerOptions { Paced = false });
        runner.Host.Scenes.Register("Start", _ => new GameObject("q").AddComponent<QuitAt>().Frame = 3);
        Assert.Equal(0, runner.Run());
        Assert.Equal(3, runner.FramesRun);
        Assert.True(runner.Host.HasShutDown);
    }

    [Theory]
    [InlineData("clears after 4 frames", 7)]   // the quit waits exactly as long as the work
    [InlineData("never clears", -1)]           // the grace ends the wait
    [InlineData("throws", 3)]                  // a broken hold is logged and holds nothing
    public void Work_that_holds_the_quit_gets_frames_until_it_ends_within_the_grace(string hold, int framesRun)
    {
        using var runner = new EngineRunner(new EngineRunnerOptions { Paced = false });
        runner.Host.QuitGrace = TimeSpan.FromMilliseconds(100);
        runner.Host.Scenes.Register("Start", _ => new GameObject("q").AddComponent<QuitAt>().Frame = 3);
        runner.Host.HoldQuitWhile(() => hold switch
        {
            "clears after 4 frames" => Time.FrameCount < 7,
            "throws" => throw new InvalidOperationException("broken"),
            _ => true,
        });
        var warnings = new List<string>();
        void Sink(LogType type, string message) { if (type != LogType.Info) warnings.Add(message); }
        Log.AddSink(Sink);
        try { Assert.Equal(0, runner.Run()); }
        finally { Log.RemoveSink(Sink); }
        Assert.True(runner.Host.HasShutDown);
        if (framesRun > 0) Assert.Equal(framesRun, runner.FramesRun);
        else Assert.True(runner.FramesRun > 3);
        Assert.Equal(hold != "clears after 4 frames", warnings.Count > 0);
    }

    [Fact]
    public void Window_drives_rendering_focus_pause_close_and_the_screenshot()
    {
        var j = new List<string>();
        var (window, state) = FakeWindow.Create(j);
        string? shot = null;
        state.OnScreenshot = p => { shot = p; return true; };
        using var runner = new EngineRunner(new EngineRunnerOptions { Window = window, Paced = false, ScreenshotPath = "last.png" });
        var events = new List<string>();
        runner.Host.Scenes.Register("Start", _ => Probe.On(new GameObject("p"), events).RecordUpdates = false);
        var frames = 0;
        runner.Host.FrameStarted += () =>
        {
            frames++;
            if (frames == 2) state.Values["IsFocused"] = false;
            if (frames == 3) state.Values["IsMinimized"] = true;
            if (frames == 4) state.Values["CloseRequested"] = true;
        };
        Assert.Equal(0, runner.Run());
        Assert.Equal(4, runner.FramesRun);
        Assert.Equal("window closed", runner.StopReason);
        Assert.Equal("last.png", shot);
        Assert.Equal(8, j.Count); // BeginFrame/EndFrame per frame
        Assert.Contains("p:Focus(False)", events);
        Assert.Contains("p:Pause(True)", events);
        Assert.True(events.IndexOf("p:Quit") < events.IndexOf("p:OnDestroy"));
    }

    [Fact]
    public void Paced_loop_waits_for_the_target_frame_rate()
    {
        using var runner = new EngineRunner(new EngineRunnerOptions { MaxFrames = 6 });
        runner.Host.TargetFrameRate = 100;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        runner.Run();
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(45), $"ran 6 frames in {sw.ElapsedMilliseconds} ms");
    }
}
