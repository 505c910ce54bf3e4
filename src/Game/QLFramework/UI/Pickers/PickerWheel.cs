using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A vertical scroll rect whose scrolling turns a ring of item objects about the horizontal axis, like a drum.
/// The items that come to the front take the values of the data they now stand for; on release the wheel predicts
/// where inertia would stop and glides to the nearest item. The ring is drawn as an orthographic projection: an item
/// at angle θ sits at apothem × sin θ from the ring's centre, squashed vertically by cos θ, and faces the player
/// while cos θ is positive.
/// <para>Travel index: how many item steps the wheel has turned from its start. It changes only through the scroll
/// position (turning), never directly.</para>
/// </summary>
public abstract class PickerWheel : QLScrollRect
{
    private int _nbInstance = 14;
    private bool _loop;
    private int _indexTraveled;
    private bool _isVisible = true;
    private bool _lastDragging;
    private Routine? _glide;
    private MovementType _initialMovementType;
    private bool _awake;
    private bool _initialCaptured;

    /// <summary>The ring's root, child of the viewport.</summary>
    protected RectTransform? _itemInstanceRoot;

    /// <summary>The content size and the items must be refreshed at the next late update.</summary>
    protected bool _displayIsDirty = true;

    /// <summary>The ring's turn about the horizontal axis, in degrees.</summary>
    public float RingRotation { get; private set; }

    /// <summary>Number of item objects on the ring (at least 3).</summary>
    public int NbInstance
    {
        get => _nbInstance;
        set
        {
            if (_nbInstance == value) return;
            _nbInstance = value;
            if (_awake) UpdateItemList();
        }
    }

    /// <summary>Ring rotation in degrees per scroll of one view height.</summary>
    public float RotationSpeed { get; set; } = 120f;

    public float MinimumAnimationTime { get; set; } = 0.2f;

    public float AnimationTimePerIndexTravel { get; set; } = 0.5f;

    /// <summary>Glide progress over normalised time: a fast start that eases into the target.</summary>
    public Curve AnimationCurve { get; set; } = DefaultGlideCurve();

