/*
 * Sends the services broken or excessive input and checks both the answer and what is left behind:
 * nothing stored, no extra room, no Error line in the log. HostileInputTests starts a fresh host
 * with one signed-in account for each case, so log and store hold only that case's traces.
 * SignInLimitTests starts hosts with low failure limits and sends guesses in parallel or with
 * forwarded addresses. Request bodies are built as text and turned into bytes late, because a C#
 * string cannot carry an invalid UTF-8 byte through the encoder.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using MathRace.Services.Backend;
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

/// <summary>What any client on the network can send: broken text, oversized bodies, parallel guesses, forged headers.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private ServicesFixture F = null!;
    private const string Email = "lea@example.org";
    private const string Password = "carrots-42";
    /// <summary>
    /// Known only once the host runs, so the static test rows hold placeholders in their place.
    /// </summary>
    private string _idToken = "", _uid = "";

    /// <summary>
    /// xUnit creates the class anew for each case and awaits this first. The account is made
    /// directly in the backend, but the token comes from a real login over HTTP, as a client would
    /// get it.
    /// </summary>
    public async Task InitializeAsync()
    {
        F = await ServicesFixture.StartAsync();
        _uid = (await F.Services.Backend.CreateAccountAsync(Email, "Léa", Password, "fr", emailVerified: true)).Account!.Uid;
        _idToken = (await F.PostJson("/backend/login", new { email = Email, password = Password }))["idToken"]!.GetValue<string>();
    }

    public async Task DisposeAsync() => await F.DisposeAsync();

    /// <summary>
    /// The text is encoded first and the tildes are swapped afterwards. Bytes of multi-byte
    /// characters are all 0x80 or above, so an accented letter is never hit by mistake. A body
    /// passed through here cannot contain a real tilde.
    /// </summary>
    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'~' ? (byte)0xFF : b).ToArray();

    private async Task<(int Status, string Body)> Post(string url, byte[] body, string contentType = "application/json", bool chunked = false)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var reply = await F.Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// JSON text and not a string value: it replaces {doc} without quotes around it. It names the
    /// same document that the test reads back as an array.
    /// </summary>
    private string GameDoc => $"[\"game_data\",\"{_uid}\",\"games\",\"mathrace\"]";

    // '~' stands for the byte 0xFF, which is never valid UTF-8.
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "/login", """{"email":"~@x.y","password":"abcdef"}""" },
        { "/login", """{"email":"lea@example.org","password":"carrots-42~"}""" },
        { "/login", """{"email":"\ud800@x.y","password":"abcdef"}""" },
        { "/refresh", """{"refreshToken":"~"}""" },
        { "/userinfo", """{"idToken":"~"}""" },
        { "/fsread", """{"document":["users","~"],"idToken":"{id}"}""" },
        { "/fswrite", """{"document":{doc},"idToken":"{id}","data":{"~":1}}""" },
        { "/fswrite", """{"document":{doc},"idToken":"{id}","data":{"Slot_1":"level~3"}}""" },
        { "/fswrite", """{"document":{doc},"idToken":"{id}","data":{"Slot_1":"level\udc003"}}""" },
        { "/sendevent", """{"client_id":"~","event":"ouverture_app"}""" },
        { "/sendevent", """{"client_id":"d","event":"ouverture_app","params":{"lang":"fr~"}}""" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public async Task Text_that_is_not_valid_UTF8_is_refused_whole_with_one_short_line(string path, string body)
    {
        // The placeholders are filled while the body is still text; after Bytes it may no longer
        // be valid text to search in.
        var (status, reply) = await Post(F.Url("/backend" + path), Bytes(body.Replace("{id}", _idToken).Replace("{doc}", GameDoc)));
        // The backend reports this error inside a 200 reply, so the code in the body is what tells
        // a refusal from a success.
        Assert.Equal(200, status);
        Assert.Equal("INVALID_ARGUMENT", JsonNode.Parse(reply)!["code"]!.GetValue<string>());
        // Exactly one matching warning may exist, and without a line break, so bad input cannot
        // flood the log or split an entry.
        var line = Assert.Single(F.Log.Lines, l => l.StartsWith("Warning") && l.Contains("UTF-8"));
        Assert.DoesNotContain("\n", line);
        Assert.DoesNotContain(F.Log.Lines, l => l.StartsWith("Error"));
        // Reads the game document back to show that a refused write stored nothing, not even the
        // valid part of its data.
        var stored = (await F.PostJson("/backend/fsread", new { document = new[] { "game_data", _uid, "games", "mathrace" }, idToken = _idToken }))["data"]!;
        Assert.Empty(stored.AsObject());
        Assert.Equal(0, F.Services.Backend.Store.CountEvents());
    }

    /// <summary>
    /// Here the bad byte is written as %FF, so the request itself is plain ASCII and the fault
    /// appears only when the server decodes the escapes.
    /// </summary>
    [Theory]
    [InlineData("signup form", "/backend/signup?lang=en", "email=%FF%40x.yz&nickname=N&password=abcdefg&confirm=abcdefg", 400)]
    [InlineData("token form", "/cms/identity-server/connect/token", "client_id=mathrace%3Amathrace-game%FF&client_secret=x&grant_type=client_credentials&scope=squidex-api", 400)]
    [InlineData("query", "/cms/content/mathrace/texts/?$filter=id%20eq%20'%FF'", "", 400)]
    [InlineData("path", "/config/%FF/config.json", "", 400)]
    public async Task Forms_and_addresses_whose_escapes_are_not_UTF8_are_refused(string what, string path, string form, int expected)
    {
        _ = what;
        int status;
        // An empty form means the bad escape is in the address, and the request is sent as a GET.
        if (form.Length > 0) status = (await Post(F.Url(path), Encoding.ASCII.GetBytes(form), "application/x-www-form-urlencoded")).Status;
        else status = (await F.Get(F.Url(path))).Status;
        Assert.Equal(expected, status);
        // U+FFFD is what a lenient decoder puts in place of a bad byte. Finding this account would
        // mean that the sign-up was accepted with an altered e-mail.
        Assert.Null(F.Services.Backend.Store.FindByEmail("\uFFFD@x.yz"));
        Assert.DoesNotContain(F.Log.Lines, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// The expected status depends on where the damage is: a bad user name header gives 400, a bad
    /// body gives 500 when creating a room and 400 when joining one. These are intended replies, so
    /// even the 500 must leave no Error line.
    /// </summary>
    [Theory]
    [InlineData("create", "/room", "%FF", 400)]
    [InlineData("create", "/room", "ok~", 500)]
    [InlineData("create", "/room", "escape", 500)]
    [InlineData("join", "/room/{code}/users", "ok~", 400)]
    public async Task Room_texts_that_are_not_UTF8_are_refused(string what, string path, string broken, int expected)
    {
        _ = what;
        // A first, valid room gives the join case a code to use and sets the room count to 1 for
        // the check at the end.
        var owner = new RoomClient(F, "4711");
        await owner.Create();
        // For "%FF" the body stays valid, since those three characters are ordinary text there;
        // only the header below is broken.
        var name = broken == "%FF" ? "%FF" : "Zoé";
        var record = path == "/room" ? RoomClient.Room(name, RoomClient.Member(name)) : RoomClient.Member(name);
        var body = RoomClient.Wrap(record);
        // "ok~": a byte 0xFF in the name; "escape": half a surrogate pair written as an escape.
        body = broken switch { "ok~" => body.Replace("Zo", "Zo~"), "escape" => body.Replace("Zo", "\\ud800"), _ => body };
        using var request = new HttpRequestMessage(HttpMethod.Post, F.Services.RoomsBaseUrl + path.Replace("{code}", owner.Code))
        {
            Content = new ByteArrayContent(Bytes(body)),
        };
        // Added without validation because the access value is sent bare, without the scheme that
        // the typed header expects.
        request.Headers.TryAddWithoutValidation("Authorization", F.Services.RoomAccess);
        // A normal name is escaped for the header. "%FF" goes out as it is, since escaping it
        // again would send %25FF, which decodes without trouble.
        request.Headers.TryAddWithoutValidation("X-Brevanta-Username", broken == "%FF" ? "%FF" : Uri.EscapeDataString(name));
        using var reply = await F.Http.SendAsync(request);
        Assert.Equal(expected, (int)reply.StatusCode);
        // Still the owner's room alone: a refused create must not leave a room behind.
        Assert.Equal(1, F.Services.Rooms.RoomCount);
        Assert.DoesNotContain(F.Log.Lines, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// The room routes have a lower limit, 16 KiB, than the others. No room abcd exists on this
    /// fresh host, so a 413 there means that the size is judged before the room is looked up.
    /// </summary>
    [Theory]
    [InlineData("/multiplayer/room", 16 * 1024 + 1)]
    [InlineData("/multiplayer/room/abcd/users", 16 * 1024 + 1)]
    [InlineData("/backend/login", LocalServices.MaxBodyBytes + 1)]
    [InlineData("/backend/fswrite", LocalServices.MaxBodyBytes + 1)]
    [InlineData("/backend/signup", LocalServices.MaxBodyBytes + 1)]
    [InlineData("/cms/identity-server/connect/token", LocalServices.MaxBodyBytes + 1)]
    public async Task A_body_over_the_limit_answers_413_whether_announced_or_chunked(string path, int size)
    {
        // The filler alone is one byte over the limit and the JSON around it adds 11 more, so a
        // room body has 16,385 + 11 = 16,396 bytes.
        var body = Encoding.ASCII.GetBytes("{\"data\":\"" + new string('x', size) + "\"}");
        foreach (var chunked in new[] { false, true })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, F.Url(path)) { Content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body) };
            // A memory stream has a known length that would otherwise be announced. Chunked
            // sending leaves it out, so the server can only notice the excess while reading.
            if (chunked) request.Headers.TransferEncodingChunked = true;
            // The client waits for the server's go-ahead before sending: a refusal that comes first is read, not lost
            // to a connection closed while the body is still being written.
            request.Headers.ExpectContinue = true;
            // Sign-up and token requests are labelled as forms, so that the size is what gets them
            // refused and not the content type.
            request.Content.Headers.ContentType = new(path.Contains("/signup") || path.Contains("/token") ? "application/x-www-form-urlencoded" : "application/json");
            request.Headers.TryAddWithoutValidation("Authorization", F.Services.RoomAccess);
            request.Headers.TryAddWithoutValidation("X-Brevanta-Username", "4711");
            using var reply = await F.Http.SendAsync(request);
            // The message names the way of sending and the status received, since both ways run
            // inside one case.
            Assert.True(413 == (int)reply.StatusCode, $"{(chunked ? "chunked" : "announced")}: {(int)reply.StatusCode}");
        }
        // An ordinary login still works afterwards, so the refusals have not upset the host.
        Assert.True((await F.PostJson("/backend/login", new { email = Email, password = Password }))["success"]!.GetValue<bool>());
    }
}

/// <summary>
/// Each test starts its own host, because failures counted in one test would use up the limits of
/// the next.
/// </summary>
public sealed class SignInLimitTests
{
    /// <summary>
    /// Starts all the requests together and returns their codes in guess order, whichever reply
    /// comes first. The e-mail is put into the JSON as it is, so it must not need escaping. Without
    /// forwardedFor, or when it returns null, no such header is sent.
    /// </summary>
    private static async Task<string[]> Guesses(ServicesFixture f, int count, Func<int, string> email, Func<int, string?>? forwardedFor = null)
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, f.Url("/backend/login"))
            {
                Content = new StringContent($"{{\"email\":\"{email(i)}\",\"password\":\"guess-{i}\"}}", Encoding.UTF8, "application/json"),
            };
            if (forwardedFor?.Invoke(i) is { } from) request.Headers.Add("X-Forwarded-For", from);
            using var reply = await f.Http.SendAsync(request);
            return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["code"]!.GetValue<string>();
        }));
        return replies;
    }

    /// <summary>
    /// With one account and a limit of 3, 60 guesses must give 3 wrong passwords and 57 refusals.
    /// For the address limit of 4 they are spread over 10 accounts, 6 each, and the account limit
    /// is raised to 100 so that it cannot step in first: 4 and 56.
    /// </summary>
    [Theory]
    [InlineData("one e-mail", 3)]
    [InlineData("one address", 4)]
    public async Task Parallel_guesses_never_run_more_password_checks_than_the_limit(string target, int limit)
    {
        await using var f = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, PasswordIterations = o.PasswordIterations,
            Backend = target == "one e-mail" ? new BackendLimits { FailuresPerAccount = limit } : new BackendLimits { FailuresPerAccount = 100, FailuresPerAddress = limit },
        });
        // Slow hashes, so that parallel guesses overlap while one is being checked.
        var accounts = target == "one e-mail" ? 1 : 10;
        // The accounts go straight into the store with a hash of 60,000 iterations, which bypasses
        // the fixture's own PasswordIterations.
        for (var a = 0; a < accounts; a++)
            await f.Services.Backend.Store.CreateAccountAsync($"kid{a}@example.org", "Kid", Passwords.Hash("right-one", 60_000), "fr", true);
        var codes = await Guesses(f, 60, i => $"kid{i % accounts}@example.org");
        // The count must be exact. If failures were counted only after the slow check, parallel
        // guesses would all pass the limit before the first one was recorded.
        Assert.Equal(limit, codes.Count(c => c == "INVALID_PASSWORD"));
        Assert.Equal(60 - limit, codes.Count(c => c == "TOO_MANY_REQUESTS"));
    }

    public static TheoryData<string, string[], bool> Proxies => new()
    {
        // trusted proxies, X-Forwarded-For of each guess ("{i}" = the guess number), a third sender still refused?
        { "no proxy trusted: the header is ignored", [], true },
        { "this host trusted: each forwarded client has its own limit", ["127.0.0.1"], false },
        { "this network trusted", ["127.0.0.0/8"], false },
        { "another proxy trusted: the header of this host is ignored", ["10.1.2.3"], true },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task Per_address_limits_read_the_forwarded_address_from_trusted_proxies_only(string what, string[] trusted, bool refused)
    {
        _ = what;
        // A plain address becomes a network of one host by adding /32, which fits IPv4 addresses
        // only, as used in these rows.
        await using var f = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, PasswordIterations = o.PasswordIterations,
            Backend = new BackendLimits { FailuresPerAddress = 2 },
            TrustedProxies = trusted.Select(t => t.Contains('/') ? IPNetwork.Parse(t) : new IPNetwork(IPAddress.Parse(t), 32)).ToList(),
        });
        // Two failures from 192.0.2.1, then one from 192.0.2.2: the same limit only when both are this host.
        await Guesses(f, 2, i => $"nobody{i}@example.org", _ => "192.0.2.1");
        // Refused in each row: the first two guesses carried the same header and came from the
        // same host, so they share a limit however the sender is read.
        Assert.Equal("TOO_MANY_REQUESTS", (await Guesses(f, 1, _ => "other@example.org", _ => "192.0.2.1")).Single());
        var third = (await Guesses(f, 1, _ => "other@example.org", _ => "192.0.2.2")).Single();
        Assert.Equal(refused ? "TOO_MANY_REQUESTS" : "INVALID_EMAIL", third);
    }
}
