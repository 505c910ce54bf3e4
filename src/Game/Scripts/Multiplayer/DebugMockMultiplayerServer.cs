using System.Collections;
using System.Text.Json;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Multiplayer;

/// <summary>
/// Answers the room requests inside the game, from rooms kept in memory, so that the lobby and the room flow can be
/// tried without the room service. It keeps no member's last poll nor the game record's last update current; the
/// simulation operations stand in for what the service would record for the other members.
/// </summary>
public sealed class DebugMockMultiplayerServer : QLMonoSingleton<DebugMockMultiplayerServer>
{
    public const float ANSWER_DELAY = 0.0f;
    public const string VALID_CHARS = "abcdefghijklmnopqrstuvwxyz1234567890";
    public const int MAX_MEMBERS = 4;

    private static readonly List<OnlineRoomData> _rooms = new();

    /// <summary>Draws an index in [0, max) for the room codes (tests replace it).</summary>
    public static Func<int, int> Draw { get; set; } = static max => System.Random.Shared.Next(max);

    /// <summary>The rooms held (shared by the whole process).</summary>
    public static IReadOnlyList<OnlineRoomData> Rooms => _rooms;

    public void Init() => _rooms.Clear();

    public void CleanUp() => StopAllRoutines();

    public void MockAPIRequest(MultiplayerRequest request, Action<string, string?> callback)
    {
#if DEBUG
        Engine.Log.Info("----- Mock HTTP Request from WebRequestHandler: " + request.Method + " " + request.Url + " -----");
#endif
        var start = request.Url.IndexOf("room", StringComparison.Ordinal);
        var parts = start < 0 ? Array.Empty<string>() : request.Url[start..].Split('/');
        for (var i = 0; i < parts.Length; i++) parts[i] = Unescape(parts[i]);
        var requester = request.Username;
        string? record = null;
        if (request.Method is WebMethod.POST or WebMethod.PUT)
        {
            try
            {
                var map = JsonSerializer.Deserialize<Dictionary<string, string>>(request.Body ?? "");
                map?.TryGetValue("data", out record);
            }
            catch (JsonException) { record = null; }
        }

        switch (request.Method)
        {
            case WebMethod.POST when parts.Length == 1:
                CreateMultiplayerRoom(record, callback);
                break;
            case WebMethod.POST when parts.Length == 3:
                JoinMultiplayerRoom(parts[1], record, callback);
                break;
            case WebMethod.POST:
                callback("404", null);
                break;
            case WebMethod.PUT when parts.Length == 4:
                UpdateUserData(parts[1], parts[3], record, callback);
                break;
            case WebMethod.PUT when parts.Length == 3:
                UpdateGameData(parts[1], requester, record, callback);
                break;
            case WebMethod.PUT:
                callback("404", null);
                break;
            case WebMethod.GET when parts.Length >= 2:
                Poll(parts[1], callback);
                break;
            case WebMethod.DELETE when parts.Length >= 4:
                LeaveMultiplayerRoom(parts[1], parts[3], requester, callback);
                break;
            default:
                callback("404", null);
                break;
        }
    }

    private static string Unescape(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }

    private static OnlineRoomData? Find(string code)
    {
        foreach (var room in _rooms)
            if (string.Equals(room.RoomCode, code, StringComparison.Ordinal)) return room;
        return null;
    }

    public void CreateMultiplayerRoom(string? roomJson, Action<string, string?> callback)
    {
        OnlineRoomData room;
        try { room = RoomJson.Read<OnlineRoomData>(roomJson); }
        catch (JsonException e)
        {
            callback("500", null);
            Logger.Error(LoggerChannels.PREFS, "Error Deserializing RoomData while creating room: " + e.Message);
            return;
        }
        room.RoomCode = GenerateNewRoomCode(4);
        _rooms.Add(room);
        StartRoutine(WaitThenAnswer(room, callback));
    }

