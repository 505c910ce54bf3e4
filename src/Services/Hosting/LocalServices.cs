using System.Net;
using MathRace.Services.Backend;
using MathRace.Services.Config;
using MathRace.Services.Content;
using MathRace.Services.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Hosting;

/// <summary>Starts the config host, content server, backend and room service on one Kestrel host.</summary>
public static class LocalServices
{
    /// <summary>The most connections served at once, whatever the open-file limit allows.</summary>
    public const int MaxConnections = 20_000;

    /// <summary>
    /// The connections to serve at once under an open-file limit of <paramref name="openFilesLimit"/> (none when
    /// unknown): every connection holds a file, and a process that runs out of them cannot accept any more
    /// connections, or even allocate, so some are kept for the data files, the logs and the runtime itself. Past
    /// this count new connections are closed at once and the service goes on.
    /// </summary>
    public static int ConnectionLimit(long? openFilesLimit)
    {
        if (openFilesLimit is not { } limit || limit <= 0) return MaxConnections;
        var spare = Math.Max(256, limit / 10);
        return (int)Math.Clamp(limit - spare, 64, MaxConnections);
    }

    /// <summary>The process's open-file limit (the soft one), where the system says it ("Max open files" in
    /// /proc/self/limits); none elsewhere or when it is unlimited.</summary>
    public static long? ReadOpenFilesLimit(string path = "/proc/self/limits")
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The services' data folder inside the game's data folder (what the desktop passes with --data-dir).</summary>
    public static string DataDirFor(string gameDataDir) => Path.Combine(gameDataDir, "services");

    /// <summary>The largest request body outside the room service (which takes <see cref="RoomLimits.MaxBodyBytes"/>).</summary>
    public const int MaxBodyBytes = 2 * 1024 * 1024;

    /// <summary>Starts the services on loopback with the seed content, keeping their data in <paramref name="dataDir"/>.</summary>
    public static Task<RunningServices> StartAsync(string dataDir, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new ServicesOptions { DataDir = dataDir, Port = port }, cancellationToken);

