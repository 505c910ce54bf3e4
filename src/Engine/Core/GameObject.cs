namespace MathRace.Engine;

/// <summary>
/// An object of the scene graph: a name, a <see cref="Transform"/>, components, an active flag.
/// A new object is a root of the active scene. <see cref="ActiveInHierarchy"/> is true when the object
/// and all its ancestors are active.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, new Transform()) { }

    private GameObject(string name, Transform transform, bool active = true) : base(name)
    {
        _activeSelf = active;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        EngineHost.Current.Scenes.ActiveScene.AddRoot(this);
    }

    /// <summary>Creates an object whose transform is of type <typeparamref name="TTransform"/> (e.g. a UI rectangle).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var go = new GameObject(name, new TTransform());
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>Creates an object under <paramref name="parent"/>.</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    public Transform Transform { get; private set; }

    public Scene? Scene { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var go = t.GameObject;
                if (!go._activeSelf || (go.IsDestroyed && !go._destroying)) return false;
            }
            return Scene?.IsLoadedForObjects ?? true;
        }
    }

    private bool _destroying;

    /// <summary>Set on the whole subtree when an ancestor (or the object) is destroyed: no more callbacks this frame.</summary>
    internal bool DestroyPending;

    internal void MarkDestroyPending()
    {
        DestroyPending = true;
        foreach (var child in Transform.Children) child.GameObject.MarkDestroyPending();
    }

    /// <summary>After a move in the hierarchy: doomed only when the object or a new ancestor was destroyed.</summary>
    internal void RefreshDestroyPending()
    {
        var doomed = false;
        for (var t = Transform; t is not null && !doomed; t = t.Parent) doomed = t.GameObject.IsDestroyed;
        SetDestroyPendingSubtree(doomed);
    }

    private void SetDestroyPendingSubtree(bool doomed)
    {
        DestroyPending = doomed || IsDestroyed;
        foreach (var child in Transform.Children) child.GameObject.SetDestroyPendingSubtree(DestroyPending);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        if (before != ActiveInHierarchy) PropagateActive();
    }

    /// <summary>Notifies every component in this subtree that the active-in-hierarchy state may have changed.</summary>
    internal void PropagateActive()
    {
        var active = ActiveInHierarchy;
        // Copy: callbacks may add or remove components.
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed) c.OnHierarchyActiveChanged(active);
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.PropagateActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        if (c is Transform t) return (T)(Component)ReplaceTransform(t);
        return AddComponentInstance(c);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        if (c is Transform t) return ReplaceTransform(t);
        return AddComponentInstance(c);
    }

    private T AddComponentInstance<T>(T c) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        return c;
    }

    private Transform ReplaceTransform(Transform t)
    {
        var old = Transform;
        if (old.GetType() == t.GetType()) return old;
        t.Attach(this);
        t.CopyFrom(old);
        t.TakeHierarchyFrom(old);
        _components[_components.IndexOf(old)] = t;
        Transform = t;
        old.IsDestroyed = true;
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Finds a component on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    internal void SetSceneForRoot(Scene? scene) => SetSceneRecursive(scene);

    internal void RemoveComponentNow(Component c)
    {
        if (!_components.Remove(c)) return;
        c.IsDestroyed = true;
        c.OnRemoved();
    }

    internal override void DestroyNow()
    {
        _destroying = true;
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.IsDestroyed = true;
            child.GameObject.DestroyNow();
        }
        foreach (var c in _components.ToArray())
        {
            c.IsDestroyed = true;
            c.OnRemoved();
        }
        _components.Clear();
        _components.Add(Transform);
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        Transform.DetachFromParentForDestroy();
        Scene = null;
        _destroying = false;
        IsDestroyed = true;
    }

    /// <summary>Creates an inactive object under <paramref name="parent"/> (or at the root of the active scene):
    /// components added to it wake when it is activated.</summary>
    public static GameObject CreateInactive(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new Transform(), active: false);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>True when the object belongs to a loaded scene (or to the persistent objects).</summary>
    public bool IsInScene => Scene is { IsLoaded: true };

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        EngineHost.Current.Scenes.DontDestroyOnLoad(root.GameObject);
    }

    /// <summary>
    /// Every object of the engine (in the loaded scenes and among the persistent objects) that is, or carries a
    /// component that is, a <typeparamref name="T"/>; scenes in load order, roots in order, depth first.
    /// With <paramref name="includeInactive"/> false only objects active in the hierarchy count.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in EngineHost.Current.Scenes.AllScenes())
            foreach (var root in scene.Roots.ToArray())
                root.CollectAll(list, includeInactive);
        return list;
    }

    /// <summary>The first object found by <see cref="FindObjectsOfType{T}"/>, or null.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineHost.Current.Scenes.AllScenes())
            foreach (var root in scene.Roots)
            {
                var found = root.FindFirst<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private void CollectAll<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed) return;
        if (includeInactive || ActiveInHierarchy)
        {
            if (this is T self) list.Add(self);
            foreach (var c in _components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        else if (!_activeSelf) return; // the whole subtree is inactive
        foreach (var child in Transform.Children)
            child.GameObject.CollectAll(list, includeInactive);
    }

    private T? FindFirst<T>(bool includeInactive) where T : class
    {
        if (IsDestroyed) return null;
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (this is T self) return self;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.FindFirst<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an active root object, or a descendant by path "Root/Child", in the loaded scenes.</summary>
    public static GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in EngineHost.Current.Scenes.AllScenes())
            foreach (var root in scene.Roots)
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                    return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject;
        return null;
    }
}
