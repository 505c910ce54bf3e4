namespace MathRace.QLFramework.UI;

/// <summary>
/// Pointer and selection notifications of a widget, raised after the engine widget handled them. Each event
/// passes the widget itself; subscribers run in subscription order and an event without subscribers does nothing.
/// </summary>
public interface ISelectableEventHandler
{
    event Action<ISelectableEventHandler>? Deselected;
    event Action<ISelectableEventHandler>? PointerDown;
    event Action<ISelectableEventHandler>? PointerEntered;
    event Action<ISelectableEventHandler>? PointerExited;
    event Action<ISelectableEventHandler>? PointerUp;
    event Action<ISelectableEventHandler>? Selected;
}

/// <summary>A widget that can be pressed (click or submit), whether or not it is interactable.</summary>
public interface IClickableEventHandler : ISelectableEventHandler
{
    event Action<IClickableEventHandler>? Pressed;
}

/// <summary>A pressable widget with an on/off value.</summary>
public interface IToggleEventHandler : IClickableEventHandler
{
    event Action<IToggleEventHandler>? ToggleOn;
    event Action<IToggleEventHandler>? ToggleOff;
}

/// <summary>A widget the pointer drags.</summary>
public interface IDraggableEventHandler : ISelectableEventHandler
{
    event Action<IDraggableEventHandler>? InitializedPotentialDrag;
    event Action<IDraggableEventHandler>? Dragged;
}
