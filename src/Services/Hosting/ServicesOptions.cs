using System.Net;
using Microsoft.Extensions.Logging;

namespace MathRace.Services.Hosting;

/// <summary>Where and how the local services run.</summary>
public sealed class ServicesOptions
{
    /// <summary>The services' own data folder: settings file (secrets), backend database.</summary>
    public required string DataDir { get; init; }

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address Kestrel listens on. Loopback unless told otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// The address clients reach the host at, when it is not the bound loopback address (for example behind a
    /// TLS-terminating proxy). Must be https when the host listens on a non-loopback address.
    /// </summary>
    public string? PublicBaseUrl { get; init; }

    /// <summary>
    /// Proxies (addresses or networks) whose X-Forwarded-For header names the client, for the per-address limits.
    /// Empty: the header is ignored and every limit uses the connection's address.
    /// </summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];

    public ServicePrefixes Prefixes { get; init; } = new();

    /// <summary>A content folder to serve instead of the seed content built into this assembly.</summary>
    public string? ContentDir { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; null writes them to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>PBKDF2 iterations for new password hashes (tests lower it).</summary>
    public int PasswordIterations { get; init; } = MathRace.Services.Backend.Passwords.DefaultIterations;

    public RoomLimits Rooms { get; init; } = new();

    public BackendLimits Backend { get; init; } = new();

    /// <summary>Stop on Ctrl+C / SIGTERM (the stand-alone host). Embedded hosts leave signals to their process.</summary>
    public bool HandleConsoleSignals { get; init; }

    /// <summary>In-process fault switches for tests; never reachable over HTTP.</summary>
    public FaultHooks? Faults { get; init; }
}

/// <summary>Path prefixes of the four services on the shared host.</summary>
public sealed class ServicePrefixes
{
    public string Config { get; init; } = "/config";
    public string Cms { get; init; } = "/cms";
    public string Backend { get; init; } = "/backend";
    public string Rooms { get; init; } = "/multiplayer";

    internal IEnumerable<string> All => [Config, Cms, Backend, Rooms];
}

public sealed class RoomLimits
{
    /// <summary>A member whose last poll is this old is removed by the service.</summary>
    public TimeSpan MemberTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A room that got no request for this long is deleted.</summary>
    public TimeSpan IdleRoomTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A non-owner may remove the owner once the owner's last poll is this old.</summary>
    public TimeSpan OwnerKickAfter { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a member that left is remembered, so that its retried leave answers 200 rather than 404.</summary>
    public TimeSpan RetriedLeaveWindow { get; init; } = TimeSpan.FromMinutes(5);

    public int MaxRooms { get; init; } = 10_000;
    public int MaxMembers { get; init; } = 4;
    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Failed creates and joins allowed per client address and minute.</summary>
    public int FailedJoinsPerMinute { get; init; } = 60;
}

public sealed class BackendLimits
{
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>Failed sign-ins per e-mail address in <see cref="FailureWindow"/> before TOO_MANY_REQUESTS.</summary>
    public int FailuresPerAccount { get; init; } = 5;

    /// <summary>Failed sign-ins per client address in <see cref="FailureWindow"/>.</summary>
    public int FailuresPerAddress { get; init; } = 20;

    public TimeSpan FailureWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Usage events accepted per device id and minute.</summary>
    public int EventsPerDevicePerMinute { get; init; } = 120;

    /// <summary>Usage events accepted per client address and minute.</summary>
    public int EventsPerAddressPerMinute { get; init; } = 1200;

    /// <summary>Oldest usage events are dropped beyond this count.</summary>
    public int MaxStoredEvents { get; init; } = 100_000;

    /// <summary>Largest stored document, in bytes of JSON.</summary>
    public int MaxDocumentBytes { get; init; } = 1024 * 1024;

    /// <summary>Documents one account may hold, its profile included.</summary>
    public int MaxDocumentsPerAccount { get; init; } = 16;
}
