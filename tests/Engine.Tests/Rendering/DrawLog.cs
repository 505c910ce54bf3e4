/*
 * Stands in for a real renderer by storing texture draws, texts, the clear colour and the frame
 * counts, so tests can inspect what was asked for. A BeginFrame empties the lists, which therefore
 * describe the latest frame; code that draws without one simply adds to them.
 */
using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.RenderingTests;

/// <summary>A renderer that writes down the textured draws it is asked for (enough for world and sprite tests).</summary>
internal sealed class DrawLog(int width = 1280, int height = 720) : IRenderer
{
    public readonly record struct TextureDraw(Texture Texture, RectF Source, RectF Dest, Vector2 Pivot, float Rotation, Color Tint);

    public List<TextureDraw> Textures { get; } = new();
    public List<string> Texts { get; } = new();
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public Color? Clear { get; private set; }

    public int Begun { get; private set; }
    public int Ended { get; private set; }
    /// <summary>
    /// The counters run on across frames while the lists start over, and Clear stays null until the
    /// first call.
    /// </summary>
    public void BeginFrame(Color clear) { Begun++; Clear = clear; Textures.Clear(); Texts.Clear(); }
    public void EndFrame() => Ended++;
    public void DrawRect(RectF rect, Color color) { }
    public void DrawRoundedRect(RectF rect, float radius, Color color) { }
    public void DrawRectOutline(RectF rect, float thickness, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 pivot, float rotationDegrees, Color tint) =>
        Textures.Add(new TextureDraw(texture, source, dest, pivot, rotationDegrees, tint));
    public void DrawText(Font font, string text, Vector2 position, float size, Color color) => Texts.Add(text);
    /// <summary>
    /// Clips are ignored, so recorded rectangles are the full ones requested.
    /// </summary>
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
