using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Makes a wheel picker reachable from the keyboard: Tab (or a click) selects it, Up and Down turn it one item
/// (glides queue up while pressed quickly), Left and Right move to the widget beside it. <see cref="Focus"/> shows
/// while it is selected.
/// </summary>
public class PickerWheelKeyboard : Selectable
{
    private int _target;

    public PickerWheel? Wheel { get; set; }

    /// <summary>Shown while the wheel is selected (optional).</summary>
    public GameObject? Focus { get; set; }

    protected override void Awake()
    {
        base.Awake();
        Wheel ??= GetComponent<PickerWheel>();
        Transition = SelectableTransition.None;
        Navigation = NavigationMode.Horizontal;
        Focus?.SetActive(false);
    }

    /// <summary>A hidden wheel (the AM/PM wheel in 24-hour form) is not reachable.</summary>
    public override bool IsInteractable() => base.IsInteractable() && (Wheel?.IsVisible ?? true);

    public override void OnMove(AxisEventData e)
    {
        if (Wheel is null || e.MoveDir is not (MoveDirection.Up or MoveDirection.Down))
        {
            base.OnMove(e);
            return;
        }
        var from = Wheel.IsGliding ? _target : Wheel.IndexTraveled;
        _target = from + (e.MoveDir == MoveDirection.Down ? 1 : -1);
        Wheel.ScrollToTravelIndex(_target, instant: false);
        e.Use();
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        Focus?.SetActive(true);
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        Focus?.SetActive(false);
    }
}
