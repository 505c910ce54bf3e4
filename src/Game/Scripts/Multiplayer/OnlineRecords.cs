using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using MathRace.Progress;

namespace MathRace.Multiplayer;

/// <summary>The state of an online room, sent as its number.</summary>
public enum OnlineGameState
{
    CREATING = 0,
    LOBBY = 1,
    RACE = 2,
    RESULTS = 3,
}

/// <summary>The HTTP methods of the room requests.</summary>
public enum WebMethod
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
}

/// <summary>Serialiser settings of the room records: fields by their JSON names, enumerations as numbers.</summary>
internal static class RoomJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> (with the reason) when the text is not one.</summary>
    public static T Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) throw new JsonException("the reply is empty");
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the reply is null");
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonException(e.Message, e);
        }
    }
}

/// <summary>The room's game record: mode, grade preset, state, race count and the start handshake.</summary>
public sealed class OnlineGameData
{
    [JsonPropertyName("gameMode"), JsonPropertyOrder(0)] public GameModeType GameMode = GameModeType.COMPETITION;
    [JsonPropertyName("filterPreset"), JsonPropertyOrder(1)] public string? FilterPreset = "";
    [JsonPropertyName("gameState"), JsonPropertyOrder(2)] public OnlineGameState GameState = OnlineGameState.CREATING;
    [JsonPropertyName("gameCount"), JsonPropertyOrder(3)] public int GameCount;
    /// <summary>Service time (ms since the Unix epoch, UTC) of the last game-record write; set by the service only.</summary>
    [JsonPropertyName("lastUpdated"), JsonPropertyOrder(4)] public long LastUpdated;
    [JsonPropertyName("readyToStartRace"), JsonPropertyOrder(5)] public bool ReadyToStartRace;

    public string Serialized() => RoomJson.Write(this);

    public OnlineGameData Copy() => (OnlineGameData)MemberwiseClone();
}

/// <summary>One room member: name, look, ready flag and race figures.</summary>
public sealed class OnlineUserData
{
    [JsonPropertyName("name"), JsonPropertyOrder(0)] public string? Username;
    [JsonPropertyName("isGuest"), JsonPropertyOrder(1)] public bool IsGuest;
    [JsonPropertyName("isReady"), JsonPropertyOrder(2)] public bool IsReady;
    [JsonPropertyName("headGear"), JsonPropertyOrder(3)] public string? HeadGear;
    [JsonPropertyName("eyes"), JsonPropertyOrder(4)] public string? Eyes;
    [JsonPropertyName("mouth"), JsonPropertyOrder(5)] public string? Mouth;
    [JsonPropertyName("chest"), JsonPropertyOrder(6)] public string? Chest;
    [JsonPropertyName("feet"), JsonPropertyOrder(7)] public string? Feet;
    [JsonPropertyName("fullBody"), JsonPropertyOrder(8)] public string? FullBody;
    [JsonPropertyName("answerCount"), JsonPropertyOrder(9)] public int AnswerCount;
    [JsonPropertyName("raceTime"), JsonPropertyOrder(10)] public float RaceTime;
    /// <summary>The client's clock when it built the record, afterwards the service's time of the member's latest poll (ms since the epoch).</summary>
    [JsonPropertyName("lastPoll"), JsonPropertyOrder(11)] public long LastPoll;

    public string Serialized() => RoomJson.Write(this);

    public OnlineUserData Copy() => (OnlineUserData)MemberwiseClone();

    public void IncrementGoodAnswerCount() => AnswerCount = AnswerCount == int.MaxValue ? int.MaxValue : AnswerCount + 1;

    public void ResetRaceValues()
    {
        AnswerCount = 0;
        RaceTime = 0f;
    }

    public void SetRaceTime(float time) => RaceTime = time;

    /// <summary>True when the local member's last poll is at least <paramref name="timeout"/> whole seconds after this member's.</summary>
    public bool IsUserTimedOut(float timeout)
    {
        var local = OnlineMultiplayerManager.HasInstance ? OnlineMultiplayerManager.Instance.LocalPlayerLastPoll : LastPoll;
        return IsUserTimedOut(timeout, local);
    }

    /// <summary>The time-out test against a given local last poll.</summary>
    public bool IsUserTimedOut(float timeout, long localLastPoll) => (localLastPoll - LastPoll) / 1000 >= timeout;

    /// <summary>Replaces every field from a JSON text; an unreadable text logs the reason and loads an empty record.</summary>
    public void Load(string text)
    {
        OnlineUserData read;
        try { read = RoomJson.Read<OnlineUserData>(text); }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.PREFS, "Error deserializing OnlineUserData: " + e.Message);
            read = new OnlineUserData();
        }
        Username = read.Username; IsGuest = read.IsGuest; IsReady = read.IsReady;
        HeadGear = read.HeadGear; Eyes = read.Eyes; Mouth = read.Mouth; Chest = read.Chest; Feet = read.Feet; FullBody = read.FullBody;
        AnswerCount = read.AnswerCount; RaceTime = read.RaceTime; LastPoll = read.LastPoll;
    }
}

/// <summary>
/// The local copy of an online room: owner, code, game record and members, with the events that a merged reply
/// raises. The events are never serialised.
/// </summary>
public sealed class OnlineRoomData
{
    /// <summary>The most another member's good answers can rise in one reply (a larger jump is clamped).</summary>
    public const int MAX_GOOD_ANSWER_RISE_PER_POLL = 10;

