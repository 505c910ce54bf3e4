using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>
/// What the frame is drawn through. Coordinates are screen pixels with the origin at the top left and Y
/// down. Draw order is call order. Implemented by the window backend and by the recording backend of tests.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void DrawRect(RectF rect, Color color);
    void DrawRoundedRect(RectF rect, float radius, Color color);
    void DrawRectOutline(RectF rect, float thickness, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) into <paramref name="dest"/>, rotated by
    /// <paramref name="rotationDegrees"/> clockwise around <paramref name="pivot"/> (a point within dest, in dest's
    /// pixels from its top left).</summary>
    void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 pivot, float rotationDegrees, Color tint);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>, at <paramref name="size"/> pixels.</summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color);

    /// <summary>Limits later draws to <paramref name="rect"/> (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
