namespace MathRace.Engine.Rendering;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// An image in managed memory (RGBA, 8 bits per channel, rows top to bottom). The window backend
/// uploads it on first use and again after <see cref="Revision"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.");
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Incremented by <see cref="MarkChanged"/> after the pixels are rewritten.</summary>
    public int Revision { get; private set; }

    /// <summary>Backend data (a GPU handle); owned by the backend.</summary>
    public object? BackendData { get; set; }

    public void MarkChanged() => Revision++;

    /// <summary>
    /// Lets the backend free this texture's GPU copy (call when the picture will not be drawn for a while, such as a
    /// downloaded image that was replaced). A texture with a GPU texture of its own is unloaded at the end of the
    /// frame; one packed into a shared page just stops being refreshed. Drawing it again uploads it again.
    /// </summary>
    public void ReleaseGpu()
    {
        var data = BackendData;
        if (data is null) return;
        BackendData = null;
        GpuReleased?.Invoke(data);
    }

    /// <summary>Raised with the backend data of a texture given up by <see cref="ReleaseGpu"/> (backends listen).</summary>
    public static event Action<object>? GpuReleased;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>A 1×1 white texture, used to draw plain shapes.</summary>
    public static Texture White { get; } = new(1, 1, new byte[] { 255, 255, 255, 255 }, "white");
}
