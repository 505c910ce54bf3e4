namespace MathRace.Engine;

/// <summary>
/// An object tree built in code, instantiated on demand (the engine's prefab). The builder receives the new root,
/// already named after the template and placed under its parent, while it is still inactive: it adds components and
/// children, setting their local values. Once it returns the root is activated (unless the template is inactive), so
/// every component of the copy wakes after the whole tree exists, in hierarchy order.
/// Templates are registered by address with <c>AssetRegistry.RegisterTemplate</c> and loaded like any
/// other asset.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build, bool active = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Active = active;
    }

    public string Name { get; }

    /// <summary>Whether copies start active.</summary>
    public bool Active { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (keeping the local values the builder sets), or at the
    /// root of the active scene when there is no parent. The copy carries the template's name.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var root = GameObject.CreateInactive(Name, parent is { IsDestroyed: false } ? parent : null);
        try { _build(root); }
        catch (Exception e) { Log.Exception(e, $"Building template '{Name}'"); }
        if (root.Name != Name) root.Name = Name;
        if (Active && !root.IsDestroyed) root.SetActive(true);
        return root;
    }

    /// <summary>Builds a copy and returns its component of type <typeparamref name="T"/> (null when it has none).</summary>
    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent).GetComponent<T>();

    public override string ToString() => $"Template({Name})";
}
