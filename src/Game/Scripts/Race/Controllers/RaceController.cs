using System.Collections;
using MathRace.Engine;
using MathRace.Engine.World;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>Puts a rabbit's body pieces at the depth slot of the place it was created.</summary>
internal static class LayerOrder
{
    public static void Apply(CharacterLayerOrderer? spawnPoint, CharacterBase character)
    {
        if (spawnPoint is not null && character.BodyLayout is { } layout) spawnPoint.ApplyLayerOrder(layout);
    }
}

/// <summary>
/// Every race: builds the track (start line, parallax, the player's rabbit, the camera), plays the starting curve when
/// the countdown ends, speeds the rabbit up for a while on each right answer (answers during a speed-up make it
/// last longer; a wrong answer changes nothing) and, each frame, scrolls the parallax and moves the camera at the
/// race's speed. Variants decide when the race ends and its rank.
/// </summary>
public class RaceController : ActivityControllerBase
{
    public RaceConfiguration? _raceConfiguration;
    public SpriteRenderer? _startLine;
    public CharacterLayerOrderer? _layeredPlayerSpawnPoint;
    public ParallaxManager? _parallaxManager;
    public MovingCamera? _movingCamera;
    protected readonly SpeedController _speedController = new();
    protected float _speedMultiplier = 1f;
    protected float _currentSpeed;
    private Routine? _speedUpRoutine;
    protected float _speedUpDuration;
    protected RaceCharacterBase? _player;

    public RaceConfiguration? RaceConfiguration => _raceConfiguration;
    public SpriteRenderer? StartLine => _startLine;
    public RaceCharacterBase? Player => _player;
    public float CurrentSpeed => _currentSpeed;
    public float SpeedMultiplier => _speedMultiplier;
    public float SpeedUpDuration => _speedUpDuration;
    public bool IsSpeedingUp => _speedUpRoutine is { IsRunning: true };
    public SpeedController RaceSpeedController => _speedController;

    protected CharacterConfig PlayerConfig => _raceConfiguration?.PlayerCharacterConfig ?? s_defaultConfig;
    private static readonly CharacterConfig s_defaultConfig = new();

    /// <summary>Whether the race ends at a finish line (the sprint and the computer races) rather than by its own rule.</summary>
    protected virtual bool EndsAtFinishLine => false;

