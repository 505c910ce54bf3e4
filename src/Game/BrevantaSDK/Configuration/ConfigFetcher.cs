using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>Runs the configuration fetch.</summary>
public sealed class ConfigFetcherHandler : KitRoutineHost
{
}

/// <summary>
/// Fetches the remote "config.json" once per run (10 s time-out) and writes it into the configuration copy; on a
/// connection error, or a reply that is not a 2xx JSON object, the built-in "Config" is used instead. When both fail
/// the callback gets the error, and the next <see cref="Fetch"/> tries again.
/// </summary>
public static class ConfigFetcher
{
    public const string LOCAL_CONFIG = "Config";
    public const int TIMEOUT_SECONDS = 10;

    private static bool fetchedConfig;
    private static bool fetching;
    private static ConfigFetcherHandler? handlerInstance;
    private static DataInfo? fetchedData;
    private static readonly List<Action<DataInfo?, ErrorInfo?>> s_waiting = new();

    /// <summary>True once a fetch succeeded in this run (remotely or through the local copy).</summary>
    public static bool ConfigLoaded => fetchedConfig;

    /// <summary>The fetched configuration's text, or none after the local copy.</summary>
    public static DataInfo? FetchedData => fetchedData;

    /// <summary>Fetches the configuration; <paramref name="callback"/> gets (data, none) on success, (none, error) on failure, at once when already fetched.</summary>
    public static void Fetch(Action<DataInfo?, ErrorInfo?> callback)
    {
        if (fetchedConfig)
        {
            callback(fetchedData, null);
            return;
        }
        s_waiting.Add(callback);
        if (fetching && KitHost.IsAlive(handlerInstance)) return; // joins the fetch in flight
        if (!KitHost.IsAlive(handlerInstance)) handlerInstance = KitHost.CreatePersistent<ConfigFetcherHandler>("ConfigFetcherHandler");
        fetching = true;
        handlerInstance!.StartRoutine(FetchRoutine());
    }

    private static IEnumerator FetchRoutine()
    {
        var config = Global.config;
        var url = config?.ConfigUrl ?? string.Empty;
        string? problem = null;
        KitWebRequest? request = null;
        if (config is null || !Uri.TryCreate(url, UriKind.Absolute, out _) || !GlobalConfig.IsAllowedServerAddress(url))
        {
            problem = "Cannot resolve destination host";
        }
        else
        {
            request = KitWebRequest.Get(url, TIMEOUT_SECONDS);
            yield return request;
        }

        if (request is not null && request.Result == WebRequestResult.Success && IsJsonObject(request.Text))
        {
            var data = new DataInfo(string.Empty, string.Empty) { data = request.Text };
            fetchedData = data;
            config!.Write(data);
            Finish(data, null);
            yield break;
        }

        if (request is not null && request.Result == WebRequestResult.ConnectionError) problem = request.Error;
        else if (request is not null)
            problem = request.Result == WebRequestResult.Success ? "Reply is not a JSON object" : request.Error;
        Logger.Error(LoggerChannels.BOOT, "FALLING BACK TO LOCAL CONFIG.JSON. Config fetch request error: " + problem);
        var local = LocalFallback(config);
        yield return null;
        if (local is not null)
        {
            Finish(null, null);
            yield break;
        }
        Logger.Error(LoggerChannels.BOOT, "config cannot be loaded from URL or local Resources folder, aborting");
        Finish(null, new ErrorInfo(problem ?? string.Empty, problem ?? string.Empty), failed: true);
    }

    private static DataInfo? LocalFallback(GlobalConfig? config)
    {
        var text = KitResources.Load(LOCAL_CONFIG);
        if (config is null || text is null || !IsJsonObject(text))
        {
            Logger.Error(LoggerChannels.BOOT, "Failed to load Debug Local Config - Please create a valid CMS config named Config.json in Resources folder.");
            return null;
        }
        if (Global.ServicesBase is { } services) text = ServiceAddress.RebaseConfig(text, services);
        var data = new DataInfo(string.Empty, string.Empty) { data = text };
        Logger.Warning(LoggerChannels.BOOT, "Using Debug Local Config - Success in loading Debug Local Config. MAKE SURE THIS IS NOT USED ON RELEASE");
        config.Write(data);
        return data;
    }

    private static void Finish(DataInfo? data, ErrorInfo? error, bool failed = false)
    {
        fetching = false;
        fetchedConfig = !failed;
        var callbacks = s_waiting.ToArray();
        s_waiting.Clear();
        foreach (var cb in callbacks) cb(data, error);
    }

    private static bool IsJsonObject(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject; }
        catch (JsonException) { return false; }
    }

    internal static void ResetForTests()
    {
        fetchedConfig = false;
        fetching = false;
        handlerInstance = null;
        fetchedData = null;
        s_waiting.Clear();
    }
}
