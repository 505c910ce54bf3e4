/*
 * Checks the text that Debug_Print builds for a POST request which is never sent, hence "Is Done:
 * False" and no response headers. Sensitive headers are reported only as set or not set.
 */
using MathRace.Engine.Web;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

public sealed class WebRequestPrintTests
{
    [Fact]
    public void The_description_lists_the_request_and_never_shows_a_secret_header()
    {
        var request = WebRequest.Post("http://127.0.0.1:9/room", "{}");
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", "s3cr3t-value");
        var lines = request.Debug_Print().Split('\n');

        Assert.Equal("WebRequest:", lines[0]);
        Assert.Contains("URL: http://127.0.0.1:9/room", lines);
        Assert.Contains("Method: POST", lines);
        Assert.Contains("Is Done: False", lines);
        Assert.Contains("Request Header: Accept = application/json", lines);
        // The test sets no Content-Type itself; it comes from creating the request with Post.
        Assert.Contains("Request Header: Content-Type = application/json", lines);
        Assert.Contains("Request Header: Authorization = (set)", lines);
        Assert.Contains("Request Header: x-amz-security-token = (not set)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("s3cr3t", StringComparison.Ordinal));
        Assert.Equal("Response Headers: NULL", lines[^1]);
    }
}
