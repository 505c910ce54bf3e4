using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// A typeface at any pixel size: measuring is done in managed code so that layouts are identical headless
/// and in the window. <see cref="Source"/> holds the font file's bytes for backends that rasterise it.
/// </summary>
public class Font
{
    public Font(string name, byte[]? source = null)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public byte[]? Source { get; }

    /// <summary>Backend data (glyph atlases); owned by the backend.</summary>
    public object? BackendData { get; set; }

    /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels.</summary>
    public virtual float Advance(char c, float size) => c == ' ' ? size * 0.3f : size * 0.55f;

    /// <summary>Distance between two baselines at <paramref name="size"/> pixels.</summary>
    public virtual float LineHeight(float size) => size * 1.2f;

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public virtual float Ascent(float size) => size * 0.9f;

    /// <summary>Size of a single line of text.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c, size);
        return new Vector2(w, LineHeight(size));
    }

    /// <summary>A font with plain proportional metrics, for tests that need no font file.</summary>
    public static Font Default { get; } = new("default");
}
