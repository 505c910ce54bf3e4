using MathRace.Engine;

namespace MathRace.Race;

/// <summary>Which way the tug-of-war rope moves.</summary>
public enum TugOfWarMovementState
{
    /// <summary>The player gains ground.</summary>
    MovingLeft = -1,
    Still = 0,
    /// <summary>The opponent gains ground.</summary>
    MovingRight = 1,
}

/// <summary>A tug-of-war rabbit: slid sideways by the controller, pulling or being pulled.</summary>
public sealed class TugOfWarCharacter : CharacterBase
{
    /// <summary>True for the player's rabbit on the left, false for the opponent on the right.</summary>
    public bool _isPlayer;

    public event Action? OnMatchStarted;
    public event Action? OnMatchEnded;
    public event Action? OnRestart;

    public bool IsPlayer => _isPlayer;

    public void BeginMatch() => OnMatchStarted?.Invoke();
    public void EndMatch() => OnMatchEnded?.Invoke();

    public void Move(TugOfWarMovementState movementState, float deltaX)
    {
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + deltaX };
        var state = movementState switch
        {
            TugOfWarMovementState.MovingLeft => _isPlayer ? RabbitCharacterStates.PULL : RabbitCharacterStates.PULLED,
            TugOfWarMovementState.MovingRight => _isPlayer ? RabbitCharacterStates.PULLED : RabbitCharacterStates.PULL,
            TugOfWarMovementState.Still => RabbitCharacterStates.PULLED,
            _ => throw new NotImplementedException("Undefined TugOfWarMovementState caught."),
        };
        _animationStateController?.ChangeState(state);
    }

    public override void ResetCharacter()
    {
        Transform.Position = _initialPosition;
        OnRestart?.Invoke();
    }

    protected override bool IsCompeting() => false;
}
