using System.Numerics;

namespace MathRace.Engine.UI;

/// <summary>Something that reports its size needs to the layout (texts, images, layout groups).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    /// <summary>Share of the extra space; negative or zero takes none.</summary>
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>When several elements on one object report a size, the highest priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that places rectangles: layout groups place their children, fitters their own rectangle.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle (runs before the groups of the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>Reads the layout sizes of a rectangle from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0), Get(rect, 1, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0), Get(rect, 4, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0);

    /// <summary>True when the rectangle takes no part in its parent's layout.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var list = rect.UiBehaviours;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement { IgnoreLayout: true } le && le.IsActiveAndEnabled) return true;
        return false;
    }

    private static float Get(RectTransform rect, int property, float fallback)
    {
        var list = rect.UiBehaviours;
        var best = fallback;
        var bestPriority = int.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            var v = property switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            var p = e.LayoutPriority;
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Forces layout to be computed at once instead of before the next draw.</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the layout of <paramref name="rect"/>'s subtree now, so its sizes can be read.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var sys = UiSystem.Current;
        if (sys is null) { new LayoutRunner().Run(rect); return; }
        sys.RebuildNow(rect);
    }

    /// <summary>Asks for a layout rebuild before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UiSystem.MarkLayoutDirty();
}

/// <summary>Runs the four layout phases over a subtree: widths in, widths out, heights in, heights out.</summary>
internal sealed class LayoutRunner
{
    public void Run(RectTransform root)
    {
        if (!root.GameObject.ActiveInHierarchy) return;
        Input(root, 0);
        Set(root, 0);
        Input(root, 1);
        Set(root, 1);
    }

    private static void Input(RectTransform rt, int axis)
    {
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) Input(c, axis);
        var list = rt.UiBehaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(RectTransform rt, int axis)
    {
        var list = rt.UiBehaviours;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController c || !list[i].IsActiveAndEnabled) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf) Set(c, axis);
    }
}

/// <summary>Padding of a layout group, in UI units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Where content sits in its box: upper/middle/lower × left/centre/right.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Overrides the sizes a rectangle reports to its parent's layout (−1 leaves a size unset).</summary>
public class LayoutElement : UIBehaviour, ILayoutElement
{
    private bool _ignore;
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; SetLayoutDirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; SetLayoutDirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; SetLayoutDirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; SetLayoutDirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; SetLayoutDirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; SetLayoutDirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; SetLayoutDirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; SetLayoutDirty(); } }
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; SetLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; SetLayoutDirty(); } }

    public virtual void SetLayoutHorizontal() => Fit(0, _h);
    public virtual void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        RectTransform.SetSizeWithCurrentAnchors(axis, size);
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at an aspect ratio (width ÷ height).</summary>
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    private AspectMode _mode;
    private float _ratio = 1f;
    public AspectMode Mode { get => _mode; set { _mode = value; SetLayoutDirty(); } }
    public float AspectRatio { get => _ratio; set { _ratio = value > 0.001f ? value : 0.001f; SetLayoutDirty(); } }

    public virtual void SetLayoutHorizontal() { if (_mode == AspectMode.HeightControlsWidth) RectTransform.SetSizeWithCurrentAnchors(0, RectTransform.Height * _ratio); else if (_mode >= AspectMode.FitInParent) FitParent(); }
    public virtual void SetLayoutVertical() { if (_mode == AspectMode.WidthControlsHeight) RectTransform.SetSizeWithCurrentAnchors(1, RectTransform.Width / _ratio); else if (_mode >= AspectMode.FitInParent) FitParent(); }

    private void FitParent()
    {
        var rt = RectTransform;
        var ps = rt.ParentSize;
        if (ps.X <= 0 || ps.Y <= 0) return;
        var size = ps;
        var byWidth = ps.Y * _ratio < ps.X;
        if (byWidth ^ (_mode == AspectMode.EnvelopeParent)) size.X = ps.Y * _ratio; else size.Y = ps.X / _ratio;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = FittedSizeDelta(size - ps);
    }

    /// <summary>The size delta the fit-in-parent and envelope modes are about to write; a subclass may change it.</summary>
    protected virtual Vector2 FittedSizeDelta(Vector2 sizeDelta) => sizeDelta;
}
