/*
 * Checks how the game obtains and reads its configuration. ConfigFetcher.Fetch asks the configured
 * address for config.json and turns to a local resource when that fails; the values end up in
 * Global.config, whose properties give the server addresses, app names, links and language. Tests
 * must set the address, the faults or the resource provider before fetching, and FetchNow then
 * pumps until the callback has answered. Others skip the network and pass text to Write. The last
 * class covers the choice of a ping target.
 */
using MathRace.BrevantaSDK;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

[Collection(KitCollection.Name)]
public sealed class ConfigurationTests : KitServicesTestBase
{
    public ConfigurationTests(KitServicesFixture fx) : base(fx) { }

    /// <summary>
    /// Runs one fetch to its end. The pair returned tells three outcomes apart: data without error
    /// means the configuration was fetched, both null means the local copy was used, and an error
    /// means neither could be loaded.
    /// </summary>
    private (DataInfo? Data, ErrorInfo? Error, bool Done) FetchNow()
    {
        DataInfo? data = null;
        ErrorInfo? error = null;
        var done = false;
        ConfigFetcher.Fetch((d, e) => { data = d; error = e; done = true; });
        Assert.True(Pump(() => done));
        return (data, error, done);
    }

    [Fact]
    public void Fetch_takes_the_services_configuration_and_answers_later_calls_at_once()
    {
        UseServices(Fx.Services);
        var (data, error, _) = FetchNow();

        Assert.Null(error);
        Assert.NotNull(data);
        var cfg = Global.config!;
        Assert.Equal(Fx.Services.Addresses.Cms, cfg.CMSBase);
        Assert.Equal(Fx.Services.Addresses.Backend, cfg.FirebaseAPI);
        Assert.Equal("mathrace", cfg.FirestoreAppName);
        Assert.Equal(Fx.Services.ContentApps[0].ClientSecret, Assert.Single(cfg.CmsApps!).client_secret);
        Assert.Single(Http.To("/config.json"));

        var again = false;
        // No frame is pumped before the check, so the callback can set the flag only if Fetch
        // calls it before returning.
        ConfigFetcher.Fetch((d, e) => again = d is not null && e is null);
        Assert.True(again); // inside the call, without a request
        Assert.Single(Http.To("/config.json"));
    }

    [Fact]
    public void Fetches_asked_while_one_is_in_flight_share_it()
    {
        UseServices(Fx.Services);
        var answers = 0;
        // A good answer adds 1 and a bad one 100, so exactly 2 means that both callers got data;
        // one bad answer would give 100 or more. Waiting for at least 2 lets the wait end on a bad
        // answer too.
        ConfigFetcher.Fetch((d, e) => answers += d is not null && e is null ? 1 : 100);
        ConfigFetcher.Fetch((d, e) => answers += d is not null && e is null ? 1 : 100);
        Assert.True(Pump(() => answers >= 2));
        Assert.Equal(2, answers);
        Assert.Single(Http.To("/config.json"));
    }

    [Theory]
    [InlineData("connection")]
    [InlineData("status404")]
    [InlineData("status500")]
    [InlineData("truncated")]
    public void A_reply_that_is_not_configuration_falls_back_to_the_local_copy(string fault)
    {
        if (fault == "connection") Global.OverrideConfigUrlBase("http://127.0.0.1:1/config/");
        else
        {
            UseServices(Fx.Services);
            // "truncated" has no case of its own and takes the last arm, a reply with a malformed
            // body.
            Fx.Services.Faults.Set(RouteNames.Config, fault switch
            {
                "status404" => new Fault { Status = 404 },
                "status500" => new Fault { Status = 500 },
                _ => new Fault { MalformedBody = true },
            });
        }
        var (data, error, _) = FetchNow();

        Assert.Null(error);
        Assert.Null(data); // the local copy is not "fetched data"
        Assert.True(ConfigFetcher.ConfigLoaded);
        Assert.Equal("http://127.0.0.1:5100/cms", Global.config!.CMSBase);
        Assert.Contains(LogLines(LoggerChannels.BOOT), l => l.StartsWith("FALLING BACK TO LOCAL CONFIG.JSON. Config fetch request error: ", StringComparison.Ordinal));
        Assert.Contains("Using Debug Local Config - Success in loading Debug Local Config. MAKE SURE THIS IS NOT USED ON RELEASE", LogLines(LoggerChannels.BOOT));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("http://127.0.0.1:1/math/")]
    public void With_a_services_address_every_address_derives_from_it_in_the_fallback_too(string services)
    {
        var servicesBase = new Uri(services);
        var root = services.TrimEnd('/');
        Global.UseServicesBase(servicesBase);
        var (_, error, _) = FetchNow(); // nothing listens there: the local copy is used

        Assert.Null(error);
        var config = Global.config!;
        Assert.Equal(root + "/config/prod/config.json", config.ConfigUrl);
        // The local copy names another address of its own, so these values show that the services
        // address takes precedence over the file's contents.
        Assert.Equal(root + "/cms", config.CMSBase);
        Assert.Equal(root + "/cms/identity-server/connect/token", config.CMSIdentLocation);
        Assert.Equal(root + "/backend", config.FirebaseAPI);
        Assert.Equal(root + "/multiplayer", config.MultiplayerApiBaseUrl);
        Assert.Equal(new[] { root + "/config/prod/config.json" }, Http.Requests.Select(r => r.Url));
    }

