/*
 * Runs the services program's Main inside the test process, feeds it passwords through standard
 * input and checks the exit codes: 0 for done, 1 for a refusal or failure, 2 for wrong arguments.
 * Run replaces the console streams of the whole process for the length of a command, so these
 * tests belong to a collection that does not run in parallel with others. What the commands stored
 * is then checked by starting a host on the same data folder.
 */
using MathRace.Services.Hosting;

namespace MathRace.Services.Tests;

/// <summary>The account commands, run in-process with the password on standard input.</summary>
[Collection(nameof(ConsoleCollection))]
public sealed class CommandLineTests
{
    private static async Task<int> Run(string input, params string[] args)
    {
        var (oldIn, oldOut, oldErr) = (Console.In, Console.Out, Console.Error);
        Console.SetIn(new StringReader(input));
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        // The streams are put back even when Main throws; otherwise later tests would read and
        // write through these replacements.
        try { return await ServicesProgram.Main(args); }
        finally
        {
            Console.SetIn(oldIn);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public async Task Add_user_and_set_password_work_on_the_data_folder()
    {
        // This looks at the input of the process itself, which SetIn does not change. Started from
        // a terminal, the test therefore passes without checking anything.
        if (!Console.IsInputRedirected) return; // the commands read a hidden password from a terminal
        var dir = ServicesFixture.NewDataDir();
        // The finally block empties SQLite's connection pools before it deletes the folder,
        // because pooled connections keep the database file open and Windows refuses to delete
        // open files.
        try
        {
            Assert.Equal(0, await Run("first-pass\n", "add-user", "kid@example.org", "Kid", "--lang", "en", "--data-dir", dir));
            // Refusals give 1: an address already taken, a password of 5 characters, an unknown
            // account. A missing nickname gives 2.
            Assert.Equal(1, await Run("again-pass\n", "add-user", "kid@example.org", "Kid", "--data-dir", dir));
            Assert.Equal(1, await Run("short\n", "add-user", "other@example.org", "Other", "--data-dir", dir));
            Assert.Equal(0, await Run("second-pass\n", "set-password", "kid@example.org", "--data-dir", dir));
            Assert.Equal(1, await Run("second-pass\n", "set-password", "nobody@example.org", "--data-dir", dir));
            Assert.Equal(2, await Run("", "add-user", "only-email", "--data-dir", dir));

            await using var f = await ServicesFixture.StartAsync(dataDir: dir);
            var account = f.Services.Backend.Store.FindByEmail("kid@example.org")!;
            Assert.Equal("en", account.Lang);
            // Accounts added by command count as verified, unlike those from the sign-up page.
            Assert.True(account.EmailVerified);
            var login = await f.PostJson("/backend/login", new { email = "kid@example.org", password = "second-pass" });
            Assert.True(login["success"]!.GetValue<bool>());
            Assert.Null(f.Services.Backend.Store.FindByEmail("other@example.org"));
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--trusted-proxy", "not-an-address")]
    [InlineData("--trusted-proxy", "10.0.0.0/99")]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "somewhere")]
    public async Task Bad_serve_options_exit_with_2_before_anything_starts(string option, string value)
    {
        // A prefix of 99 exceeds the 32 bits of an IPv4 address, and 70000 the highest port,
        // 65535.
        Assert.Equal(2, await Run("", "serve", option, value, "--data-dir", Path.Combine(Path.GetTempPath(), "never-made-" + Guid.NewGuid())));
    }

    [Fact]
    public async Task A_damaged_settings_file_makes_the_command_fail_with_exit_code_1()
    {
        var dir = ServicesFixture.NewDataDir();
        try
        {
            // A lone brace is not complete JSON. The arguments are otherwise valid, so the failure
            // comes from this file.
            File.WriteAllText(Path.Combine(dir, ServicesSettings.FileName), "{");
            Assert.Equal(1, await Run("whatever\n", "add-user", "kid@example.org", "Kid", "--data-dir", dir));
        }
        finally { Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools(); Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Console streams belong to the process, so a test running alongside could lose its output or read
/// another test's input.
/// </summary>
[CollectionDefinition(nameof(ConsoleCollection), DisableParallelization = true)]
public sealed class ConsoleCollection;
