/*
 * Makes the spoken clips and their manifest entries for both languages. Build lists the clips,
 * then in parallel has Speak run espeak-ng into a temporary WAV file and Polish trim and level it,
 * before the sound is encoded, stored and given its metadata. The required programs are checked
 * before the old clips are cleared, so a machine without them keeps what it has. A clip for which
 * no sound or encoding comes back is counted while the others go on.
 */
using System.Text.Json.Nodes;
using MathRace.AssetGen.Audio;
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Voice;

/// <summary>
/// The voice that reads operations aloud: every number 0–144, the four operators, "equals" and the
/// missing-term word, in French and English, spoken by espeak-ng, trimmed and loudness-matched.
/// </summary>
public static class VoiceStep
{
    public const int MaxNumber = 144;

    public sealed record Language(string Code, string Voice, int Speed, int Pitch,
        string Addition, string Subtraction, string Multiplication, string Division, string EqualsWord, string Missing);

    public static readonly Language[] Languages =
    [
        new("fr", "fr+f3", 145, 58, "plus", "moins", "fois", "divisé par", "égale", "combien"),
        new("en", "en-us+f3", 150, 58, "plus", "minus", "times", "divided by", "equals", "what"),
    ];

    public sealed record Clip(string Address, string Text, string Language, Action<JsonObject> Meta);

    /// <summary>
    /// Yields 151 clips per language: 145 numbers, four operators and two words. An address looks
    /// like audio/voice/fr/number_007.ogg.
    /// </summary>
    public static IEnumerable<Clip> Clips(Language l)
    {
        var dir = $"audio/voice/{l.Code}";
        for (int n = 0; n <= MaxNumber; n++)
        {
            // The lambda runs after the loop has ended, and a for loop has a single n, so without
            // this copy the number entries would all say 145.
            var v = n;
            yield return new Clip($"{dir}/number_{n:000}.ogg", n.ToString(System.Globalization.CultureInfo.InvariantCulture), l.Code, e => e["number"] = v);
        }
        // Operation types are named as the game's enumeration names them.
        foreach (var (op, text) in new[] { ("Addition", l.Addition), ("Substraction", l.Subtraction), ("Multiplication", l.Multiplication), ("Division", l.Division) })
            yield return new Clip($"{dir}/op_{op.ToLowerInvariant()}.ogg", text, l.Code, e => e["operator"] = op);
        yield return new Clip($"{dir}/equals.ogg", l.EqualsWord, l.Code, e => e["word"] = "equals");
        yield return new Clip($"{dir}/missing.ogg", l.Missing, l.Code, e => e["word"] = "missing");
    }

    /// <summary>
    /// When a program is missing, keep holds the existing voice entries; once the clips have been
    /// rebuilt it is empty, even if some failed. The result is false in both failing cases.
    /// </summary>
    public static bool Build(Output output, out List<JsonObject> keep)
    {
        keep = Output.ReadManifest(output.AssetsDir).Where(e => Cli.StepOf((string)e["address"]!) == Cli.Steps.Voice).ToList();
        if (!Tools.EnsureApt("espeak-ng", "espeak-ng") || !Ogg.Available())
        {
            Log.Warn("espeak-ng or oggenc is missing: the voice clips are left as they are.");
            return false;
        }
        Output.Clean(Path.Combine(output.AssetsDir, "audio", "voice"));
        var clips = Languages.SelectMany(l => Clips(l).Select(c => (l, c))).ToList();
        var failures = 0;
        Parallel.ForEach(clips, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, item =>
        {
            var (l, c) = item;
            var b = Speak(l, c.Text);
            // The clips run on several threads, so a plain increment could lose a count.
            if (b == null) { Interlocked.Increment(ref failures); return; }
            var ogg = Ogg.Encode(b, 1, Ogg.SerialOf(c.Address));
            if (ogg == null) { Interlocked.Increment(ref failures); return; }
            var e = output.WriteAsset(c.Address, ogg, "voice", $"Voice ({l.Code}): \"{c.Text}\"");
            SoundStep.AudioMeta(e, b, loop: false);
            e["language"] = l.Code;
            e["text"] = c.Text;
            c.Meta(e);
        });
        if (failures > 0) Log.Error($"{failures} voice clips could not be made.");
        keep = new List<JsonObject>();
        return failures == 0;
    }

    static Signal? Speak(Language l, string text)
    {
        // The GUID gives each clip its own file, as several are spoken at once.
        var tmp = Path.Combine(Path.GetTempPath(), $"assetgen-voice-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var code = Tools.Run("espeak-ng", ["-v", l.Voice, "-s", l.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture), "-p", l.Pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "-g", "1", "-w", tmp, text], null, out _, out var err);
            if (code != 0 || !File.Exists(tmp)) { Log.Error($"espeak-ng failed on \"{text}\": {err.Trim()}"); return null; }
            return Polish(Signal.FromWav(File.ReadAllBytes(tmp)));
        }
        catch (InvalidDataException ex) { Log.Error($"espeak-ng output for \"{text}\" could not be read: {ex.Message}"); return null; }
        finally { try { File.Delete(tmp); } catch (IOException) { } }
    }

    /// <summary>Trims the silence, keeps a short breath at both ends, and matches loudness on the voiced part.</summary>
    public static Signal Polish(Signal raw)
    {
        const float threshold = 0.01f;
        // Sample indexes are used as frame numbers from here on, so the input must have one
        // channel.
        int first = Array.FindIndex(raw.Data, v => Math.Abs(v) > threshold);
        int last = Array.FindLastIndex(raw.Data, v => Math.Abs(v) > threshold);
        // Without a sample above the threshold there is no speech to trim or measure, so the input
        // goes back unchanged.
        if (first < 0) return raw;
        // Keeps 1/50 s before the speech and 1/12 s after it; at 22050 Hz that is 441 and 1837
        // frames. The clamps below stop at the ends of the recording.
        int pre = raw.SampleRate / 50, post = raw.SampleRate / 12;
        first = Math.Max(0, first - pre);
        last = Math.Min(raw.Frames - 1, last + post);
        var b = new Signal(last - first + 1, 1, raw.SampleRate);
        Array.Copy(raw.Data, first, b.Data, 0, b.Frames);
        // The level is the root mean square of the samples above the threshold only, so pauses and
        // quiet margins do not make a clip seem softer than its speech.
        double s = 0; int n = 0;
        foreach (var v in b.Data) if (Math.Abs(v) > threshold) { s += v * (double)v; n++; }
        b.Normalize(-16, 0.89, Math.Sqrt(s / Math.Max(1, n)));
        b.FadeEnds(0.005, 0.03);
        return b;
    }
}
