/*
 * Holds audio as interleaved float samples and supplies the signal maths used to build it. Voices
 * work on plain mono arrays, Mix adds those arrays into a Signal, and Reverb and Normalize then
 * change that Signal in place, while FoldLoop returns a new one. The filters and array lengths in
 * Dsp assume the fixed Signal.Rate, whereas a Signal built by FromWav carries the rate found in
 * its header. Nothing is remembered between calls.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Audio;

/// <summary>A mono or stereo float buffer at 44.1 kHz with the few operations the synthesiser needs.</summary>
public sealed class Signal
{
    public const int Rate = 44100;

    public Signal(int frames, int channels, int sampleRate = Rate)
    {
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
        // Channels are interleaved, so channel c of frame f sits at f * Channels + c; in stereo,
        // frame 10 occupies items 20 and 21.
        Data = new float[frames * channels];
    }

    public int SampleRate { get; }

    public int Frames { get; }
    public int Channels { get; }
    public float[] Data { get; }
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>
    /// Converts with the fixed Rate, not with the SampleRate of an instance; 0.5 s gives 22050
    /// frames.
    /// </summary>
    public static int FramesOf(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds a mono signal at a frame offset with a pan (-1 left .. 1 right, equal power).</summary>
    public void Mix(float[] mono, int at, double gain = 1, double pan = 0)
    {
        // Pan -1..1 maps to an angle of 0..π/2. The factor √2 below makes the centre neutral: pan
        // 0 gives cos(π/4) * √2 = 1 on both sides, while pan -1 gives 1.414 left and 0 right. A
        // mono target ignores pan.
        var a = (pan + 1) * Math.PI / 4;
        var gl = (float)(gain * (Channels == 1 ? 1 : Math.Cos(a) * Math.Sqrt(2)));
        var gr = (float)(gain * (Channels == 1 ? 1 : Math.Sin(a) * Math.Sqrt(2)));
        for (int i = 0; i < mono.Length; i++)
        {
            var f = at + i;
            // Samples before frame 0 are skipped one by one because later ones may still land
            // inside; past the last frame none can, so the loop stops there.
            if (f < 0) continue;
            if (f >= Frames) break;
            if (Channels == 1) Data[f] += mono[i] * gl;
            else { Data[f * 2] += mono[i] * gl; Data[f * 2 + 1] += mono[i] * gr; }
        }
    }

    public double Rms()
    {
        double s = 0;
        foreach (var v in Data) s += v * (double)v;
        // The divisor is at least 1, so an empty buffer yields 0 instead of NaN.
        return Math.Sqrt(s / Math.Max(1, Data.Length));
    }

    /// <summary>
    /// Max throws on an empty sequence, hence the explicit zero for an empty buffer.
    /// </summary>
    public double Peak() => Data.Length == 0 ? 0 : Data.Max(v => Math.Abs(v));

    /// <summary>
    /// Scales to a target loudness (RMS in dBFS) and keeps peaks under the ceiling with a soft knee,
    /// so that no sample ever clips.
    /// </summary>
    public void Normalize(double targetDb, double ceiling = 0.89, double? measuredRms = null)
    {
        var rms = measuredRms ?? Rms();
        // Near-silence is left as it is, since dividing by such a small RMS would give an enormous
        // gain.
        if (rms < 1e-9) return;
        // Decibels become a linear level first: -18 dB is about 0.126, so a buffer with RMS 0.063
        // gets a gain of about 2.
        var g = Math.Pow(10, targetDb / 20) / rms;
        const double knee = 0.6;
        for (int i = 0; i < Data.Length; i++)
        {
            var v = Data[i] * g;
            var av = Math.Abs(v);
            // Levels up to 0.6 of the ceiling stay linear. Above that, tanh squeezes the excess
            // into the remaining room: with the ceiling at 0.89 the knee is 0.534 and the room
            // 0.356, so a level of 0.89 becomes 0.534 + 0.356 * tanh(1), about 0.805. Squeezed
            // peaks leave the final RMS somewhat below the target.
            if (av > knee * ceiling)
            {
                var over = av - knee * ceiling;
                var room = ceiling * (1 - knee);
                av = knee * ceiling + room * Math.Tanh(over / room);
                v = Math.Sign(v) * av;
            }
            Data[i] = (float)v;
        }
    }

    /// <summary>Short fades at both ends (for one-shot effects).</summary>
    public void FadeEnds(double inSec = 0.003, double outSec = 0.02)
    {
        // At 44.1 kHz the defaults give 132 and 882 frames. The minimum of 1 means frame 0 is
        // silenced even when the fade-in time is zero.
        int fi = Math.Max(1, (int)Math.Round(inSec * SampleRate)), fo = Math.Max(1, (int)Math.Round(outSec * SampleRate));
        for (int f = 0; f < Frames; f++)
        {
            double g = 1;
            if (f < fi) g = f / (double)fi;
            // Taking the smaller gain lets the two fades overlap in a very short sound without a
            // jump. The last frame ends at 1 / fo, not at exactly zero.
            if (f > Frames - fo) g = Math.Min(g, (Frames - f) / (double)fo);
            for (int c = 0; c < Channels; c++) Data[f * Channels + c] *= (float)g;
        }
    }

    /// <summary>Folds everything past the loop length onto the start, so the loop joins without a seam.</summary>
    public Signal FoldLoop(int loopFrames)
    {
        var b = new Signal(loopFrames, Channels, SampleRate);
        for (int f = 0; f < Frames; f++)
            for (int c = 0; c < Channels; c++)
                b.Data[(f % loopFrames) * Channels + c] += Data[f * Channels + c];
        return b;
    }

    /// <summary>Reads 16-bit PCM WAV data (as espeak-ng writes it).</summary>
    public static Signal FromWav(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        if (bytes.Length < 44 || System.Text.Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF") throw new InvalidDataException("Not a WAV file.");
        // Chunks start after the 12 bytes of RIFF tag, size and form type.
        r.BaseStream.Position = 12;
        // These values apply if the data chunk comes before any fmt chunk.
        int channels = 1, rate = Rate, bits = 16;
        while (r.BaseStream.Position + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            var start = r.BaseStream.Position;
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException("Only 16-bit WAV is read.");
                // espeak-ng streams may leave the size field unset: take what is there.
                var avail = (int)Math.Min(size <= 0 ? int.MaxValue : size, bytes.Length - start);
                // Integer division drops an incomplete last frame, so the loop never reads past
                // the available bytes.
                var frames = avail / 2 / channels;
                var b = new Signal(frames, channels, rate);
                for (int i = 0; i < frames * channels; i++) b.Data[i] = r.ReadInt16() / 32768f;
                return b;
            }
            // Jumps from the chunk's start, so unread fmt extensions and unknown chunks are
            // skipped whole. Chunks are padded to even length: one of 5 bytes advances by 6.
            r.BaseStream.Position = start + size + (size & 1);
        }
        throw new InvalidDataException("The WAV file has no data.");
    }

    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = Data.Length * 2;
        // The u8 literals write bare bytes; writing a string would put a length prefix in front.
        // The size field counts everything after itself and the tag, which is 36 header bytes plus
        // the samples.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate); w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping comes before the cast so that samples beyond ±1 saturate instead of wrapping
        // round to the opposite sign.
        foreach (var v in Data) w.Write((short)Math.Clamp(Math.Round(v * 32767.0), -32767, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Oscillators, envelopes and filters over mono float arrays.</summary>
public static class Dsp
{
    public static float[] New(double seconds) => new float[Signal.FramesOf(seconds)];

    /// <summary>
    /// Each 12 notes double the frequency: 69 gives 440 Hz, 81 gives 880 Hz and 60 about 261.6 Hz.
    /// Fractional notes work too.
    /// </summary>
    public static double MidiHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>Attack–decay–sustain–release envelope; attacks are never shorter than 4 ms.</summary>
    public static double Adsr(double t, double dur, double a, double d, double s, double r)
    {
        a = Math.Max(a, 0.004);
        double v;
        if (t < a) v = t / a;
        else if (t < a + d) v = 1 - (1 - s) * ((t - a) / d);
        else v = s;
        // The release multiplies whatever level the earlier stages give, so a note ending in
        // mid-attack does not jump. With s = 0.75, r = 0.15 and t 0.075 s past dur, the result is
        // 0.375. It reaches zero at dur + r; r must be above zero.
        if (t > dur) v *= Math.Max(0, 1 - (t - dur) / r);
        return v;
    }

    /// <summary>Band-limited additive tone: harmonics with amplitudes amp(n), stopped below Nyquist.</summary>
    public static double Additive(double phase, double hz, int maxHarm, Func<int, double> amp)
    {
        double s = 0;
        // Phase counts cycles, not radians, and hz only decides where the harmonics stop. At 4000
        // Hz the loop ends after n = 3, because 4 * 4000 is not below 16000.
        for (int n = 1; n <= maxHarm && n * hz < 16000; n++) s += amp(n) * Math.Sin(2 * Math.PI * n * phase);
        return s;
    }

    public static void LowPass(float[] x, double cutoffHz)
    {
        // One-pole smoothing: each output moves by the fraction a towards the input, and a higher
        // cutoff brings a closer to 1. The array is overwritten.
        var a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Signal.Rate);
        double y = 0;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = (float)y; }
    }

    public static void HighPass(float[] x, double cutoffHz)
    {
        var a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Signal.Rate);
        double y = 0;
        // Tracks the low part exactly as LowPass does and subtracts it, leaving the fast changes.
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = (float)(x[i] - y); }
    }

    public static float[] Noise(double seconds, ulong seed)
    {
        var rng = new Rng(seed);
        var x = New(seconds);
        // Stretches the generator's 0..1 range to -1..1.
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        return x;
    }

    /// <summary>A small stereo room (a few combs and all-passes per side), added to the buffer.</summary>
    public static void Reverb(Signal b, double wet, double decay = 0.8)
    {
        // Delay lengths in frames; 1116 is about 25 ms at 44.1 kHz. Their differing lengths keep
        // the echoes from piling up on the same frames.
        int[] combs = [1116, 1188, 1277, 1356, 1422, 1491];
        int[] alls = [556, 441, 341];
        for (int ch = 0; ch < b.Channels; ch++)
        {
            var input = new float[b.Frames];
            for (int f = 0; f < b.Frames; f++) input[f] = b.Data[f * b.Channels + ch];
            var sum = new float[b.Frames];
            foreach (var c0 in combs)
            {
                // The second channel gets slightly longer delays, so its echoes differ from the
                // first and the room sounds wide.
                var c = c0 + ch * 23;
                var buf = new float[c]; int idx = 0; double lp = 0;
                for (int f = 0; f < b.Frames; f++)
                {
                    var o = buf[idx];
                    // Damps highs on each trip round the delay. The smoother passes steady levels
                    // unchanged, so decay must stay below 1 for the echoes to die away.
                    lp = o * 0.7 + lp * 0.3;
                    buf[idx] = (float)(input[f] + lp * decay);
                    idx = (idx + 1) % c;
                    sum[f] += o;
                }
            }
            foreach (var a0 in alls)
            {
                var a = a0 + ch * 17;
                var buf = new float[a]; int idx = 0;
                for (int f = 0; f < b.Frames; f++)
                {
                    // The old value is read before the slot is overwritten, which makes the delay
                    // exactly a frames. This stage smears the comb echoes in time.
                    var bo = buf[idx];
                    var o = -sum[f] + bo;
                    buf[idx] = (float)(sum[f] + bo * 0.5);
                    idx = (idx + 1) % a;
                    sum[f] = (float)o;
                }
            }
            // Averages the combs and adds them to the untouched dry signal. The tail is cut at the
            // buffer's end, so callers need spare frames there.
            for (int f = 0; f < b.Frames; f++) b.Data[f * b.Channels + ch] += (float)(sum[f] * wet / combs.Length);
        }
    }
}
