using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.World;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// The tug of war: each right answer gives the player a second of pulling, the computer earns one at a fixed
/// interval. While only one side pulls, the rope and both rabbits slide towards it (the camera follows a quarter of
/// the way). Three seconds of net pulling win or lose; the stars depend on how fast the win comes, and once two
/// stars are gone only the time limit counts.
/// </summary>
public sealed class TugOfWarController : ActivityControllerBase
{
    public Camera? _camera;
    public ParallaxManager? _parallaxManager;
    public Transform? _rope;
    public SpriteRenderer? _linesRenderer;
    public Transform? _playerSpawnPoint;
    public Transform? _opponentSpawnPoint;
    public ITugOfWarTimeView? _tugOfWarTimeView;
    public float _cameraMovementMultiplier = 0.25f;
    public float _distanceTraveled = 0.25f;
    public int _advantageCountForVictory = 3;

    private TugOfWarCharacter? _player;
    private TugOfWarCharacter? _opponent;
    private float _opponentAnswerTimer;
    private float _globalMovement;
    private float _playerPullingTimer;
    private float _opponentPullingTimer;
    private bool _matchEnded;
    private Vector3 _cameraInitialPosition;
    private Vector3 _ropeInitialPosition;
    private TugOfWarGameModeConfig? _tugOfWarGameModeConfig;
    private float _timeLimit;
    private readonly List<float> _timeObjectives = new();
    private readonly List<bool> _timeObjectiveGates = new();

    /// <summary>The objectives used when the configuration does not hold exactly two.</summary>
    public static readonly float[] DEFAULT_TIME_OBJECTIVES = { 10f, 20f };

    /// <summary>How close to the winning distance counts as there (rounding of the frame-by-frame sum).</summary>
    public const float DISTANCE_TOLERANCE = 1e-4f;

    public float maxDistance => _distanceTraveled * _advantageCountForVictory;
    public bool isPlayerPulling => _playerPullingTimer > 0f;
    public bool isOpponentPulling => _opponentPullingTimer > 0f;
    public float GlobalMovement => _globalMovement;
    public bool MatchEnded => _matchEnded;
    public TugOfWarCharacter? PlayerCharacter => _player;
    public TugOfWarCharacter? OpponentCharacter => _opponent;

