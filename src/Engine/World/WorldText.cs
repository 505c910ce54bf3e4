using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.World;

/// <summary>Where a world text's lines sit around its object's position.</summary>
public enum WorldTextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text placed in the world (a label over a character, a number on the track): what it says and how it is set. It
/// draws nothing by itself; a <see cref="WorldTextRenderer"/> on the same object draws it in its colour, so a text
/// without a renderer stays invisible.
/// </summary>
public sealed class WorldText : Behaviour
{
    private string _text = string.Empty;

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text { get => _text; set => _text = value ?? string.Empty; }

    /// <summary>The face (the UI's default font when not set).</summary>
    public Font? Font { get; set; }

    /// <summary>Height of one em in world units, before the object's scale.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public WorldTextAnchor Anchor { get; set; } = WorldTextAnchor.MiddleCenter;

    /// <summary>How lines line up with each other: 0 left, 0.5 centre, 1 right.</summary>
    public float Alignment { get; set; } = 0.5f;

    internal Font FontInUse => Font ?? UI.Text.DefaultFont;
}

/// <summary>
/// Draws the <see cref="WorldText"/> on its object in <see cref="WorldRenderer.Color"/> (its alpha fades it), at the
/// object's position and scale, by sorting layer and order like every world renderer. Text is drawn upright: the
/// object's rotation does not turn it. Nothing is drawn outside the camera's view.
/// </summary>
public sealed class WorldTextRenderer : WorldRenderer
{
    private WorldText? _text;
    private string? _splitFor;
    private string[] _lines = Array.Empty<string>();

    private WorldText? Source => _text is { IsDestroyed: false } t ? t : _text = GetComponent<WorldText>();

    /// <summary>The world rectangle the text covers (minimum corner bottom-left); empty without text.</summary>
    public override RectF WorldBounds
    {
        get
        {
            var text = Source;
            if (text is null || text.Text.Length == 0) return default;
            var (size, em) = Measure(text);
            var anchor = AnchorFraction(text.Anchor);
            var p = Transform.Position;
            var scale = Transform.LossyScale;
            var world = size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / em * text.CharacterSize;
            return new RectF(p.X - anchor.X * world.X, p.Y - (1 - anchor.Y) * world.Y, world.X, world.Y);
        }
    }

    public override void Draw(IRenderer renderer, Camera camera)
    {
        var text = Source;
        if (text is null || !text.IsActiveAndEnabled || text.Text.Length == 0 || Color.A == 0) return;
        var bounds = WorldBounds;
        if (!camera.IsVisible(bounds)) return;
        var scale = Transform.LossyScale;
        var pixelSize = text.CharacterSize * camera.PixelsPerUnit * MathF.Abs(scale.Y);
        if (pixelSize < 0.5f) return;
        var font = text.FontInUse;
        var lineHeight = font.LineHeight(pixelSize) * text.LineSpacing;
        var topLeft = camera.WorldToScreen(new Vector2(bounds.X, bounds.YMax));
        var width = bounds.Width * camera.PixelsPerUnit;
        var lines = Lines(text.Text);
        for (var i = 0; i < lines.Length; i++)
        {
            var lineWidth = font.Measure(lines[i], pixelSize).X;
            var x = topLeft.X + (width - lineWidth) * Math.Clamp(text.Alignment, 0f, 1f);
            renderer.DrawText(font, lines[i], new Vector2(x, topLeft.Y + i * lineHeight), pixelSize, Color);
        }
    }

    /// <summary>The text's size at a reference em (pixels): widest line by the lines' height.</summary>
    private (Vector2 Size, float Em) Measure(WorldText text)
    {
        const float em = 100f;
        var font = text.FontInUse;
        var lines = Lines(text.Text);
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, font.Measure(line, em).X);
        var height = font.LineHeight(em) * (1 + (lines.Length - 1) * text.LineSpacing);
        return (new Vector2(width, height), em);
    }

    private string[] Lines(string text)
    {
        if (!ReferenceEquals(text, _splitFor)) { _lines = text.Split('\n'); _splitFor = text; }
        return _lines;
    }

    /// <summary>The anchor as a fraction of the text box: X from the left, Y from the top.</summary>
    private static Vector2 AnchorFraction(WorldTextAnchor anchor)
    {
        var i = (int)anchor;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
