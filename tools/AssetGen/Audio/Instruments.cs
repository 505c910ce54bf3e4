/*
 * Synthesises single notes and drum hits as mono arrays at Signal.Rate. Render picks a voice by
 * name, and each voice allocates its array through Dsp, fills it from time t in seconds, and
 * returns it for the caller to mix. Sustained voices use Dsp.Adsr and add a tail longer than its
 * release, while struck voices simply decay. Only the pluck and the noise-based drums use the
 * seed.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Audio;

/// <summary>The synthesiser's voices. Each renders one note into a new mono array (with its release tail).</summary>
public static class Instruments
{
    /// <summary>
    /// Drum voices ignore note and dur, so their length is set by the voice itself. An unknown name
    /// throws rather than leaving a silent part.
    /// </summary>
    public static float[] Render(string instrument, double note, double dur, double velocity, ulong seed) => instrument switch
    {
        "pluck" => Pluck(note, dur, velocity, seed),
        "bell" => Bell(note, dur, velocity),
        "marimba" => Marimba(note, dur, velocity),
        "flute" => Flute(note, dur, velocity),
        "square" => SoftSquare(note, dur, velocity),
        "pad" => Pad(note, dur, velocity),
        "bass" => Bass(note, dur, velocity),
        "steel" => Steel(note, dur, velocity),
        "kick" => Kick(velocity),
        "snare" => Snare(velocity, seed),
        "hat" => Hat(velocity, seed, 0.05),
        "shaker" => Hat(velocity * 0.7, seed, 0.09),
        "sleigh" => Sleigh(velocity, seed),
        _ => throw new ArgumentException("Unknown instrument " + instrument),
    };

    /// <summary>Karplus–Strong string, softened with a gentle attack.</summary>
    public static float[] Pluck(double note, double dur, double vel, ulong seed)
    {
        var hz = Dsp.MidiHz(note);
        var total = dur + 0.8;
        var x = Dsp.New(total);
        // One trip round the delay line is one cycle of the note: 261.6 Hz gives 169 cells. At
        // least two cells are needed so that the averaging below mixes two different values.
        var period = Math.Max(2, (int)Math.Round(Signal.Rate / hz));
        var line = new double[period];
        var rng = new Rng(seed);
        for (int i = 0; i < period; i++) line[i] = rng.NextDouble() * 2 - 1;
        // Pre-filter the burst so the attack is round, not scratchy.
        for (int k = 0; k < 3; k++) for (int i = 1; i < period; i++) line[i] = 0.5 * (line[i] + line[i - 1]);
        int idx = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var next = (idx + 1) % period;
            var v = line[idx];
            // Averaging neighbours dulls the string as it rings, and 0.4985 instead of 0.5 also
            // takes about 0.3 % off the level per cycle, so high notes fade sooner.
            line[idx] = 0.4985 * (line[idx] + line[next]);
            idx = next;
            var t = i / (double)Signal.Rate;
            // After dur the string is damped to zero in 0.25 s; the rest of the 0.8 s tail is
            // silent.
            var env = Math.Min(1, t / 0.004) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.25) : 1);
            x[i] = (float)(v * env * vel * 0.9);
        }
        return x;
    }

    public static float[] Bell(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        // There is no release stage: dur only lengthens the array. Even at dur 0 the envelope has
        // fallen to about 2 % by the end.
        var x = Dsp.New(dur + 1.2);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var env = Math.Min(1, t / 0.005) * Math.Exp(-t * 3.2);
            var index = 2.2 * Math.Exp(-t * 6);
            // Frequency modulation at 3.5 times the pitch gives clangorous overtones. The depth
            // fades at rate 6 against 3.2 for the loudness, so the strike is bright and the ring
            // nearly pure.
            var mod = index * Math.Sin(2 * Math.PI * hz * 3.5 * t);
            x[i] = (float)(vel * 0.5 * env * (Math.Sin(2 * Math.PI * hz * t + mod) + 0.25 * Math.Sin(2 * Math.PI * hz * 2 * t)));
        }
        return x;
    }

    public static float[] Marimba(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        // A struck bar cannot be held, so long notes are capped and the array never exceeds 1.2 s.
        var x = Dsp.New(Math.Min(dur, 0.6) + 0.6);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var att = Math.Min(1, t / 0.004);
            // Three partials at 1, 4 and 9.9 times the pitch, where the higher ones fade faster,
            // so the knock is heard only at the start.
            x[i] = (float)(vel * 0.6 * att * (Math.Exp(-t * 7) * Math.Sin(2 * Math.PI * hz * t) + 0.35 * Math.Exp(-t * 22) * Math.Sin(2 * Math.PI * hz * 4 * t)
                + 0.1 * Math.Exp(-t * 40) * Math.Sin(2 * Math.PI * hz * 9.9 * t)));
        }
        return x;
    }

    public static float[] Steel(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        // Capped like the marimba, here at 1.5 s.
        var x = Dsp.New(Math.Min(dur, 0.8) + 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var env = Math.Min(1, t / 0.006) * Math.Exp(-t * 4.5);
            // The 3.01 ratio is slightly off a whole multiple, which makes the overtone shimmer
            // against the fundamental.
            x[i] = (float)(vel * 0.45 * env * (Math.Sin(2 * Math.PI * hz * t) + 0.5 * Math.Sin(2 * Math.PI * hz * 2.0 * t) * Math.Exp(-t * 3) + 0.3 * Math.Sin(2 * Math.PI * hz * 3.01 * t) * Math.Exp(-t * 8)));
        }
        return x;
    }

    public static float[] Flute(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        var x = Dsp.New(dur + 0.2);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            // Vibrato of ±0.5 % at 5.5 Hz stays off for 0.15 s and reaches full depth at 0.35 s,
            // so short notes remain steady.
            var vib = 1 + 0.005 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, Math.Max(0, (t - 0.15) / 0.2));
            // Phase is accumulated because the frequency varies; multiplying the changing
            // frequency by t would make the pitch swing grow through the note.
            phase += hz * vib / Signal.Rate;
            var env = Dsp.Adsr(t, dur, 0.03, 0.1, 0.75, 0.15);
            x[i] = (float)(vel * 0.55 * env * (Math.Sin(2 * Math.PI * phase) + 0.18 * Math.Sin(4 * Math.PI * phase) + 0.06 * Math.Sin(6 * Math.PI * phase)));
        }
        return x;
    }

    public static float[] SoftSquare(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        var x = Dsp.New(dur + 0.2);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var env = Dsp.Adsr(t, dur, 0.01, 0.12, 0.6, 0.12);
            var bright = 0.35 + 0.65 * Math.Exp(-t * 6);
            var ph = hz * t;
            // Odd harmonics at 1/n form a square wave. As bright falls from 1 towards 0.35, the
            // third harmonic drops from 0.333 to about 0.117, so the tone mellows while it is
            // held.
            x[i] = (float)(vel * 0.4 * env * Dsp.Additive(ph, hz, 9, n => n % 2 == 1 ? Math.Pow(bright, (n - 1) / 2.0) / n : 0));
        }
        return x;
    }

    public static float[] Pad(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        var x = Dsp.New(dur + 0.8);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            // The slow 0.35 s attack means short notes start their release before reaching full
            // level. The 0.7 s release fits inside the 0.8 s tail.
            var env = Dsp.Adsr(t, dur, 0.35, 0.3, 0.8, 0.7);
            double s = 0;
            // Three copies, 0.4 % flat, in tune and 0.5 % sharp, drift against each other and give
            // a chorus effect.
            foreach (var det in new[] { -0.004, 0.0, 0.005 })
                s += Dsp.Additive(hz * (1 + det) * t, hz, 6, n => 1.0 / (n * n * 0.7 + 0.3));
            x[i] = (float)(vel * 0.16 * env * s);
        }
        return x;
    }

    public static float[] Bass(double note, double dur, double vel)
    {
        var hz = Dsp.MidiHz(note);
        var x = Dsp.New(dur + 0.15);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var env = Dsp.Adsr(t, dur, 0.008, 0.2, 0.55, 0.08);
            // The overtones fade faster than the fundamental, leaving a bright start and a round
            // sustain.
            x[i] = (float)(vel * 0.7 * env * (Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t) * Math.Exp(-t * 5) + 0.12 * Math.Sin(6 * Math.PI * hz * t) * Math.Exp(-t * 9)));
        }
        return x;
    }

    public static float[] Kick(double vel)
    {
        var x = Dsp.New(0.3);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            // The pitch falls from 130 Hz towards 45 Hz, which gives the thump; phase is summed as
            // in Flute because the frequency moves.
            var hz = 45 + 85 * Math.Exp(-t * 30);
            phase += hz / Signal.Rate;
            x[i] = (float)(vel * 0.9 * Math.Min(1, t / 0.002) * Math.Exp(-t * 12) * Math.Sin(2 * Math.PI * phase));
        }
        return x;
    }

    public static float[] Snare(double vel, ulong seed)
    {
        var n = Dsp.Noise(0.2, seed);
        // The two filters leave a band of noise between roughly 900 and 6000 Hz.
        Dsp.HighPass(n, 900);
        Dsp.LowPass(n, 6000);
        for (int i = 0; i < n.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            // Noise supplies the rattle and a 190 Hz tone the drum body, which dies sooner.
            n[i] = (float)(vel * Math.Min(1, t / 0.002) * (0.5 * n[i] * Math.Exp(-t * 22) + 0.35 * Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30)));
        }
        return n;
    }

    public static float[] Hat(double vel, ulong seed, double len)
    {
        var n = Dsp.Noise(len + 0.02, seed);
        Dsp.HighPass(n, 7000);
        for (int i = 0; i < n.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            // The decay scales with len: at t = len the level is e^-4, about 2 %, so the extra
            // 0.02 s ends quietly.
            n[i] = (float)(vel * 0.35 * Math.Min(1, t / 0.002) * Math.Exp(-t / len * 4) * n[i]);
        }
        return n;
    }

    public static float[] Sleigh(double vel, ulong seed)
    {
        // Starts from a longer, softer hat and adds two high tones for the jingle. The tones scale
        // with the full velocity, not with the reduced one given to Hat.
        var x = Hat(vel * 0.6, seed, 0.12);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            x[i] += (float)(vel * 0.05 * Math.Exp(-t * 18) * (Math.Sin(2 * Math.PI * 5200 * t) + Math.Sin(2 * Math.PI * 6100 * t)));
        }
        return x;
    }
}