    /// <summary>The distance used when the configuration's makes no sense for the race.</summary>
    public const float DEFAULT_FINISH_DISTANCE = 60f;
    public const float UNREACHABLE_DISTANCE = 1_000_000f;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        CheckConfiguration();
        if (_startLine is not null) _startLine.Sprite = _parallaxData?.StartLine;
        _parallaxManager?.Initialize(_parallaxData);
        yield return InstantiateCharactersAsync();
        if (_player is not null)
        {
            _player.Initialize();
            _player.SetupConfiguration(new CharacterSetupData(_raceConfiguration?.RaceDistance ?? 0f,
                _raceConfiguration?.InitialStartLinePositionNormalized ?? 0f, PlayerConfig));
            LayerOrder.Apply(_layeredPlayerSpawnPoint, _player);
        }
        PlaceObjectInScene();
        _currentSpeed = PlayerConfig.MovementSpeed;
        _speedUpDuration = PlayerConfig.SpeedUpDuration;
        _movingCamera?.Initialize();
    }

    /// <summary>
    /// A race without a configuration, or with a distance of 0 or less, falls back to a sane distance (logged): a
    /// finish-line race gets <see cref="DEFAULT_FINISH_DISTANCE"/>, a race that ends by its own rule one it cannot reach.
    /// </summary>
    private void CheckConfiguration()
    {
        var config = _raceConfiguration;
        if (config is not null && config.RaceDistance > 0f) return;
        var fallback = EndsAtFinishLine ? DEFAULT_FINISH_DISTANCE : UNREACHABLE_DISTANCE;
        Log.Error($"The race configuration of {GameObject.Name} has {(config is null ? "no configuration" : "a race distance of " + config.RaceDistance)}; the race uses {fallback}.");
        _raceConfiguration = new RaceConfiguration
        {
            RaceDistance = fallback,
            InitialStartLinePositionNormalized = config?.InitialStartLinePositionNormalized ?? 0f,
            PlayerCharacterConfig = config?.PlayerCharacterConfig,
            OpponentCharacterConfigs = config?.OpponentCharacterConfigs ?? Array.Empty<OpponentConfig>(),
        };
    }

    public override IEnumerator InstantiateCharactersAsync()
    {
        var handle = LevelDataManager.Instance.LoadPlayerData();
        yield return handle;
        var template = handle.Result?.CharacterTemplate;
        _player = template?.Instantiate(_layeredPlayerSpawnPoint?.Transform).GetComponent<RaceCharacterBase>();
        if (_player is null) Log.Error("The player's character template does not carry a race character; the race has no player rabbit.");
    }

    /// <summary>Whether the race ends when the player's rabbit crosses its finish line (every race variant): then the
    /// crossing runs <see cref="CompleteRace"/>, which also completes the activity.</summary>
    protected virtual bool EndsWhenPlayerCrosses => false;

    public override void Register()
    {
        base.Register();
        _player?.Register();
        if (EndsWhenPlayerCrosses && _player is not null) _player.OnCrossedFinishLine += CompleteRace;
    }

    public override void Unregister()
    {
        if (EndsWhenPlayerCrosses && _player is not null) _player.OnCrossedFinishLine -= CompleteRace;
        _player?.Unregister();
        base.Unregister();
    }

    public override void Cleanup()
    {
        StopSpeedUp();
        // The race's own curve runs on the persistent runner: it must not outlive the scene.
        _speedController.StopOngoingSpeedModification();
        _player?.CleanUp();
    }

    public override void UpdateController()
    {
        var scaled = _speedController.SpeedModifier * Time.DeltaTime * _currentSpeed;
        _parallaxManager?.UpdateParallaxMovement(scaled, false);
        _movingCamera?.UpdateCameraMovement(scaled, false);
    }

    /// <summary>The start line at the left edge of the view, moved in by the configured fraction of the view.</summary>
    protected virtual void PlaceObjectInScene()
    {
        if (_movingCamera is null || _startLine is null) return;
        var width = CameraUtils.CameraWidthInWorldUnits;
        var cam = _movingCamera.Transform.Position;
        var x = _startLine.Transform.Position.X + width / 2f - width * (_raceConfiguration?.InitialStartLinePositionNormalized ?? 0f);
        _movingCamera.Transform.Position = cam with { X = x };
    }

    public override void OnActivityStartedHandler() => StartAcceleration();

    /// <summary>The race's starting curve (camera and parallax) and the rabbit's copy of it, started together.</summary>
    protected virtual void StartAcceleration()
    {
        _speedController.ModifySpeed(new SpeedModificator(PlayerConfig.StartingSpeedCurveInfo, CurveOrientation.Forward));
        _player?.BeginInitialRaceAcceleration();
    }

    public override void OnAnswerSuccessHandler(MathOperation operation)
    {
        PreSpeedUp();
        if (IsSpeedingUp) _speedUpDuration += PlayerConfig.SpeedUpDuration;
        else
        {
            _speedUpRoutine = null;
            var routine = CoroutineRunner.RunCoroutine(SpeedUpRoutine());
            if (routine is { IsRunning: true }) _speedUpRoutine = routine;
        }
    }

    protected virtual void UpdateSpeedMultiplier() => _speedMultiplier = PlayerConfig.SpeedUpMultiplier;

    private IEnumerator SpeedUpRoutine()
    {
        UpdateSpeedMultiplier();
        _currentSpeed = PlayerConfig.MovementSpeed * _speedMultiplier;
        _player?.SpeedUp(_speedMultiplier);
        var elapsed = 0f;
        while (elapsed < _speedUpDuration)
        {
            var dt = Time.DeltaTime;
            elapsed += dt;
            UpdateSpeedUp(dt);
            yield return null;
        }
        _player?.SpeedUpCompleted();
        _speedUpRoutine = null;
        _currentSpeed = PlayerConfig.MovementSpeed;
        _speedUpDuration = PlayerConfig.SpeedUpDuration;
    }

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _speedController.StopOngoingSpeedModification();
        _player?.ResetCharacter();
        _parallaxManager?.ResetParallax();
        _movingCamera?.ResetCamera();
        StopSpeedUp();
        _currentSpeed = PlayerConfig.MovementSpeed;
        _speedUpDuration = PlayerConfig.SpeedUpDuration;
    }

    /// <summary>Stops the speed-up and, in a race that ends at the player's crossing, completes the activity.</summary>
    protected virtual void CompleteRace()
    {
        StopSpeedUp();
        _speedUpDuration = PlayerConfig.SpeedUpDuration;
        if (EndsWhenPlayerCrosses) CompleteActivity();
    }

    protected virtual void PreSpeedUp() { }
    protected virtual void UpdateSpeedUp(float deltaTime) { }

    private void StopSpeedUp()
    {
        _speedUpRoutine?.Stop();
        _speedUpRoutine = null;
    }
}

/// <summary>A race with the carrot boost: once pressed, speed-ups that start while the boost timer lasts use the boost's multiplier.</summary>
public class RaceControllerWithBoost : RaceController
{
    protected BoostConfiguration _boostConfiguration;
    protected float _boostTimer;
    protected bool _canStartUsingBoost;

    public float BoostTimer => _boostTimer;
    public bool CanStartUsingBoost => _canStartUsingBoost;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        _canStartUsingBoost = false;
    }

    /// <summary>The player pressed the boost button: the next right answer starts the boost timer.</summary>
    public void SetBoostData(BoostConfiguration boostConfiguration)
    {
        _boostConfiguration = boostConfiguration;
        _canStartUsingBoost = true;
    }

    protected override void PreSpeedUp()
    {
        if (!_canStartUsingBoost) return;
        _canStartUsingBoost = false;
        _boostTimer = _boostConfiguration.MaxBoostCount * _boostConfiguration.BoostDuration;
    }

    protected override void UpdateSpeedUp(float deltaTime)
    {
        if (_boostTimer > 0f) _boostTimer -= deltaTime;
    }

    protected override void UpdateSpeedMultiplier() =>
        _speedMultiplier = _boostTimer > 0f ? _boostConfiguration.BoostMultiplier : PlayerConfig.SpeedUpMultiplier;

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _boostTimer = 0f;
        _canStartUsingBoost = false;
    }
}
