/*
 * Turns pointer and arrow input into a number within a range and mirrors that number in the
 * anchors of a fill and a handle. Pointer input becomes a 0–1 position in UpdateDrag and goes
 * through NormalizedValue, while arrow keys change Value directly. Both end in Set, which clamps,
 * stores, moves the visuals and then notifies. UpdateVisuals reads the value back through
 * NormalizedValue, so range, rounding and direction are applied the same way whichever input was
 * used.
 */
using System.Numerics;
using MathRace.Engine.Input;

namespace MathRace.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle. Pressing
/// jumps the value to the pointer unless the press is on the handle (then the grab offset is kept);
/// dragging moves it, with no drag threshold. Arrow keys step it by a tenth (or one for whole numbers).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    /// <summary>
    /// Distance from the handle's centre to the grab point, renewed by each accepted press and
    /// subtracted while dragging so the handle does not jump.
    /// </summary>
    private Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched along the axis up to the value.</summary>
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>Placed at the value; its parent is the area the pointer maps onto.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Set pulls the value into the new range and notifies if that changed it. The extra
    /// UpdateVisuals is needed when it did not: 0.5 in 0–1 sits at the middle, but at a quarter
    /// once the maximum is 2.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // A range of almost no length gives 0 instead of dividing by zero. A reversed range works
        // too: from 10 to 0, a value of 7.5 gives −2.5 / −10 = 0.25.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, value);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound is above the upper one, so the bounds are sorted
        // first; this also covers the moment when one limit has been set and the other not yet.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = Clamp(input);
        // An unchanged value stops here, so a listener that writes the same value back does not
        // loop. Storing and drawing come before the event, so listeners see the new state.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the value into range without notifying. UpdateVisuals follows because Set skips
        // it when the value is unchanged.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fill is not null)
        {
            var min = _fill.AnchorMin; var max = _fill.AnchorMax;
            // Only the anchors along the axis change; those across it keep their layout. At n =
            // 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (axis == 0) { if (Reversed) { min.X = 1 - n; max.X = 1; } else { min.X = 0; max.X = n; } }
            else { if (Reversed) { min.Y = 1 - n; max.Y = 1; } else { min.Y = 0; max.Y = n; } }
            _fill.SetAnchors(min, max);
        }
        if (_handle is not null)
        {
            var min = _handle.AnchorMin; var max = _handle.AnchorMax;
            var p = Reversed ? 1 - n : n;
            // Both anchors meet at one point, so the value moves the handle without stretching it
            // along the axis.
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            _handle.SetAnchors(min, max);
        }
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        // Cleared first, so a press beside the handle centres it on the pointer. A press on the
        // handle only records the offset and leaves the value alone.
        _offset = Vector2.Zero;
        if (_handle is not null && _handle.ContainsPoint(e.Position) && _handle.ScreenPointToLocalPoint(e.Position, out var local))
            _offset = local - _handle.Rect.Center;
        else
            UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent is preferred; a slider with only a fill maps onto the fill's parent,
        // and one with neither ignores the pointer.
        var area = _handle?.Parent as RectTransform ?? _fill?.Parent as RectTransform;
        if (area is null || !area.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // In an area starting at −100 and 200 wide, a pointer at 20 with an offset of 10 gives (20
        // + 100 − 10) / 200 = 0.55, or 0.45 when reversed.
        var pos = (Axis == 0 ? local.X - r.X - _offset.X : local.Y - r.Y - _offset.Y) / size;
        pos = Math.Clamp(pos, 0f, 1f);
        NormalizedValue = Reversed ? 1 - pos : pos;
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(e); return; }
        // The step keeps the sign of the range, so with a minimum of 10 and a maximum of 0 it is
        // −1 and an increase still heads for the maximum.
        var step = _whole ? 1f : (_max - _min) * 0.1f;
        var horizontal = Axis == 0;
        var sign = Reversed ? -1 : 1;
        switch (e.MoveDir)
        {
            // Arrows along the axis are used up even at the end of the range, so the selection
            // does not leave the slider; arrows across it reach the base and navigate.
            case MoveDirection.Left when horizontal: Value -= step * sign; e.Use(); break;
            case MoveDirection.Right when horizontal: Value += step * sign; e.Use(); break;
            case MoveDirection.Down when !horizontal: Value -= step * sign; e.Use(); break;
            case MoveDirection.Up when !horizontal: Value += step * sign; e.Use(); break;
            default: base.OnMove(e); break;
        }
    }
}
