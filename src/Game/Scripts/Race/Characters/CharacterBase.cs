using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>What dresses a rabbit and orders its body pieces in depth (the body layouts).</summary>
public interface IRabbitBody
{
    /// <summary>Dresses the rabbit.</summary>
    void Initialize();

    /// <summary>Moves every piece into depth slot <paramref name="offset"/> (× 100 drawing orders).</summary>
    void SetLayerOrder(int offset);
}

/// <summary>Base of every rabbit: its animation state controller, its body and the position it started at.</summary>
public abstract class CharacterBase : Behaviour
{
    public RabbitAnimationStateController? _animationStateController;
    public BodyLayoutBase? _bodyLayout;
    protected Vector3 _initialPosition;

    public BodyLayoutBase? BodyLayout => _bodyLayout;
    public RabbitAnimationStateController? AnimationStateController => _animationStateController;
    public Vector3 InitialPosition => _initialPosition;

    /// <summary>Dresses the rabbit, remembers where it stands and makes the animation states. Once, after instantiation.</summary>
    public virtual void Initialize()
    {
        _bodyLayout?.Initialize();
        _initialPosition = Transform.Position;
        _animationStateController?.Initialize();
    }

    public virtual void Register() => _animationStateController?.Register();
    public virtual void Unregister() => _animationStateController?.Unregister();
    public virtual void CleanUp() { }
    public abstract void ResetCharacter();
    protected abstract bool IsCompeting();
}

/// <summary>Race calls on a racing rabbit.</summary>
public interface IRaceAcceleration
{
    void BeginInitialRaceAcceleration();
    void SpeedUp(float speedUpMultiplier);
    void SpeedUpCompleted();
}

/// <summary>The race track, start position and speeds a race rabbit is set up with.</summary>
public readonly record struct CharacterSetupData(float RaceDistance, float InitialStartLinePositionNormalized, CharacterConfig? CharacterConfig);

/// <summary>The race states of a rabbit.</summary>
public enum RaceRabbitState
{
    Beginning = 0,
    Starting = 1,
    Racing = 2,
    SpeedUp = 3,
    Ending = 4,
    End = 5,
}

/// <summary>Follows a rabbit's seven race events. Made when the rabbit wakes, so it hears every event first.</summary>
public sealed class RaceCharacterStateFSM
{
    private RaceRabbitState _raceStateType = RaceRabbitState.Beginning;
    private readonly RaceCharacterBase _raceCharacterBase;

    public RaceCharacterStateFSM(RaceCharacterBase raceCharacter)
    {
        _raceCharacterBase = raceCharacter;
        raceCharacter.OnRaceStart += ToBeginning;
        raceCharacter.OnInitialAcceleration += ToStarting;
        raceCharacter.OnInitialAccelerationCompleted += ToRacing;
        raceCharacter.OnSpeedUp += ToSpeedUp;
        raceCharacter.OnSpeedUpCompleted += ToRacing;
        raceCharacter.OnCrossedFinishLine += ToEnding;
        raceCharacter.OnRaceEnded += ToEnd;
    }

    public RaceRabbitState GetCurrentRaceRabbitState() => _raceStateType;

    public void CleanUp()
    {
        _raceCharacterBase.OnRaceStart -= ToBeginning;
        _raceCharacterBase.OnInitialAcceleration -= ToStarting;
        _raceCharacterBase.OnInitialAccelerationCompleted -= ToRacing;
        _raceCharacterBase.OnSpeedUp -= ToSpeedUp;
        _raceCharacterBase.OnSpeedUpCompleted -= ToRacing;
        _raceCharacterBase.OnCrossedFinishLine -= ToEnding;
        _raceCharacterBase.OnRaceEnded -= ToEnd;
    }

    private void ToBeginning() => _raceStateType = RaceRabbitState.Beginning;
    private void ToStarting() => _raceStateType = RaceRabbitState.Starting;
    private void ToRacing() => _raceStateType = RaceRabbitState.Racing;
    private void ToSpeedUp() => _raceStateType = RaceRabbitState.SpeedUp;
    private void ToEnding() => _raceStateType = RaceRabbitState.Ending;
    private void ToEnd() => _raceStateType = RaceRabbitState.End;
}

/// <summary>Random draws of the race from the engine's global generator.</summary>
public static class RaceRandom
{
    private const int Steps = 1 << 24;

    /// <summary>A uniform value in [min, max], both ends included.</summary>
    public static float RangeInclusive(float min, float max) => min + GlobalRandom.Range(0, Steps + 1) / (float)Steps * (max - min);
}
