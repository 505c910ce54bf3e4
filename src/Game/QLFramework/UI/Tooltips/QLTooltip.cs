using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

public enum QLTooltipStyleType { StyleA, StyleB, StyleC }

/// <summary>A look for tooltip boxes (kept for designers; the tooltip itself does not read it).</summary>
public sealed class QLTooltipStyle
{
    public QLTooltipStyleType StyleType { get; set; }
    public Sprite? BackgroundSprite { get; set; }
    public Color BackgroundColor { get; set; } = Color.White;
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>
/// Hover help on a widget: while the pointer is over it, one shared tooltip box is attached to the widget at one of
/// nine anchor points, shows a custom or localised text, and is kept inside the canvas. All tooltips share two boxes:
/// one that grows with its text and one of a fixed size.
/// </summary>
public class QLTooltip : UIBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public enum AnchorPoint { BottomLeft, BottomMiddle, BottomRight, TopLeft, TopMiddle, TopRight, MiddleLeft, MiddleMiddle, MiddleRight }

    private static RectTransform? expendableTooltip, fixedTooltip, tooltip;
    private static Text? tooltipText;
    private static QLTooltip? currentlyActiveTooltipScript;

    /// <summary>Global switch: no tooltip shows while it is off.</summary>
    public static bool IsActive { get; set; } = true;

    /// <summary>The box in use, when one was made.</summary>
    public static RectTransform? CurrentBox => Liveness.IsAlive(tooltip) ? tooltip : null;

    /// <summary>The widget showing the box.</summary>
    public static QLTooltip? CurrentlyActive => Liveness.IsAlive(currentlyActiveTooltipScript) ? currentlyActiveTooltipScript : null;

    /// <summary>Text to show; wins over <see cref="localizedTextTag"/>.</summary>
    public string customText { get; set; } = "";

    /// <summary>Key of the text in the localisation string tables.</summary>
    public string localizedTextTag { get; set; } = "";

    public string altLocalizedTextTag { get; set; } = "";

    public AnchorPoint anchorPoint { get; set; } = AnchorPoint.TopMiddle;

    /// <summary>Position of the box relative to its anchor.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Show only while the widget's button or toggle is interactable.</summary>
    public bool CheckInteractability { get; set; } = true;

    /// <summary>The box that grows with its text.</summary>
    public Template? TextTooltipTemplate { get; set; }

    public bool UseFixedSizeTooltip { get; set; }

    public Template? FixedSizeTooltipTemplate { get; set; }

    public Vector2 FixedSize { get; set; } = new(320, 120);

    /// <summary>Forgets the shared boxes (a new scene or a test starts from none).</summary>
    public static void ResetShared()
    {
        expendableTooltip = fixedTooltip = tooltip = null;
        tooltipText = null;
        currentlyActiveTooltipScript = null;
        IsActive = true;
    }

