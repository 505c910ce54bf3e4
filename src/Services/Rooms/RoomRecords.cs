/*
 * Holds the records that clients send and the reader that builds them from parsed JSON.
 * RecordReader separates two kinds of failure: a value of the wrong JSON type makes the whole
 * record null, while a value of the right type but out of range is kept and left to IsValid.
 * RoomService parses the body, asks for the record it expects, and calls IsValid before storing
 * anything from it.
 */
using System.Text.Json;

namespace MathRace.Services.Rooms;

/// <summary>A member record as a client sent it (missing keys keep their defaults).</summary>
public sealed record UserRecord
{
    public string? Name { get; init; }
    public bool IsGuest { get; init; }
    public bool IsReady { get; init; }
    public string? HeadGear { get; init; }
    public string? Eyes { get; init; }
    public string? Mouth { get; init; }
    public string? Chest { get; init; }
    public string? Feet { get; init; }
    public string? FullBody { get; init; }
    public int AnswerCount { get; init; }
    public float RaceTime { get; init; }

    /// <summary>
    /// The name is required, while the six look ids may be null. Both ends of each range count: a
    /// RaceTime of 3600 passes, 3600.5 does not.
    /// </summary>
    public bool IsValid() =>
        RoomService.IsValidName(Name) && AnswerCount is >= 0 and <= 9_999 && float.IsFinite(RaceTime) && RaceTime is >= 0 and <= 3_600 &&
        new[] { HeadGear, Eyes, Mouth, Chest, Feet, FullBody }.All(id => id is null || (id.Length <= 64 && !id.Any(char.IsControl)));
}

/// <summary>A game record as the leader sent it.</summary>
public sealed record GameRecord
{
    public int GameMode { get; init; }
    public string? FilterPreset { get; init; }
    public int GameState { get; init; }
    public int GameCount { get; init; }
    public bool ReadyToStartRace { get; init; }

    /// <summary>
    /// A missing preset is checked as the same fallback value that RoomService.WriteGame stores for
    /// it.
    /// </summary>
    public bool IsValid() => GameMode is >= 0 and <= 5 && GameState is >= 0 and <= 3 && GameCount >= 0 &&
                             RoomService.Presets.Contains(FilterPreset ?? "");
}

/// <summary>The parts of a sent room record the server looks at (owner and members; the rest it builds itself).</summary>
public sealed record RoomRecord(string? Owner, IReadOnlyList<UserRecord>? Users);

/// <summary>
/// The element must outlive the document it was parsed from, so the caller passes a clone.
/// </summary>
internal sealed class RecordReader(JsonElement root)
{
    public UserRecord? AsUser() => Try(() => User(root));
    public GameRecord? AsGame() => Try(() => new GameRecord
    {
        GameMode = Int(root, "gameMode"),
        FilterPreset = Str(root, "filterPreset"),
        GameState = Int(root, "gameState"),
        GameCount = Int(root, "gameCount"),
        ReadyToStartRace = Bool(root, "readyToStartRace"),
    });

    /// <summary>
    /// Users stays null when "userData" is absent or not an array. One unreadable member makes the
    /// whole room null.
    /// </summary>
    public RoomRecord? AsRoom() => Try(() =>
    {
        List<UserRecord>? users = null;
        // ToList reads the members here, inside Try; a lazy sequence would throw later, outside
        // its catch.
        if (root.TryGetProperty("userData", out var list) && list.ValueKind == JsonValueKind.Array)
            users = list.EnumerateArray().Select(User).ToList();
        return new RoomRecord(Str(root, "owner"), users);
    });

    /// <summary>
    /// The JSON getters throw InvalidOperationException for a wrong type, such as text where a flag
    /// belongs, and FormatException for a number that does not fit. Both become null here.
    /// </summary>
    private static T? Try<T>(Func<T> read) where T : class
    {
        try { return read(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return null; }
    }

    private static UserRecord User(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("member is not an object");
        return new UserRecord
        {
            Name = Str(e, "name"), IsGuest = Bool(e, "isGuest"), IsReady = Bool(e, "isReady"),
            HeadGear = Str(e, "headGear"), Eyes = Str(e, "eyes"), Mouth = Str(e, "mouth"), Chest = Str(e, "chest"),
            Feet = Str(e, "feet"), FullBody = Str(e, "fullBody"),
            AnswerCount = Int(e, "answerCount"),
            RaceTime = e.TryGetProperty("raceTime", out var t) && t.ValueKind != JsonValueKind.Null ? t.GetSingle() : 0f,
        };
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetString() : null;

    /// <summary>
    /// Absent and null give 0, and 7 gives 7, but 2.5 or a number beyond 32 bits throws
    /// FormatException and so voids the record.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v.GetInt32() : 0;

    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null && v.GetBoolean();
}
