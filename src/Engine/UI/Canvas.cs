using System.Numerics;
using MathRace.Engine.Platform;

namespace MathRace.Engine.UI;

/// <summary>
/// A screen-space overlay canvas: the root of a UI tree. A root canvas covers the screen; its rectangle is the
/// screen size divided by <see cref="ScaleFactor"/> and its world space is screen pixels, origin bottom-left,
/// Y up. Canvases draw over the world, in <see cref="SortingOrder"/> (higher on top).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;
    internal int RegistrationIndex;

    /// <summary>Pixels per UI unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { var v = value > 0 ? value : 1f; if (v == _scaleFactor) return; _scaleFactor = v; SetLayoutDirty(); }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UiSystem.Current?.SortCanvases(); }
    }

    public bool IsRootCanvas => Transform.Parent is null;

    /// <summary>
    /// For a canvas inside another: its subtree is drawn, and hit-tested, after everything else of its root canvas
    /// (on top of later siblings, outside enclosing masks), as pop-over boxes need.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Creates a root canvas object (with a rectangle) in the active scene.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = GameObject.Create<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    internal override void Register(RectTransform rt) => rt.Canvas = this;
    internal override void Unregister(RectTransform rt) { if (rt.Canvas == this) rt.Canvas = null; }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UiSystem.Ensure().AddCanvas(this);
        FitToScreen();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        UiSystem.Current?.RemoveCanvas(this);
    }

    /// <summary>Keeps a root canvas over the whole screen at the current scale.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(screen);
        var s = _scaleFactor;
        var size = screen / s;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = screen / 2f;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != 0f) rt.LocalRotation = 0f;
    }

    /// <summary>Runs every pending layout now, so sizes and positions read next are up to date.</summary>
    public static void ForceUpdateCanvases() => UiSystem.Current?.UpdateLayout(force: false);
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets its canvas's scale factor: constant, or scaling with the screen from a reference resolution. With
/// "match width or height" the factor is 2^lerp(log2(W/refW), log2(H/refH), match), so that halving the
/// width and doubling the height at match 0.5 keeps the scale.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1280, 720);
    private ScreenMatchMode _matchMode;
    private float _match;
    private float _constantScale = 1f;

    public CanvasScaleMode Mode { get => _mode; set { _mode = value; SetLayoutDirty(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; SetLayoutDirty(); } }
    public ScreenMatchMode MatchMode { get => _matchMode; set { _matchMode = value; SetLayoutDirty(); } }
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); SetLayoutDirty(); } }
    public float ConstantScaleFactor { get => _constantScale; set { _constantScale = value > 0 ? value : 1f; SetLayoutDirty(); } }

    public float ComputeScaleFactor(Vector2 screen) => ComputeScaleFactor(_mode, screen, _reference, _matchMode, _match, _constantScale);

    public static float ComputeScaleFactor(CanvasScaleMode mode, Vector2 screen, Vector2 reference, ScreenMatchMode matchMode, float match, float constant = 1f)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return constant;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var w = screen.X / reference.X;
        var h = screen.Y / reference.Y;
        return matchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(match, 0f, 1f))),
        };
    }
}
