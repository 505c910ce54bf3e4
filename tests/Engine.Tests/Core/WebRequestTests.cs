using System.Collections;
using System.Net;
using MathRace.Engine;
using MathRace.Engine.Web;
using WebRequest = MathRace.Engine.Web.WebRequest;

namespace MathRace.Engine.Tests.Core;

public class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _h = new();

    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
    }

    private WebRequest Run(WebRequest request, Behaviour? owner = null)
    {
        var op = request.Send(owner);
        Assert.True(_h.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(20)), "request did not finish");
        return request;
    }

    public static TheoryData<int, string, WebRequestResult> Outcomes => new()
    {
        { 200, "hello", WebRequestResult.Success },
        { 201, "", WebRequestResult.Success },
        { 404, "{\"error\":\"missing\"}", WebRequestResult.ProtocolError },
        { 500, "server sad", WebRequestResult.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Status_codes_give_success_or_protocol_error_with_the_body_readable(int status, string body, WebRequestResult expected)
    {
        _server.Handler = _ => new LoopbackServer.Reply(status, body);
        var r = Run(WebRequest.Get(_server.Url("/x")));
        Assert.Equal(expected, r.Result);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(body, r.Text);
        if (expected == WebRequestResult.ProtocolError) Assert.Contains(status.ToString(), r.Error);
        else Assert.Null(r.Error);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Equal("Cannot connect to destination host", r.Error);
    }

    [Fact]
    public void Time_out_is_a_connection_error()
    {
        _server.Handler = _ => new LoopbackServer.Reply(200, "", Hang: true);
        var r = Run(new Func<WebRequest>(() => { var w = WebRequest.Get(_server.Url("/slow")); w.TimeoutSeconds = 1; return w; })());
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Malformed_addresses_end_as_connection_errors_on_a_later_frame(string url)
    {
        var op = WebRequest.Get(url).Send();
        Assert.False(op.IsDone);
        Assert.True(_h.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(5)));
        Assert.Equal(WebRequestResult.ConnectionError, op.Request.Result);
    }

    [Fact]
    public void Bodies_forms_methods_and_raw_headers_reach_the_server_as_given()
    {
        var json = WebRequest.Post(_server.Url("/json"), "{\"name\":\"Zoé\"}");
        json.SetRequestHeader("Authorization", "AbC123xYz0");
        json.SetRequestHeader("Accept", "application/json");
        Run(json);
        var form = WebRequest.Post(_server.Url("/form"), new WebForm().Add("zeta", "1").Add("alpha", "x y&z").Add("mid", "é"));
        Run(form);
        Run(WebRequest.Put(_server.Url("/put"), "p"));
        Run(WebRequest.Delete(_server.Url("/items/1")));
        Run(WebRequest.Get(_server.Url("/q?$filter=id eq 'a b'")));

        var reqs = _server.Requests;
        Assert.Equal("POST", reqs[0].Method);
        Assert.Equal("application/json", reqs[0].Headers["Content-Type"]);
        Assert.Equal("AbC123xYz0", reqs[0].Headers["Authorization"]);
        Assert.Equal("{\"name\":\"Zoé\"}", reqs[0].BodyText);
        Assert.Equal("application/x-www-form-urlencoded", reqs[1].Headers["Content-Type"]);
        Assert.Equal("zeta=1&alpha=x+y%26z&mid=%C3%A9", reqs[1].BodyText);
        Assert.Equal(("PUT", "p"), (reqs[2].Method, reqs[2].BodyText));
        Assert.Equal(("DELETE", "/items/1"), (reqs[3].Method, reqs[3].Target));
        Assert.Equal("id eq 'a b'", WebUtility.UrlDecode(reqs[4].Target["/q?$filter=".Length..]));
    }

    [Theory]
    [InlineData("X-Test", "a\r\nInjected: yes")]
    [InlineData("X-Test", "a\nb")]
    [InlineData("X-Test", "a\0b")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    public void Header_injection_is_refused(string name, string value)
    {
        using var log = new LogCapture();
        var r = WebRequest.Get(_server.Url("/"));
        Assert.False(r.SetRequestHeader(name, value));
        Run(r);
        Assert.DoesNotContain(_server.Requests[0].Headers.Keys, k => k == "Injected");
        Assert.True(log.Any(LogType.Error, "Refused"));
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void Completion_runs_on_the_main_thread_in_a_later_frame_and_routines_can_wait()
    {
        var main = Environment.CurrentManagedThreadId;
        var owner = new GameObject("o").AddComponent<Owner>();
        string? seen = null;
        var thread = -1;
        IEnumerator Body()
        {
            var op = WebRequest.Get(_server.Url("/r")).Send(owner);
            op.Completed += _ => thread = Environment.CurrentManagedThreadId;
            yield return op;
            seen = op.Request.Text;
        }
        owner.StartRoutine(Body());
        Assert.True(_h.RunUntil(() => seen is not null, TimeSpan.FromSeconds(20)));
        Assert.Equal("ok", seen);
        Assert.Equal(main, thread);
    }

    public static TheoryData<string> OwnerEnds => new() { "destroy", "stop routines" };

    [Theory]
    [MemberData(nameof(OwnerEnds))]
    public void Callbacks_are_dropped_when_the_owner_goes_away(string how)
    {
        var gate = new ManualResetEventSlim();
        _server.Handler = _ => { gate.Wait(TimeSpan.FromSeconds(10)); return new LoopbackServer.Reply(200, "late"); };
        var owner = new GameObject("o").AddComponent<Owner>();
        var called = false;
        var op = WebRequest.Get(_server.Url("/late")).Send(owner);
        op.Completed += _ => called = true;
        if (how == "destroy") EngineObject.Destroy(owner.GameObject); else owner.StopAllRoutines();
        _h.Frame();
        gate.Set();
        Assert.True(_h.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(20)));
        Assert.False(called);
        Assert.True(op.Request.CallbacksDropped);
    }

    [Fact]
    public void Texture_download_decodes_the_image_and_garbage_is_a_data_error()
    {
        _server.Handler = req => req.Target == "/img.png"
            ? new LoopbackServer.Reply(200, "", "image/png", AssetTests.TinyPng(2, 1))
            : new LoopbackServer.Reply(200, "not an image");
        var good = Run(WebRequest.GetTexture(_server.Url("/img.png")));
        var bad = Run(WebRequest.GetTexture(_server.Url("/junk")));
        Assert.Equal(WebRequestResult.Success, good.Result);
        Assert.Equal(2, good.Texture!.Width);
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
    }

    private sealed class CannedTransport : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.Accepted) { Content = new StringContent("canned " + request.RequestUri!.Host) });
    }

    [Fact]
    public void The_transport_can_be_replaced_for_tests()
    {
        WebRequestService.SetTransport(new CannedTransport());
        try
        {
            var r = Run(WebRequest.Get("https://config.invalid/config.json"));
            Assert.Equal((WebRequestResult.Success, 202L, "canned config.invalid"), (r.Result, r.ResponseCode, r.Text));
        }
        finally { WebRequestService.SetTransport(null); }
    }

    [Fact]
    public void Loopback_addresses_bypass_a_configured_proxy()
    {
        var proxy = new LoopbackBypassProxy(new WebProxy("http://192.0.2.1:3128"));
        Assert.True(proxy.IsBypassed(new Uri("http://127.0.0.1:5000/")));
        Assert.True(proxy.IsBypassed(new Uri("http://localhost:5000/")));
        Assert.Null(proxy.GetProxy(new Uri("http://[::1]:5000/")));
        Assert.False(proxy.IsBypassed(new Uri("http://example.org/")));
        Assert.Equal(new Uri("http://192.0.2.1:3128/"), proxy.GetProxy(new Uri("http://example.org/")));
    }
}
