/*
 * Runs one competition with right answers only, until the mode reports its result or 200 seconds
 * of race time pass, and expects a rank from 1 to 4 and no logged errors.
 */
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

public sealed class RaceSmokeTests : IDisposable
{
    private readonly RaceCoreFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_competition_runs_from_the_countdown_to_the_finish()
    {
        var mode = _fx.BuildRace<CompetitionGameMode>(GameModeType.COMPETITION);
        ActivityRecordInfo? done = null;
        mode.OnActivityCompletedEvent += r => done = r;
        _fx.StartRace(mode);
        while (done is null && mode.ActivityTime < 200) _fx.AnswerAndWait(mode, true);
        Assert.NotNull(done);
        Assert.Empty(_fx.Errors());
        Assert.InRange(done.Value.Rank, 1, 4);
    }
}
