/*
 * Starts a services host for each test and calls its backend over HTTP: sign-in, token refresh,
 * documents, usage events and the sign-up page. BackendTests sets up one verified account and low
 * limits before each test, and AssertError checks the common shape of a refusal. Lifetimes and
 * lockouts are tested by advancing the fixture's clock, not by waiting. Some tests also call the
 * account service or read the store directly, to prepare or confirm what the replies cannot show.
 * GameSessionTests runs one long sequence of calls in which later calls use tokens from earlier
 * ones.
 */
using System.Text.Json.Nodes;
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

public sealed class BackendTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync fills this before the test body runs; xUnit awaits it after the constructor.
    /// </summary>
    private ServicesFixture F = null!;
    private const string Email = "lea@example.org";
    private const string Password = "carrots-42";
    private string _uid = "";

    public async Task InitializeAsync()
    {
        // The options are built anew to change the limits, so the fixture's own values have to be
        // carried over. Without its clock, for instance, the expiry tests could not move time. The
        // limits of 3 failures and 5 events are low enough for a test to reach with a few calls.
        F = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, PasswordIterations = o.PasswordIterations,
            Backend = new BackendLimits { FailuresPerAccount = 3, EventsPerDevicePerMinute = 5 },
        });
        // The call returns either an account or a refusal text. Checking the refusal first makes a
        // failed setup report its reason instead of a null account.
        var (account, refusal) = await F.Services.Backend.CreateAccountAsync(Email, "Léa", Password, "fr", emailVerified: true);
        Assert.Null(refusal);
        _uid = account!.Uid;
    }

    public async Task DisposeAsync() => await F.DisposeAsync();

    /// <summary>
    /// Gives the full address, for requests sent straight through F.Http or F.Get.
    /// </summary>
    private string B(string path) => F.Services.Addresses.Backend + path;
    /// <summary>
    /// PostJson expects a path below the host's root, so the root is cut off the front of the
    /// backend address: with the backend under /backend, "/login" is posted to "/backend/login".
    /// </summary>
    private Task<JsonObject> Post(string path, object body) => F.PostJson(F.Services.Addresses.Backend[F.Services.Addresses.Root.Length..] + path, body);

    /// <summary>
    /// A refusal is recognised by the body, which carries success, code and name together; the HTTP
    /// status plays no part here.
    /// </summary>
    private static void AssertError(JsonObject reply, string code)
    {
        Assert.False(reply["success"]!.GetValue<bool>());
        Assert.Equal(code, reply["code"]!.GetValue<string>());
        Assert.Equal("FirebaseError", reply["name"]!.GetValue<string>());
    }

    private async Task<(string IdToken, string Refresh)> SignIn()
    {
        var reply = await Post("/login", new { email = Email, password = Password });
        Assert.True(reply["success"]!.GetValue<bool>());
        return (reply["idToken"]!.GetValue<string>(), reply["refreshToken"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("lea@example.org", "carrots-42", null)]
    [InlineData("  LEA@Example.org ", "carrots-42", null)]
    [InlineData("nobody@example.org", "carrots-42", "INVALID_EMAIL")]
    [InlineData("not-an-address", "carrots-42", "INVALID_EMAIL")]
    [InlineData("", "carrots-42", "INVALID_EMAIL")]
    [InlineData("lea@example.org", "wrong", "INVALID_PASSWORD")]
    [InlineData("lea@example.org", "", "MISSING_PASSWORD")]
    public async Task Sign_in_succeeds_or_answers_the_code_the_game_recognises(string email, string password, string? code)
    {
        // A null code marks the cases that must succeed. The second one shows that spaces around
        // the address and its letter case do not matter, and the user info then returns the stored
        // spelling, not the typed one. An unknown address and a malformed one get the same code.
        var reply = await Post("/login", new { email, password });
        if (code is not null)
        {
            AssertError(reply, code);
            return;
        }
        Assert.True(reply["success"]!.GetValue<bool>());
        var info = await Post("/userinfo", new { idToken = reply["idToken"]!.GetValue<string>() });
        Assert.Equal(_uid, info["uid"]!.GetValue<string>());
        Assert.Equal(Email, info["email"]!.GetValue<string>());
        Assert.False(info["isAnonymous"]!.GetValue<bool>());
        Assert.True(info["emailVerified"]!.GetValue<bool>());
        // Fields the account has no value for must be present as empty strings; a missing or null
        // field would throw here.
        Assert.Equal("", info["phoneNumber"]!.GetValue<string>());
        Assert.Equal("", info["photoURL"]!.GetValue<string>());
    }

    [Fact]
    public async Task Repeated_failures_answer_too_many_requests_until_the_window_passes()
    {
        // Three wrong passwords use up FailuresPerAccount, so the fourth attempt is refused even
        // though its password is right. After 16 minutes on the test clock the same password works
        // again.
        for (var i = 0; i < 3; i++) AssertError(await Post("/login", new { email = Email, password = "bad" }), "INVALID_PASSWORD");
        AssertError(await Post("/login", new { email = Email, password = Password }), "TOO_MANY_REQUESTS");
        F.Clock.Advance(TimeSpan.FromMinutes(16));
        await SignIn();
    }

    [Fact]
    public async Task Refresh_rotates_the_token_and_older_id_tokens_stay_valid_until_they_expire()
    {
        var (firstId, refresh) = await SignIn();
        var reply = await Post("/refresh", new { refreshToken = refresh });
        // The refresh reply names its tokens refresh_token and id_token, while the login reply
        // uses refreshToken and idToken.
        var next = reply["refresh_token"]!.GetValue<string>();
        var secondId = reply["id_token"]!.GetValue<string>();
        Assert.NotEqual(refresh, next);
        // A refresh token works once: the exchange that returned its successor has ended it. The
        // id token from the first sign-in is not affected.
        AssertError(await Post("/refresh", new { refreshToken = refresh }), "INVALID_REFRESH_TOKEN");
        Assert.True((await Post("/userinfo", new { idToken = firstId }))["success"]!.GetValue<bool>());

        // After 61 minutes both id tokens have run out, the one from the refresh too, but the
        // unused refresh token can still be exchanged.
        F.Clock.Advance(TimeSpan.FromMinutes(61));
        AssertError(await Post("/userinfo", new { idToken = firstId }), "UNAUTHENTICATED");
        AssertError(await Post("/fsread", new { document = new[] { "users", _uid }, idToken = secondId }), "UNAUTHENTICATED");
        var again = await Post("/refresh", new { refreshToken = next });
        Assert.True(again["success"]!.GetValue<bool>());

        // This token was never exchanged, so its refusal after 61 days comes from age and not from
        // rotation. Expired, used and invented tokens share one code.
        F.Clock.Advance(TimeSpan.FromDays(61));
        AssertError(await Post("/refresh", new { refreshToken = again["refresh_token"]!.GetValue<string>() }), "INVALID_REFRESH_TOKEN");
        AssertError(await Post("/refresh", new { refreshToken = "made-up" }), "INVALID_REFRESH_TOKEN");
    }

    [Fact]
    public async Task Documents_merge_delete_null_fields_and_read_empty_when_missing()
    {
        var (id, _) = await SignIn();
        var game = new[] { "game_data", _uid, "games", "mathrace" };
        var empty = await Post("/fsread", new { document = game, idToken = id });
        Assert.True(empty["success"]!.GetValue<bool>());
        // Reading a document that was never written is a success with no fields, not an error.
        Assert.Empty(empty["data"]!.AsObject());

        await Post("/fswrite", new { document = game, idToken = id, options = new { merge = true }, data = new { Coins = 250, Slot_1 = "{\"level\":3}", Old = "x" } });
        // Merging touches only the fields sent: Coins goes from 250 to 300, Slot_1 is left out and
        // stays, and the null removes Old. A dictionary is used because an anonymous object cannot
        // be given a bare null.
        await Post("/fswrite", new { document = game, idToken = id, options = new { merge = true }, data = new Dictionary<string, object?> { ["Coins"] = 300, ["Old"] = null } });
        var data = (await Post("/fsread", new { document = game, idToken = id }))["data"]!.AsObject();
        Assert.Equal(300, data["Coins"]!.GetValue<double>());
        Assert.Equal("{\"level\":3}", data["Slot_1"]!.GetValue<string>());
        Assert.False(data.ContainsKey("Old"));

        // An empty map arrives as [] from the game's writer.
        Assert.True((await Post("/fswrite", new { document = game, idToken = id, options = new { merge = true }, data = Array.Empty<int>() }))["success"]!.GetValue<bool>());
        // Coins and Slot_1 are still there, so the empty array was taken as nothing to change and
        // not as an empty replacement.
        Assert.Equal(2, (await Post("/fsread", new { document = game, idToken = id }))["data"]!.AsObject().Count);

        // No test code writes this profile; its values come from the account made in
        // InitializeAsync.
        var profile = (await Post("/fsread", new { document = new[] { "users", _uid }, idToken = id }))["data"]!.AsObject();
        Assert.Equal(_uid, profile["id"]!.GetValue<string>());
        Assert.Equal("Léa", profile["nickname"]!.GetValue<string>());
        Assert.Equal("fr", profile["lang"]!.GetValue<string>());
    }

    [Fact]
    public async Task Documents_are_bounded_in_size_and_number()
    {
        var (id, _) = await SignIn();
        object Write(string name, object data) => new { document = new[] { "game_data", _uid, "games", name }, idToken = id, options = new { merge = true }, data };
        // The text alone is 1,048,576 characters, before the field name and the JSON around it.
        AssertError(await Post("/fswrite", Write("big", new { blob = new string('x', 1024 * 1024) })), "RESOURCE_EXHAUSTED");
        for (var i = 0; i < 15; i++) Assert.True((await Post("/fswrite", Write($"doc{i}", new { n = i })))["success"]!.GetValue<bool>());
        AssertError(await Post("/fswrite", Write("one-too-many", new { n = 0 })), "RESOURCE_EXHAUSTED");
        // The limit on the number of documents applies to new names. Fifteen were written and
        // another is refused, yet doc3 can still be overwritten.
        Assert.True((await Post("/fswrite", Write("doc3", new { n = 33 })))["success"]!.GetValue<bool>());
    }

    /// <summary>
    /// The data is static and built without a test instance, so it cannot know the uid; the test
    /// replaces {me} and {other} once the account exists.
    /// </summary>
    public static TheoryData<string, string, string> RefusedDocuments => new()
    {
        { "read", "game_data/{other}/games/mathrace", "PERMISSION_DENIED" },
        { "write", "game_data/{other}/games/mathrace", "PERMISSION_DENIED" },
        { "read", "users/{other}", "PERMISSION_DENIED" },
        { "write", "users/{me}", "PERMISSION_DENIED" },
        { "read", "game_data/{me}/../{other}", "INVALID_ARGUMENT" },
        { "read", "game_data/{me}", "INVALID_ARGUMENT" },
        { "read", "secrets/{me}", "INVALID_ARGUMENT" },
        { "read", "game_data/{me}/games/a b", "INVALID_ARGUMENT" },
    };

    [Theory]
    [MemberData(nameof(RefusedDocuments))]
    public async Task Documents_of_another_uid_or_odd_paths_are_refused(string op, string path, string code)
    {
        var (id, _) = await SignIn();
        // The path is sent as an array of segments, so ".." arrives as a segment of its own. A
        // well-formed path to a forbidden document gives PERMISSION_DENIED, a path of the wrong
        // form INVALID_ARGUMENT. Writing users/{me} is forbidden although its owner may read it.
        var document = path.Replace("{me}", _uid).Replace("{other}", "someone-else").Split('/');
        var reply = op == "read"
            ? await Post("/fsread", new { document, idToken = id })
            : await Post("/fswrite", new { document, idToken = id, options = new { merge = true }, data = new { x = 1 } });
        AssertError(reply, code);
    }

    [Theory]
    [InlineData("/fsread")]
    [InlineData("/fswrite")]
    [InlineData("/userinfo")]
    public async Task Calls_without_a_valid_id_token_are_unauthenticated(string path)
    {
        // One body serves all three calls. It names the caller's real uid, so the forged token is
        // what is left to refuse.
        AssertError(await Post(path, new { document = new[] { "users", _uid }, idToken = "forged", data = new { } }), "UNAUTHENTICATED");
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public async Task Unreadable_bodies_answer_a_business_error(string body)
    {
        // The body goes out as raw text because Post would turn it into JSON. "[1,2]" does parse
        // but is not an object, and both cases answer status 200 with the refusal inside the body.
        using var reply = await F.Http.PostAsync(B("/login"), new StringContent(body));
        Assert.Equal(200, (int)reply.StatusCode);
        AssertError((JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!, "INVALID_ARGUMENT");
    }

    [Fact]
    public async Task Usage_events_are_stored_and_limited_per_device()
    {
        // The @ only lets C# keywords serve as names; the JSON fields are called event and params.
        object Event(string device) => new { client_id = device, @event = "ouverture_app", @params = new { local_time = "2026-03-02 09:00:00", platform = "ANDROID", user_id = "claimed" } };
        for (var i = 0; i < 5; i++) Assert.True((await Post("/sendevent", Event("device-1")))["success"]!.GetValue<bool>());
        AssertError(await Post("/sendevent", Event("device-1")), "TOO_MANY_REQUESTS");
        Assert.True((await Post("/sendevent", Event("device-2")))["success"]!.GetValue<bool>());
        // Device "d" has sent nothing before, so this refusal is due to the event name and not to
        // the limit.
        AssertError(await Post("/sendevent", new { client_id = "d", @event = "bad name!" }), "INVALID_ARGUMENT");
        // Five events from device-1 and one from device-2: the two refused ones were not stored.
        Assert.Equal(6, F.Services.Backend.Store.CountEvents());
    }

    [Theory]
    [InlineData("lea@example.org", "Léa", "secret99", "An account with this e-mail address exists already.")]
    [InlineData("bad", "Léa", "secret99", "The e-mail address is not valid.")]
    [InlineData("new@example.org", "", "secret99", "The nickname needs 1 to 64 characters.")]
    [InlineData("new@example.org", "Tom", "short", "The password needs at least 6 characters.")]
    public async Task Account_creation_refusals(string email, string nickname, string password, string refusal)
    {
        // Each case breaks a single rule, so the expected text does not depend on the order of the
        // checks. "short" has 5 characters, one under the minimum.
        Assert.Equal(refusal, (await F.Services.Backend.CreateAccountAsync(email, nickname, password, "en", true)).Refusal);
    }

    [Fact]
    public async Task Sign_up_page_creates_an_account_and_the_password_is_stored_hashed()
    {
        Assert.Contains("<form", (await F.Get(B("/signup?lang=en"))).Body);
        Assert.Contains("set-password", (await F.Get(B("/forgot-password?lang=fr"))).Body);
        using var reply = await F.Http.PostAsync(B("/signup?lang=en"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = "tom@example.org", ["nickname"] = "Tom", ["password"] = "rabbit-run", ["confirm"] = "rabbit-run", ["lang"] = "en",
        }));
        Assert.Equal(200, (int)reply.StatusCode);
        using var foreign = new HttpRequestMessage(HttpMethod.Post, B("/signup?lang=en"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = "eve@example.org", ["nickname"] = "Eve", ["password"] = "abcdefgh", ["confirm"] = "abcdefgh" }),
        };
        // A form post that names another site as its origin gets 403, and the store lookup
        // confirms that no account came of it. The earlier post sends no Origin header and is
        // accepted.
        foreign.Headers.Add("Origin", "http://elsewhere.example");
        Assert.Equal(403, (int)(await F.Http.SendAsync(foreign)).StatusCode);
        Assert.Null(F.Services.Backend.Store.FindByEmail("eve@example.org"));
        var account = F.Services.Backend.Store.FindByEmail("tom@example.org")!;
        Assert.StartsWith("pbkdf2-sha512$", account.PasswordHash);
        Assert.DoesNotContain("rabbit-run", account.PasswordHash);
        // An account made through the page starts with its address unverified, unlike the one from
        // InitializeAsync, and can sign in all the same.
        Assert.False(account.EmailVerified);
        var login = await Post("/login", new { email = "tom@example.org", password = "rabbit-run" });
        Assert.True(login["success"]!.GetValue<bool>());
        // Neither the password nor the id token may reach the log, so logging a request or reply
        // body in full would break this test.
        Assert.DoesNotContain(F.Log.Lines, l => l.Contains("rabbit-run") || l.Contains(login["idToken"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_new_password_ends_earlier_sessions()
    {
        var (_, refresh) = await SignIn();
        // Null means that there was no refusal. Changing the password ends refresh tokens issued
        // earlier, so a signed-in device has to sign in again.
        Assert.Null(await F.Services.Backend.SetPasswordAsync(Email, "new-carrots"));
        AssertError(await Post("/refresh", new { refreshToken = refresh }), "INVALID_REFRESH_TOKEN");
        AssertError(await Post("/login", new { email = Email, password = Password }), "INVALID_PASSWORD");
    }
}

/// <summary>The calls a game makes, in its order, against one host.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public async Task Sign_in_then_a_restart_with_the_stored_token_follow_the_game_sequence()
    {
        await using var f = await ServicesFixture.StartAsync();
        await f.Services.Backend.CreateAccountAsync("zoe@example.org", "Zoé", "lapin-rapide", "en", true);
        // Wraps each call of the sequence so that a refusal stops the test at that step, with the
        // path and the whole reply in the message.
        async Task<JsonObject> Call(string path, object body)
        {
            var reply = await f.PostJson("/backend" + path, body);
            Assert.False(reply.ContainsKey("error"));
            Assert.True(reply["success"]!.GetValue<bool>(), $"{path}: {reply.ToJsonString()}");
            return reply;
        }

        // Sign-in: /login → /userinfo → /refresh, then the game document, the profile, the unique sign-in check.
        var login = await Call("/login", new { email = "zoe@example.org", password = "lapin-rapide" });
        var uid = (await Call("/userinfo", new { idToken = login["idToken"]!.GetValue<string>() }))["uid"]!.GetValue<string>();
        var refreshed = await Call("/refresh", new { refreshToken = login["refreshToken"]!.GetValue<string>() });
        // From here on the calls use the id token from the refresh, not the one from the login.
        var id = refreshed["id_token"]!.GetValue<string>();
        Assert.Empty((await Call("/fsread", new { document = new[] { "game_data", uid, "games", "mathrace" }, idToken = id }))["data"]!.AsObject());
        var profile = (await Call("/fsread", new { document = new[] { "users", uid }, idToken = id }))["data"]!.AsObject();
        Assert.Equal("Zoé", profile["nickname"]!.GetValue<string>());
        Assert.Equal("en", profile["lang"]!.GetValue<string>());
        // This is a second document beside the game's own, written and read back to show that the
        // stored value returns unchanged.
        var instance = new[] { "game_data", uid, "games", "mathrace_instance" };
        await Call("/fswrite", new { document = instance, idToken = id, options = new { merge = true }, data = new { id = "2026-03-02 09:00:01" } });
        Assert.Equal("2026-03-02 09:00:01", (await Call("/fsread", new { document = instance, idToken = id }))["data"]!["id"]!.GetValue<string>());
        await Call("/sendevent", new { client_id = "install-1", @event = "ouverture_app", @params = new { local_time = "2026-03-02 09:00:00", platform = "ANDROID", user_id = uid } });

        // Next start: /refresh with the stored token, then /userinfo twice.
        f.Clock.Advance(TimeSpan.FromHours(20));
        // Twenty hours is far beyond the 61 minutes after which BackendTests finds id tokens
        // expired, so a start has to refresh first. The stored token must be the one from the last
        // refresh, since the login's own was used up by it.
        var restart = await Call("/refresh", new { refreshToken = refreshed["refresh_token"]!.GetValue<string>() });
        for (var i = 0; i < 2; i++)
            Assert.Equal(uid, (await Call("/userinfo", new { idToken = restart["id_token"]!.GetValue<string>() }))["uid"]!.GetValue<string>());
    }
}
