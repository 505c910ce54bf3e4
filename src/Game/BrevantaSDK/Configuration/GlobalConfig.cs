using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>How the cloud saves are reached.</summary>
public static partial class Utils
{
    public enum DatabaseType { Firestore = 0, RealtimeDatabase = 1 }
}

/// <summary>One content-server app of the remote configuration.</summary>
public sealed class CmsApp
{
    public string client_id = string.Empty;
    public string client_secret = string.Empty;
    public string app_name = string.Empty;

    public CmsApp() { }

    public CmsApp(string clientId, string clientSecret, string appName)
    {
        client_id = clientId;
        client_secret = clientSecret;
        app_name = appName;
    }
}

/// <summary>
/// The service kit's configuration: the design asset "BrevantaGlobalConfig" (scenes, pop-ups, links, where the
/// remote configuration lives, cloud-save options, room-service addresses), copied once per run, plus the keys of
/// the remote "config.json" written into the copy (content server, credentials, backend). Owns the application
/// language. The client secret only ever comes from the fetched configuration; nothing logs it.
/// </summary>
public sealed class GlobalConfig
{
    public const string RESOURCE_NAME = "BrevantaGlobalConfig";
    public const string LANGUAGE_KEY = "BV_GlobalLanguage";
    public const string DEFAULT_SITE = "https://www.brevanta.example";

    // Language
    public SystemLanguage internalAppLanguage = SystemLanguage.French;

    // Scenes
    public string mainMenuScene = string.Empty;
    public string connectionScene = string.Empty;

    // Popups (names of pop-up templates registered by the screens)
    public string connectionLost = string.Empty;
    public string connectionRegained = string.Empty;

    // External links
    public string signupLocationURL = string.Empty;
    public string forgotPasswordLocationURL = string.Empty;

    // Localized external links
    public List<LocaleLink> localizedSignupLocationURL = new();
    public List<LocaleLink> localizedForgotPasswordLocationURL = new();
    private readonly List<LocaleLink> tempLocalizedSignupLocationURL = new();
    private readonly List<LocaleLink> tempLocalizedForgotPasswordLocationURL = new();
    private readonly List<LocaleId> tempLocalizedFirebaseAppName = new();

    // CMS App Name
    public string CMSConfigName = string.Empty;

    // Remote Configuration Base URL
    public string ConfigUrlBase = string.Empty;
    public string ConfigProductionName = string.Empty;
    public string ConfigStagingName = string.Empty;
    public string ConfigDevName = string.Empty;

    // From config.json
    private string cms_base = string.Empty;
    private string cms_identity_location = string.Empty;
    private string client_id = string.Empty;
    private string client_secret = string.Empty;
    private string app_name = string.Empty;
    private string firebase_api = string.Empty;
    private CmsApp[]? cms_apps;

    // OnlinePlayerPrefs related
    public string defaultFirestoreAppName = string.Empty;
    public List<LocaleId> localizedFirestoreAppName = new();
    public Utils.DatabaseType DatabaseType = Utils.DatabaseType.Firestore;
    public bool disableOnlinePlayerPrefsWhenOfflineWebgl;
    public bool disableOnlinePlayerPrefsWhenOfflineMobile;

    // Mutliplayer API
    public string MultiplayerApiBaseUrlDev = string.Empty;
    public string MultiplayerApiBaseUrlStaging = string.Empty;
    public string MultiplayerApiBaseUrlProd = string.Empty;
    private string multiplayer_authorization = string.Empty;

    /// <summary>The room service's access value, from config.json's "multiplayer_authorization" (a secret: never logged).</summary>
    public string MultiplayerAuthorization => multiplayer_authorization;

    public string FirebaseAPI => firebase_api;
    public string CMSBase => cms_base;
    public string CMSIdentLocation => cms_identity_location;
    public string ClientID => client_id;
    public string ClientSecret => client_secret;
    public string AppName => app_name;
    public CmsApp[]? CmsApps => cms_apps;

    /// <summary>The cloud app name of the application language: config.json's entry, else the asset's, else the default.</summary>
    public string FirestoreAppName
    {
        get
        {
            var lang = appLanguage;
            var fromConfig = Utils.GetIdWithLocale(lang, tempLocalizedFirebaseAppName, string.Empty, true);
            if (!string.IsNullOrEmpty(fromConfig)) return fromConfig;
            return Utils.GetIdWithLocale(lang, localizedFirestoreAppName, defaultFirestoreAppName, true);
        }
    }

    public string signupLocation => Link(signupLocationURL, "/fr/auth/inscription", localizedSignupLocationURL, tempLocalizedSignupLocationURL);

    public string forgotPasswordLocation =>
        Link(forgotPasswordLocationURL, "/fr/auth/mot-de-passe-oublie", localizedForgotPasswordLocationURL, tempLocalizedForgotPasswordLocationURL);

    private string Link(string own, string defaultPath, List<LocaleLink> asset, List<LocaleLink> fromConfig)
    {
        var fallback = string.IsNullOrEmpty(own) ? DEFAULT_SITE + defaultPath : own;
        var lang = appLanguage;
        var a = Utils.GetLinkWithLocale(lang, asset, string.Empty, true);
        if (!string.IsNullOrEmpty(a)) return a;
        return Utils.GetLinkWithLocale(lang, fromConfig, fallback, true);
    }