    [Fact]
    public void Without_the_local_copy_a_failed_fetch_is_an_error_and_the_next_fetch_tries_again()
    {
        var resources = KitTestBase.RepositoryAssets();
        // Hides just the local configuration. The other resources are still served from the
        // repository, since Global.config itself needs its asset.
        KitResources.SetProvider(name => name == ConfigFetcher.LOCAL_CONFIG ? null : File.ReadAllText(Path.Combine(resources, name + ".json")));
        UseServices(Fx.Services);
        // Drops just the first connection, so the second fetch can succeed.
        Fx.Services.Faults.Set(RouteNames.Config, new Fault { DropConnection = true, Times = 1 });

        var (data, error, _) = FetchNow();
        Assert.Null(data);
        Assert.NotNull(error);
        Assert.Equal(error!.errorCode, error.errorData);
        Assert.False(ConfigFetcher.ConfigLoaded);
        Assert.Contains("config cannot be loaded from URL or local Resources folder, aborting", LogLines(LoggerChannels.BOOT));

        var (data2, error2, _) = FetchNow();
        Assert.Null(error2);
        Assert.NotNull(data2);
        // Two requests show that a failed fetch is not remembered as an answer, unlike a
        // successful one.
        Assert.Equal(2, Http.To("/config.json").Count);
    }

    [Theory]
    [InlineData(BVNetworkEnvironment.prod, "http://h/c/prod/config.json")]
    [InlineData(BVNetworkEnvironment.stg, "http://h/c/stg/config.json")]
    [InlineData(BVNetworkEnvironment.dev, "http://h/c/dev/config.json")]
    public void The_address_joins_base_folder_and_file_without_separator(BVNetworkEnvironment env, string expected)
    {
        Global.NetworkEnvironment = env;
        Global.OverrideConfigUrlBase("http://h/c/");
        Assert.Equal(expected, Global.config!.ConfigUrl);
    }

