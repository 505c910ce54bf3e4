using System.Numerics;
using BenchmarkDotNet.Attributes;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Benchmarks;

/// <summary>
/// A UI screen of 300 elements, all on screen: 30 cards in a 3 × 10 grid inside a scroll view, each a background, an icon, two texts, a
/// button (image + label) and a toggle (hit area, box, check mark, label), placed by layout groups, drawn
/// into the recording renderer with an event system hit-testing the pointer every frame.
/// <list type="bullet">
/// <item><c>Steady frame</c>: one whole host frame (input, event system, updates, UI pass, draw list) when
/// nothing changed. Must not allocate.</item>
/// <item><c>Layout + draw</c>: the same screen with its layout forced to run in full, then drawn.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost _host = null!;
    private RecordingRenderer _renderer = null!;
    private UiSystem _ui = null!;

    public int ElementCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost(1f / 60f);
        var input = new ScriptedInput { PointerPosition = new Vector2(400, 300) };
        Input.Input.Install(_host.Host, input);
        _renderer = RecordingRenderer.Install(_host.Host);
        EventSystem.Create();
        var canvas = Canvas.Create();
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        // The desktop's UI crowd demo screen: 30 cards of 10 elements, all on screen.
        MathRace.Desktop.Demo.UiCrowdDemo.BuildCards(canvas.RectTransform);
        ElementCount = canvas.GameObject.GetComponentsInChildren<UIBehaviour>().Count(b => b is Graphic);
        _ui = UiSystem.Current!;
        _host.Frames(30); // starts, layout, fades settled
    }

    [Benchmark(Description = "UI 300 elements: steady frame (update + hit test + draw list)")]
    public int SteadyFrame()
    {
        _host.Frame();
        return _renderer.Commands.Count;
    }

    [Benchmark(Description = "UI 300 elements: full layout + draw list")]
    public int LayoutAndDraw()
    {
        _ui.UpdateLayout(force: true);
        _renderer.BeginFrame(Color.Black);
        _ui.DrawAll(_renderer);
        _renderer.EndFrame();
        return _renderer.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
