/*
 * Builds the game's short sounds from code. Each entry of All holds a Make function that allocates
 * a mono buffer, layers notes, glides, noise sweeps, pops and ticks into it at start times in
 * seconds, and ends in Done, which fades and levels the result. Creating the table renders
 * nothing: the work happens when SoundStep calls Make, on several threads at once, so a recipe
 * must keep to buffers it creates itself.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Audio;

/// <summary>The sound effects: the fourteen named game sounds and the interface clicks.</summary>
public static class Sfx
{
    /// <summary>
    /// File becomes the name under audio/sfx/ and must be unique, because Output.WriteAsset throws
    /// on a repeated address. A null SfxName leaves the "sfx" field out of the manifest entry.
    /// </summary>
    public sealed record Effect(string File, string? SfxName, string Purpose, Func<Signal> Make);

    static Signal Mono(double seconds) => new(Signal.FramesOf(seconds), 1);

    static void Tone(Signal b, double at, string inst, double note, double dur, double vel, ulong seed = 1)
        => b.Mix(Instruments.Render(inst, note, dur, vel, seed), Signal.FramesOf(at));

    /// <summary>A sine glide from one pitch to another with a soft envelope.</summary>
    static void Glide(Signal b, double at, double hz0, double hz1, double dur, double vel, double harm = 0.2)
    {
        var x = Dsp.New(dur);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var u = i / (double)x.Length;
            // Pitch moves by equal ratios, not equal hertz: from 220 to 880 the halfway point is
            // 220 * 4^0.5 = 440. Both ends must be above zero for this to work.
            var hz = hz0 * Math.Pow(hz1 / hz0, u);
            // Phase is summed in cycles, sample by sample, because the pitch keeps changing; sin(2
            // * pi * hz * t) with a moving hz would give the wrong pitch.
            ph += hz / Signal.Rate;
            // u * dur is the time in seconds, so the level climbs over the first 6 ms and then
            // falls to nearly zero at the end, which avoids a click at either edge.
            var env = Math.Min(1, u * dur / 0.006) * Math.Pow(1 - u, 1.5);
            x[i] = (float)(vel * env * (Math.Sin(2 * Math.PI * ph) + harm * Math.Sin(4 * Math.PI * ph)));
        }
        b.Mix(x, Signal.FramesOf(at));
    }

    /// <summary>Band of noise swept between two cut-offs: whooshes.</summary>
    static void Whoosh(Signal b, double at, double from, double to, double dur, double vel, ulong seed)
    {
        var n = Dsp.Noise(dur, seed);
        double lp = 0, hp = 0;
        for (int i = 0; i < n.Length; i++)
        {
            var u = i / (double)n.Length;
            var fc = from * Math.Pow(to / from, u);
            // One-pole low-pass coefficient, worked out again for each sample because fc moves:
            // from 300 to 6000 it passes about 1342 Hz halfway. The second filter follows at 0.4
            // of fc, and lp - hp keeps the band between the two.
            var a = 1 - Math.Exp(-2 * Math.PI * fc / Signal.Rate);
            lp += a * (n[i] - lp);
            var ah = 1 - Math.Exp(-2 * Math.PI * fc * 0.4 / Signal.Rate);
            hp += ah * (lp - hp);
            var env = Math.Sin(Math.PI * u);
            // The noise sample has already gone into lp, so its slot can be reused for the output.
            // The squared half-sine starts and ends near zero and peaks mid-sweep.
            n[i] = (float)(vel * env * env * (lp - hp) * 3);
        }
        b.Mix(n, Signal.FramesOf(at));
    }

    /// <summary>
    /// A sine whose pitch shoots up from hz towards 2.6 * hz, so 900 heads for 2340. The decay
    /// leaves about 1% of the level after 0.12 s, so the short buffer does not cut off an audible
    /// tail.
    /// </summary>
    static void Pop(Signal b, double at, double hz, double vel)
    {
        var x = Dsp.New(0.12);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            var f = hz * (1 + 1.6 * (1 - Math.Exp(-t * 45)));
            ph += f / Signal.Rate;
            x[i] = (float)(vel * Math.Min(1, t / 0.003) * Math.Exp(-t * 38) * Math.Sin(2 * Math.PI * ph));
        }
        b.Mix(x, Signal.FramesOf(at));
    }

    /// <summary>
    /// A struck click made of two partials, the upper at 2.7 times the lower and so not a harmonic,
    /// which sounds more like an object than a note. The pitch is fixed, so phase comes straight
    /// from t. A smaller decay rings longer: 60 leaves about 0.8% at 0.08 s, 90 far less.
    /// </summary>
    static void Tick(Signal b, double at, double hz, double vel, double decay = 90)
    {
        var x = Dsp.New(0.08);
        for (int i = 0; i < x.Length; i++)
        {
            var t = i / (double)Signal.Rate;
            x[i] = (float)(vel * Math.Min(1, t / 0.0015) * Math.Exp(-t * decay) * (Math.Sin(2 * Math.PI * hz * t) + 0.4 * Math.Sin(2 * Math.PI * hz * 2.7 * t)));
        }
        b.Mix(x, Signal.FramesOf(at));
    }

    /// <summary>
    /// Last step of each recipe. Fading comes before levelling, so the level is set on the sound as
    /// it will be heard. It changes b in place and returns the same object; a lower db makes a
    /// quieter effect.
    /// </summary>
    static Signal Done(Signal b, double db = -16)
    {
        b.FadeEnds(0.002, 0.03);
        b.Normalize(db);
        return b;
    }

    public static readonly Effect[] All =
    [
        new("boost", "BOOST", "Carrot boost starts: a rising whoosh with a sparkle", () =>
        {
            var b = Mono(0.9);
            Whoosh(b, 0, 300, 6000, 0.8, 0.8, 101);
            Glide(b, 0.02, 220, 880, 0.6, 0.35, 0.4);
            foreach (var (t, n) in new[] { (0.45, 84), (0.55, 88), (0.65, 91) }) Tone(b, t, "bell", n, 0.1, 0.25);
            return Done(b);
        }),
        new("carrot_used", "CARROT_USED", "A carrot charge is eaten: crunch and a bright blip", () =>
        {
            var b = Mono(0.6);
            // Three 50 ms noise bursts start 70 ms apart, leaving 20 ms gaps that make separate
            // bites. Each has its own seed, and its decay falls to about 5% by the end.
            for (int k = 0; k < 3; k++)
            {
                var n = Dsp.Noise(0.05, (ulong)(200 + k));
                Dsp.LowPass(n, 2500);
                for (int i = 0; i < n.Length; i++) n[i] *= (float)(0.9 * Math.Exp(-i / (double)Signal.Rate * 60));
                b.Mix(n, Signal.FramesOf(k * 0.07));
            }
            Tone(b, 0.22, "marimba", 79, 0.1, 0.5);
            Tone(b, 0.3, "marimba", 86, 0.2, 0.5);
            return Done(b);
        }),
        new("coin_collect", "COIN_COLLECT", "One coin counted", () =>
        {
            var b = Mono(0.45);
            Tone(b, 0, "bell", 83, 0.06, 0.6);
            Tone(b, 0.07, "bell", 88, 0.2, 0.7);
            return Done(b);
        }),
        new("coin_collect_end", "COIN_COLLECT_END", "Last coin counted: a little chord", () =>
        {
            var b = Mono(1.1);
            // Starts are 0.07 s apart but notes last 0.3 s, so the fourth enters at 0.21 while the
            // first still sounds and they build into a chord.
            foreach (var (t, n) in new[] { (0.0, 76), (0.07, 80), (0.14, 83), (0.21, 88) }) Tone(b, t, "bell", n, 0.3, 0.55);
            return Done(b);
        }),
        new("end_game_result", "END_GAME_RESULT", "Result screen fanfare", () =>
        {
            var b = Mono(2.0);
            foreach (var (t, n, d) in new[] { (0.0, 60, 0.15), (0.16, 64, 0.15), (0.32, 67, 0.15), (0.5, 72, 0.9) })
            {
                Tone(b, t, "square", n, d, 0.5);
                // n + 7 - 12 is five below n, so 60 is doubled by a quieter 55.
                Tone(b, t, "square", n + 7 - 12, d, 0.25);
            }
            Tone(b, 0.5, "bell", 84, 0.6, 0.35);
            Tone(b, 0.5, "pad", 60, 1.0, 0.5);
            // The copy fits because both signals are mono with the same frame count. Done must
            // then get rev, not b, or the reverb is lost.
            var rev = new Signal(b.Frames, 1); Array.Copy(b.Data, rev.Data, b.Data.Length); Dsp.Reverb(rev, 0.3);
            return Done(rev, -17);
        }),
        new("good_answer", "GOOD_ANSWER", "Right answer: two bright notes going up", () =>
        {
            var b = Mono(0.7);
            Tone(b, 0, "marimba", 79, 0.1, 0.7);
            Tone(b, 0.09, "marimba", 86, 0.3, 0.8);
            Tone(b, 0.09, "bell", 91, 0.3, 0.25);
            return Done(b);
        }),
        new("wrong_answer", "WRONG_ANSWER", "Wrong answer: a soft, low 'oh-oh' going down (never harsh)", () =>
        {
            var b = Mono(0.7);
            Glide(b, 0, 330, 300, 0.22, 0.6, 0.15);
            // Starts exactly when the first glide ends, and finishes at 0.62 s, inside the 0.7 s
            // buffer.
            Glide(b, 0.22, 262, 220, 0.4, 0.6, 0.15);
            return Done(b, -18);
        }),
        new("item_bought", "ITEM_BOUGHT", "Shop purchase: a cash-register ding and sparkle", () =>
        {
            var b = Mono(1.0);
            Tick(b, 0, 1800, 0.5, 60);
            Tick(b, 0.06, 2400, 0.4, 60);
            foreach (var (t, n) in new[] { (0.12, 84), (0.2, 88), (0.28, 91), (0.36, 96) }) Tone(b, t, "bell", n, 0.2, 0.5);
            return Done(b);
        }),
        new("high_pop", "HIGH_POP", "High bubble pop", () => { var b = Mono(0.18); Pop(b, 0, 900, 0.8); return Done(b); }),
        new("mid_pop", "MID_POP", "Middle bubble pop", () => { var b = Mono(0.18); Pop(b, 0, 600, 0.8); return Done(b); }),
        new("low_pop", "LOW_POP", "Low bubble pop", () => { var b = Mono(0.2); Pop(b, 0, 380, 0.8); return Done(b); }),
        new("next_level_unlocked", "NEXT_LEVEL_UNLOCKED", "A new level opens on the map: a magic rising arpeggio", () =>
        {
            var b = Mono(1.4);
            int[] notes = [72, 76, 79, 84, 88, 91];
            // The loop index serves as the seed too, so each note gets a different one.
            for (int i = 0; i < notes.Length; i++) Tone(b, i * 0.07, "bell", notes[i], 0.2, 0.45, (ulong)i);
            Whoosh(b, 0, 2000, 9000, 0.6, 0.25, 300);
            return Done(b);
        }),
        new("popup_in", "POPUP_IN", "A pop-up opens: a short swoosh up", () =>
        {
            var b = Mono(0.3);
            Whoosh(b, 0, 500, 4000, 0.22, 0.6, 400);
            Glide(b, 0.02, 400, 800, 0.18, 0.3);
            return Done(b, -19);
        }),
        new("popup_out", "POPUP_OUT", "A pop-up closes: a short swoosh down", () =>
        {
            var b = Mono(0.3);
            // Mirrors popup_in with the sweep and glide ends swapped; change the two together to
            // keep them a pair.
            Whoosh(b, 0, 4000, 500, 0.22, 0.6, 401);
            Glide(b, 0.02, 800, 400, 0.18, 0.3);
            return Done(b, -19);
        }),
        new("button_click", null, "Button press", () => { var b = Mono(0.1); Tick(b, 0, 1400, 0.8); return Done(b, -20); }),
        new("button_navigation", null, "Keypad digit / navigation between buttons", () => { var b = Mono(0.1); Tick(b, 0, 2000, 0.6, 120); return Done(b, -22); }),
        new("toggle_on", null, "Toggle switched on (two ticks going up)", () => { var b = Mono(0.16); Tick(b, 0, 1200, 0.6); Tick(b, 0.05, 1800, 0.7); return Done(b, -20); }),
        new("toggle_off", null, "Toggle switched off (two ticks going down)", () => { var b = Mono(0.16); Tick(b, 0, 1800, 0.6); Tick(b, 0.05, 1200, 0.7); return Done(b, -20); }),
        new("slider_down", null, "Volume slider moved down", () => { var b = Mono(0.12); Tone(b, 0, "marimba", 67, 0.05, 0.7); return Done(b, -20); }),
        new("slider_up", null, "Volume slider moved up", () => { var b = Mono(0.12); Tone(b, 0, "marimba", 74, 0.05, 0.7); return Done(b, -20); }),
        new("splash", null, "Splash screen: a springy boing and a chime", () =>
        {
            var b = Mono(1.2);
            var x = Dsp.New(0.5); double ph = 0;
            for (int i = 0; i < x.Length; i++)
            {
                var t = i / (double)Signal.Rate;
                // A 9 Hz wobble of up to 35% dies away while the base climbs from 180 to 270 Hz
                // over the half second. The first peak, near 0.028 s, is about 241 Hz.
                var hz = 180 * (1 + 0.35 * Math.Sin(2 * Math.PI * 9 * t) * Math.Exp(-t * 5)) * (1 + t);
                ph += hz / Signal.Rate;
                x[i] = (float)(0.7 * Math.Min(1, t / 0.005) * Math.Exp(-t * 5) * Math.Sin(2 * Math.PI * ph));
            }
            b.Mix(x, 0);
            foreach (var (t, n) in new[] { (0.35, 84), (0.45, 91) }) Tone(b, t, "bell", n, 0.3, 0.45);
            return Done(b);
        }),
        new("countdown_tick", null, "Countdown 3, 2, 1", () => { var b = Mono(0.35); Tone(b, 0, "bell", 81, 0.1, 0.7); return Done(b, -18); }),
        new("countdown_go", null, "Countdown GO", () => { var b = Mono(0.7); Tone(b, 0, "bell", 88, 0.3, 0.7); Tone(b, 0, "square", 76, 0.3, 0.3); return Done(b, -17); }),
    ];
}
