using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Multiplayer;

/// <summary>
/// Another room member's rabbit: it runs at the local player's speeds, and each good answer the room reports for
/// that member gives it one speed-up; several reported at once run back to back.
/// </summary>
public sealed class RaceOnlinePlayer : RaceCharacterBase
{
    /// <summary>The most speed-ups one rabbit keeps waiting (a forged count cannot make it run for ever).</summary>
    public const int MAX_PENDING_SPEED_UPS = 100;

    private string _username = string.Empty;
    private float _raceTime;
    private int _speedUpRemaining;
    private float _speedUpMultiplier = 2f;
    private float _speedUpDuration = 2f;
    private Routine? _speedUpRoutine;

    public event Action<string>? OnOnlinePlayerRaceFinished;

    public string Username => _username;
    public float RaceTime => _raceTime;
    public int SpeedUpRemaining => _speedUpRemaining;

    public void SetUsername(string username) => _username = username;

    public override void SetupConfiguration(CharacterSetupData setupData)
    {
        base.SetupConfiguration(setupData);
        if (setupData.CharacterConfig is { } config)
        {
            _speedUpMultiplier = config.SpeedUpMultiplier;
            _speedUpDuration = config.SpeedUpDuration;
        }
    }

    public override void BeginInitialRaceAcceleration()
    {
        base.BeginInitialRaceAcceleration();
        _raceTime = 0f;
    }

    protected override void Update()
    {
        base.Update();
        if (IsCompeting()) _raceTime += Time.DeltaTime;
    }

    public void OnGoodAnswer(int goodAnswerCount)
    {
        if (!IsCompeting() || goodAnswerCount <= 0) return;
        _speedUpRemaining = Math.Min(MAX_PENDING_SPEED_UPS, _speedUpRemaining + Math.Min(goodAnswerCount, MAX_PENDING_SPEED_UPS));
        _speedUpRoutine ??= StartRoutine(SpeedUps());
    }

    private IEnumerator SpeedUps()
    {
        while (_speedUpRemaining > 0)
        {
            SpeedUp(_speedUpMultiplier);
            yield return new WaitForSeconds(_speedUpDuration);
            SpeedUpCompleted();
            _speedUpRemaining--;
        }
        _speedUpRoutine = null;
    }

    protected override void BeginDeceleration()
    {
        StopSpeedUps();
        base.BeginDeceleration();
        if (OnlineMultiplayerManager.HasInstance && OnlineMultiplayerManager.Instance.IsUsingMockServer) OnOnlinePlayerRaceFinished?.Invoke(_username);
    }

    public override void ResetCharacter()
    {
        StopSpeedUps();
        base.ResetCharacter();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopAllRoutines();
        _speedUpRoutine = null;
    }

    private void StopSpeedUps()
    {
        if (_speedUpRoutine is null) return;
        _speedUpRoutine.Stop();
        _speedUpRoutine = null;
        _speedUpRemaining = 0;
    }
}

/// <summary>
/// The online race's track: the local rabbit and one rabbit per other member, moved by the room's good answers.
/// A member who leaves takes their rabbit and their own track icon with them.
/// </summary>
public sealed class OnlineMultiplayerRaceController : MultiplayerRaceController
{
    public readonly List<CharacterLayerOrderer> _layeredOpponentSpawnPoints = new();
    private readonly Dictionary<string, RaceOnlinePlayer> _onlinePlayers = new(StringComparer.Ordinal);
    private readonly List<RaceCharacterBase> _opponents = new();

    public IReadOnlyDictionary<string, RaceOnlinePlayer> OnlinePlayers => _onlinePlayers;

    private static OnlineMultiplayerManager Manager => OnlineMultiplayerManager.Instance;

    public override IReadOnlyList<RaceCharacterBase> GetOpponents() => _opponents;

    public override IEnumerator InstantiateCharactersAsync()
    {
        yield return base.InstantiateCharactersAsync();
        var handle = LevelDataManager.Instance.LoadOnlineOpponentData();
        yield return handle;
        var template = handle.Result?.CharacterTemplate;
        if (template is null) yield break;
        yield return null;
        var index = 0;
        foreach (var member in Manager.RoomData.UsersData.ToArray())
        {
            var name = member.Username ?? string.Empty;
            if (string.Equals(name, Manager.Username, StringComparison.Ordinal) || _onlinePlayers.ContainsKey(name)) continue;
            if (index >= _layeredOpponentSpawnPoints.Count) break;
            var spawn = _layeredOpponentSpawnPoints[index++];
            var rabbit = template.Instantiate(spawn.Transform).GetComponent<RaceOnlinePlayer>();
            if (rabbit is null) { Logger.Error(LoggerChannels.RESSOURCES, "The online opponent template must carry an online rabbit."); yield break; }
            rabbit.Initialize();
            rabbit.SetupConfiguration(new CharacterSetupData(_raceConfiguration?.RaceDistance ?? 0f, _raceConfiguration?.InitialStartLinePositionNormalized ?? 0f, PlayerConfig));
            rabbit.SetUsername(name);
            if (Manager.IsUsingMockServer) rabbit.OnOnlinePlayerRaceFinished += OnOnlinePlayerRaceFinished;
            if (rabbit.BodyLayout is CharacterBodyLayout layout)
            {
                if (CharacterCustomizationManager.HasInstance) layout.ApplyCharacterCustomizationSet(CharacterCustomizationManager.Instance.GetOnlineEquippedSet(member));
            }
            else Logger.Error(LoggerChannels.RESSOURCES, "The online opponent template's body layout must be a CharacterBodyLayout.");
            LayerOrder.Apply(spawn, rabbit);
            _onlinePlayers[name] = rabbit;
            _opponents.Add(rabbit);
        }
    }

