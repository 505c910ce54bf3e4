using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

/// <summary>The frame pacer on a scripted clock: every read of the clock moves it 10 µs, every sleep by its length
/// plus an overshoot, so what the pacer sleeps and what it spins can be told apart.</summary>
public class PacerTests
{
    private sealed class Clock
    {
        public double Now;
        public double Overshoot = 0.00008;
        public readonly List<double> Sleeps = new();
        public int Pumps;
        public double Read() => Now += 0.00001;
        public void Sleep(double s) { Sleeps.Add(s); Now += s + Overshoot; }
    }

    [Theory]
    [InlineData(false, 0.002)] // headless: one sleep for the wait, less the spun end
    [InlineData(true, 0.002)]  // window: slices of at most the pump interval, events read between them
    [InlineData(true, 0.015)]  // a frame whose work nearly filled it
    public void A_paced_frame_sleeps_for_most_of_the_wait_and_spins_only_its_last_fraction_of_a_millisecond(bool window, double work)
    {
        var c = new Clock();
        var pacer = new FramePacer(c.Read, c.Sleep, window ? () => c.Pumps++ : null);
        var start = c.Now;
        c.Now += work;
        pacer.Wait(60);
        var frame = c.Now - start;
        Assert.InRange(frame, 1 / 60.0, 1 / 60.0 + 0.0002);
        Assert.InRange(pacer.SpunSeconds, 0, FramePacer.SpinWindow);
        var awake = frame - work - pacer.SleptSeconds - c.Sleeps.Count * c.Overshoot; // waited without sleeping
        Assert.True(awake <= FramePacer.SpinWindow + 0.0003, $"awake {awake * 1000:F3} ms of the wait");
        if (window)
        {
            Assert.All(c.Sleeps, s => Assert.True(s <= FramePacer.PumpInterval + 1e-12));
            Assert.True(c.Pumps >= c.Sleeps.Count);
        }
        else Assert.Single(c.Sleeps);
    }

    [Fact]
    public void Raised_background_loading_skips_the_frame_wait_but_keeps_real_time_and_a_short_pause()
    {
        var c = new Clock();
        var pacer = new FramePacer(c.Read, c.Sleep);
        var start = c.Now;
        for (var i = 0; i < 10; i++) pacer.Wait(60, runFree: true);
        Assert.True(c.Now - start < 10 * 0.001, $"10 raised frames took {c.Now - start} s");
        Assert.All(c.Sleeps, s => Assert.Equal(FramePacer.RaisedPause, s));
        // Back to normal: the next frame is a whole period after the last raised one, with no burst to catch up.
        var before = c.Now;
        pacer.Wait(60);
        Assert.InRange(c.Now - before, 1 / 60.0 - 0.0001, 1 / 60.0 + 0.0002);
    }

    [Fact]
    public void A_late_frame_banks_at_most_one_frame_of_lag()
    {
        var c = new Clock();
        var pacer = new FramePacer(c.Read, c.Sleep);
        c.Now += 0.5; // a long stall
        pacer.Wait(60);
        var before = c.Now;
        pacer.Wait(60); // catches up at most one frame: no run of unpaced frames
        pacer.Wait(60);
        Assert.True(c.Now - before >= 1 / 60.0 - 0.0002);
    }
}
