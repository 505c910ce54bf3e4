using System.Diagnostics;
using System.Text.RegularExpressions;

namespace MathRace.Tests.Progress;

/// <summary>
/// A real game process saving a guest's progress is killed in the middle of its saves, again and again; every
/// restart reads back a whole record set at least as new as the last save the process had finished.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mathrace-savecrash-" + Guid.NewGuid().ToString("N"));

    private static string Child => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "MathRace.SaveChild.exe" : "MathRace.SaveChild");

    private Process Start(string mode)
    {
        var info = new ProcessStartInfo(Child, [mode, _dir]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        return Process.Start(info) ?? throw new InvalidOperationException("the save child did not start");
    }

    private (int Currency, int Stars, int Rank, int Mastery) ReadBack()
    {
        using var reader = Start("read");
        var output = reader.StandardOutput.ReadToEnd();
        Assert.True(reader.WaitForExit(60_000), "the reader hung");
        if (reader.ExitCode != 0) Assert.Fail("reader failed: " + output + reader.StandardError.ReadToEnd());
        var m = Regex.Match(output, @"currency (\d+) stars (\d+) rank (\d+) mastery (\d+)");
        Assert.True(m.Success, output);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    [Fact]
    public void Progress_survives_restarts_and_kills_in_the_middle_of_saves()
    {
        var acknowledged = 0;
        foreach (var savesBeforeKill in new[] { 3, 17, 40, 1 })
        {
            using var writer = Start("write");
            var seen = 0;
            string? line;
            while ((line = writer.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith("saved ", StringComparison.Ordinal)) continue;
                acknowledged = int.Parse(line["saved ".Length..]);
                if (++seen >= savesBeforeKill) break;
            }
            if (line is null) Assert.Fail("the writer ended early: " + writer.StandardError.ReadToEnd());
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();

            var (currency, stars, rank, mastery) = ReadBack();
            Assert.True(currency >= acknowledged, $"kept {currency} coins after {acknowledged} were saved"); // later saves may have landed before the kill
            acknowledged = currency;
            Assert.InRange(mastery, currency - 1, currency);          // written after the coins in the same step
            Assert.InRange(stars, 0, 3);
            Assert.InRange(rank, 1, 4);
            Assert.False(File.Exists(Path.Combine(_dir, "prefs.json.damaged")), "a save was left half written");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
