/*
 * Checks the rules of the mock room server: how codes are drawn, who may join, write or leave, and
 * which status each request gets. Requests are built by the game's own request handler and passed
 * to the server, whose reply arrives through a callback while frames are run. The server and its
 * random source are static, so both are reset around each test. A test usually creates a room
 * first, because the other paths need its code.
 */
using MathRace.Engine;
using MathRace.Multiplayer;
using MathRace.Progress;

namespace MathRace.Tests.Multiplayer;

/// <summary>The in-game mock room server, driven through requests as the request handler builds them.</summary>
public sealed class MockRoomServerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine host exists by the time
    /// the builder's GameObject is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DebugMockMultiplayerServer _server;
    private readonly OnlineMultiplayerWebRequestHandler _builder;

    public MockRoomServerTests()
    {
        MathRace.Engine.Log.SetConsole(false);
        _server = DebugMockMultiplayerServer.Instance;
        _server.Init();
        _builder = new GameObject("builder").AddComponent<OnlineMultiplayerWebRequestHandler>();
    }

    public void Dispose()
    {
        // Draw is static, so a scripted queue left in place would run out during a later test and
        // throw.
        DebugMockMultiplayerServer.Draw = static max => Random.Shared.Next(max);
        // Leaves no rooms behind for the next test.
        _server.Init();
        _host.Dispose();
    }

    private (string Status, string? Reply) Ask(WebMethod method, string path, string username, string? record = null)
    {
        var request = _builder.BuildWebRequest(method, path, username, record)!;
        (string, string?)? answer = null;
        _server.MockAPIRequest(request, (s, r) => answer = (s, r));
        // The reply may come during the call or some frames later, so up to three frames are run,
        // stopping as soon as it is there. No reply at all fails the assertion below.
        for (var i = 0; i < 3 && answer is null; i++) _host.Frame();
        Assert.NotNull(answer);
        return answer!.Value;
    }

    /// <summary>
    /// The owner is also the first entry in the user list, so a new room already counts one member.
    /// </summary>
    private static string NewRoom(string owner) =>
        new OnlineRoomData { Owner = owner, GameData = new OnlineGameData { GameState = OnlineGameState.LOBBY }, UsersData = { new OnlineUserData { Username = owner } } }.Serialized();

    private string Create(string owner)
    {
        var (status, reply) = Ask(WebMethod.POST, "/room", owner, NewRoom(owner));
        Assert.Equal("200", status);
        return RoomJson.Read<OnlineRoomData>(reply).RoomCode!;
    }

    [Fact]
    public void Codes_are_four_characters_of_the_valid_set_and_never_repeat_a_held_room()
    {
        // Scripts twelve draws, four per code. The first room takes four times 35 for "0000", the
        // second draws the same and is turned down, and 0, 1, 2, 3 then give "abcd". A thirteenth
        // draw would throw on the empty queue.
        var draws = new Queue<int>(new[] { 35, 35, 35, 35, 35, 35, 35, 35, 0, 1, 2, 3 });
        DebugMockMultiplayerServer.Draw = _ => draws.Dequeue();
        var first = Create("4711");
        var second = Create("4712");
        Assert.Equal("0000", first);      // the last valid character is the digit 0
        Assert.Equal("abcd", second);     // "0000" was taken: drawn again
        Assert.All(new[] { first, second }, c => Assert.Matches("^[a-z0-9]{4}$", c));
    }

    [Fact]
    public void Joining_answers_the_room_until_it_is_full()
    {
        var code = Create("1000");
        // The owner is member one, so the three joins bring the count to 2, 3 and 4. The next user
        // finds the room full and gets 409 with no body.
        for (var i = 1; i < 4; i++)
        {
            var (status, reply) = Ask(WebMethod.POST, "/room/" + code + "/users", "100" + i, new OnlineUserData { Username = "100" + i }.Serialized());
            Assert.Equal("200", status);
            Assert.Equal(i + 1, RoomJson.Read<OnlineRoomData>(reply).UsersData.Count);
        }
        Assert.Equal(("409", (string?)null), Ask(WebMethod.POST, "/room/" + code + "/users", "2000", new OnlineUserData { Username = "2000" }.Serialized()));
        Assert.Equal("404", Ask(WebMethod.POST, "/room/none/users", "2000", new OnlineUserData { Username = "2000" }.Serialized()).Status);
    }

    /// <summary>
    /// The first user is the owner. Only the owner may write the game data, a user record must name
    /// the same user as its path, and a member can't remove another member. An unknown room or a
    /// path of the wrong shape gives 404. CODE is a placeholder because this data is built before
    /// any room exists.
    /// </summary>
    public static TheoryData<string, WebMethod, string, string, string> Refusals => new()
    {
        // who, method, path (CODE = the room), record kind, expected status
        { "4712", WebMethod.PUT, "/room/CODE/game", "game", "401" },
        { "4711", WebMethod.PUT, "/room/CODE/game", "game", "200" },
        { "4711", WebMethod.PUT, "/room/CODE/users/4711", "user:4712", "401" },
        { "4711", WebMethod.PUT, "/room/CODE/users/4711", "user:4711", "200" },
        { "4711", WebMethod.PUT, "/room/nope/game", "game", "404" },
        { "4711", WebMethod.PUT, "/room/CODE/x/y/z", "game", "404" },
        { "4711", WebMethod.POST, "/room/CODE/x/y", "game", "404" },
        { "4712", WebMethod.DELETE, "/room/CODE/users/4713", "", "401" },
        { "4711", WebMethod.GET, "/room/nope", "", "404" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Writes_and_removals_answer_as_the_rules_say(string who, WebMethod method, string path, string kind, string expected)
    {
        var code = Create("4711");
        Ask(WebMethod.POST, "/room/" + code + "/users", "4712", new OnlineUserData { Username = "4712" }.Serialized());
        Ask(WebMethod.POST, "/room/" + code + "/users", "4713", new OnlineUserData { Username = "4713" }.Serialized());
        string? record = kind switch
        {
            "game" => new OnlineGameData { GameMode = GameModeType.COMPETITION, FilterPreset = "FirstGrade", GameState = OnlineGameState.LOBBY }.Serialized(),
            _ when kind.StartsWith("user:", StringComparison.Ordinal) => new OnlineUserData { Username = kind[5..], AnswerCount = 3 }.Serialized(),
            _ => null,
        };
        Assert.Equal(expected, Ask(method, path.Replace("CODE", code), who, record).Status);
    }

    [Fact]
    public void Removing_the_owner_removes_the_room_and_a_poll_answers_the_room_unchanged()
    {
        var code = Create("4711");
        Ask(WebMethod.POST, "/room/" + code + "/users", "4712", new OnlineUserData { Username = "4712", LastPoll = 123 }.Serialized());

        var (status, reply) = Ask(WebMethod.GET, "/room/" + code, "4712");
        Assert.Equal("200", status);
        // The poll must give back the stored time as it was: the server doesn't stamp it when the
        // member asks.
        Assert.Equal(123, RoomJson.Read<OnlineRoomData>(reply).GetUserData("4712")!.LastPoll);

        Assert.Equal("200", Ask(WebMethod.DELETE, "/room/" + code + "/users/4712", "4712").Status);
        // Only the member is gone here and the room lives on with its owner. Removing the owner
        // next deletes the whole room, so asking for it gives 404.
        Assert.Single(DebugMockMultiplayerServer.Rooms.Single().UsersData);
        Assert.Equal("200", Ask(WebMethod.DELETE, "/room/" + code + "/users/4711", "4711").Status);
        Assert.Equal("404", Ask(WebMethod.GET, "/room/" + code, "4711").Status);
    }

    [Fact]
    public void Builder_refuses_a_write_without_a_body_and_wraps_a_record_as_a_string()
    {
        Assert.Null(_builder.BuildWebRequest(WebMethod.PUT, "/room/x/game", "a", ""));
        // A method value outside the enum gives null, like the empty body above, instead of
        // throwing.
        Assert.Null(_builder.BuildWebRequest((WebMethod)9, "/room", "a", "{}"));
        var built = _builder.BuildWebRequest(WebMethod.POST, "/room", "Zoé", "{\"owner\":\"Zoé\"}")!;
        // The record travels as a string inside "data", with its quotes escaped, and not as a
        // nested object. The accent stays readable in the body, while the username header is
        // percent-encoded as UTF-8, so é becomes %C3%A9.
        Assert.Equal("""{"data":"{\"owner\":\"Zoé\"}"}""", built.Body);
        Assert.Equal("Zo%C3%A9", built.UsernameHeader);
    }
}
