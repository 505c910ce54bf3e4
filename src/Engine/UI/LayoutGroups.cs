/*
 * Computes and applies positions and sizes for the children of row, column and grid groups. A
 * layout run makes four calls per group in a fixed order: width input, width placement, height
 * input, height placement. The width input call also collects the participating children into a
 * shared list that the other three calls reuse. The input calls store minimum, preferred and
 * flexible totals, which a parent group reads through LayoutUtility and which row and column
 * placement reads back to divide the space. Placement ends in one helper that pins each child to
 * the group's top-left corner on the axis being laid out.
 */
using System.Numerics;

namespace MathRace.Engine.UI;

/// <summary>
/// Base of the layout groups: places its active children (those not ignoring layout) inside its rectangle
/// minus <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>. Children are anchored to the group's
/// top-left corner while it places them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// The numeric order of TextAnchor matters: value % 3 gives the column and value / 3 the row,
    /// so MiddleRight (5) yields 1 on x and 0.5 on y.
    /// </summary>
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the width figure and Y the height figure. The minimum and preferred totals include
    /// padding.
    /// </summary>
    private Vector2 _min, _preferred, _flexible;
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and reused by the later phases, so a child added
    /// in between is not placed until the next run.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetLayoutDirty(); } }

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => _flexible.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => _flexible.Y;
    /// <summary>
    /// Ranks below the default priority 1 of LayoutElement, so sizes set there override the group's
    /// own; those left at −1 are skipped and the group's figure stands.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Overrides must call this before measuring, because it rebuilds the child list they loop
    /// over.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var rt = RectTransform;
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c && c.GameObject.ActiveSelf && !LayoutUtility.IgnoresLayout(c))
                RectChildren.Add(c);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Writes one axis only, so the height phase leaves the width totals intact.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _min.X = min; _preferred.X = preferred; _flexible.X = flexible; }
        else { _min.Y = min; _preferred.Y = preferred; _flexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _preferred.X : _preferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    /// <summary>0, 0.5 or 1 along an axis, from the child alignment (y: 0 = top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_alignment % 3) * 0.5f : ((int)_alignment / 3) * 0.5f;

    /// <summary>
    /// Surplus space is shared out by alignment: width 200, padding 10 on each side and content 100
    /// leave 80, so centred content starts at 10 + 80 × 0.5 = 50. When the content is too large the
    /// surplus is negative, and centred or right-aligned content starts before the padding edge.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the group's left or top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        // Place makes both anchors equal on this axis, after which the size delta is the child's
        // whole size.
        var size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        Place(child, axis, pos, size);
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        Place(child, axis, pos, size);
    }

    /// <summary>
    /// Only the anchors of the given axis change, so the width phase does not disturb vertical
    /// placement, nor the height phase horizontal.
    /// </summary>
    private static void Place(RectTransform child, int axis, float pos, float size)
    {
        var min = child.AnchorMin; var max = child.AnchorMax;
        if (axis == 0) { min.X = 0; max.X = 0; } else { min.Y = 1; max.Y = 1; }
        child.SetAnchors(min, max);
        var ap = child.AnchoredPosition;
        // The anchored position locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
        // give x = 60. Y points up and the anchor is at the top, so the same numbers give y = −60.
        if (axis == 0) ap.X = pos + size * child.Pivot.X;
        else ap.Y = -pos - size * (1f - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }

}

