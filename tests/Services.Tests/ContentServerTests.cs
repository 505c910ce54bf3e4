/*
 * Exercises the content server over HTTP: token issuing, paging, filtering, output format,
 * refusals and assets. ContentHost writes a folder of JSON schemas and one asset, starts the
 * services on it and fetches one token. The tests then share that host, its clock and its token,
 * so a test that changes any of them must put it back. Expected counts and ids come from the
 * generated items, so a change to the fixture data changes the numbers in the test tables as well.
 */
using System.Net;
using System.Text.Json.Nodes;
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

/// <summary>One host over a small fixture content folder: schemas of 0, 199, 200, 201 and 400 items, and texts.</summary>
public sealed class ContentHost : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test that uses this
    /// fixture.
    /// </summary>
    public ServicesFixture F = null!;
    public string Token = null!;
    public string ContentDir = null!;

    /// <summary>
    /// The order matters: the folder must be complete before the host starts on it, and the token
    /// can only be asked of a running host.
    /// </summary>
    public async Task InitializeAsync()
    {
        ContentDir = Directory.CreateTempSubdirectory("mathrace-content-").FullName;
        // The sizes sit around the page size of 200: empty, one short, exactly full, one over, and
        // two full pages.
        foreach (var n in new[] { 0, 199, 200, 201, 400 })
        {
            // N is a JSON number and Parity a text, so filters can be tried on both kinds. The
            // four-digit id keeps text order equal to number order: i = 7 gives item-0007 with N 7
            // and Parity odd.
            var items = Enumerable.Range(0, n).Select(i => $"{{\"id\":\"item-{i:D4}\",\"data\":{{\"N\":{{\"iv\":{i}}},\"Parity\":{{\"iv\":\"{(i % 2 == 0 ? "even" : "odd")}\"}}}}}}");
            File.WriteAllText(Path.Combine(ContentDir, $"n{n}.json"), $"{{\"schema\":\"n{n}\",\"items\":[{string.Join(",", items)}]}}");
        }
        // w1 holds an accent, an apostrophe, a slash and quotes for the escaping tests. w2 has the
        // number 3 and w3 the text "3", which shows whether a filter confuses the two.
        File.WriteAllText(Path.Combine(ContentDir, "words.json"), """
            {"schema": "words", "items": [
              {"id": "w1", "data": {"Slug": {"iv": "l'été"}, "Texte": {"iv": "Ça roule / \"vite\""}}},
              {"id": "w2", "data": {"Slug": {"iv": "plain"}, "Count": {"iv": 3}}},
              {"id": "w3", "data": {"Slug": {"iv": "3"}}}
            ]}
            """);
        Directory.CreateDirectory(Path.Combine(ContentDir, "assets"));
        // The asset test repeats these seven bytes to compute the hash and the length; change both
        // together. The asset is requested as pic-1, without the extension.
        File.WriteAllBytes(Path.Combine(ContentDir, "assets", "pic-1.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        // The options are built anew, so each fixture value has to be carried over by hand.
        // Without the Clock, advancing F.Clock would not age the tokens.
        F = await ServicesFixture.StartAsync(o => new ServicesOptions
        {
            DataDir = o.DataDir, Clock = o.Clock, LoggerProvider = o.LoggerProvider, PasswordIterations = o.PasswordIterations, ContentDir = ContentDir,
        });
        Token = await F.ContentToken();
    }

    /// <summary>
    /// The query goes after the closing slash exactly as given, so the caller brings the question
    /// mark and the escaping: ("n400", "?$skip=200") ends in /n400/?$skip=200.
    /// </summary>
    public string Content(string schema, string query = "") => $"{F.Services.Addresses.Cms}/content/{F.Services.ContentApps[0].AppName}/{schema}/{query}";

    /// <summary>
    /// The host is stopped before its content folder is removed, so nothing is served from a folder
    /// that is being deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await F.DisposeAsync();
        Directory.Delete(ContentDir, true);
    }
}

public sealed class ContentServerTests(ContentHost host) : IClassFixture<ContentHost>
{
    private ServicesFixture F => host.F;
    private string App => F.Services.ContentApps[0].AppName;

    /// <summary>
    /// The rows are static while the credentials belong to a started host, so {app}, {client} and
    /// "ok" are filled in by the test. After the first row, each one spoils a single part of the
    /// good request.
    /// </summary>
    public static TheoryData<string, string, string, string, int, bool> TokenRequests => new()
    {
        // client_id, secret ("ok" = the real one), grant, scope, expected status, token expected
        { "{app}:{client}", "ok", "client_credentials", "squidex-api", 200, true },
        { "{app}:{client}", "wrong", "client_credentials", "squidex-api", 400, false },
        { "{app}:other", "ok", "client_credentials", "squidex-api", 400, false },
        { "other:{client}", "ok", "client_credentials", "squidex-api", 400, false },
        { "{client}", "ok", "client_credentials", "squidex-api", 400, false },
        { "{app}:{client}", "ok", "password", "squidex-api", 400, false },
        { "{app}:{client}", "ok", "client_credentials", "other", 400, false },
    };

