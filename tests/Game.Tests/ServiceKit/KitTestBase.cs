using System.Collections.Concurrent;
using System.Diagnostics;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Services.Hosting;

namespace MathRace.Tests.ServiceKit;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>The local services on 127.0.0.1, shared by the kit's tests.</summary>
public sealed class KitServicesFixture : IAsyncLifetime
{
    public RunningServices Services { get; private set; } = null!;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "mathrace-kit-services-" + Guid.NewGuid().ToString("N"));
    private int _accounts;

    public async Task InitializeAsync()
    {
        Services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = DataDir,
            Port = 0,
            PasswordIterations = 1000,
            Backend = new BackendLimits { FailuresPerAddress = 10_000, FailuresPerAccount = 3 },
            LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });
    }

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Merges fields into a stored document, as another writer would.</summary>
    public void WriteDocument(string path, string uid, System.Text.Json.Nodes.JsonObject data) =>
        Assert.True(Services.Backend.Store.WriteDocumentAsync(path, uid, data, merge: true, 1 << 20, 1000).GetAwaiter().GetResult());

    /// <summary>Another device signs in with the account over HTTP and writes its own instance id.</summary>
    public void SecondDeviceSignsIn(string email, string password, string uid, string instanceDocument)
    {
        using var other = new HttpClient();
        var login = other.PostAsync(Services.Addresses.Backend + "/login", Json(new System.Text.Json.Nodes.JsonObject { ["email"] = email, ["password"] = password }))
            .GetAwaiter().GetResult();
        var idToken = System.Text.Json.Nodes.JsonNode.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["idToken"]!.GetValue<string>();
        var write = new System.Text.Json.Nodes.JsonObject
        {
            ["document"] = new System.Text.Json.Nodes.JsonArray("game_data", uid, "games", instanceDocument),
            ["idToken"] = idToken,
            ["options"] = new System.Text.Json.Nodes.JsonObject { ["merge"] = true },
            ["data"] = new System.Text.Json.Nodes.JsonObject { ["id"] = Guid.NewGuid().ToString() },
        };
        Assert.True(other.PostAsync(Services.Addresses.Backend + "/fswrite", Json(write)).GetAwaiter().GetResult().IsSuccessStatusCode);
    }

    private static StringContent Json(System.Text.Json.Nodes.JsonNode node) => new(node.ToJsonString(), System.Text.Encoding.UTF8, "application/json");

    /// <summary>A new account (e-mail, password, uid).</summary>
    public (string Email, string Password, string Uid) NewAccount(string lang = "fr")
    {
        var n = Interlocked.Increment(ref _accounts);
        var email = $"player{n}-{Guid.NewGuid():N}@example.test";
        const string password = "correct horse battery";
        var (account, refusal) = Services.Backend.CreateAccountAsync(email, "Player " + n, password, lang, true).GetAwaiter().GetResult();
        Assert.True(account is not null, refusal);
        return (email, password, account!.Uid);
    }
}

[CollectionDefinition(Name)]
public sealed class KitCollection : ICollectionFixture<KitServicesFixture>
{
    public const string Name = "service kit";
}

/// <summary>
/// Records every request the kit sends (method, path and query, headers, body) and passes it on. A reply reaches the
/// kit no earlier than the start of the frame after the one that sent its request, as over a real network: on
/// loopback a reply can otherwise come in before the sending routine first looks at it, and the routine then handles
/// it inside the very call that sent it. Requests to an address can also be held back until the test releases them.
/// </summary>
public sealed class RecordingHandler : DelegatingHandler
{
    public sealed record Sent(string Method, string Url, string? Authorization, string Body);

    public readonly ConcurrentQueue<Sent> Requests = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private TaskCompletionSource _nextFrame = NewGate();
    private volatile bool _released;

    public RecordingHandler() : base(new SocketsHttpHandler { AllowAutoRedirect = false }) { }

    private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Called at the start of every frame: lets through the replies of the requests sent before it.</summary>
    public void OnFrameStarted() => Interlocked.Exchange(ref _nextFrame, NewGate()).TrySetResult();

    /// <summary>Requests whose address contains <paramref name="pathPart"/> are recorded but not sent until <see cref="Release"/>.</summary>
    public void Hold(string pathPart) => _held[pathPart] = NewGate();

    public void Release(string pathPart)
    {
        if (_held.TryRemove(pathPart, out var gate)) gate.TrySetResult();
    }

    /// <summary>Lets everything through from now on (the test is over: no frame will come).</summary>
    public void ReleaseAll()
    {
        _released = true;
        foreach (var part in _held.Keys) Release(part);
        Volatile.Read(ref _nextFrame).TrySetResult();
    }

    /// <summary>Sends every request on a new connection (no pooled connection the client could silently retry on).</summary>
    public bool CloseConnections { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (CloseConnections) request.Headers.ConnectionClose = true;
        var nextFrame = Volatile.Read(ref _nextFrame);
        var body = request.Content is null ? string.Empty : await request.Content.ReadAsStringAsync(cancellationToken);
        var auth = request.Headers.TryGetValues("Authorization", out var v) ? string.Join(",", v) : null;
        var url = request.RequestUri!.AbsoluteUri;
        Requests.Enqueue(new Sent(request.Method.Method, url, auth, body));
        foreach (var (part, gate) in _held)
            if (url.Contains(part, StringComparison.Ordinal)) await gate.Task.WaitAsync(cancellationToken);
        var response = await base.SendAsync(request, cancellationToken);
        if (_released) return response;
        try
        {
            await nextFrame.Task.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            response.Dispose();
            throw;
        }
        return response;
    }