    /// <summary>Whether the data repeat endlessly (the content then moves without limits).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            CaptureInitialMovementType();
            _loop = value;
            MovementType = value ? MovementType.Unrestricted : _initialMovementType;
            _displayIsDirty = true;
        }
    }

    public int IndexTraveled
    {
        get => _indexTraveled;
        protected set
        {
            if (_indexTraveled == value) return;
            _indexTraveled = value;
            IndexTraveledValueChanged();
        }
    }

    public bool IsVisible
    {
        get => _isVisible;
        set { _isVisible = value; RefreshDisplay(value); }
    }

    public bool IsGliding => _glide is { IsRunning: true };

    public abstract int CurrentIndex { get; }

    public abstract int DataCount { get; }

    protected abstract void IndexTraveledValueChanged();

    public abstract void RefreshDisplay(bool? isVisible = null);

    public abstract void UpdateItemList();

    /// <summary>The glide curve: keys (0, 0) slope 4.35171, (0.22971608, 0.65357924) slope 1.2514385, (1, 1) flat.
    /// Its tangent weights are all the neutral third, so the plain cubic segments reproduce it.</summary>
    public static Curve DefaultGlideCurve() => new(
        new CurveKey(0f, 0f, 4.35171f, 4.35171f),
        new CurveKey(0.22971608f, 0.65357924f, 1.2514385f, 1.2514385f),
        new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>A remainder that is never negative: a + |a × b|, then b = 0 gives that sum, b = −1 gives 0, otherwise
    /// the sum's remainder by b (computed in 64 bits, so large values do not overflow).</summary>
    public static int MathMod(int a, int b)
    {
        var sum = a + Math.Abs((long)a * b);
        if (b == 0) return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (b == -1) return 0;
        return (int)(sum % b);
    }

    /// <summary>The apothem of a regular polygon of <paramref name="n"/> sides inscribed in radius <paramref name="r"/>.</summary>
    public static float GetApothemOfPolygon(int n, float r)
    {
        if (n < 3) throw new ArgumentException("The number of side can't be less than 3");
        return r * MathF.Cos(MathF.PI / n);
    }

    public static float GetSideLengthOfPolygon(int n, float r)
    {
        if (n < 3) throw new ArgumentException("The number of side can't be less than 3");
        return 2f * r * MathF.Sin(MathF.PI / n);
    }

    /// <summary>The view's height (H).</summary>
    protected float ViewHeight => RectTransform.Rect.Height;

    /// <summary>The viewport's height (V).</summary>
    protected float ViewportHeight => Viewport.Rect.Height;

    /// <summary>The content's local Y at which travel index <paramref name="i"/> is centred.</summary>
    public float TravelIndexToPosition(int i) => i * 360f / NbInstance / RotationSpeed * ViewHeight + ViewHeight / 2f;

    /// <summary>The travel index at content local Y <paramref name="y"/>, halves to the even neighbour.</summary>
    public int PositionToTravelIndex(float y)
    {
        var h = ViewHeight;
        if (!(h > 0f)) return 0;
        var steps = (y - ViewportHeight / 2f) * RotationSpeed / h / 360f * NbInstance;
        return (int)Math.Round(steps, MidpointRounding.ToEven);
    }

    /// <summary>The signed number of steps from the current travel index to the nearest one shown by item object <paramref name="k"/>.</summary>
    public int FindNearestPickerItemTravel(int k)
    {
        var n = NbInstance;
        var d = k - MathMod(IndexTraveled, n);
        if (d > n / 2) return d - n;
        if (d < -(n / 2)) return d + n;
        return d;
    }

    protected float ContentLocalY => Content?.LocalPosition.Y ?? 0f;

    protected void SetContentLocalY(float y)
    {
        if (Content is null) return;
        var p = Content.LocalPosition;
        Content.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    protected override void Awake()
    {
        base.Awake();
        CaptureInitialMovementType();
        OnValueChanged.AddListener(Turn);
        _awake = true;
        BuildRing();
    }

    protected override void OnDestroy()
    {
        OnValueChanged.RemoveListener(Turn);
        base.OnDestroy();
    }

    /// <summary>Remembers the movement type the wheel had before looping changed it.</summary>
    private void CaptureInitialMovementType()
    {
        if (_initialCaptured) return;
        _initialCaptured = true;
        _initialMovementType = MovementType;
    }

    /// <summary>Makes the ring's root under the viewport and the items on it.</summary>
    private void BuildRing()
    {
        var root = GameObject.Create<RectTransform>("ItemInstanceRoot", Viewport);
        _itemInstanceRoot = (RectTransform)root.Transform;
        _itemInstanceRoot.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        _itemInstanceRoot.SizeDelta = new Vector2(0, RingSide());
        UpdateItemList();
    }

    protected float RingSide() => NbInstance >= 3 ? GetSideLengthOfPolygon(NbInstance, ViewportHeight / 2f) : 0f;

    protected float RingApothem() => NbInstance >= 3 ? GetApothemOfPolygon(NbInstance, ViewportHeight / 2f) : 0f;

    protected override void RectSizeChanged()
    {
        base.RectSizeChanged();
        _displayIsDirty = true;
        if (_itemInstanceRoot is not null) _itemInstanceRoot.SizeDelta = new Vector2(0, RingSide());
        ProjectRing();
    }

    /// <summary>Turning: the ring follows the content, and the travel index follows the ring.</summary>
    private void Turn(Vector2 _)
    {
        var y = ContentLocalY;
        var h = ViewHeight;
        RingRotation = h > 0f ? RotationSpeed * (y - ViewportHeight / 2f) / h : 0f;
        ProjectRing();
        IndexTraveled = PositionToTravelIndex(y);
    }

    /// <summary>Places every item at its ring angle (holder angle −360/N × i plus the ring's turn).</summary>
    protected abstract void ProjectRing();

    /// <summary>Places one item at <paramref name="angle"/> degrees on a ring of the current apothem.</summary>
    protected void Project(PickerItem item, float angle)
    {
        item.RingAngle = angle;
        var rad = angle * MathF.PI / 180f;
        var rect = item.RectTransform;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, RingApothem() * MathF.Sin(rad));
        var s = rect.LocalScale;
        rect.LocalScale = new Vector3(s.X, MathF.Max(0f, MathF.Cos(rad)), s.Z);
    }

    /// <summary>Scroll-wheel notifications are ignored: the wheel turns by dragging and clicking.</summary>
    public override void OnScroll(PointerEventData e) { }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsDragging) StopGlide();
        else if (_lastDragging && !IsGliding)
            ScrollToTravelIndex(PositionToTravelIndex(PredictLandPosition() + ViewportHeight / 2f), instant: false);
        _lastDragging = IsDragging;
    }

    private void StopGlide()
    {
        if (_glide is null) return;
        _glide.Stop();
        _glide = null;
    }

    /// <summary>Stops a running glide and glides (or jumps, when <paramref name="instant"/>) to a travel index.</summary>
    public void ScrollToTravelIndex(int travelIndex, bool instant)
    {
        StopGlide();
        if (!IsActiveAndEnabled)
        {
            // No frames to glide over: land at once.
            SetContentLocalY(TravelIndexToPosition(travelIndex));
            _displayIsDirty = true;
            return;
        }
        var routine = StartRoutine(Glide(travelIndex, instant));
        _glide = routine.IsRunning ? routine : null;
    }

    /// <summary>The glide's duration for a number of steps.</summary>
    public float GlideDuration(int steps) => MathF.Max(MinimumAnimationTime, MathF.Sqrt(Math.Abs(steps)) * AnimationTimePerIndexTravel);

    private IEnumerator Glide(int travelIndex, bool instant)
    {
        Velocity = Vector2.Zero;
        var b = ContentLocalY;
        if (ViewportHeight == 0f)
        {
            yield return new WaitForEndOfFrame();
            b = ContentLocalY;
        }
        var e = TravelIndexToPosition(travelIndex);
        var p = instant ? 1f : 0f;
        var duration = GlideDuration(IndexTraveled - travelIndex);
        while (!IsDragging && p < 1f)
        {
            var before = ContentLocalY;
            p += Time.DeltaTime / duration;
            SetContentLocalY(b + (e - b) * AnimationCurve.Evaluate(p));
            if (!Loop)
            {
                var n = VerticalNormalizedPosition;
                if (n < 0f || n > 1f)
                {
                    // Out of range: hand over to the elastic movement with this frame's speed.
                    var dt = Time.DeltaTime;
                    Velocity = new Vector2(0, dt > 0f ? (ContentLocalY - before) / dt : 0f);
                    _glide = null;
                    yield break;
                }
            }
            if (p < 1f) yield return null;
        }
        if (p >= 1f) SetContentLocalY(e);
        if (instant) _displayIsDirty = true;
        _glide = null;
    }
}
