using System.Collections;
using System.Globalization;
using System.Text;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The profiler overlay: four lines (frame time, managed heap, resident memory, draw calls) refreshed once a
/// second from the engine's counters. At boot its load step only reads the DebugProfiler switch; the overlay is
/// made by the debug configuration scene (<see cref="Attach"/>) and shown while that switch is on.
/// </summary>
public sealed class ProfilerController : Behaviour, IUpdateAtSecondListener
{
    private const long BytesPerMegabyte = 1_048_576;

    private static ProfilerController? _instance;
    private static FeatureConfiguration? _boundFeature;

    private ProfilerRecorder? _systemMemoryRecorder;
    private ProfilerRecorder? _gcMemoryRecorder;
    private ProfilerRecorder? _mainThreadTimeRecorder;
    private ProfilerRecorder? _drawCallsRecorder;
    public Text? _statsText;
    private readonly StringBuilder _stringBuilder = new(500);
    private float _lastOwnTick = float.NegativeInfinity;

    /// <summary>The overlay in use, if one was made.</summary>
    public static ProfilerController? Instance => _instance is { IsDestroyed: false } p ? p : null;

    /// <summary>The text on the overlay.</summary>
    public string StatsText => _statsText?.Value ?? string.Empty;

    /// <summary>The boot's load step: looks the DebugProfiler feature up and ends in the same frame.</summary>
    public static IEnumerator Load()
    {
        _ = GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.DebugProfiler);
        yield break;
    }

    /// <summary>The quit step: the overlay stops listening and goes with the other objects.</summary>
    public static void CleanUp()
    {
        if (_boundFeature is not null) _boundFeature.OnEnableChange -= OnFeatureChanged;
        _boundFeature = null;
        if (_instance is { IsDestroyed: false } overlay) UpdateManager.UnregisterClient(overlay);
        _instance = null;
    }

    /// <summary>
    /// Makes the overlay once (kept across scenes) and ties it to the DebugProfiler switch: shown while it is on,
    /// hidden while it is off. Nothing happens when the game's configuration is not there yet.
    /// </summary>
    public static ProfilerController? Attach()
    {
        var feature = GameConfigurationManager.Instance?.LocalFeaturesStates is { } local
            && local.TryGetValue(nameof(GameConfigurationManager.ConfigName.DebugProfiler), out var f) ? f : null;
        if (feature is null) return Instance;
        var overlay = Instance ?? CreateOverlay();
        if (!ReferenceEquals(_boundFeature, feature))
        {
            if (_boundFeature is not null) _boundFeature.OnEnableChange -= OnFeatureChanged;
            feature.OnEnableChange += OnFeatureChanged;
            _boundFeature = feature;
        }
        overlay.OnConfigurationChanged(GameConfigurationManager.IsFeatureEnabled(GameConfigurationManager.ConfigName.DebugProfiler));
        return overlay;
    }

    private static void OnFeatureChanged(bool on) => Instance?.OnConfigurationChanged(on);

    private static ProfilerController CreateOverlay()
    {
        var canvas = ScreenKit.PortraitCanvas("Profiler Overlay", sortingOrder: 300);
        EngineHost.Current.Scenes.DontDestroyOnLoad(canvas.GameObject);
        var panel = UiBuild.Image("Panel", canvas.RectTransform, new System.Numerics.Vector2(250, 118), new Engine.Rendering.Color(0, 0, 0, 170));
        panel.RaycastTarget = false;
        panel.CornerRadius = 10;
        panel.Pin(1f, 1f, -12, -12);
        var text = UiBuild.Text("Stats", panel.Transform, string.Empty, 18, new System.Numerics.Vector2(232, 108), Engine.Rendering.Color.White, TextAnchor.UpperLeft);
        text.RaycastTarget = false;
        var controller = canvas.GameObject.AddComponent<ProfilerController>();
        controller._statsText = text;
        _instance = controller;
        return controller;
    }

    protected override void Awake()
    {
        var profiler = FrameProfiler.Install(EngineHost.Current);
        _systemMemoryRecorder = profiler.SystemMemory;
        _gcMemoryRecorder = profiler.GcMemory;
        _mainThreadTimeRecorder = profiler.MainThreadTime;
        _drawCallsRecorder = profiler.DrawCalls;
        UpdateManager.RegisterClient(this);
        UpdateAtSecondHandler(DateTime.UtcNow);
    }

    protected override void OnDestroy()
    {
        UpdateManager.UnregisterClient(this);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Shows or hides the overlay; a shown overlay is brought up to date at once.</summary>
    public void OnConfigurationChanged(bool on)
    {
        GameObject.SetActive(on);
        if (on) UpdateAtSecondHandler(DateTime.UtcNow);
    }

    /// <summary>The update manager's per-second pass runs only once the boot is over: until then the overlay keeps its own second.</summary>
    protected override void Update()
    {
        if (Boot.IsBooted) return;
        if (Time.UnscaledTime - _lastOwnTick < 1f) return;
        UpdateAtSecondHandler(DateTime.UtcNow);
    }

    public void UpdateAtSecondHandler(DateTime now)
    {
        _lastOwnTick = Time.UnscaledTime;
        if (_statsText is null) return;
        _statsText.Value = FormatStats(_stringBuilder, _mainThreadTimeRecorder, _gcMemoryRecorder, _systemMemoryRecorder, _drawCallsRecorder);
    }

    /// <summary>
    /// The overlay's four lines, each ended by a line break: the main-thread time average in milliseconds, the
    /// managed and resident memory in whole megabytes and the last draw-call count. A missing recorder reads as 0.
    /// </summary>
    public static string FormatStats(StringBuilder sb, ProfilerRecorder? mainThreadTime, ProfilerRecorder? gcMemory, ProfilerRecorder? systemMemory, ProfilerRecorder? drawCalls)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Clear();
        sb.AppendFormat(c, "Frame Time: {0:F1} ms", GetRecorderFrameAverage(mainThreadTime) * 1e-6).Append('\n');
        sb.AppendFormat(c, "GC Memory: {0} MB", (gcMemory?.LastValue ?? 0) / BytesPerMegabyte).Append('\n');
        sb.AppendFormat(c, "System Memory: {0} MB", (systemMemory?.LastValue ?? 0) / BytesPerMegabyte).Append('\n');
        sb.AppendFormat(c, "Draw Calls: {0}", drawCalls?.LastValue ?? 0).Append('\n');
        return sb.ToString();
    }

    /// <summary>The sum of the stored samples over the recorder's capacity (0 for no recorder or no capacity).</summary>
    public static double GetRecorderFrameAverage(ProfilerRecorder? recorder)
    {
        if (recorder is null || recorder.Capacity == 0) return 0;
        return (double)recorder.Sum() / recorder.Capacity;
    }
}
