using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle by anchors, a pivot,
/// an anchored position and a size delta. UI space has its origin at the bottom left with Y up; for a
/// screen-space canvas one unit of world space is one screen pixel.
/// <para>Local position, anchored position and offsets are views of one state: writing any of them moves the
/// others.</para>
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _lastNotifiedSize = new(float.NaN, float.NaN);

    // UI components of this object, registered by themselves so that the UI passes need no lookups.
    internal Graphic? Graphic;
    internal ElementGroup? Group;
    internal RectMask? Mask;
    internal Canvas? Canvas;
    internal readonly List<UIBehaviour> UiBehaviours = new();

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(true); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(true); } }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min; _anchorMax = max;
        Changed(true);
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0..1, zero offsets).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Changed(true);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed(offset != Vector2.Zero);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed(offset != Vector2.Zero);
        }
    }

    /// <summary>The parent's rectangle size (zero under a non-UI parent or at the root).</summary>
    public Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ParentRectMin => Parent is RectTransform p ? -p._pivot * p.Size : Vector2.Zero;

    /// <summary>Size of the rectangle: parent size × (anchor max − anchor min) + size delta.</summary>
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space: its minimum corner is −pivot × size.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Position of the pivot relative to the parent's pivot, as a view of the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReference() + _anchoredPosition;
            return new Vector3(xy, base.LocalPosition.Z);
        }
        set
        {
            var ap = new Vector2(value.X, value.Y) - AnchorReference();
            var z = base.LocalPosition.Z;
            if (ap == _anchoredPosition && z == value.Z) return;
            _anchoredPosition = ap;
            if (z != value.Z) base.LocalPosition = new Vector3(0, 0, value.Z);
            else Changed();
        }
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var ps = p.Size;
        return -p._pivot * ps + ps * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Places the rectangle at <paramref name="inset"/> from one edge of the parent with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = anchor; _anchorMax.X = anchor; _sizeDelta.X = size; }
        else { _anchorMin.Y = anchor; _anchorMax.Y = anchor; _sizeDelta.Y = size; }
        var p = axis == 0 ? _pivot.X : _pivot.Y;
        var pos = end ? -inset - size * (1 - p) : inset + size * p;
        if (axis == 0) _anchoredPosition.X = pos; else _anchoredPosition.Y = pos;
        Changed(true);
    }

    /// <summary>This transform's own local matrix (scale, Z rotation, translation).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var lp = LocalPosition;
            var s = LocalScale;
            var r = LocalRotation;
            if (r == 0f) return new Matrix3x2(s.X, 0, 0, s.Y, lp.X, lp.Y);
            return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(r * MathF.PI / 180f) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        }
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = LocalToWorld;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Axis-aligned bounds of the world corners (UI space: origin bottom-left, Y up).</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>True when a UI-space point (origin bottom-left, Y up) falls inside the rectangle.</summary>
    public bool ContainsPoint(Vector2 uiPoint)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(uiPoint, inv));
    }

    /// <summary>Maps a UI-space point into this rectangle's local space.</summary>
    public bool ScreenPointToLocalPoint(Vector2 uiPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) { local = default; return false; }
        local = Vector2.Transform(uiPoint, inv);
        return true;
    }

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
                if (t is RectTransform rt && rt.Canvas is { } c) found = c;
            return found;
        }
    }

    private bool _sizeChanging;

    /// <summary>
    /// After a change of this rectangle: moves (position, rotation, scale) need no layout; a change of anchors,
    /// pivot or size does, since sizes below and above it may follow.
    /// </summary>
    internal void Changed(bool size = false)
    {
        _sizeChanging = size;
        MarkChanged();
    }

    protected override void OnTransformChanged()
    {
        if (!_sizeChanging) return;
        _sizeChanging = false;
        UiSystem.MarkLayoutDirty();
    }

    protected override void OnParentChanged()
    {
        UiSystem.MarkLayoutDirty();
        ParentChangedInSubtree(this);
    }

    /// <summary>Selectables re-read their enclosing groups; UI components hear that their parent changed.</summary>
    private static void ParentChangedInSubtree(RectTransform rt)
    {
        var list = rt.UiBehaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Selectable s) s.OnGroupChanged();
            if (list[i].IsActiveAndEnabled) list[i].TransformParentChanged();
        }
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) ParentChangedInSubtree(c);
    }

    protected internal override void OnChildrenChanged()
    {
        UiSystem.MarkLayoutDirty();
        var list = UiBehaviours;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].TransformChildrenChanged();
    }

    internal override void OnHierarchyActiveChanged(bool active) => UiSystem.MarkLayoutDirty();

    /// <summary>Tells the UI behaviours of this object when the rectangle's size changed since last told.</summary>
    internal void NotifySizeIfChanged()
    {
        var s = Size;
        if (s == _lastNotifiedSize) return;
        var first = float.IsNaN(_lastNotifiedSize.X);
        _lastNotifiedSize = s;
        if (first) return;
        for (var i = 0; i < UiBehaviours.Count; i++)
            if (UiBehaviours[i].IsActiveAndEnabled) UiBehaviours[i].RectSizeChanged();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        var lp = other.LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y);
        base.LocalPosition = new Vector3(0, 0, lp.Z);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
        }
    }
}

public enum RectEdge { Left, Right, Top, Bottom }
