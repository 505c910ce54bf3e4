namespace MathRace.Engine.UI;

using RectTransformType = MathRace.Engine.UI.RectTransform;

/// <summary>
/// Base of the UI components. Makes sure its object has a <see cref="UI.RectTransform"/> and registers itself
/// on it, so that layout, drawing and hit testing find it without lookups.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= (RectTransformType)Transform;

    internal override void OnAttached()
    {
        if (GameObject.Transform is not RectTransformType) GameObject.AddComponent<RectTransformType>();
        _rect = (RectTransformType)GameObject.Transform;
        _rect.UiBehaviours.Add(this);
        Register(_rect);
        base.OnAttached();
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        if (_rect is not null)
        {
            _rect.UiBehaviours.Remove(this);
            Unregister(_rect);
        }
        UiSystem.MarkLayoutDirty();
    }

    /// <summary>Called when attached: store this component on the rectangle's slots.</summary>
    internal virtual void Register(RectTransform rt) { }
    internal virtual void Unregister(RectTransform rt) { }

    protected internal override void OnEnable() => UiSystem.MarkLayoutDirty();
    protected internal override void OnDisable() => UiSystem.MarkLayoutDirty();

    /// <summary>The rectangle's size changed (checked once per frame, after layout).</summary>
    protected internal virtual void RectSizeChanged() { }

    /// <summary>This object, or an ancestor, moved under another parent.</summary>
    protected internal virtual void TransformParentChanged() { }

    /// <summary>A child was added, removed or reordered under this object.</summary>
    protected internal virtual void TransformChildrenChanged() { }

    /// <summary>Marks the UI layout as needing a rebuild before the next draw or hit test.</summary>
    protected static void SetLayoutDirty() => UiSystem.MarkLayoutDirty();

    /// <summary>
    /// Marks the layout dirty only when this element's size needs can matter: a layout controller on its
    /// object (a fitter) or on its parent (a group). A label changing every frame elsewhere costs no layout.
    /// </summary>
    protected void SetLayoutDirtyIfControlled()
    {
        if (HasController(RectTransform, self: true) || (Transform.Parent is RectTransform p && HasController(p, self: false)))
            UiSystem.MarkLayoutDirty();
    }

    private static bool HasController(RectTransform rt, bool self)
    {
        var list = rt.UiBehaviours;
        for (var i = 0; i < list.Count; i++)
            if ((self ? list[i] is ILayoutSelfController : list[i] is ILayoutGroup) && list[i].IsActiveAndEnabled) return true;
        return false;
    }
}
