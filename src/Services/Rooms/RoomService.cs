/*
 * Keeps the game rooms in memory and answers each request with a status, and often the whole room
 * as JSON. A request body is parsed before the lock is taken; then the room is found, which also
 * sweeps out silent members and dead rooms, and the change and the reply are made under the same
 * lock. Requests from existing members go through AsMember, which turns a token into a Member,
 * while Create and Join issue those tokens. No timer runs: expiry happens when a request arrives.
 * Departed members are remembered for a while so that a repeated leave still succeeds.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using MathRace.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Rooms;

/// <summary>A reply of the room service: status, optional room body, optional member token to hand back.</summary>
public readonly record struct RoomReply(int Status, byte[]? Body = null, string? MemberToken = null);

/// <summary>
/// The rooms, all behind one lock. The server builds rooms itself, stamps every time it uses, identifies the
/// requester by the member token it issued at create or join, and removes members that stop polling.
/// </summary>
public sealed partial class RoomService(TimeProvider clock, RoomLimits limits, ILogger log)
{
    public const string TokenHeader = "X-Room-Token";
    public const string UsernameHeader = "X-Brevanta-Username";
    /// <summary>
    /// GameRecord.IsValid accepts a preset from this list and no other.
    /// </summary>
    public static readonly string[] Presets = ["", "FirstGrade", "SecondGrade", "ThirdGrade", "FourthGrade", "FifthGrade", "SixthGrade"];
    /// <summary>
    /// Must stay within what CodePattern accepts, or rooms would get codes that each later request
    /// answers with 404.
    /// </summary>
    private const string CodeAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// The most AnswerCount may grow in one write. With 10 stored, 30 is accepted and 31 gets 400;
    /// a lower count passes.
    /// </summary>
    public const int MaxAnswerStep = 20;

    /// <summary>
    /// Guards the rooms with their members, the departure records and the sweep time. The private
    /// helpers that touch these expect the caller to hold it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at 0, so the first request sweeps.
    /// </summary>
    private long _lastGlobalSweep;

    /// <summary>Members that left (or were removed, swept, or lost their room), by token hash: a retried leave is answered 200.</summary>
    private readonly Dictionary<string, (string Code, string Name)> _departed = new(StringComparer.Ordinal);
    /// <summary>
    /// The keys of _departed in order of leaving, so expiry and the size bound need to look just at
    /// the head.
    /// </summary>
    private readonly Queue<(string TokenKey, long At)> _departures = new();

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    [GeneratedRegex("^[a-z0-9]{4}$")]
    public static partial Regex CodePattern();

    public int RoomCount
    {
        // Counts without sweeping, so rooms that are due for removal may still be included.
        get { lock (_gate) return _rooms.Count; }
    }

    /// <summary>
    /// Length counts UTF-16 units, so a character outside the basic plane uses two of the 64.
    /// </summary>
    public static bool IsValidName(string? name) => name is { Length: >= 1 and <= 64 } && !name.Any(char.IsControl);

    private sealed class Member
    {
        /// <summary>
        /// Unique within a room, since Join refuses a name already present; it serves as the
        /// member's key there and does not change.
        /// </summary>
        public required string Name;
        /// <summary>
        /// The token itself is not kept: it goes out once in the reply to create or join, and later
        /// requests are matched by hash.
        /// </summary>
        public required byte[] TokenHash;
        public bool IsGuest, IsReady;
        public string? HeadGear, Eyes, Mouth, Chest, Feet, FullBody;
        public int AnswerCount;
        public float RaceTime;
        /// <summary>
        /// Milliseconds, set on joining and by Poll. Writes do not refresh it, so a client that
        /// writes but stops polling is still swept out.
        /// </summary>
        public long LastPoll;

        /// <summary>Takes what a member's record may change: readiness, looks and race progress.</summary>
        public void Take(UserRecord user)
        {
            IsGuest = user.IsGuest;
            IsReady = user.IsReady;
            (HeadGear, Eyes, Mouth, Chest, Feet, FullBody) = (user.HeadGear, user.Eyes, user.Mouth, user.Chest, user.Feet, user.FullBody);
            AnswerCount = user.AnswerCount;
            RaceTime = user.RaceTime;
        }
    }

    private sealed class Room
    {
        public required string Code;
        /// <summary>
        /// The name of a member, not a reference. Sweep deletes the room once no member bears it.
        /// </summary>
        public required string Owner;
        /// <summary>
        /// The initial GameState of 1 is one of the two states in which Join lets members in.
        /// </summary>
        public int GameMode, GameState = 1, GameCount;
        public string FilterPreset = "";
        public bool ReadyToStartRace;
        /// <summary>
        /// LastUpdated changes when the game record is written and is sent to clients. LastActivity
        /// stays on the server and drives the idle timeout.
        /// </summary>
        public long LastUpdated, LastActivity;
        public readonly List<Member> Members = [];
    }

    // ---- requests -------------------------------------------------------------------------------------------

    public RoomReply Create(string? username, string? body)
    {
        // An unreadable body gives 500 here, while a readable one with wrong content gives 400.
        var record = ParseWrapped(body, out var room);
        if (record is null || room is null) return new RoomReply(500);
        if (!IsValidName(username)) return new RoomReply(400);
        // The header name, the owner and the sole member must all agree, so a room starts with its
        // creator alone in it.
        if (room.Owner != username || room.Users is not [var me] || me.Name != username) return new RoomReply(400);
        if (!me.IsValid()) return new RoomReply(400);
        lock (_gate)
        {
            var now = Now;
            // Sweeping first lets expired rooms free their places before the limit is checked.
            SweepAll(now);
            if (_rooms.Count >= limits.MaxRooms)
            {
                log.LogWarning("Room refused: the service holds its maximum of {Max} rooms.", limits.MaxRooms);
                return new RoomReply(500);
            }
            string code;
            // Draws again until the code is free. There are 36^4 = 1,679,616 codes, so MaxRooms
            // must not exceed that or the loop could run forever.
            do code = RandomNumberGenerator.GetString(CodeAlphabet, 4);
            while (_rooms.ContainsKey(code));
            // Game settings in the sent record are not read; the room begins with the defaults of
            // Room.
            var created = new Room { Code = code, Owner = username!, LastUpdated = now, LastActivity = now };
            var (member, token) = NewMember(me, now);
            created.Members.Add(member);
            _rooms.Add(code, created);
            return new RoomReply(200, Write(created), token);
        }
    }

    public RoomReply Join(string code, string? username, string? body)
    {
        if (!CodePattern().IsMatch(code)) return new RoomReply(404);
        // A bad body gives null here and is answered below, after the room lookup, so an absent
        // room gives 404 whatever the body holds.
        var user = ParseWrapped(body, out _)?.AsUser();
        lock (_gate)
        {
            var now = Now;
            var room = Find(code, now);
            if (room is null) return new RoomReply(404);
            if (user is null || !IsValidName(username) || user.Name != username || !user.IsValid()) return new RoomReply(400);
            // Find has already removed timed-out members, so their seats and names are free again.
            if (room.GameState is not (0 or 1) || room.Members.Count >= limits.MaxMembers) return new RoomReply(409);
            if (room.Members.Any(m => m.Name == user.Name)) return new RoomReply(409);
            var (member, token) = NewMember(user, now);
            room.Members.Add(member);
            room.LastActivity = now;
            return new RoomReply(200, Write(room), token);
        }
    }

    /// <summary>
    /// Polling is what keeps a member in its room, besides returning the current state.
    /// </summary>
    public RoomReply Poll(string code, string? token) =>
        AsMember(code, token, (room, me, now) =>
        {
            me.LastPoll = now;
            room.LastActivity = now;
            return new RoomReply(200, Write(room));
        });

    public RoomReply WriteGame(string code, string? token, string? body)
    {
        // Parsed outside the lock to keep it short. The verdict waits until the requester is
        // known, so 404 and 401 come before 400.
        var game = ParseWrapped(body, out _)?.AsGame();
        return AsMember(code, token, (room, me, now) =>
        {
            if (me.Name != room.Owner) return new RoomReply(401);
            if (game is null || !game.IsValid()) return new RoomReply(400);
            // The record has passed as a whole by now, so a refused write leaves no field half
            // changed.
            room.GameMode = game.GameMode;
            room.FilterPreset = game.FilterPreset ?? "";
            room.GameState = game.GameState;
            room.GameCount = game.GameCount;
            room.ReadyToStartRace = game.ReadyToStartRace;
            room.LastUpdated = now;
            room.LastActivity = now;
            return new RoomReply(200, Write(room));
        });
    }

    public RoomReply WriteUser(string code, string name, string? token, string? body)
    {
        var user = ParseWrapped(body, out _)?.AsUser();
        return AsMember(code, token, (room, me, now) =>
        {
            // A member writes its own record only, and the record must carry the same name; either
            // mismatch gives 401.
            if (me.Name != name) return new RoomReply(401);
            if (user is null) return new RoomReply(400);
            if (user.Name != name) return new RoomReply(401);
            if (!user.IsValid() || user.AnswerCount > me.AnswerCount + MaxAnswerStep) return new RoomReply(400);
            me.Take(user);
            room.LastActivity = now;
            return new RoomReply(200, Write(room));
        });
    }

    /// <summary>
    /// Removes a member. Removing one who is already gone answers 200, also when the requester itself is the one
    /// gone (its leave is retried after the reply was lost, it was removed, or its room has been deleted).
    /// </summary>
    public RoomReply Remove(string code, string name, string? token)
    {
        // This check must precede AsMember, which would answer 404 to a token that is no longer a
        // member's. It covers the requester's own departure: token, code and name must all match
        // the remembered entry.
        if (CodePattern().IsMatch(code) && !string.IsNullOrEmpty(token))
            lock (_gate)
            {
                var room = Find(code, Now);
                if ((room is null || Requester(room, token) is null) && HasDeparted(token, code, name)) return new RoomReply(200);
            }
        return AsMember(code, token, (room, me, now) =>
        {
            room.LastActivity = now;
            var target = room.Members.Find(m => m.Name == name);
            if (target is null) return new RoomReply(200); // already gone: nothing happens
            // Members may remove themselves, the owner may remove anyone, and anyone may remove an
            // owner that has not polled for OwnerKickAfter.
            var allowed = target == me
                          || me.Name == room.Owner
                          || (target.Name == room.Owner && now - target.LastPoll >= (long)limits.OwnerKickAfter.TotalMilliseconds);
            if (!allowed) return new RoomReply(401);
            // A room does not outlive its owner: the others lose it too, and Delete records each
            // of them as departed.
            if (target.Name == room.Owner) Delete(room, now);
            else
            {
                room.Members.Remove(target);
                Depart(room, target, now);
            }
            return new RoomReply(200);
        });
    }

    /// <summary>
    /// A request of a room member, identified by its token: 404 for a malformed code, an absent room or a token that
    /// is no member's, 401 without a token; otherwise <paramref name="handle"/> answers, under the lock.
    /// </summary>
    private RoomReply AsMember(string code, string? token, Func<Room, Member, long, RoomReply> handle)
    {
        if (!CodePattern().IsMatch(code)) return new RoomReply(404);
        if (string.IsNullOrEmpty(token)) return new RoomReply(401);
        lock (_gate)
        {
            var now = Now;
            var room = Find(code, now);
            // The lookup follows the sweep in Find, so a member whose time has run out gets 404
            // and cannot revive itself by polling late.
            var me = room is null ? null : Requester(room, token);
            if (room is null || me is null) return new RoomReply(404);
            return handle(room, me, now);
        }
    }

    // ---- store --------------------------------------------------------------------------------------------

    private static (Member, string) NewMember(UserRecord user, long now)
    {
        // 24 random bytes give exactly 32 Base64 characters without padding; the two replacements
        // leave just letters, digits, '-' and '_'.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');
        // Joining counts as a poll, which gives the client a full timeout to send its first one.
        var member = new Member { Name = user.Name!, TokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token)), LastPoll = now };
        member.Take(user);
        return (member, token);
    }

    private static Member? Requester(Room room, string token)
    {
        // The sent token is hashed and compared in fixed time with each member's hash; the loop
        // does not stop at a match, so the time taken does not show its position.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        Member? found = null;
        foreach (var m in room.Members)
            if (CryptographicOperations.FixedTimeEquals(m.TokenHash, hash)) found = m;
        return found;
    }

    /// <summary>The room after sweeping it (and, every few seconds, all rooms); null when absent or swept away.</summary>
    private Room? Find(string code, long now)
    {
        SweepAll(now);
        if (!_rooms.TryGetValue(code, out var room)) return null;
        // The room is swept again by itself because SweepAll does nothing within 5 seconds of its
        // last run.
        return Sweep(room, now) ? room : null;
    }

    private void SweepAll(long now)
    {
        if (now - _lastGlobalSweep < 5_000) return;
        _lastGlobalSweep = now;
        // Sweep may delete rooms from the dictionary, so the loop runs over a copy.
        foreach (var room in _rooms.Values.ToList()) Sweep(room, now);
    }

    /// <summary>Removes timed-out members; deletes the room when idle, empty or ownerless. False when deleted.</summary>
    private bool Sweep(Room room, long now)
    {
        var timeout = (long)limits.MemberTimeout.TotalMilliseconds;
        // Going backwards keeps the remaining indexes right after RemoveAt.
        for (var i = room.Members.Count - 1; i >= 0; i--)
        {
            if (now - room.Members[i].LastPoll < timeout) continue;
            Depart(room, room.Members[i], now);
            room.Members.RemoveAt(i);
        }
        // Checked after the removals above, so an owner that has just timed out takes the room
        // down in the same pass.
        if (now - room.LastActivity >= (long)limits.IdleRoomTimeout.TotalMilliseconds || room.Members.Count == 0 ||
            room.Members.TrueForAll(m => m.Name != room.Owner))
        {
            Delete(room, now);
            return false;
        }
        return true;
    }

    private void Delete(Room room, long now)
    {
        // Members are recorded as departed before the room goes, so a leave sent afterwards still
        // gets 200.
        foreach (var m in room.Members) Depart(room, m, now);
        _rooms.Remove(room.Code);
    }

    /// <summary>Remembers a member that is leaving its room, for <see cref="RoomLimits.RetriedLeaveWindow"/>.</summary>
    private void Depart(Room room, Member member, long now)
    {
        ForgetDepartures(now);
        var key = Convert.ToHexString(member.TokenHash);
        _departed[key] = (room.Code, member.Name);
        // Each entry goes into both collections and must leave both together, or _departed would
        // grow without bound.
        _departures.Enqueue((key, now));
        // Bounded like the rooms themselves: the oldest departures go first.
        while (_departures.Count > limits.MaxRooms * limits.MaxMembers) _departed.Remove(_departures.Dequeue().TokenKey);
    }

    private bool HasDeparted(string token, string code, string name)
    {
        // Expired entries are dropped first, so a leave repeated after the window is no longer
        // recognised.
        ForgetDepartures(Now);
        return _departed.TryGetValue(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), out var gone) &&
               gone.Code == code && gone.Name == name;
    }

    /// <summary>
    /// Stops at the first entry still inside the window; those behind it left later.
    /// </summary>
    private void ForgetDepartures(long now)
    {
        var window = (long)limits.RetriedLeaveWindow.TotalMilliseconds;
        while (_departures.TryPeek(out var oldest) && now - oldest.At >= window) _departed.Remove(_departures.Dequeue().TokenKey);
    }

    // ---- JSON ---------------------------------------------------------------------------------------------

    private static byte[] Write(Room room) => ServiceJson.Write(w =>
    {
        // Members are written in the order they joined. LastPoll is included, while token hashes
        // are left out.
        w.WriteStartObject();
        w.WriteString("owner", room.Owner);
        w.WriteString("roomCode", room.Code);
        w.WriteStartObject("gameData");
        w.WriteNumber("gameMode", room.GameMode);
        w.WriteString("filterPreset", room.FilterPreset);
        w.WriteNumber("gameState", room.GameState);
        w.WriteNumber("gameCount", room.GameCount);
        w.WriteNumber("lastUpdated", room.LastUpdated);
        w.WriteBoolean("readyToStartRace", room.ReadyToStartRace);
        w.WriteEndObject();
        w.WriteStartArray("userData");
        foreach (var m in room.Members)
        {
            w.WriteStartObject();
            w.WriteString("name", m.Name);
            w.WriteBoolean("isGuest", m.IsGuest);
            w.WriteBoolean("isReady", m.IsReady);
            w.WriteString("headGear", m.HeadGear);
            w.WriteString("eyes", m.Eyes);
            w.WriteString("mouth", m.Mouth);
            w.WriteString("chest", m.Chest);
            w.WriteString("feet", m.Feet);
            w.WriteString("fullBody", m.FullBody);
            w.WriteNumber("answerCount", m.AnswerCount);
            w.WritePropertyName("raceTime");
            // Written raw because WriteNumber would drop the fraction of a whole number.
            w.WriteRawValue(FloatText(m.RaceTime));
            w.WriteNumber("lastPoll", m.LastPoll);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Code "ab12" with GameCount 3 gives "ab123": the same text for each member, and a new one
        // when GameCount changes.
        w.WriteString("OperationFilterSeed", room.Code + room.GameCount.ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
    });

    /// <summary>Floats keep a fraction: 0 is written 0.0.</summary>
    private static string FloatText(float value)
    {
        // 12 becomes "12.0", while "12.5" and "1E-05" stay as they are. The value must be finite,
        // which UserRecord.IsValid ensures, since "NaN.0" would not be JSON.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.') || text.Contains('E') ? text : text + ".0";
    }

    /// <summary>Reads {"data":"&lt;record JSON&gt;"}; null when the wrapper or the inner JSON cannot be read.</summary>
    private static RecordReader? ParseWrapped(string? body, out RoomRecord? room)
    {
        room = null;
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            using var outer = JsonDocument.Parse(body);
            if (outer.RootElement.ValueKind != JsonValueKind.Object ||
                !outer.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.String)
                return null;
            // The record is JSON text inside a JSON string, so it takes a second parse.
            var inner = JsonDocument.Parse(data.GetString()!);
            if (inner.RootElement.ValueKind != JsonValueKind.Object) return null;
            // The clone does not depend on the inner document, which is disposed next while the
            // reader lives on.
            var reader = new RecordReader(inner.RootElement.Clone());
            inner.Dispose();
            // Tried for each kind of record. The room may be null although the reader is returned,
            // so Create checks both.
            room = reader.AsRoom();
            return reader;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
