/*
 * Pins down how an online room record is written as JSON, read back, copied, ranked and merged
 * with a reply. Member and Room build small records, so that a test names only the values it
 * depends on. The merge tests take one path: build a local room, attach an Events recorder, build
 * a reply, call UpdateWithNewData, then compare the recorded events and the merged fields. The
 * recorder has to be attached before the merge, since it notes events only as they are raised.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Multiplayer;

namespace MathRace.Tests.Multiplayer;

public sealed class RoomRecordTests
{
    private static OnlineUserData Member(string name, int answers = 0, bool ready = false, long lastPoll = 0, float time = 0) =>
        new() { Username = name, AnswerCount = answers, IsReady = ready, LastPoll = lastPoll, RaceTime = time };

    /// <summary>
    /// The first member becomes the owner. With no members the owner is an empty string, because
    /// members[0] would throw.
    /// </summary>
    private static OnlineRoomData Room(params OnlineUserData[] members)
    {
        var room = new OnlineRoomData { Owner = members.Length > 0 ? members[0].Username : "", RoomCode = "k3x9" };
        room.UsersData.AddRange(members);
        return room;
    }

    [Fact]
    public void A_new_room_serialises_with_the_keys_in_order_and_the_seed_last()
    {
        var room = new OnlineRoomData { Owner = "4711", GameData = new OnlineGameData { GameState = OnlineGameState.LOBBY } };
        room.UsersData.Add(Member("4711"));
        var json = JsonNode.Parse(room.Serialized())!.AsObject();

        Assert.Equal(new[] { "owner", "roomCode", "gameData", "userData", "OperationFilterSeed" }, json.Select(p => p.Key));
        // The indexer gives null both for a missing key and for a JSON null. The key list checked
        // above proves that the key is there, so this shows a written null.
        Assert.Null(json["roomCode"]);
        // The seed is written as a string; GetValue<string> would throw on a JSON number. With no
        // room code and a game count of 0 only "0" is left.
        Assert.Equal("0", json["OperationFilterSeed"]!.GetValue<string>());
        Assert.Equal(1, json["gameData"]!["gameState"]!.GetValue<int>());
        Assert.Equal(0, json["gameData"]!["gameCount"]!.GetValue<int>());
        Assert.Equal(new[] { "name", "isGuest", "isReady", "headGear", "eyes", "mouth", "chest", "feet", "fullBody", "answerCount", "raceTime", "lastPoll" },
            json["userData"]![0]!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_the_seed_and_keeps_defaults_of_missing_ones()
    {
        const string text = """{"roomCode":"ab12","extra":{"x":1},"OperationFilterSeed":"zz9","gameData":{"gameState":2,"gameCount":3},"userData":[{"name":"Zoé","answerCount":4}]}""";
        var room = RoomJson.Read<OnlineRoomData>(text);

        Assert.Equal("ab12", room.RoomCode);
        // The seed is built from the room code and the game count, "ab12" and 3 giving "ab123".
        // The "zz9" in the text has no influence.
        Assert.Equal("ab123", room.OperationFilterSeed);
        Assert.Equal(OnlineGameState.RACE, room.GameData.GameState);
        Assert.Equal("", room.GameData.FilterPreset);
        Assert.Equal("Zoé", room.UsersData.Single().Username);
        Assert.Equal(4, room.UsersData[0].AnswerCount);
        Assert.Throws<JsonException>(() => RoomJson.Read<OnlineRoomData>("not json"));
        Assert.Throws<JsonException>(() => RoomJson.Read<OnlineRoomData>(""));
        // The state is accepted as a number, as in the text above where 2 reads as RACE, but its
        // name is rejected.
        Assert.Throws<JsonException>(() => RoomJson.Read<OnlineRoomData>("""{"gameData":{"gameState":"RACE"}}"""));
    }

    [Fact]
    public void Copy_is_deep()
    {
        var room = Room(Member("a", 1));
        var copy = room.Copy();
        // Changes one value inside a list element and one inside the nested game record, because a
        // shallow copy would share both with the source room.
        copy.UsersData[0].AnswerCount = 9;
        copy.GameData.GameCount = 5;
        Assert.Equal(1, room.UsersData[0].AnswerCount);
        Assert.Equal(0, room.GameData.GameCount);
    }

    /// <summary>
    /// A rank is one plus the number of members with a higher count. For 7, 7, 4 the two leaders
    /// share rank 1 and the third gets 3, so rank 2 is not given out.
    /// </summary>
    public static TheoryData<int[], string, int> Ranks => new()
    {
        { new[] { 7, 7, 4 }, "m0", 1 },
        { new[] { 7, 7, 4 }, "m1", 1 },
        { new[] { 7, 7, 4 }, "m2", 3 },
        { new[] { 0 }, "m0", 1 },
        { new[] { 1, 2, 3, 4 }, "m0", 4 },
    };

    [Theory, MemberData(nameof(Ranks))]
    public void Rank_counts_members_with_strictly_more_good_answers(int[] answers, string who, int rank)
    {
        var room = Room(answers.Select((a, i) => Member("m" + i, a)).ToArray());
        Assert.Equal(rank, room.GetPlayerRank(who));
    }

    /// <summary>
    /// The values are milliseconds and the limit is 15 seconds. Exactly 15,000 already times out,
    /// 14,999 does not, and a member whose poll lies 3 seconds ahead of the local one is not timed
    /// out either.
    /// </summary>
    [Theory]
    [InlineData(15_999, true)]
    [InlineData(15_000, true)]
    [InlineData(14_999, false)]
    [InlineData(-3_000, false)]
    public void Time_out_is_measured_in_whole_seconds_behind_the_local_poll(long behind, bool timedOut)
    {
        var member = Member("x", lastPoll: 1_000_000);
        Assert.Equal(timedOut, member.IsUserTimedOut(15f, 1_000_000 + behind));
    }

    /// <summary>
    /// Keeps the events of one room as text in the order they were raised, so a single comparison
    /// checks which came, how often and in what sequence.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Raised = new();

        public Events(OnlineRoomData room)
        {
            room.OnPlayerCountChanged += () => Raised.Add("count");
            room.OnGameModeChanged += () => Raised.Add("mode");
            // Reads the preset when the event fires, so the entry also proves that the new value
            // was stored before the event was raised. The state entry below works the same way.
            room.OnFilterPresetChanged += () => Raised.Add("preset:" + room.GameData.FilterPreset);
            room.OnGameStateChanged += () => Raised.Add("state:" + room.GameData.GameState);
            room.OnAllPlayersReady += () => Raised.Add("ready");
            room.OnGoodAnswer += (n, c) => Raised.Add($"good:{n}:{c}");
        }
    }

    [Fact]
    public void Merge_raises_good_answers_as_rises_only_and_takes_lower_counts_silently()
    {
        var local = Room(Member("me", 1), Member("zoé", 3), Member("léo", 6));
        var events = new Events(local);
        // Covers three cases at once: the local player's count is lower in the reply, zoé rises
        // from 3 to 5 and raises 2, and léo falls from 6 to 2 without an event.
        var reply = Room(Member("me", 0, lastPoll: 500), Member("zoé", 5), Member("léo", 2));

        local.UpdateWithNewData(reply, "me", isLeader: false);

        Assert.Equal(new[] { "good:zoé:2" }, events.Raised);
        Assert.Equal(5, local.GetUserData("zoé")!.AnswerCount);
        Assert.Equal(2, local.GetUserData("léo")!.AnswerCount);
        Assert.Equal(1, local.GetUserData("me")!.AnswerCount); // the local entry keeps its own figures
        Assert.Equal(500, local.GetUserData("me")!.LastPoll);
    }

    [Fact]
    public void A_rise_is_clamped_per_reply_and_saturates()
    {
        var local = Room(Member("me"), Member("b", 2), Member("c", int.MaxValue - 3));
        var events = new Events(local);
        // For b the rise of 498 is cut to 10, so 12 is stored and not 500. For c only 3 are left
        // up to int.MaxValue, so adding the full 10 to its old count would overflow.
        local.UpdateWithNewData(Room(Member("me"), Member("b", 500), Member("c", int.MaxValue)), "me", false);

        Assert.Equal(new[] { "good:b:10", "good:c:3" }, events.Raised);
        Assert.Equal(12, local.GetUserData("b")!.AnswerCount);
        Assert.Equal(int.MaxValue, local.GetUserData("c")!.AnswerCount);
    }

    [Theory]
    [InlineData("me,b,c")] // one more member
    [InlineData("me")]     // one fewer
    [InlineData("me,d")]   // same count, another member
    public void Another_member_list_replaces_the_local_one_without_good_answer_events(string list)
    {
        var names = list.Split(',');
        var local = Room(Member("me"), Member("b", 1));
        var events = new Events(local);
        // Everyone has 9 answers in the reply, so b would count as a rise from 1 if the entries
        // were merged one by one.
        var reply = Room(names.Select(n => Member(n, 9)).ToArray());

        local.UpdateWithNewData(reply, "me", false);

        // The count event is raised even for "me,d", where the number of members stays at two and
        // only a name differs.
        Assert.Equal(new[] { "count" }, events.Raised);
        Assert.Equal(names, local.UsersData.Select(u => u.Username));
    }

    [Fact]
    public void The_leader_takes_only_the_start_handshake_of_the_game_record()
    {
        var local = Room(Member("me"), Member("b"));
        var events = new Events(local);
        var reply = Room(Member("me"), Member("b"));
        // Sets fields that differ from the local defaults, so a field wrongly taken over by the
        // leader would show. Only LastUpdated and ReadyToStartRace may pass.
        reply.GameData = new OnlineGameData { FilterPreset = "ThirdGrade", GameState = OnlineGameState.RACE, GameCount = 4, LastUpdated = 77, ReadyToStartRace = true };

        local.UpdateWithNewData(reply, "me", isLeader: true);

        Assert.Empty(events.Raised);
        Assert.Equal("", local.GameData.FilterPreset);
        Assert.Equal(OnlineGameState.CREATING, local.GameData.GameState);
        Assert.Equal(0, local.GameData.GameCount);
        Assert.Equal(77, local.GameData.LastUpdated);
        Assert.True(local.GameData.ReadyToStartRace);
    }

    [Fact]
    public void A_follower_takes_mode_preset_count_and_state_with_the_state_event_last()
    {
        var local = Room(Member("owner"), Member("me"));
        var events = new Events(local);
        var reply = Room(Member("owner", ready: true), Member("me"));
        reply.GameData = new OnlineGameData { GameMode = global::MathRace.Progress.GameModeType.SPRINT, FilterPreset = "ThirdGrade", GameState = OnlineGameState.LOBBY, GameCount = 2 };

        local.UpdateWithNewData(reply, "me", isLeader: false);
        local.UpdateWithNewData(reply, "me", isLeader: false); // the same reply again raises nothing

        // The state comes last, so a handler reacting to it already finds the new mode and preset.
        // The game count changes without an event, and no "ready" appears because one member is
        // not ready.
        Assert.Equal(new[] { "mode", "preset:ThirdGrade", "state:LOBBY" }, events.Raised);
        Assert.Equal(2, local.GameData.GameCount);
    }

    [Fact]
    public void All_ready_is_raised_when_the_last_member_becomes_ready()
    {
        var local = Room(Member("me", ready: true), Member("b"), Member("c"));
        var events = new Events(local);

        local.UpdateWithNewData(Room(Member("me", ready: true), Member("b", ready: true), Member("c")), "me", false);
        Assert.Empty(events.Raised);
        local.UpdateWithNewData(Room(Member("me", ready: true), Member("b", ready: true), Member("c", ready: true)), "me", false);
        Assert.Equal(new[] { "ready" }, events.Raised);

        new OnlineRoomData().AreAllPlayersReady(); // an empty room counts as ready and has no subscribers: no throw
    }
}
