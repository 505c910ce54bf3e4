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

    /// <summary>Marks the UI layout as needing a rebuild before the next draw or hit test.</summary>
    protected static void SetLayoutDirty() => UiSystem.MarkLayoutDirty();
}
