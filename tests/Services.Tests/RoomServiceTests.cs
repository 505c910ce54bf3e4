/*
 * Exercises the room service over HTTP, playing several game clients against a service started in
 * the test process. A RoomClient holds one player's name, token and room code; Send attaches them
 * to a request and picks up new values from the reply, so a client must create or join before its
 * polls and writes have a room to address. The lifecycle tests advance the fixture's clock instead
 * of waiting, which makes server time stamps and timeouts exact. The concurrency tests start a
 * service of their own, since one needs a tight join limit, and count the statuses that parallel
 * requests receive.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

/// <summary>What a game client sends to the room service.</summary>
public sealed class RoomClient(ServicesFixture f, string name, string? access = null)
{
    /// <summary>
    /// Goes out with each request as the sender and is also the default for the record and the
    /// path, so a test provokes a mismatch by passing a record or path name of its own.
    /// </summary>
    public string Name { get; } = name;
    /// <summary>
    /// Taken from the last reply that carried one. Tests set it directly to try a forged token, and
    /// nothing clears it after a leave, which is what lets a departed member retry.
    /// </summary>
    public string? Token { get; set; }
    public string? Code { get; set; }

    /// <summary>
    /// Builds a member record. The lastPoll of 1 is deliberately implausible: the service puts its
    /// own time there, and the tests notice if the client's number survives.
    /// </summary>
    public static string Member(string name, int answers = 0, float raceTime = 0, bool ready = false, long lastPoll = 1) =>
        JsonSerializer.Serialize(new
        {
            name, isGuest = true, isReady = ready, headGear = "headgear_01", eyes = "eyes_00", mouth = "mouth_00", chest = "chest_02", feet = "feet_00",
            fullBody = "fullbody_00", answerCount = answers, raceTime, lastPoll,
        });

    /// <summary>
    /// Members must already be JSON objects, as they are joined in unquoted. The owner is pasted
    /// between quotes without escaping, so a caller with special characters passes them
    /// pre-escaped, as the control-character case does.
    /// </summary>
    public static string Room(string owner, params string[] members) =>
        $"{{\"owner\":\"{owner}\",\"roomCode\":null,\"gameData\":{{\"gameMode\":0,\"filterPreset\":\"\",\"gameState\":1,\"gameCount\":0,\"lastUpdated\":5,\"readyToStartRace\":false}},\"userData\":[{string.Join(",", members)}],\"OperationFilterSeed\":\"0\"}}";

    /// <summary>
    /// Builds the gameData record that the owner writes. The default lastUpdated is a small number
    /// so that it can't be mistaken for the server's own time stamp.
    /// </summary>
    public static string Game(int state = 1, int count = 0, string preset = "", bool ready = false, int mode = 0, long lastUpdated = 7) =>
        JsonSerializer.Serialize(new { gameMode = mode, filterPreset = preset, gameState = state, gameCount = count, lastUpdated, readyToStartRace = ready });

    /// <summary>
    /// The record travels as a string inside data, so it is JSON encoded twice. Passing an object
    /// there instead is one of the refused cases.
    /// </summary>
    public static string Wrap(string record) => JsonSerializer.Serialize(new { data = record });

    /// <summary>
    /// Sends one request as this player and returns the status with the parsed body. Refusals come
    /// back as plain statuses, not exceptions, so tests can assert on them. The room is null when
    /// the body is empty or is JSON other than an object; a body that isn't JSON throws.
    /// </summary>
    public async Task<(int Status, JsonObject? Room)> Send(HttpMethod method, string path, string? body = null, bool sendToken = true)
    {
        using var request = new HttpRequestMessage(method, f.Services.RoomsBaseUrl + path);
        // An empty access string is sent as it is, because only null falls back to the valid
        // value. Skipping validation lets unusual values reach the service instead of failing in
        // the client.
        request.Headers.TryAddWithoutValidation("Authorization", access ?? f.Services.RoomAccess);
        // Percent-encoding keeps accents and control characters out of the raw header: Léa travels
        // as L%C3%A9a.
        request.Headers.TryAddWithoutValidation("X-Brevanta-Username", Uri.EscapeDataString(Name));
        if (sendToken && Token is not null) request.Headers.Add("X-Room-Token", Token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await f.Http.SendAsync(request);
        // Replies without the header leave the earlier token in place; one with two tokens would
        // throw at Single.
        if (reply.Headers.TryGetValues("X-Room-Token", out var tokens)) Token = tokens.Single();
        var text = await reply.Content.ReadAsStringAsync();
        var room = text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null;
        // A JSON null reads as a null node, so a reply without a code leaves the known one
        // untouched.
        if (room?["roomCode"] is { } code) Code = code.GetValue<string>();
        return ((int)reply.StatusCode, room);
    }

    /// <summary>
    /// By default the room holds one member, its owner, which is the form the service accepts: a
    /// foreign owner or a second member is answered with 400.
    /// </summary>
    public Task<(int, JsonObject?)> Create(string? record = null) => Send(HttpMethod.Post, "/room", Wrap(record ?? Room(Name, Member(Name))));
    /// <summary>
    /// The code is stored before the request goes out, so later calls address this room even if the
    /// join is refused.
    /// </summary>
    public Task<(int, JsonObject?)> Join(string code, string? record = null) { Code = code; return Send(HttpMethod.Post, $"/room/{code}/users", Wrap(record ?? Member(Name))); }
    public Task<(int, JsonObject?)> Poll() => Send(HttpMethod.Get, $"/room/{Code}");
    public Task<(int, JsonObject?)> WriteGame(string record) => Send(HttpMethod.Put, $"/room/{Code}/game", Wrap(record));
    /// <summary>
    /// pathName separates the member addressed in the path from the sender in the header. Escaping
    /// turns a slash in a name into %2F, so it stays one path segment.
    /// </summary>
    public Task<(int, JsonObject?)> WriteUser(string record, string? pathName = null) => Send(HttpMethod.Put, $"/room/{Code}/users/{Uri.EscapeDataString(pathName ?? Name)}", Wrap(record));
    public Task<(int, JsonObject?)> Remove(string member) => Send(HttpMethod.Delete, $"/room/{Code}/users/{Uri.EscapeDataString(member)}");
}

/// <summary>
/// xUnit creates a new instance for each test case, theory rows included, so each case gets its own
/// service, clock and room table through InitializeAsync.
/// </summary>
public sealed class RoomServiceTests : IAsyncLifetime
{
    private ServicesFixture F = null!;

    /// <summary>
    /// Rebuilds the options with a join limit of 1000, so that refused joins show their own status
    /// rather than the 429 of the limiter. The other values are carried over from the fixture's
    /// options.
    /// </summary>
    public async Task InitializeAsync() => F = await ServicesFixture.StartAsync(o => new ServicesOptions
    {
        DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, PasswordIterations = o.PasswordIterations,
        Rooms = new RoomLimits { FailedJoinsPerMinute = 1000 },
    });

    public async Task DisposeAsync() => await F.DisposeAsync();

    /// <summary>
    /// The fixture clock in Unix milliseconds, the unit of lastPoll and lastUpdated. Tests compare
    /// it for equality with server stamps, which works only while time stands still between calls
    /// to Advance.
    /// </summary>
    private long Now => F.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Keeps the order of userData, which the tests rely on: the owner comes first, then members as
    /// they joined.
    /// </summary>
    private static string[] Names(JsonObject room) => room!["userData"]!.AsArray().Select(u => u!["name"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// Creates a room owned by 4711 and lets the others join one after another, so their order is
    /// fixed. A room holds four, so with two others one place stays free. The asserts make a broken
    /// setup fail here and not in a later, misleading check.
    /// </summary>
    private async Task<(RoomClient Owner, RoomClient[] Others)> RoomWith(params string[] others)
    {
        var owner = new RoomClient(F, "4711");
        Assert.Equal(200, (await owner.Create()).Item1);
        var clients = new List<RoomClient>();
        foreach (var name in others)
        {
            var c = new RoomClient(F, name);
            Assert.Equal(200, (await c.Join(owner.Code!)).Item1);
            clients.Add(c);
        }
        return (owner, clients.ToArray());
    }

    /// <summary>
    /// Follows one room through create, join, poll, both kinds of write and both kinds of leave.
    /// The steps build on each other, and the one-second advances make each time stamp attributable
    /// to one request.
    /// </summary>
    [Fact]
    public async Task A_room_lives_from_creation_to_the_owner_leaving()
    {
        var owner = new RoomClient(F, "4711");
        var (status, room) = await owner.Create();
        Assert.Equal(200, status);
        Assert.Matches("^[a-z0-9]{4}$", owner.Code);
        Assert.NotNull(owner.Token);
        Assert.Equal("4711", room!["owner"]!.GetValue<string>());
        Assert.Equal(1, room!["gameData"]!["gameState"]!.GetValue<int>());
        // The client sent 5 for lastUpdated and 1 for lastPoll; the service must replace both with
        // its own time.
        Assert.Equal(Now, room!["gameData"]!["lastUpdated"]!.GetValue<long>());
        Assert.Equal(Now, room!["userData"]![0]!["lastPoll"]!.GetValue<long>());
        // The seed is the room code followed by the game count: count 0 gives the code plus "0",
        // and the write of count 1 further down gives the code plus "1". The "0" the client sent
        // is not kept.
        Assert.Equal(owner.Code + "0", room!["OperationFilterSeed"]!.GetValue<string>());
        // Checked on the text, since a parsed number would no longer tell 0.0 from 0. The client
        // sent the race time as 0, so the decimal comes from the service.
        Assert.Contains("\"raceTime\":0.0", room.ToJsonString());

        var léa = new RoomClient(F, "Léa");
        F.Clock.Advance(TimeSpan.FromSeconds(1));
        (status, room) = await léa.Join(owner.Code!);
        Assert.Equal(200, status);
        Assert.Equal(["4711", "Léa"], Names(room!));
        Assert.Equal(Now, room!["userData"]![1]!["lastPoll"]!.GetValue<long>());
        // Tokens belong to a member, not to the room; otherwise Léa could act as the owner.
        Assert.NotEqual(owner.Token, léa.Token);

        F.Clock.Advance(TimeSpan.FromSeconds(1));
        (status, room) = await owner.Poll();
        Assert.Equal(200, status);
        Assert.Equal(Now, room!["userData"]![0]!["lastPoll"]!.GetValue<long>());
        // A poll renews only the caller's stamp. Léa joined one second before this poll, so hers
        // is still 1000 ms behind.
        Assert.Equal(Now - 1000, room!["userData"]![1]!["lastPoll"]!.GetValue<long>());

        (status, _) = await owner.WriteGame(RoomClient.Game(state: 2, count: 1, preset: "ThirdGrade", ready: true, lastUpdated: 42));
        Assert.Equal(200, status);
        (_, room) = await léa.Poll();
        Assert.Equal(2, room!["gameData"]!["gameState"]!.GetValue<int>());
        Assert.Equal("ThirdGrade", room!["gameData"]!["filterPreset"]!.GetValue<string>());
        // The owner wrote 42, yet Léa reads server time. The clock hasn't moved since the write,
        // so equality is exact.
        Assert.Equal(Now, room!["gameData"]!["lastUpdated"]!.GetValue<long>());
        Assert.Equal(owner.Code + "1", room!["OperationFilterSeed"]!.GetValue<string>());

        (status, _) = await léa.WriteUser(RoomClient.Member("Léa", answers: 4, raceTime: 31.5f, ready: true, lastPoll: 99));
        Assert.Equal(200, status);
        (_, room) = await owner.Poll();
        var me = room!["userData"]![1]!;
        Assert.Equal(4, me["answerCount"]!.GetValue<int>());
        // 31.5 has an exact binary form, so the value survives the trip from float through JSON to
        // double without a tolerance.
        Assert.Equal(31.5, me["raceTime"]!.GetValue<double>());
        Assert.NotEqual(99, me["lastPoll"]!.GetValue<long>());

        Assert.Equal(200, (await léa.Remove("Léa")).Item1);
        // After leaving, the token no longer opens the room, although the room still exists for
        // the owner.
        Assert.Equal(404, (await léa.Poll()).Item1);
        (_, room) = await owner.Poll();
        Assert.Equal(["4711"], Names(room!));
        Assert.Equal(200, (await owner.Remove("4711")).Item1);
        Assert.Equal(404, (await owner.Poll()).Item1);
        // The owner's leaving removes the room itself, not just its last member.
        Assert.Equal(0, F.Services.Rooms.RoomCount);
    }

    /// <summary>
    /// Each row runs against a fresh room of 4711, Léa and Tom with one place free. In these rows
    /// 401 means missing credentials or no right to the action, 404 an unknown room or a token that
    /// doesn't fit it, and 409 a room that can't take the player. An unreadable record gives 500 on
    /// create but 400 on join. Kicking somebody already gone counts as success.
    /// </summary>
    [Theory]
    [InlineData("create: no access value", 401)]
    [InlineData("create: wrong access value", 401)]
    [InlineData("create: owner is not the sender", 400)]
    [InlineData("create: two members", 400)]
    [InlineData("create: name with a control character", 400)]
    [InlineData("create: unreadable record", 500)]
    [InlineData("create: data not a string", 500)]
    [InlineData("join: unknown code", 404)]
    [InlineData("join: malformed code", 404)]
    [InlineData("join: name already in the room", 409)]
    [InlineData("join: room full", 409)]
    [InlineData("join: race under way", 409)]
    [InlineData("join: record name is not the sender", 400)]
    [InlineData("join: unreadable record", 400)]
    [InlineData("poll: no member token", 401)]
    [InlineData("poll: token of another room", 404)]
    [InlineData("poll: forged token", 404)]
    [InlineData("game: not the owner", 401)]
    [InlineData("game: state out of range", 400)]
    [InlineData("game: unknown preset", 400)]
    [InlineData("user: another member's path", 401)]
    [InlineData("user: record name differs from path", 401)]
    [InlineData("user: answer count jumps", 400)]
    [InlineData("user: race time too long", 400)]
    [InlineData("user: body over 16 KB", 413)]
    [InlineData("kick: member removes member", 401)]
    [InlineData("kick: member removes fresh owner", 401)]
    [InlineData("kick: member already gone", 200)]
    [InlineData("kick: no member token", 401)]
    public async Task Refusals(string scenario, int expected)
    {
        var (owner, others) = await RoomWith("Léa", "Tom");
        var (léa, tom) = (others[0], others[1]);
        // Has not joined, so it has neither token nor code until a scenario gives it one.
        var stranger = new RoomClient(F, "Zoé");
        // Each arm breaks one rule and keeps the rest valid, so the status points to that rule.
        // The unknown code switches to zzzy if the room happened to draw zzzz. The oversized body
        // is a valid record followed by 17,000 spaces, so only its length is wrong. No time
        // passes, so the owner counts as present when Léa tries to remove it.
        int status = scenario switch
        {
            "create: no access value" => (await new RoomClient(F, "1", access: "").Create()).Item1,
            "create: wrong access value" => (await new RoomClient(F, "1", access: F.Services.RoomAccess + "x").Create()).Item1,
            "create: owner is not the sender" => (await stranger.Create(RoomClient.Room("4711", RoomClient.Member("Zoé")))).Item1,
            "create: two members" => (await stranger.Create(RoomClient.Room("Zoé", RoomClient.Member("Zoé"), RoomClient.Member("Max")))).Item1,
            "create: name with a control character" => (await new RoomClient(F, "a\u0001b").Create(RoomClient.Room("a\\u0001b", RoomClient.Member("a\u0001b")))).Item1,
            "create: unreadable record" => (await stranger.Send(HttpMethod.Post, "/room", RoomClient.Wrap("{\"owner\":"))).Item1,
            "create: data not a string" => (await stranger.Send(HttpMethod.Post, "/room", "{\"data\":{\"owner\":\"Zoé\"}}")).Item1,
            "join: unknown code" => (await stranger.Join(owner.Code == "zzzz" ? "zzzy" : "zzzz")).Item1,
            "join: malformed code" => (await stranger.Join(owner.Code!.ToUpperInvariant() + "x")).Item1,
            "join: name already in the room" => (await new RoomClient(F, "Léa").Join(owner.Code!)).Item1,
            "join: room full" => await Full(owner),
            "join: race under way" => await InRace(owner, stranger),
            "join: record name is not the sender" => (await stranger.Join(owner.Code!, RoomClient.Member("4711"))).Item1,
            "join: unreadable record" => (await stranger.Send(HttpMethod.Post, $"/room/{owner.Code}/users", "nonsense")).Item1,
            "poll: no member token" => (await léa.Send(HttpMethod.Get, $"/room/{owner.Code}", sendToken: false)).Item1,
            "poll: token of another room" => await OtherRoomToken(owner),
            "poll: forged token" => (await new RoomClient(F, "4711") { Code = owner.Code, Token = "forged" }.Poll()).Item1,
            "game: not the owner" => (await léa.WriteGame(RoomClient.Game(state: 2))).Item1,
            "game: state out of range" => (await owner.WriteGame(RoomClient.Game(state: 4))).Item1,
            "game: unknown preset" => (await owner.WriteGame(RoomClient.Game(preset: "SeventhGrade"))).Item1,
            "user: another member's path" => (await léa.WriteUser(RoomClient.Member("Tom"), "Tom")).Item1,
            "user: record name differs from path" => (await léa.WriteUser(RoomClient.Member("Tom"), "Léa")).Item1,
            "user: answer count jumps" => (await léa.WriteUser(RoomClient.Member("Léa", answers: 2_000_000_000))).Item1,
            "user: race time too long" => (await léa.WriteUser(RoomClient.Member("Léa", raceTime: 10_000))).Item1,
            "user: body over 16 KB" => (await léa.Send(HttpMethod.Put, $"/room/{owner.Code}/users/L%C3%A9a", RoomClient.Wrap(RoomClient.Member("Léa")) + new string(' ', 17_000))).Item1,
            "kick: member removes member" => (await léa.Remove("Tom")).Item1,
            "kick: member removes fresh owner" => (await léa.Remove("4711")).Item1,
            "kick: member already gone" => await Gone(léa, tom),
            "kick: no member token" => (await owner.Send(HttpMethod.Delete, $"/room/{owner.Code}/users/Tom", sendToken: false)).Item1,
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        };
        Assert.Equal(expected, status);
        // Catches the table as well as the service: a new row that expected 403 would pass the
        // line above and fail here.
        Assert.NotEqual(403, status);
    }

    /// <summary>
    /// Max takes the fourth and last place, so Zoé would be the fifth member and gets the refusal.
    /// </summary>
    private async Task<int> Full(RoomClient owner)
    {
        Assert.Equal(200, (await new RoomClient(F, "Max").Join(owner.Code!)).Item1);
        return (await new RoomClient(F, "Zoé").Join(owner.Code!)).Item1;
    }

    /// <summary>
    /// The room still has a free place when the stranger tries, so a 409 here comes from the game
    /// state and not from a full room.
    /// </summary>
    private async Task<int> InRace(RoomClient owner, RoomClient stranger)
    {
        Assert.Equal(200, (await owner.WriteGame(RoomClient.Game(state: 2, count: 1))).Item1);
        return (await stranger.Join(owner.Code!)).Item1;
    }

    /// <summary>
    /// The second owner has the same name and a real token, but from its own room. With the code
    /// swapped, the token is the only thing that doesn't match.
    /// </summary>
    private async Task<int> OtherRoomToken(RoomClient owner)
    {
        var other = new RoomClient(F, "4711");
        await other.Create();
        other.Code = owner.Code;
        return (await other.Poll()).Item1;
    }

    /// <summary>
    /// Léa isn't the owner and may not remove a present member, which gives 401. Once Tom has left,
    /// the same request has nothing to do and gives 200.
    /// </summary>
    private async Task<int> Gone(RoomClient léa, RoomClient tom)
    {
        Assert.Equal(200, (await tom.Remove("Tom")).Item1);
        return (await léa.Remove("Tom")).Item1;
    }

    /// <summary>
    /// Timeline in seconds: the owner polls from 1 to 20, Léa from 1 to 14 and Tom not at all after
    /// joining at 0. At 20 Tom has been silent for 20 and is gone, while Léa has been silent for 6
    /// and stays. The owner then falls silent, and Léa polls from 21 to 35.
    /// </summary>
    [Fact]
    public async Task Members_that_stop_polling_are_swept_and_a_stale_owner_may_be_removed()
    {
        var (owner, others) = await RoomWith("Léa", "Tom");
        var (léa, tom) = (others[0], others[1]);
        for (var s = 0; s < 19; s++)
        {
            F.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(200, (await owner.Poll()).Item1);
            if (s < 14) Assert.Equal(200, (await léa.Poll()).Item1);
        }
        F.Clock.Advance(TimeSpan.FromSeconds(1));
        var (_, room) = await owner.Poll();
        Assert.Equal(["4711", "Léa"], Names(room!)); // Tom: 20 s without a poll
        Assert.Equal(404, (await tom.Poll()).Item1);

        // The owner goes quiet: after 15 s a member may remove it, which ends the room.
        for (var s = 0; s < 15; s++)
        {
            F.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(200, (await léa.Poll()).Item1);
            // Attempts at 1 to 13 seconds of owner silence must fail. None is made at 14, so the
            // test leaves a second of room around the limit; the attempt after the loop comes at
            // 15.
            if (s < 13) Assert.Equal(401, (await léa.Remove("4711")).Item1);
        }
        Assert.Equal(200, (await léa.Remove("4711")).Item1);
        // Léa kept polling throughout, so this 404 comes from the room having ended and not from
        // her being swept.
        Assert.Equal(404, (await léa.Poll()).Item1);
    }

    /// <summary>
    /// Two rooms go 25 seconds without a poll, longer than the 20 that cost a member its place.
    /// After a third is created the count is 1, not 3, and the new room still answers.
    /// </summary>
    [Fact]
    public async Task Idle_rooms_are_collected()
    {
        await RoomWith("Léa");
        await RoomWith();
        Assert.Equal(2, F.Services.Rooms.RoomCount);
        F.Clock.Advance(TimeSpan.FromSeconds(25));
        var (fresh, _) = await RoomWith();
        Assert.Equal(1, F.Services.Rooms.RoomCount);
        Assert.Equal(200, (await fresh.Poll()).Item1);
    }

    /// <summary>
    /// The second removal of Tom finds nobody and still gives 200, so an owner may repeat a kick
    /// whose reply was lost. Léa must be unaffected by either.
    /// </summary>
    [Fact]
    public async Task Owner_can_kick_anyone_and_kicks_are_idempotent()
    {
        var (owner, others) = await RoomWith("Léa", "Tom");
        Assert.Equal(200, (await owner.Remove("Tom")).Item1);
        Assert.Equal(200, (await owner.Remove("Tom")).Item1);
        Assert.Equal(404, (await others[1].Poll()).Item1);
        var (_, room) = await others[0].Poll();
        Assert.Equal(["4711", "Léa"], Names(room!));
    }

    /// <summary>
    /// A client whose leave reply was lost will ask again with a token the service has already
    /// retired. That must give 200 however the member went, but only for its own name, with its
    /// real token and within a limited time; otherwise it gives 404.
    /// </summary>
    [Theory]
    [InlineData("member leaves", 200)]
    [InlineData("owner leaves, which ends the room", 200)]
    [InlineData("member was removed by the owner", 200)]
    [InlineData("member was swept for not polling", 200)]
    [InlineData("member's room was swept", 200)]
    [InlineData("departed member names someone else", 404)]
    [InlineData("departed member retries past the window", 404)]
    [InlineData("forged token on the ended room", 404)]
    public async Task A_retried_leave_answers_200(string scenario, int expected)
    {
        var (owner, others) = await RoomWith("Léa", "Tom");
        var léa = others[0];
        // The forged row also starts with the real owner, whose leave ends the room; only
        // afterwards is the leaver replaced by an impostor.
        var (leaver, name) = scenario.StartsWith("owner") || scenario.StartsWith("forged") ? (owner, "4711") : (léa, "Léa");
        switch (scenario)
        {
            case "member was removed by the owner":
                Assert.Equal(200, (await owner.Remove("Léa")).Item1);
                break;
            case "member was swept for not polling":
                // The owner's polls keep the room alive for 20 seconds while Léa says nothing, so
                // only silent members are swept.
                for (var s = 0; s < 20; s++) { F.Clock.Advance(TimeSpan.FromSeconds(1)); await owner.Poll(); }
                Assert.Equal(404, (await léa.Poll()).Item1);
                break;
            case "member's room was swept":
                // Nobody polls for 61 seconds, so the whole room goes, and Léa's later leave
                // refers to a room that no longer exists.
                F.Clock.Advance(TimeSpan.FromSeconds(61));
                Assert.Equal(404, (await léa.Poll()).Item1);
                break;
            // The remaining rows leave properly here, which makes the request at the end the
            // retry.
            default:
                Assert.Equal(200, (await leaver.Remove(name)).Item1);
                break;
        }
        // These adjustments come after the first departure and change one thing each: the time
        // passed, the name asked for, or the token.
        if (scenario == "departed member retries past the window") F.Clock.Advance(TimeSpan.FromMinutes(6));
        if (scenario == "departed member names someone else") name = "Tom";
        if (scenario == "forged token on the ended room") leaver = new RoomClient(F, "4711") { Code = owner.Code, Token = "forged" };
        Assert.Equal(expected, (await leaver.Remove(name)).Item1);
        // The retry must not disturb those who stayed: Tom and the owner are still listed.
        if (scenario == "member leaves") Assert.Equal(["4711", "Tom"], Names((await owner.Poll()).Item2!));
    }

    /// <summary>
    /// A slash left unescaped would split the path and miss the member. That the room count drops
    /// to 0 proves the removal reached the owner itself, since only its leaving ends the room.
    /// </summary>
    [Fact]
    public async Task Names_with_slashes_and_accents_reach_their_own_member()
    {
        var owner = new RoomClient(F, "Zoé/2");
        Assert.Equal(200, (await owner.Create()).Item1);
        Assert.Equal(200, (await owner.WriteUser(RoomClient.Member("Zoé/2", answers: 1))).Item1);
        Assert.Equal(200, (await owner.Remove("Zoé/2")).Item1);
        Assert.Equal(0, F.Services.Rooms.RoomCount);
    }

    /// <summary>
    /// The name consists of characters that percent-encoding leaves alone, so it would be found in
    /// a logged path or header as well as in a logged body.
    /// </summary>
    [Fact]
    public async Task Nothing_of_names_tokens_or_bodies_is_logged()
    {
        var (owner, others) = await RoomWith("Secret-Name");
        await others[0].WriteUser(RoomClient.Member("Secret-Name", answers: 3));
        await owner.Poll();
        Assert.DoesNotContain(F.Log.Lines, l => l.Contains("Secret-Name") || l.Contains(owner.Token!) || l.Contains(F.Services.RoomAccess));
    }
}

/// <summary>
/// Starts a service inside each test, because the two need different join limits.
/// </summary>
public sealed class RoomConcurrencyTests
{
    /// <summary>
    /// No room exists, so a guess that is let through gives 404 and one that is held back gives
    /// 429. Checking and counting a try must be one step: if parallel requests could all read the
    /// count before it rose, more than five would get through.
    /// </summary>
    [Fact]
    public async Task Parallel_code_guesses_never_get_more_tries_than_the_limit()
    {
        await using var f = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, Rooms = new RoomLimits { FailedJoinsPerMinute = 5 },
        });
        // Guesses run from 0000 to 0059, which fit the four-character code format. Each comes
        // under a different name, so changing names must not buy extra tries.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 60).Select(async i => (await new RoomClient(f, $"p{i}").Join($"{i:d4}")).Item1));
        Assert.Equal(5, statuses.Count(s => s == 404));
        Assert.Equal(55, statuses.Count(s => s == 429));
    }

    /// <summary>
    /// Forty players compete for the three places beside the owner, so 3 get 200 and 37 get 409. A
    /// place check separate from the insertion could let a fifth member in.
    /// </summary>
    [Fact]
    public async Task Concurrent_joins_fill_a_room_to_exactly_four_in_a_stable_order()
    {
        await using var f = await ServicesFixture.StartAsync();
        var owner = new RoomClient(f, "owner");
        await owner.Create();
        var joiners = Enumerable.Range(0, 40).Select(i => new RoomClient(f, $"p{i}")).ToList();
        var statuses = await Task.WhenAll(joiners.Select(async j => (await j.Join(owner.Code!)).Item1));
        Assert.Equal(3, statuses.Count(s => s == 200));
        Assert.Equal(37, statuses.Count(s => s == 409));
        var (_, room) = await owner.Poll();
        var names = room!["userData"]!.AsArray().Select(u => u!["name"]!.GetValue<string>()).ToList();
        Assert.Equal("owner", names[0]);
        Assert.Equal(4, names.Count);
        // Which three win is left to chance, so later polls are compared with the first one and
        // not with a fixed list.
        for (var i = 0; i < 5; i++) Assert.Equal(names, (await owner.Poll()).Item2!["userData"]!.AsArray().Select(u => u!["name"]!.GetValue<string>()));
    }
}
