/*
 * Holds what the content client needs around a download: the settings of an image, the credentials
 * and token of an app, and the request itself. A token reply goes through Connect, which stores
 * the token that AddIdentificationHeaderTo later puts on web requests. PerformRequest sends a
 * request to a CDN according to its type, and PerformCallback fetches the stored result from
 * CDNInstance and gives it to the caller. Image settings take effect when
 * CreateSpriteWtihProperties turns a texture into a sprite. Requests and credentials build their
 * Key in the same way, so one can be matched to the other.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

/// <summary>Texture settings and sprite parameters of a content image; each value has a flag telling whether it was set.</summary>
public sealed class CDNImageProperties
{
    public enum SpriteMeshType { FullRect = 0, Tight = 1 }

    private TextureFilter _textureFilterMode = TextureFilter.Bilinear;
    private TextureWrap _textureWrapMode = TextureWrap.Clamp;
    private SpriteMeshType _meshType = SpriteMeshType.FullRect;
    private uint _extrude;
    private float _pixelsPerUnit;
    private RectF _rect;
    private Vector2 _pivot;
    private Vector4 _border;
    private bool _generateFallbackPhysicsShape;

    /// <summary>
    /// The setters below raise these flags and do not lower them, so assigning a value equal to the
    /// default still counts as set. Changing a flag directly leaves the stored value as it was.
    /// </summary>
    public bool useTextureFilterMode, useTextureWrapMode, useMeshType, useExtrude, usePixelsPerUnit, useRect, usePivot, useBorder, useGenerateFallbackPhysicsShape;

    public TextureFilter textureFilterMode { get => _textureFilterMode; set { _textureFilterMode = value; useTextureFilterMode = true; } }
    public TextureWrap textureWrapMode { get => _textureWrapMode; set { _textureWrapMode = value; useTextureWrapMode = true; } }
    public SpriteMeshType meshType { get => _meshType; set { _meshType = value; useMeshType = true; } }
    public uint extrude { get => _extrude; set { _extrude = value; useExtrude = true; } }
    public float pixelsPerUnit { get => _pixelsPerUnit; set { _pixelsPerUnit = value; usePixelsPerUnit = true; } }
    public RectF rect { get => _rect; set { _rect = value; useRect = true; } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; usePivot = true; } }
    public Vector4 border { get => _border; set { _border = value; useBorder = true; } }
    public bool generateFallbackPhysicsShape { get => _generateFallbackPhysicsShape; set { _generateFallbackPhysicsShape = value; useGenerateFallbackPhysicsShape = true; } }

    /// <summary>
    /// Changes the given texture itself and returns that same object. A setting whose flag is down
    /// is left alone, so the texture keeps its own filter or wrap and the field defaults above are
    /// not forced on it.
    /// </summary>
    public Texture ConfigureTexture(Texture texture)
    {
        if (useTextureFilterMode) texture.Filter = _textureFilterMode;
        if (useTextureWrapMode) texture.Wrap = _textureWrapMode;
        return texture;
    }

    /// <summary>
    /// A sprite of the texture. An unset rectangle becomes the whole texture and an unset pivot the centre, and both
    /// stay set in these properties.
    /// </summary>
    public Sprite CreateSpriteWtihProperties(Texture texture)
    {
        ConfigureTexture(texture);
        if (!useRect) rect = new RectF(0, 0, texture.Width, texture.Height);
        if (!usePivot) pivot = new Vector2(0.5f, 0.5f);
        // With no value assigned, 100 pixels make one unit: a texture 200 pixels wide then spans 2
        // units.
        var ppu = usePixelsPerUnit ? _pixelsPerUnit : 100f;
        // The border counts only when pixels per unit, extrude, mesh type and border have all been
        // assigned; with any one of them missing the sprite gets a zero border. Extrude and mesh
        // type matter here through their flags alone, as their values are not passed to the
        // sprite.
        var border = usePixelsPerUnit && useExtrude && useMeshType && useBorder ? _border : Vector4.Zero;
        return new Sprite(texture, _rect, _pivot, ppu) { Border = border };
    }
}

/// <summary>One content app's credentials and token. Its key is "&lt;app&gt;:&lt;client&gt;". The secret is never logged.</summary>
public sealed class CDNAuthentication
{
    public string ClientID;
    public string ClientSecret;
    public string CDNProjectName;
    public string Token = string.Empty;
    public string TokenType = string.Empty;
    public string Scope = string.Empty;
    public string IdentityURL;
    public bool Connected;

    /// <summary>Token requests that failed in a row (for the retry back-off).</summary>
    internal int Failures;

    public CDNAuthentication(string clientId, string clientSecret, string appName, string identityUrl)
    {
        ClientID = clientId;
        ClientSecret = clientSecret;
        CDNProjectName = appName;
        IdentityURL = identityUrl;
    }

    /// <summary>
    /// Must keep the same form as CDNRequest.Key. It is also sent as the client_id of the token
    /// request, so a change here changes the login too.
    /// </summary>
    public string Key => CDNProjectName + ":" + ClientID;

    /// <summary>The token request's form fields, in order.</summary>
    public List<KeyValuePair<string, string>> ToDictForm() => new()
    {
        new("client_id", Key),
        new("client_secret", ClientSecret),
        new("grant_type", "client_credentials"),
        new("scope", "squidex-api"),
    };

    /// <summary>
    /// Names and values are percent-escaped before joining, so a "&amp;" or "=" inside the secret
    /// cannot split a field. The colon of the key is escaped as well: app "math" with client "web"
    /// gives client_id=math%3Aweb.
    /// </summary>
    public string ToForm() => string.Join("&", ToDictForm().Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    public KeyValuePair<string, string> IdentificationHeader => new("Authorization", TokenType + " " + Token);

    /// <summary>Puts the identification header (token type, blank, token) on a request.</summary>
    public void AddIdentificationHeaderTo(MathRace.Engine.Web.WebRequest request)
    {
        var (name, value) = IdentificationHeader;
        request.SetRequestHeader(name, value);
    }

    /// <summary>Reads a token reply; all of "access_token", "scope" and "token_type" are required.</summary>
    public bool Connect(string body)
    {
        try
        {
            // The three values are read before any field is assigned, so an incomplete reply
            // cannot leave a new token beside an old type or scope.
            if (JsonNode.Parse(body) is not JsonObject o) throw new JsonException("the reply is not a JSON object");
            var token = Text(o, "access_token") ?? throw new JsonException("missing access_token");
            var scope = Text(o, "scope") ?? throw new JsonException("missing scope");
            var type = Text(o, "token_type") ?? throw new JsonException("missing token_type");
            Token = token;
            Scope = scope;
            TokenType = type;
            Connected = true;
            return true;
        }
        catch (JsonException e)
        {
            // Malformed JSON and a missing field both end here. Token, TokenType, Scope and
            // Connected keep what an earlier login gave them, and Failures is not counted up here,
            // so the caller has to act on the false result.
            Logger.Error(LoggerChannels.ACCOUNT, "Login failed with error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Gives null for an absent key, a JSON null and a value that is not a string, so
    /// "access_token": 5 is reported as missing.
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>One request of the content client: a schema download, an image, an id query or a field query.</summary>
public sealed class CDNRequest
{
    public enum RequestType { Data = 0, Image = 1, IDQuery = 2, FieldValueQuery = 3 }

    public CDN.ImageType ImageType;
    public string DataKey = string.Empty;
    public string FieldName = string.Empty;
    public string Value = string.Empty;
    public string UniqueId = string.Empty;
    public Action<string, object?>? ImageCallback;
    public Action<string, Dictionary<string, object?>?>? JSONCallback;
    public Action<string, JsonObject>? NodeCallback;
    public CDN CDNInstance;
    public CDNImageProperties? ImageProperties;
    internal bool _isExternalURL;
    internal string _originalURL;
    internal string _requestID = string.Empty;
    internal RequestType _requestType;

    public CDNRequest(CDN cdn, RequestType type, string url, bool isExternal, string clientId, string appName)
    {
        CDNInstance = cdn;
        _requestType = type;
        _originalURL = url;
        _isExternalURL = isExternal;
        ClientId = clientId;
        AppName = appName;
    }

    public string ClientId { get; }
    public string AppName { get; }
    public RequestType Type => _requestType;
    public string Key => AppName + ":" + ClientId;
    /// <summary>
    /// A relative address is joined to the base address on each read, without adding a slash
    /// between them.
    /// </summary>
    public string URL => _isExternalURL ? _originalURL : CDN.baseURL + _originalURL;
    /// <summary>
    /// Compares with the full address, so a relative one does not match even when it is the text
    /// the request was created with. This is an overload for strings; comparing two requests still
    /// goes by reference.
    /// </summary>
    public bool Equals(string address) => URL == address;

    /// <summary>Issues the request again as a new one.</summary>
    public void PerformRequest(CDN cdn)
    {
        // The data and image cases pass the original address together with its external flag, not
        // URL; otherwise the base address would be put in front twice.
        switch (_requestType)
        {
            case RequestType.Data:
                cdn.LoadData(DataKey, _originalURL, _isExternalURL, JSONCallback, ClientId, AppName);
                break;
            case RequestType.Image:
                cdn.LoadImage(_originalURL, _isExternalURL, ImageType, UniqueId, new CDNImageProperties(), ImageCallback, ClientId, AppName);
                break;
            case RequestType.IDQuery:
            case RequestType.FieldValueQuery:
                // Queries hand over this very object, so the request id, the field, the value and
                // the callback go along with it.
                cdn.StartQuery(this);
                break;
            default:
                Logger.Warning(LoggerChannels.REQUEST, "RequestType is invalid");
                break;
        }
    }

    /// <summary>Calls the request's callback with what the client holds for it; <paramref name="failed"/> gives none.</summary>
    public void PerformCallback(bool failed = false)
    {
        // The first callback argument identifies the request: the data key for data, the full
        // address for an image and the request id for a query.
        switch (_requestType)
        {
            case RequestType.Data:
                JSONCallback?.Invoke(DataKey, failed ? null : CDNInstance.GetData(DataKey));
                break;
            case RequestType.Image:
                // Leaving early means no image is fetched from the client when nobody is waiting.
                // The "?." of the other cases has the same effect, as its arguments are not
                // evaluated for a null callback.
                if (ImageCallback is null) return;
                ImageProperties ??= new CDNImageProperties();
                ImageCallback(URL, failed ? null : CDNInstance.GetImage(URL, ImageType, ImageProperties));
                break;
            case RequestType.IDQuery:
                // NodeCallback takes a non-null object, so a failed query yields an empty one,
                // whereas data and image callbacks receive null.
                NodeCallback?.Invoke(_requestID, failed ? new JsonObject() : CDNInstance.GetDataFromSquidexIDQuery(DataKey, Value));
                break;
            case RequestType.FieldValueQuery:
                NodeCallback?.Invoke(_requestID, failed ? new JsonObject() : CDNInstance.GetDataFromFieldValueQuery(DataKey, Value, FieldName));
                break;
            default:
                Logger.Warning(LoggerChannels.REQUEST, "RequestType is invalid");
                break;
        }
    }
}