    public void JoinMultiplayerRoom(string code, string? userJson, Action<string, string?> callback)
    {
        var room = Find(code);
        if (room is null) { callback("404", null); return; }
        if (room.UsersData.Count >= MAX_MEMBERS) { callback("409", null); return; }
        OnlineUserData user;
        try { user = RoomJson.Read<OnlineUserData>(userJson); }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.PREFS, "Error Deserializing OnlineUserData while joining room: " + e.Message);
            callback("400", null);
            return;
        }
        room.UsersData.Add(user);
        StartRoutine(WaitThenAnswer(room, callback));
    }

    public void UpdateGameData(string roomCode, string usernameHeader, string? onlineGameData, Action<string, string?> callback)
    {
        var room = Find(roomCode);
        if (room is null) { callback("404", null); return; }
        if (!string.Equals(room.Owner, usernameHeader, StringComparison.Ordinal)) { callback("401", null); return; }
        try { room.GameData = RoomJson.Read<OnlineGameData>(onlineGameData); }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.REQUEST, "Error deserializing onlineGameData in UpdateGameData: " + e.Message);
        }
        StartRoutine(WaitThenAnswer(room, callback));
    }

    public void UpdateUserData(string roomCode, string username, string? userJson, Action<string, string?> callback)
    {
        var room = Find(roomCode);
        if (room is null) { callback("404", null); return; }
        OnlineUserData user;
        try { user = RoomJson.Read<OnlineUserData>(userJson); }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.REQUEST, "Error deserializing onlineGameData in UpdateUserData: " + e.Message);
            return;
        }
        if (!string.Equals(user.Username, username, StringComparison.Ordinal)) { callback("401", null); return; }
        var index = room.UsersData.FindIndex(u => string.Equals(u.Username, username, StringComparison.Ordinal));
        if (index < 0)
        {
            Logger.Error(LoggerChannels.REQUEST, "Error deserializing onlineGameData in UpdateUserData: no member " + "of that name");
            return;
        }
        room.UsersData[index] = user;
        StartRoutine(WaitThenAnswer(room, callback));
    }

    public void Poll(string roomCode, Action<string, string?> callback)
    {
        var room = Find(roomCode);
        if (room is null) { callback("404", null); return; }
        StartRoutine(WaitThenAnswer(room, callback));
    }

    public void LeaveMultiplayerRoom(string roomCode, string username, string requester, Action<string, string?> callback)
    {
        var room = Find(roomCode);
        if (room is null) { callback("404", null); return; }
        if (string.Equals(username, room.Owner, StringComparison.Ordinal))
        {
            _rooms.Remove(room);
            callback("200", null);
            return;
        }
        if (string.Equals(username, requester, StringComparison.Ordinal) || string.Equals(requester, room.Owner, StringComparison.Ordinal))
        {
            var index = room.UsersData.FindIndex(u => string.Equals(u.Username, username, StringComparison.Ordinal));
            if (index >= 0) room.UsersData.RemoveAt(index);
            callback("200", null);
            return;
        }
        callback("401", null);
    }

    private IEnumerator WaitThenAnswer(OnlineRoomData room, Action<string, string?> callback)
    {
        yield return new WaitForSeconds(ANSWER_DELAY);
        callback("200", room.Serialized());
    }

    /// <summary>A code of <paramref name="length"/> characters of <see cref="VALID_CHARS"/> that no held room has.</summary>
    public string GenerateNewRoomCode(int length)
    {
        while (true)
        {
            var chars = new char[length];
            for (var i = 0; i < length; i++) chars[i] = VALID_CHARS[Draw(VALID_CHARS.Length)];
            var code = new string(chars);
            if (Find(code) is null) return code;
        }
    }

    // ---------------------------------------------------------------- simulation

    /// <summary>Room codes and names appear in the log of debug builds only.</summary>
    private static string Shown(string value)
    {
#if DEBUG
        return value;
#else
        return "(hidden)";
#endif
    }

    private static string LocalName => OnlineMultiplayerManager.HasInstance ? OnlineMultiplayerManager.Instance.Username : "";

    public void DebugSetRaceStartTime(string roomCode)
    {
        var room = Find(roomCode);
        if (room is null) { Logger.Error(LoggerChannels.NULLREF, "RoomCode " + Shown(roomCode) + " is invalid when trying to DebugSetRaceStartTime"); return; }
        room.GameData.LastUpdated = OnlineMultiplayerManager.HasInstance ? OnlineMultiplayerManager.Instance.LocalPlayerLastPoll : 0;
    }

    public void DebugResetOnlineRacePlayers(string roomCode)
    {
        var room = Find(roomCode);
        if (room is null) { Logger.Error(LoggerChannels.NULLREF, "RoomCode " + Shown(roomCode) + " is invalid when trying to DebugResetOnlineRacePlayers"); return; }
        foreach (var user in room.UsersData)
            if (!string.Equals(user.Username, LocalName, StringComparison.Ordinal)) user.ResetRaceValues();
    }

    public void DebugOnlinePlayerRaceFinished(string roomCode, string username, float time)
    {
        var room = Find(roomCode);
        if (room is null) { Logger.Error(LoggerChannels.NULLREF, "RoomCode " + Shown(roomCode) + " is invalid when trying to DebugOnlinePlayerRaceFinished"); return; }
        var user = room.GetUserData(username);
        if (user is null) { Logger.Error(LoggerChannels.NULLREF, "Username " + Shown(username) + " is invalid when trying to DebugOnlinePlayerRaceFinished"); return; }
        user.RaceTime = time;
    }

    public void DebugResetReadyState(string roomCode)
    {
        var room = Find(roomCode);
        if (room is null) { Logger.Error(LoggerChannels.NULLREF, "RoomCode " + Shown(roomCode) + " is invalid when trying to DebugAllPlayersReady"); return; }
        foreach (var user in room.UsersData)
            if (!string.Equals(user.Username, LocalName, StringComparison.Ordinal)) user.IsReady = false;
    }
}
