/*
 * Runs the content client, CDN, against the fixture's services and checks its token handling,
 * paged downloads, retries, callbacks, field queries and image cache. Most tests call
 * StartContent, which fetches the config, creates Global.CDN and, unless told otherwise, pumps
 * frames until the token has arrived. A request then goes out through Request, Download or
 * LoadAsset, and the test judges it by the callback's data, by the CDN's tables (jsons,
 * FailedDownloads) and by the requests recorded in Http. Faults and held replies have to be in
 * place before the request they are meant to hit. The last tests need no server: they check file
 * names, cache bytes, PNG encoding and the schema table directly.
 */
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;
using MathRace.Engine.Rendering;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

/// <summary>
/// Classes in one xunit collection run one after another. These tests need that, because they share
/// static state such as Global, BrevantaDataLoader and CDN._downloadedTexturesHash.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class ContentClientTests : KitServicesTestBase
{
    /// <summary>
    /// The id serves three checks: the asset downloaded, the name of its cache file, and the logo
    /// that the login-images entry refers to.
    /// </summary>
    private const string AssetId = "7d0c5e3a-1f2b-4c6d-9e8f-a1b2c3d4e5f6";
    public ContentClientTests(KitServicesFixture fx) : base(fx) { }

    /// <summary>
    /// With waitForToken false the method returns while the token request is still open, so a test
    /// can queue requests or meet a token failure. InitCDN is what makes the content apps known:
    /// without it LoadData answers null at once.
    /// </summary>
    private CDN StartContent(bool waitForToken = true)
    {
        FetchConfig(Fx.Services);
        Global.InitCDN();
        var cdn = Global.CDN;
        if (waitForToken) Assert.True(Pump(cdn.AllConnected));
        return cdn;
    }

    /// <summary>
    /// Data may be null in a finished reply, so Done is needed to tell "answered with nothing" from
    /// "not answered yet".
    /// </summary>
    private sealed class Reply
    {
        public bool Done;
        public Dictionary<string, object?>? Data;
    }

    private static Reply Request(CDN cdn, string schemaName)
    {
        var schema = BrevantaDataLoader.GetSchemaByName(schemaName);
        var reply = new Reply();
        // Data is set before Done, so whoever sees Done can already read the result.
        cdn.LoadData(schema.TargetName, schema.Location, schema.IsExternal, (_, d) => { reply.Data = d; reply.Done = true; }, schema.ClientID, schema.AppName);
        return reply;
    }

    /// <summary>
    /// Asserts that the callback came, not that the download succeeded. Until
    /// Global.CDN_INITIALIZED is set, null data proves no failure, so callers check jsons or
    /// FailedDownloads instead.
    /// </summary>
    private (bool Done, Dictionary<string, object?>? Data) Download(CDN cdn, string schemaName)
    {
        var reply = Request(cdn, schemaName);
        Assert.True(Pump(() => reply.Done));
        return (reply.Done, reply.Data);
    }

    [Fact]
    public void The_token_form_and_the_paged_download_follow_the_server_contract()
    {
        var cdn = StartContent();
        var token = Assert.Single(Http.To("/identity-server/connect/token"));
        // The whole form is compared as one string, so both the order of the fields and the
        // escaping count: the colon in the client id has to arrive as %3A, and the secret is
        // escaped in the same way.
        Assert.Equal("client_id=mathrace%3Amathrace-game&client_secret=" + Uri.EscapeDataString(Fx.Services.ContentApps[0].ClientSecret)
                     + "&grant_type=client_credentials&scope=squidex-api", token.Body);

        Download(cdn, "mathoperation");
        var pages = Http.To("/content/mathrace/mathoperation/");
        Assert.Equal(9, pages.Count); // 1,728 items: no parameter, then $skip=200 … 1600
        Assert.EndsWith("/content/mathrace/mathoperation/", pages[0].Url);
        // Pages hold 200 items, so eight full pages cover 1,600 and the ninth brings the remaining
        // 128.
        Assert.EndsWith("?$skip=1600", pages[^1].Url);
        Assert.All(pages, p => Assert.StartsWith("Bearer ", p.Authorization));
        Assert.Equal(9, cdn.jsons["mathoperation"].Count);
        // Each stored entry is one page's JSON text. Adding up their items shows a page left out
        // or stored twice, which counting the entries alone could miss.
        Assert.Equal(1728, cdn.jsons["mathoperation"].Sum(p => JsonNode.Parse(p)!["items"]!.AsArray().Count));
        Assert.Empty(cdn.FailedDownloads);
    }

    [Fact]
    public void After_the_first_page_the_others_are_asked_for_at_once_and_kept_in_the_servers_order()
    {
        var cdn = StartContent();
        // The hold has to be set before the request. It makes the second page arrive last, so the
        // order of arrival differs from the order of the pages.
        Http.Hold("?$skip=200");
        var reply = Request(cdn, "mathoperation");
        Assert.True(Pump(() => Http.To("/content/mathrace/mathoperation/").Count == 9)); // all asked while the second is held
        // Gives the eight free replies time to come in; the callback must still wait for the one
        // that is held.
        Host.Frames(5);
        Assert.False(reply.Done);
        Http.Release("?$skip=200");
        Assert.True(Pump(() => reply.Done));

        // Pages stored in order of arrival would put the second page's 200 items at the end of
        // this list, and the comparison with the server's own order would fail.
        var stored = cdn.jsons["mathoperation"].SelectMany(p => JsonNode.Parse(p)!["items"]!.AsArray()).Select(i => (string)i!["id"]!).ToList();
        Assert.Equal(Fx.Services.Content.Schema("mathoperation")!.Select(i => i.Id), stored);
    }

    [Fact]
    public void Two_requests_for_one_address_share_one_download_and_are_called_back_in_order_a_fixed_step_later()
    {
        var cdn = StartContent();
        var schema = BrevantaDataLoader.GetSchemaByName("texts");
        var calls = new List<string>();
        cdn.LoadData(schema.TargetName, schema.Location, false, (_, _) => calls.Add("first"), schema.ClientID, schema.AppName);
        // No frame is pumped between the two calls, so the second finds the first still under way
        // and has to join it.
        cdn.LoadData(schema.TargetName, schema.Location, false, (_, _) => calls.Add("second"), schema.ClientID, schema.AppName);
        Assert.True(Pump(() => calls.Count == 2));
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Single(Http.To("/content/mathrace/texts/"));
        // A shared download must also leave nothing pending behind once both callbacks have run.
        Assert.Equal(0, cdn.Pending);
    }

    [Fact]
    public void A_request_made_before_the_token_waits_for_it()
    {
        var cdn = StartContent(waitForToken: false);
        // Confirms the starting point: if the token were already there, the test would say nothing
        // about waiting.
        Assert.False(cdn.AllConnected());
        var (_, _) = Download(cdn, "settings");
        Assert.Single(cdn.jsons["settings"]);
    }

    [Fact]
    public void A_token_failure_calls_waiting_requests_back_and_the_token_is_asked_again()
    {
        // Fresh connections only: the HTTP client resends by itself a request whose pooled connection was dropped,
        // which would use up the one-time fault before the kit sees it.
        Http.CloseConnections = true;
        // Set before StartContent, because InitCDN sends the token request. With Times = 1 the
        // first request is dropped and the next one gets through.
        Fx.Services.Faults.Set(RouteNames.CmsToken, new Fault { DropConnection = true, Times = 1 });
        Global.CDN_INITIALIZED = true; // stored data is handed out: a callback with data differs from one with none
        var cdn = StartContent(waitForToken: false);
        var (done, data) = Download(cdn, "settings");
        Assert.True(done);
        Assert.Null(data);
        Assert.False(cdn.jsons.ContainsKey("settings"));
        // A waiting request is answered with null when the token fails; it is not sent on without
        // one.
        Assert.Empty(Http.To("/content/mathrace/settings/"));
        Assert.Contains(LogLines(LoggerChannels.NETWORK), l => l.StartsWith("CDN.INITIALIZATION ::: ", StringComparison.Ordinal));

        // A request made during the back-off waits for the next token.
        var later = Request(cdn, "settings");
        // Runs frames without reaching the end of the back-off, so the new request must still be
        // unanswered here.
        Settle();
        Assert.False(later.Done);
        Host.Seconds(3f); // the back-off
        Assert.True(Pump(() => later.Done));
        Assert.True(cdn.AllConnected());
        // One dropped request and one good one: the later content request caused no token request
        // of its own.
        Assert.Equal(2, Http.To("/identity-server/connect/token").Count);
        Assert.NotNull(later.Data);
        Assert.Single(cdn.jsons["settings"]);
    }

    [Fact]
    public void A_callback_that_throws_on_a_token_failure_does_not_stop_the_others_nor_the_next_token()
    {
        Fx.Services.Faults.Set(RouteNames.CmsToken, new Fault { DropConnection = true, Times = 1 });
        var cdn = StartContent(waitForToken: false);
        var schema = BrevantaDataLoader.GetSchemaByName("settings");
        // Throws just for null data, which is what a token failure hands over. It is registered
        // first on purpose: the second callback can then run only if the exception was caught
        // between the two.
        cdn.LoadData(schema.TargetName, schema.Location, schema.IsExternal, (_, d) => { if (d is null) throw new InvalidOperationException("no settings"); }, schema.ClientID, schema.AppName);
        var second = Request(cdn, "settings");
        Assert.True(Pump(() => second.Done));
        Assert.Contains(LogLines(LoggerChannels.REQUEST), l => l.StartsWith("A content callback failed: ", StringComparison.Ordinal));

        Host.Seconds(3f); // the back-off
        // The retry is scheduled in the same failure handling as the callbacks, so it too has to
        // survive the exception.
        Assert.True(Pump(cdn.AllConnected));
        var later = Download(cdn, "settings");
        Assert.True(later.Done);
    }

    [Fact]
    public void Without_any_content_app_a_request_is_answered_with_none()
    {
        FetchConfig(Fx.Services);
        var done = false;
        // Starts as a non-null value, so the null seen below must have come from the callback.
        Dictionary<string, object?>? data = new();
        Global.CDN.LoadData("texts", "/content/mathrace/texts/", false, (_, d) => { data = d; done = true; });
        // There is no Pump before this line: the answer has to come from within the LoadData call
        // itself.
        Assert.True(done);
        Assert.Null(data);
        // Gives a request that was queued in spite of the answer time to show up in Http.
        Settle();
        Assert.Empty(Http.To("/content/"));
    }

    [Fact]
    public void A_token_reply_missing_a_member_is_a_failed_login()
    {
        // The reply text goes straight into Connect, so nothing is sent. It holds a token and its
        // type and no more, and Connect must return false and log it instead of throwing.
        Assert.False(new CDNAuthentication("c", "s", "a", "http://127.0.0.1/t").Connect("{\"access_token\":\"x\",\"token_type\":\"Bearer\"}"));
        Assert.Contains(LogLines(LoggerChannels.ACCOUNT), l => l.StartsWith("Login failed with error: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("status503")]
    public void A_page_that_keeps_failing_marks_the_download_failed_and_stores_no_error_body(string kind)
    {
        var cdn = StartContent();
        // The fault lasts for exactly as many requests as one page is tried, so the first download
        // uses it up and the second meets a healthy server. "drop" gives no reply at all, while
        // 503 gives a reply whose body must not end up in jsons.
        Fx.Services.Faults.Set(RouteNames.CmsContent, kind == "drop" ? new Fault { DropConnection = true, Times = CDN.PAGE_ATTEMPTS } : new Fault { Status = 503, Times = CDN.PAGE_ATTEMPTS });
        var (_, data) = Download(cdn, "shopitems");
        Assert.Null(data);
        Assert.Contains("shopitems", cdn.FailedDownloads);
        Assert.False(cdn.jsons.ContainsKey("shopitems"));
        Assert.Equal(CDN.PAGE_ATTEMPTS, Http.To("/content/mathrace/shopitems/").Count);

        Download(cdn, "shopitems");
        // A later success takes the name off the failed list again.
        Assert.DoesNotContain("shopitems", cdn.FailedDownloads);
    }

    [Fact]
    public void A_page_that_fails_once_is_tried_again()
    {
        var cdn = StartContent();
        // One failure followed by a good reply; this passes only while PAGE_ATTEMPTS is at least
        // two.
        Fx.Services.Faults.Set(RouteNames.CmsContent, new Fault { Status = 500, Times = 1 });
        Download(cdn, "texts");
        Assert.Empty(cdn.FailedDownloads);
        Assert.Single(cdn.jsons["texts"]);
    }

    [Fact]
    public void Field_queries_come_back_as_records_and_are_cached_and_id_queries_find_them()
    {
        StartContent();
        List<LocalizedTextData>? texts = null;
        LocalizedTextDataManager.Instance.GetDataFromField("login-title", "Slug", list => texts = list);
        Assert.True(Pump(() => texts is not null));
        var title = Assert.Single(texts!);
        Assert.Equal("Connexion", title.FrenchText.Iv);
        Assert.Equal("Sign in", title.EnglishText.Iv);
        var query = Assert.Single(Http.To("/content/mathrace/brevanta-texte-connexion/"));
        // Unescaped, the filter reads data/Slug/iv eq 'login-title'. Slashes, spaces and quotes
        // are all expected in escaped form.
        Assert.Contains("$filter=data%2FSlug%2Fiv%20eq%20%27login-title%27", query.Url);

        List<LocalizedTextData>? again = null;
        LocalizedTextDataManager.Instance.GetDataFromField("login-title", "Slug", list => again = list);
        Assert.NotNull(again); // at once, from the cache
        Assert.Single(Http.To("/content/mathrace/brevanta-texte-connexion/"));

        LocalizedTextData? byId = null;
        // This id was never queried before: the record is found because the field query above also
        // made its results available by id.
        LocalizedTextDataManager.Instance.GetDataFromSquidexID(title.Id, r => byId = r);
        Assert.Equal(title.Id, byId?.Id); // known: answered at once, without a request
        Assert.Single(Http.To("/content/mathrace/brevanta-texte-connexion/"));

        List<LocalizedTextData>? none = null;
        var answered = false;
        // The apostrophe matters, since the value is placed between single quotes in the filter.
        // The expected outcome is an ordinary empty result, logged as such. The separate flag is
        // needed because "none" is null from the start.
        LocalizedTextDataManager.Instance.GetDataFromField("it's not there", "Slug", list => { none = list; answered = true; });
        Assert.True(Pump(() => answered));
        Assert.Null(none);
        Assert.Contains(LogLines(LoggerChannels.REQUEST), l => l.StartsWith("Request with URL ", StringComparison.Ordinal) && l.EndsWith(" did not yield any result.", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_data_is_handed_out_only_once_the_start_up_download_is_over()
    {
        var cdn = StartContent();
        Download(cdn, "settings");
        // The page is already in jsons at this point; the flag alone decides whether GetData hands
        // it out.
        Assert.Null(cdn.GetData("settings"));
        Global.CDN_INITIALIZED = true;
        Assert.NotNull(cdn.GetData("settings")!["items"]);
        Assert.Null(cdn.GetData("nothing-here"));
        Assert.Contains("jsons doesn't contains nothing-here", LogLines(LoggerChannels.RESSOURCES));
    }

    [Fact]
    public void Two_requests_for_one_full_image_address_share_the_metadata_and_the_download()
    {
        var cdn = StartContent();
        var url = Fx.Services.Addresses.Cms + "/assets/mathrace/" + AssetId + "/";
        var images = new List<object?>();
        // The second argument is true because the address is complete; LoadAsset passes false with
        // a path that starts at /assets.
        cdn.LoadImage(url, true, CDN.ImageType.Sprite, AssetId, null, (_, i) => images.Add(i));
        cdn.LoadImage(url, true, CDN.ImageType.Sprite, AssetId, null, (_, i) => images.Add(i));
        Assert.True(Pump(() => images.Count == 2));
        Assert.All(images, i => Assert.IsType<Sprite>(i));
        // The same Texture object in both sprites shows that the image was decoded once, not
        // merely downloaded once.
        Assert.Same(((Sprite)images[0]!).Texture, ((Sprite)images[1]!).Texture);
        Assert.Single(Http.To("/apps/mathrace/assets/"));
        // Metadata and image bytes are separate requests, and each must be made once for the two
        // callers.
        Assert.Single(Http.To("/cms/assets/"));
    }

    [Fact]
    public void Image_entries_carry_their_logos()
    {
        StartContent();
        List<BrevantaImageData>? images = null;
        BrevantaImageDataManager.Instance.GetDataFromField("login-images", "Slug", list => images = list);
        Assert.True(Pump(() => images is not null));
        var logo = Assert.Single(Assert.Single(images!).Logos.Iv);
        Assert.Equal("login-logo", logo.UniqueID);
        // The entry names its logos by asset id, the same id that the image tests download.
        Assert.Equal(new[] { AssetId }, logo.Logos);
    }

    /// <summary>
    /// Waits on a flag, not on the image, so that a load answered with null ends the wait as well.
    /// It serves for downloads and cache hits alike.
    /// </summary>
    private object? LoadAsset(CDN cdn, CDN.ImageType type = CDN.ImageType.Sprite)
    {
        object? image = null;
        var done = false;
        cdn.LoadImage("/assets/mathrace/" + AssetId + "/", false, type, AssetId, null, (_, i) => { image = i; done = true; });
        Assert.True(Pump(() => done));
        return image;
    }

    [Fact]
    public void Images_are_cached_by_hash_in_an_nrbf_file_and_downloaded_again_when_it_changes()
    {
        var cdn = StartContent();
        var sprite = Assert.IsType<Sprite>(LoadAsset(cdn));
        // The sprite covers its whole texture, and the pivot is a fraction of its size, so 0.5 by
        // 0.5 is the centre.
        Assert.Equal(sprite.Texture.Width, sprite.Rect.Width);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        var file = Path.Combine(DataDir, AssetId);
        var bytes = File.ReadAllBytes(file);
        var png = NrbfByteArray.Read(bytes);
        Assert.NotNull(png);
        // The file wraps the PNG in 28 bytes: a 17-byte header, 10 bytes that describe the array,
        // and one end byte.
        Assert.Equal(png!.Length + 28, bytes.Length);
        Assert.True(PngCodec.IsPng(png));
        var index = JsonNode.Parse(Prefs.GetString(CDN.TEXTURE_HASH_KEY))!.AsObject();
        Assert.True(index.ContainsKey(AssetId));
        Assert.Single(Http.To("/cms/assets/"));
        // No texture is held in this table after the load, so the cache hit below cannot have come
        // from it.
        Assert.Empty(cdn.textures2d);

        Assert.IsType<Texture>(LoadAsset(cdn, CDN.ImageType.Texture2D));
        Assert.Single(Http.To("/cms/assets/")); // from the cache
        // The metadata is asked for on every load, even a cached one, because it is what the
        // stored hash is compared with.
        Assert.Equal(2, Http.To("/apps/mathrace/assets/").Count);

        // Changing the stored hash has the same effect as a new image on the server: the two no
        // longer match, and the bytes are fetched a second time.
        CDN._downloadedTexturesHash[AssetId] = "an older hash";
        LoadAsset(cdn);
        Assert.Equal(2, Http.To("/cms/assets/").Count);
        Assert.Contains(LogLines(LoggerChannels.RESSOURCES), l => l.StartsWith("Hash for texture with SquidexID ", StringComparison.Ordinal));

        // Now the index still lists the asset but its file is gone. An entry alone must not count
        // as a hit, hence the third download.
        File.Delete(file);
        LoadAsset(cdn);
        Assert.Equal(3, Http.To("/cms/assets/").Count);
        Assert.Contains(LogLines(LoggerChannels.RESSOURCES), l => l.StartsWith("Texture key " + AssetId + " found in downloaded textures dictionnary", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_index_that_is_not_json_is_reported_and_ignored()
    {
        // Written before StartContent, since the stored index is read while the CDN starts.
        Prefs.SetString(CDN.TEXTURE_HASH_KEY, "{not json");
        StartContent();
        Assert.Contains(LogLines(LoggerChannels.PREFS), l => l.StartsWith("The texture hash map stored in the engine's preferences could not be read", StringComparison.Ordinal));
        Assert.Empty(CDN._downloadedTexturesHash);
    }

    [Fact]
    public void The_token_is_never_sent_to_another_origin()
    {
        var cdn = StartContent();
        // Both names lead to the same machine, so the request does reach the server, yet the host
        // differs and the address counts as another origin.
        var foreign = Fx.Services.Addresses.Cms.Replace("127.0.0.1", "localhost") + "/assets/mathrace/" + AssetId + "/";
        var done = false;
        object? image = new object();
        cdn.LoadImage(foreign, true, CDN.ImageType.Texture2D, AssetId, null, (_, i) => { image = i; done = true; });
        Assert.True(Pump(() => done));
        Assert.Null(image);
        // The request itself is still made; what must be missing is its Authorization header.
        var sent = Assert.Single(Http.Requests, r => r.Url == foreign);
        Assert.Null(sent.Authorization);
        Assert.Contains(LogLines(LoggerChannels.REQUEST), l => l.StartsWith("CDN.IMAGE ::: " + foreign, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("7d0c5e3a-1f2b-4c6d-9e8f-a1b2c3d4e5f6", true)]
    [InlineData("logo_1", true)]
    [InlineData("../../.config/autostart/x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a b", false)]
    public void Asset_ids_name_cache_files_only_when_they_are_plain(string id, bool keepsName)
    {
        var path = CDN.CacheFilePath(id)!;
        // The separator at the end of the prefix matters: without it, a neighbouring folder whose
        // name merely begins like DataDir would also pass.
        Assert.StartsWith(Path.GetFullPath(DataDir) + Path.DirectorySeparatorChar, path);
        // Ids that are not plain still get a path inside DataDir, but under a different file name.
        Assert.Equal(keepsName, Path.GetFileName(path) == id);
    }

    /// <summary>
    /// In a file with three data bytes the record type stands at offset 17, the array length starts
    /// at 22 and the end record is the last byte, at 30. Putting 255 at offset 22 therefore claims
    /// 255 bytes where three follow.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // a good file
    [InlineData(17, 14)] // another record type
    [InlineData(22, 255)] // a length that does not match
    [InlineData(-1, 0)] // no end record
    public void Cache_files_are_checked_before_their_bytes_are_trusted(int offset, byte value)
    {
        var file = NrbfByteArray.Write(new byte[] { 1, 2, 3 });
        // Three data bytes plus the 28 bytes of framing.
        Assert.Equal(31, file.Length);
        // An offset of -1 means the last byte, and 0 leaves the file as written.
        if (offset == -1) file[^1] = value;
        else if (offset > 0) file[offset] = value;
        Assert.Equal(offset == 0, NrbfByteArray.Read(file) is not null);
    }

    [Fact]
    public void Png_encoding_round_trips_through_the_decoder()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, new Color(255, 0, 0, 255));
        // The two coloured pixels sit in opposite corners, and this one has four different channel
        // values, so flipped rows, swapped channels or a lost alpha would all change the result.
        texture.SetPixel(2, 1, new Color(1, 2, 3, 4));
        var decoded = MathRace.Engine.Assets.ImageDecoder.TryDecode(PngCodec.Encode(texture), "t", out _);
        Assert.NotNull(decoded);
        Assert.Equal(texture.Pixels, decoded!.Pixels);
        Assert.True(PngCodec.IsPng(PngCodec.Encode(texture)));
    }

    [Fact]
    public void The_schema_table_falls_back_to_the_first_schema_and_follows_the_environment()
    {
        BrevantaDataLoader.UseAsset(new BrevantaData
        {
            clients =
            {
                new BrevantaDataClient { appNameProd = "p", appNameStaging = "s", clientIDProd = "cp", clientIDStaging = "cs",
                    schemas = { new BrevantaDataSchemaCombo { schemaName = "one", targetName = "t1" }, new BrevantaDataSchemaCombo { schemaName = "two", targetName = "t2" } } },
                new BrevantaDataClient { differentProdAndStageNames = false, appNameProd = "q", clientIDProd = "dp", clientIDStaging = "ds",
                    schemas = { new BrevantaDataSchemaCombo { schemaName = "three", targetName = "t3" } } },
            },
        });
        // Set before the lookups, whose names and ids depend on it.
        Global.NetworkEnvironment = BVNetworkEnvironment.stg;
        Assert.Equal(3, BrevantaDataLoader.GetSchemasCount());
        // The first client has separate names, so staging gives "s" and "cs", and the location is
        // built from that app name and the schema name.
        Assert.Equal(("s", "cs", "/content/s/one/"), (BrevantaDataLoader.GetSchemaByName("one").AppName, BrevantaDataLoader.GetSchemaByName("one").ClientID, BrevantaDataLoader.GetSchemaByName("one").Location));
        // With differentProdAndStageNames false the production name "q" is used in staging too,
        // while the client id still follows the environment.
        Assert.Equal(("q", "ds"), (BrevantaDataLoader.GetSchemaByName("three").AppName, BrevantaDataLoader.GetSchemaByName("three").ClientID));
        Assert.Equal("one", BrevantaDataLoader.GetSchemaByName("brevanta-colors").SchemaName);
        Assert.Contains("brevanta-colors not found, using default schema: one", LogLines(LoggerChannels.RESSOURCES));
    }
}
