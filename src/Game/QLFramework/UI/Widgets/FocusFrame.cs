using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A frame just outside a widget's rectangle, shown while the widget holds a selection made from the keyboard
/// (Tab, arrows) or by hover, so a child who plays with the keys sees where Enter will go. A selection made by a
/// mouse press shows no frame.
/// </summary>
public sealed class FocusFrame : Behaviour
{
    public static readonly Color DefaultColor = new(255, 196, 0);

    private Selectable? _widget;
    private GameObject? _frame;

    /// <summary>Adds a frame of four bars (<paramref name="thickness"/> wide, <paramref name="gap"/> outside the edges) to a widget.</summary>
    public static FocusFrame Add(Selectable widget, Color? color = null, float thickness = 5f, float gap = 4f)
    {
        var frame = UiBuild.Stretch("Focus Frame", widget.Transform, -gap - thickness, -gap - thickness, -gap - thickness, -gap - thickness);
        frame.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true; // never a cell of a layout on the widget
        var c = color ?? DefaultColor;
        Bar(frame, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness), c);
        Bar(frame, "Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0, thickness), c);
        Bar(frame, "Left", Vector2.Zero, new Vector2(0, 1), new Vector2(thickness, 0), c);
        Bar(frame, "Right", new Vector2(1, 0), Vector2.One, new Vector2(thickness, 0), c);
        frame.GameObject.SetActive(false);
        var focus = widget.GameObject.AddComponent<FocusFrame>();
        focus._widget = widget;
        focus._frame = frame.GameObject;
        return focus;
    }

    private static void Bar(RectTransform frame, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var bar = UiBuild.Image(name, frame, size, color);
        bar.RaycastTarget = false;
        var rt = bar.RectTransform;
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether the frame shows now.</summary>
    public bool IsShown => _frame is { IsDestroyed: false } f && f.ActiveSelf;

    protected override void LateUpdate()
    {
        if (_frame is not { IsDestroyed: false } frame || _widget is not { IsDestroyed: false } widget) return;
        var es = EventSystem.Current;
        var show = es is not null && es.CurrentSelected == widget.GameObject && !es.SelectedByPointer && widget.IsInteractable();
        if (frame.ActiveSelf != show) frame.SetActive(show);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_frame is { IsDestroyed: false } frame && !IsDestroyed) frame.SetActive(false);
    }
}