    public override void Register()
    {
        base.Register();
        Manager.OnOnlineUserGoodAnswer += OnOnlinePlayerGoodAnswerHandler;
        Manager.OnPlayerCountChanged += OnPlayerKickedHandler;
        foreach (var rabbit in _opponents) rabbit.Register();
    }

    public override void Unregister()
    {
        if (OnlineMultiplayerManager.HasInstance)
        {
            Manager.OnOnlineUserGoodAnswer -= OnOnlinePlayerGoodAnswerHandler;
            Manager.OnPlayerCountChanged -= OnPlayerKickedHandler;
        }
        foreach (var rabbit in _opponents) rabbit.Unregister();
        StopAllRoutines();
        base.Unregister();
    }

    public override void Cleanup()
    {
        foreach (var rabbit in _opponents) rabbit.CleanUp();
        base.Cleanup();
    }

    public override void UpdateController()
    {
        // The track scrolls with the local rabbit; the track view moves the icons but shows no rank.
        var scaled = _speedController.SpeedModifier * Time.DeltaTime * _currentSpeed;
        _parallaxManager?.UpdateParallaxMovement(scaled, false);
        _movingCamera?.UpdateCameraMovement(scaled, false);
        (_raceTrackView as RaceTrackView)?.UpdateViewWithoutRank();
    }

    protected override void PlaceObjectInScene()
    {
        base.PlaceObjectInScene();
        FinishLine.Place(_finishLine, _startLine, _raceConfiguration, 1f); // every member runs the same distance
    }

    protected override void CompleteRace()
    {
        if (OnlineMultiplayerManager.HasInstance) Manager.LocalUserRaceFinished(_gameMode?.ActivityTime ?? 0f);
        base.CompleteRace();
    }

    public override void OnRestartHandler()
    {
        MathOperationManager.PrepareOperationsWithNewSeed(Manager.RoomData.OperationFilterSeed);
        base.OnRestartHandler();
        if (!Manager.IsUsingMockServer) return;
        foreach (var rabbit in _onlinePlayers.Values)
        {
            rabbit.OnOnlinePlayerRaceFinished -= OnOnlinePlayerRaceFinished;
            rabbit.OnOnlinePlayerRaceFinished += OnOnlinePlayerRaceFinished;
        }
    }

    private void OnOnlinePlayerGoodAnswerHandler(string username, int count)
    {
        if (_onlinePlayers.TryGetValue(username, out var rabbit)) rabbit.OnGoodAnswer(count);
    }

    /// <summary>Takes off the track the rabbit (and its own icon) of every member no longer in the room.</summary>
    private void OnPlayerKickedHandler()
    {
        var members = new HashSet<string>(Manager.RoomData.UsersData.Select(u => u.Username ?? string.Empty), StringComparer.Ordinal);
        foreach (var (name, rabbit) in _onlinePlayers.ToArray())
        {
            if (members.Contains(name)) continue;
            (_raceTrackView as RaceTrackView)?.RemoveOpponent(rabbit);
            rabbit.Unregister();
            rabbit.CleanUp();
            _opponents.Remove(rabbit);
            _characterRankingResults.Remove(rabbit);
            _onlinePlayers.Remove(name);
            Destroy(rabbit.GameObject);
        }
    }

    private void OnOnlinePlayerRaceFinished(string username)
    {
        if (!_onlinePlayers.TryGetValue(username, out var rabbit)) return;
        rabbit.OnOnlinePlayerRaceFinished -= OnOnlinePlayerRaceFinished;
        Manager.DebugOnlineUserRaceFinished(username, rabbit.RaceTime);
    }
}

/// <summary>The online competition: always a competition; on the room's results it fills the result pop-up.</summary>
public sealed class OnlineCompetitionGameMode : GameModeBase
{
    public override GameModeType GameModeType => GameModeType.COMPETITION;

