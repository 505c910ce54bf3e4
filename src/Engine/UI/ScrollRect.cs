using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>Whether a scroll view's scroll bar stays shown, or hides while the content fits the view on its axis.</summary>
public enum ScrollbarVisibility { Permanent, AutoHide }

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (left button) and by the wheel. Elastic
/// movement lets the content go past its edges and springs back; clamped keeps it inside. After a drag the
/// content keeps moving with inertia, in unscaled time: each late update the velocity is multiplied by
/// <see cref="DecelerationRate"/>^dt, dropped to zero below 1 unit/s, then applied.
/// <para>Normalised positions: 0 = left/bottom, 1 = right/top. Setting one brings the layout up to date first
/// and zeroes that axis's velocity.</para>
/// <para><see cref="OnValueChanged"/> is raised at most once per frame, from the late update, when the content's
/// position or the bounds changed since the last raise; moves made by its listeners do not raise it again.</para>
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private Vector2 _pointerStartLocal;
    private RectF _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public RectTransform Viewport { get => _viewport ?? RectTransform; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Time (s) the content takes to spring back inside when elastic.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private readonly Action<float> _onHorizontalBar, _onVerticalBar;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    /// <summary>
    /// A scroll bar linked both ways: each late update sets its size (view ÷ content) and value (the normalised
    /// position) without raising its event; moving it places the content.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => Link(ref _horizontalScrollbar, value, _onHorizontalBar);
    }

    /// <inheritdoc cref="HorizontalScrollbar"/>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => Link(ref _verticalScrollbar, value, _onVerticalBar);
    }

    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;

    private void Link(ref Scrollbar? field, Scrollbar? bar, Action<float> handler)
    {
        if (field == bar) return;
        field?.OnValueChanged.RemoveListener(handler);
        field = bar;
        bar?.OnValueChanged.AddListener(handler);
        if (Content is not null) { UpdateBounds(); UpdateScrollbars(); }
    }

    /// <summary>Brings the linked bars' sizes, values and visibility up to the content's position.</summary>
    private void UpdateScrollbars()
    {
        UpdateScrollbar(_horizontalScrollbar, 0, HorizontalScrollbarVisibility);
        UpdateScrollbar(_verticalScrollbar, 1, VerticalScrollbarVisibility);
    }

    private void UpdateScrollbar(Scrollbar? bar, int axis, ScrollbarVisibility visibility)
    {
        if (bar is null || bar.IsDestroyed) return;
        var content = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var view = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var size = content > 0 ? Math.Clamp(view / content, 0f, 1f) : 1f;
        bar.Size = size;
        bar.SetValueWithoutNotify(Normalized(axis));
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            var show = size < 0.999f;
            if (bar.GameObject.ActiveSelf != show) bar.GameObject.SetActive(show);
        }
    }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True between the start and the end of a user drag.</summary>
    protected bool Dragging { get; private set; }

    /// <summary>Where the content was when the current drag started (the drag moves it relative to this).</summary>
    protected Vector2 ContentStartPosition { get; set; }

    public RectF ViewBounds => _viewBounds;
    public RectF ContentBounds => _contentBounds;

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        Viewport.ScreenPointToLocalPoint(e.Position, out _pointerStartLocal);
        ContentStartPosition = Content.AnchoredPosition;
        Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Dragging = false;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!Dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!Viewport.ScreenPointToLocalPoint(e.Position, out var local)) return;
        UpdateBounds();
        var delta = local - _pointerStartLocal;
        var position = ContentStartPosition + delta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // The wheel turned away from the user scrolls towards the top: the content moves down.
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (only along the enabled axes).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur) { Content.AnchoredPosition = position; UpdateBounds(); }
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!Dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (Dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            UpdatePrevData();
            OnValueChanged.Invoke(NormalizedPositionNoUpdate());
            UpdatePrevData();
        }
    }

    private void UpdatePrevData()
    {
        if (Content is null) return;
        UpdateBounds();
        _prevPosition = Content.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void RectSizeChanged() => UpdateBounds();

    private static void EnsureLayoutHasRebuilt() => UiSystem.Current?.UpdateLayout(force: false);

    /// <summary>Recomputes the viewport and content bounds, both in the viewport's local space.</summary>
    protected void UpdateBounds()
    {
        var vp = Viewport;
        _viewBounds = vp.Rect;
        if (Content is null) { _contentBounds = default; return; }
        var m = Content.LocalToWorld;
        Matrix3x2.Invert(vp.LocalToWorld, out var inv);
        var toView = m * inv;
        var r = Content.Rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), toView);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), toView);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var center = (min + max) / 2f;
        // A content smaller than the view is treated as filling it, placed by its pivot.
        var pivot = Content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new RectF(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content must move so that, after moving by <paramref name="delta"/>, it covers the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            var maxOffset = _viewBounds.XMax - max.X;
            var minOffset = _viewBounds.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            var minOffset = _viewBounds.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards <paramref name="target"/> (springs the content back inside).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = dt > 0 ? (output - originalTo) / dt : 0;
        }
        return output;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>1 = top, 0 = bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    private Vector2 NormalizedPositionNoUpdate() => new(Normalized(0), Normalized(1));

    private float Normalized(int axis)
    {
        var cMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        var cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var vMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        if (cSize <= vSize || MathF.Abs(cSize - vSize) < 1e-4f) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>Places the content at a normalised position along an axis and zeroes that axis's velocity.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var cMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        var hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        var vMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var targetMin = vMin - value * hidden;
        var ap = Content.AnchoredPosition;
        if (axis == 0) ap.X += targetMin - cMin; else ap.Y += targetMin - cMin;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        if (MathF.Abs((axis == 0 ? ap.X - Content.AnchoredPosition.X : ap.Y - Content.AnchoredPosition.Y)) > 0.01f)
        {
            Content.AnchoredPosition = ap;
            UpdateBounds();
        }
    }
}