    /// <summary>The application language, kept under "BV_GlobalLanguage"; first read from the system language.</summary>
    public SystemLanguage appLanguage
    {
        get
        {
            var prefs = KitStorage.Prefs;
            if (!prefs.HasKey(LANGUAGE_KEY))
            {
                prefs.SetString(LANGUAGE_KEY, KitStorage.SystemLanguageIsEnglish ? "English" : "French");
                prefs.Save();
            }
            return prefs.GetString(LANGUAGE_KEY) == "English" ? SystemLanguage.English : SystemLanguage.French;
        }
        set
        {
            KitStorage.Prefs.SetString(LANGUAGE_KEY, LocaleKey.LanguageToString(value));
            KitStorage.Prefs.Save();
        }
    }

    /// <summary>The room-service base address of the current network environment.</summary>
    public string MultiplayerApiBaseUrl => Global.NetworkEnvironment switch
    {
        BVNetworkEnvironment.dev => MultiplayerApiBaseUrlDev,
        BVNetworkEnvironment.stg => MultiplayerApiBaseUrlStaging,
        _ => MultiplayerApiBaseUrlProd,
    };

    /// <summary>The remote configuration's address for the current network environment.</summary>
    public string ConfigUrl => ConfigUrlBase + Global.NetworkEnvironment switch
    {
        BVNetworkEnvironment.stg => ConfigStagingName,
        BVNetworkEnvironment.dev => ConfigDevName,
        _ => ConfigProductionName,
    } + "/config.json";

    /// <summary>
    /// Overwrites the config.json fields from <paramref name="dataInfo"/>'s text. A text that is not a JSON object
    /// counts as an object without keys. Server addresses must be absolute http(s) (http only on loopback):
    /// another address is logged and left empty.
    /// </summary>
    public void Write(DataInfo dataInfo)
    {
        JsonObject json;
        try { json = JsonNode.Parse(dataInfo.data ?? string.Empty) as JsonObject ?? new JsonObject(); }
        catch (JsonException) { json = new JsonObject(); }

        client_id = Text(json, "client_id");
        client_secret = Text(json, "client_secret");
        app_name = Text(json, "app_name");

        if (json["cms_apps"] is { } apps)
        {
            var list = new List<CmsApp>();
            IEnumerable<JsonNode?> elements = apps switch
            {
                JsonArray a => a,
                JsonObject o => o.Select(p => p.Value),
                _ => Array.Empty<JsonNode?>(),
            };
            foreach (var e in elements)
                if (e is JsonObject app)
                    list.Add(new CmsApp(Text(app, "client_id"), Text(app, "client_secret"), Text(app, "app_name")));
            cms_apps = list.ToArray();
        }
        else
        {
            cms_apps = null;
        }

        if (json["localized"] is JsonObject localized)
        {
            foreach (var (code, value) in localized)
            {
                SystemLanguage language;
                if (code == "en") language = SystemLanguage.English;
                else if (code == "fr") language = SystemLanguage.French;
                else
                {
                    Logger.Warning(LoggerChannels.NOT_IMPLEMENTED, "Language in localized not implemented, defaulting to French");
                    language = SystemLanguage.French;
                }
                if (value is not JsonObject entry) continue;
                if (entry.ContainsKey("firebase_app_name"))
                    tempLocalizedFirebaseAppName.Add(new LocaleId { language = language, key = Text(entry, "firebase_app_name") });
                if (entry.ContainsKey("forgot_password_url"))
                    tempLocalizedForgotPasswordLocationURL.Add(new LocaleLink { language = language, link = Text(entry, "forgot_password_url") });
                if (entry.ContainsKey("signup_url"))
                    tempLocalizedSignupLocationURL.Add(new LocaleLink { language = language, link = Text(entry, "signup_url") });
            }
        }

        firebase_api = ServerAddress(json, "firebase_api");
        cms_base = ServerAddress(json, "cms_base");
        cms_identity_location = ServerAddress(json, "cms_identity_location");

        // The room service of the configuration serves every multiplayer environment.
        var rooms = ServerAddress(json, "multiplayer_api");
        if (rooms.Length > 0) MultiplayerApiBaseUrlDev = MultiplayerApiBaseUrlStaging = MultiplayerApiBaseUrlProd = rooms;
        multiplayer_authorization = Text(json, "multiplayer_authorization");
    }

    /// <summary>True for an absolute https address, or http on a loopback host.</summary>
    public static bool IsAllowedServerAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return !string.IsNullOrEmpty(uri.Host);
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    private static string ServerAddress(JsonObject json, string key)
    {
        var value = Text(json, key);
        if (value.Length == 0 || IsAllowedServerAddress(value)) return value;
        Logger.Error(LoggerChannels.BOOT, "Configuration key " + key + " is not an https address (plain http is only allowed on loopback); ignored.");
        return string.Empty;
    }

    private static string Text(JsonObject json, string key) =>
        json[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    /// <summary>Reads an asset text; null (after an error line) when it cannot be read.</summary>
    public static GlobalConfig? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<GlobalConfig>(text, AssetJson.Options);
        }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.RESSOURCES, RESOURCE_NAME + " could not be read: " + e.Message);
            return null;
        }
    }
}

/// <summary>Serialiser settings of the kit's design assets: public fields by name, enumerations by name, comments allowed.</summary>
internal static class AssetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };
}