    public static async Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken cancellationToken = default)
    {
        var prefixes = CheckPrefixes(options.Prefixes);
        var loopback = IPAddress.IsLoopback(options.BindAddress);
        if (!loopback && options.PublicBaseUrl?.StartsWith("https://", StringComparison.OrdinalIgnoreCase) != true)
            throw new ServicesStartException(
                $"The services listen on {options.BindAddress}, which is not loopback: give the https address clients use (behind a TLS proxy) with --public-url https://….");
        if (options.PublicBaseUrl is { } pub && !Uri.TryCreate(pub, UriKind.Absolute, out _))
            throw new ServicesStartException($"The public address \"{pub}\" is not an absolute URL.");

        var dataDir = Path.GetFullPath(options.DataDir);
        ServicesSettings settings;
        bool created;
        try
        {
            settings = ServicesSettings.LoadOrCreate(dataDir, out created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServicesStartException($"The services data folder \"{dataDir}\" cannot be used: {e.Message}");
        }

        // The content is read and checked (a good part of the start) while the host is built.
        var contentLoad = Task.Run(() => options.ContentDir is { } dir ? ContentStore.LoadDirectory(dir) : ContentStore.LoadEmbedded(), cancellationToken);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalServices).Assembly.GetName().Name, ContentRootPath = dataDir, EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (options.LoggerProvider is { } provider) builder.Logging.AddProvider(provider);
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // Framework request logs would carry paths (room codes, player names): keep only its warnings.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxConcurrentConnections = ConnectionLimit(ReadOpenFilesLimit());
            k.Listen(options.BindAddress, options.Port);
        });
        // Connections that arrive together (every device of a class opening the game) wait in the accept queue
        // instead of being dropped and retried a second or more later; the system caps the length it grants.
        builder.WebHost.UseSockets(o => o.Backlog = 4096);
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var log = logs.CreateLogger("Services");
        if (created) log.LogInformation("Generated new secrets in {Path}.", Path.Combine(dataDir, ServicesSettings.FileName));
        if (options.TrustedProxies.Count > 0)
        {
            // Behind a proxy every player shares its address: for requests from it, take the client's address from
            // X-Forwarded-For (the entry the proxy appended). The header of anyone else is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in options.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
            log.LogInformation("Client addresses of requests from {Proxies} are taken from X-Forwarded-For.", string.Join(", ", options.TrustedProxies));
        }
        app.Use(new RequestGuard([(prefixes.Rooms, options.Rooms.MaxBodyBytes)], MaxBodyBytes, log).InvokeAsync);

        ContentStore content;
        try
        {
            // Waited for rather than awaited: the start goes on on the caller's thread, as it did before the
            // content was read beside it (callers such as tests keep thread-bound state across the call).
            content = contentLoad.GetAwaiter().GetResult();
        }
        catch (ContentException e)
        {
            await app.DisposeAsync();
            throw new ServicesStartException($"The content cannot be served: {e.Message}");
        }

        BackendStore store;
        try
        {
            store = BackendStore.Open(dataDir, options.Clock, logs.CreateLogger("Backend"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            await app.DisposeAsync();
            throw new ServicesStartException($"The backend database in \"{dataDir}\" cannot be opened: {e.Message}");
        }

        var faults = options.Faults ?? new FaultHooks();
        ServiceAddresses? addresses = null;
        var backend = new BackendApi(store, settings, options.Clock, options.Backend, options.PasswordIterations, logs.CreateLogger("Backend"));
        var rooms = new RoomService(options.Clock, options.Rooms, logs.CreateLogger("Rooms"));
        new ConfigHost(settings, () => addresses!).Map(app.MapGroup(prefixes.Config), faults);
        new ContentServer(content, settings, options.Clock, logs.CreateLogger("Content")).Map(app.MapGroup(prefixes.Cms), faults);
        backend.Map(app.MapGroup(prefixes.Backend), faults);
        new RoomRoutes(rooms, settings, options.Rooms, options.Clock, logs.CreateLogger("Rooms")).Map(app.MapGroup(prefixes.Rooms), faults);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new ServicesStartException($"The services cannot listen on {options.BindAddress}:{options.Port}: {e.Message}");
        }
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var root = options.PublicBaseUrl?.TrimEnd('/') ?? $"http://{bound.Authority}";
        addresses = new ServiceAddresses(root, root + prefixes.Config, root + prefixes.Cms, root + prefixes.Backend, root + prefixes.Rooms);
        log.LogInformation("Services listening on {Root}: config {Config}/<folder>/config.json, content {Cms}, backend {Backend}, rooms {Rooms}; {Schemas} content schemas, {Assets} assets.",
            root, addresses.Config, addresses.Cms, addresses.Backend, addresses.Rooms, content.SchemaNames.Count, content.Assets.Count);
        return new RunningServices(app, addresses, settings, faults, backend, rooms, content, dataDir);
    }

    private static ServicePrefixes CheckPrefixes(ServicePrefixes p)
    {
        var all = p.All.ToList();
        foreach (var prefix in all)
            if (prefix.Length < 2 || prefix[0] != '/' || prefix.EndsWith('/') || prefix.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_')))
                throw new ServicesStartException($"Service path prefix \"{prefix}\" must look like /name (letters, digits, '-', '_').");
        if (all.Distinct(StringComparer.Ordinal).Count() != all.Count)
            throw new ServicesStartException("The four service path prefixes must differ.");
        return p;
    }
}

/// <summary>The running host. Dispose it (or call <see cref="StopAsync"/>) to stop the services.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServicesSettings _settings;

    internal RunningServices(WebApplication app, ServiceAddresses addresses, ServicesSettings settings, FaultHooks faults,
        BackendApi backend, RoomService rooms, ContentStore content, string dataDir)
    {
        _app = app;
        _settings = settings;
        Addresses = addresses;
        Faults = faults;
        Backend = backend;
        Rooms = rooms;
        Content = content;
        DataDir = dataDir;
    }

    public ServiceAddresses Addresses { get; }

    /// <summary>The host's root address, for example http://127.0.0.1:40123 (no trailing slash).</summary>
    public Uri BaseUrl => new(Addresses.Root);

    /// <summary>The game's config base: append "&lt;folder&gt;/config.json".</summary>
    public string ConfigUrlBase => Addresses.Config + "/";

    /// <summary>The room service's base URL (requests go to it + "/room…").</summary>
    public string RoomsBaseUrl => Addresses.Rooms;

    /// <summary>The fixed "Authorization" value of the room service. A secret: never log or show it.</summary>
    public string RoomAccess => _settings.RoomAccess;

    public IReadOnlyList<ContentApp> ContentApps => _settings.ContentApps;
    public FaultHooks Faults { get; }
    public BackendApi Backend { get; }
    public RoomService Rooms { get; }
    public ContentStore Content { get; }
    public string DataDir { get; }

    /// <summary>Completes when the host stops (Ctrl+C or SIGTERM for the stand-alone host).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken = default) => await _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

/// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the embedding process.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
