using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// A racing rabbit. Each frame while competing it moves right by its speed-curve modifier × frame time × current
/// speed and counts the distance; passing (strictly) the race distance clamps the distance, raises
/// <see cref="OnCrossedFinishLine"/> once and brakes. Its state machine is made at wake, before anyone else subscribes.
/// </summary>
public abstract class RaceCharacterBase : CharacterBase, IRaceAcceleration
{
    public const float BRAKE_SPEED_COEFFICIENT = 0.75f;

    protected CharacterSetupData _characterSetupData;
    protected readonly SpeedController _speedController = new();
    protected float _baseSpeed;
    protected float _currentSpeed;
    private RaceCharacterStateFSM? _raceRabbitStateFSM;
    protected float _distanceTravelled;

    public event Action? OnRaceStart;
    public event Action? OnInitialAcceleration;
    public event Action? OnInitialAccelerationCompleted;
    public event Action? OnSpeedUp;
    public event Action? OnSpeedUpCompleted;
    public event Action? OnCrossedFinishLine;
    public event Action? OnRaceEnded;

    public float DistanceTravelled => _distanceTravelled;
    public float RaceDistance => _characterSetupData.RaceDistance;
    /// <summary>0 at the start, 1 at the finish (0 while the rabbit has no race distance).</summary>
    public float RaceProgression => _characterSetupData.RaceDistance > 0f ? _distanceTravelled / _characterSetupData.RaceDistance : 0f;
    public RaceRabbitState RaceRabbitState => _raceRabbitStateFSM?.GetCurrentRaceRabbitState() ?? RaceRabbitState.Beginning;
    public float CurrentSpeed => _currentSpeed;
    public float BaseSpeed => _baseSpeed;
    public SpeedController SpeedController => _speedController;
    public CharacterSetupData SetupData => _characterSetupData;
    public bool Competing => IsCompeting();

    protected override void Awake() => _raceRabbitStateFSM = new RaceCharacterStateFSM(this);

    public override void CleanUp()
    {
        // Stops the braking curve too, so nothing raises an event on a rabbit that is gone.
        _speedController.StopOngoingSpeedModification();
        _raceRabbitStateFSM?.CleanUp();
    }

    public override void ResetCharacter()
    {
        Transform.Position = _initialPosition;
        OnRaceStart?.Invoke();
        _distanceTravelled = 0f;
        _speedController.StopOngoingSpeedModification();
        _currentSpeed = _baseSpeed;
    }

    protected override bool IsCompeting() => RaceRabbitState is RaceRabbitState.Starting or RaceRabbitState.Racing or RaceRabbitState.SpeedUp or RaceRabbitState.Ending;

    public virtual void SetupConfiguration(CharacterSetupData setupData)
    {
        if (GameInfoManager.CurrentGameEnvironment != GameEnvironment.MULTIPLAYER)
            setupData = setupData with { RaceDistance = setupData.RaceDistance * LevelDataManager.Instance.CurrentRaceLength.LengthInfoMultiplier };
        _characterSetupData = setupData;
        _baseSpeed = _currentSpeed = setupData.CharacterConfig?.MovementSpeed ?? 1f;
    }

    public virtual void BeginInitialRaceAcceleration()
    {
        OnRaceStart?.Invoke();
        OnInitialAcceleration?.Invoke();
        var config = _characterSetupData.CharacterConfig;
        if (config is null) { StartAccelerationCompleted(); return; }
        _speedController.ModifySpeed(new SpeedModificator(config.StartingSpeedCurveInfo, CurveOrientation.Forward), StartAccelerationCompleted);
    }

    public void SpeedUp(float speedUpMultiplier)
    {
        RaiseSpeedUp();
        _currentSpeed = _baseSpeed * speedUpMultiplier;
    }

    public void SpeedUpCompleted()
    {
        _currentSpeed = _baseSpeed;
        RaiseSpeedUpCompleted();
    }

    protected void RaiseSpeedUp() => OnSpeedUp?.Invoke();
    protected void RaiseSpeedUpCompleted() => OnSpeedUpCompleted?.Invoke();

    /// <summary>Ends a race that has no distance to reach: crossed, then braking.</summary>
    public void TriggerEndOfRace()
    {
        OnCrossedFinishLine?.Invoke();
        BeginDeceleration();
    }

    protected virtual void StartAccelerationCompleted() => OnInitialAccelerationCompleted?.Invoke();

    protected virtual void BeginDeceleration()
    {
        _speedController.StopOngoingSpeedModification();
        _currentSpeed = RaceRandom.RangeInclusive(BRAKE_SPEED_COEFFICIENT * _baseSpeed, _baseSpeed);
        var config = _characterSetupData.CharacterConfig;
        if (config is null) { OnRaceEnded?.Invoke(); return; }
        var ending = config.EndingSpeedCurveInfo;
        var duration = RaceRandom.RangeInclusive(ending.Duration, config.DecelerationDuration);
        _speedController.ModifySpeed(new SpeedModificator(new SpeedCurveInfo(ending.SpeedCurveData, duration), CurveOrientation.Forward), () => OnRaceEnded?.Invoke());
    }

    public void ResetSpeed() => _currentSpeed = _baseSpeed;

    public void SetCharacterSpeedInformation(float speed) => _baseSpeed = _currentSpeed = speed;

    protected override void Update() => Move(Time.DeltaTime);

    /// <summary>One frame of movement (the rabbit's own frame callback).</summary>
    protected void Move(float deltaTime)
    {
        if (!IsCompeting()) return;
        var step = _speedController.SpeedModifier * deltaTime * _currentSpeed;
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + step };
        if (RaceRabbitState == RaceRabbitState.Ending) return;
        _distanceTravelled += step;
        if (_distanceTravelled > _characterSetupData.RaceDistance)
        {
            _distanceTravelled = _characterSetupData.RaceDistance;
            OnCrossedFinishLine?.Invoke();
            BeginDeceleration();
        }
    }
}

/// <summary>The player's rabbit: sped up by the race controller on each right answer.</summary>
public sealed class RacePlayer : RaceCharacterBase;
