/*
 * Drives a rabbit's animator from character events through a small state machine. A concrete
 * controller subscribes parameterless handlers in Register; each handler calls ChangeState, which
 * picks one of the state objects built by Initialize, leaves the old one and enters the new one.
 * The states do the animator work, setting a trigger on entry and clearing it on exit. Initialize
 * has to run before the first event arrives, and Unregister has to undo Register on the same
 * character.
 */
using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.Race;

/// <summary>The rabbit's animation states.</summary>
public enum RabbitCharacterStates
{
    IDLE = 0,
    RUN = 1,
    SPRINT = 2,
    BRAKE = 3,
    CELEBRATE = 4,
    PULL = 5,
    PULLED = 6,
}

/// <summary>An animation controller with named triggers: a set trigger stays set until a transition consumes it or it is reset.</summary>
public interface IRabbitAnimator
{
    void SetTrigger(int nameHash);
    void ResetTrigger(int nameHash);
}

/// <summary>One animation state of a rabbit: sets its trigger when entered and resets it when left.</summary>
public abstract class BaseState
{
    protected readonly RabbitAnimationStateController _controller;
    protected readonly IRabbitAnimator? _animator;
    /// <summary>
    /// Hashed once from the trigger name, so that entry and exit address the same trigger.
    /// </summary>
    protected readonly int _triggerHash;

    protected BaseState(RabbitAnimationStateController controller, IRabbitAnimator? animator, string triggerName)
    {
        _controller = controller;
        _animator = animator;
        _triggerHash = NameHash.Of(triggerName);
    }

    public virtual void OnEnter() => _animator?.SetTrigger(_triggerHash);
    /// <summary>
    /// Clears a trigger the animator has not consumed yet. Without this, a quick Run to Sprint
    /// change could leave "Run" set and let it fire later, while the controller is already in
    /// Sprint.
    /// </summary>
    public virtual void OnExit() => _animator?.ResetTrigger(_triggerHash);
}

public sealed class IdleState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Idle");
public sealed class RunState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Run");
public sealed class SprintState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Sprint");
public sealed class BrakeState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Brake");
public sealed class CelebrateState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Celebrate");
public sealed class PullState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Pull");
public sealed class PulledState(RabbitAnimationStateController controller, IRabbitAnimator? animator) : BaseState(controller, animator, "Pulled");

/// <summary>
/// Turns a rabbit's events into animation states (subclasses subscribe them); entering a state sets its trigger on
/// the animator. Asking for the state already shown does nothing.
/// </summary>
public abstract class RabbitAnimationStateController : Behaviour
{
    /// <summary>
    /// Handed to the states when Initialize builds them, so assigning another animator afterwards
    /// does not reach the existing states. When null, states still change but no trigger is sent.
    /// </summary>
    public IRabbitAnimator? _animator;
    /// <summary>
    /// Null until the first successful ChangeState, since Initialize builds the states without
    /// entering one.
    /// </summary>
    private BaseState? _currentState;
    private BaseState? _idleState, _runState, _sprintState, _brakeState, _celebrateState, _pullState, _pulledState;

    public BaseState? CurrentState => _currentState;

    /// <summary>Makes the seven state objects (the rabbit's <c>Initialize</c> calls it).</summary>
    public void Initialize()
    {
        // A repeated call replaces the state objects but leaves _currentState on the old one. The
        // reference check in ChangeState would then no longer match, and asking for the state
        // already shown would enter it again.
        _idleState = new IdleState(this, _animator);
        _runState = new RunState(this, _animator);
        _sprintState = new SprintState(this, _animator);
        _brakeState = new BrakeState(this, _animator);
        _celebrateState = new CelebrateState(this, _animator);
        _pullState = new PullState(this, _animator);
        _pulledState = new PulledState(this, _animator);
    }

    public abstract void Register();
    public abstract void Unregister();

