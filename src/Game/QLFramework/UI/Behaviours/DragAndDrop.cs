using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// An element that can be dragged out of its layout group and dropped back in place or into a <see cref="QLDropZone"/>.
/// While it is dragged a "Placeholder" of its size holds its place in the list under the pointer; the element itself
/// lets the pointer through (through its element group) so the zones under it see the drag.
/// </summary>
public class QLDraggable : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PLACEHOLDER_NAME = "Placeholder";

    private GameObject? placeholder;
    private float storedXValue, storedYValue;
    private LayoutGroup? parentLayout;

    /// <summary>Where the element goes when the drag ends.</summary>
    public Transform? parentToReturnTo { get; set; }

    /// <summary>Where the placeholder lives during the drag.</summary>
    public Transform? placeHolderParent { get; set; }

    public GameObject? Placeholder => placeholder;

    public void OnBeginDrag(PointerEventData e)
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        var world = Transform.Position;
        storedXValue = world.X;
        storedYValue = world.Y;
        parentLayout = parent.GameObject.GetComponent<LayoutGroup>();

        placeholder = GameObject.Create<RectTransform>(PLACEHOLDER_NAME, parent);
        placeholder.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        placeholder.Transform.Position = world;
        var size = RectTransform.Rect.Size;
        var element = placeholder.AddComponent<LayoutElement>();
        element.PreferredWidth = size.X;
        element.PreferredHeight = size.Y;
        element.FlexibleWidth = 0;
        element.FlexibleHeight = 0;

        parentToReturnTo = placeHolderParent = parent;
        Transform.SetParent(parent.Parent ?? parent, keepWorldPosition: true);
        if (GetComponent<ElementGroup>() is { } group) group.BlocksPointer = false;
    }

    public void OnDrag(PointerEventData e)
    {
        Place(e);
        if (placeholder is null || placeHolderParent is null) return;
        if (placeholder.Transform.Parent != placeHolderParent) placeholder.Transform.SetParent(placeHolderParent, keepWorldPosition: false);
        for (var i = 0; i < placeHolderParent.ChildCount; i++)
        {
            if (placeHolderParent.GetChild(i) is RectTransform child && child.GameObject != placeholder && child.ContainsPoint(e.Position))
            {
                placeholder.Transform.SetSiblingIndex(child.GetSiblingIndex());
                break;
            }
        }
    }

    /// <summary>Follows the pointer over the object under it, keeping the list's cross axis.</summary>
    private void Place(PointerEventData e)
    {
        if (e.PointerCurrentRaycast?.Transform is not RectTransform over) return;
        if (!over.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var point = over.TransformPoint(local);
        if (parentLayout is HorizontalLayoutGroup) point.Y = storedYValue;
        else if (parentLayout is VerticalLayoutGroup) point.X = storedXValue;
        Transform.Position = new Vector3(point.X, point.Y, Transform.Position.Z);
        Transform.LocalRotation = over.Rotation - (Transform.Parent?.Rotation ?? 0f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var target = parentToReturnTo ?? Transform.Parent;
        if (target is not null)
        {
            Transform.SetParent(target, keepWorldPosition: false);
            if (placeholder is not null && placeholder.Transform.Parent == target) Transform.SetSiblingIndex(placeholder.Transform.GetSiblingIndex());
        }
        if (GetComponent<ElementGroup>() is { } group) group.BlocksPointer = true;
        if (placeholder is not null) Destroy(placeholder);
        placeholder = null;
    }
}

/// <summary>A container that <see cref="QLDraggable"/> elements can be dropped into.</summary>
public class QLDropZone : UIBehaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    private static QLDraggable? Dragged(PointerEventData e) => e.PointerDrag?.GetComponent<QLDraggable>();

    public void OnPointerEnter(PointerEventData e)
    {
        if (Dragged(e) is { } d) d.placeHolderParent = Transform;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (Dragged(e) is { } d && d.placeHolderParent == Transform) d.placeHolderParent = d.parentToReturnTo;
    }

    public void OnDrop(PointerEventData e)
    {
        if (Dragged(e) is { } d) d.parentToReturnTo = Transform;
        else Log.Warning($"QLDropZone '{GameObject.Name}' received a drop without a dragged element");
    }
}

/// <summary>
/// A scroll rect inside another: a drag across its own direction goes to the scroll rects (and other drag handlers)
/// around it, so a horizontal list inside a vertical page still lets the page scroll.
/// </summary>
public class NestedScrollRect : ScrollRect
{
    private bool sendToParent;

    /// <summary>Calls <paramref name="action"/> with every component implementing <typeparamref name="T"/> on each
    /// ancestor, from the parent up to the root, in each ancestor's component order.</summary>
    public void DoForParents<T>(Action<T> action) where T : class
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is T handler) action(handler);
        }
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        var dx = MathF.Abs(e.Delta.X);
        var dy = MathF.Abs(e.Delta.Y);
        if ((!Horizontal && dx > dy) || (!Vertical && dx < dy))
        {
            sendToParent = true;
            DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
            return;
        }
        sendToParent = false;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (sendToParent) DoForParents<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (sendToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        sendToParent = false;
    }
}
