/*
 * Builds a readable dump of one web request as a single string. Address, method and outcome come
 * first, then a fixed list of request headers, then the response headers if there are any. Nothing
 * is logged here; the caller gets the text.
 */
using System.Globalization;
using System.Text;
using MathRace.Engine.Web;

namespace MathRace.QLFramework;

/// <summary>A web request described on several lines, for debugging. Secret headers only say whether they are set.</summary>
public static class WebRequestExtension
{
    /// <summary>
    /// Only the headers named here are looked up. One whose value must stay out of the text has to
    /// be in s_secret too.
    /// </summary>
    private static readonly string[] s_headers = { "Accept", "Content-Type", "host", "Authorization", "X-Amz-Date", "x-amz-security-token" };
    private static readonly HashSet<string> s_secret = new(StringComparer.OrdinalIgnoreCase) { "Authorization", "x-amz-security-token" };

    public static string Debug_Print(this WebRequest request)
    {
        var text = new StringBuilder(512);
        text.Append("WebRequest:").Append('\n');
        text.Append("URL: ").Append(request.Url).Append('\n');
        // A URL that cannot be parsed leaves the URI line empty instead of throwing.
        var uri = Uri.TryCreate(request.Url, UriKind.Absolute, out var parsed) ? parsed.ToString() : string.Empty;
        text.Append(string.Format(CultureInfo.InvariantCulture, "URI: {0}", uri)).Append('\n');
        text.Append("Method: ").Append(request.Method).Append('\n');
        text.Append(string.Format(CultureInfo.InvariantCulture, "Response Code: {0}", request.ResponseCode)).Append('\n');
        text.Append("Error String: ").Append(request.Error).Append('\n');
        text.Append(string.Format(CultureInfo.InvariantCulture, "Result: {0}", request.Result)).Append('\n');
        text.Append(string.Format(CultureInfo.InvariantCulture, "Is Done: {0}", request.IsDone)).Append('\n');
        foreach (var name in s_headers)
        {
            var value = request.GetRequestHeader(name);
            // The value is replaced before it is appended. An ordinary header that is absent stays
            // null, which appends nothing, so its line ends after the equals sign.
            if (s_secret.Contains(name)) value = value is null ? "(not set)" : "(set)";
            text.Append("Request Header: ").Append(name).Append(" = ").Append(value).Append('\n');
        }
        if (request.ResponseHeaders.Count == 0)
        {
            text.Append("Response Headers: NULL");
            return text.ToString();
        }
        text.Append('\n').Append("Response Headers: ").Append('\n');
        foreach (var (name, value) in request.ResponseHeaders) text.Append("- [").Append(name).Append(", ").Append(value).Append("] ").Append('\n');
        return text.ToString();
    }
}
