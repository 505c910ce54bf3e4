using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// The game's toggle: the engine toggle (group, check mark fade) plus the toolkit's events, on and off sounds,
/// optional selection on hover and, with <see cref="_hideGraphicWhenOn"/>, a target graphic that fades out while
/// the toggle is on (the selection tint then moves onto the check graphic).
/// <para>A value change by the player plays the on or off sound, then raises <see cref="ToggleOn"/> or
/// <see cref="ToggleOff"/>. <see cref="SetIsOnWithoutSound"/> raises the event without sound and without the
/// engine's value-changed notification (the other toggles of its group switch off silently too).</para>
/// </summary>
public class QLToggle : Toggle, IToggleEventHandler
{
    /// <summary>Length of the target graphic's fade when the value changes (unscaled time).</summary>
    public const float GraphicFadeDuration = 0.1f;

    private bool _selectOnPointerEnter;
    private bool _deselectOnPointerExit;
    private bool _hideGraphicWhenOn;
    private AudioClip? _toggleOnAudioClip;
    private AudioClip? _toggleOffAudioClip;
    private readonly Action<bool> _valueHandler;

    public QLToggle() => _valueHandler = OnValueChangedHandler;

    public event Action<IClickableEventHandler>? Pressed;
    public event Action<ISelectableEventHandler>? Deselected;
    public event Action<ISelectableEventHandler>? PointerDown;
    public event Action<ISelectableEventHandler>? PointerEntered;
    public event Action<ISelectableEventHandler>? PointerExited;
    public event Action<ISelectableEventHandler>? PointerUp;
    public event Action<ISelectableEventHandler>? Selected;
    public event Action<IToggleEventHandler>? ToggleOn;
    public event Action<IToggleEventHandler>? ToggleOff;

    public bool SelectOnPointerEnter { get => _selectOnPointerEnter; set => _selectOnPointerEnter = value; }
    public bool DeselectOnPointerExit { get => _deselectOnPointerExit; set => _deselectOnPointerExit = value; }

    /// <summary>The target graphic fades out while the toggle is on.</summary>
    public bool HideGraphicWhenOn
    {
        get => _hideGraphicWhenOn;
        set { _hideGraphicWhenOn = value; if (IsActiveAndEnabled) ApplyGraphicEffect(true); }
    }

    public AudioClip? ToggleOnAudioClip { get => _toggleOnAudioClip; set => _toggleOnAudioClip = value; }
    public AudioClip? ToggleOffAudioClip { get => _toggleOffAudioClip; set => _toggleOffAudioClip = value; }

    protected override void Awake()
    {
        base.Awake();
        OnValueChanged.AddListener(_valueHandler);
    }

    protected override void Start()
    {
        base.Start();
        ApplyGraphicEffect(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyGraphicEffect(true);
    }

    /// <summary>Sets the value without sound or value-changed notification, then raises <see cref="ToggleOn"/> or <see cref="ToggleOff"/> (also when the value did not change).</summary>
    public void SetIsOnWithoutSound(bool isOn)
    {
        SetIsOnWithoutNotify(isOn);
        ApplyGraphicEffect(ToggleTransition == ToggleTransition.None);
        if (isOn) ToggleOn?.Invoke(this);
        else ToggleOff?.Invoke(this);
    }

    private void OnValueChangedHandler(bool isOn)
    {
        ApplyGraphicEffect(ToggleTransition == ToggleTransition.None);
        UiSound.Play(isOn ? _toggleOnAudioClip : _toggleOffAudioClip);
        if (isOn) ToggleOn?.Invoke(this);
        else ToggleOff?.Invoke(this);
    }

    /// <summary>Fades the target graphic's alpha: 0 while on and hiding, else 1.</summary>
    private void ApplyGraphicEffect(bool instant)
    {
        if (TargetGraphic is not { IsDestroyed: false } target) return;
        target.CrossFadeAlpha(IsOn && _hideGraphicWhenOn ? 0f : 1f, instant ? 0f : GraphicFadeDuration, ignoreTimeScale: true);
    }

    /// <summary>
    /// While on and hiding its target graphic, the colour tint of the state goes onto the check graphic (alpha
    /// included); the other transition modes then do nothing. Otherwise the engine's transition applies.
    /// </summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsOn || !_hideGraphicWhenOn)
        {
            base.DoStateTransition(state, instant);
            return;
        }
        if (Transition != SelectableTransition.ColorTint || Graphic is not { IsDestroyed: false } check) return;
        var colors = Colors;
        var tint = StateTint(colors, state);
        var m = colors.ColorMultiplier;
        check.CrossFadeColor(Color.FromFloats(tint.R / 255f * m, tint.G / 255f * m, tint.B / 255f * m, tint.A / 255f * m),
            instant ? 0f : colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    private static Color StateTint(ColorBlock colors, SelectionState state) => state switch
    {
        SelectionState.Normal => colors.Normal,
        SelectionState.Highlighted => colors.Highlighted,
        SelectionState.Pressed => colors.Pressed,
        SelectionState.Selected => colors.Selected,
        SelectionState.Disabled => colors.Disabled,
        _ => new Color(0, 0, 0),
    };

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
        Pressed?.Invoke(this);
    }

    public override void OnSubmit(BaseEventData e)
    {
        base.OnSubmit(e);
        Pressed?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnValueChanged.RemoveListener(_valueHandler);
        Pressed = null;
        Deselected = null;
        PointerDown = null;
        PointerEntered = null;
        PointerExited = null;
        PointerUp = null;
        Selected = null;
        ToggleOn = null;
        ToggleOff = null;
    }
}
