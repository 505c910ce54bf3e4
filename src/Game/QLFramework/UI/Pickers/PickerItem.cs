using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// One object on a wheel picker's ring. The wheel tells it its angle on the ring (0 = facing the player); it faces
/// the canvas while it is on the front half, and shows itself only then and while it is visible.
/// </summary>
public abstract class PickerItem : UIBehaviour
{
    private bool _isSelected;
    private bool _isVisible = true;

    public bool IsSelected
    {
        get => _isSelected;
        set { _isSelected = value; OnSetSelected(value); }
    }

    public bool IsVisible
    {
        get => _isVisible;
        set { _isVisible = value; OnSetVisible(value && IsFacingCanvas); }
    }

    /// <summary>The item is on the front half of the ring.</summary>
    public bool IsFacingCanvas { get; protected set; }

    /// <summary>The item's angle about the horizontal axis, in degrees, ring turn included (set by the wheel).</summary>
    public float RingAngle { get; internal set; }

    /// <summary>Whether the item's forward direction points along the world's forward axis at its ring angle.</summary>
    public bool FacesForward => MathF.Cos(RingAngle * MathF.PI / 180f) > 1e-4f;

    protected abstract void OnSetVisible(bool visible);
    protected abstract void OnSetSelected(bool selected);
}

/// <summary>A ring item that shows one value of type <typeparamref name="T"/>.</summary>
public abstract class PickerItem<T> : PickerItem, IPointerDownHandler, IPointerClickHandler
{
    public abstract T Value { get; set; }

    public event Action<PickerItem<T>>? StartFacingCanvas;
    public event Action<PickerItem<T>>? StopFacingCanvas;
    public event Action<PickerItem<T>>? OnClick;

    protected override void Start() => UpdateVisibility(forced: true);

    protected override void LateUpdate() => UpdateVisibility(forced: false);

    /// <summary>A press on the item makes it the click's target (not the wheel) and gives the wheel the keyboard.</summary>
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (GetComponentInParent<PickerWheelKeyboard>() is { } keys && keys.IsInteractable()) keys.Select();
    }

    public virtual void OnPointerClick(PointerEventData e) => OnClick?.Invoke(this);

    /// <summary>Takes the facing state; on a change, or when forced, shows or hides the item and raises the matching event.</summary>
    public void UpdateVisibility(bool forced)
    {
        var facing = FacesForward;
        if (facing == IsFacingCanvas && !forced) return;
        IsFacingCanvas = facing;
        OnSetVisible(facing && IsVisible);
        if (facing) StartFacingCanvas?.Invoke(this);
        else StopFacingCanvas?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        StartFacingCanvas = null;
        StopFacingCanvas = null;
        OnClick = null;
    }
}

/// <summary>A ring item showing a text.</summary>
public class PickerTextItem : PickerItem<string>
{
    /// <summary>The label (set before the item wakes).</summary>
    public Text? Label { get; set; }

    public override string Value
    {
        get => Label?.Value ?? "";
        set { if (Label is not null) Label.Value = value; }
    }

    protected override void OnSetSelected(bool selected)
    {
        if (Label is not null) Label.FontStyle = FontStyles.Normal;
    }

    protected override void OnSetVisible(bool visible)
    {
        if (Label is not null) Label.Enabled = visible;
        if (GetComponent<Graphic>() is { } hit) hit.RaycastTarget = visible;
    }

    /// <summary>The standard text item: a label over the whole item, which takes clicks while it shows.</summary>
    public static Template CreateTemplate(float fontSize = 40f) => new("PickerTextItem", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.StretchToParent();
        go.AddComponent<NonDrawingGraphic>();
        var label = UiBuild.Text("Text", go.Transform, "", fontSize, System.Numerics.Vector2.Zero, UiBuild.Ink);
        label.RectTransform.StretchToParent();
        go.AddComponent<PickerTextItem>().Label = label;
    });
}
