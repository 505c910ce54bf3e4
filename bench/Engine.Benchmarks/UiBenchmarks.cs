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
        // 30 cards of 10 elements in a 3 × 10 grid inside a scroll view: every element is on screen.
        var scroll = UiBuild.ScrollView("List", canvas.RectTransform, new Vector2(1270, 710), spacing: 4);
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        scroll.Content.GameObject.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
        grid.CellSize = new Vector2(416, 66);
        grid.Spacing = new Vector2(4, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (var i = 0; i < 30; i++)
        {
            var row = UiBuild.Image($"Card {i}", scroll.Content!, Vector2.Zero, i % 2 == 0 ? Color.White : new Color(230, 236, 246));
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.Padding = new RectOffset(6, 6, 6, 6);
            h.ChildForceExpandWidth = false;
            h.ChildControlWidth = false;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            UiBuild.Image("Icon", row.Transform, new Vector2(40, 40), new Color(250, 180, 60));
            UiBuild.Text("Label", row.Transform, $"{i + 1} : {i} × 7", 18, new Vector2(100, 48), null, TextAnchor.MiddleLeft);
            UiBuild.Text("Value", row.Transform, $"<b>{i * 7}</b> pts", 18, new Vector2(64, 48), null, TextAnchor.MiddleLeft);
            UiBuild.Button("Play", row.Transform, "Jouer", new Vector2(78, 44), fontSize: 18);
            UiBuild.Toggle("Favourite", row.Transform, "Oui", new Vector2(80, 34), isOn: i % 3 == 0, fontSize: 16);
        }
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
