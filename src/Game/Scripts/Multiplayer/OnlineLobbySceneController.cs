/*
 * Drives the online lobby between the pop-ups, the grade window and the room manager.
 * SceneInitHandler either sets up a new session or redraws the room that survived a race, and
 * Register connects the buttons and the manager's events. Taps only send requests to the manager;
 * the screen moves on when the answer comes back as a state change, a player count, a preset or an
 * error. Two short-lived listeners, tracked by flags, exist only around a create or join attempt.
 * SceneCleanupHandler destroys the manager only when the main menu is the target.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Multiplayer;

/// <summary>
/// The online lobby: create or join a room, see who is in it, the leader picks the grade and starts the race. It
/// sets the room manager up on the way in from the main menu and tears it down on the way back; going to the race
/// and coming back keep the room.
/// </summary>
public sealed class OnlineLobbySceneController : QLSceneController
{
    public const float PLAY_BUTTON_WAIT = 3f;

    public QLButton? _playButton, _backButton;
    public OnlinePlayersDisplay? _onlinePlayerDisplay;
    public Text? _roomCodeText;
    public GradePresetWindow? _filterPresetWindow;
    public MultiplayerCreateOrJoinPopup? _multiplayerCreateOrJoinPopup;
    public MultiplayerJoinRoomPopup? _multiplayerJoinRoomPopup;
    public ShareCodePopup? _shareCodePopup;
    public GameObject? _clickCatcher, _loadingIcon;
    public AudioClip? _lobbyMusic;
    /// <summary>
    /// Not null only while the play button's delay runs. It keeps a second delay from starting, and
    /// a grade change from switching the button on early.
    /// </summary>
    private Routine? _playButtonWait;
    /// <summary>
    /// Record whether the listeners of a create or join attempt are attached, so that repeated
    /// attempts do not add them twice and removal matches what was added.
    /// </summary>
    private bool _joinErrorSubscribed, _creationStateSubscribed;

    /// <summary>Draws the world of an online race, 1 to 5 (each device draws its own).</summary>
    public static Func<int> DrawWorld { get; set; } = static () => System.Random.Shared.Next(1, 6);

    private static OnlineMultiplayerManager Manager => OnlineMultiplayerManager.Instance;

    /// <summary>
    /// Needs at least two members and a valid grade filter; without a grade window the answer is
    /// false. It says nothing about who may start, so callers also ask _isPlayerLeader.
    /// </summary>
    private bool _canGameStart => Manager.RoomData.UsersData.Count > 1 && (_filterPresetWindow?.Filter.IsFilterValid() ?? false);
    private bool _isPlayerLeader => Manager.IsLeader;
    public bool IsPlayButtonWaitRunning => _playButtonWait is not null;

    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        _multiplayerCreateOrJoinPopup?.Initialize();
        _multiplayerJoinRoomPopup?.Initialize();
        AudioManager.Instance?.PlayTrack(_lobbyMusic, true, true, 0.5f);
        // An initialised manager means that the player comes back from a race with the session
        // still alive. The room is drawn one frame later, and the set-up below, which would begin
        // a new session, is skipped.
        if (OnlineMultiplayerManager.HasInstance && Manager.IsMultiplayerInit)
        {
            yield return null;
            AnalyticsController.PlayersInLobby = Manager.RoomData.UsersData.Count;
            SetUpExistingRoomUI(Manager.RoomData);
            yield break;
        }
        Manager.Init();
        // The mock server is started only after the manager's Init, and only when the manager says
        // it uses one.
        if (Manager.IsUsingMockServer) DebugMockMultiplayerServer.Instance.Init();
        _multiplayerCreateOrJoinPopup?.ShowPopup(true);
        AnalyticsController.PlayersInLobby = 0;
        ResetRoomUI();
        yield return null;
    }

    public override void Register()
    {
        _playButton?.OnClick.AddListener(OnPlayButtonClicked);
        _backButton?.OnClick.AddListener(OnBackButtonClicked);
        if (_multiplayerCreateOrJoinPopup is { } create)
        {
            create.Register();
            create.OnCreateRoomClickedEvent += OnCreateRoomClicked;
        }
        if (_multiplayerJoinRoomPopup is { } join)
        {
            join.Register();
            join.OnJoinRoomConfirmButtonClickedEvent += OnJoinRoomConfirmClicked;
        }
        _shareCodePopup?.Register();
        if (_filterPresetWindow is { } window)
        {
            window.Register();
            // This event carries a choice made in the local grade window, whereas the manager's
            // OnFilterPresetChanged below carries a preset to display.
            window.OnFilterPresetUpdated += OnFilterPresetUpdated;
        }
        var manager = Manager;
        manager.Register();
        manager.OnFilterPresetChanged += OnFilterPresetChanged;
        manager.OnPlayerCountChanged += OnPlayerCountChanged;
        manager.OnConnectionLost += OnConnectionLost;
        manager.OnGameStateChanged += OnGameStateChanged;
    }

    public override void Unregister()
    {
        _playButton?.OnClick.RemoveListener(OnPlayButtonClicked);
        _backButton?.OnClick.RemoveListener(OnBackButtonClicked);
        if (_multiplayerCreateOrJoinPopup is { } create)
        {
            create.Unregister();
            create.OnCreateRoomClickedEvent -= OnCreateRoomClicked;
        }
        if (_multiplayerJoinRoomPopup is { } join)
        {
            join.Unregister();
            join.OnJoinRoomConfirmButtonClickedEvent -= OnJoinRoomConfirmClicked;
        }
        _shareCodePopup?.Unregister();
        if (_filterPresetWindow is { } window)
        {
            window.Unregister();
            window.OnFilterPresetUpdated -= OnFilterPresetUpdated;
        }
        // The remaining steps all need the manager. When it no longer exists, there is nothing
        // left to detach from.
        if (!OnlineMultiplayerManager.HasInstance) return;
        var manager = Manager;
        manager.OnFilterPresetChanged -= OnFilterPresetChanged;
        manager.OnPlayerCountChanged -= OnPlayerCountChanged;
        manager.OnConnectionLost -= OnConnectionLost;
        manager.OnGameStateChanged -= OnGameStateChanged;
        // Leaving in the middle of an attempt would otherwise keep this controller attached
        // through the short-lived listeners.
        RemoveJoinSubscriptions();
        manager.Unregister();
    }

    public override void SceneCleanupHandler()
    {
        base.SceneCleanupHandler();
        // Going to the race must keep the room, so only the main menu as target lets the teardown
        // run. Without a scene manager the target is null and everything is kept.
        if (QLSceneManager.Instance?.GetTargetSceneWhileInTransition() != SceneNames.MainMenu) return;
        // The mock server goes first, because the manager is asked whether one is in use and is
        // itself destroyed just below.
        if (OnlineMultiplayerManager.HasInstance && Manager.IsUsingMockServer && DebugMockMultiplayerServer.HasInstance)
        {
            DebugMockMultiplayerServer.Instance.CleanUp();
            Destroy(DebugMockMultiplayerServer.Instance.GameObject);
        }
        if (OnlineMultiplayerManager.HasInstance)
        {
            Manager.CleanUp();
            Destroy(Manager.GameObject);
        }
    }

    protected override void Update()
    {
        // Escape does the same as the back button. It is ignored during a transition, so that a
        // second press does not leave and load again.
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.Escape) && !QLSceneManager.IsInTransition) OnBackButtonClicked();
    }

    // ---------------------------------------------------------------- screen states

    public void ResetRoomUI()
    {
        // Puts the lobby in its roomless state: no code, four waiting slots, no grade, and play
        // switched off. Pop-ups and click catcher are left as they are, so the caller decides
        // about those.
        if (_roomCodeText is not null) _roomCodeText.Value = string.Empty;
        _onlinePlayerDisplay?.UpdatePlayerDisplay(Array.Empty<OnlineUserData>());
        _filterPresetWindow?.SetToggleOnFromPresetWithoutNotify(string.Empty);
        _filterPresetWindow?.SetInteractability(false);
        SetPlayButton(false);
        _loadingIcon?.SetActive(false);
    }

    public void SetUpExistingRoomUI(OnlineRoomData room)
    {
        // No code means that the room was lost, for instance while the race was on. The error text
        // comes after ShowPopup, which would hide it.
        if (string.IsNullOrEmpty(room.RoomCode))
        {
            _multiplayerCreateOrJoinPopup?.ShowPopup(true);
            _multiplayerCreateOrJoinPopup?.ShowConnectionLostText();
            ResetRoomUI();
            return;
        }
        _multiplayerCreateOrJoinPopup?.HideDelayWarningPopup();
        if (_roomCodeText is not null) _roomCodeText.Value = room.RoomCode.ToUpperInvariant();
        _onlinePlayerDisplay?.UpdatePlayerDisplay(room.UsersData);
        // The toggle is set before _canGameStart is read below, because that check uses the
        // window's filter. Setting it without notifying avoids sending the room's own preset back
        // to the manager.
        _filterPresetWindow?.SetToggleOnFromPresetWithoutNotify(room.GameData.FilterPreset ?? string.Empty);
        _filterPresetWindow?.SetInteractability(_isPlayerLeader);
        SetPlayButton(false);
        // Play starts switched off and comes on after PLAY_BUTTON_WAIT seconds if this device
        // leads and the room is ready. With a single member no delay starts, and
        // OnPlayerCountChanged switches the button on later.
        if (_canGameStart && _isPlayerLeader && _playButtonWait is null) _playButtonWait = StartRoutine(PlayButtonWait());
        _clickCatcher?.SetActive(false);
        _loadingIcon?.SetActive(false);
    }

    /// <summary>Back from a race: the play button waits a moment, so nobody starts the next race by a stray tap.</summary>
    private IEnumerator PlayButtonWait()
    {
        yield return new WaitForSeconds(PLAY_BUTTON_WAIT);
        // Asked again after the three seconds, since a member may have left or the grade may have
        // changed meanwhile.
        SetPlayButton(_canGameStart && _isPlayerLeader);
        _playButtonWait = null;
    }

    private void SetPlayButton(bool interactable) =>
        _playButton?.SetInteractabilityAndTargetGraphicAlpha(interactable, interactable ? 1f : 0.6f);

    // ---------------------------------------------------------------- handlers

    private void OnCreateRoomClicked()
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_multi_creer_salle);
        _loadingIcon?.SetActive(true);
        _multiplayerCreateOrJoinPopup?.SetPopupButtonsInteractability(false);
        Manager.CreateRoom();
        SubscribeJoinError();
        if (!_creationStateSubscribed)
        {
            // Attached after the lasting OnGameStateChanged listener, so on the same event the
            // lobby is drawn first and the code pop-up opens over it.
            Manager.OnGameStateChanged += OnCreationState;
            _creationStateSubscribed = true;
        }
    }

    private void OnJoinRoomConfirmClicked(string code)
    {
        AnalyticsController.SendAnalytics(AnalyticsEvents.clic_multi_joindre_salle);
        _loadingIcon?.SetActive(true);
        // The loading icon stays on until the LOBBY state or a join error arrives; nothing is
        // concluded from the call itself.
        Manager.JoinRoom(code);
        SubscribeJoinError();
    }

    private void SubscribeJoinError()
    {
        if (_joinErrorSubscribed) return;
        Manager.OnRoomJoinError += OnRoomJoinError;
        _joinErrorSubscribed = true;
    }

    private void RemoveJoinSubscriptions()
    {
        if (!OnlineMultiplayerManager.HasInstance) return;
        if (_joinErrorSubscribed) Manager.OnRoomJoinError -= OnRoomJoinError;
        if (_creationStateSubscribed) Manager.OnGameStateChanged -= OnCreationState;
        _joinErrorSubscribed = _creationStateSubscribed = false;
    }

    private void OnCreationState(OnlineGameState state)
    {
        // Listens for one state only: it detaches before looking at the value, so later returns to
        // the lobby do not open the code pop-up again.
        Manager.OnGameStateChanged -= OnCreationState;
        _creationStateSubscribed = false;
        if (state != OnlineGameState.LOBBY)
        {
            Logger.Error(LoggerChannels.GAME, "Unexpected lobby state after creating a room.");
            return;
        }
        _shareCodePopup?.FillCodeAndShowPopup(Manager.RoomData.RoomCode ?? string.Empty);
    }

    private void OnGameStateChanged(OnlineGameState state)
    {
        switch (state)
        {
            case OnlineGameState.LOBBY:
                // Reaching the lobby state ends the attempt, so its error listener is taken off.
                if (_joinErrorSubscribed) { Manager.OnRoomJoinError -= OnRoomJoinError; _joinErrorSubscribed = false; }
                _loadingIcon?.SetActive(false);
                // In the lobby state but without a room, the attempt has failed. It is reported as
                // an unknown code, and the player can try again.
                if (!Manager.IsInRoom)
                {
                    _multiplayerCreateOrJoinPopup?.SetPopupButtonsInteractability(true);
                    _multiplayerJoinRoomPopup?.ShowInvalidRoomCodeText();
                    return;
                }
                _multiplayerCreateOrJoinPopup?.ShowPopup(false);
                _multiplayerJoinRoomPopup?.ShowPopup(false);
                AnalyticsController.PlayersInLobby = Manager.RoomData.UsersData.Count;
                SetUpExistingRoomUI(Manager.RoomData);
                break;
            case OnlineGameState.RACE:
                GoToGameScene();
                // These two follow GoToGameScene because that method switches the loading icon
                // off; in the other order the icon would vanish during the change of scene.
                _clickCatcher?.SetActive(true);
                _loadingIcon?.SetActive(true);
                break;
        }
    }

    private void OnPlayerCountChanged()
    {
        var room = Manager.RoomData;
        AnalyticsController.PlayersInLobby = room.UsersData.Count;
        _onlinePlayerDisplay?.UpdatePlayerDisplay(room.UsersData);
        // Checked on each change, because the count can drop below two.
        SetPlayButton(_canGameStart && _isPlayerLeader);
    }

    private void OnFilterPresetUpdated(string preset)
    {
        Manager.ChangeOperationFilterPreset(preset);
        // While the delay runs, its end will judge the new grade, so the button is left alone
        // here.
        if (_playButtonWait is null) SetPlayButton(_canGameStart && _isPlayerLeader);
    }

    private void OnFilterPresetChanged(string preset) => _filterPresetWindow?.SetToggleOnFromPresetWithoutNotify(preset);

    private void OnPlayButtonClicked()
    {
        _loadingIcon?.SetActive(true);
        // Switched off before the request, so that a double tap does not start twice. The race
        // scene is loaded when the RACE state arrives, not here.
        SetPlayButton(false);
        AnalyticsController.ChosenPreset = _filterPresetWindow?.LastFilterChosen ?? string.Empty;
        AnalyticsController.SendAnalytics(AnalyticsEvents.multijoueur_partie_lancee);
        Manager.StartGame();
    }

    private void OnBackButtonClicked()
    {
        // The room is left before the scene changes; the manager itself is destroyed later, in
        // SceneCleanupHandler.
        if (OnlineMultiplayerManager.HasInstance) Manager.LeaveRoom();
        SceneNames.Load(SceneNames.MainMenu);
    }

    /// <summary>
    /// Returns to the first pop-up from any lobby state, and also serves join errors that cannot be
    /// put down to the code. The catcher goes on after OnContinueClicked, which switches it off.
    /// </summary>
    private void OnConnectionLost(string error)
    {
        _multiplayerCreateOrJoinPopup?.ShowPopup(true);
        _multiplayerCreateOrJoinPopup?.ShowConnectionLostText();
        _multiplayerCreateOrJoinPopup?.SetPopupButtonsInteractability(true);
        _multiplayerJoinRoomPopup?.ShowPopup(false);
        _shareCodePopup?.OnContinueClicked();
        _clickCatcher?.SetActive(true);
        ResetRoomUI();
    }

    private void OnRoomJoinError(string code)
    {
        // The attempt is over. The creation listener goes too, so that a later state does not open
        // the code pop-up for a room that was never made.
        RemoveJoinSubscriptions();
        _loadingIcon?.SetActive(false);
        _multiplayerCreateOrJoinPopup?.SetPopupButtonsInteractability(true);
        switch (code)
        {
            case "400" or "401":
                Logger.Error(LoggerChannels.REQUEST, "Error " + code + " while trying to join room");
                OnConnectionLost(code);
                break;
            // "404" and "409" keep the join pop-up open for another code: the first says that no
            // room has it, the second that the room is full or already racing.
            case "404":
                _multiplayerJoinRoomPopup?.ShowInvalidRoomCodeText();
                break;
            case "409":
                _multiplayerJoinRoomPopup?.ShowCannotJoinRoomText();
                break;
            // These codes close the join pop-up and return to the first one with the creation
            // error, which has to be set after ShowPopup.
            case "500" or "0":
                _multiplayerJoinRoomPopup?.ShowPopup(false);
                _multiplayerCreateOrJoinPopup?.ShowPopup(true);
                _multiplayerCreateOrJoinPopup?.ShowErrorCreatingRoomText();
                break;
            default:
                Logger.Warning(LoggerChannels.NOT_IMPLEMENTED, "Code " + code + " isn't handled in OnRoomJoinedError");
                OnConnectionLost(code);
                break;
        }
    }

    /// <summary>Every device prepares the same operations (same preset, same seed) and goes to the race.</summary>
    private void GoToGameScene()
    {
        var room = Manager.RoomData;
        LevelDataManager.Instance.SetCurrentLevelData(DrawWorld());
        GameInfoManager.SetGameInfos(room.GameData.GameMode, GameEnvironment.MULTIPLAYER);
        // The filter comes from the window, which must therefore already show the room's preset;
        // together with the shared seed it gives every device the same operations. Level, mode and
        // operations are all set before the race scene is loaded.
        if (_filterPresetWindow is { } window) MathOperationManager.PrepareMathOperationsWithFilter(window.Filter, room.OperationFilterSeed);
        _loadingIcon?.SetActive(false);
        SceneNames.Load(GameConstants.SCENE_ONLINE_COMPETITION_GAMEMODE);
    }
}
