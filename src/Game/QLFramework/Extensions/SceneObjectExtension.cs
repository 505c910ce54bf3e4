using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.QLFramework;

/// <summary>Operations on scene objects and their children.</summary>
public static class SceneObjectExtension
{
    /// <summary>Sets the object's layer and, when asked, that of every object below it (inactive ones included).</summary>
    public static void SetLayer(this GameObject parent, int layer, bool includeChildren = true)
    {
        parent.Layer = layer;
        if (!includeChildren) return;
        foreach (var child in parent.Transform.Children) child.GameObject.SetLayer(layer, true);
    }

    /// <summary>
    /// Fits <paramref name="bc"/> around every renderer on and below the object (unrotated while measuring), then moves
    /// the object so that the box's centre lands on its parent's origin and leaves the box centred on the object. A
    /// renderer with nothing to draw adds nothing; with none at all the box's centre and size become 0.
    /// </summary>
    public static void FitColliderToChildren(this GameObject parent, BoxCollider bc)
    {
        var transform = parent.Transform;
        var rotation = transform.Rotation;
        transform.Rotation = 0f;
        RectF? bounds = null;
        foreach (var renderer in parent.GetComponentsInChildren<WorldRenderer>())
        {
            var b = renderer.WorldBounds;
            if (b.Width <= 0f && b.Height <= 0f) continue;
            bounds = bounds is { } merged ? RectF.FromMinMax(Vector2.Min(merged.Min, b.Min), Vector2.Max(merged.Max, b.Max)) : b;
        }
        if (bounds is { } box)
        {
            var position = transform.Position;
            bc.Center = box.Center - new Vector2(position.X, position.Y);
            bc.Size = box.Size;
        }
        else
        {
            bc.Center = Vector2.Zero;
            bc.Size = Vector2.Zero;
        }
        transform.Rotation = rotation;
        transform.LocalPosition = new Vector3(-bc.Center, transform.LocalPosition.Z);
        bc.Center = Vector2.Zero;
    }

    /// <summary>Destroys every direct child object (at the end of the frame); an absent object is ignored.</summary>
    public static void DestroyChildren(this GameObject? parent)
    {
        if (parent is null) return;
        parent.Transform.DestroyChildren();
    }
}

/// <summary>Operations on transforms.</summary>
public static class TransformExtension
{
    /// <summary>
    /// Destroys the object of every direct child, by index. Destruction is deferred to the end of the frame, so
    /// every child is still there while the walk runs; they disappear together after the frame.
    /// </summary>
    public static void DestroyChildren(this Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++)
            EngineObject.Destroy(transform.GetChild(i).GameObject);
    }
}
