using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>The game mode of a race scene: ties the activity controller, the HUD and the result manager together.</summary>
public abstract class GameModeBase : Behaviour
{
    public event Action? OnActivityStartedEvent;
    public event Action<ActivityRecordInfo>? OnActivityCompletedEvent;
    public event Action<MathOperation>? OnUpdateGoodAnswerList;
    public event Action<MathOperation>? OnAnswerSuccessEvent;
    public event Action<MathOperation>? OnAnswerFailedEvent;
    public event Action? OnRestartEvent;

    public abstract GameModeType GameModeType { get; }

    protected void RaiseActivityStarted() => OnActivityStartedEvent?.Invoke();
    protected void RaiseActivityCompleted(ActivityRecordInfo record) => OnActivityCompletedEvent?.Invoke(record);
    protected void RaiseGoodAnswer(MathOperation operation)
    {
        OnUpdateGoodAnswerList?.Invoke(operation);
        OnAnswerSuccessEvent?.Invoke(operation);
    }
    protected void RaiseAnswerFailed(MathOperation operation) => OnAnswerFailedEvent?.Invoke(operation);
    protected void RaiseRestart() => OnRestartEvent?.Invoke();
}
