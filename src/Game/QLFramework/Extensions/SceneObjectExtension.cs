using MathRace.Engine;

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
