/*
 * Keeps each object's local position, rotation and scale, and works out world values on every read
 * by walking up the parents, so no world value is stored that could go stale. Local setters and
 * hierarchy changes go through MarkChanged, which raises Version down the subtree and calls the
 * subclass hooks. SetParent is the main route for moving an object: it keeps the parent's child
 * list, the scene's root list and the object's active state in step. An object with a parent is
 * listed in that parent's children, while a root is listed in its scene.
 */
using System.Numerics;

namespace MathRace.Engine;

/// <summary>
/// Position, Z rotation (degrees) and scale of an object, relative to its parent, and the hierarchy.
/// Children are kept in sibling order; hierarchy order is the draw order.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Incremented whenever this transform or an ancestor changes, so caches can tell.</summary>
    public int Version { get; private set; }

    public virtual Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkChanged(); } }
    /// <summary>Rotation around Z, in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; MarkChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkChanged(); } }

    /// <summary>Local-to-world matrix (2D affine in the XY plane).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            // Row-vector order: scale first, then rotation, then translation, then the parent's
            // matrix. With scale 2, rotation 90 and position (10, 0), local point (1, 0) becomes
            // (2, 0), (0, 2) and finally (10, 2). Position is read through the virtual property so
            // that an override takes part.
            var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                        * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            // Z stays outside the 2D matrix and is only added up the chain, unaffected by scale:
            // world Z 5 under a parent at world Z 3 gives local Z 2.
            LocalPosition = new Vector3(p, value.Z - (_parent.WorldZ));
        }
    }

    private float WorldZ => LocalPosition.Z + (_parent?.WorldZ ?? 0f);

    public float Rotation
    {
        // A plain sum of angles, not wrapped: 350 under a parent at 20 reads 370.
        get => _localRotation + (_parent?.Rotation ?? 0f);
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            return _parent is null ? s : s * _parent.LossyScale;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null for a root of its scene).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is modified, so a refused cycle leaves the
        // hierarchy intact.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // These values depend on the current parent, so they must be read before the links change.
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        var oldScene = GameObject.Scene;
        var oldParent = _parent;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            GameObject.SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            (oldScene ?? EngineHost.Current.Scenes.ActiveScene).AddRoot(GameObject);
        }
        // Only the position is kept; local rotation and scale stay as they were, so their world
        // values may change with the new parent.
        if (keepWorldPosition) Position = world;
        if (GameObject.DestroyPending || (parent?.GameObject.DestroyPending ?? false)) GameObject.RefreshDestroyPending();
        MarkChanged();
        OnParentChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        // Compared last, once links, scene and hooks are settled, so activity is propagated only
        // if the move changed it.
        if (wasActive != GameObject.ActiveInHierarchy) GameObject.PropagateActive();
    }

    public int GetSiblingIndex() => _parent is null
        ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0
        : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { GameObject.Scene?.MoveRoot(GameObject, index); MarkChanged(); return; }
        _parent._children.Remove(this);
        // Clamped after the removal, so the count excludes this transform: moving A to 2 in A, B,
        // C clamps against 2 and gives B, C, A. It also lets int.MaxValue mean last.
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
        MarkChanged();
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        // Each part matches the first direct child of that name, without backtracking to a later
        // namesake. An empty path returns this transform.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Marks this transform and its descendants changed.</summary>
    protected void MarkChanged()
    {
        Version++;
        // Descendants are marked before this transform's own hook runs, so the hook sees their
        // versions already raised.
        foreach (var c in _children) c.MarkChanged();
        OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }
    protected internal virtual void OnChildrenChanged() { }

    internal void DetachFromParentForDestroy()
    {
        // Leaves a root's entry in its scene untouched and does not raise Version.
        if (_parent is not null) { _parent._children.Remove(this); _parent.OnChildrenChanged(); _parent = null; }
    }

    internal void AddChildInternal(Transform child)
    {
        // Links the two ends only: the scene, Version and active state are left to the caller, and
        // the child must not be listed under another parent.
        _children.Add(child);
        child._parent = this;
        OnChildrenChanged();
    }

    /// <summary>Copies the basic transform state from another transform (used when a transform is replaced).</summary>
    internal virtual void CopyFrom(Transform other)
    {
        // Writes the fields directly, bypassing the setters, so Version does not rise and no hook
        // runs.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    internal void TakeHierarchyFrom(Transform other)
    {
        _parent = other._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(other);
            // Takes over the same slot, which preserves sibling order and therefore draw order.
            _parent._children[i] = this;
        }
        foreach (var c in other._children) { _children.Add(c); c._parent = this; }
        other._children.Clear();
        other._parent = null;
    }
}
