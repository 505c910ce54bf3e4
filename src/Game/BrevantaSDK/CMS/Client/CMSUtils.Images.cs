using System.Collections;
using MathRace.Engine.Rendering;

namespace MathRace.BrevantaSDK;

/// <summary>Runs the plain image downloads of <see cref="CMSUtils"/>.</summary>
public sealed class BrevantaCMSUtilsHandler : KitRoutineHost
{
}

public static partial class CMSUtils
{
    private static BrevantaCMSUtilsHandler? s_handler;
    private static readonly Dictionary<string, Texture> _loadedTexture = new(StringComparer.Ordinal);

    /// <summary>Downloads a content asset ("/assets/&lt;app&gt;/&lt;id&gt;/", the id escaped) with an in-memory cache.</summary>
    public static void GetImage(string id, string appName, Action<Texture> callback) =>
        GetImageFromURL("/assets/" + Uri.EscapeDataString(appName) + "/" + Uri.EscapeDataString(id) + "/", callback);

    /// <summary>Downloads an image address as given; the callback runs only on success (at once when cached).</summary>
    public static void GetImageFromURL(string url, Action<Texture> callback)
    {
        if (!KitHost.IsAlive(s_handler)) s_handler = KitHost.CreatePersistent<BrevantaCMSUtilsHandler>("BrevantaCMSUtilsHandler");
        s_handler!.StartRoutine(Download(url, callback));
    }

    private static IEnumerator Download(string url, Action<Texture> callback)
    {
        if (_loadedTexture.TryGetValue(url, out var known))
        {
            callback(known);
            yield break;
        }
        var request = KitWebRequest.Get(url, 30);
        yield return request;
        var texture = request.Result == WebRequestResult.Success ? MathRace.Engine.Assets.ImageDecoder.TryDecode(request.Bytes, url, out _) : null;
        if (texture is null)
        {
            Logger.Error(LoggerChannels.REQUEST, string.Format("Image request error. Status: {0} Error: {1}.", request.Result, request.Error));
            yield break;
        }
        _loadedTexture.TryAdd(url, texture);
        callback(_loadedTexture[url]);
    }
}