/// <summary>Stacks children in a row or a column with spacing; can control and force-expand their sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => _forceW; set { _forceW = value; SetLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => _forceH; set { _forceH = value; SetLayoutDirty(); } }
    /// <summary>When set the group sets its children's widths; otherwise it only places them.</summary>
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetLayoutDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetLayoutDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetLayoutDirty(); } }

    /// <summary>
    /// Measures the children on one axis and stores the group's totals. For a row with padding 20
    /// in all, spacing 5 and minimums 30 and 40, the minimum is 20 + 35 + 45 − 5 = 95.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? _controlW : _controlH;
        var force = axis == 0 ? _forceW : _forceH;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the axis across the stack: the widths of a column or the heights of a row. Sizes
        // there combine by maximum, while along the stack they add up.
        var alongOther = isVertical ^ (axis == 1);
        var n = RectChildren.Count;
        for (var i = 0; i < n; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, force, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, but n children have n − 1 gaps. An empty group
        // added none and reports only its padding.
        if (!alongOther && n > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        // Keeps preferred at or above minimum, so the interpolation in SetChildrenAlongAxis has no
        // negative divisor.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals CalcAlongAxis stored for the same axis. Across the stack each child is
    /// fitted by itself; along it the children share the group's size.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Width : RectTransform.Height;
        var control = axis == 0 ? _controlW : _controlH;
        var force = axis == 0 ? _forceW : _forceH;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var n = RectChildren.Count;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < n; i++)
            {
                var child = RectChildren[i];
                // With an inner size of 180, minimum 50 and preferred 100, a child gets 100, or
                // 180 if it is flexible. The inner MathF.Max keeps the upper bound from falling
                // below the lower one, which would make Math.Clamp throw.
                GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
                // A child never gets less than its minimum, even in a group narrower than that minimum.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // An uncontrolled child keeps its size and is aligned within its slot, which
                    // force-expand can make larger than the child.
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var multiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole stack moves by alignment; padding is subtracted
            // first because GetStartOffset adds it again. Otherwise the surplus is divided per
            // unit of flexibility: 60 over weights 1 and 2 gives 20 and 40.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else multiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var lerp = 0f;
        var tmin = GetTotalMinSize(axis);
        var tpref = GetTotalPreferredSize(axis);
        // Between minimum and preferred, all children grow by the same fraction: size 115 with
        // totals 95 and 135 gives 0.5. Below the minimum it stays 0 and the children overflow.
        // Equal totals are skipped to avoid dividing by zero.
        if (tmin != tpref) lerp = Math.Clamp((size - tmin) / (tpref - tmin), 0f, 1f);
        for (var k = 0; k < n; k++)
        {
            // Reversal changes which child is taken next; positions still advance from the left or
            // top.
            var child = RectChildren[_reverse ? n - 1 - k : k];
            GetChildSizes(child, axis, control, force, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, lerp) + flexible * multiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children stay
            // evenly distributed.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child counts its present size delta as both minimum and preferred. A
    /// controlled one is asked through LayoutUtility, which returns 0 where nothing reports a size.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool force, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1, so force-expanded children share the surplus while a
        // larger weight such as 3 is kept.
        if (force) flexible = MathF.Max(flexible, 1);
    }
}

/// <summary>Stacks children left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call fills the child list that CalcAlongAxis loops over, so it has to come first.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Stacks children top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
/// <summary>
/// The numeric order is relied on in SetCells: value % 2 is 1 for right corners and value / 2 is 1
/// for lower ones.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
/// <summary>
/// Horizontal fills a row before starting the next; Vertical fills a column first.
/// </summary>
public enum GridAxis { Horizontal, Vertical }

/// <summary>Places children in cells of one size, filling rows (or columns) from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cell = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _corner;
    private GridAxis _axis;
    private GridConstraint _constraint;
    /// <summary>
    /// Used only with a fixed row or column count. The setter keeps it at 1 or more, since it
    /// serves as a divisor.
    /// </summary>
    private int _count = 2;

    public Vector2 CellSize { get => _cell; set { _cell = value; SetLayoutDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetLayoutDirty(); } }
    public GridCorner StartCorner { get => _corner; set { _corner = value; SetLayoutDirty(); } }
    public GridAxis StartAxis { get => _axis; set { _axis = value; SetLayoutDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetLayoutDirty(); } }
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); SetLayoutDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // A fixed row count of 2 with 7 children needs 4 columns; the 0.001 stops rounding error
        // from lifting a whole quotient to the next number. Unconstrained, one column is the
        // minimum and a near-square grid is preferred: 10 children give 4 columns.
        int minCols, prefCols;
        var n = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _count;
        else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)_count - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // The last column has no gap after it, hence the subtracted spacing: 3 cells of 100 with
        // spacing 10 take 320. The flexible value −1 is ignored by LayoutUtility, so the grid asks
        // for no extra width.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cell.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    /// <summary>
    /// An unconstrained grid derives its rows from its actual width, so the width placement phase
    /// must have run before this.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)_count - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) minRows = _count;
        else
        {
            var width = RectTransform.Width;
            // One spacing is added because the last column needs no gap: inner width 320, cell 100
            // and spacing 10 give 330 / 110 = 3. The 0.001 keeps an exact fit from rounding down.
            var cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cols);
        }
        var min = Padding.Vertical + (_cell.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid on both calls but writes only the requested axis. Children take the
    /// cell size whatever sizes they report.
    /// </summary>
    private void SetCells(int axis)
    {
        var n = RectChildren.Count;
        if (n == 0) return;
        var size = RectTransform.Size;
        int cols, rows;
        if (_constraint == GridConstraint.FixedColumnCount) { cols = _count; rows = (int)MathF.Ceiling(n / (float)cols - 0.001f); }
        else if (_constraint == GridConstraint.FixedRowCount) { rows = _count; cols = (int)MathF.Ceiling(n / (float)rows - 0.001f); }
        else
        {
            // A cell plus spacing of zero or less would break the division, so the count becomes
            // unlimited and is bounded by the child count below.
            cols = _cell.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        var cornerX = (int)_corner % 2;
        var cornerY = (int)_corner / 2;
        int cellsPrimary, actualCols, actualRows;
        if (_axis == GridAxis.Horizontal)
        {
            // Limiting the line length to the child count lets alignment act on the cells in use:
            // 2 children where 5 columns fit are centred as a block of 2.
            cellsPrimary = Math.Max(1, Math.Min(cols, n));
            actualCols = cellsPrimary;
            // The cap limits only the block used for alignment and mirroring; the index arithmetic
            // below has none, so children past the last fitting row are placed outside that block.
            actualRows = Math.Min(rows, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        else
        {
            cellsPrimary = Math.Max(1, Math.Min(rows, n));
            actualRows = cellsPrimary;
            actualCols = Math.Min(cols, (int)MathF.Ceiling(n / (float)cellsPrimary));
        }
        var required = new Vector2(actualCols * _cell.X + (actualCols - 1) * _spacing.X, actualRows * _cell.Y + (actualRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            // With 3 cells per row, child 5 lands in column 2 of row 1, both counted from zero.
            int px, py;
            if (_axis == GridAxis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            // Right and lower start corners mirror the index: among 3 columns, 0 becomes 2. The
            // block's own start stays governed by the child alignment.
            if (cornerX == 1) px = actualCols - 1 - px;
            if (cornerY == 1) py = actualRows - 1 - py;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cell.X + _spacing.X) * px, _cell.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cell.Y + _spacing.Y) * py, _cell.Y);
        }
    }
}