    [JsonPropertyName("owner"), JsonPropertyOrder(0)] public string? Owner;
    [JsonPropertyName("roomCode"), JsonPropertyOrder(1)] public string? RoomCode;
    [JsonPropertyName("gameData"), JsonPropertyOrder(2)] public OnlineGameData GameData = new();
    [JsonPropertyName("userData"), JsonPropertyOrder(3)] public List<OnlineUserData> UsersData = new();

    /// <summary>The seed of the race's operation draw: the code followed by the race count.</summary>
    [JsonPropertyName("OperationFilterSeed"), JsonPropertyOrder(4)]
    public string OperationFilterSeed => RoomCode + GameData.GameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public event Action? OnGameModeChanged;
    public event Action? OnFilterPresetChanged;
    public event Action? OnGameStateChanged;
    public event Action? OnPlayerCountChanged;
    public event Action? OnAllPlayersReady;
    public event Action<string, int>? OnGoodAnswer;

    public string Serialized() => RoomJson.Write(this);

    public void ResetRoomData()
    {
        Owner = "";
        RoomCode = "";
        GameData = new OnlineGameData();
        UsersData = new List<OnlineUserData>();
    }

    /// <summary>The first member named exactly <paramref name="username"/>, or none.</summary>
    public OnlineUserData? GetUserData(string? username)
    {
        foreach (var user in UsersData)
            if (string.Equals(user.Username, username, StringComparison.Ordinal)) return user;
        return null;
    }

    /// <summary>1 + the number of other members with strictly more good answers (ties share the better rank).</summary>
    public int GetPlayerRank(string? username)
    {
        var me = GetUserData(username);
        var mine = me?.AnswerCount ?? 0;
        var rank = 1;
        foreach (var user in UsersData)
            if (!ReferenceEquals(user, me) && user.AnswerCount > mine) rank++;
        return rank;
    }

    /// <summary>Raises <see cref="OnAllPlayersReady"/> when every member is ready (an empty room counts as ready).</summary>
    public void AreAllPlayersReady()
    {
        foreach (var user in UsersData)
            if (!user.IsReady) return;
        OnAllPlayersReady?.Invoke();
    }

    /// <summary>A deep copy: new member and game records, same texts, no event subscribers.</summary>
    public OnlineRoomData Copy() => new()
    {
        Owner = Owner,
        RoomCode = RoomCode,
        GameData = GameData.Copy(),
        UsersData = UsersData.Select(u => u.Copy()).ToList(),
    };

    /// <summary>
    /// Merges a poll or join reply into this copy. <paramref name="localUsername"/> names the local member and
    /// <paramref name="isLeader"/> tells whether the local game record is authoritative.
    /// </summary>
    public void UpdateWithNewData(OnlineRoomData newData, string? localUsername, bool isLeader)
    {
        // 1. Members: another count, or other names at the same positions, take the reply's list.
        if (!SameMembers(newData.UsersData))
        {
            UsersData = newData.UsersData;
            OnPlayerCountChanged?.Invoke();
        }

        // 2. The start handshake, for everyone.
        GameData.LastUpdated = newData.GameData.LastUpdated;
        GameData.ReadyToStartRace = newData.GameData.ReadyToStartRace;

        // 3. Members, paired by name.
        foreach (var local in UsersData)
        {
            var reply = newData.GetUserData(local.Username);
            if (reply is null) continue;
            local.LastPoll = reply.LastPoll;
            if (string.Equals(local.Username, localUsername, StringComparison.Ordinal)) continue;
            if (reply.AnswerCount != local.AnswerCount)
            {
                var rise = (long)reply.AnswerCount - local.AnswerCount;
                if (rise > 0)
                {
                    var clamped = (int)Math.Min(rise, MAX_GOOD_ANSWER_RISE_PER_POLL);
                    local.AnswerCount = local.AnswerCount > int.MaxValue - clamped ? int.MaxValue : local.AnswerCount + clamped;
                    OnGoodAnswer?.Invoke(local.Username ?? "", clamped);
                }
                else
                {
                    local.AnswerCount = Math.Max(0, reply.AnswerCount);
                }
            }
            local.RaceTime = reply.RaceTime;
            if (reply.IsReady != local.IsReady)
            {
                local.IsReady = reply.IsReady;
                if (local.IsReady) AreAllPlayersReady();
            }
        }

        // 4. The leader's game record is authoritative.
        if (isLeader) return;

        // 5. Followers take the leader's record; the state change is raised last.
        var game = newData.GameData;
        if (game.GameMode != GameData.GameMode)
        {
            GameData.GameMode = game.GameMode;
            OnGameModeChanged?.Invoke();
        }
        if (!string.Equals(game.FilterPreset, GameData.FilterPreset, StringComparison.Ordinal))
        {
            GameData.FilterPreset = game.FilterPreset;
            OnFilterPresetChanged?.Invoke();
        }
        GameData.GameCount = game.GameCount;
        if (game.GameState != GameData.GameState)
        {
            GameData.GameState = game.GameState;
            OnGameStateChanged?.Invoke();
        }
    }

    private bool SameMembers(List<OnlineUserData> reply)
    {
        if (reply.Count != UsersData.Count) return false;
        for (var i = 0; i < reply.Count; i++)
            if (!string.Equals(reply[i].Username, UsersData[i].Username, StringComparison.Ordinal)) return false;
        return true;
    }
}
