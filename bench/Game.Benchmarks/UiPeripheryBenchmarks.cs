using System.Numerics;
using BenchmarkDotNet.Attributes;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Benchmarks;

/// <summary>
/// The toolkit's recycling list and wheel under continuous scrolling, one whole host frame each (updates, the
/// list's or wheel's reaction to the move, layout of the few live rows, UI pass, draw list):
/// <list type="bullet">
/// <item><c>infinite list</c>: 10,000 items of 64 px in a 400 px view, moved 37 px every frame (rows join and
/// leave every other frame), back to the top at the end.</item>
/// <item><c>wheel</c>: a looping 60-item text wheel turned 9 px every frame (a new item every few frames).</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class UiPeripheryBenchmarks
{
    private sealed record Item(int Index);

    private sealed class Row : Behaviour, IScrollRectRenderer
    {
        public Text? Label;
        public float Height => 64f;
        public Type ScrollRectDataType => typeof(Item);

        public void SetupAndEnable(object data)
        {
            if (Label is not null) Label.Value = Labels[((Item)data).Index % Labels.Length];
            GameObject.SetActive(true);
        }
    }

    /// <summary>Labels made once, so the measure is the list's and not string formatting's.</summary>
    private static readonly string[] Labels = Enumerable.Range(0, 100).Select(i => $"{i % 10} × {i / 10} = {i % 10 * (i / 10)}").ToArray();

    private HeadlessHost _host = null!;
    private QLInfiniteScrollRect _list = null!;
    private PickerTextWheel _wheel = null!;
    private float _listY;

    public int CreatedRows => _list.CreatedRendererCount;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost(1f / 60f);
        Input.Install(_host.Host, new ScriptedInput { PointerPosition = new Vector2(5, 5) });
        RecordingRenderer.Install(_host.Host);
        EventSystem.Create();
        var canvas = Canvas.Create();
        _list = UiBuild.ScrollView<QLInfiniteScrollRect>("list", canvas.RectTransform, new Vector2(360, 412), spacing: 0);
        _list.MovementType = MovementType.Unrestricted;
        _list.RectTransform.AnchoredPosition = new Vector2(-300, 0);
        _list.RendererTemplates.Add(new Template("row", go =>
        {
            go.AddComponent<RectTransform>();
            go.AddComponent<LayoutElement>().PreferredHeight = 64f;
            var label = UiBuild.Text("Text", go.Transform, "", 26, Vector2.Zero, UiBuild.Ink, TextAnchor.MiddleLeft);
            label.RectTransform.StretchToParent();
            go.AddComponent<Row>().Label = label;
        }));
        _list.Data = Enumerable.Range(0, 10_000).Select(i => new Item(i)).ToList();

        _wheel = PickerTextWheel.Create(canvas.RectTransform, "wheel", 36);
        _wheel.RectTransform.SizeDelta = new Vector2(200, 300);
        _wheel.RectTransform.AnchoredPosition = new Vector2(300, 0);
        _wheel.Loop = true;
        _wheel.Data = Enumerable.Range(0, 60).Select(i => i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        _host.Frames(30);
        for (var i = 0; i < 600; i++) { ListFrame(); WheelFrame(); } // every row and label seen once
    }

    [Benchmark(Description = "infinite list of 10,000 rows: frame while scrolling 37 px")]
    public int ListFrame()
    {
        _listY += 37f;
        var content = _list.Content!;
        if (_listY > 600_000f) { _listY = 0f; _list.Refresh(0); content.AnchoredPosition = Vector2.Zero; }
        else content.AnchoredPosition += new Vector2(0, 37f);
        _host.Frame();
        return _list.CurrentTopIndex;
    }

    [Benchmark(Description = "looping wheel of 60 texts: frame while turning 9 px")]
    public int WheelFrame()
    {
        _wheel.Content!.AnchoredPosition += new Vector2(0, 9f);
        _host.Frame();
        return _wheel.IndexTraveled;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
