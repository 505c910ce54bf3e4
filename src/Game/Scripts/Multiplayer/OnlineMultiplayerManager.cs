using System.Collections;
using System.Globalization;
using System.Text.Json;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Multiplayer;

/// <summary>
/// The client's membership of one online room: builds the local member, creates or joins a room, polls it every
/// second of real time, merges each reply, turns changes into events for the lobby and the race, writes the local
/// member's record and, for the leader, the game record; removes members that stop polling, feeds the service's
/// clock to <see cref="TimeManager"/> and leaves the room on errors and when the application is paused.
/// Polls are numbered: a reply older than the newest one applied is dropped. Each record has at most one write in
/// flight; changes made meanwhile are folded into the next write.
/// </summary>
public sealed class OnlineMultiplayerManager : QLMonoSingleton<OnlineMultiplayerManager>
{
    public const float POLL_RATE = 1.0f;
    public const float TIMEOUT = 15.0f;
    public const float START_DELAY = 2f;
    public const string MAIN_MENU_SCENE = "MainMenuScene";

    /// <summary>The ids of the equipped items, in slot order (head gear, eyes, mouth, chest, feet, full body).</summary>
    public static Func<string?[]> EquippedItemIds { get; set; } = static () =>
        CharacterCustomizationManager.HasInstance ? CharacterCustomizationManager.Instance.EquippedItemIds() : new string?[6];

    /// <summary>Reports a membership that ended on an error (the "error_log" usage event).</summary>
    public static Action<string> ReportMultiplayerError { get; set; } = static error =>
    {
        AnalyticsController.MultiplayerError = error;
        AnalyticsController.SendAnalytics(AnalyticsEvents.error_log);
    };

    /// <summary>The scene being loaded (the room subscriptions are removed only towards the main menu).</summary>
    public static Func<string?> TargetScene { get; set; } = static () => QLSceneManager.Instance?.GetTargetSceneWhileInTransition();

    /// <summary>Draws the guest number (min inclusive, max exclusive).</summary>
    public static Func<int, int, int> Random { get; set; } = static (min, max) => System.Random.Shared.Next(min, max);

    private TimeManager? _serverClock;

    /// <summary>The estimate of the service's clock that the polls keep (the framework's shared one by default).</summary>
    public TimeManager ServerClock
    {
        get => _serverClock ?? TimeManager.Instance;
        set => _serverClock = value;
    }

    /// <summary>The device's UTC clock, stamped into a new local record.</summary>
    public Func<DateTime> DeviceUtcNow { get; set; } = static () => DeviceClock.UtcNow;

    private OnlineUserData? _onlineUserData;
    private Routine? _pollRoutine;
    private OnlineMultiplayerWebRequestHandler? _webRequestHandler;
    private string _username = string.Empty;
    private OnlineRoomData _roomData = new();
    private bool _isLeader;
    private bool _isMultiplayerInit;
    private bool _isMultiplayerRegistered;
    private BrevantaCoreWorker? _watchdog;

    private long _pollsSent;
    private long _newestPollApplied;
    private readonly PendingWrite _gameWrite = new();
    private readonly PendingWrite _userWrite = new();

    public long LocalPlayerLastPoll => _onlineUserData?.LastPoll ?? 0;
    public string Username => _username;
    public OnlineRoomData RoomData => _roomData;
    public OnlineUserData? LocalUserData => _onlineUserData;
    public bool IsLeader => _isLeader;
    public bool IsMultiplayerInit => _isMultiplayerInit;
    public bool IsUsingMockServer => OnlineMultiplayerWebRequestHandler.UsesMockServer;
    public bool IsInRoom => !string.IsNullOrEmpty(_roomData.RoomCode);
    private bool IsLocalRaceFinished => _roomData.GameData.GameState == OnlineGameState.RACE && _onlineUserData is { RaceTime: > 0.01f };

