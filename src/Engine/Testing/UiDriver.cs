using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Testing;

/// <summary>
/// Drives the UI of a headless host like a user would, through scripted input: click or drag on an object
/// (by path, by component) or at a point, type text, press keys; and reads the recorded frame ("is this text
/// visible", "what is under this point"). Screen points are pixels with the origin at the top left, Y down.
/// Each gesture runs the frames it needs.
/// </summary>
public sealed class UiDriver
{
    private UiDriver(HeadlessHost host, ScriptedInput input, RecordingRenderer renderer)
    {
        Host = host;
        Input = input;
        Renderer = renderer;
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public RecordingRenderer Renderer { get; }

    /// <summary>Installs scripted input, a recording renderer and (when missing) an event system on a host.</summary>
    public static UiDriver Install(HeadlessHost host, bool createEventSystem = true)
    {
        var input = new ScriptedInput();
        MathRace.Engine.Input.Input.Install(host.Host, input);
        var renderer = RecordingRenderer.Install(host.Host, Screen.Width, Screen.Height);
        if (createEventSystem && EventSystem.Current is null) EventSystem.Create();
        return new UiDriver(host, input, renderer);
    }

    public void Frame() => Host.Frame();
    public void Frames(int n) => Host.Frames(n);

    /// <summary>Finds an active object by path ("Canvas/Panel/Button").</summary>
    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}'.");

    /// <summary>Screen point at the centre of an object's rectangle (layout brought up to date first).</summary>
    public static Vector2 PointOf(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        if (go.Transform is not RectTransform rt) throw new InvalidOperationException($"'{go.Name}' is not a UI object.");
        var c = rt.WorldRect.Center;
        return new Vector2(c.X, Screen.Height - c.Y);
    }

    public static Vector2 PointOf(Component c) => PointOf(c.GameObject);
    public static Vector2 PointOf(string path) => PointOf(Find(path));

    /// <summary>Screen point at a fraction of an object's rectangle ((0,0) top-left, (1,1) bottom-right).</summary>
    public static Vector2 PointIn(GameObject go, Vector2 fraction)
    {
        Canvas.ForceUpdateCanvases();
        var r = ((RectTransform)go.Transform).WorldRect;
        return new Vector2(r.X + r.Width * fraction.X, Screen.Height - (r.YMax - r.Height * fraction.Y));
    }

    public void MoveTo(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Frame();
    }

    public void PointerDown(PointerButton button = PointerButton.Left)
    {
        Input.SetButton(button, true);
        Frame();
    }

    public void PointerUp(PointerButton button = PointerButton.Left)
    {
        Input.SetButton(button, false);
        Frame();
    }

    /// <summary>Moves to a point, presses and releases.</summary>
    public void ClickAt(Vector2 screen, PointerButton button = PointerButton.Left)
    {
        MoveTo(screen);
        PointerDown(button);
        PointerUp(button);
    }

    /// <summary>Moves to a point, then presses and releases before the next frame polls the input (a quick click that
    /// falls between two frames).</summary>
    public void QuickClickAt(Vector2 screen, PointerButton button = PointerButton.Left)
    {
        MoveTo(screen);
        Input.SetButton(button, true);
        Input.SetButton(button, false);
        Frame();
    }

    public void Click(GameObject go) => ClickAt(PointOf(go));
    public void Click(Component c) => ClickAt(PointOf(c));
    public void Click(string path) => ClickAt(PointOf(path));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps (one frame each), then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        MoveTo(from);
        PointerDown();
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) PointerUp();
    }

    /// <summary>Drags from the centre of an object by <paramref name="delta"/> screen pixels.</summary>
    public void DragBy(GameObject go, Vector2 delta, int steps = 6, bool release = true)
    {
        var from = PointOf(go);
        Drag(from, from + delta, steps, release);
    }

    public void DragBy(Component c, Vector2 delta, int steps = 6, bool release = true) => DragBy(c.GameObject, delta, steps, release);

    /// <summary>Types text as character input (one frame).</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    /// <summary>Presses and releases a key (two frames).</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    public void Scroll(Vector2 at, float amount)
    {
        Input.PointerPosition = at;
        Input.Scroll(amount);
        Frame();
    }

    public bool IsTextVisible(string text) => Renderer.IsTextVisible(text);

    /// <summary>The label that showed <paramref name="text"/> in the last frame (its whole shown text equal, else containing it).</summary>
    public Text? FindLabel(string text)
    {
        Text? partial = null;
        foreach (var c in Renderer.Texts)
        {
            if (c.Owner is not Text t) continue;
            if (t.ParsedText == text) return t;
            if (partial is null && t.ParsedText.Contains(text, StringComparison.Ordinal)) partial = t;
        }
        return partial;
    }

    /// <summary>Clicks the centre of the label showing <paramref name="text"/> (a button's caption clicks the button).</summary>
    public void ClickText(string text)
    {
        var label = FindLabel(text) ?? throw new InvalidOperationException($"No visible text \"{text}\". Drawn:\n{Renderer.Describe()}");
        var bounds = Renderer.Texts.Where(c => c.Owner == label).Select(c => c.VisibleBounds).ToList();
        var min = new Vector2(bounds.Min(b => b.X), bounds.Min(b => b.Y));
        var max = new Vector2(bounds.Max(b => b.XMax), bounds.Max(b => b.YMax));
        ClickAt((min + max) / 2f);
    }

    /// <summary>The topmost visible draw at a screen point in the last frame.</summary>
    public DrawCommand? TopmostAt(Vector2 screen) => Renderer.TopmostAt(screen);

    /// <summary>The object that would receive the pointer at a screen point.</summary>
    public static GameObject? ObjectAt(Vector2 screen) => EventSystem.RaycastAt(EventSystem.ScreenToUi(screen));
}
