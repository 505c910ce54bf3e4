using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// The answer HUD contract the game mode drives (the full HUD with keypad, operation window, countdown and feedback
/// replaces this outline). Raises <see cref="OnOperationAnsweredEvent"/> on a confirmed answer and
/// <see cref="OnReadyToShowOperationEvent"/> once the feedback is over.
/// </summary>
public class GameHud : Behaviour
{
    protected GameModeBase? _gameMode;
    protected bool _hasActivityStarted;

    public event Action<bool>? OnOperationAnsweredEvent;
    public event Action? OnReadyToShowOperationEvent;

    public bool HasActivityStarted => _hasActivityStarted;

    public virtual void Initialize(GameModeBase gameMode) => _gameMode = gameMode;

    public virtual void Register()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityStartedEvent += OnActivityStarted;
        _gameMode.OnActivityCompletedEvent += OnActivityCompleted;
        _gameMode.OnRestartEvent += OnRestartHandler;
    }

    public virtual void Unregister()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityStartedEvent -= OnActivityStarted;
        _gameMode.OnActivityCompletedEvent -= OnActivityCompleted;
        _gameMode.OnRestartEvent -= OnRestartHandler;
    }

    public virtual void CleanUp() { }
    public virtual void StartCountdown(Action? callback) => callback?.Invoke();
    public virtual void SetupNewOperation(MathOperation operation) { }
    public virtual void PauseGame() { }
    public virtual void ResumeGame() { }
    public virtual void OnRestartHandler() => _hasActivityStarted = false;
    public virtual void OnActivityStarted() => _hasActivityStarted = true;
    public virtual void OnActivityCompleted(ActivityRecordInfo record) => _hasActivityStarted = false;
    public virtual void ActivateHudElements(bool activate) { }

    protected void RaiseOperationAnswered(bool isCorrect) => OnOperationAnsweredEvent?.Invoke(isCorrect);

    protected void RaiseReadyToShowOperation()
    {
        if (_hasActivityStarted) OnReadyToShowOperationEvent?.Invoke();
    }
}