    public static TheoryData<string, int?, string, string> WriteCases => new()
    {
        // config text, number of apps (null = none), cms_base after, firebase_api after
        { "{\"cms_apps\":[]}", 0, "", "" },
        { "{}", null, "", "" },
        { "[1,2]", null, "", "" },
        { "{\"cms_apps\":{\"a\":{\"app_name\":\"x\",\"client_id\":\"y\",\"client_secret\":\"z\"}},\"cms_base\":\"https://cms.example\"}", 1, "https://cms.example", "" },
        { "{\"cms_base\":\"http://cms.example\",\"firebase_api\":\"http://127.0.0.1:9/api\"}", null, "", "http://127.0.0.1:9/api" },
        { "{\"firebase_api\":\"file:///etc/passwd\"}", null, "", "" },
        { "{\"firebase_api\":\"https://api.example/v1\"}", null, "", "https://api.example/v1" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Write_reads_the_keys_and_refuses_unsafe_server_addresses(string text, int? apps, string cmsBase, string api)
    {
        var cfg = Global.config!;
        cfg.Write(new DataInfo { data = text });
        Assert.Equal(apps, cfg.CmsApps?.Length);
        Assert.Equal(cmsBase, cfg.CMSBase);
        Assert.Equal(api, cfg.FirebaseAPI);
    }

    [Fact]
    public void Localized_entries_follow_their_precedence_and_unknown_languages_read_as_French()
    {
        var cfg = Global.config!;
        cfg.appLanguage = SystemLanguage.French;
        cfg.localizedSignupLocationURL.Add(new LocaleLink { language = SystemLanguage.French, link = "https://asset.example/a" });
        cfg.localizedSignupLocationURL.Add(new LocaleLink { language = SystemLanguage.French, link = "https://asset.example/b" });
        cfg.localizedFirestoreAppName.Add(new LocaleId { language = SystemLanguage.French, key = "asset-app" });
        // "de" is not a known language, so its entries count as French, the current language. They
        // thereby compete with the entries added above, and the password link, for which the test
        // adds none, comes through.
        cfg.Write(new DataInfo
        {
            data = "{\"localized\":{\"de\":{\"firebase_app_name\":\"config-app\",\"signup_url\":\"https://config.example/s\",\"forgot_password_url\":\"https://config.example/f\"}}}",
        });

        Assert.Equal("https://asset.example/b", cfg.signupLocation); // the asset wins for links, the later entry wins
        Assert.Equal("https://config.example/f", cfg.forgotPasswordLocation);
        Assert.Equal("config-app", cfg.FirestoreAppName); // config.json wins for the app name
        Assert.Single(LogLines(LoggerChannels.NOT_IMPLEMENTED), "Language in localized not implemented, defaulting to French");

        // Neither the lists above nor the written text has an entry for English, so both reads
        // fall back to their general values.
        cfg.appLanguage = SystemLanguage.English;
        Assert.Equal("https://www.brevanta.example/fr/auth/inscription", cfg.signupLocation);
        Assert.Equal("mathrace", cfg.FirestoreAppName);
    }

    [Theory]
    [InlineData(null, true, SystemLanguage.English)]
    [InlineData(null, false, SystemLanguage.French)]
    [InlineData("Invariant", true, SystemLanguage.French)]
    [InlineData("English", false, SystemLanguage.English)]
    public void The_application_language_is_kept_in_the_preferences(string? stored, bool systemEnglish, SystemLanguage expected)
    {
        // A stored language wins over the system's, and a stored "Invariant" reads as French even
        // on an English system. With nothing stored, an English system gives English and any other
        // French.
        KitStorage.SystemLanguageIsEnglishOverride = () => systemEnglish;
        if (stored is not null) Prefs.SetString(GlobalConfig.LANGUAGE_KEY, stored);
        Assert.Equal(expected, Global.config!.appLanguage);
        // Must follow the read above: where nothing was stored, reading appLanguage is what writes
        // the key.
        Assert.True(Prefs.HasKey(GlobalConfig.LANGUAGE_KEY));
    }

    [Fact]
    public void A_missing_asset_is_reported_on_every_read_and_gives_no_configuration()
    {
        KitResources.SetProvider(_ => null);
        // Reading twice shows that the failure is not remembered: each read looks for the asset
        // again and logs its own line, hence 2.
        Assert.Null(Global.config);
        Assert.Null(Global.config);
        Assert.Equal(2, LogLines(LoggerChannels.RESSOURCES).Count(l => l.StartsWith("[Assets]/Resources/BrevantaGlobalConfig please create it", StringComparison.Ordinal)));
    }
}

/// <summary>
/// ChooseTarget works on its arguments alone, so these tests need neither the services nor the
/// shared collection.
/// </summary>
public class PingTargetTests
{
    /// <summary>
    /// A blank name counts as none. Without a name the host and port come from the backend address:
    /// https without a port gives 443, and "[::1]" loses its brackets. A named target is paired
    /// with port 53 and takes precedence over the backend.
    /// </summary>
    [Theory]
    [InlineData(null, "https://api.example.org/v1", "api.example.org", 443, false)]   // the backend's host, echo then its port
    [InlineData(null, "http://127.0.0.1:5100/backend", "127.0.0.1", 5100, true)]        // local services: a TCP connection
    [InlineData(null, "http://[::1]:6100/backend", "::1", 6100, true)]
    [InlineData("10.1.2.3", "https://api.example.org/v1", "10.1.2.3", 53, false)]       // MATHRACE_PING_TARGET wins
    [InlineData(null, null, null, 0, false)]                                             // nothing configured: no ping at all
    [InlineData("  ", null, null, 0, false)]
    public void A_ping_goes_only_to_what_was_configured(string? named, string? backend, string? host, int port, bool tcpOnly)
    {
        var target = DeviceConnectivityProbe.ChooseTarget(named, backend is null ? null : new Uri(backend));
        // A null host in a row stands for no target at all; its port and flag are then not
        // compared.
        Assert.Equal(host is null ? null : new DeviceConnectivityProbe.Target(host, port, tcpOnly), target);
    }
}
