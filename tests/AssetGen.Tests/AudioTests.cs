/*
 * Checks audio on two fronts: the committed sound, music and voice files, looked up by kind
 * through Repo, and the Signal and VoiceStep code, run on small buffers built in memory. Committed
 * effects are decoded and compared with their manifest entry, while music and voice are only
 * recognised by their first bytes. The synthetic buffers have contents simple enough to work out
 * the expected result by hand.
 */
using MathRace.AssetGen.Audio;
using MathRace.AssetGen.Voice;

namespace MathRace.AssetGen.Tests;

public class AudioTests
{
    [Fact]
    public void Effects_never_clip_and_start_softly()
    {
        foreach (var e in Repo.OfKind("sound-effect"))
        {
            var b = Signal.FromWav(File.ReadAllBytes(Path.Combine(Repo.Assets, (string)e["address"]!)));
            // The lower bound catches a clip that is silent or nearly so; the upper one leaves
            // headroom below full scale.
            Assert.InRange(b.Peak(), 0.05, 0.9);
            Assert.True(Math.Abs(b.Data[0]) < 0.01, (string)e["address"]! + " starts with a click");
            // The manifest's duration must agree with the decoded length to three decimals.
            Assert.Equal((double)e["duration"]!, b.Seconds, 3);
        }
    }

    [Fact]
    public void Music_and_voice_are_ogg_streams()
    {
        foreach (var e in Repo.OfKind("music").Concat(Repo.OfKind("voice")))
        {
            // An Ogg file opens with these four bytes; nothing after them is decoded here.
            var head = File.ReadAllBytes(Path.Combine(Repo.Assets, (string)e["address"]!)).AsSpan(0, 4).ToArray();
            Assert.Equal("OggS"u8.ToArray(), head);
        }
    }

    [Fact]
    public void Folding_a_loop_carries_the_tail_over_the_start()
    {
        var b = new Signal(10, 1);
        for (int i = 0; i < 10; i++) b.Data[i] = i;
        var loop = b.FoldLoop(6);
        // Frames 6 to 9 are added onto frames 0 to 3, so frame 0 becomes 0 + 6 = 6 and frame 3
        // becomes 3 + 9 = 12. Frames 4 and 5 have no tail to receive and stay as they were.
        Assert.Equal([0f + 6, 1 + 7, 2 + 8, 3 + 9, 4, 5], loop.Data);
    }

    [Fact]
    public void Normalising_reaches_the_loudness_and_keeps_peaks_under_the_ceiling()
    {
        var b = new Signal(Signal.Rate, 1);
        for (int i = 0; i < b.Frames; i++) b.Data[i] = (float)(0.02 * Math.Sin(2 * Math.PI * 440 * i / Signal.Rate));
        // The sine alone sits near -37 dB and needs about 25 dB of gain, roughly 18 times. That
        // would lift this spike to about 16, so a plain gain cannot meet both assertions.
        b.Data[100] = 0.9f; // one spike
        b.Normalize(-12);
        Assert.InRange(20 * Math.Log10(b.Rms()), -12.5, -11.5);
        Assert.True(b.Peak() <= 0.89 + 1e-6);
    }

    [Fact]
    public void Polishing_a_voice_clip_trims_the_silence_and_matches_loudness()
    {
        const int rate = 22050;
        var raw = new Signal(rate * 2, 1, rate);
        // The tone fills 0.5 s to 1.0 s of a two-second clip, with silence on both sides to trim.
        for (int i = rate / 2; i < rate; i++) raw.Data[i] = (float)(0.1 * Math.Sin(2 * Math.PI * 200 * i / rate));
        var b = VoiceStep.Polish(raw);
        // The half-second tone must survive whole, with at most 0.02 + 0.083 + 0.01 s of extra
        // length, about 0.613 s in total.
        Assert.InRange(b.Seconds, 0.5, 0.5 + 1 / 50.0 + 1 / 12.0 + 0.01);
        Assert.True(Math.Abs(b.Data[0]) < 1e-3 && Math.Abs(b.Data[^1]) < 1e-3);
        Assert.True(b.Peak() <= 0.89 + 1e-6);
    }

    [Fact]
    public void A_damaged_wav_is_refused_with_a_clear_error()
    {
        Assert.Throws<InvalidDataException>(() => Signal.FromWav([1, 2, 3]));
        // This one has a RIFF/WAVE header and 60 bytes in all, but its chunk is neither a format
        // nor a data chunk, so a check on length or signature alone would let it through.
        Assert.Throws<InvalidDataException>(() => Signal.FromWav("RIFF\0\0\0\0WAVEjunk\0\0\0\0"u8.ToArray().Concat(new byte[40]).ToArray()));
    }
}
