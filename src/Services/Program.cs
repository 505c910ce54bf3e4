/*
 * Turns a command line into one of three runs: hosting the services until shutdown, creating an
 * account, or changing a password. Main first collects options and positional words in any order,
 * then picks the command by its name and word count. Each command starts the services through
 * LocalServices.StartAsync and disposes them on the way out; the account commands then call
 * Backend directly instead of waiting for requests. Usage and start errors travel as exceptions up
 * to Main, which turns them into text on standard error and an exit code.
 */
using MathRace.Services.Hosting;

namespace MathRace.Services;

/// <summary>
/// Runs the services alone, or manages accounts:
///   serve [--data-dir DIR] [--port N] [--bind ADDRESS --public-url https://…] [--content DIR] [--trusted-proxy ADDRESS]…
///   add-user EMAIL NICKNAME [--lang fr|en] [--data-dir DIR]   (password from standard input)
///   set-password EMAIL [--data-dir DIR]                      (password from standard input)
/// </summary>
public static class ServicesProgram
{
    /// <summary>
    /// Exit codes: 0 for success or help, 1 when the services cannot start or an account command is
    /// refused, 2 for a wrong command line.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            var rest = new List<string>();
            string? dataDir = null, bind = null, publicUrl = null, contentDir = null, lang = null;
            var port = 5100;
            var proxies = new List<System.Net.IPNetwork>();
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i onto the value, so the loop does not read it again as an option. When no
                // value is left, i has not moved and the message still names the option. The next
                // word is taken whatever it looks like: "--lang --port" sets lang to "--port".
                string Next() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--data-dir": dataDir = Next(); break;
                    // 0 passes the range check because it asks for any free port; 65536 or "abc"
                    // ends as a usage error.
                    case "--port": port = int.TryParse(Next(), out var p) && p is >= 0 and <= 65535 ? p : throw new UsageException("--port needs 0..65535"); break;
                    case "--bind": bind = Next(); break;
                    case "--public-url": publicUrl = Next(); break;
                    case "--content": contentDir = Next(); break;
                    case "--trusted-proxy": proxies.Add(Proxy(Next())); break;
                    case "--lang": lang = Next(); break;
                    // Returns at once, so words after the help option are not looked at, though a
                    // bad option before it has already thrown.
                    case "-h" or "--help": Usage(); return 0;
                    default: rest.Add(args[i]); break;
                }
            }
            dataDir ??= DefaultDataDir();
            // Without positional words the command is serve, so options alone, such as "--port
            // 6000", start the services.
            var command = rest.Count > 0 ? rest[0] : "serve";
            // The word count is part of the match: "add-user" with just an email has two words,
            // fits no case and ends as a usage error. Options that the chosen command does not
            // use, such as --port with add-user, are accepted and have no effect.
            return command switch
            {
                "serve" when rest.Count == 1 || rest.Count == 0 => await Serve(new ServicesOptions
                {
                    DataDir = dataDir, Port = port, PublicBaseUrl = publicUrl, ContentDir = contentDir, HandleConsoleSignals = true, TrustedProxies = proxies,
                    BindAddress = bind is null ? System.Net.IPAddress.Loopback
                        : System.Net.IPAddress.TryParse(bind, out var a) ? a : throw new UsageException($"--bind {bind}: not an IP address"),
                }),
                "add-user" when rest.Count == 3 => await AddUser(dataDir, rest[1], rest[2], lang ?? "fr"),
                "set-password" when rest.Count == 2 => await SetPassword(dataDir, rest[1]),
                _ => throw new UsageException($"unknown command line: {string.Join(' ', args)}"),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Usage();
            return 2;
        }
        catch (ServicesStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static void Usage() => Console.Error.WriteLine("""
        usage: MathRace.Services [serve] [--data-dir DIR] [--port N (5100; 0 = any)] [--bind ADDRESS --public-url https://…] [--content DIR]
                                 [--trusted-proxy ADDRESS[/BITS]]…  (X-Forwarded-For is read from these only)
               MathRace.Services add-user EMAIL NICKNAME [--lang fr|en] [--data-dir DIR]   (reads the password from standard input)
               MathRace.Services set-password EMAIL [--data-dir DIR]                      (reads the password from standard input)
        The data folder defaults to the game's: $MATHRACE_DATA_DIR or ~/.local/share/mathrace, then "services".
        """);

    /// <summary>An address (one host) or a network in CIDR form.</summary>
    private static System.Net.IPNetwork Proxy(string text)
    {
        // A single address becomes a network holding just itself: 4 bytes * 8 = /32 for IPv4, 16 *
        // 8 = /128 for IPv6. This test comes first because such text carries no prefix length.
        if (System.Net.IPAddress.TryParse(text, out var address)) return new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8);
        return System.Net.IPNetwork.TryParse(text, out var network) ? network : throw new UsageException($"--trusted-proxy {text}: not an IP address or network");
    }

    /// <summary>The game's data folder rule, with the services' own subfolder.</summary>
    public static string DefaultDataDir()
    {
        // The first setting that is not blank wins: MATHRACE_DATA_DIR as it stands, then
        // XDG_DATA_HOME plus "mathrace", then .local/share/mathrace under the user's home.
        var dir = Environment.GetEnvironmentVariable("MATHRACE_DATA_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            dir = Path.Combine(xdg, "mathrace");
        }
        return LocalServices.DataDirFor(dir);
    }

    private static async Task<int> Serve(ServicesOptions options)
    {
        // Disposal runs when the method leaves, also when waiting for shutdown throws.
        await using var services = await LocalServices.StartAsync(options);
        Console.WriteLine($"Config host:    {services.ConfigUrlBase}<folder>/config.json");
        Console.WriteLine($"Content server: {services.Addresses.Cms}");
        Console.WriteLine($"Backend:        {services.Addresses.Backend}");
        Console.WriteLine($"Room service:   {services.Addresses.Rooms}");
        Console.WriteLine($"Data folder:    {services.DataDir}");
        Console.WriteLine("Press Ctrl+C to stop.");
        await services.WaitForShutdownAsync();
        return 0;
    }

    private static async Task<int> AddUser(string dataDir, string email, string nickname, string lang)
    {
        // The services start before the password is read, so a data folder that cannot be opened
        // ends the command without a prompt.
        await using var services = await StartOffline(dataDir);
        var password = ReadPassword("Password: ");
        // The result is a pair: a null account means refusal holds the reason, which goes to
        // standard error with exit code 1.
        var (account, refusal) = await services.Backend.CreateAccountAsync(email, nickname, password, lang, emailVerified: true);
        if (account is null)
        {
            Console.Error.WriteLine(refusal);
            return 1;
        }
        Console.WriteLine($"Account {account.Email} created.");
        return 0;
    }

    private static async Task<int> SetPassword(string dataDir, string email)
    {
        await using var services = await StartOffline(dataDir);
        // Here null means success, and a text is the reason for the refusal.
        var refusal = await services.Backend.SetPasswordAsync(email, ReadPassword("New password: "));
        if (refusal is not null)
        {
            Console.Error.WriteLine(refusal);
            return 1;
        }
        Console.WriteLine("Password changed; earlier sessions are ended.");
        return 0;
    }

    /// <summary>Account commands open the same data on a throw-away loopback port.</summary>
    private static Task<RunningServices> StartOffline(string dataDir) =>
        LocalServices.StartAsync(new ServicesOptions { DataDir = dataDir, Port = 0, LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });

    private static string ReadPassword(string prompt)
    {
        // Piped input gives its first line without the line end, and no prompt is written. Input
        // that has already ended gives an empty password, which is left to the backend to judge.
        if (Console.IsInputRedirected) return Console.ReadLine() ?? "";
        Console.Error.Write(prompt);
        var text = new System.Text.StringBuilder();
        while (true)
        {
            // Intercepting the key keeps the typed password off the screen.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            // The length check matters: shortening an empty builder would throw.
            if (key.Key == ConsoleKey.Backspace) { if (text.Length > 0) text.Length--; }
            else if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        // The intercepted Enter moved no cursor, so the line is ended here.
        Console.Error.WriteLine();
        return text.ToString();
    }

    private sealed class UsageException(string message) : Exception(message);
}