    public void PlayerPull() => _playerPullingTimer += 1f;
    public void OpponentPull() => _opponentPullingTimer += 1f;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        if (_linesRenderer is not null) _linesRenderer.Sprite = _parallaxData?.TugOfWarLines;
        _parallaxManager?.Initialize(_parallaxData);
        _tugOfWarGameModeConfig = gameMode.GameModeConfig as TugOfWarGameModeConfig;
        if (_tugOfWarGameModeConfig is null)
            Log.Error("GameModeConfig is required to be a TugOfWarGameModeConfig in " + GameObject.Name + "; the match uses the default rules.");
        yield return InstantiateCharactersAsync();
        _cameraInitialPosition = _camera?.Transform.Position ?? default;
        _ropeInitialPosition = _rope?.Position ?? default;
        var config = _tugOfWarGameModeConfig ?? new TugOfWarGameModeConfig();
        _timeLimit = config.TimeLimit;
        _timeObjectives.Clear();
        _timeObjectives.AddRange(config.TimeObjectives);
        if (_timeObjectives.Count != DEFAULT_TIME_OBJECTIVES.Length)
        {
            // The clock's rules count exactly two objectives (the time limit applies from the third rank).
            Log.Error($"The tug of war needs exactly {DEFAULT_TIME_OBJECTIVES.Length} time objectives, {_timeObjectives.Count} are configured; it uses {string.Join(" and ", DEFAULT_TIME_OBJECTIVES)} s.");
            _timeObjectives.Clear();
            _timeObjectives.AddRange(DEFAULT_TIME_OBJECTIVES);
        }
        _timeObjectiveGates.Clear();
        foreach (var _ in _timeObjectives) _timeObjectiveGates.Add(false);
        _tugOfWarTimeView?.Initialize(_timeObjectives);
        _matchEnded = false;
    }

    public override IEnumerator InstantiateCharactersAsync()
    {
        var levels = LevelDataManager.Instance;
        var playerHandle = levels.LoadTugOfWarPlayerData();
        yield return playerHandle;
        _player = playerHandle.Result?.CharacterTemplate?.Instantiate(_playerSpawnPoint).GetComponent<TugOfWarCharacter>();
        if (_player is null) Log.Error("The tug-of-war player's template does not carry a TugOfWarCharacter.");
        _player?.Initialize();
        var opponentHandle = levels.LoadTugOfWarOpponentData();
        yield return opponentHandle;
        _opponent = opponentHandle.Result?.CharacterTemplate?.Instantiate(_opponentSpawnPoint).GetComponent<TugOfWarCharacter>();
        if (_opponent is null) Log.Error("The tug-of-war opponent's template does not carry a TugOfWarCharacter.");
        _opponent?.Initialize();
    }

    public override void Register()
    {
        base.Register();
        _player?.Register();
        _opponent?.Register();
    }

    public override void Unregister()
    {
        _opponent?.Unregister();
        _player?.Unregister();
        base.Unregister();
    }

    public override void OnActivityStartedHandler()
    {
        _player?.BeginMatch();
        _opponent?.BeginMatch();
    }

    public override void OnAnswerSuccessHandler(MathOperation operation) => PlayerPull();

    public override void UpdateController()
    {
        var dt = Time.DeltaTime;
        _opponentAnswerTimer += dt;
        if (_opponentAnswerTimer > (_tugOfWarGameModeConfig?.OpponentGoodAnswerFrequency ?? 5f))
        {
            _opponentAnswerTimer = 0f;
            OpponentPull();
        }
        UpdateTimer();
        if (_matchEnded) return;
        // A side pulls this frame when it had pulling time left as the frame began, so one second of pulling moves
        // the rope one second's worth (three right answers win, as the rules say).
        var playerPulls = isPlayerPulling;
        var opponentPulls = isOpponentPulling;
        if (_playerPullingTimer > 0f) _playerPullingTimer -= dt;
        if (_opponentPullingTimer > 0f) _opponentPullingTimer -= dt;
        if (playerPulls == opponentPulls)
        {
            _player?.Move(TugOfWarMovementState.Still, 0f);
            _opponent?.Move(TugOfWarMovementState.Still, 0f);
            return;
        }
        var movement = playerPulls ? TugOfWarMovementState.MovingLeft : TugOfWarMovementState.MovingRight;
        var dx = dt * (int)movement * _distanceTraveled;
        _globalMovement += dx;
        _player?.Move(movement, dx);
        _opponent?.Move(movement, dx);
        if (_camera is not null)
        {
            var c = _camera.Transform.Position;
            _camera.Transform.Position = c with { X = c.X + dx * _cameraMovementMultiplier };
        }
        if (_rope is not null)
        {
            var r = _rope.Position;
            _rope.Position = r with { X = r.X + dx };
        }
        // The displacement adds up frame by frame: a hair's breadth of rounding must not cost the win.
        if (_globalMovement <= -maxDistance + DISTANCE_TOLERANCE) EndMatch(_gameMode?.PlayerRank ?? 1);
        else if (_globalMovement >= maxDistance - DISTANCE_TOLERANCE) EndMatch(4);
    }

    private void UpdateTimer()
    {
        if (_gameMode is null) return;
        var time = _gameMode.ActivityTime;
        _tugOfWarTimeView?.SetTimerText(time);
        if (_gameMode.PlayerRank >= 3)
        {
            if (time > _timeLimit && !_matchEnded) EndMatch(4);
            return;
        }
        for (var i = 0; i < _timeObjectives.Count; i++)
        {
            if (_timeObjectiveGates[i] || !(_timeObjectives[i] + 1f < time)) continue;
            _tugOfWarTimeView?.RemoveStarAtIndex(i);
            _gameMode.SetActivityRecordInfoRank(_gameMode.PlayerRank + 1);
            _timeObjectiveGates[i] = true;
        }
    }

    private void EndMatch(int rank)
    {
        _matchEnded = true;
        _gameMode?.SetActivityRecordInfoRank(rank);
        CompleteActivity();
        _player?.EndMatch();
        _opponent?.EndMatch();
    }

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _player?.ResetCharacter();
        _opponent?.ResetCharacter();
        _playerPullingTimer = _opponentPullingTimer = _opponentAnswerTimer = 0f;
        if (_camera is not null) _camera.Transform.Position = _cameraInitialPosition;
        if (_rope is not null) _rope.Position = _ropeInitialPosition;
        _globalMovement = 0f;
        for (var i = 0; i < _timeObjectiveGates.Count; i++) _timeObjectiveGates[i] = false;
        _tugOfWarTimeView?.Restart();
        _matchEnded = false;
    }
}
