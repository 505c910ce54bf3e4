using MathRace.Engine.Input;

namespace MathRace.Engine.UI;

public enum ToggleTransition { None, Fade }

/// <summary>
/// An on/off switch. A click or submit flips it while interactable; <see cref="OnValueChanged"/> reports the
/// new value. The check <see cref="Graphic"/> fades in or out (0.1 s, unscaled time) or switches at once, and
/// shows the state at once when enabled. In a <see cref="ToggleGroup"/>, turning one on turns the others off
/// first (silently too when the set is silent).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public const float FadeDuration = 0.1f;

    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (others in the group switch off silently too).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this, true);
            }
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>Shows the value on the check graphic.</summary>
    protected void PlayEffect(bool instant)
    {
        Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : FadeDuration, ignoreTimeScale: true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        PlayEffect(true);
    }

    protected internal override void Start() => PlayEffect(true);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData e) => InternalToggle();
}

/// <summary>
/// Keeps at most one of its toggles on. With <see cref="AllowSwitchOff"/> false one stays on: clicking the
/// one that is on leaves it on (and it still reports true).
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off: with their events when <paramref name="notify"/>, silently otherwise.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? FirstActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }

    /// <summary>Makes the state valid: one on when switch-off is not allowed, never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var on = _toggles.Where(t => t.IsOn).ToList();
        if (on.Count > 1) NotifyToggleOn(on[0]);
    }

    protected internal override void Start() => EnsureValidState();
}
