using System.Numerics;
using MathRace.Engine.Input;

namespace MathRace.Engine.UI;

/// <summary>Data of a UI event; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;
    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public GameObject? SelectedObject => EventSystem?.CurrentSelected;
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? es) : base(es) { }
    public MoveDirection MoveDir { get; internal set; }
}

/// <summary>
/// One pointer button's state as the UI sees it. Positions are in UI screen space: pixels, origin
/// bottom-left, Y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? es) : base(es) { }

    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public GameObject? PointerCurrentRaycast { get; set; }
    /// <summary>The object that received the press (and will get the click).</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object under the pointer when it was pressed.</summary>
    public GameObject? RawPointerPress { get; set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; set; }
    /// <summary>The deepest object the pointer entered.</summary>
    public GameObject? PointerEnter { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Whether the drag waits for the pointer to move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public double ClickTime { get; set; }
    /// <summary>Objects the pointer is inside, deepest first.</summary>
    public List<GameObject> Hovered { get; } = new();
    /// <summary>Press and enter camera: always none for screen-space canvases.</summary>
    public object? PressEventCamera => null;
    public object? EnterEventCamera => null;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }

/// <summary>Delivers UI events to the components of an object, or of the first ancestor that handles them.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData data);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<ISelectHandler> Select = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISubmitHandler> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> Cancel = static (h, d) => h.OnCancel(d);
    public static readonly EventFunction<IMoveHandler> Move = static (h, d) => h.OnMove((AxisEventData)d);

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>True when an active, enabled component of <paramref name="go"/> handles <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && IsLive(list[i])) return true;
        return false;
    }

    /// <summary>Sends the event to every handler on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = target.Components;
        var any = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !IsLive(list[i])) continue;
            any = true;
            try { function(h, data); }
            catch (Exception e) { Log.Exception(e, $"UI event {typeof(T).Name} on '{target.Name}'"); }
            if (list.Count <= i) break;
        }
        return any;
    }

    /// <summary>The first object from <paramref name="root"/> up the hierarchy that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    /// <summary>Sends the event to the first handler from <paramref name="root"/> up; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, function);
        return target;
    }
}
