using System.Numerics;
using MathRace.Engine.Input;

namespace MathRace.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A scroll bar: a handle that covers <see cref="Size"/> of its sliding area (the handle's parent) and sits at
/// <see cref="Value"/> (0–1; 0 = left or bottom for the usual directions). Dragging the handle moves it and keeps the
/// grab point under the pointer; pressing the track beside the handle moves one page (one handle size) towards the
/// pointer, then keeps paging while the button is held, until the handle reaches the pointer. Arrow keys along its
/// axis step it by a tenth (or one step with <see cref="NumberOfSteps"/>). A <see cref="ScrollRect"/> linked to it
/// sets its size and value as its content moves and follows it when it is moved.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Seconds the track is held before paging repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.35f, RepeatInterval = 0.08f;

    private RectTransform? _handle;
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _grabOffset;
    private bool _dragging, _paging;
    private Vector2 _pagePointer;
    private float _pageTimer;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle; its parent is the sliding area the pointer maps onto.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    /// <summary>The position, 0–1 (rounded to a step when <see cref="NumberOfSteps"/> is above 1).</summary>
    public float Value
    {
        get => Stepped(_value);
        set => Set(value, true);
    }

    /// <summary>The handle's share of the sliding area, 0–1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _size) return;
            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Distinct positions the value snaps to; 0 or 1 for a continuous value.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set { _steps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>0 or 1: the axis the handle moves along.</summary>
    public int Axis => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>How far one arrow press moves the value.</summary>
    public float KeyboardStep => _steps > 1 ? 1f / (_steps - 1) : 0.1f;

    private float Stepped(float v) => _steps > 1 ? MathF.Round(v * (_steps - 1)) / (_steps - 1) : v;

    private void Set(float input, bool notify)
    {
        var v = float.IsNaN(input) ? _value : Stepped(Math.Clamp(input, 0f, 1f));
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _dragging = _paging = false;
    }

    /// <summary>Places the handle over [value × (1 − size), that + size] of the area along the axis, across all of it.</summary>
    protected void UpdateVisuals()
    {
        if (_handle is null) return;
        var start = Value * (1 - _size);
        if (Reversed) start = 1 - start - _size;
        if (Axis == 0) _handle.SetAnchors(new Vector2(start, 0), new Vector2(start + _size, 1));
        else _handle.SetAnchors(new Vector2(0, start), new Vector2(1, start + _size));
    }

    private bool MayUse(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private RectTransform? Area => _handle?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayUse(e)) return;
        base.OnPointerDown(e);
        if (_handle is not null && _handle.ContainsPoint(e.Position)) return; // a grab: the drag moves it
        _paging = true;
        _pagePointer = e.Position;
        _pageTimer = RepeatDelay;
        PageTowards(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        _paging = false;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!MayUse(e) || _handle is null || Area is null || _paging) return; // a press on the track pages, it does not drag
        _dragging = true;
        _grabOffset = Vector2.Zero;
        if (_handle.ContainsPoint(e.PressPosition) && Area.ScreenPointToLocalPoint(e.PressPosition, out var local))
            _grabOffset = local - HandleCenterInArea();
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayUse(e)) return;
        if (_paging) _pagePointer = e.Position; // paging follows the held pointer
        else if (_dragging) DragTo(e.Position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>Puts the handle's centre (minus the grab offset) under a UI-space point.</summary>
    private void DragTo(Vector2 uiPoint)
    {
        var area = Area;
        if (area is null || !area.ScreenPointToLocalPoint(uiPoint, out var local)) return;
        var r = area.Rect;
        var length = Axis == 0 ? r.Width : r.Height;
        var travel = length * (1 - _size);
        if (travel <= 0) return;
        var handleStart = (Axis == 0 ? local.X - _grabOffset.X - r.X : local.Y - _grabOffset.Y - r.Y) - length * _size / 2f;
        var position = Math.Clamp(handleStart / travel, 0f, 1f);
        Value = Reversed ? 1 - position : position;
    }

    private Vector2 HandleCenterInArea()
    {
        var r = Area!.Rect;
        var min = _handle!.AnchorMin;
        var max = _handle.AnchorMax;
        return new Vector2(r.X + r.Width * (min.X + max.X) / 2f, r.Y + r.Height * (min.Y + max.Y) / 2f);
    }

    /// <summary>
    /// One page towards a UI-space point: no move once the handle covers it. Returns whether it moved.
    /// </summary>
    private bool PageTowards(Vector2 uiPoint)
    {
        var area = Area;
        if (area is null || _handle is null || !area.ScreenPointToLocalPoint(uiPoint, out var local)) return false;
        if (_handle.ContainsPoint(uiPoint)) return false;
        var center = HandleCenterInArea();
        var beyond = Axis == 0 ? local.X > center.X : local.Y > center.Y;
        var up = beyond != Reversed; // towards a higher value
        var page = _size > 0f ? _size : 0.1f;
        var before = Value;
        Value = before + (up ? page : -page);
        return Value != before;
    }

    protected internal override void Update()
    {
        if (!_paging) return;
        if (!IsPointerDown) { _paging = false; return; }
        _pageTimer -= Time.UnscaledDeltaTime;
        if (_pageTimer > 0) return;
        _pageTimer += RepeatInterval;
        if (!PageTowards(_pagePointer)) _paging = false;
    }

    public override void OnMove(AxisEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(e); return; }
        var horizontal = Axis == 0;
        var sign = Reversed ? -1f : 1f;
        switch (e.MoveDir)
        {
            case MoveDirection.Left when horizontal: Value -= KeyboardStep * sign; e.Use(); break;
            case MoveDirection.Right when horizontal: Value += KeyboardStep * sign; e.Use(); break;
            case MoveDirection.Down when !horizontal: Value -= KeyboardStep * sign; e.Use(); break;
            case MoveDirection.Up when !horizontal: Value += KeyboardStep * sign; e.Use(); break;
            default: base.OnMove(e); break;
        }
    }
}
