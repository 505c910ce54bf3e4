using System.Net;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace MathRace.Services.Hosting;

internal static class Forms
{
    /// <summary>
    /// The posted URL-encoded form (what browsers and the game send), or null when the body is not one, is cut short,
    /// or holds a field that is not valid UTF-8 once percent-decoded: the caller answers its own refusal instead of a
    /// 500, and no text reaches it altered. A body over the route's limit throws the framework's 413.
    /// </summary>
    public static async Task<IFormCollection?> TryReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType || !request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return null;
        if (await RequestText.ReadBodyAsync(request) is not { } body) return null;
        // '&', '=' and '+' are ASCII, so the decoded whole is valid UTF-8 exactly when every decoded field is.
        if (!Utf8.IsValid(WebUtility.UrlDecodeToBytes(body, 0, body.Length))) return null;
        try
        {
            var fields = new FormReader(System.Text.Encoding.UTF8.GetString(body)).ReadForm();
            return new FormCollection(fields);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