    public void ChangeState(RabbitCharacterStates state)
    {
        BaseState? next;
        switch (state)
        {
            case RabbitCharacterStates.IDLE: next = _idleState; break;
            case RabbitCharacterStates.RUN: next = _runState; break;
            case RabbitCharacterStates.SPRINT: next = _sprintState; break;
            case RabbitCharacterStates.BRAKE: next = _brakeState; break;
            case RabbitCharacterStates.CELEBRATE: next = _celebrateState; break;
            case RabbitCharacterStates.PULL: next = _pullState; break;
            case RabbitCharacterStates.PULLED: next = _pulledState; break;
            default:
                Log.Error($"Unhandled switch case for value {state}");
                // Keeps the present state: the check below sees the same object and returns, so an
                // unknown value is only logged.
                next = _currentState;
                break;
        }
        // A null target means Initialize has not run yet; the request is dropped without a log and
        // is not replayed later.
        if (next is null || ReferenceEquals(next, _currentState)) return;
        // Exit comes before enter so the old trigger is cleared before the new one is set. On the
        // first change there is nothing to leave.
        _currentState?.OnExit();
        _currentState = next;
        _currentState.OnEnter();
    }

    /// <summary>
    /// These wrappers take no arguments so they can be attached to the character events directly,
    /// and the same method can be named again to detach it.
    /// </summary>
    protected void ChangeToIdle() => ChangeState(RabbitCharacterStates.IDLE);
    protected void ChangeToRun() => ChangeState(RabbitCharacterStates.RUN);
    protected void ChangeToBrake() => ChangeState(RabbitCharacterStates.BRAKE);
    protected void ChangeToSprint() => ChangeState(RabbitCharacterStates.SPRINT);
    protected void ChangeToCelebrate() => ChangeState(RabbitCharacterStates.CELEBRATE);
    protected void ChangeToPull() => ChangeState(RabbitCharacterStates.PULL);
    protected void ChangeToPulled() => ChangeState(RabbitCharacterStates.PULLED);
}

/// <summary>Animates a race rabbit from its race events.</summary>
public sealed class RaceAnimationController : RabbitAnimationStateController
{
    public RaceCharacterBase? _raceCharacter;

    public override void Register()
    {
        if (_raceCharacter is null) return;
        // A race with one boost runs Idle, Run, Sprint, Run, Brake, Celebrate. A second boost
        // while still sprinting changes nothing, because Sprint is already current.
        _raceCharacter.OnRaceStart += ChangeToIdle;
        _raceCharacter.OnInitialAcceleration += ChangeToRun;
        _raceCharacter.OnSpeedUp += ChangeToSprint;
        _raceCharacter.OnSpeedUpCompleted += ChangeToRun;
        _raceCharacter.OnCrossedFinishLine += ChangeToBrake;
        _raceCharacter.OnRaceEnded += ChangeToCelebrate;
    }

    public override void Unregister()
    {
        // Detaches from whatever _raceCharacter holds now, so the field must not be reassigned
        // between Register and Unregister, or the earlier rabbit keeps its handlers.
        if (_raceCharacter is null) return;
        _raceCharacter.OnRaceStart -= ChangeToIdle;
        _raceCharacter.OnInitialAcceleration -= ChangeToRun;
        _raceCharacter.OnSpeedUp -= ChangeToSprint;
        _raceCharacter.OnSpeedUpCompleted -= ChangeToRun;
        _raceCharacter.OnCrossedFinishLine -= ChangeToBrake;
        _raceCharacter.OnRaceEnded -= ChangeToCelebrate;
    }
}

/// <summary>Animates a tug-of-war rabbit: pulled at the match start, idle at its end and on restart.</summary>
public sealed class TugOfWarAnimationController : RabbitAnimationStateController
{
    public TugOfWarCharacter? _tugOfWarCharacter;

    public override void Register()
    {
        if (_tugOfWarCharacter is null) return;
        _tugOfWarCharacter.OnMatchStarted += ChangeToPulled;
        _tugOfWarCharacter.OnMatchEnded += ChangeToIdle;
        // A restart after a finished match finds Idle already current and does nothing; a restart
        // in mid-match leaves Pulled.
        _tugOfWarCharacter.OnRestart += ChangeToIdle;
    }

    public override void Unregister()
    {
        if (_tugOfWarCharacter is null) return;
        _tugOfWarCharacter.OnMatchStarted -= ChangeToPulled;
        _tugOfWarCharacter.OnMatchEnded -= ChangeToIdle;
        _tugOfWarCharacter.OnRestart -= ChangeToIdle;
    }
}
