using System.Collections;
using System.Text.Json;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Web;
using WebRequestResult = MathRace.Engine.Web.WebRequestResult;
using MathRace.Progress;

namespace MathRace.Multiplayer;

/// <summary>A built room request: what the network or the in-game mock server receives.</summary>
public sealed class MultiplayerRequest
{
    public required WebMethod Method { get; init; }
    public required string Url { get; init; }
    /// <summary>The path after the base address ("/room/k3x9/users").</summary>
    public required string Path { get; init; }
    /// <summary>The requester's display name (sent percent-encoded in the username header).</summary>
    public required string Username { get; init; }
    /// <summary>The "data" wrapper of a POST or PUT, none for GET and DELETE.</summary>
    public string? Body { get; init; }
    /// <summary>The value of the "X-Brevanta-Username" header as sent.</summary>
    public string UsernameHeader => Uri.EscapeDataString(Username);
}

/// <summary>
/// Builds and sends the room requests, over the network or to the in-game mock server. Every request carries the
/// room service's access value (a setting of the configuration, never in the source) and, once a create or join
/// reply gave one, the member token that identifies this client in its room; the username header is for display.
/// Replies come back on the main thread as (status text, reply text): "200".."204" with the body, another status
/// with no text, "0" when no reply came within <see cref="REQUEST_TIMEOUT"/> seconds.
/// </summary>
public sealed class OnlineMultiplayerWebRequestHandler : Behaviour
{
    public const int REQUEST_TIMEOUT = 10;
    public const string USERNAME_HEADER = "X-Brevanta-Username";
    public const string TOKEN_HEADER = "X-Room-Token";

    private string _baseUrl = string.Empty;
    private string _memberToken = string.Empty;

    /// <summary>The base address in use ("" for the mock server or an unknown environment).</summary>
    public string BaseUrl => _baseUrl;

    /// <summary>Whether requests go to the in-game mock server.</summary>
    public static bool UsesMockServer =>
        GameConfigurationManager.MultiplayerEnvironment == GameConfigurationManager.MultiplayerEnvironmentName.MockServer;

    /// <summary>Chooses the base address of the multiplayer environment in force.</summary>
    public void Initialize()
    {
        var config = Global.config;
        _baseUrl = GameConfigurationManager.MultiplayerEnvironment switch
        {
            GameConfigurationManager.MultiplayerEnvironmentName.Dev => config?.MultiplayerApiBaseUrlDev ?? string.Empty,
            GameConfigurationManager.MultiplayerEnvironmentName.Staging => config?.MultiplayerApiBaseUrlStaging ?? string.Empty,
            GameConfigurationManager.MultiplayerEnvironmentName.Prod => config?.MultiplayerApiBaseUrlProd ?? string.Empty,
            _ => string.Empty,
        };
        _baseUrl = _baseUrl.TrimEnd('/');
        _memberToken = string.Empty;
    }

    /// <summary>Forgets the member token (the client is in no room any more).</summary>
    public void ForgetMemberToken() => _memberToken = string.Empty;

    public void BuildAndSendWebRequest(WebMethod method, string uriParams, string username, Action<string, string?> callback, string? jsondata = null)
    {
        var request = BuildWebRequest(method, uriParams, username, jsondata);
        if (request is null) return;
        StartRoutine(UsesMockServer ? SendMockMultiplayerWebRequest(request, callback) : SendMultiplayerWebRequest(request, callback));
    }

    /// <summary>The request, or none (logged) for a POST/PUT without body text or an unknown method.</summary>
    public MultiplayerRequest? BuildWebRequest(WebMethod method, string uriParams, string username, string? jsondata)
    {
        string? body = null;
        switch (method)
        {
            case WebMethod.GET:
            case WebMethod.DELETE:
                break;
            case WebMethod.POST:
            case WebMethod.PUT:
                if (string.IsNullOrEmpty(jsondata))
                {
                    Logger.Error(LoggerChannels.NULLREF, "Json data is null or empty");
                    return null;
                }
                body = JsonSerializer.Serialize(new Dictionary<string, string> { ["data"] = jsondata }, RoomJson.Options);
                break;
            default:
                Logger.Error(LoggerChannels.NULLREF, "Invalid Web Method");
                return null;
        }
        return new MultiplayerRequest { Method = method, Url = _baseUrl + uriParams, Path = uriParams, Username = username ?? string.Empty, Body = body };
    }

    /// <summary>Stops every sending routine: the replies under way are never handed over.</summary>
    public void CleanUp() => StopAllRoutines();

    private IEnumerator SendMultiplayerWebRequest(MultiplayerRequest built, Action<string, string?> callback)
    {
        var request = built.Method switch
        {
            WebMethod.POST => WebRequest.Post(built.Url, built.Body!, "application/json"),
            WebMethod.PUT => WebRequest.Put(built.Url, built.Body!, "application/json"),
            WebMethod.DELETE => WebRequest.Delete(built.Url),
            _ => WebRequest.Get(built.Url),
        };
        request.TimeoutSeconds = REQUEST_TIMEOUT;
        if (built.Body is not null) request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", Global.config?.MultiplayerAuthorization ?? string.Empty);
        request.SetRequestHeader(USERNAME_HEADER, built.UsernameHeader);
        if (_memberToken.Length > 0) request.SetRequestHeader(TOKEN_HEADER, _memberToken);

        var operation = request.Send(this);
        yield return operation;

        string? reply = null;
        if (request.Result == WebRequestResult.Success)
        {
            reply = request.Data.Length == 0 ? null : request.Text;
            if (request.GetResponseHeader(TOKEN_HEADER) is { Length: > 0 } token) _memberToken = token;
        }
        else
        {
#if DEBUG
            Logger.Error(LoggerChannels.REQUEST, string.Format("Web request failed: {0}-{1}, {2}", request.ResponseCode, request.Result, request.Text));
#else
            Logger.Error(LoggerChannels.REQUEST, string.Format("Web request failed: {0}-{1}, {2}", request.ResponseCode, request.Result, request.Error));
#endif
        }
        var status = request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        request.Dispose();
        callback(status, reply);
    }

    private IEnumerator SendMockMultiplayerWebRequest(MultiplayerRequest? request, Action<string, string?> callback)
    {
        yield return null;
        if (request is null)
        {
            Logger.Error(LoggerChannels.REQUEST, "Web request is Null or Empty");
            yield break;
        }
        DebugMockMultiplayerServer.Instance.MockAPIRequest(request, callback);
    }
}
