using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.UI;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// A keypad-style button: runs its action on a click (mouse, touch, submit) or on the release of its input
/// action (a key of the keyboard); the press of that key only shows the button pressed. Plays its click sound on
/// a click or a submit, its navigation sound when selected.
/// </summary>
public class ButtonController : Behaviour, IPointerClickHandler, ISelectHandler, ISubmitHandler
{
    public AudioClip? _buttonClickSound;
    public AudioClip? _buttonNavigationSound;
    public Button? _button;
    public Text? _buttonTMPText;
    public List<Image> _visualElements = new();
    public InputAction? _inputAction;
    public Action? OnButtonActionActivated;

    private bool _listening;

    public bool IsInteractable => _button is not null && _button.Interactable;

    public void Init(Action? action)
    {
        OnButtonActionActivated = action;
        if (_button is not null) _button.OnClick.AddListener(RunAction);
        if (_inputAction is not null && !_listening)
        {
            _inputAction.Performed += OnInputPressed;
            _inputAction.Canceled += OnInputReleased;
            _listening = true;
        }
        _inputAction?.Map.Enable();
    }

    public void CleanUp()
    {
        OnButtonActionActivated = null;
        _button?.OnClick.RemoveAllListeners();
        if (_inputAction is not null && _listening)
        {
            _inputAction.Performed -= OnInputPressed;
            _inputAction.Canceled -= OnInputReleased;
        }
        _listening = false;
    }

    public void Interactable(bool interactable)
    {
        if (_button is not null) _button.Interactable = interactable;
    }

    public void SetVisible(bool visible)
    {
        if (_buttonTMPText is not null) _buttonTMPText.Enabled = visible;
        foreach (var image in _visualElements) image.Enabled = visible;
    }

    public void SetText(string text)
    {
        if (_buttonTMPText is not null) _buttonTMPText.Value = text;
    }

    public void SetActive(bool active) => GameObject.SetActive(active);

    /// <summary>Shows the button pressed; runs the action too when asked.</summary>
    public void SimulatePress(bool ShouldTriggerAction)
    {
        if (!IsInteractable) return;
        Logger.Debug(LoggerChannels.INPUT, "ButtonController " + GameObject.Name + " Simulating press.");
        _button!.OnPointerDown(new PointerEventData(EventSystem.Current) { Button = PointerButton.Left });
        if (ShouldTriggerAction) RunAction();
    }

    /// <summary>Releases the pressed look and plays the click sound; runs the action when asked.</summary>
    public void SimulateRelease(bool ShouldTriggerAction)
    {
        if (!IsInteractable) return;
        Logger.Debug(LoggerChannels.INPUT, "ButtonController " + GameObject.Name + " Simulating Release.");
        _button!.OnPointerUp(new PointerEventData(EventSystem.Current) { Button = PointerButton.Left });
        PlaySound(_buttonClickSound);
        if (ShouldTriggerAction) RunAction();
    }

    public void OnPointerClick(PointerEventData eventData) => PlaySound(_buttonClickSound);
    public void OnSubmit(BaseEventData eventData) => PlaySound(_buttonClickSound);
    public void OnSelect(BaseEventData eventData) => PlaySound(_buttonNavigationSound);

    private void OnInputPressed(InputAction _) => SimulatePress(false);
    private void OnInputReleased(InputAction _) => SimulateRelease(true);

    private void RunAction() => OnButtonActionActivated?.Invoke();

    private static void PlaySound(AudioClip? clip)
    {
        if (clip is not null) AudioManager.Instance?.PlaySFX(clip);
    }

    protected override void OnDestroy() => CleanUp();
}
