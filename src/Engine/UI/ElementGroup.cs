namespace MathRace.Engine.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies the opacity of everything below;
/// <see cref="Interactable"/> false makes every selectable below report not interactable; with
/// <see cref="BlocksPointer"/> false the subtree lets the pointer through. Nested groups multiply (opacity)
/// and combine with AND (flags) unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public class ElementGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocks = true;
    private bool _ignoreParents;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; NotifySelectables(); }
    }

    public bool BlocksPointer { get => _blocks; set => _blocks = value; }

    public bool IgnoreParentGroups
    {
        get => _ignoreParents;
        set { if (_ignoreParents == value) return; _ignoreParents = value; NotifySelectables(); }
    }

    internal override void Register(RectTransform rt) => rt.Group ??= this;
    internal override void Unregister(RectTransform rt) { if (rt.Group == this) rt.Group = null; }

    protected internal override void OnEnable() { base.OnEnable(); NotifySelectables(); }
    protected internal override void OnDisable() { base.OnDisable(); NotifySelectables(); }

    private void NotifySelectables()
    {
        if (IsDestroyed) return;
        foreach (var s in GameObject.GetComponentsInChildren<Selectable>())
            s.OnGroupChanged();
    }

    /// <summary>Whether the groups enclosing <paramref name="t"/> (itself included) allow interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p is not RectTransform rt || rt.Group is not { } g || !g.IsActiveAndEnabled) continue;
            if (!g._interactable) return false;
            if (g._ignoreParents) return true;
        }
        return true;
    }
}

/// <summary>Clips the drawing of its children to its rectangle and hides them from the pointer outside it.</summary>
public class RectMask : UIBehaviour
{
    internal override void Register(RectTransform rt) => rt.Mask ??= this;
    internal override void Unregister(RectTransform rt) { if (rt.Mask == this) rt.Mask = null; }
}
