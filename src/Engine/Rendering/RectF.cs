/*
 * Float rectangle arithmetic for drawing and clipping, in which the far corner is derived from
 * position plus size instead of being stored.
 */
using System.Numerics;

namespace MathRace.Engine.Rendering;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Strict comparisons, unlike Contains: rectangles that merely share an edge do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var xm = Math.Min(XMax, o.XMax);
        var ym = Math.Min(YMax, o.YMax);
        // Disjoint inputs clamp to zero size: spans 0..10 and 20..30 give x 20, width 0.
        return new RectF(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
