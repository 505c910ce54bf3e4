/*
 * Checks what the engine reports about its platform, language and version, and how it opens
 * addresses and sends pings. Most of the settings involved are static, so a test that replaces one
 * puts it back in a finally block; otherwise a failed assertion would leak the changed value into
 * later tests.
 */
using MathRace.Engine;
using MathRace.Engine.Platform;

namespace MathRace.Engine.Tests.Core;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/help?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("https://example.org/\n--evil", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    [InlineData("-https://x.org", false)]
    public void Only_http_and_https_addresses_are_opened_as_a_single_argument(string url, bool opened)
    {
        string? arg = null;
        // Stands in for the real launch, so no browser opens. arg stays null unless the launcher
        // is reached, which is how a refused address is recognised below.
        UrlOpener.Launcher = (_, a) => { arg = a; return true; };
        try
        {
            Assert.Equal(opened, Application.OpenUrl(url));
            // Only the scheme is compared, which leaves room for the rest of the address to be
            // normalised.
            if (opened) Assert.StartsWith(new Uri(url).Scheme + "://", arg);
            else Assert.Null(arg);
        }
        finally { UrlOpener.Launcher = null; }
    }

    /// <summary>
    /// Region and encoding are dropped: "fr_CA.UTF-8" and "de-DE" come down to "fr" and "de". A
    /// code without a known language keeps its text but maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr_CA.UTF-8", "fr", SystemLanguage.French)]
    [InlineData("en", "en", SystemLanguage.English)]
    [InlineData("de-DE", "de", SystemLanguage.German)]
    [InlineData("xx", "xx", SystemLanguage.Unknown)]
    public void System_language_can_be_overridden(string code, string expected, SystemLanguage language)
    {
        PlatformInfo.OverrideLanguage(code);
        try
        {
            Assert.Equal(expected, Application.SystemLanguageCode);
            Assert.Equal(language, Application.SystemLanguage);
        }
        finally { PlatformInfo.OverrideLanguage(null); }
    }

    /// <summary>
    /// Standalone and mobile are not opposites: WebGL is neither.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.WebGL, false, false)]
    public void Platform_identity(RuntimePlatform platform, bool standalone, bool mobile)
    {
        PlatformInfo.Platform = platform;
        try
        {
            Assert.Equal(standalone, Application.IsStandalone);
            Assert.Equal(mobile, Application.IsMobilePlatform);
        }
        finally { PlatformInfo.ResetPlatform(); }
    }

    [Fact]
    public void Linux_desktop_counts_as_standalone()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
        Assert.True(Application.IsStandalone);
    }

    [Fact]
    public void Ping_to_a_listening_loopback_port_answers_through_the_tcp_fallback_or_icmp()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var old = Network.TcpFallbackPort;
        // The listener never accepts, but the system completes a TCP connection to a listening
        // port by itself, so the fallback can succeed where ICMP is not available.
        Network.TcpFallbackPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        try
        {
            var ping = new PingProbe("127.0.0.1");
            // The probe works in the background; polling stops after 10 s, so a ping that never
            // ends fails the assertion instead of hanging the run.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!ping.IsDone && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            Assert.True(ping.Answered, $"method {ping.Method}");
        }
        finally
        {
            Network.TcpFallbackPort = old;
            listener.Stop();
        }
    }

    [Fact]
    public void Without_a_target_a_ping_sends_nothing_and_ends_unanswered()
    {
        var old = Network.DefaultPingTarget;
        Network.DefaultPingTarget = null;
        try
        {
            var ping = new PingProbe();
            // True straight after construction, with no polling: without an address there is
            // nothing to wait for.
            Assert.True(ping.IsDone);
            Assert.False(ping.Answered);
            Assert.Equal("", ping.Address);
        }
        finally { Network.DefaultPingTarget = old; }
    }

    [Fact]
    public void Version_is_a_plain_text()
    {
        Assert.False(string.IsNullOrWhiteSpace(Application.Version));
        // A version with build metadata, such as 1.2.0+abc, would fail here.
        Assert.DoesNotContain("+", Application.Version);
    }
}
