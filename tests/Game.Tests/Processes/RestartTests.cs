using MathRace.Services.Hosting;

namespace MathRace.Tests.Processes;

/// <summary>
/// A player's progress survives the game's end: one game process signs an account in with "remember me" (or plays
/// without one), races in the story and in quick play, buys and wears an item, and quits through the ordered quit; a
/// new game process on the same data folder, against the same services (which outlive both), continues the
/// remembered session (or plays without an account again) and finds everything again.
/// </summary>
public sealed class RestartTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _servicesDir = ChildProcess.NewFolder("restart-services");
    private readonly string _gameDir = ChildProcess.NewFolder("restart-game");
    private RunningServices _services = null!;

    public async Task InitializeAsync() =>
        _services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = _servicesDir,
            Port = 0,
            PasswordIterations = 1000,
            LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });

    public async Task DisposeAsync()
    {
        await _services.DisposeAsync();
        ChildProcess.DeleteFolder(_servicesDir);
        ChildProcess.DeleteFolder(_gameDir);
    }

    private IReadOnlyList<string> Game(string command, string player, string? input = null)
    {
        using var game = new ChildProcess("MathRace.GameChild",
            [command, "--player", player, "--services", _services.BaseUrl.ToString(), "--data-dir", _gameDir], input);
        var lines = game.Finish(Limit);
        Assert.Equal("quit", lines[^1]); // the ordered quit ran to its end
        return lines;
    }

    private static string Fact(IEnumerable<string> lines, string name) =>
        lines.Single(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..];

    [Theory]
    [InlineData("account")] // kept by the backend; the session by the data folder's credential store
    [InlineData("guest")]   // kept in the data folder's preferences
    public async Task A_new_game_process_finds_the_coins_items_stars_and_statistics_of_the_last_one(string player)
    {
        const string password = "a long enough password";
        string? input = null;
        if (player == "account")
        {
            var (account, refusal) = await _services.Backend.CreateAccountAsync("restart@example.test", "Restart", password, "fr", emailVerified: true);
            Assert.True(account is not null, refusal);
            input = "restart@example.test\n" + password + "\n";
        }

        var first = Game("earn", player, input);
        var bought = Fact(first, "bought");
        var facts = first.Where(l => !l.StartsWith("bought ", StringComparison.Ordinal) && l != "quit").ToArray();
        Assert.Contains(bought, Fact(facts, "owned").Split(' '));
        Assert.Contains(bought, Fact(facts, "equipped").Split(' '));
        Assert.NotEqual("0", Fact(facts, "stars FirstSlot_1"));
        Assert.Equal("2", Fact(facts, "open FirstSlot")); // level 1 won opened level 2
        Assert.Matches(@"^quick-play [1-9]\d* story 1$", Fact(facts, "races"));
        Assert.NotEqual("0", Fact(facts, "right-answers"));
        Assert.True(File.Exists(Path.Combine(_gameDir, "prefs.json")), "the first process kept no preferences");

        var second = Game("check", player);
        Assert.Equal(facts, second.Where(l => l != "quit" && !l.StartsWith("store ", StringComparison.Ordinal) && !l.StartsWith("map ", StringComparison.Ordinal)));
        // The screens show it too: the store's coins and marks, the map's stars.
        Assert.Equal(Fact(facts, "coins"), Fact(second, "store coins"));
        Assert.Equal(Fact(facts, "owned"), Fact(second, "store bought"));
        Assert.Equal(Fact(facts, "equipped"), Fact(second, "store worn"));
        Assert.Equal(Fact(facts, "stars FirstSlot_1"), Fact(second, "map FirstSlot_1"));
    }
}