    public event Action? OnPlayerCountChanged;
    public event Action<string>? OnFilterPresetChanged;
    public event Action? OnAllPlayersReady;
    public event Action<string>? OnRoomJoinError;
    public event Action<string>? OnConnectionLost;
    public event Action<GameModeType>? OnGameModeChanged;
    public event Action<OnlineGameState>? OnGameStateChanged;
    public event Action<string, int>? OnOnlineUserGoodAnswer;

    /// <summary>The service time (ms since the epoch) at which the race starts: the start write's stamp plus <see cref="START_DELAY"/>.</summary>
    public long RaceStartServerTime => _roomData.GameData.LastUpdated + (long)(START_DELAY * 1000);

    /// <summary>The estimated service time now, in ms since the epoch.</summary>
    public long ServerNow => new DateTimeOffset(ServerClock.GetCurrentServerTime()).ToUnixTimeMilliseconds();

    /// <summary>True once every member is ready and the estimated service time has reached the start instant.</summary>
    public bool HasRaceStartArrived => _roomData.GameData.ReadyToStartRace && ServerNow >= RaceStartServerTime;

    // ---------------------------------------------------------------- set-up

    public void Init()
    {
        if (_isMultiplayerInit) return;
        _roomData.ResetRoomData();
        _webRequestHandler = GetComponent<OnlineMultiplayerWebRequestHandler>() ?? GameObject.AddComponent<OnlineMultiplayerWebRequestHandler>();
        _webRequestHandler.Initialize();
        _isMultiplayerInit = true;
    }

    public void Register()
    {
        if (_isMultiplayerRegistered) return;
        SubscribeRoom(_roomData);
        _watchdog = Global.CoreWorker;
        if (_watchdog is not null) _watchdog.OnConnectionLostPopup += OnConnectionLostPopupHandler;
        _isMultiplayerRegistered = true;
    }

    public void Unregister()
    {
        if (!_isMultiplayerRegistered || TargetScene() != MAIN_MENU_SCENE) return;
        UnsubscribeRoom(_roomData);
        if (_watchdog is not null) _watchdog.OnConnectionLostPopup -= OnConnectionLostPopupHandler;
        _watchdog = null;
        _isMultiplayerRegistered = false;
    }

    public void CleanUp()
    {
        StopAllRoutines();
        _pollRoutine = null;
        _webRequestHandler?.CleanUp();
        _webRequestHandler?.ForgetMemberToken();
        ResetRoom();
        _username = string.Empty;
    }

    // ---------------------------------------------------------------- membership

    public void CreateRoom()
    {
        BuildOnlineUserData();
        _isLeader = true;
        var room = new OnlineRoomData { Owner = _username, GameData = new OnlineGameData { GameState = OnlineGameState.LOBBY } };
        room.UsersData.Add(_onlineUserData!);
        Send(WebMethod.POST, "/room", OnRoomJoined, room.Serialized());
    }

    public void JoinRoom(string roomCode)
    {
        BuildOnlineUserData();
        _isLeader = false;
        Send(WebMethod.POST, "/room/" + Segment(roomCode) + "/users", OnRoomJoined, _onlineUserData!.Serialized());
    }

    public void LeaveRoom()
    {
        if (!IsInRoom) return;
        Send(WebMethod.DELETE, RoomPath + "/users/" + Segment(_username), OnRoomLeft);
    }

    // ---------------------------------------------------------------- leader

    public void ChangeOperationFilterPreset(string preset)
    {
        if (!IsInRoom || !_isLeader) return;
        _roomData.GameData.FilterPreset = preset;
        WriteGameData();
    }

    public void StartGame()
    {
        if (!_isLeader || string.IsNullOrEmpty(_roomData.GameData.FilterPreset)) return;
        ResetOnlineUserRaceData();
        var game = _roomData.GameData;
        game.GameState = OnlineGameState.RACE;
        game.ReadyToStartRace = false;
        game.GameCount++;
        WriteGameData();
        OnGameStateChanged?.Invoke(OnlineGameState.RACE);
    }

