/*
 * Turns presses of the keypad's keys into events. The key fields must be assigned before
 * Initialize, which gives each key a callback that raises the matching event; digits share one
 * event that carries their value. Cleanup undoes this on the keys and stops the confirm animation,
 * but leaves event subscribers in place. A key that is not assigned is skipped throughout.
 */
using MathRace.Engine;

namespace MathRace.Race;

/// <summary>The answer keypad: ten digit keys, erase and confirm. Raises one event per key; the HUD decides what it does.</summary>
public class NumberSelectorController : Behaviour
{
    public ButtonController? _buttonController0;
    public ButtonController? _buttonController1;
    public ButtonController? _buttonController2;
    public ButtonController? _buttonController3;
    public ButtonController? _buttonController4;
    public ButtonController? _buttonController5;
    public ButtonController? _buttonController6;
    public ButtonController? _buttonController7;
    public ButtonController? _buttonController8;
    public ButtonController? _buttonController9;
    public ButtonController? _buttonControllerErase;
    public ButtonController? _buttonControllerConfirm;
    public UIAnimationLoop? _confirmWiggleAnimation;

    /// <summary>
    /// Digit callbacks, created on the first Initialize and reused by later ones.
    /// </summary>
    private Action[]? _digitActions;

    public event Action<int>? OnNumberPressed;
    public event Action? OnErasePressed;
    public event Action? OnConfirmPressed;

    /// <summary>The key of a digit 0–9.</summary>
    public ButtonController? DigitKey(int digit) => digit switch
    {
        0 => _buttonController0, 1 => _buttonController1, 2 => _buttonController2, 3 => _buttonController3,
        4 => _buttonController4, 5 => _buttonController5, 6 => _buttonController6, 7 => _buttonController7,
        8 => _buttonController8, 9 => _buttonController9, _ => null,
    };

    /// <summary>
    /// Digits 0 to 9, then erase, then confirm, leaving out unassigned keys. The fields are read
    /// afresh on each enumeration.
    /// </summary>
    public IEnumerable<ButtonController> Keys
    {
        get
        {
            for (var d = 0; d <= 9; d++) if (DigitKey(d) is { } key) yield return key;
            if (_buttonControllerErase is not null) yield return _buttonControllerErase;
            if (_buttonControllerConfirm is not null) yield return _buttonControllerConfirm;
        }
    }

    /// <summary>
    /// False when no wiggle animation is assigned.
    /// </summary>
    public bool IsConfirmWiggling => _confirmWiggleAnimation?.IsLooping ?? false;

    public void Initialize()
    {
        _digitActions ??= new Action[10];
        for (var d = 0; d <= 9; d++)
        {
            // The copy is needed because the lambda captures the variable itself: with d, every
            // key would report 10, its value after the loop.
            var digit = d;
            // The event is read at the moment of the press, so handlers subscribed after
            // Initialize are called too.
            _digitActions[d] ??= () => OnNumberPressed?.Invoke(digit);
            DigitKey(d)?.Init(_digitActions[d]);
        }
        _buttonControllerErase?.Init(RaiseErase);
        _buttonControllerConfirm?.Init(RaiseConfirm);
    }

    public void Cleanup()
    {
        foreach (var key in Keys) key.CleanUp();
        StopConfirmWiggleAnim();
    }

    /// <summary>
    /// Covers erase and confirm as well as the digits, and does not touch the confirm wiggle.
    /// </summary>
    public void SetButtonsInteractibility(bool interactable)
    {
        foreach (var key in Keys) key.Interactable(interactable);
    }

    public void StartConfirmWiggleAnim() => _confirmWiggleAnimation?.StartDelayAnimationLoop();

    public void StopConfirmWiggleAnim() => _confirmWiggleAnimation?.StopAnimationLoop();

    private void RaiseErase() => OnErasePressed?.Invoke();
    private void RaiseConfirm() => OnConfirmPressed?.Invoke();
}
