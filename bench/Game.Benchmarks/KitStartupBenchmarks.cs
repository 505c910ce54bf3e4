using BenchmarkDotNet.Attributes;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Services.Hosting;

namespace MathRace.Benchmarks;

/// <summary>
/// The service kit's whole start-up against the local services on loopback: configuration fetch, backend driver,
/// content token and every start-up schema (all pages), e-mail sign-in, cloud preferences load. Measured with the
/// password hash the shipped services use and with the light one the tests use, to show what the sign-in costs.
/// </summary>
public class KitStartupBenchmarks
{
    private RunningServices _services = null!;
    private string _dir = null!;
    private string _email = null!;
    private const string Password = "correct horse battery";

    /// <summary>PBKDF2 iterations of the account's password hash: the shipped services' and the tests'.</summary>
    [Params(MathRace.Services.Backend.Passwords.DefaultIterations, 1_000)]
    public int HashIterations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        MathRace.Engine.Log.SetConsole(false);
        Global.InitLogger();
        _dir = Path.Combine(Path.GetTempPath(), "mathrace-bench-kit-" + Guid.NewGuid().ToString("N"));
        _services = LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = Path.Combine(_dir, "services"),
            PasswordIterations = HashIterations,
            LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        }).GetAwaiter().GetResult();
        _email = "bench-" + Guid.NewGuid().ToString("N") + "@example.test";
        var (account, refusal) = _services.Backend.CreateAccountAsync(_email, "Bench", Password, "fr", true).GetAwaiter().GetResult();
        if (account is null) throw new InvalidOperationException(refusal);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "Kit start-up: config, token, 6 schemas (14 pages), sign-in, saves")]
    public KitStartup.Stage StartUpAndSignIn()
    {
        Global.ResetSession();
        using var host = new HeadlessHost();
        KitStorage.Use(new MemoryKitPreferences(), new MemoryCredentialStore(), Path.Combine(_dir, "game"));
        BrevantaCoreWorker.Probe = new AlwaysOnline();
        Global.OverrideConfigUrlBase(_services.ConfigUrlBase);
        var startup = KitStartup.Run(_email, Password);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!startup.IsFinished && DateTime.UtcNow < deadline) host.Frame();
        var stage = startup.State;
        if (stage != KitStartup.Stage.SignedIn) throw new InvalidOperationException("start-up ended in " + stage + ": " + startup.FailureText);
        Global.ResetSession();
        return stage;
    }

    private sealed class AlwaysOnline : IConnectivityProbe, IPingHandle
    {
        public bool InternetReachable => true;
        public bool Answered => true;
        public IPingHandle StartPing() => this;
    }
}