    /// <summary>
    /// Clears the start flag once the race is under way. A member that sees the flag late must still start, so
    /// while the room races the flag stays; it is cleared when the state leaves the race.
    /// </summary>
    public void ResetReadyToStartGame()
    {
        if (!_isLeader && !IsUsingMockServer) return;
        if (_roomData.GameData.GameState == OnlineGameState.RACE || !_roomData.GameData.ReadyToStartRace) return;
        _roomData.GameData.ReadyToStartRace = false;
        WriteGameData();
    }

    public void GameResultHandler(OnlineGameState state)
    {
        if (!_isLeader) return;
        ResetOnlineUserRaceData();
        var game = _roomData.GameData;
        game.GameState = state;
        game.ReadyToStartRace = false;
        if (state == OnlineGameState.RACE) game.GameCount++;
        WriteGameData();
        OnGameStateChanged?.Invoke(state);
    }

    public void LeaveRace()
    {
        if (!_isLeader || _onlineUserData is null) return;
        _onlineUserData.IsReady = false;
        UpdateServerUserData();
        _roomData.GameData.GameState = OnlineGameState.LOBBY;
        _roomData.GameData.ReadyToStartRace = false;
        WriteGameData();
        OnGameStateChanged?.Invoke(OnlineGameState.LOBBY);
    }

    // ---------------------------------------------------------------- members

    public void SetLocalPlayerReady()
    {
        if (_onlineUserData is null) return;
        _onlineUserData.IsReady = true;
        UpdateServerUserData();
        _roomData.AreAllPlayersReady();
    }

    public void LocalUserGoodAnswer()
    {
        if (_onlineUserData is null) return;
        _onlineUserData.IncrementGoodAnswerCount();
        UpdateServerUserData();
    }

    public void LocalUserRaceFinished(float time)
    {
        if (_onlineUserData is null) return;
        _onlineUserData.SetRaceTime(time);
        _onlineUserData.IsReady = false;
        UpdateServerUserData();
        if (IsUsingMockServer) DebugMockMultiplayerServer.Instance.DebugResetReadyState(_roomData.RoomCode ?? "");
    }

    public void DebugOnlineUserRaceFinished(string username, float time)
    {
        if (IsUsingMockServer) DebugMockMultiplayerServer.Instance.DebugOnlinePlayerRaceFinished(_roomData.RoomCode ?? "", username, time);
    }

    // ---------------------------------------------------------------- writes

    private string RoomPath => "/room/" + Segment(_roomData.RoomCode ?? "");

    private static string Segment(string value) => Uri.EscapeDataString(value);

    private void WriteGameData(OnlineGameData? data = null) =>
        Write(_gameWrite, RoomPath + "/game", (data ?? _roomData.GameData).Serialized());

    /// <summary>Puts the local record into the member list and writes it; nothing when the local member is not listed.</summary>
    public void UpdateServerUserData()
    {
        if (_onlineUserData is null) return;
        var index = _roomData.UsersData.FindIndex(u => string.Equals(u.Username, _username, StringComparison.Ordinal));
        if (index < 0) return;
        _roomData.UsersData[index] = _onlineUserData;
        Write(_userWrite, RoomPath + "/users/" + Segment(_username), _onlineUserData.Serialized());
    }

    private void ResetOnlineUserRaceData()
    {
        if (_onlineUserData is null) return;
        _onlineUserData.ResetRaceValues();
        UpdateServerUserData();
        if (IsUsingMockServer) DebugMockMultiplayerServer.Instance.DebugResetOnlineRacePlayers(_roomData.RoomCode ?? "");
    }

    private sealed class PendingWrite
    {
        public bool InFlight;
        public string? Path;
        public string? Json;
    }

