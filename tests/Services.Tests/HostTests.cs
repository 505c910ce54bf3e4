/*
 * Checks how the services start, stop and keep their state: generated settings, damaged files,
 * address rules, prefixes, injected faults, unreadable forms and the connection limit. Tests that
 * need a running host start their own through ServicesFixture, while those that expect a refusal
 * call LocalServices.StartAsync directly and read the exception. Restart tests give two hosts the
 * same data folder, one after the other, so the first must be fully closed before the second opens
 * it. The last two tests call static helpers and need no host.
 */
using System.Net;
using System.Text.Json.Nodes;
using MathRace.Services.Backend;
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task Config_json_points_at_the_services_and_carries_the_generated_credentials()
    {
        await using var f = await ServicesFixture.StartAsync();
        var (status, body) = await f.Get(f.Services.ConfigUrlBase + "prod/config.json");
        Assert.Equal(200, status);
        var config = JsonNode.Parse(body)!.AsObject();
        // The addresses come from the running host, so the test compares the config with where the
        // services listen and not with fixed ports.
        var a = f.Services.Addresses;
        Assert.Equal(a.Cms, config["cms_base"]!.GetValue<string>());
        Assert.Equal(a.Cms + "/identity-server/connect/token", config["cms_identity_location"]!.GetValue<string>());
        Assert.Equal(a.Backend, config["firebase_api"]!.GetValue<string>());
        Assert.Equal(a.Rooms, config["multiplayer_api"]!.GetValue<string>());
        var app = config["cms_apps"]!.AsArray().Single()!;
        Assert.Equal(f.Services.ContentApps[0].ClientSecret, app["client_secret"]!.GetValue<string>());
        Assert.Equal("mathrace", config["localized"]!["fr"]!["firebase_app_name"]!.GetValue<string>());
        Assert.StartsWith(a.Backend + "/signup", config["localized"]!["en"]!["signup_url"]!.GetValue<string>());
        Assert.StartsWith("http://127.0.0.1:", a.Root);
        // The escaped slash keeps the dots in a single segment, so the server itself has to refuse
        // the name.
        Assert.Equal(404, (await f.Get(f.Services.ConfigUrlBase + "..%2Fx/config.json")).Status);
        // This comes last so that the log already covers the start and the requests above; neither
        // secret may appear in it.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(f.Services.ContentApps[0].ClientSecret) || l.Contains(f.Services.RoomAccess));
    }

    [Fact]
    public async Task Secrets_are_generated_once_into_an_owner_only_file_and_kept_across_restarts()
    {
        using var temp = new TempDir();
        var dir = temp.Path;
        string secret, access;
        // The block ends the first host before the second one starts on the same folder. The
        // values needed later are copied out, since the host is gone by then.
        await using (var first = await ServicesFixture.StartAsync(dataDir: dir))
        {
            secret = first.Services.ContentApps[0].ClientSecret;
            access = first.Services.RoomAccess;
            // The account gives the restart something to find in the database, beside the secrets
            // kept in the settings file.
            var (id, _) = (await first.Services.Backend.CreateAccountAsync("a@b.fr", "A", "abcdef", "fr", true));
            Assert.NotNull(id);
        }
        var path = Path.Combine(dir, ServicesSettings.FileName);
        // Unix file modes cannot be read on Windows, where the call throws, so the check is made
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        await using var second = await ServicesFixture.StartAsync(dataDir: dir);
        Assert.Equal(secret, second.Services.ContentApps[0].ClientSecret);
        Assert.Equal(access, second.Services.RoomAccess);
        Assert.NotNull(second.Services.Backend.Store.FindByEmail("a@b.fr"));
        // Comparing the two secrets catches one generated value being used for both purposes.
        Assert.NotEqual(secret, access);
    }

    /// <summary>
    /// The rows go from broken syntax to broken meaning: no JSON, an array in place of the object,
    /// no apps, a key that does not hold, a property given twice (inside an app, then at the top
    /// level), and an app name containing a bar.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"contentApps\":[],\"contentTokenKey\":\"AAAA\",\"idTokenKey\":\"AAAA\",\"roomAccess\":\"x\"}")]
    [InlineData("{\"contentApps\":[{\"appName\":\"a\",\"clientId\":\"b\",\"clientSecret\":\"c\"}],\"contentTokenKey\":\"short\",\"idTokenKey\":\"AAAA\",\"roomAccess\":\"x\"}")]
    [InlineData("{\"contentApps\":[{\"appName\":\"a\",\"appName\":\"b\",\"clientId\":\"b\",\"clientSecret\":\"c\"}],\"roomAccess\":\"x\"}")]
    [InlineData("{\"contentApps\":[],\"contentApps\":[],\"roomAccess\":\"x\"}")]
    [InlineData("{\"contentApps\":[{\"appName\":\"a|b\",\"clientId\":\"b\",\"clientSecret\":\"c\"}],\"contentTokenKey\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\",\"idTokenKey\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\",\"roomAccess\":\"x\"}")]
    public async Task A_damaged_settings_file_stops_the_start_with_a_message_naming_it(string text)
    {
        using var temp = new TempDir();
        var dir = temp.Path;
        var path = Path.Combine(dir, ServicesSettings.FileName);
        File.WriteAllText(path, text);
        // The start is called directly, without the fixture, because it has to fail and no host is
        // left to dispose of.
        var e = await Assert.ThrowsAsync<ServicesStartException>(() => LocalServices.StartAsync(new ServicesOptions { DataDir = dir, LoggerProvider = new MemoryLog() }));
        Assert.Contains(path, e.Message);
        // The file must stay as it was: replacing it with fresh secrets would destroy what its
        // owner could still repair.
        Assert.Equal(text, File.ReadAllText(path));
    }

    /// <summary>
    /// Unlike the settings file, a damaged database does not stop the start: it is moved aside
    /// under another name and the host goes on with an empty one.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public async Task A_damaged_database_is_kept_aside_and_a_new_one_started(string damage)
    {
        using var temp = new TempDir();
        var dir = temp.Path;
        var db = Path.Combine(dir, BackendStore.FileName);
        if (damage == "garbage") File.WriteAllBytes(db, System.Text.Encoding.ASCII.GetBytes(new string('x', 8192)));
        else
        {
            // This case needs a real database, so a first host creates one with an account and is
            // closed again before the file is cut.
            await using (var f = await ServicesFixture.StartAsync(dataDir: dir))
                await f.Services.Backend.CreateAccountAsync("a@b.fr", "A", "abcdef", "fr", true);
            // Pooled SQLite connections can keep the file open after the host is closed; clearing
            // the pools releases it before it is rewritten.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(db);
            // Keeps at most the first 100 bytes and adds 4000 zero bytes, so the file still begins
            // like a real database but its content is gone.
            File.WriteAllBytes(db, bytes[..Math.Min(bytes.Length, 100)].Concat(new byte[4000]).ToArray());
            // The side files go too, or SQLite could bring back pages from the write-ahead log.
            // Deleting a file that does not exist does nothing.
            foreach (var side in new[] { "-wal", "-shm" }) File.Delete(db + side);
        }
        // Read before the restart, because afterwards this name belongs to the new database.
        var before = File.ReadAllBytes(db);
        await using var again = await ServicesFixture.StartAsync(dataDir: dir);
        // The side files may be set aside under similar names, so they are left out; exactly one
        // copy of the database itself must remain.
        var aside = Directory.GetFiles(dir, BackendStore.FileName + ".damaged-*").Single(p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Contains(again.Log.Lines, l => l.StartsWith("Error") && l.Contains("damaged"));
        // In the truncated case this e-mail was already registered, so creating it again only
        // works if the new database is really empty.
        Assert.NotNull((await again.Services.Backend.CreateAccountAsync("a@b.fr", "A", "abcdef", "fr", true)).Account);
    }

    /// <summary>
    /// The two settings count together: the host listens on all interfaces while its public address
    /// is plain http. The refusal comes at the start, before anything is served.
    /// </summary>
    [Fact]
    public async Task Listening_beyond_loopback_needs_an_https_public_address()
    {
        using var temp = new TempDir();
        var e = await Assert.ThrowsAsync<ServicesStartException>(() => LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = temp.Path, BindAddress = IPAddress.Any, PublicBaseUrl = "http://example.org", LoggerProvider = new MemoryLog(),
        }));
        Assert.Contains("https", e.Message);
    }

    /// <summary>
    /// In the first two rows Cms is the Backend path written with a missing or an extra slash; in
    /// the third it equals the Rooms prefix set below.
    /// </summary>
    [Theory]
    [InlineData("cms", "/cms")]
    [InlineData("/cms/", "/cms")]
    [InlineData("/rooms", "/backend")]
    public async Task Bad_or_clashing_prefixes_are_refused(string cms, string backend)
    {
        using var temp = new TempDir();
        await Assert.ThrowsAsync<ServicesStartException>(() => LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = temp.Path, LoggerProvider = new MemoryLog(),
            Prefixes = new ServicePrefixes { Cms = cms, Backend = backend, Rooms = "/rooms" },
        }));
    }

    [Fact]
    public async Task Prefixes_are_configurable()
    {
        await using var f = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, LoggerProvider = o.LoggerProvider, Prefixes = new ServicePrefixes { Config = "/c", Cms = "/content-server", Backend = "/api", Rooms = "/mp" },
        });
        Assert.EndsWith("/c/", f.Services.ConfigUrlBase);
        Assert.Equal(200, (await f.Get(f.Services.ConfigUrlBase + "dev/config.json")).Status);
        Assert.NotEmpty(await f.ContentToken());
        // The usual /config path must stop answering once the prefix is changed, so the new prefix
        // replaces it and is not added beside it.
        Assert.Equal(404, (await f.Get(f.Services.Addresses.Root + "/config/dev/config.json")).Status);
    }

    /// <summary>
    /// The last column is the outcome text the test builds from the reply: the status, with a note
    /// added for a broken body or a second request. "late" is not part of that text and is checked
    /// by the clock.
    /// </summary>
    public static TheoryData<string, Fault, string> Faults => new()
    {
        { "status", new Fault { Status = 503 }, "503" },
        { "malformed", new Fault { MalformedBody = true }, "200 malformed" },
        { "drop", new Fault { DropConnection = true }, "dropped" },
        { "delay", new Fault { Delay = TimeSpan.FromMilliseconds(300) }, "200 late" },
        { "once", new Fault { Status = 500, Times = 1 }, "500 then 200" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Fault_hooks_misbehave_per_route_in_process_only(string name, Fault fault, string expected)
    {
        _ = name;
        await using var f = await ServicesFixture.StartAsync();
        // The fault is set on the config route only; the token request at the end shows that the
        // other routes still answer normally.
        f.Services.Faults.Set(RouteNames.Config, fault);
        var url = f.Services.ConfigUrlBase + "prod/config.json";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string outcome;
        try
        {
            var (status, body) = await f.Get(url);
            outcome = status.ToString();
            // A whole config ends with a closing brace, so any other ending counts as malformed.
            // The status is 200 all the same.
            if (status == 200) outcome += body.EndsWith('}') ? "" : " malformed";
        }
        catch (HttpRequestException) { outcome = "dropped"; }
        // The delay is 300 ms but 250 is enough, which leaves room for timer inaccuracy. The
        // expected text is then cut down to the plain status.
        if (expected.EndsWith("late")) { Assert.True(watch.ElapsedMilliseconds >= 250); expected = "200"; }
        // With Times = 1 the first request uses the fault up, so a second one must get 200 and the
        // outcome reads "500 then 200".
        if (expected == "500 then 200") { outcome += " then " + (await f.Get(url)).Status; }
        Assert.Equal(expected, outcome);
        // Another route is untouched.
        Assert.NotEmpty(await f.ContentToken());
    }

    /// <summary>
    /// The first three rows break a schema file: bad JSON, an item without an id, a field value not
    /// wrapped in an object. The last two add a second asset called logo, with another extension or
    /// in a subfolder; either clashes with the logo.png that the test always writes.
    /// </summary>
    [Theory]
    [InlineData("words.json", "{ not json", "words.json")]
    [InlineData("words.json", """{"schema":"words","items":[{"data":{}}]}""", "words.json")]
    [InlineData("words.json", """{"schema":"words","items":[{"id":"w1","data":{"Slug":"bare"}}]}""", "words.json")]
    [InlineData("assets/logo.jpg", "jpeg bytes", "assets/logo.png")]
    [InlineData("assets/more/logo.png", "png bytes", "assets/more/logo.png")]
    public async Task A_bad_content_folder_stops_the_start_naming_the_file(string file, string text, string named)
    {
        using var data = new TempDir();
        using var content = new TempDir();
        // The subfolder must exist before the row's file is written, since writing a file does not
        // create its folders.
        Directory.CreateDirectory(Path.Combine(content.Path, "assets", "more"));
        File.WriteAllBytes(Path.Combine(content.Path, "assets", "logo.png"), [0x89, 0x50, 0x4E, 0x47]);
        File.WriteAllText(Path.Combine(content.Path, file), text);
        var e = await Assert.ThrowsAsync<ServicesStartException>(() =>
            LocalServices.StartAsync(new ServicesOptions { DataDir = data.Path, ContentDir = content.Path, LoggerProvider = new MemoryLog() }));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// Each form address gets two broken bodies: a multipart type that names no boundary, and one
    /// whose closing boundary never comes.
    /// </summary>
    [Theory]
    [InlineData("/cms/identity-server/connect/token", "multipart/form-data", "client_id=x")]
    [InlineData("/cms/identity-server/connect/token", "multipart/form-data; boundary=b", "--b\r\nno end")]
    [InlineData("/backend/signup?lang=en", "multipart/form-data", "email=x")]
    [InlineData("/backend/signup?lang=en", "multipart/form-data; boundary=b", "--b\r\nno end")]
    public async Task Unreadable_forms_are_refused_with_400(string path, string contentType, string body)
    {
        await using var f = await ServicesFixture.StartAsync();
        var content = new StringContent(body);
        // The type is set afterwards because StringContent labels its text as plain text by
        // default.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var reply = await f.Http.PostAsync(f.Url(path), content);
        Assert.Equal(400, (int)reply.StatusCode);
        // Bad input from a client is not a fault of the server, so it must not leave an Error
        // line.
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// At 20,000 a tenth, 2,000, is kept back. At 1,024 a tenth would be only 102, so 256 is kept
    /// and 768 remain. A limit of 100 is less than that reserve, yet 64 connections are still
    /// allowed instead of none or a negative number.
    /// </summary>
    [Theory]
    [InlineData(20_000L, 18_000)]   // this kind of machine: a tenth kept for the rest of the process
    [InlineData(1_024L, 768)]       // a small limit keeps at least 256
    [InlineData(1_048_576L, 20_000)] // a large one: the service's own cap
    [InlineData(100L, 64)]
    [InlineData(null, 20_000)]      // unknown or unlimited
    public void Connections_stay_below_the_open_file_limit(long? openFiles, int connections) =>
        Assert.Equal(connections, LocalServices.ConnectionLimit(openFiles));

    /// <summary>
    /// The second row has different values in its two columns: 1,024 soft and 524,288 hard. The
    /// soft one is what the system enforces, so reading the wrong column would allow far too many
    /// connections.
    /// </summary>
    [Theory]
    [InlineData("Max open files            20000                20000                files     ", 20_000L)]
    [InlineData("Max open files            1024                 524288               files     ", 1_024L)]
    [InlineData("Max open files            unlimited            unlimited            files     ", null)]
    public void The_open_file_limit_is_the_soft_one_of_the_process_limits(string line, long? expected)
    {
        using var temp = new TempDir();
        var path = Path.Combine(temp.Path, "limits");
        // A heading and another limit come first, so the reader has to find its line by name and
        // not by position.
        File.WriteAllText(path, "Limit                     Soft Limit           Hard Limit           Units     \n" +
                                "Max processes             96332                96332                processes \n" + line + "\n");
        Assert.Equal(expected, LocalServices.ReadOpenFilesLimit(path));
        // A missing file, as on systems without such a list, gives null and no exception;
        // ConnectionLimit turns null into its cap of 20,000.
        Assert.Null(LocalServices.ReadOpenFilesLimit(Path.Combine(temp.Path, "absent")));
    }
}
