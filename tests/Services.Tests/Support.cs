/*
 * Starts the local services for a test and gives it HTTP helpers, a hand-moved clock and the
 * captured log lines. StartAsync puts the fixture's own clock and log into the options, starts the
 * host and only then sets Services; the URL helpers read their address from there, so they need a
 * started fixture. DisposeAsync closes the client, then the host, and deletes the data folder
 * last. TempDir is for a test that needs a folder of its own, independent of a fixture.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MathRace.Services.Hosting;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public ManualClock() : this(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero)) { }
    public override DateTimeOffset GetUtcNow() => _now;
    /// <summary>
    /// Time stands still between calls. Only GetUtcNow is overridden, so timers and timestamps
    /// taken from this provider still run on the system clock.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Log lines kept in memory, to check what is (and is not) written.</summary>
public sealed class MemoryLog : ILoggerProvider
{
    private readonly List<string> _lines = [];
    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while host threads are still
    /// logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToList(); } }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(MemoryLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._lines) owner._lines.Add($"{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}

/// <summary>A real host on 127.0.0.1:0 in a fresh data folder, with a manual clock.</summary>
public sealed class ServicesFixture : IAsyncDisposable
{
    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public RunningServices Services { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };
    public string DataDir { get; }

    /// <summary>
    /// True only when StartAsync had to make the folder. A folder passed in by the caller survives
    /// disposal, so a second fixture can start on the same data.
    /// </summary>
    private readonly bool _ownsDataDir;

    private ServicesFixture(string dataDir, bool owns) => (DataDir, _ownsDataDir) = (dataDir, owns);

    public static string NewDataDir() => Directory.CreateTempSubdirectory("mathrace-services-").FullName;

    public static async Task<ServicesFixture> StartAsync(Func<ServicesOptions, ServicesOptions>? tune = null, string? dataDir = null)
    {
        var f = new ServicesFixture(dataDir ?? NewDataDir(), dataDir is null);
        var options = new ServicesOptions
        {
            DataDir = f.DataDir, Clock = f.Clock, LoggerProvider = f.Log, PasswordIterations = 1_000,
        };
        // The result of tune replaces the options above, and null falls back to them. If tune
        // swaps Clock or LoggerProvider, the fixture's Clock and Log lose touch with the host.
        f.Services = await LocalServices.StartAsync(tune?.Invoke(options) ?? options);
        return f;
    }

    public string Url(string path) => Services.Addresses.Root + path;

    public async Task<JsonObject> PostJson(string path, object body)
    {
        using var reply = await Http.PostAsync(Url(path), new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        // Another status fails the test before the body is parsed; a test of an error status has
        // to use Get with its status result.
        Assert.Equal(200, (int)reply.StatusCode);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    public async Task<string> ContentToken()
    {
        var app = Services.ContentApps[0];
        using var reply = await Http.PostAsync(Services.Addresses.Cms + "/identity-server/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = $"{app.AppName}:{app.ClientId}", ["client_secret"] = app.ClientSecret,
            ["grant_type"] = "client_credentials", ["scope"] = "squidex-api",
        }));
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return body["access_token"]!.GetValue<string>();
    }

    public async Task<(int Status, string Body)> Get(string url, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
        // The host uses this folder, so it is stopped before the deletion. An IOException, such as
        // a file still in use, leaves the folder behind without failing the test.
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A temporary data folder removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = ServicesFixture.NewDataDir();

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, and on Windows an open file
        // blocks the deletion. This clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