    public override void Register()
    {
        base.Register();
        OnlineMultiplayerManager.Instance.OnGameStateChanged += OnGameStateChanged;
    }

    public override void Unregister()
    {
        base.Unregister();
        if (OnlineMultiplayerManager.HasInstance) OnlineMultiplayerManager.Instance.OnGameStateChanged -= OnGameStateChanged;
    }

    private void OnGameStateChanged(OnlineGameState state)
    {
        if (state != OnlineGameState.RESULTS) return;
        if (_gameResultManager is OnlineGameResultManager online) online.SetupOnlineRacePopUp(WrongAnswerCount);
        else Logger.Error(LoggerChannels.NULLREF, "GameResultManager should be of type OnlineGameResultManager when in Online Game");
    }
}

/// <summary>The online result pop-up: filled once the whole room has finished, ranked by good answers.</summary>
public sealed class OnlineGameResultManager : GameResultManager
{
    public override void OnActivityCompletedHandler(ActivityRecordInfo record) { }

    public void SetupOnlineRacePopUp(int wrongAnswerCount)
    {
        var manager = OnlineMultiplayerManager.Instance;
        var username = manager.Username;
        var me = manager.RoomData.GetUserData(username);
        if (me is null) return;
        var record = new ActivityRecordInfo
        {
            Time = MathF.Truncate(me.RaceTime),
            Rank = manager.RoomData.GetPlayerRank(username),
            GoodAnswerCount = me.AnswerCount,
            WrongAnswerCount = wrongAnswerCount,
        };
        SetupGameResultPopUp(record);
    }
}

/// <summary>The online race's HUD: the answer keypad and the track view, shown and hidden together.</summary>
public sealed class OnlineMultiplayerRaceGameHud : GameHud
{
    public GameObject? _activityTrackViewBase;

    public override void ActivateHudElements(bool activate)
    {
        base.ActivateHudElements(activate);
        _activityTrackViewBase?.SetActive(activate);
    }
}

/// <summary>The online pause menu: no restart; only the leader may leave the race, for everyone.</summary>
public sealed class OnlineMultiplayerPauseMenuController : PauseMenuController
{
    public Text? _exitButtonText;
    public string _exitCMSKey = "Text_Room_Exit";
    public string _unavailableButtonCMSKey = "Text_Room_WaitingForLeader";

    public override void Initialize()
    {
        base.Initialize();
        _restartButton?.GameObject.SetActive(false);
        var leader = OnlineMultiplayerManager.HasInstance && OnlineMultiplayerManager.Instance.IsLeader;
        SetExitInteractability(leader);
        if (_exitButtonText is null) return;
        _exitButtonText.Value = string.Empty;
        if (leader) _exitButtonText.Localized(_exitCMSKey, ScreenKit.Say("Quitter la salle", "Leave the room"));
        else _exitButtonText.Localized(_unavailableButtonCMSKey, ScreenKit.Say("En attente du chef de salle…", "Waiting for the room leader…"));
    }

    public void SetExitInteractability(bool interactable) =>
        _exitButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, interactable ? 1f : 0.6f);
}

/// <summary>
/// The online race scene: once loaded, the local member marks itself ready; when the whole room is ready every
/// device waits for the same instant of the room service's clock and starts its countdown. The room's states drive
/// the rest: results, the leader's restart, the way back to the lobby.
/// </summary>
public sealed class OnlineActivitySceneController : ActivitySceneController
{
    /// <summary>How often the start is checked, in seconds of real time.</summary>
    public const float START_CHECK_INTERVAL = 0.05f;

    private Routine? _startOnlineRace;
    private bool _startCheckSubscribed;

    private static OnlineMultiplayerManager Manager => OnlineMultiplayerManager.Instance;

    private static bool IsRaceValid => OnlineMultiplayerManager.HasInstance && Manager.IsInRoom && Manager.RoomData.UsersData.Count > 1;

    public bool IsWaitingForStart => _startOnlineRace is not null;

    public override void Register()
    {
        base.Register();
        Manager.OnGameStateChanged += OnOnlineGameStateChangedHandler;
        Manager.OnConnectionLost += OnConnectionLost;
    }

    public override void Unregister()
    {
        base.Unregister();
        if (!OnlineMultiplayerManager.HasInstance) return;
        Manager.OnGameStateChanged -= OnOnlineGameStateChangedHandler;
        Manager.OnConnectionLost -= OnConnectionLost;
        RemoveStartCheck();
    }

    /// <summary>
    /// The mode's help never opens by itself over an online race: the room sets the start for everyone, and the race
    /// does not wait for a child reading it. It stays one tap away in the pause menu, where it opens without stopping
    /// the race. Its first-time flag stays as it was, so it still opens by itself before the player's first race of
    /// the mode outside a room.
    /// </summary>
    protected override bool OpensTutorialOnFirstPlay => false;

