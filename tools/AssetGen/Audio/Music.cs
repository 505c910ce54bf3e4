/*
 * Composes background tracks from short descriptions and renders each to a stereo Signal. Render
 * first gathers melody, chords, bass and drums in one list of notes timed in beats, then plays
 * each through Instruments.Render and mixes it into a buffer longer than the loop. Reverb, folding
 * and levelling follow in that order, so ringing tails wrap onto the opening. Tempo matters only
 * once beats become seconds, and the random choices come from the track's Seed.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Audio;

/// <summary>
/// A small composer: a chord progression, a motif-based melody, bass, chords and soft drums, rendered
/// as a seamless stereo loop.
/// </summary>
public static class Music
{
    /// <summary>
    /// Root is the MIDI note of the tonic, and Progression holds one scale degree per bar, with 0
    /// as the tonic. Swing is a delay in beats for off-beat notes. Lead, Chords and Counter must be
    /// names that Instruments.Render knows.
    /// </summary>
    public sealed record Track(string Name, string Purpose, int Bpm, int Root, int[] Progression, int Bars, string Lead, string Chords,
        string Drums, ulong Seed, bool Minor = false, double Swing = 0, string? Counter = null);

    public static readonly Track[] Tracks =
    [
        new("menu", "Main menu", 112, 60, [0, 4, 5, 3], 16, "pluck", "pad", "light", 11, Counter: "bell"),
        new("quickplay", "Quick play: mode and operation choice screens", 116, 62, [0, 3, 0, 4], 8, "marimba", "pluck", "light", 16, Counter: "bell"),
        new("world_map", "World map (story mode)", 104, 65, [0, 3, 4, 0], 16, "marimba", "pad", "soft", 12),
        new("shop", "Shop", 120, 58, [0, 5, 1, 4], 16, "marimba", "pluck", "swing", 13, Swing: 0.16),
        new("lobby", "Online lobby and rooms", 96, 67, [0, 5, 3, 4], 8, "bell", "pad", "soft", 14),
        new("result", "After a race result", 120, 60, [3, 4, 0, 0], 8, "bell", "pluck", "light", 15, Counter: "marimba"),
        new("world1", "Race theme of world 1, Sunny Meadow", 126, 67, [0, 4, 5, 3], 16, "flute", "pluck", "drive", 21),
        new("world2", "Race theme of world 2, Shell Beach", 118, 65, [0, 3, 4, 3], 16, "steel", "pluck", "island", 22, Swing: 0.1),
        new("world3", "Race theme of world 3, Maple Forest", 122, 62, [0, 5, 3, 4], 16, "flute", "marimba", "drive", 23),
        new("world4", "Race theme of world 4, Snowy Peaks", 116, 64, [0, 3, 5, 4], 16, "bell", "pad", "sleigh", 24),
        new("world5", "Race theme of world 5, Star Moon", 128, 57, [0, 5, 3, 4], 16, "square", "pad", "drive", 25, Minor: true, Counter: "bell"),
    ];

    /// <summary>
    /// Semitones above the tonic for each of the seven degrees; Degree relies on there being seven.
    /// </summary>
    static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    static readonly int[] NaturalMinor = [0, 2, 3, 5, 7, 8, 10];

    // Rhythms of one bar in eighth notes: each entry is a note length in eighths (negative = rest).
    static readonly int[][] Rhythms =
    [
        [2, 2, 2, 2], [1, 1, 2, 2, 2], [2, 1, 1, 2, 2], [3, 1, 2, 2], [2, 2, 1, 1, 2], [1, 1, 1, 1, 2, 2], [4, 2, 2], [2, 2, 4],
    ];

    /// <summary>
    /// Beat and Beats are the start and length in beats, and Pitch is a MIDI note. Drum notes pass
    /// 0 because their voices ignore it.
    /// </summary>
    sealed record Note(double Beat, double Beats, double Pitch, double Vel, string Inst, double Pan);

    public static Signal Render(Track tr)
    {
        var rng = new Rng(tr.Seed);
        var scale = tr.Minor ? NaturalMinor : Major;
        double beatSec = 60.0 / tr.Bpm;
        int beats = tr.Bars * 4;
        var notes = new List<Note>();
        int Degree(int deg, int octave = 0)
        {
            // Floor and the double modulo let degrees run past either end of the scale. In major,
            // degree 7 is Root + 12, and degree -1 is octave -1, step 6, so Root - 1.
            var o = (int)Math.Floor(deg / 7.0);
            var d = ((deg % 7) + 7) % 7;
            return tr.Root + scale[d] + 12 * (o + octave);
        }
        // The progression repeats when the track has more bars than chords.
        int ChordAt(int bar) => tr.Progression[bar % tr.Progression.Length];

        // Melody: a two-bar motif, repeated with variation; the B section moves higher; the last bar lands on the tonic.
        var motifs = new List<(int[] rhythm, int[] steps)>();
        for (int m = 0; m < 3; m++)
        {
            var r = Rhythms[rng.Int(Rhythms.Length)];
            // Subtracting 2 lets the melody step down as well as up. ToArray draws the steps once;
            // a lazy sequence would draw new ones at each enumeration, and the motif would not
            // repeat.
            var steps = r.Select(_ => rng.Int(5) - 2).ToArray();
            motifs.Add((r, steps));
        }
        for (int bar = 0; bar < tr.Bars; bar++)
        {
            // Tracks of 16 bars run in four-bar blocks using motifs 0, 1, 2 and 0; shorter ones
            // swap motifs 0 and 1 every two bars.
            var section = tr.Bars >= 16 ? (bar / 4) switch { 0 => 0, 1 => 1, 2 => 2, _ => 0 } : (bar / 2) % 2 == 0 ? 0 : 1;
            var (rhythm, steps) = motifs[section];
            var chord = ChordAt(bar);
            var lift = section == 2 ? 2 : 0;
            double pos = bar * 4;
            // The melody restarts an octave above each bar's chord root, so the same motif follows
            // the harmony. With lift it starts on the chord's third instead.
            int deg = chord + 7 + lift;
            bool last = bar == tr.Bars - 1;
            for (int i = 0; i < rhythm.Length; i++)
            {
                var len = rhythm[i] / 2.0;
                if (i > 0) deg += steps[i];
                // Strong beats snap to a chord tone.
                if (pos % 2 == 0)
                {
                    // The sort is stable, so a tie goes to the lower tone: over chord 0, degree 8
                    // is equally far from 7 and 9 and becomes 7.
                    int[] tones = [chord + 7, chord + 9, chord + 11, chord + 14];
                    deg = tones.OrderBy(tn => Math.Abs(tn - deg)).First() + (section == 2 && bar % 2 == 1 ? 0 : 0);
                }
                // Keeps the tune within about an octave and a half. It runs after the snap, so the
                // limit wins over the chord tone.
                deg = Math.Clamp(deg, 5, 15);
                // Set after the clamp and the snap so that nothing can move the closing note off
                // the tonic.
                if (last && i == rhythm.Length - 1) deg = 7;
                var vel = pos % 2 == 0 ? 0.8 : 0.62;
                // Only notes starting halfway through a beat are delayed. Positions are multiples
                // of 0.5, which doubles hold exactly, so the equality tests are reliable.
                var swung = pos + (pos % 1 == 0.5 ? tr.Swing : 0);
                // Sounding for 92 % of the written length leaves a small gap between notes.
                notes.Add(new Note(swung, len * 0.92, Degree(deg, 0), vel, tr.Lead, 0.15));
                // An answering note two degrees higher enters in the middle of every fourth bar,
                // softer and on the other side.
                if (tr.Counter != null && (bar % 4 == 3) && i == 0)
                    notes.Add(new Note(pos + 2, 1.5, Degree(deg + 2, 0), 0.35, tr.Counter, -0.35));
                pos += len;
                if (last && pos >= bar * 4 + 4) break;
            }
        }
        // Chords and bass.
        for (int bar = 0; bar < tr.Bars; bar++)
        {
            var chord = ChordAt(bar);
            int[] triad = [chord, chord + 2, chord + 4];
            if (tr.Chords == "pad")
                foreach (var (d, k) in triad.Select((d, k) => (d, k)))
                    notes.Add(new Note(bar * 4, 3.9, Degree(d), 0.5, "pad", k == 0 ? -0.5 : k == 1 ? 0.5 : 0));
            else
                for (int e = 0; e < 8; e++)
                {
                    // Picks triad notes in the order 0, 1, 1, 0, 2, 2, 0, 1 over the eight
                    // eighths.
                    var d = triad[(e % 2 == 0 ? e / 2 : e) % 3];
                    notes.Add(new Note(bar * 4 + e * 0.5 + (e % 2 == 1 ? tr.Swing : 0), 0.45, Degree(d), e % 2 == 0 ? 0.45 : 0.32, tr.Chords, e % 2 == 0 ? -0.4 : 0.4));
                }
            // Two octaves below the chord; with Root 60 and chord 0 the bass plays note 36.
            var root = Degree(chord, -2);
            notes.Add(new Note(bar * 4, 1.4, root, 0.8, "bass", 0));
            notes.Add(new Note(bar * 4 + 1.5, 0.45, root, 0.5, "bass", 0));
            notes.Add(new Note(bar * 4 + 2, 1.4, Degree(chord + 4, -2), 0.7, "bass", 0));
            // A pick-up note before the barline in every second bar.
            if (bar % 2 == 1) notes.Add(new Note(bar * 4 + 3.5, 0.45, Degree(chord + 5, -2), 0.5, "bass", 0));
        }
        // Drums.
        for (int b = 0; b < beats; b++)
        {
            // One pass per beat, so b % 4 is the beat within the bar. The soft, sleigh and drive
            // patterns keep their off-beats at exactly half a beat whatever Swing is, and an
            // unrecognised name plays drive.
            switch (tr.Drums)
            {
                case "light":
                    notes.Add(new Note(b, 0.1, 0, 0.5, "shaker", 0.3));
                    notes.Add(new Note(b + 0.5 + tr.Swing, 0.1, 0, 0.3, "shaker", 0.3));
                    if (b % 4 == 0) notes.Add(new Note(b, 0.2, 0, 0.45, "kick", 0));
                    break;
                case "soft":
                    if (b % 2 == 0) notes.Add(new Note(b, 0.2, 0, 0.45, "kick", 0));
                    notes.Add(new Note(b + 0.5, 0.1, 0, 0.3, "hat", 0.25));
                    break;
                case "swing":
                    if (b % 2 == 0) notes.Add(new Note(b, 0.2, 0, 0.55, "kick", 0));
                    if (b % 2 == 1) notes.Add(new Note(b, 0.2, 0, 0.45, "snare", -0.05));
                    notes.Add(new Note(b, 0.1, 0, 0.35, "hat", 0.25));
                    notes.Add(new Note(b + 0.5 + tr.Swing, 0.1, 0, 0.25, "hat", 0.25));
                    break;
                case "island":
                    if (b % 4 == 0 || b % 4 == 2.5) notes.Add(new Note(b, 0.2, 0, 0.6, "kick", 0));
                    if (b % 4 == 1) notes.Add(new Note(b + 0.5, 0.2, 0, 0.45, "kick", 0));
                    if (b % 2 == 1) notes.Add(new Note(b, 0.2, 0, 0.4, "snare", 0));
                    notes.Add(new Note(b, 0.1, 0, 0.35, "shaker", 0.3));
                    notes.Add(new Note(b + 0.5 + tr.Swing, 0.1, 0, 0.4, "shaker", 0.3));
                    break;
                case "sleigh":
                    if (b % 2 == 0) notes.Add(new Note(b, 0.2, 0, 0.5, "kick", 0));
                    if (b % 2 == 1) notes.Add(new Note(b, 0.2, 0, 0.35, "snare", 0));
                    notes.Add(new Note(b, 0.1, 0, 0.45, "sleigh", 0.3));
                    notes.Add(new Note(b + 0.5, 0.1, 0, 0.3, "sleigh", 0.3));
                    break;
                default: // drive
                    notes.Add(new Note(b, 0.2, 0, b % 2 == 0 ? 0.65 : 0.45, "kick", 0));
                    if (b % 2 == 1) notes.Add(new Note(b, 0.2, 0, 0.5, "snare", -0.05));
                    notes.Add(new Note(b + 0.5, 0.1, 0, 0.3, "hat", 0.25));
                    if (b % 4 == 3) notes.Add(new Note(b + 0.75, 0.1, 0, 0.2, "hat", 0.25));
                    break;
            }
        }

        var loopFrames = Signal.FramesOf(beats * beatSec);
        // The extra three seconds catch release tails and reverb that outlast the loop. For 16
        // bars at 112 bpm the loop is 1,512,000 frames and the buffer 1,644,300.
        var buf = new Signal(loopFrames + Signal.FramesOf(3), 2);
        var gains = new Dictionary<string, double> { ["pad"] = 0.5, ["bass"] = 0.55, ["kick"] = 0.7, ["snare"] = 0.5, ["hat"] = 0.5, ["shaker"] = 0.5, ["sleigh"] = 0.5 };
        // Each note gets its own seed, so repeated noise hits differ. Seeds follow list order, so
        // inserting a note shifts those of all later notes.
        ulong seed = tr.Seed * 1000;
        foreach (var n in notes)
        {
            var mono = Instruments.Render(n.Inst, n.Pitch, n.Beats * beatSec, n.Vel, seed++);
            // Names in the table keep their gain in any role; other instruments get 0.55 as the
            // lead and 0.35 as chords or counter.
            var g = gains.TryGetValue(n.Inst, out var gg) ? gg : n.Inst == tr.Lead ? 0.55 : 0.35;
            buf.Mix(mono, Signal.FramesOf(n.Beat * beatSec), g, n.Pan);
        }
        Dsp.Reverb(buf, 0.22);
        // Folding comes after the reverb so that its tail wraps too, and before levelling because
        // the overlap changes the loudness.
        var loop = buf.FoldLoop(loopFrames);
        loop.Normalize(-18);
        return loop;
    }
}
