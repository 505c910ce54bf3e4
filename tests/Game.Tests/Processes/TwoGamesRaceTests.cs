using System.Text.RegularExpressions;

namespace MathRace.Tests.Processes;

/// <summary>
/// Two game processes race each other through the standalone services program, as two children on two computers
/// would: one creates a room and shares its code, the other types it in, the leader picks a grade and starts, both
/// answer on their keypads, and both reach the results with the same ranking.
/// </summary>
public sealed class TwoGamesRaceTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _dir = ChildProcess.NewFolder("two-games");

    public void Dispose() => ChildProcess.DeleteFolder(_dir);

    private sealed record Member(string Name, int Answers, int Rank, bool Me);

    private static List<Member> Members(IEnumerable<string> lines) =>
        lines.Select(l => Regex.Match(l, @"^member (\S+) answers (\d+) rank (\d+)( me)?$")).Where(m => m.Success)
            .Select(m => new Member(m.Groups[1].Value, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), m.Groups[4].Success)).ToList();

    private static string[] Operations(IEnumerable<string> lines) =>
        lines.Single(l => l.StartsWith("operations ", StringComparison.Ordinal))["operations ".Length..].Split(" ; ");

    [Fact]
    public void Two_game_processes_finish_one_online_race_and_rank_it_alike()
    {
        using var services = new ChildProcess("MathRace.Services", ["serve", "--port", "0", "--data-dir", Path.Combine(_dir, "services")]);
        var rooms = new Uri(services.WaitForLine("Room service:", Limit).Trim());
        var servicesBase = rooms.GetLeftPart(UriPartial.Authority);

        string[] Game(string command, string folder, params string[] more) =>
            [command, "--services", servicesBase, "--data-dir", Path.Combine(_dir, folder), .. more];
        using var leader = new ChildProcess("MathRace.GameChild", Game("lead", "leader", "--grade", "SecondGrade"));
        var code = leader.WaitForLine("room ", Limit);
        Assert.Matches("^[a-z0-9]{4}$", code);
        using var member = new ChildProcess("MathRace.GameChild", Game("join", "member", "--code", code));
        var memberLines = member.Finish(Limit);
        var leaderLines = leader.Finish(Limit);

        // Both saw the same two members, ranked alike, each answering at least once.
        var seenByLeader = Members(leaderLines);
        var seenByMember = Members(memberLines);
        Assert.Equal(2, seenByLeader.Count);
        Assert.Equal(seenByLeader.Select(m => (m.Name, m.Answers, m.Rank)), seenByMember.Select(m => (m.Name, m.Answers, m.Rank)));
        Assert.All(seenByLeader, m => Assert.True(m.Answers > 0, m.Name + " answered nothing"));
        var (lead, join) = (seenByLeader.Single(m => m.Me), seenByMember.Single(m => m.Me));
        Assert.NotEqual(lead.Name, join.Name);
        Assert.Equal(lead.Name, seenByLeader[0].Name); // the creator is listed first
        Assert.Equal("rank " + lead.Rank, leaderLines.Single(l => l.StartsWith("rank ", StringComparison.Ordinal)));
        Assert.Equal("rank " + join.Rank, memberLines.Single(l => l.StartsWith("rank ", StringComparison.Ordinal)));

        // One start instant for both (the ready handshake), and each raced beside the other's rabbit.
        var start = Assert.Single(leaderLines, l => l.StartsWith("start-instant ", StringComparison.Ordinal));
        Assert.Equal(start, Assert.Single(memberLines, l => l.StartsWith("start-instant ", StringComparison.Ordinal)));
        Assert.Contains("rabbits " + join.Name, leaderLines);
        Assert.Contains("rabbits " + lead.Name, memberLines);

        // Every good answer of one reached the other's screen, where it sped the other's rabbit up.
        Assert.Contains($"saw {join.Name} answers {join.Answers}", leaderLines);
        Assert.Contains($"saw {lead.Name} answers {lead.Answers}", memberLines);

        // Both drew the same operations from the room's seed: the shorter list starts the longer.
        var (a, b) = (Operations(leaderLines), Operations(memberLines));
        var common = System.Math.Min(a.Length, b.Length);
        Assert.True(common > 0);
        Assert.Equal(a[..common], b[..common]);
        Assert.Equal("quit", leaderLines[^1]);
        Assert.Equal("quit", memberLines[^1]);
    }
}
