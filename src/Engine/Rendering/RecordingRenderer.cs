using System.Numerics;

namespace MathRace.Engine.Rendering;

public enum DrawKind { Rect, RoundedRect, RectOutline, Line, Circle, Texture, Text, Quad }

/// <summary>One recorded draw call. <see cref="Bounds"/> is in screen pixels (origin top-left, Y down);
/// <see cref="Owner"/> is what issued it (the UI graphic) when known.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    int Order,
    RectF Bounds,
    Color Color,
    RectF? Clip,
    Texture? Texture,
    RectF Source,
    string? Text,
    Font? Font,
    float FontSize,
    float Rotation,
    object? Owner)
{
    public float Opacity => Color.Alpha;

    /// <summary>The part of the bounds left after clipping.</summary>
    public RectF VisibleBounds => Clip is { } c ? Bounds.Intersect(c) : Bounds;
}

/// <summary>
/// A renderer that draws nothing and keeps the frame's draw list, for tests and headless runs: what text,
/// image and rectangle was drawn where, in which order, with which colour, opacity and clip. The list of a
/// frame stays readable until the next <see cref="BeginFrame"/>. Keeps its buffers between frames, so
/// recording allocates nothing in steady state.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = new();
    private readonly List<RectF> _clips = new();
    private int _frames;

    public RecordingRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Installs a recording renderer on a host through the <see cref="RenderPipeline"/>.</summary>
    public static RecordingRenderer Install(EngineHost host, int width = 1280, int height = 720)
    {
        var r = new RecordingRenderer(width, height);
        RenderPipeline.Install(host, r);
        return r;
    }

    /// <summary>Colour the frame was cleared with.</summary>
    public Color ClearColor { get; private set; }

    /// <summary>Number of frames begun.</summary>
    public int FrameCount => _frames;

    /// <summary>The object the next draws are attributed to (set by the UI pass).</summary>
    public object? Source { get; set; }

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void BeginFrame(Color clear)
    {
        _commands.Clear();
        _clips.Clear();
        ClearColor = clear;
        Source = null;
        _frames++;
    }

    public void EndFrame() { Source = null; }

    private RectF? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    private void Add(DrawKind kind, RectF bounds, Color color, Texture? texture = null, RectF source = default,
        string? text = null, Font? font = null, float size = 0, float rotation = 0) =>
        _commands.Add(new DrawCommand(kind, _commands.Count, bounds, color, CurrentClip, texture, source, text, font, size, rotation, Source));

    public void DrawRect(RectF rect, Color color) => Add(DrawKind.Rect, rect, color);
    public void DrawRoundedRect(RectF rect, float radius, Color color) => Add(DrawKind.RoundedRect, rect, color);
    public void DrawRectOutline(RectF rect, float thickness, Color color) => Add(DrawKind.RectOutline, rect, color);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(DrawKind.Line, RectF.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color);

    public void DrawCircle(Vector2 center, float radius, Color color) =>
        Add(DrawKind.Circle, new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), color);

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 pivot, float rotationDegrees, Color tint) =>
        Add(DrawKind.Texture, dest, tint, texture, source, rotation: rotationDegrees);

    public void DrawQuad(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Color tint)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var tmin = Vector2.Min(Vector2.Min(ta, tb), Vector2.Min(tc, td));
        var tmax = Vector2.Max(Vector2.Max(ta, tb), Vector2.Max(tc, td));
        Add(DrawKind.Quad, RectF.FromMinMax(min, max), tint, texture, RectF.FromMinMax(tmin, tmax));
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        var m = font.Measure(text, size);
        Add(DrawKind.Text, new RectF(position.X, position.Y, m.X, m.Y), color, text: text, font: font, size: size);
    }

    public void PushClip(RectF rect)
    {
        var c = CurrentClip is { } cur ? cur.Intersect(rect) : rect;
        _clips.Add(c);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>True when a draw would show on screen: not transparent, not clipped away, on the surface.</summary>
    public bool IsVisible(in DrawCommand c)
    {
        if (c.Color.A == 0) return false;
        var v = c.VisibleBounds.Intersect(new RectF(0, 0, Width, Height));
        return v.Width > 0 && v.Height > 0;
    }

    /// <summary>The visible text draws of the frame.</summary>
    public IEnumerable<DrawCommand> Texts => _commands.Where(c => c.Kind == DrawKind.Text && IsVisible(c));

    /// <summary>
    /// True when <paramref name="text"/> shows this frame: as the text of one draw, within it, or across the
    /// runs and lines one label drew (joined with spaces or directly).
    /// </summary>
    public bool IsTextVisible(string text)
    {
        var groups = new Dictionary<object, List<string>>();
        foreach (var c in _commands)
        {
            if (c.Kind != DrawKind.Text || c.Text is null || !IsVisible(c)) continue;
            if (c.Text.Contains(text, StringComparison.Ordinal)) return true;
            if (c.Owner is null) continue;
            if (!groups.TryGetValue(c.Owner, out var list)) groups[c.Owner] = list = new List<string>();
            if (list.Count == 0 || list[^1] != c.Text) list.Add(c.Text);
        }
        foreach (var list in groups.Values)
        {
            if (string.Concat(list).Contains(text, StringComparison.Ordinal)) return true;
            if (string.Join(' ', list).Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The visible text draws whose text contains <paramref name="text"/>.</summary>
    public IEnumerable<DrawCommand> FindText(string text) =>
        _commands.Where(c => c.Kind == DrawKind.Text && c.Text is not null && c.Text.Contains(text, StringComparison.Ordinal) && IsVisible(c));

    /// <summary>The last-drawn (topmost) visible draw covering a screen point, or null.</summary>
    public DrawCommand? TopmostAt(Vector2 point)
    {
        for (var i = _commands.Count - 1; i >= 0; i--)
        {
            var c = _commands[i];
            if (IsVisible(c) && c.VisibleBounds.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>Every visible draw covering a screen point, topmost first.</summary>
    public IEnumerable<DrawCommand> AllAt(Vector2 point)
    {
        for (var i = _commands.Count - 1; i >= 0; i--)
        {
            var c = _commands[i];
            if (IsVisible(c) && c.VisibleBounds.Contains(point)) yield return c;
        }
    }

    /// <summary>A readable dump of the frame, one draw per line (for failing tests).</summary>
    public string Describe() => string.Join('\n', _commands.Select(c =>
        $"{c.Order,3} {c.Kind,-11} {c.Bounds.X:0.#},{c.Bounds.Y:0.#} {c.Bounds.Width:0.#}x{c.Bounds.Height:0.#} {c.Color}" +
        (c.Text is null ? "" : $" \"{c.Text}\"") + (c.Clip is { } k ? $" clip {k.X:0.#},{k.Y:0.#} {k.Width:0.#}x{k.Height:0.#}" : "") +
        (c.Owner is null ? "" : $" <{c.Owner}>")));
}
