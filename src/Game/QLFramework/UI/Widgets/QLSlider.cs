using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// The game's slider: the engine slider plus the toolkit's events, optional selection on hover and
/// <see cref="OnEndEditValueChanged"/>, raised on release when the value differs from the one read right after
/// the press (so a press that only jumped the handle to the pointer, released without moving, reports nothing).
/// </summary>
public class QLSlider : Slider, IDraggableEventHandler
{
    private bool _selectOnPointerEnter;
    private bool _deselectOnPointerExit;
    private float _onPointerDownValue;

    /// <summary>The end of an edit by pointer: the slider and its new value.</summary>
    public event Action<QLSlider, float>? OnEndEditValueChanged;
    public event Action<IDraggableEventHandler>? InitializedPotentialDrag;
    public event Action<IDraggableEventHandler>? Dragged;
    public event Action<ISelectableEventHandler>? Deselected;
    public event Action<ISelectableEventHandler>? PointerDown;
    public event Action<ISelectableEventHandler>? PointerEntered;
    public event Action<ISelectableEventHandler>? PointerExited;
    public event Action<ISelectableEventHandler>? PointerUp;
    public event Action<ISelectableEventHandler>? Selected;

    public bool SelectOnPointerEnter { get => _selectOnPointerEnter; set => _selectOnPointerEnter = value; }
    public bool DeselectOnPointerExit { get => _deselectOnPointerExit; set => _deselectOnPointerExit = value; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _onPointerDownValue = Value;
        PointerDown?.Invoke(this);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        var value = Value;
        if (value != _onPointerDownValue) OnEndEditValueChanged?.Invoke(this, value);
        PointerUp?.Invoke(this);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        WidgetSelection.OnEnter(this, _selectOnPointerEnter);
        PointerEntered?.Invoke(this);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        WidgetSelection.OnExit(this, _deselectOnPointerExit);
        PointerExited?.Invoke(this);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        Selected?.Invoke(this);
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        Deselected?.Invoke(this);
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        base.OnInitializePotentialDrag(e);
        InitializedPotentialDrag?.Invoke(this);
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        Dragged?.Invoke(this);
    }
}
