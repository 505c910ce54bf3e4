using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.World;

/// <summary>
/// A box around an object for hit areas: a centre relative to the object's position and a size, in world units. The
/// engine has no physics; the box only answers where it is.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    public Vector2 Center { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The box in world space (minimum corner bottom-left).</summary>
    public RectF WorldBounds
    {
        get
        {
            var p = Transform.Position;
            var c = new Vector2(p.X, p.Y) + Center;
            return new RectF(c.X - Size.X / 2f, c.Y - Size.Y / 2f, Size.X, Size.Y);
        }
    }

    public bool Contains(Vector2 worldPoint) => WorldBounds.Contains(worldPoint);
}