    /// <summary>Sets both anchors of <paramref name="rect"/> to the anchor point and its pivot to the opposite side,
    /// so the box sits outside the widget at that corner or side (centred on it for MiddleMiddle).</summary>
    public static void SetRectTransformByAnchorPoint(RectTransform rect, AnchorPoint point)
    {
        (Vector2 anchor, Vector2 pivot)? values = point switch
        {
            AnchorPoint.BottomLeft => (new Vector2(0, 0), new Vector2(1, 1)),
            AnchorPoint.BottomMiddle => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPoint.BottomRight => (new Vector2(1, 0), new Vector2(0, 1)),
            AnchorPoint.TopLeft => (new Vector2(0, 1), new Vector2(1, 0)),
            AnchorPoint.TopMiddle => (new Vector2(0.5f, 1), new Vector2(0.5f, 0)),
            AnchorPoint.TopRight => (new Vector2(1, 1), new Vector2(0, 0)),
            AnchorPoint.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPoint.MiddleMiddle => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPoint.MiddleRight => (new Vector2(1, 0.5f), new Vector2(0, 0.5f)),
            _ => null,
        };
        if (values is not { } v) return;
        rect.SetAnchors(v.anchor, v.anchor);
        rect.Pivot = v.pivot;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!Liveness.IsAlive(expendableTooltip) && TextTooltipTemplate is not null) expendableTooltip = MakeBox(TextTooltipTemplate);
        if (!Liveness.IsAlive(fixedTooltip) && FixedSizeTooltipTemplate is not null) fixedTooltip = MakeBox(FixedSizeTooltipTemplate);
        if (UseFixedSizeTooltip)
        {
            tooltip = Liveness.IsAlive(fixedTooltip) ? fixedTooltip : null;
            if (tooltip is not null) tooltip.SizeDelta = FixedSize;
        }
        else tooltip = Liveness.IsAlive(expendableTooltip) ? expendableTooltip : null;
        if (tooltip is null) return;
        tooltipText = tooltip.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        UpdateText();
    }

    private RectTransform MakeBox(Template template)
    {
        var box = template.Instantiate(RectTransform);
        box.SetActive(false);
        return box.Transform as RectTransform ?? box.AddComponent<RectTransform>();
    }

    /// <summary>Shows the box on this widget with its text, anchored, offset and kept inside the canvas.</summary>
    public void UpdateText()
    {
        if (!IsActive || !InteractabilityAllows() || !Liveness.IsAlive(tooltip)) return;
        var box = tooltip!;
        currentlyActiveTooltipScript = this;
        box.GameObject.SetActive(true);
        box.SetParent(RectTransform, keepWorldPosition: false);
        SetRectTransformByAnchorPoint(box, anchorPoint);
        if (tooltipText is not null)
        {
            if (!string.IsNullOrEmpty(customText)) tooltipText.Value = customText;
            else if (!string.IsNullOrEmpty(localizedTextTag)) tooltipText.Value = LocalizedStrings.Get(localizedTextTag);
            LayoutRebuilder.ForceRebuildLayoutImmediate(tooltipText.RectTransform);
        }
        box.AnchoredPosition = offset;
        box.SetParent(RectTransform, keepWorldPosition: true);
        box.LocalScale = Vector3.One;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        if (GetComponentInParent<Canvas>() is { } canvas) TransformUtils.ClampRectIntoRect(box, canvas.RectTransform);
    }

    private bool InteractabilityAllows()
    {
        if (!CheckInteractability) return true;
        if (GetComponent<Button>() is { } button) return button.IsInteractable();
        if (GetComponent<Toggle>() is { } toggle) return toggle.IsInteractable();
        return true;
    }

    public void OnPointerExit(PointerEventData e) => HideIfShowing();

    protected override void OnDisable()
    {
        base.OnDisable();
        HideIfShowing();
    }

    private void HideIfShowing()
    {
        if (Liveness.IsAlive(tooltip) && ReferenceEquals(currentlyActiveTooltipScript, this)) tooltip!.GameObject.SetActive(false);
    }

    /// <summary>What both boxes are: a rounded dark panel over the widgets around (a nested canvas that draws on top)
    /// that lets the pointer through.</summary>
    private static void BoxBase(GameObject go)
    {
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().OverrideSorting = true;
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(34, 40, 49, 235);
        bg.CornerRadius = 10f;
        bg.RaycastTarget = false;
        go.AddComponent<ElementGroup>().BlocksPointer = false;
    }

    /// <summary>A box that grows with its text: a rounded dark panel with padding, text in white, which lets the
    /// pointer through and draws over the widgets around its own.</summary>
    public static Template CreateExpendableTemplate(float fontSize = 24f, float maxWidth = 360f) => new("TextTooltip", go =>
    {
        BoxBase(go);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(14, 14, 10, 10);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        var fitter = go.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var text = UiBuild.Text("Text", go.Transform, "", fontSize, Vector2.Zero, Color.White);
        text.GameObject.AddComponent<LayoutElement>().PreferredWidth = maxWidth;
    });

    /// <summary>A box of the size the tooltip asks for, its text wrapped inside, drawn over the widgets around its own.</summary>
    public static Template CreateFixedTemplate(float fontSize = 24f) => new("FixedTooltip", go =>
    {
        BoxBase(go);
        var text = UiBuild.Text("Text", go.Transform, "", fontSize, Vector2.Zero, Color.White);
        text.RectTransform.StretchToParent();
        text.RectTransform.OffsetMin = new Vector2(12, 8);
        text.RectTransform.OffsetMax = new Vector2(-12, -8);
    });
}
