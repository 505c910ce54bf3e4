using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace MathRace.ServicesLoad;

/// <summary>
/// Room members that talk to the room service the way the game's room client does, race after race:
/// a poll every second that does not wait for the previous reply; the member's own record written on each change
/// (the race reset, ready, every good answer, the finish), at most one write in flight and later changes folded into
/// the next; the leader's game record (the grade, the start, the start flag once every member is ready, the results,
/// the replay); the access value, the percent-encoded name and the member token on every request.
/// Each member answers right every 2 s (± 0.5 s) once the countdown is over, and crosses the line after
/// <c>answers</c> good answers; the leader replays 5 s after the results.
/// </summary>
internal sealed class ClientPattern(RoomEndpoint services, HttpClient http, int answers, int rampSeconds, bool pollsWait = false)
{
    private const int LOBBY = 1, RACE = 2, RESULTS = 3;
    private static readonly TimeSpan PollRate = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan SceneLoad = TimeSpan.FromSeconds(1);   // the race scene loads, then the member is ready
    private static readonly TimeSpan StartDelay = TimeSpan.FromSeconds(2);  // after the start write's stamp
    private static readonly TimeSpan Countdown = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan ResultsShown = TimeSpan.FromSeconds(5);

    /// <summary>Members come in over this many seconds (devices open the game one after the other, not all in the same
    /// second: 10,000 connections opened at once overflow the service's accept queue). At most 15 s: the members
    /// joined during the set-up, and the service removes a member that has not polled for 20 s.</summary>
    private readonly TimeSpan _ramp = TimeSpan.FromSeconds(rampSeconds);

    /// <summary>Requests sent before this (the members coming in, the first races' starts) are also reported apart
    /// from the steady rhythm.</summary>
    private TimeSpan WarmUp => _ramp + TimeSpan.FromSeconds(10);

    private readonly int _answers = answers;
    private readonly bool _pollsWait = pollsWait;
    private readonly Stopwatch _clock = new();
    private readonly Stats _polls = new("poll"), _userWrites = new("member write"), _gameWrites = new("game write");
    private int _racesFinished, _racesStarted, _inFlight, _mostInFlight;
    private volatile bool _stopping;

    public async Task RunAsync(IReadOnlyList<(string Code, string Name, string Token)> members, int seconds)
    {
        var byRoom = members.GroupBy(m => m.Code).ToList();
        var all = new List<Member>();
        foreach (var room in byRoom)
        {
            var list = room.ToList();
            all.AddRange(list.Select((m, i) => new Member(this, m.Code, m.Name, m.Token, leader: i == 0, roomSize: list.Count)));
        }
        Console.WriteLine($"client pattern: {all.Count} members in {byRoom.Count} rooms, polling every second, answering every ~2 s, " +
                          $"{_answers} answers a race, replay 5 s after the results, members coming in over {_ramp.TotalSeconds:F0} s{(_pollsWait ? ", each poll waiting for the previous reply" : "")}, for {seconds} s…");
        _clock.Start();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(all.Select(m => m.RunAsync(_clock, end)));
        _stopping = true;
        var elapsed = _clock.Elapsed;
        await Task.WhenAll(all.Select(m => m.DrainAsync()));
        Console.WriteLine($"races: {_racesStarted} started by their leaders, {_racesFinished} finished (results set) in {elapsed.TotalSeconds:F1} s");
        foreach (var stats in new[] { _polls, _userWrites, _gameWrites }) stats.Report(elapsed, WarmUp);
        var total = _polls.Count + _userWrites.Count + _gameWrites.Count;
        Console.WriteLine($"all requests: {total} in {elapsed.TotalSeconds:F1} s = {total / elapsed.TotalSeconds:F0}/s; at most {_mostInFlight} in flight at once");
    }