    private void Write(PendingWrite slot, string path, string json)
    {
        if (slot.InFlight)
        {
            slot.Path = path;
            slot.Json = json;
            return;
        }
        slot.InFlight = true;
        Send(WebMethod.PUT, path, (status, reply) =>
        {
            slot.InFlight = false;
            var valid = GenericWebRequestCallback(status, reply);
            if (slot.Json is { } next && valid && IsInRoom)
            {
                var nextPath = slot.Path!;
                slot.Json = null;
                slot.Path = null;
                Write(slot, nextPath, next);
            }
            else
            {
                slot.Json = null;
                slot.Path = null;
            }
        }, json);
    }

    private void Send(WebMethod method, string path, Action<string, string?> callback, string? json = null)
    {
        if (_webRequestHandler is null) Init();
        _webRequestHandler!.BuildAndSendWebRequest(method, path, _username, callback, json);
    }

    // ---------------------------------------------------------------- replies

    private bool IsResponseValid(string status)
    {
        if (status is "200" or "201" or "204") return true;
        ErrorDisconnectFromRoom(status);
        return false;
    }

    private void OnRoomJoined(string status, string? reply)
    {
        if (!IsResponseValid(status))
        {
            OnRoomJoinError?.Invoke(status);
            return;
        }
        OnlineRoomData room;
        try { room = RoomJson.Read<OnlineRoomData>(reply); }
        catch (JsonException e)
        {
            OnRoomJoinError?.Invoke(status);
            Logger.Error(LoggerChannels.PREFS, "Error deserializing RoomData OnRoomJoined: " + e.Message);
            _username = string.Empty;
            return;
        }
        if (!_isLeader && room.GameData.GameState != OnlineGameState.LOBBY)
        {
            // A room already racing cannot take a new member: leave it again and say it cannot be joined.
            var code = room.RoomCode ?? "";
            Send(WebMethod.DELETE, "/room/" + Segment(code) + "/users/" + Segment(_username), (_, _) => { });
            _username = string.Empty;
            _webRequestHandler?.ForgetMemberToken();
            OnRoomJoinError?.Invoke("409");
            return;
        }
        _roomData.Owner = room.Owner;
        _roomData.RoomCode = room.RoomCode;
        _roomData.GameData.GameState = room.GameData.GameState;
        _pollsSent = 0;
        _newestPollApplied = 0;
        _roomData.UpdateWithNewData(room, _username, _isLeader);
        if (_roomData.GetUserData(_username) is { } me && _onlineUserData is not null) _onlineUserData.LastPoll = me.LastPoll;
        OnGameStateChanged?.Invoke(_roomData.GameData.GameState);
        if (_pollRoutine is not null) _pollRoutine.Stop();
        _pollRoutine = StartRoutine(PollRoutine());
    }

    private void OnRoomLeft(string status, string? reply)
    {
        if (!IsResponseValid(status)) return;
        if (_pollRoutine is not null) _pollRoutine.Stop();
        _pollRoutine = null;
        _username = string.Empty;
        _webRequestHandler?.ForgetMemberToken();
        ResetRoom();
    }

    private IEnumerator PollRoutine()
    {
        while (IsInRoom)
        {
            yield return new WaitForSecondsRealtime(POLL_RATE);
            if (!IsInRoom) yield break;
            var number = ++_pollsSent;
            Send(WebMethod.GET, RoomPath, (status, reply) => OnRoomPolled(number, status, reply));
        }
    }

