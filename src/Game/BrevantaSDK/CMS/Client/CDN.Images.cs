/*
 * Loads images through three layers: textures in memory by address, files in a cache folder by
 * asset id, and the network. LoadImage answers from memory, buffers the request, joins a pending
 * one for the same address, or starts LoadImageInternal. That routine asks the server for the
 * asset's current file hash and takes the cached file only if the index holds the same hash,
 * otherwise it downloads the image and caches it. The index is a static map from asset id to hash,
 * mirrored as JSON in the preferences. It must be read before the first lookup, which the
 * constructor does.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

public sealed partial class CDN
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeAssetId();

    /// <summary>The folder of the image cache files (the persistent data folder).</summary>
    public static string CacheDirectory => KitStorage.DataPath;

    /// <summary>
    /// The cache file of an asset: its id when it is a plain name (letters, digits, '-', '_', at most 128), else a
    /// hash of the id; null when the path would leave the cache folder.
    /// </summary>
    public static string? CacheFilePath(string assetId)
    {
        // An id such as "a/b" fails the pattern because of the slash, so it becomes "asset-" plus
        // 64 hex digits. The same id gives the same name on each run, so the file is found again.
        var name = SafeAssetId().IsMatch(assetId)
            ? assetId
            : "asset-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(assetId))).ToLowerInvariant();
        var dir = Path.GetFullPath(CacheDirectory);
        var full = Path.GetFullPath(Path.Combine(dir, name));
        // The closing separator keeps a sibling folder from matching: with the cache in "/data",
        // the path "/data-old/x" starts with "/data" but not with "/data/".
        var prefix = dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Fills the hash index from the preferences. A missing, empty or unreadable entry leaves the
    /// current index in place, and an asset without an entry is simply downloaded again.
    /// </summary>
    private static void ReadTextureIndex()
    {
        var prefs = KitStorage.Prefs;
        if (!prefs.HasKey(TEXTURE_HASH_KEY)) return;
        var text = prefs.GetString(TEXTURE_HASH_KEY);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            // Valid JSON that is no object, such as a list, is thrown as a JsonException so that
            // it ends in the same log entry as broken text.
            if (JsonNode.Parse(text) is not JsonObject o) throw new JsonException("not a JSON object");
            // The map is built apart and assigned only when complete; entries whose value is not a
            // string are skipped.
            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in o)
                if (v is JsonValue j && j.TryGetValue<string>(out var s)) index[k] = s;
            _downloadedTexturesHash = index;
        }
        catch (JsonException e)
        {
            Logger.Error(LoggerChannels.PREFS, "The texture hash map stored in the engine's preferences could not be read: " + e.Message);
        }
    }

    /// <summary>Requests an image; the callback receives (address, a texture, a sprite or none).</summary>
    public void LoadImage(string url, bool isExternal, ImageType imageType, string uniqueId, CDNImageProperties? imageProperties,
        Action<string, object?>? callback, string clientId = "", string appName = "")
    {
        // An omitted app name or client id is taken from the default authentication as it is at
        // the time of the call.
        if (string.IsNullOrEmpty(appName)) appName = DefaultAuthentication?.CDNProjectName ?? string.Empty;
        if (string.IsNullOrEmpty(clientId)) clientId = DefaultAuthentication?.ClientID ?? string.Empty;
        var request = new CDNRequest(this, CDNRequest.RequestType.Image, url, isExternal, clientId, appName)
        {
            ImageType = imageType,
            UniqueId = uniqueId,
            ImageProperties = imageProperties ?? new CDNImageProperties(),
            ImageCallback = callback,
        };
        // An image in memory is answered at once, inside this call, before the checks for apps and
        // token, so it needs no connection.
        if (textures2d.ContainsKey(url))
        {
            request.PerformCallback();
            return;
        }
        if (RefuseWithoutApps(request)) return;
        if (!Connected(request))
        {
            AddToBuffer(request);
            return;
        }
        // Another request is already fetching this address. Joining the pending list is enough,
        // since the callback pass at its end serves each pending request with that address.
        if (pendingRequests.Exists(r => r.URL == url))
        {
            pendingRequests.Add(request);
            return;
        }
        StartRoutine(LoadImageInternal(request));
    }

    /// <summary>
    /// Fetches one image in two steps, metadata and then the picture, and schedules the callbacks
    /// for its address whether or not it succeeded.
    /// </summary>
    private IEnumerator LoadImageInternal(CDNRequest request)
    {
        // The request becomes pending only after this test, so one still waiting for a token is
        // not mistaken for a download in flight.
        if (!Connected(request))
        {
            AddToBuffer(request);
            yield break;
        }
        pendingRequests.Add(request);
        var url = request.URL;
        var metaUrl = baseURL + "/apps/" + Uri.EscapeDataString(request.AppName) + "/assets/" + Uri.EscapeDataString(request.UniqueId);
        var meta = KitWebRequest.Get(metaUrl, timeout, HeadersFor(request, metaUrl));
        yield return meta;
        // The hash stays empty when the metadata request fails or has no "fileHash" text. The
        // image is then still downloaded, but the disk cache is neither read nor written, since
        // nothing could tell later whether the copy is current.
        var hash = string.Empty;
        if (meta.Result == WebRequestResult.Success)
        {
            try
            {
                if (JsonNode.Parse(meta.Text) is JsonObject o && o["fileHash"] is JsonValue v && v.TryGetValue<string>(out var h)) hash = h;
            }
            catch (JsonException e)
            {
                Logger.Error(LoggerChannels.UTILS, "Error when deserializing metadata for image with SquidexID " + request.UniqueId + ":" + e.Message);
            }
        }

        if (hash.Length > 0 && TryGetDownloadedTexture(request.UniqueId, hash, out var cached))
        {
            textures2d.TryAdd(url, cached!);
        }
        else
        {
            var download = KitWebRequest.Get(url, timeout, HeadersFor(request, url));
            yield return download;
            // A failed download and a reply that cannot be decoded both leave the texture null,
            // and the branch below picks the matching log text.
            var texture = download.Result == WebRequestResult.Success ? MathRace.Engine.Assets.ImageDecoder.TryDecode(download.Bytes, request.UniqueId, out _) : null;
            if (download.Result != WebRequestResult.Success || texture is null)
            {
                var error = download.Result == WebRequestResult.Success ? "the reply is not an image this program decodes" : download.Error;
                Logger.Error(LoggerChannels.REQUEST, "CDN.IMAGE ::: " + url + " ::: " + error);
            }
            else
            {
                textures2d.TryAdd(url, texture);
                // The downloaded bytes go along so that a PNG can be stored as received.
                if (hash.Length > 0) SaveTextureOnDevice(request.UniqueId, hash, texture, download.Bytes);
            }
        }
        // Runs after failures too; without it the request and those that joined it would stay
        // pending and unanswered.
        StartRoutine(DoCallback(url));
    }

    /// <summary>The image of an address in memory, as a texture or a sprite; none when absent.</summary>
    public object? GetImage(string url, ImageType imageType, CDNImageProperties imageProperties)
    {
        // With storeImages off, the texture is dropped after the callbacks of its address, so a
        // later call finds nothing.
        if (!textures2d.TryGetValue(url, out var texture)) return null;
        return imageType switch
        {
            ImageType.Texture2D => imageProperties.ConfigureTexture(texture),
            ImageType.Sprite => imageProperties.CreateSpriteWtihProperties(texture),
            _ => null,
        };
    }

    /// <summary>
    /// Looks an asset up in the disk cache. It succeeds only if the index knows the id, the stored
    /// hash equals the given one, the file exists and its content decodes; the texture is set only
    /// then. Each other outcome is logged and returns false, which makes LoadImageInternal download
    /// the image.
    /// </summary>
    public bool TryGetDownloadedTexture(string assetId, string hash, out Texture? texture)
    {
        texture = null;
        if (!_downloadedTexturesHash.TryGetValue(assetId, out var known))
        {
            Logger.Info(LoggerChannels.RESSOURCES, "Texture with SquidexID " + assetId + " not in downloaded textures dictionary. Downloading..");
            return false;
        }
        if (!string.Equals(known, hash, StringComparison.Ordinal))
        {
            Logger.Info(LoggerChannels.RESSOURCES, "Hash for texture with SquidexID " + assetId + " not matching with downloaded hash. Updating..");
            return false;
        }
        var path = CacheFilePath(assetId);
        if (path is null || !File.Exists(path))
        {
            Logger.Error(LoggerChannels.RESSOURCES, "Texture key " + assetId + " found in downloaded textures dictionnary, but no downloaded texture found for ID " + assetId);
            return false;
        }
        try
        {
            // The file holds the image wrapped as SaveTextureOnDevice writes it, so it must be
            // unwrapped before decoding.
            var payload = NrbfByteArray.Read(File.ReadAllBytes(path));
            texture = payload is null ? null : MathRace.Engine.Assets.ImageDecoder.TryDecode(payload, assetId, out _);
            if (texture is null)
            {
                Logger.Error(LoggerChannels.UTILS, "Byte Array to texture conversion failed for file at file at " + CacheDirectory + "/" + assetId);
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error when opening cached texture at " + CacheDirectory + "/" + assetId + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the image (as PNG in an MS-NRBF byte array) and its hash into the cache and its index.</summary>
    public void SaveTextureOnDevice(string assetId, string hash, Texture texture, byte[]? png = null)
    {
        // Failure to save is only logged: the texture is already in memory, and the image can be
        // downloaded again.
        try
        {
            // The IOException for a refused path is caught below, so nothing is written or
            // indexed.
            var path = CacheFilePath(assetId) ?? throw new IOException("the cache path leaves the cache folder");
            // PNG bytes are kept unchanged; without them, or with another image format, the
            // decoded texture is encoded to PNG.
            var bytes = png is not null && PngCodec.IsPng(png) ? png : PngCodec.Encode(texture);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file is written before its hash is recorded. If writing fails, the index keeps
            // the old hash or none, so the new hash does not match and the next load downloads
            // again.
            File.WriteAllBytes(path, NrbfByteArray.Write(bytes));
            _downloadedTexturesHash[assetId] = hash;
            // The preferences hold the index as one JSON text, so the whole map is written out for
            // each saved image.
            var index = new JsonObject();
            foreach (var (k, v) in _downloadedTexturesHash) index[k] = v;
            KitStorage.Prefs.SetString(TEXTURE_HASH_KEY, index.ToJsonString(KitJson.CompactOptions));
            KitStorage.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error(LoggerChannels.RESSOURCES, "Error when saving cached texture at " + CacheDirectory + "/" + assetId + ": " + e.Message);
        }
    }
}
