using System.Numerics;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A grid that spreads its cells over the width when they do not fit on one row: the alignment becomes upper centre
/// and the horizontal spacing shares out the room left by the columns that fit. When one row fits again, the
/// alignment and the spacing it started with come back.
/// </summary>
public class QLGridLayoutGroup : GridLayoutGroup
{
    private TextAnchor defaultChildAlignment;
    private Vector2 defaultSpacing;
    private bool init;

    /// <summary>The least horizontal room between cells when spreading.</summary>
    public Vector2 minSpacing { get; set; } = new(5, 5);

    /// <summary>Columns of the last spread (0 while one row fits).</summary>
    public int SpreadColumns { get; private set; }

    protected override void RectSizeChanged()
    {
        base.RectSizeChanged();
        UpdateSize();
    }

    protected override void TransformChildrenChanged()
    {
        base.TransformChildrenChanged();
        UpdateSize();
    }

    protected override void Start()
    {
        base.Start();
        UpdateSize();
    }

    /// <summary>Chooses between one row and spread columns for the current children and width.</summary>
    public void UpdateSize()
    {
        if (!init)
        {
            init = true;
            defaultChildAlignment = ChildAlignment;
            defaultSpacing = Spacing;
        }
        var n = 0;
        for (var i = 0; i < RectTransform.ChildCount; i++)
            if (RectTransform.GetChild(i).GameObject.ActiveSelf) n++;
        var p = Padding.Left + Padding.Right;
        var c = CellSize.X;
        var w = RectTransform.Rect.Width;
        if (n > 0 && w < c * n + p + defaultSpacing.X * (n - 1))
        {
            var k = (int)MathF.Floor((w - p) / (c + minSpacing.X));
            k = Math.Max(k, 1); // at least one column, even when not one cell fits
            ChildAlignment = TextAnchor.UpperCenter;
            Spacing = new Vector2((w - p - k * c) / k, Spacing.Y);
            SpreadColumns = k;
        }
        else
        {
            ChildAlignment = defaultChildAlignment;
            Spacing = defaultSpacing;
            SpreadColumns = 0;
        }
    }
}
