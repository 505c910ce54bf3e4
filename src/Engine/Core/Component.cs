namespace MathRace.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Plain components receive no
/// callbacks; derive from <see cref="Behaviour"/> for the lifecycle.
/// </summary>
public abstract class Component : EngineObject
{
    protected Component() : base(string.Empty) { }

    private GameObject? _gameObject;

    /// <summary>The owner without the attached check (null before attachment).</summary>
    internal GameObject? OwnerOrNull => _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called when the component is attached, before any lifecycle callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owner's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called once when the component (or its object) is removed.</summary>
    internal virtual void OnRemoved() { }

    internal override void DestroyNow()
    {
        if (_gameObject is null) return;
        _gameObject.RemoveComponentNow(this);
    }
}