    private void OnRoomPolled(long number, string status, string? reply)
    {
        if (number <= _newestPollApplied) return; // an older reply than one already applied
        if (!IsInRoom) return;
        if (!IsResponseValid(status)) return;
        _newestPollApplied = number;
        try
        {
            var room = RoomJson.Read<OnlineRoomData>(reply);
            if (room.GetUserData(_username) is null) throw new JsonException("the local member is not in the room");
            if (!_isLeader && room.GetUserData(_roomData.Owner) is null) throw new JsonException("the owner is not in the room");
            _roomData.UpdateWithNewData(room, _username, _isLeader);
            var me = _roomData.GetUserData(_username);
            if (me is null) throw new JsonException("the local member is not in the room");
            if (_onlineUserData is not null) _onlineUserData.LastPoll = me.LastPoll;
            // The mock server keeps no clock: its "lastPoll" is what the member wrote, and taking it as the service's
            // time would hold the estimate at that instant, so that no race start would ever arrive.
            if (!IsUsingMockServer) ServerClock.UpdateServerTime(me.LastPoll);
            if (!IsInRoom) return; // a handler left the room
            if (_isLeader && IsLocalRaceFinished) RaceEndCheck();
            else if (IsLocalRaceFinished && IsUsingMockServer) MockRaceEndCheck();
            if (!IsUsingMockServer) CheckForTimeout();
        }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.PREFS, "Error deserializing roomData OnRoomPolled: " + e.Message);
            ErrorDisconnectFromRoom(status + " - Error when Deserializing RoomData: " + e.Message);
        }
    }

    private bool AllRaceTimesIn()
    {
        foreach (var user in _roomData.UsersData)
            if (user.RaceTime <= 0.1f) return false;
        return true;
    }

    private void RaceEndCheck()
    {
        if (!AllRaceTimesIn()) return;
        _roomData.GameData.GameState = OnlineGameState.RESULTS;
        _roomData.GameData.ReadyToStartRace = false;
        WriteGameData();
        OnGameStateChanged?.Invoke(OnlineGameState.RESULTS);
    }

    private void MockRaceEndCheck()
    {
        if (!AllRaceTimesIn()) return;
        var copy = _roomData.GameData.Copy();
        copy.GameState = OnlineGameState.RESULTS;
        copy.ReadyToStartRace = false;
        DebugMockMultiplayerServer.Instance.UpdateGameData(_roomData.RoomCode ?? "", _roomData.Owner ?? "", copy.Serialized(),
            (status, reply) => GenericWebRequestCallback(status, reply));
    }

    private void CheckForTimeout()
    {
        var local = LocalPlayerLastPoll;
        if (_isLeader)
        {
            foreach (var user in _roomData.UsersData.ToArray())
                if (!string.Equals(user.Username, _username, StringComparison.Ordinal) && user.IsUserTimedOut(TIMEOUT, local))
                    KickUserOnTimout(user.Username ?? "");
        }
        else if (_roomData.GetUserData(_roomData.Owner) is { } owner && owner.IsUserTimedOut(TIMEOUT, local))
        {
            KickUserOnTimout(owner.Username ?? "");
        }
    }

    private void KickUserOnTimout(string username) =>
        Send(WebMethod.DELETE, RoomPath + "/users/" + Segment(username), (s, r) => GenericWebRequestCallback(s, r));

    private bool GenericWebRequestCallback(string status, string? reply)
    {
        if (!IsResponseValid(status)) return false;
#if DEBUG
        Engine.Log.Info("WebRequestCallback: " + reply);
#endif
        return true;
    }

    private void ErrorDisconnectFromRoom(string error)
    {
        ReportMultiplayerError(error);
        _username = string.Empty;
        if (!IsInRoom) return;
        if (_pollRoutine is not null) _pollRoutine.Stop();
        _pollRoutine = null;
        _webRequestHandler?.CleanUp();
        _webRequestHandler?.ForgetMemberToken();
        ResetRoom();
        OnConnectionLost?.Invoke(error);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        LeaveRoom();
        ResetRoom();
        OnConnectionLost?.Invoke("403");
    }

    private void ResetRoom()
    {
        _roomData.ResetRoomData();
        _gameWrite.InFlight = _userWrite.InFlight = false;
        _gameWrite.Json = _userWrite.Json = null;
    }

    // ---------------------------------------------------------------- room events

    private void SubscribeRoom(OnlineRoomData room)
    {
        room.OnGameModeChanged += GameModeChangedHandler;
        room.OnFilterPresetChanged += FilterPresetChangedHandler;
        room.OnGameStateChanged += GameStateChangedHandler;
        room.OnGoodAnswer += GoodAnswerHandler;
        room.OnPlayerCountChanged += PlayerCountChangedHandler;
        room.OnAllPlayersReady += AllPlayersReadyHandler;
    }

    private void UnsubscribeRoom(OnlineRoomData room)
    {
        room.OnGameModeChanged -= GameModeChangedHandler;
        room.OnFilterPresetChanged -= FilterPresetChangedHandler;
        room.OnGameStateChanged -= GameStateChangedHandler;
        room.OnGoodAnswer -= GoodAnswerHandler;
        room.OnPlayerCountChanged -= PlayerCountChangedHandler;
        room.OnAllPlayersReady -= AllPlayersReadyHandler;
    }

    private void PlayerCountChangedHandler()
    {
        OnPlayerCountChanged?.Invoke();
        if (_isLeader && _roomData.GameData.GameState != OnlineGameState.LOBBY && _roomData.UsersData.Count <= 1)
        {
            _roomData.GameData.GameState = OnlineGameState.LOBBY;
            _roomData.GameData.ReadyToStartRace = false;
            WriteGameData();
            OnGameStateChanged?.Invoke(OnlineGameState.LOBBY);
        }
    }

    private void FilterPresetChangedHandler() => OnFilterPresetChanged?.Invoke(_roomData.GameData.FilterPreset ?? "");

    private void GameModeChangedHandler() => OnGameModeChanged?.Invoke(_roomData.GameData.GameMode);

    private void GoodAnswerHandler(string username, int count) => OnOnlineUserGoodAnswer?.Invoke(username, count);

    private void GameStateChangedHandler()
    {
        var state = _roomData.GameData.GameState;
        Engine.Log.Info("---- GAMESTATE CHANGED: " + (state == OnlineGameState.RESULTS ? "RESULT" : state.ToString()) + " -----");
        if (state == OnlineGameState.LOBBY && _onlineUserData is not null)
        {
            _onlineUserData.IsReady = false;
            UpdateServerUserData();
        }
        else if (state == OnlineGameState.RACE)
        {
            ResetOnlineUserRaceData();
        }
        OnGameStateChanged?.Invoke(state);
    }

    private void AllPlayersReadyHandler()
    {
        if (_isLeader && _roomData.GameData.GameState == OnlineGameState.RACE)
        {
            var copy = _roomData.GameData.Copy();
            copy.ReadyToStartRace = true;
            WriteGameData(copy);
        }
        else if (IsUsingMockServer && _roomData.GameData.GameState == OnlineGameState.RACE)
        {
            DebugMockMultiplayerServer.Instance.DebugSetRaceStartTime(_roomData.RoomCode ?? "");
        }
        OnAllPlayersReady?.Invoke();
    }

    private void OnConnectionLostPopupHandler()
    {
        if (_watchdog is not null) _watchdog.OnConnectionLostPopup -= OnConnectionLostPopupHandler;
        _watchdog = null;
        CleanUp();
    }

    // ---------------------------------------------------------------- the local member

    private void BuildOnlineUserData()
    {
        if (_username.Length != 0 && _onlineUserData is not null) return;
        var user = Global.USER;
        bool guest;
        if (user is not null && !string.IsNullOrEmpty(user.displayName))
        {
            _username = user.displayName;
            guest = false;
        }
        else
        {
            _username = Random(1000, 9999).ToString(CultureInfo.InvariantCulture);
            guest = true;
        }
        var ids = EquippedItemIds();
        string? Id(int i) => ids is not null && i < ids.Length ? ids[i] : null;
        _onlineUserData = new OnlineUserData
        {
            Username = _username,
            IsGuest = guest,
            IsReady = false,
            HeadGear = Id(0), Eyes = Id(1), Mouth = Id(2), Chest = Id(3), Feet = Id(4), FullBody = Id(5),
            AnswerCount = 0,
            RaceTime = 0f,
            LastPoll = new DateTimeOffset(DeviceUtcNow()).ToUnixTimeMilliseconds(),
        };
    }
}