    [Theory]
    [MemberData(nameof(TokenRequests))]
    public async Task Token_endpoint_checks_app_client_secret_grant_and_scope(string clientId, string secret, string grant, string scope, int status, bool token)
    {
        var app = F.Services.ContentApps[0];
        using var reply = await F.Http.PostAsync(F.Services.Addresses.Cms + "/identity-server/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = clientId.Replace("{app}", app.AppName).Replace("{client}", app.ClientId),
            ["client_secret"] = secret == "ok" ? app.ClientSecret : secret,
            ["grant_type"] = grant, ["scope"] = scope,
        }));
        Assert.Equal(status, (int)reply.StatusCode);
        // A refusal must be a JSON object too: the body is parsed as one before the test looks for
        // the token.
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(token, body.ContainsKey("access_token"));
        if (token)
        {
            Assert.Equal("Bearer", body["token_type"]!.GetValue<string>());
            Assert.Equal("squidex-api", body["scope"]!.GetValue<string>());
        }
    }

    [Theory]
    [InlineData("none", 401)]
    [InlineData("garbage", 401)]
    [InlineData("tampered", 401)]
    [InlineData("expired", 401)]
    [InlineData("other-app", 401)]
    [InlineData("good", 200)]
    public async Task Every_content_request_checks_the_token_and_its_app(string kind, int status)
    {
        // Tampering replaces the last two characters and looks at the first of them to be sure the
        // text changes: an ending "A7" becomes "BB", and "Q7" becomes "AA". The "other-app" kind
        // falls through to the real token.
        string? bearer = kind switch
        {
            "none" => null,
            "garbage" => "abc.def",
            "tampered" => host.Token[..^2] + (host.Token[^2] == 'A' ? "BB" : "AA"),
            "expired" => new SignedTokens(new byte[32], "cms").Create(DateTimeOffset.UnixEpoch, App, "x"),
            _ => host.Token,
        };
        // For "other-app" the token is good and only the address names a different app, so the
        // refusal must come from comparing the two.
        var app = kind == "other-app" ? "another-app" : App;
        // The three routes are content, asset metadata and asset bytes; each has to make the check
        // itself. Schema n0 exists but is empty, so a good token gets 200 there.
        foreach (var url in new[] { $"/content/{app}/n0/", $"/apps/{app}/assets/pic-1", $"/assets/{app}/pic-1/" })
            Assert.Equal(status, (await F.Get(F.Services.Addresses.Cms + url, bearer)).Status);
    }

    [Fact]
    public async Task Tokens_last_for_weeks()
    {
        // The token dates from the start of the fixture. It must still work at 29 days and be
        // refused at 29 + 2 = 31, so its lifetime ends between the two.
        F.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(200, (await F.Get(host.Content("n0"), host.Token)).Status);
        F.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(401, (await F.Get(host.Content("n0"), host.Token)).Status);
        // The clock is shared with the other tests of the class; left 31 days ahead, it would make
        // their token expired.
        F.Clock.Advance(TimeSpan.FromDays(-31));
    }

    /// <summary>
    /// The last size in each row is the empty page past the end. For 201 items, skip 0 gives 200,
    /// skip 200 gives 1 and skip 400 gives 0, still with status 200.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0 })]
    [InlineData(199, new[] { 199, 0 })]
    [InlineData(200, new[] { 200, 0 })]
    [InlineData(201, new[] { 200, 1, 0 })]
    [InlineData(400, new[] { 200, 200, 0 })]
    public async Task Pages_hold_200_items_and_skip_walks_them_like_the_game(int total, int[] pageSizes)
    {
        var ids = new List<string>();
        for (var page = 0; page < pageSizes.Length; page++)
        {
            // The first page is asked without any $skip, so the default start is covered too.
            var (status, body) = await F.Get(host.Content($"n{total}", page == 0 ? "" : $"?$skip={page * 200}"), host.Token);
            Assert.Equal(200, status);
            var json = JsonNode.Parse(body)!;
            // The total counts the whole schema on each page, including the empty last one; it is
            // not the number of items returned.
            Assert.Equal(total, json["total"]!.GetValue<int>());
            var items = json["items"]!.AsArray();
            Assert.Equal(pageSizes[page], items.Count);
            ids.AddRange(items.Select(i => i!["id"]!.GetValue<string>()));
        }
        // Comparing the joined pages in order catches an item that is missing, repeated or moved
        // at a page border.
        Assert.Equal(Enumerable.Range(0, total).Select(i => $"item-{i:D4}"), ids);
    }

    /// <summary>
    /// The total counts matches before skipping: 200 of 400 items are odd, and it stays 200 with
    /// $skip=200, when none are left to return. Of items 0 to 200, 101 are even, so skipping 100
    /// leaves item-0200 first. A quote inside the text is accepted both doubled and single, and a
    /// quoted number does not match a JSON number.
    /// </summary>
    [Theory]
    [InlineData("n400", "id eq 'item-0007'", "", 1, "item-0007")]
    [InlineData("n400", "id eq 'nope'", "", 0, null)]
    [InlineData("n400", "data/Parity/iv eq 'odd'", "", 200, "item-0001")]
    [InlineData("n400", "data/Parity/iv eq 'odd'", "&$skip=200", 200, null)]
    [InlineData("n201", "data/Parity/iv eq 'even'", "&$skip=100", 101, "item-0200")]
    [InlineData("n400", "data/N/iv eq '7'", "", 0, null)]
    [InlineData("words", "data/Slug/iv eq 'l''été'", "", 1, "w1")]
    [InlineData("words", "data/Slug/iv eq 'l'été'", "", 1, "w1")]
    [InlineData("words", "data/Slug/iv eq '3'", "", 1, "w3")]
    [InlineData("words", "data/Count/iv eq '3'", "", 0, null)]
    public async Task Filters_by_id_and_by_a_text_field(string schema, string filter, string more, int total, string? firstId)
    {
        // Only the filter is escaped; the extra part must keep its & and = to be read as a
        // separate parameter.
        var (status, body) = await F.Get(host.Content(schema, "?$filter=" + Uri.EscapeDataString(filter) + more), host.Token);
        Assert.Equal(200, status);
        var json = JsonNode.Parse(body)!;
        Assert.Equal(total, json["total"]!.GetValue<int>());
        if (firstId is not null) Assert.Equal(firstId, json["items"]![0]!["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task Output_is_compact_with_iv_first_and_relaxed_escaping()
    {
        var (_, body) = await F.Get(host.Content("words"), host.Token);
        Assert.StartsWith("{\"total\":3,\"items\":[{\"id\":\"w1\",\"data\":{", body);
        Assert.Contains("\"id\":\"w2\"", body);
        Assert.Contains("\"Slug\":{\"iv\":\"l'été\"}", body);
        Assert.Contains("\"Texte\":{\"iv\":\"Ça roule / \\\"vite\\\"\"}", body);
        // No fixture text contains a colon followed by a space, so finding one would mean indented
        // or spaced output. A new text in words.json must keep to this.
        Assert.DoesNotContain(": ", body);
        Assert.DoesNotContain("\\u", body);
    }

    /// <summary>
    /// Options or filters the server does not support get 400 instead of being ignored, so a client
    /// cannot take unfiltered items for a filtered result. An unknown schema is a 404.
    /// </summary>
    [Theory]
    [InlineData("n400", "?$skip=-1", 400)]
    [InlineData("n400", "?$skip=abc", 400)]
    [InlineData("n400", "?$top=500", 400)]
    [InlineData("n400", "?$filter=name%20gt%203", 400)]
    [InlineData("n400", "?$filter=data/a%20b/iv%20eq%20'x'", 400)]
    [InlineData("missing", "", 404)]
    public async Task Bad_queries_and_unknown_schemas_are_refused(string schema, string query, int status)
    {
        Assert.Equal(status, (await F.Get(host.Content(schema, query), host.Token)).Status);
    }

    [Fact]
    public async Task Assets_have_metadata_with_a_hash_and_their_bytes()
    {
        var (status, body) = await F.Get($"{F.Services.Addresses.Cms}/apps/{App}/assets/pic-1", host.Token);
        Assert.Equal(200, status);
        var hash = JsonNode.Parse(body)!["fileHash"]!.GetValue<string>();
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })), hash);
        // This request is built by hand because the test needs the content type and the raw bytes,
        // while F.Get gives back a status and a text.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{F.Services.Addresses.Cms}/assets/{App}/pic-1/");
        request.Headers.Authorization = new("Bearer", host.Token);
        using var reply = await F.Http.SendAsync(request);
        Assert.Equal("image/png", reply.Content.Headers.ContentType!.MediaType);
        Assert.Equal(7, (await reply.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(HttpStatusCode.NotFound, (HttpStatusCode)(await F.Get($"{F.Services.Addresses.Cms}/assets/{App}/nope/", host.Token)).Status);
        // The slashes are escaped so that the dots stay inside one path segment and reach the
        // server, instead of being folded away by the client.
        Assert.Equal(404, (await F.Get($"{F.Services.Addresses.Cms}/apps/{App}/assets/..%2F..%2Fservices.json", host.Token)).Status);
    }
}
