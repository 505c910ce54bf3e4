using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing, for <c>--headless</c> runs: it keeps the surface size and counts the calls so
/// a headless run still walks every draw path.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private int _clipDepth;

    public NullRenderer(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Draw calls made since the last <see cref="BeginFrame"/>.</summary>
    public int DrawCount { get; private set; }
    public int FrameCount { get; private set; }

    public void BeginFrame(Color clear)
    {
        DrawCount = 0;
        _clipDepth = 0;
    }

    public void EndFrame() => FrameCount++;

    public void DrawRect(RectF rect, Color color) => DrawCount++;
    public void DrawRoundedRect(RectF rect, float radius, Color color) => DrawCount++;
    public void DrawRectOutline(RectF rect, float thickness, Color color) => DrawCount++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCount++;
    public void DrawCircle(Vector2 center, float radius, Color color) => DrawCount++;
    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 pivot, float rotationDegrees, Color tint) => DrawCount++;
    public void DrawText(Font font, string text, Vector2 position, float size, Color color) => DrawCount++;
    public void PushClip(RectF rect) => _clipDepth++;

    public void PopClip()
    {
        if (_clipDepth > 0) _clipDepth--;
    }
}
