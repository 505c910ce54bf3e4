using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework;

/// <summary>Keeps UI rectangles inside others.</summary>
public static class TransformUtils
{
    /// <summary>
    /// Moves <paramref name="clampedRect"/> horizontally so it does not stick out of <paramref name="borderRect"/> on
    /// the right, or out of the screen's left edge (world x 0); its vertical place stays.
    /// </summary>
    public static void ClampRectIntoRect(RectTransform? clampedRect, RectTransform? borderRect)
    {
        if (clampedRect is null || borderRect is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(clampedRect);
        Span<Vector2> clamped = stackalloc Vector2[4];
        Span<Vector2> border = stackalloc Vector2[4];
        clampedRect.GetWorldCorners(clamped);
        borderRect.GetWorldCorners(border);
        float overflow;
        if (clamped[3].X > border[3].X) overflow = clamped[3].X - border[3].X;
        else if (clamped[0].X < 0f) overflow = clamped[0].X;
        else return;
        var scale = borderRect.LocalScale.X == 0f ? 1f : borderRect.LocalScale.X;
        clampedRect.AnchoredPosition = new Vector2(clampedRect.AnchoredPosition.X - overflow / scale, clampedRect.AnchoredPosition.Y);
    }
}

/// <summary>Doubles a UI element's width, then halves it, in turns; its parent's width changes by the same amount.</summary>
public sealed class WidthDoubler : Behaviour
{
    private bool doubled;

    public void DoubleWidth()
    {
        if (Transform is not RectTransform rect) return;
        var w = rect.Width;
        var change = doubled ? -w / 2f : w;
        rect.SetSizeWithCurrentAnchors(0, w + change);
        if (rect.Parent is RectTransform parent) parent.SetSizeWithCurrentAnchors(0, parent.Width + change);
        doubled = !doubled;
    }
}

/// <summary>Shows the application's version in the text on its object.</summary>
public sealed class VersionText : Behaviour
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Error("Version text is missing!");
            return;
        }
        text.Value = VersionHelper.Version;
    }
}
