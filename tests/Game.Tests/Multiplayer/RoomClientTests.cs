/*
 * Tests the room client without any screens, running several clients against one room service in
 * the same process. InitializeAsync starts the service and replaces two static hooks of the
 * client, and DisposeAsync puts them back. Room builds a room of a given size through NewClient,
 * which logs each client's events as strings for the assertions. Nothing moves unless a test calls
 * Run or RunFor: both go through Tick, which advances the service clock, the device clocks and the
 * engine together.
 */
using System.Diagnostics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Multiplayer;
using MathRace.QLFramework;
using MathRace.Services.Hosting;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Multiplayer;

/// <summary>A clock the tests move by hand (the room service's, and each client's device clock).</summary>
public sealed class HandClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Stands still between calls to Advance, so two reads without a tick in between return the
    /// same instant.
    /// </summary>
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// Several room clients in one process against the real room service on loopback. Every clock is moved by hand:
/// the service's, each client's device clock, and the engine's (the poll runs on its real time).
/// </summary>
public sealed class RoomClientTests : KitTestBase, IAsyncLifetime
{
    private static readonly DateTimeOffset Start = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);
    private readonly HandClock _serviceClock = new(Start);
    private readonly FaultHooks _faults = new();
    private RunningServices _services = null!;
    private readonly List<Client> _clients = new();
    /// <summary>
    /// Feeds the replaced random hook, which ignores the requested range and returns 4711, 4712 and
    /// so on. Clients therefore never draw the same number within a test.
    /// </summary>
    private int _nextGuest = 4711;

    /// <summary>
    /// One simulated device: its room client, its own clock and what the client reported. Events
    /// keeps the order of arrival, and GoodAnswers adds up the counts received about other members.
    /// </summary>
    private sealed class Client
    {
        public required OnlineMultiplayerManager Manager;
        public required HandClock Device;
        public readonly List<string> Events = new();
        public int GoodAnswers;
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so runs do not collide. The service reads the
        // hand-moved clock, and the shared fault hooks let a test break a route later.
        _services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = DataDir,
            Port = 0,
            Clock = _serviceClock,
            PasswordIterations = 1000,
            Faults = _faults,
            LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });
        FetchConfig(_services);
        // Both hooks are static and so shared by every client in the process, which is why
        // DisposeAsync has to set them back.
        OnlineMultiplayerManager.Random = (_, _) => _nextGuest++;
        OnlineMultiplayerManager.TargetScene = () => "MainMenuScene";
    }

    public async Task DisposeAsync()
    {
        // Clients are cleaned up while the service is still running; it is disposed last.
        foreach (var c in _clients) c.Manager.CleanUp();
        OnlineMultiplayerManager.Random = static (min, max) => Random.Shared.Next(min, max);
        OnlineMultiplayerManager.TargetScene = static () => QLSceneManager.Instance?.GetTargetSceneWhileInTransition();
        await _services.DisposeAsync();
    }

    private Client NewClient(TimeSpan deviceOffset = default)
    {
        // The offset counts from Start, not from the service's present time. If the service clock
        // has already run 2 s, a client made with +30 s is 28 s ahead of it.
        var device = new HandClock(Start + deviceOffset);
        var go = new GameObject("room client " + _clients.Count);
        var manager = go.AddComponent<OnlineMultiplayerManager>();
        // Both time sources read the same device clock and are set before Init, so the client does
        // not start on the machine's real time.
        manager.DeviceUtcNow = () => device.GetUtcNow().UtcDateTime;
        manager.ServerClock = new TimeManager(() => device.GetUtcNow().UtcDateTime);
        var client = new Client { Manager = manager, Device = device };
        manager.Init();
        manager.Register();
        manager.OnPlayerCountChanged += () => client.Events.Add("count");
        manager.OnFilterPresetChanged += p => client.Events.Add("preset:" + p);
        manager.OnGameStateChanged += s => client.Events.Add("state:" + s);
        manager.OnRoomJoinError += s => client.Events.Add("joinError:" + s);
        manager.OnConnectionLost += s => client.Events.Add("lost:" + s);
        manager.OnAllPlayersReady += () => client.Events.Add("allReady");
        manager.OnOnlineUserGoodAnswer += (_, n) => client.GoodAnswers += n;
        _clients.Add(client);
        return client;
    }

    /// <summary>Moves every clock by one frame and steps the engine, until the condition holds.</summary>
    private bool Run(Func<bool> condition, double limitSeconds = 20)
    {
        // The limit is in real seconds, while the simulated clocks move 1/30 s per tick. The
        // condition is checked before the first tick, so one that already holds costs no frame.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > limitSeconds) return false;
            Tick(1f / 30f);
        }
        return true;
    }

    private void Tick(float seconds)
    {
        var step = TimeSpan.FromSeconds(seconds);
        // Clocks move before the frame, so code running in that frame sees the new time. The short
        // real sleep afterwards gives the service and the network replies a chance to run on other
        // threads.
        _serviceClock.Advance(step);
        foreach (var c in _clients) c.Device.Advance(step);
        Host.Frame(seconds);
        Thread.Sleep(2);
    }

    /// <summary>Runs the clocks for a while (at least two polls of every client).</summary>
    private void RunFor(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 30f) Tick(1f / 30f);
    }

    private (Client Leader, Client[] Others) Room(int members)
    {
        // The size includes the leader, so Room(3) makes one leader and two others. Call it before
        // creating further clients, because the last wait expects every client in the list to see
        // the full room.
        var leader = NewClient();
        leader.Manager.CreateRoom();
        Assert.True(Run(() => leader.Manager.IsInRoom));
        var code = leader.Manager.RoomData.RoomCode!;
        var others = Enumerable.Range(1, members - 1).Select(_ => NewClient()).ToArray();
        foreach (var o in others)
        {
            o.Manager.JoinRoom(code);
            // Each join is awaited before the next, which makes the member order match the order
            // of creation. The first test compares the two lists in sequence.
            Assert.True(Run(() => o.Manager.IsInRoom));
        }
        Assert.True(Run(() => _clients.All(c => c.Manager.RoomData.UsersData.Count == members)));
        return (leader, others);
    }

    [Fact]
    public void Create_and_join_fill_the_room_and_a_fifth_member_is_refused()
    {
        var (leader, others) = Room(4);

        Assert.True(leader.Manager.IsLeader);
        Assert.All(others, o => Assert.False(o.Manager.IsLeader));
        Assert.Contains("state:LOBBY", others[0].Events);
        Assert.Equal(leader.Manager.Username, others[2].Manager.RoomData.Owner);
        Assert.Equal(_clients.Select(c => c.Manager.Username), leader.Manager.RoomData.UsersData.Select(u => u.Username));

        var late = NewClient();
        late.Manager.JoinRoom(leader.Manager.RoomData.RoomCode!);
        Assert.True(Run(() => late.Events.Count > 0));
        // Refusals arrive as events carrying the HTTP status: 409 for a full room here, 404 for an
        // unknown code below.
        Assert.Equal("joinError:409", late.Events[0]);
        Assert.False(late.Manager.IsInRoom);

        var lost = NewClient();
        lost.Manager.JoinRoom("zzzz");
        Assert.True(Run(() => lost.Events.Count > 0));
        Assert.Equal("joinError:404", lost.Events[0]);
    }

    [Fact]
    public void A_preset_is_seen_once_by_every_member_and_the_race_starts_with_one_seed()
    {
        var (leader, others) = Room(3);
        leader.Manager.StartGame(); // no preset yet: nothing happens
        Assert.Equal(OnlineGameState.LOBBY, leader.Manager.RoomData.GameData.GameState);

        leader.Manager.ChangeOperationFilterPreset("ThirdGrade");
        // Runs for a fixed time instead of stopping at the first event, so that later polls get
        // the chance to report the preset a second time and fail the check.
        RunFor(3f);
        Assert.All(others, o => Assert.Single(o.Events, e => e == "preset:ThirdGrade"));
        Assert.DoesNotContain(leader.Events, e => e.StartsWith("preset:", StringComparison.Ordinal));

        leader.Manager.StartGame();
        Assert.True(Run(() => others.All(o => o.Manager.RoomData.GameData.GameState == OnlineGameState.RACE)));
        var seeds = _clients.Select(c => c.Manager.RoomData.OperationFilterSeed).Distinct().ToArray();
        Assert.Single(seeds);
        // The first race's seed is the room code with "1" appended, and every client must hold the
        // same one.
        Assert.Equal(leader.Manager.RoomData.RoomCode + "1", seeds[0]);
    }

    [Fact]
    public void The_ready_handshake_gives_one_start_instant_even_with_a_device_clock_30_s_off()
    {
        var leader = NewClient();
        leader.Manager.CreateRoom();
        Assert.True(Run(() => leader.Manager.IsInRoom));
        var ahead = NewClient(TimeSpan.FromSeconds(30));
        var behind = NewClient(TimeSpan.FromSeconds(-30));
        ahead.Manager.JoinRoom(leader.Manager.RoomData.RoomCode!);
        behind.Manager.JoinRoom(leader.Manager.RoomData.RoomCode!);
        Assert.True(Run(() => _clients.All(c => c.Manager.RoomData.UsersData.Count == 3)));
        leader.Manager.ChangeOperationFilterPreset("FirstGrade");
        leader.Manager.StartGame();
        Assert.True(Run(() => _clients.All(c => c.Manager.RoomData.GameData.GameState == OnlineGameState.RACE)));

        // Ready is set only after all three clients have seen the race state, and here the test
        // does it by hand for each.
        foreach (var c in _clients) c.Manager.SetLocalPlayerReady();
        Assert.True(Run(() => _clients.All(c => c.Manager.RoomData.GameData.ReadyToStartRace)));
        Assert.Contains("allReady", leader.Events);

        var starts = _clients.Select(c => c.Manager.RaceStartServerTime).Distinct().ToArray();
        Assert.Single(starts);
        // Each client starts when the service's clock reaches the start instant, whatever its own clock says.
        var startedAt = new Dictionary<Client, long>();
        // The condition doubles as a recorder: on each tick it notes the service time at which a
        // client first reports the start, and it ends when all have one.
        Assert.True(Run(() =>
        {
            foreach (var c in _clients)
                if (!startedAt.ContainsKey(c) && c.Manager.HasRaceStartArrived) startedAt[c] = _serviceClock.GetUtcNow().ToUnixTimeMilliseconds();
            return startedAt.Count == _clients.Count;
        }));
        // Times are in milliseconds. No client may start before the agreed instant, and each may
        // be up to 1.2 s late, which is 36 ticks of 1/30 s.
        Assert.All(startedAt.Values, t => Assert.InRange(t - starts[0], 0, 1200));

        // The leader keeps the start flag while racing, so that a member who sees it late still starts.
        leader.Manager.ResetReadyToStartGame();
        RunFor(2f);
        Assert.All(_clients, c => Assert.True(c.Manager.RoomData.GameData.ReadyToStartRace));
    }

    [Fact]
    public void Good_answers_travel_as_deltas_and_the_results_rank_everyone()
    {
        var (leader, others) = Room(3);
        leader.Manager.ChangeOperationFilterPreset("SecondGrade");
        leader.Manager.StartGame();
        Assert.True(Run(() => others.All(o => o.Manager.RoomData.GameData.GameState == OnlineGameState.RACE)));

        for (var i = 0; i < 3; i++) others[0].Manager.LocalUserGoodAnswer();
        others[1].Manager.LocalUserGoodAnswer();
        leader.Manager.LocalUserGoodAnswer();
        // Five answers are given: three, one and one. A client is not told of its own, so the
        // leader and the second member each count 5 - 1 = 4, and the first member counts 5 - 3 =
        // 2.
        Assert.True(Run(() => leader.GoodAnswers == 4 && others[1].GoodAnswers == 4 && others[0].GoodAnswers == 2));

        leader.Manager.LocalUserRaceFinished(40f);
        others[0].Manager.LocalUserRaceFinished(35.5f);
        // Leaves time for polls with two of three members finished, to show that the results wait
        // for the last one.
        RunFor(2.5f);
        Assert.Equal(OnlineGameState.RACE, leader.Manager.RoomData.GameData.GameState); // one member still racing
        others[1].Manager.LocalUserRaceFinished(42.5f);
        Assert.True(Run(() => _clients.All(c => c.Manager.RoomData.GameData.GameState == OnlineGameState.RESULTS)));

        var room = others[1].Manager.RoomData;
        Assert.Equal(1, room.GetPlayerRank(others[0].Manager.Username));
        Assert.Equal(2, room.GetPlayerRank(leader.Manager.Username));
        Assert.Equal(2, room.GetPlayerRank(others[1].Manager.Username));

        // Restart: a new race with the next seed, every member's figures back to zero.
        leader.Manager.GameResultHandler(OnlineGameState.RACE);
        Assert.True(Run(() => others.All(o => o.Manager.RoomData.GameData.GameState == OnlineGameState.RACE)));
        Assert.All(_clients, c => Assert.Equal(c.Manager.RoomData.RoomCode + "2", c.Manager.RoomData.OperationFilterSeed));
        // The reset is checked in the leader's copy of the room and may come later than the state
        // change, so it has its own wait.
        Assert.True(Run(() => leader.Manager.RoomData.UsersData.All(u => u.AnswerCount == 0 && u.RaceTime == 0f)));

        leader.Manager.GameResultHandler(OnlineGameState.LOBBY);
        Assert.True(Run(() => others.All(o => o.Manager.RoomData.GameData.GameState == OnlineGameState.LOBBY)));
    }

    [Fact]
    public void A_silent_member_is_removed_by_the_leader_after_15_s()
    {
        var (leader, others) = Room(3);
        var silent = others[1];
        silent.Manager.StopAllRoutines(); // stops polling, stays in the room on the service
        // The wait spans many simulated seconds of silence, so the real-time limit is raised. The
        // other member then has to see the removal through its own poll.
        Assert.True(Run(() => leader.Manager.RoomData.UsersData.Count == 2, limitSeconds: 40));
        Assert.True(Run(() => others[0].Manager.RoomData.UsersData.Count == 2));
        Assert.Null(leader.Manager.RoomData.GetUserData(silent.Manager.Username));
    }

    [Fact]
    public void Losing_the_owner_ends_the_membership_of_the_others()
    {
        var (leader, others) = Room(2);
        leader.Manager.StopAllRoutines(); // the leader's device went away
        // Only the prefix is matched, so the test does not depend on which status ends the
        // membership.
        Assert.True(Run(() => others[0].Events.Any(e => e.StartsWith("lost:", StringComparison.Ordinal)), limitSeconds: 40));
        Assert.False(others[0].Manager.IsInRoom);
        Assert.Equal("", others[0].Manager.Username);
    }

    [Fact]
    public void A_poll_without_reply_ends_the_membership_with_status_0()
    {
        var (_, others) = Room(2);
        _faults.Set(RouteNames.RoomPoll, new Fault { DropConnection = true });
        // A dropped connection brings no HTTP reply and so no status code, which the client
        // reports as 0.
        Assert.True(Run(() => others[0].Events.Contains("lost:0")));
        Assert.False(others[0].Manager.IsInRoom);
        _faults.ClearAll();
    }

    [Fact]
    public void Pausing_the_application_leaves_the_room()
    {
        var (leader, others) = Room(2);
        Host.Host.NotifyPause(true);
        // No tick runs between the pause and these checks, so the loss must be raised during the
        // notification itself. The room's removal on the service needs requests to travel, hence
        // the wait at the end.
        Assert.Contains("lost:403", others[0].Events);
        Assert.Contains("lost:403", leader.Events);
        Assert.False(others[0].Manager.IsInRoom);
        // the leader's leave removed the room: nothing is left on the service
        Assert.True(Run(() => _services.Rooms.RoomCount == 0));
    }
}