    public List<Sent> To(string pathPart) => Requests.Where(r => r.Url.Contains(pathPart, StringComparison.Ordinal)).ToList();
}

/// <summary>A probe that is reachable and whose pings answer as told.</summary>
public sealed class FakeProbe : IConnectivityProbe
{
    public bool Reachable = true;
    public bool Answers = true;
    public int PingsSent;

    public bool InternetReachable => Reachable;

    public IPingHandle StartPing()
    {
        PingsSent++;
        return new Handle(this);
    }

    private sealed class Handle(FakeProbe probe) : IPingHandle
    {
        public bool Answered => probe.Answers;
    }
}

/// <summary>
/// A headless engine with the kit's storage in memory, its resources from the repository's assets, the log
/// channels open and every static of the kit reset afterwards.
/// </summary>
public abstract class KitTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryKitPreferences Prefs = new();
    protected readonly MemoryCredentialStore Credentials = new();
    protected readonly RecordingHandler Http = new();
    protected readonly FakeProbe Probe = new();
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "mathrace-kit-" + Guid.NewGuid().ToString("N"));

    protected KitTestBase()
    {
        Logger.ResetForTests();
        Global.ResetSession();
        MathRace.Engine.Log.SetConsole(false);
        Global.InitLogger();
        Host = new HeadlessHost();
        Host.Host.FrameStarted += Http.OnFrameStarted;
        Directory.CreateDirectory(DataDir);
        KitStorage.Use(Prefs, Credentials, DataDir);
        KitStorage.SystemLanguageIsEnglishOverride = () => false;
        KitResources.Root = RepositoryAssets();
        KitWebRequest.SetHandler(Http);
        BrevantaCoreWorker.Probe = Probe;
        Global.ConnectRecordHooks();
    }

    public static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "brevanta");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("assets/brevanta not found");
    }

    /// <summary>Points the remote configuration at the local services.</summary>
    protected static void UseServices(RunningServices services) => Global.OverrideConfigUrlBase(services.ConfigUrlBase);

    /// <summary>Steps frames until the condition holds; the limit (wall clock and game time) only stops a hung test.</summary>
    protected bool Pump(Func<bool> condition, double limitSeconds = 15) =>
        Host.RunUntil(condition, TimeSpan.FromSeconds(limitSeconds));

    /// <summary>Steps frames until every request in flight has been answered and a few more frames passed.</summary>
    protected void Settle(int frames = 5)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
            Thread.Sleep(5);
        }
    }

    protected static List<string> LogLines(string? channel = null) =>
        Logger.GetLogs().Where(l => channel is null || l.LogFilter == channel).Select(l => l.LogText).ToList();

    /// <summary>Fetches the configuration from the services and waits for it.</summary>
    protected void FetchConfig(RunningServices services)
    {
        UseServices(services);
        var done = false;
        ConfigFetcher.Fetch((_, _) => done = true);
        Assert.True(Pump(() => done));
    }

    /// <summary>Fetches the configuration, starts the driver and signs the account in (with the session's state set as the sign-in screen does).</summary>
    protected FirebaseDriver SignIn(RunningServices services, (string Email, string Password, string Uid) account, bool loadPrefs = true)
    {
        if (!ConfigFetcher.ConfigLoaded) FetchConfig(services);
        var driver = Global.FirebaseDriver;
        if (!driver.IsInitialized)
        {
            Global.Initialize();
            Assert.True(Pump(() => Global.FIREBASE_INITIALIZED));
        }
        UserInfo? user = null;
        void OnSuccess(UserInfo? u) => user = u;
        driver.OnSignInSuccess += OnSuccess;
        driver.LogIn(account.Email, account.Password);
        Assert.True(Pump(() => user is not null));
        driver.OnSignInSuccess -= OnSuccess;
        Global.USER = user;
        Global.userStatus = Utils.UserStatus.LoggedIn;
        if (loadPrefs)
        {
            var loaded = false;
            Global.OnlinePlayerPrefs.OnLoaded += _ => loaded = true;
            Global.OnlinePlayerPrefs.LoadState();
            Assert.True(Pump(() => loaded));
        }
        return driver;
    }

    public virtual void Dispose()
    {
        Global.ResetSession();
        KitStorage.Use();
        KitStorage.SystemLanguageIsEnglishOverride = null;
        KitResources.Root = null;
        KitResources.SetProvider(null);
        KitWebRequest.SetHandler(null);
        Http.ReleaseAll();
        Host.Dispose();
        Logger.ResetForTests();
        MathRace.Engine.Log.SetConsole(true);
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A kit test that injects faults into the shared local services: their fault switches are cleared before and after it.</summary>
public abstract class KitServicesTestBase : KitTestBase
{
    protected readonly KitServicesFixture Fx;

    protected KitServicesTestBase(KitServicesFixture fx)
    {
        Fx = fx;
        Fx.Services.Faults.ClearAll();
    }

    public override void Dispose()
    {
        Fx.Services.Faults.ClearAll();
        base.Dispose();
    }
}
