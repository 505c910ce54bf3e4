/*
 * Renders the effects and music, writes them through Output and adds audio details to their
 * manifest entries. Effects come first and need no outside program; music goes through Ogg, which
 * runs oggenc on temporary files.
 */
using System.Text.Json.Nodes;
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Audio;

/// <summary>Writes the effects (WAV) and the music loops (OGG Vorbis) with their manifest entries.</summary>
public static class SoundStep
{
    /// <summary>
    /// Returns false when oggenc is missing or a track fails to encode; effects are written either
    /// way. The parallel bodies only ever set ok to false, so their order does not matter.
    /// </summary>
    public static bool Build(Output output)
    {
        var ok = true;
        Parallel.ForEach(Sfx.All, fx =>
        {
            var b = fx.Make();
            // WriteAsset returns the entry that Output itself holds, so fields added afterwards
            // still reach the manifest, which is written later.
            var e = output.WriteAsset($"audio/sfx/{fx.File}.wav", b.ToWav(), "sound-effect", fx.Purpose);
            AudioMeta(e, b, loop: false);
            if (fx.SfxName != null) e["sfx"] = fx.SfxName;
        });
        if (!Ogg.Available())
        {
            Log.Warn("oggenc is not available: the music loops are left as they are.");
            return false;
        }
        Parallel.ForEach(Music.Tracks, new ParallelOptions { MaxDegreeOfParallelism = 6 }, tr =>
        {
            var b = Music.Render(tr);
            var ogg = Ogg.Encode(b, 2, Ogg.SerialOf("music/" + tr.Name));
            // One failed track is skipped and the others carry on, but the run then reports
            // failure.
            if (ogg == null) { ok = false; return; }
            var e = output.WriteAsset($"audio/music/{tr.Name}.ogg", ogg, "music", tr.Purpose + " (seamless loop)");
            AudioMeta(e, b, loop: true);
            e["bpm"] = tr.Bpm;
        });
        return ok;
    }

    public static void AudioMeta(JsonObject e, Signal b, bool loop)
    {
        e["duration"] = Math.Round(b.Seconds, 4);
        e["sampleRate"] = b.SampleRate;
        e["channels"] = b.Channels;
        e["loop"] = loop;
    }
}

/// <summary>OGG Vorbis through Debian's oggenc, with a fixed stream serial so that output is repeatable.</summary>
public static class Ogg
{
    public static bool Available() => Tools.EnsureApt("vorbis-tools", "oggenc");

    /// <summary>A stable serial number derived from the clip's name.</summary>
    public static int SerialOf(string name)
    {
        // FNV-1a over the UTF-16 characters, relying on uint overflow wrapping. string.GetHashCode
        // would not do, as .NET varies it between processes. The mask clears the top bit, so the
        // result is never negative.
        uint h = 2166136261;
        foreach (var c in name) { h ^= c; h *= 16777619; }
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>
    /// Returns null on failure. Temporary files are named after the serial, so encodes running
    /// together need different serials; the process id keeps separate runs apart.
    /// </summary>
    public static byte[]? Encode(Signal b, int quality, int serial)
    {
        var dir = Path.Combine(Path.GetTempPath(), "assetgen-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, serial + ".wav");
        var ogg = Path.Combine(dir, serial + ".ogg");
        try
        {
            File.WriteAllBytes(wav, b.ToWav());
            var code = Tools.Run("oggenc", ["-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav], null, out _, out var err);
            if (code != 0 || !File.Exists(ogg)) { Log.Error("oggenc failed: " + err.Trim()); return null; }
            return File.ReadAllBytes(ogg);
        }
        finally
        {
            try { File.Delete(wav); File.Delete(ogg); } catch (IOException) { }
        }
    }
}
