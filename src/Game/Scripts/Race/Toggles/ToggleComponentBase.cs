using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>
/// A toggle that stands for one value: re-raises the <see cref="QLToggle"/> on its object as on and off events
/// carrying the value of that moment, so a controller can listen to a whole row of them.
/// </summary>
public abstract class ToggleComponentBase<T> : Behaviour
{
    public T _value = default!;
    private QLToggle? _toggle;
    private Action<IToggleEventHandler>? _onHandler, _offHandler;

    public event Action<T>? OnToggleOnEvent;
    public event Action<T>? OnToggleOffEvent;

    public T Value { get => _value; set => _value = value; }
    public QLToggle? Toggle => _toggle;

    protected override void Awake()
    {
        _toggle = GetComponent<QLToggle>();
        if (_toggle is null)
        {
            Log.Error(GetType().Name + " on " + GameObject.Name + " needs a QLToggle on the same object.");
            return;
        }
        _onHandler = _ => OnToggleOnEvent?.Invoke(_value);
        _offHandler = _ => OnToggleOffEvent?.Invoke(_value);
        _toggle.ToggleOn += _onHandler;
        _toggle.ToggleOff += _offHandler;
    }

    protected override void OnDestroy()
    {
        if (_toggle is null) return;
        _toggle.ToggleOn -= _onHandler;
        _toggle.ToggleOff -= _offHandler;
    }
}

/// <summary>A number table, 1 to 12.</summary>
public sealed class TableFilterToggleComponent : ToggleComponentBase<int> { }

public sealed class OperationTypeToggleComponent : ToggleComponentBase<OperationType> { }

/// <summary>One question format (which term is hidden).</summary>
public sealed class MissingEntryToggleComponent : ToggleComponentBase<MissingEntry> { }

/// <summary>A tutorial page index, set by the tutorial's toggle row when it creates the toggle.</summary>
public sealed class TutorialToggleComponent : ToggleComponentBase<int> { }
