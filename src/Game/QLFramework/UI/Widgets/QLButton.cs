using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// The game's push button: the engine button (its <see cref="Button.OnClick"/> still fires only while
/// interactable) plus the toolkit's events, a press sound, optional selection on hover and interactability
/// shown by opacity.
/// <para><see cref="Pressed"/> is raised for every click or submit that reaches the button, interactable or not;
/// the press sound plays only on a click while the button's own interactable flag is set.</para>
/// </summary>
public class QLButton : Button, IClickableEventHandler
{
    private bool _selectOnPointerEnter;
    private bool _deselectOnPointerExit;
    private AudioClip? _onPressedAudioClip;

    public event Action<IClickableEventHandler>? Pressed;
    public event Action<ISelectableEventHandler>? Deselected;
    public event Action<ISelectableEventHandler>? PointerDown;
    public event Action<ISelectableEventHandler>? PointerEntered;
    public event Action<ISelectableEventHandler>? PointerExited;
    public event Action<ISelectableEventHandler>? PointerUp;
    public event Action<ISelectableEventHandler>? Selected;

    /// <summary>The button takes the selection when the pointer enters it.</summary>
    public bool SelectOnPointerEnter { get => _selectOnPointerEnter; set => _selectOnPointerEnter = value; }

    /// <summary>The button gives the selection up when the pointer leaves it.</summary>
    public bool DeselectOnPointerExit { get => _deselectOnPointerExit; set => _deselectOnPointerExit = value; }

    /// <summary>Played through the audio manager on a click while interactable.</summary>
    public AudioClip? OnPressedAudioClip { get => _onPressedAudioClip; set => _onPressedAudioClip = value; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        PointerDown?.Invoke(this);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp?.Invoke(this);
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        WidgetSelection.OnEnter(this, _selectOnPointerEnter);
        PointerEntered?.Invoke(this);
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        WidgetSelection.OnExit(this, _deselectOnPointerExit);
        PointerExited?.Invoke(this);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        Selected?.Invoke(this);
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        Deselected?.Invoke(this);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        if (e.Button != PointerButton.Left) return;
        if (Interactable) UiSound.Play(_onPressedAudioClip);
        Pressed?.Invoke(this);
    }

    public override void OnSubmit(BaseEventData e)
    {
        base.OnSubmit(e);
        Pressed?.Invoke(this);
    }

    /// <summary>
    /// Sets the interactable flag and shows it by opacity: the target graphic keeps its red, green and blue and
    /// takes <paramref name="alpha"/> (the screens pass 1 when usable, 0.6 when not).
    /// </summary>
    public virtual void SetInteractabilityAndTargetGraphicAlpha(bool isInteractable, float alpha)
    {
        Interactable = isInteractable;
        if (TargetGraphic is { } graphic) graphic.Color = graphic.Color.WithAlpha(alpha);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Pressed = null;
        Deselected = null;
        PointerDown = null;
        PointerEntered = null;
        PointerExited = null;
        PointerUp = null;
        Selected = null;
    }
}
