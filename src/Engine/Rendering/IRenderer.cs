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

    /// <summary>How many draw calls the last finished frame took (0 where the backend does not count them).</summary>
    int LastFrameDrawCalls => 0;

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

    /// <summary>
    /// Draws a textured quadrilateral, or a triangle when the last two corners are equal (radial fills): corners
    /// in screen pixels going round the shape in either direction, texture coordinates in texture pixels.
    /// A renderer that lacks it draws nothing.
    /// </summary>
    void DrawQuad(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Color tint) { }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>, at <paramref name="size"/> pixels.</summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color);

    /// <summary>Limits later draws to <paramref name="rect"/> (intersected with the current clip) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}
