using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;

namespace MathRace.Engine.UI;

/// <summary>
/// Turns input into UI events, once per frame (in its update): pointer enter/exit along the hierarchy,
/// down/up/click, potential-drag/begin/drag/end/drop and scroll for the three buttons, the current
/// selection, submit (Return, keypad Enter, Space outside text fields), cancel (Escape), arrow-key navigation to the
/// selection and Tab / Shift+Tab through the selectables in hierarchy order.
/// <list type="bullet">
/// <item>A click fires only on release over the object that took the press.</item>
/// <item>When a drag starts on an object other than the press target (a button inside a scroll view), the
/// press target gets pointer-up and no click.</item>
/// <item>A drag starts once the pointer moved <see cref="DragThreshold"/> pixels from the press, unless the
/// drag target turned the threshold off when the potential drag began.</item>
/// </list>
/// One event system is current per host: the first enabled, or the one made current.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly BaseEventData _base;
    private readonly AxisEventData _axis;
    private GameObject? _selected;
    private bool _selecting;
    private bool _hasPosition;

    public EventSystem()
    {
        for (var i = 0; i < 3; i++) _pointers[i] = new PointerEventData(this) { Button = (PointerButton)i };
        _base = new BaseEventData(this);
        _axis = new AxisEventData(this);
    }

    /// <summary>The current host's event system (null when none is enabled).</summary>
    public static EventSystem? Current
    {
        get
        {
            var es = UiSystem.Current?.EventSystem;
            return es is not null && !es.IsDestroyed ? es : null;
        }
        set { if (value is not null) UiSystem.Ensure().EventSystem = value; else if (UiSystem.Current is { } s) s.EventSystem = null; }
    }

    /// <summary>Makes an event system object in the active scene.</summary>
    public static EventSystem Create(string name = "EventSystem") => new GameObject(name).AddComponent<EventSystem>();

    /// <summary>Pixels the pointer must move before a drag starts.</summary>
    public int DragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>
    /// Tab moves the selection to the next interactable selectable in hierarchy order (the order the screen was
    /// built), Shift+Tab to the previous one, wrapping around. Turn it off where a screen handles Tab itself.
    /// </summary>
    public bool TabNavigation { get; set; } = true;

    /// <summary>Selected when nothing is and a navigation key is pressed.</summary>
    public GameObject? FirstSelected { get; set; }

    public GameObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>Whether the current selection was made by a pointer press (false for keys, code and hover).</summary>
    public bool SelectedByPointer { get; private set; }

    /// <summary>Raised when Escape is pressed (after the cancel event reached the selection).</summary>
    public event Action? CancelPressed;

    /// <summary>The left button's pointer state.</summary>
    public PointerEventData Pointer => _pointers[0];

    public PointerEventData PointerFor(PointerButton b) => _pointers[(int)b];

    protected internal override void OnEnable()
    {
        var sys = UiSystem.Ensure();
        if (sys.EventSystem is null || sys.EventSystem.IsDestroyed || !sys.EventSystem.IsActiveAndEnabled) sys.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        var sys = UiSystem.Current;
        if (sys is not null && sys.EventSystem == this) sys.EventSystem = null;
    }

    /// <summary>Changes the selection: the old object hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? data = null)
    {
        if (_selecting) { Log.Warning($"Selection change to '{go?.Name}' ignored: a selection change is already running."); return; }
        if (go == CurrentSelected) return;
        _selecting = true;
        try
        {
            data ??= _base;
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.Deselect);
            _selected = go;
            SelectedByPointer = data is PointerEventData;
            ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>
    /// Sends a left click to <paramref name="target"/> as if the pointer pressed and released over it: down,
    /// up and click to the first handlers from it up the hierarchy (hotkeys that press a button).
    /// </summary>
    public void SimulateClick(GameObject target)
    {
        var d = new PointerEventData(this) { Button = PointerButton.Left, EligibleForClick = true, PointerCurrentRaycast = target };
        if (target.Transform is RectTransform rt) d.Position = d.PressPosition = rt.WorldRect.Center;
        d.PointerPress = ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.PointerDown)
                         ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        if (d.PointerPress is not null && d.PointerPress == ExecuteEvents.GetEventHandler<IPointerClickHandler>(target))
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
    }

    /// <summary>The object whose graphic catches the pointer at a UI-space point (origin bottom-left, Y up).</summary>
    public static GameObject? RaycastAt(Vector2 uiPoint) => UiSystem.Current?.Raycast(uiPoint)?.GameObject;

    /// <summary>True when the pointer is over a UI object this frame.</summary>
    public bool IsPointerOverGameObject => _pointers[0].PointerCurrentRaycast is not null;

    /// <summary>Converts a screen position (origin top-left, Y down) to UI space (origin bottom-left, Y up).</summary>
    public static Vector2 ScreenToUi(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);

    protected internal override void Update()
    {
        // When the current one went away (its scene unloaded), an enabled one takes over.
        if (Current is null) UiSystem.Ensure().EventSystem = this;
        if (Current != this) return;
        Process(Input.Input.State);
    }

    /// <summary>Runs one frame of event processing from an input state.</summary>
    public void Process(InputState input)
    {
        var selected = CurrentSelected;
        if (selected is not null) { _base.Reset(); ExecuteEvents.Execute(selected, _base, ExecuteEvents.UpdateSelected); }
        if (SendNavigationEvents) ProcessKeys(input);

        var pos = ScreenToUi(input.PointerPosition);
        var hitGraphic = UiSystem.Current?.Raycast(pos);
        var hit = hitGraphic?.GameObject;
        for (var b = 0; b < 3; b++)
        {
            var d = _pointers[b];
            d.Reset();
            d.Delta = _hasPosition ? pos - d.Position : Vector2.Zero;
            d.Position = pos;
            d.PointerCurrentRaycast = hit;
        }
        _hasPosition = true;

        for (var b = 0; b < 3; b++)
        {
            var d = _pointers[b];
            var button = (PointerButton)b;
            if (input.GetButtonDown(button)) Press(d, hit);
            if (b == 0) HandleEnterExit(d, hit);
            if (input.GetButton(button)) ProcessDrag(d);
            if (input.GetButtonUp(button)) Release(d, hit);
        }
        if (input.WheelDelta != 0f && hit is not null)
        {
            var d = _pointers[0];
            d.ScrollDelta = new Vector2(0, input.WheelDelta);
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.Scroll);
        }
        else _pointers[0].ScrollDelta = Vector2.Zero;
    }

    private void ProcessKeys(InputState input)
    {
        var selected = CurrentSelected;
        // Space presses too, except on a selection that takes typed text (a space typed into a field stays a space).
        var spaceSubmits = input.GetKeyDown(Key.Space) && selected is not null && !ExecuteEvents.CanHandle<IUpdateSelectedHandler>(selected);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || spaceSubmits)
        {
            if (selected is not null) { _base.Reset(); ExecuteEvents.Execute(selected, _base, ExecuteEvents.Submit); }
        }
        if (input.GetKeyDown(Key.Escape))
        {
            if (selected is not null) { _base.Reset(); ExecuteEvents.Execute(selected, _base, ExecuteEvents.Cancel); }
            try { CancelPressed?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "Cancel handler"); }
        }
        if (TabNavigation && input.GetKeyDown(Key.Tab))
        {
            var backwards = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            if (selected is null && FirstSelected is { IsDestroyed: false } first && first.ActiveInHierarchy) SetSelectedGameObject(first);
            else if (NextInReadingOrder(selected, backwards) is { } next) SetSelectedGameObject(next.GameObject);
            return;
        }
        var dir = input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : input.GetKeyDown(Key.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir == MoveDirection.None) return;
        if (selected is null)
        {
            if (FirstSelected is { IsDestroyed: false } first && first.ActiveInHierarchy) SetSelectedGameObject(first);
            return;
        }
        _axis.Reset();
        _axis.MoveDir = dir;
        ExecuteEvents.Execute(selected, _axis, ExecuteEvents.Move);
    }

    private readonly List<Selectable> _tabOrder = new();
    private static readonly List<int> s_pathA = new(), s_pathB = new();

    /// <summary>
    /// The interactable selectable after (or before) <paramref name="from"/> in hierarchy order (the order a screen
    /// was built: a panel's widgets before the next panel's), wrapping; the first (or last) when nothing is selected.
    /// </summary>
    public Selectable? NextInReadingOrder(GameObject? from, bool backwards)
    {
        _tabOrder.Clear();
        foreach (var s in Selectable.AllSelectables)
            if (s.IsActiveAndEnabled && s.IsInteractable() && s.Navigation != NavigationMode.None) _tabOrder.Add(s);
        if (_tabOrder.Count == 0) return null;
        _tabOrder.Sort(static (a, b) => CompareHierarchy(a.Transform, b.Transform));
        var index = -1;
        for (var i = 0; i < _tabOrder.Count; i++)
            if (_tabOrder[i].GameObject == from) { index = i; break; }
        var n = _tabOrder.Count;
        var next = index < 0 ? (backwards ? n - 1 : 0) : (index + (backwards ? n - 1 : 1)) % n;
        var result = _tabOrder[next];
        _tabOrder.Clear();
        return result;
    }

    /// <summary>Depth-first order: compares the sibling indices on the paths from the roots.</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        Path(a, s_pathA);
        Path(b, s_pathB);
        var common = Math.Min(s_pathA.Count, s_pathB.Count);
        for (var i = 0; i < common; i++)
            if (s_pathA[i] != s_pathB[i]) return s_pathA[i].CompareTo(s_pathB[i]);
        return s_pathA.Count.CompareTo(s_pathB.Count); // a parent before its children
    }

    private static void Path(Transform t, List<int> path)
    {
        path.Clear();
        for (Transform? p = t; p is not null; p = p.Parent) path.Add(p.GetSiblingIndex());
        path.Reverse();
    }

    private void Press(PointerEventData d, GameObject? hit)
    {
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;

        // Pressing elsewhere than the selection clears it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        if (selectHandler != CurrentSelected) SetSelectedGameObject(null, d);

        var pressed = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.UnscaledTimeAsDouble;
        if (pressed is not null && pressed == d.PointerPress && now - d.ClickTime < 0.3) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = hit;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData d, GameObject? hit)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.PointerPress is not null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        if (d.PointerDrag is not null && d.Dragging)
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.Drop);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null || !d.IsPointerMoving) return;
        if (!d.Dragging && (!d.UseDragThreshold || (d.PressPosition - d.Position).LengthSquared() >= (float)DragThreshold * DragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    private void HandleEnterExit(PointerEventData d, GameObject? hit)
    {
        if (d.PointerEnter is { IsDestroyed: true }) d.PointerEnter = null;
        if (hit is null || d.PointerEnter is null)
        {
            for (var i = 0; i < d.Hovered.Count; i++) ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            if (hit is null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == hit && hit is not null) return;
        var common = CommonRoot(d.PointerEnter, hit);
        for (var t = d.PointerEnter?.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && t == common.Transform) break;
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExit);
            d.Hovered.Remove(t.GameObject);
        }
        d.PointerEnter = hit;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == common) break;
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