    public override void OnSceneTransitionDoneHandler(string sceneName, SceneTransitionContext? context)
    {
        if (!IsRaceValid) { GoToMultiplayerLobby(); return; }
        MarkReady();
    }

    private void MarkReady()
    {
        if (!_startCheckSubscribed)
        {
            Manager.OnAllPlayersReady += WaitToStartOnlineRace;
            _startCheckSubscribed = true;
        }
        Manager.SetLocalPlayerReady();
    }

    private void RemoveStartCheck()
    {
        if (!_startCheckSubscribed) return;
        Manager.OnAllPlayersReady -= WaitToStartOnlineRace;
        _startCheckSubscribed = false;
    }

    private void WaitToStartOnlineRace()
    {
        RemoveStartCheck();
        _startOnlineRace ??= StartRoutine(StartOnlineRace());
    }

    /// <summary>Waits for the leader's start flag, then for the start instant on the service's clock.</summary>
    private IEnumerator StartOnlineRace()
    {
        while (!Manager.RoomData.GameData.ReadyToStartRace)
        {
            if (!IsRaceValid)
            {
                _startOnlineRace = null;
                GoToMultiplayerLobby();
                yield break;
            }
            yield return new WaitForSecondsRealtime(START_CHECK_INTERVAL);
        }
        while (!Manager.HasRaceStartArrived) yield return new WaitForSecondsRealtime(START_CHECK_INTERVAL);
        _gameMode?.StartCountDown();
        _isSceneTransitionCompleted = true;
        Manager.ResetReadyToStartGame();
        _startOnlineRace = null;
    }

    /// <summary>The race goes on under the pause menu: the time scale is left alone.</summary>
    public override void PauseGame()
    {
        _pauseButton?.GameObject.SetActive(false);
        if (_pauseMenuController is null) return;
        _pauseMenuController.GameObject.SetActive(true);
        _pauseMenuController.ShowPopup(true);
    }

    public override void ShowTutorial()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.ecran_tutoriel);
        _tutorialScreen?.ShowPopup();
    }

    public override void CloseTutorial() => _tutorialScreen?.ForceHidePopup();

    public override void OnExitButtonClickedHandler()
    {
        if (_pauseMenuController is OnlineMultiplayerPauseMenuController online) online.SetExitInteractability(false);
        base.OnExitButtonClickedHandler();
    }

    public override void OnContinueButtonClickedHandler()
    {
        SetResultButtons(false);
        base.OnContinueButtonClickedHandler();
    }

    public override void OnRestartFromResultScreenClickedHandler()
    {
        SetResultButtons(false);
        Manager.GameResultHandler(OnlineGameState.RACE);
    }

    public override IEnumerator ShowResultScreenAfterSeconds(float seconds)
    {
        SetResultButtons(Manager.IsLeader);
        yield return base.ShowResultScreenAfterSeconds(seconds);
    }

    private void SetResultButtons(bool interactable)
    {
        var alpha = interactable ? 1f : 0.6f;
        _resultButtonController?.continueButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, alpha);
        _resultButtonController?.restartButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, alpha);
    }

    private void OnOnlineGameStateChangedHandler(OnlineGameState state)
    {
        switch (state)
        {
            case OnlineGameState.LOBBY:
                Manager.OnGameStateChanged -= OnOnlineGameStateChangedHandler;
                RemoveStartCheck();
                GoToMultiplayerLobby();
                break;
            case OnlineGameState.RACE:
                RestartWhenResultHidden();
                break;
            case OnlineGameState.RESULTS:
                StartRoutine(ShowResultScreenAfterSeconds(_gameMode?.GameModeConfig?.ShowGameResultAfterDuration ?? 2f));
                break;
        }
    }

    private void RestartWhenResultHidden()
    {
        void Restart()
        {
            ExecuteRestartGame();
            MarkReady();
        }
        if (_resultScreenAnimation is null || !_resultScreenAnimation.GameObject.ActiveInHierarchy) { Restart(); return; }
        Action? done = null;
        done = () =>
        {
            _resultScreenAnimation.OnAnimationCompleted -= done;
            Restart();
        };
        _resultScreenAnimation.OnAnimationCompleted += done;
        _resultScreenAnimation.PlayAnimation(StandardAnimations.HidePopupName);
    }

    private void OnConnectionLost(string error) => GoToMultiplayerLobby();

    public void GoToMultiplayerLobby()
    {
        ExecuteResumeGame();
        StopAllRoutines();
        _startOnlineRace = null;
        QLSceneManager.Instance?.LoadScene(GameConstants.SCENE_ONLINE_LOBBY, null, true, Constants.SCENE_LOADING);
    }
}
