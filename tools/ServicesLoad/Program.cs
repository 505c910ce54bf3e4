/*
 * Drives HTTP load at the room or document services and prints throughput, latency percentiles and
 * error counts. Main reads the options, then either takes the room endpoint from a running
 * service's configuration or starts the services in this process. Room runs go through SetUpRooms
 * first, because polling needs the codes and tokens it collects; its list then feeds either the
 * plain loop in Rooms or ClientPattern. Document runs create and sign in their accounts before the
 * clock starts. Both kinds of run end in Report, which ClientPattern also uses.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Services.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace MathRace.ServicesLoad;

/// <summary>
/// Bounded load on loopback only. Starts the services in this process (a fresh temporary data folder), then:
///   rooms:     N members in rooms of 4, each polling once a second for S seconds;
///   rooms --client-pattern: the same members racing as the game's room client does (see <see cref="ClientPattern"/>),
///              A good answers a race, the members coming in over R seconds (--polls-wait: each poll waits for the
///              previous reply, which the game's does not; for comparison);
///   documents: C signed-in clients, each writing then reading its game document in a loop for S seconds.
/// usage: dotnet run -c Release --project tools/ServicesLoad -- [rooms [--client-pattern] [--answers A] [--ramp R] [--polls-wait]|documents]
///        [--members N] [--clients C] [--seconds S] [--url http://127.0.0.1:PORT (rooms against services already running)]
/// </summary>
/// <summary>Where the room service answers and the access value it asks for.</summary>
internal sealed record RoomEndpoint(string BaseUrl, string Access);

public static class Program
{
    /// <summary>
    /// Counted request failures do not change the exit code, which stays 0; they show only in the
    /// printed error counts.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // The first argument without leading dashes is the mode, and option values qualify too:
        // "--clients 5 documents" gives "5". Put the mode word first; anything other than
        // "documents" runs the rooms.
        var mode = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "rooms";
        int Arg(string name, int fallback, int max) => IntArg(args, name, fallback, max);
        var seconds = Arg("--seconds", 20, 120);
        var members = Arg("--members", 1_000, 20_000);
        // A request that passes the 10 s time-out surfaces as TaskCanceledException, which the
        // polling loops count as an error.
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(10) };
        // The pattern binds the option's index to u and tests it in one step; without the option,
        // or with nothing after it, url is null and the services start here.
        var url = Array.IndexOf(args, "--url") is var u and >= 0 && u + 1 < args.Length ? args[u + 1] : null;
        if (url is not null)
        {
            // A room service already running in its own process (on loopback): its address and access value come from
            // its configuration, as the game reads them.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var root) || !root.IsLoopback) throw new InvalidOperationException("--url: a loopback address only");
            var config = JsonNode.Parse(await http.GetStringAsync(url.TrimEnd('/') + "/config/load/config.json"))!;
            var rooms = new RoomEndpoint(config["multiplayer_api"]!.GetValue<string>(), config["multiplayer_authorization"]!.GetValue<string>());
            Console.WriteLine($"{Environment.ProcessorCount} logical processors, .NET {Environment.Version}, load in this process, the room service in its own.");
            // The mode is not looked at on this path: with --url the run is about rooms.
            await RunRooms(args, rooms, http, members, seconds);
            return 0;
        }
        var dataDir = Directory.CreateTempSubdirectory("mathrace-load-").FullName;
        try
        {
            var started = Stopwatch.StartNew();
            // Declared inside the try so that the services are disposed before the finally block
            // clears the pools and deletes their data folder.
            await using var services = await LocalServices.StartAsync(new ServicesOptions
            {
                DataDir = dataDir, LoggerProvider = NullLoggerProvider.Instance, PasswordIterations = 1_000,
            });
            // Uri.Host writes an IPv6 address in brackets, so [::1] is trimmed to ::1. Parse takes
            // numeric addresses only; a host name would throw.
            if (!IPAddress.IsLoopback(IPAddress.Parse(services.BaseUrl.Host.Trim('[', ']')))) throw new InvalidOperationException("loopback only");
            Console.WriteLine($"{Environment.ProcessorCount} logical processors, .NET {Environment.Version}, server and load in one process; services started in {started.ElapsedMilliseconds} ms.");
            if (mode == "documents") await Documents(services, http, Arg("--clients", 50, 1_000), seconds);
            else await RunRooms(args, new RoomEndpoint(services.RoomsBaseUrl, services.RoomAccess), http, members, seconds);
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep the database files open after use, which can block
            // the delete on Windows. An IOException from the delete is ignored, so that a leftover
            // folder does not fail a finished run.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }

    }

    /// <summary>
    /// A missing or non-numeric value gives the fallback, and the result is then clamped to 1..max.
    /// For --seconds (fallback 20, max 120), "500" gives 120, "0" gives 1 and "abc" gives 20.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback, int max)
    {
        var i = Array.IndexOf(args, name);
        var value = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
        return Math.Clamp(value, 1, max);
    }

    private static async Task RunRooms(string[] args, RoomEndpoint rooms, HttpClient http, int members, int seconds)
    {
        int Arg(string name, int fallback, int max) => IntArg(args, name, fallback, max);
        var clients = await SetUpRooms(rooms, http, members);
        if (args.Contains("--client-pattern")) await new ClientPattern(rooms, http, Arg("--answers", 20, 200), Arg("--ramp", 10, 15), args.Contains("--polls-wait")).RunAsync(clients, seconds);
        else await Rooms(rooms, http, clients, seconds);
    }

    /// <summary>
    /// The token is null for creating and joining, since the reply to those requests is what
    /// supplies it. The body is already JSON text and is wrapped as a string under "data", so it is
    /// encoded twice.
    /// </summary>
    private static HttpRequestMessage RoomRequest(RoomEndpoint s, HttpMethod method, string path, string name, string? token, string? body = null)
    {
        var r = new HttpRequestMessage(method, s.BaseUrl + path);
        r.Headers.TryAddWithoutValidation("Authorization", s.Access);
        r.Headers.TryAddWithoutValidation("X-Brevanta-Username", name);
        if (token is not null) r.Headers.TryAddWithoutValidation("X-Room-Token", token);
        if (body is not null) r.Content = new StringContent(JsonSerializer.Serialize(new { data = body }), Encoding.UTF8, "application/json");
        return r;
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quotes or backslashes; SetUpRooms
    /// passes only digits and a hyphen.
    /// </summary>
    private static string Member(string name) =>
        $"{{\"name\":\"{name}\",\"isGuest\":true,\"isReady\":false,\"headGear\":\"headgear_00\",\"eyes\":\"eyes_00\",\"mouth\":\"mouth_00\",\"chest\":\"chest_00\",\"feet\":\"feet_00\",\"fullBody\":\"fullbody_00\",\"answerCount\":0,\"raceTime\":0.0,\"lastPoll\":0}}";

    /// <summary>Creates rooms of four and fills them: every member's room code, name and member token.</summary>
    private static async Task<List<(string Code, string Name, string Token)>> SetUpRooms(RoomEndpoint s, HttpClient http, int members)
    {
        var setup = Stopwatch.StartNew();
        var clients = new List<(string Code, string Name, string Token)>();
        // Every member comes from this one address: keep the creates and joins in flight under its limit (60).
        var gate = new SemaphoreSlim(48);
        // Rounds up, so 10 members make 3 rooms of 4, 4 and 2.
        var roomCount = (members + 3) / 4;
        var rooms = await Task.WhenAll(Enumerable.Range(0, roomCount).Select(async r =>
        {
            // One slot is held for a whole room, whose requests go out one after the other, so at
            // most 48 are in flight.
            await gate.WaitAsync();
            try
            {
                var list = new List<(string, string, string)>();
                var owner = $"{1000 + r}";
                using var created = await http.SendAsync(RoomRequest(s, HttpMethod.Post, "/room", owner, null,
                    $"{{\"owner\":\"{owner}\",\"roomCode\":null,\"gameData\":{{\"gameState\":1}},\"userData\":[{Member(owner)}]}}"));
                // A refused create or join throws, which ends the run before anything is measured.
                created.EnsureSuccessStatusCode();
                var code = JsonNode.Parse(await created.Content.ReadAsStringAsync())!["roomCode"]!.GetValue<string>();
                list.Add((code, owner, created.Headers.GetValues("X-Room-Token").Single()));
                // The second condition cuts the last room short: with 10 members, room 2 adds
                // member 9 (m = 1) and stops at 10.
                for (var m = 1; m < 4 && r * 4 + m < members; m++)
                {
                    var name = $"{owner}-{m}";
                    using var joined = await http.SendAsync(RoomRequest(s, HttpMethod.Post, $"/room/{code}/users", name, null, Member(name)));
                    joined.EnsureSuccessStatusCode();
                    list.Add((code, name, joined.Headers.GetValues("X-Room-Token").Single()));
                }
                return list;
            }
            finally { gate.Release(); }
        }));
        // WhenAll returns the rooms in order and each list starts with its owner. ClientPattern
        // makes the first member of each room the leader, so this order must be kept.
        foreach (var list in rooms) clients.AddRange(list);
        Console.WriteLine($"rooms: {roomCount} rooms, {clients.Count} members set up in {setup.Elapsed.TotalSeconds:F1} s");
        return clients;
    }

    private static async Task Rooms(RoomEndpoint s, HttpClient http, List<(string Code, string Name, string Token)> clients, int seconds)
    {
        Console.WriteLine($"polling once a second for {seconds} s…");

        // Each member writes only to its own slot, so the lists need no lock; the shared error
        // count uses Interlocked.
        var latencies = new List<double>[clients.Count];
        var errors = 0;
        var stop = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            var mine = latencies[i] = new List<double>(seconds + 1);
            // Spreads the first polls over a second, so that the members do not all poll at the
            // same instant.
            await Task.Delay(Random.Shared.Next(1000));
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            // Polls once before looking at the clock, and waits for each reply before the next
            // tick. PeriodicTimer merges missed ticks, so replies slower than a second lower the
            // request rate instead of piling up.
            do
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var reply = await http.SendAsync(RoomRequest(s, HttpMethod.Get, $"/room/{c.Code}", c.Name, c.Token));
                    await reply.Content.ReadAsByteArrayAsync();
                    if (reply.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                catch (TaskCanceledException) { Interlocked.Increment(ref errors); }
                // Failed polls are timed too, so a time-out adds about 10,000 ms to the
                // percentiles.
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            } while (stop.Elapsed < end && await timer.WaitForNextTickAsync());
        }));
        Report("poll", latencies.SelectMany(l => l).ToList(), stop.Elapsed, errors.ToString());
    }

    private static async Task Documents(RunningServices s, HttpClient http, int clients, int seconds)
    {
        var tokens = new List<(string Uid, string IdToken)>();
        // Accounts are created and signed in one at a time, outside the measured period.
        for (var i = 0; i < clients; i++)
        {
            var email = $"load{i}@example.org";
            var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            await s.Backend.CreateAccountAsync(email, $"Load {i}", password, "fr", true);
            using var reply = await http.PostAsync(s.Addresses.Backend + "/login", Json(new { email, password }));
            var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
            tokens.Add((body["localId"]!.GetValue<string>(), body["idToken"]!.GetValue<string>()));
        }
        Console.WriteLine($"documents: {clients} signed-in clients writing then reading their game document for {seconds} s…");
        var writes = new List<double>[clients];
        var reads = new List<double>[clients];
        // Shared by both kinds of request: failed writes and failed reads add to one count,
        // printed with the writes.
        var errors = 0;
        var stop = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        var record = JsonSerializer.Serialize(new { level = 12, stars = 3, time = 41.5, items = Enumerable.Range(0, 20).ToArray() });
        // Each client sends its next request only after the previous reply, so at most one request
        // per client is in flight and the rate follows the latency.
        await Task.WhenAll(tokens.Select(async (t, i) =>
        {
            writes[i] = [];
            reads[i] = [];
            var document = new[] { "game_data", t.Uid, "games", "mathrace" };
            // The level key cycles through 40 names, so n = 41 writes StoryLevel_1 again, while
            // Coins changes on each round.
            for (var n = 0; stop.Elapsed < end; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                // Success is judged by the reply's text, not its status code; reading the body
                // also puts its transfer inside the measured time.
                using (var w = await http.PostAsync(s.Addresses.Backend + "/fswrite", Json(new
                       {
                           document, idToken = t.IdToken, options = new { merge = true },
                           data = new Dictionary<string, object> { [$"StoryLevel_{n % 40}"] = record, ["Coins"] = n },
                       })))
                    if (!(await w.Content.ReadAsStringAsync()).Contains("\"success\":true")) Interlocked.Increment(ref errors);
                writes[i].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                t0 = Stopwatch.GetTimestamp();
                using (var r = await http.PostAsync(s.Addresses.Backend + "/fsread", Json(new { document, idToken = t.IdToken })))
                    if (!(await r.Content.ReadAsStringAsync()).Contains("\"success\":true")) Interlocked.Increment(ref errors);
                reads[i].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }));
        Report("fswrite", writes.SelectMany(l => l).ToList(), stop.Elapsed, errors.ToString());
        Report("fsread", reads.SelectMany(l => l).ToList(), stop.Elapsed, "0");
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// Sorts the caller's list in place, so callers pass a fresh one; the percentiles and the
    /// maximum depend on that order.
    /// </summary>
    internal static void Report(string what, List<double> ms, TimeSpan elapsed, string errors)
    {
        ms.Sort();
        // Takes the entry at q times the count, rounded down and kept within the list: with 4
        // timings, p50 is index 2 and p99 is index 3 (3.96 cut). An empty list gives 0.
        double P(double q) => ms.Count == 0 ? 0 : ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        Console.WriteLine($"{what}: {ms.Count} requests in {elapsed.TotalSeconds:F1} s = {ms.Count / elapsed.TotalSeconds:F0}/s; " +
                          $"p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {(ms.Count > 0 ? ms[^1] : 0):F1} ms; errors {errors}");
    }
}