    private HttpRequestMessage Request(HttpMethod method, string path, Member m, string? record)
    {
        var r = new HttpRequestMessage(method, services.BaseUrl + path);
        r.Headers.TryAddWithoutValidation("Authorization", services.Access);
        r.Headers.TryAddWithoutValidation("X-Brevanta-Username", Uri.EscapeDataString(m.Name));
        r.Headers.TryAddWithoutValidation("X-Room-Token", m.Token);
        if (record is not null)
        {
            r.Headers.TryAddWithoutValidation("Accept", "application/json");
            r.Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = record }), Encoding.UTF8, "application/json");
        }
        return r;
    }

    /// <summary>Sends one request and times it; the reply body when it succeeded.</summary>
    private async Task<byte[]?> SendAsync(Stats stats, HttpRequestMessage request)
    {
        var t0 = Stopwatch.GetTimestamp();
        var sentAt = _clock.Elapsed;
        var inFlight = Interlocked.Increment(ref _inFlight);
        for (var most = _mostInFlight; inFlight > most; most = _mostInFlight) Interlocked.CompareExchange(ref _mostInFlight, inFlight, most);
        try
        {
            using var reply = await http.SendAsync(request);
            var body = await reply.Content.ReadAsByteArrayAsync();
            stats.Add(sentAt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, reply.StatusCode == HttpStatusCode.OK ? null : ((int)reply.StatusCode).ToString());
            return reply.StatusCode == HttpStatusCode.OK ? body : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // No reply (the game's status "0"): a time-out, or the connection failed (and how).
            var kind = e is TaskCanceledException ? "0 time-out" : "0 " + ((e.InnerException as System.Net.Sockets.SocketException)?.SocketErrorCode.ToString() ?? e.InnerException?.GetType().Name ?? "connection");
            stats.Add(sentAt, Stopwatch.GetElapsedTime(t0).TotalMilliseconds, kind);
            return null;
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            request.Dispose();
        }
    }

    /// <summary>One record's writes: at most one in flight; a change made meanwhile goes out when it is answered.</summary>
    private sealed class Writer(Func<string, Task> send)
    {
        private readonly object _gate = new();
        private bool _inFlight;
        private string? _next;
        private Task _running = Task.CompletedTask;

        public void Write(string json)
        {
            lock (_gate)
            {
                if (_inFlight) { _next = json; return; }
                _inFlight = true;
                _running = RunAsync(json);
            }
        }

        private async Task RunAsync(string json)
        {
            while (true)
            {
                await send(json);
                lock (_gate)
                {
                    if (_next is null) { _inFlight = false; return; }
                    json = _next;
                    _next = null;
                }
            }
        }

        public Task Drain() { lock (_gate) return _running; }
    }

    private sealed class Member
    {
        private readonly ClientPattern _load;
        private readonly object _gate = new();
        private readonly Writer _user, _game;
        // Work under way (polls, timers): counted, not kept, since a finished poll's task holds its reply.
        private int _pending;
        private readonly int _roomSize;
        public readonly string Code, Name, Token;
        public readonly bool Leader;

        // The member's own record.
        private bool _isReady;
        private int _answerCount;
        private float _raceTime;
        // The leader's game record.
        private int _gameState = LOBBY, _gameCount;
        private string _preset = "";
        // Where this member is in the room's current race.
        private int _race, _flagSentFor, _startedFor, _resultsFor;

        public Member(ClientPattern load, string code, string name, string token, bool leader, int roomSize)
        {
            _load = load;
            (Code, Name, Token, Leader, _roomSize) = (code, name, token, leader, roomSize);
            _user = new Writer(json => load.SendAsync(load._userWrites, load.Request(HttpMethod.Put, $"/room/{code}/users/{Uri.EscapeDataString(name)}", this, json)));
            _game = new Writer(json => load.SendAsync(load._gameWrites, load.Request(HttpMethod.Put, $"/room/{code}/game", this, json)));
        }

        private string UserRecord() =>
            $"{{\"name\":\"{Name}\",\"isGuest\":true,\"isReady\":{(_isReady ? "true" : "false")},\"headGear\":\"headgear_00\",\"eyes\":\"eyes_00\"," +
            $"\"mouth\":\"mouth_00\",\"chest\":\"chest_00\",\"feet\":\"feet_00\",\"fullBody\":\"fullbody_00\",\"answerCount\":{_answerCount}," +
            $"\"raceTime\":{_raceTime.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture)},\"lastPoll\":0}}";

        private string GameRecord(bool? startFlag = null) =>
            $"{{\"gameMode\":0,\"filterPreset\":\"{_preset}\",\"gameState\":{_gameState},\"gameCount\":{_gameCount},\"lastUpdated\":0," +
            $"\"readyToStartRace\":{(startFlag ?? false ? "true" : "false")}}}";

        private void WriteUser() => _user.Write(UserRecord());

        private void After(TimeSpan delay, Action action)
        {
            Interlocked.Increment(ref _pending);
            Task.Delay(delay).ContinueWith(_ =>
            {
                try
                {
                    if (_load._stopping) return;
                    lock (_gate) action();
                }
                finally { Interlocked.Decrement(ref _pending); }
            }, TaskScheduler.Default);
        }

        public async Task RunAsync(Stopwatch clock, TimeSpan end)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * Math.Max(1000, _load._ramp.TotalMilliseconds)));
            if (Leader)
                lock (_gate)
                {
                    // The leader picks a grade, then presses play a few seconds later.
                    _preset = "SecondGrade";
                    _game.Write(GameRecord());
                    After(TimeSpan.FromMilliseconds(2000 + Random.Shared.Next(3000)), StartRace);
                }
            using var timer = new PeriodicTimer(PollRate);
            while (clock.Elapsed < end && await timer.WaitForNextTickAsync())
            {
                if (_load._pollsWait)
                {
                    // For comparison only: the poll waits for the previous reply (the game's does not).
                    await PollAsync();
                    continue;
                }
                Interlocked.Increment(ref _pending);
                _ = PollAsync().ContinueWith(_ => Interlocked.Decrement(ref _pending), TaskScheduler.Default);
            }
        }

        public async Task DrainAsync()
        {
            while (Volatile.Read(ref _pending) > 0) await Task.Delay(50);
            await _user.Drain();
            await _game.Drain();
        }

        /// <summary>The leader starts a race (the lobby's play, or the result screen's replay).</summary>
        private void StartRace()
        {
            _answerCount = 0;
            _raceTime = 0f;
            WriteUser();
            _gameState = RACE;
            _gameCount++;
            _game.Write(GameRecord());
            Interlocked.Increment(ref _load._racesStarted);
            EnterRace(_gameCount);
        }

        /// <summary>The race scene loads (or restarts), then the member marks itself ready.</summary>
        private void EnterRace(int race)
        {
            _race = race;
            After(SceneLoad, () =>
            {
                if (_race != race) return;
                _isReady = true;
                WriteUser();
            });
        }

        private async Task PollAsync()
        {
            var body = await _load.SendAsync(_load._polls, _load.Request(HttpMethod.Get, $"/room/{Code}", this, null));
            if (body is null || _load._stopping) return;
            using var room = JsonDocument.Parse(body);
            var game = room.RootElement.GetProperty("gameData");
            var state = game.GetProperty("gameState").GetInt32();
            var count = game.GetProperty("gameCount").GetInt32();
            var flag = game.GetProperty("readyToStartRace").GetBoolean();
            var lastUpdated = game.GetProperty("lastUpdated").GetInt64();
            var users = room.RootElement.GetProperty("userData");
            var everyoneReady = users.GetArrayLength() == _roomSize;
            var everyoneFinished = everyoneReady;
            foreach (var user in users.EnumerateArray())
            {
                everyoneReady &= user.GetProperty("isReady").GetBoolean();
                everyoneFinished &= user.GetProperty("raceTime").GetSingle() > 0.1f;
            }
            lock (_gate)
            {
                if (!Leader && state == RACE && count != _race)
                {
                    // A new race of the room: the member's figures go back to zero, then its scene gets ready.
                    _answerCount = 0;
                    _raceTime = 0f;
                    _isReady = false;
                    WriteUser();
                    EnterRace(count);
                }
                var racing = Leader ? _gameState == RACE : state == RACE;
                if (Leader && racing && everyoneReady && _flagSentFor != _gameCount)
                {
                    _flagSentFor = _gameCount;
                    _game.Write(GameRecord(startFlag: true));
                }
                if (racing && flag && _race > 0 && _startedFor != _race && (!Leader || _flagSentFor == _race))
                {
                    _startedFor = _race;
                    var startAt = DateTimeOffset.FromUnixTimeMilliseconds(lastUpdated) + StartDelay + Countdown;
                    var wait = startAt - DateTimeOffset.UtcNow;
                    After(wait > TimeSpan.Zero ? wait : TimeSpan.Zero, () => Answer(_race, 0, Stopwatch.StartNew()));
                }
                if (Leader && _gameState == RACE && _raceTime > 0.01f && everyoneFinished && _resultsFor != _gameCount)
                {
                    _resultsFor = _gameCount;
                    _gameState = RESULTS;
                    _game.Write(GameRecord());
                    Interlocked.Increment(ref _load._racesFinished);
                    After(ResultsShown, StartRace);
                }
            }
        }

        /// <summary>One good answer every ~2 s; after the last one the member crosses the line.</summary>
        private void Answer(int race, int given, Stopwatch raceClock)
        {
            if (_race != race) return;
            if (given > 0)
            {
                _answerCount++;
                WriteUser();
            }
            if (given == _load._answers)
            {
                _raceTime = (float)raceClock.Elapsed.TotalSeconds;
                _isReady = false;
                WriteUser();
                return;
            }
            After(TimeSpan.FromMilliseconds(1500 + Random.Shared.Next(1000)), () => Answer(race, given + 1, raceClock));
        }
    }

    private sealed class Stats(string what)
    {
        private const int ChunkSize = 1 << 16;

        // In fixed chunks: a list that doubles to millions of entries would stall every reply behind its copy.
        private readonly List<(TimeSpan SentAt, double Ms, string? Error)[]> _chunks = new();
        private int _count;

        public int Count { get { lock (_chunks) return _count; } }

        public void Add(TimeSpan sentAt, double ms, string? error)
        {
            lock (_chunks)
            {
                if (_count % ChunkSize == 0) _chunks.Add(new (TimeSpan, double, string?)[ChunkSize]);
                _chunks[^1][_count % ChunkSize] = (sentAt, ms, error);
                _count++;
            }
        }

        public void Report(TimeSpan elapsed, TimeSpan warmUp)
        {
            List<(TimeSpan SentAt, double Ms, string? Error)> all;
            lock (_chunks) all = _chunks.SelectMany(c => c).Take(_count).ToList();
            Print(what, all, elapsed);
            Print(what + $" after the first {warmUp.TotalSeconds:F0} s", all.Where(r => r.SentAt >= warmUp).ToList(), elapsed - warmUp);
        }

        private static void Print(string what, List<(TimeSpan SentAt, double Ms, string? Error)> requests, TimeSpan elapsed)
        {
            var errors = requests.Where(r => r.Error is not null).GroupBy(r => r.Error!).Select(g => $"{g.Count()} × {g.Key}").ToList();
            Program.Report(what, requests.Select(r => r.Ms).ToList(), elapsed, errors.Count == 0 ? "0" : string.Join(", ", errors));
        }
    }
}
