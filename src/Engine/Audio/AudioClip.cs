using System.Buffers.Binary;
using System.Text;

namespace MathRace.Engine.Audio;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound in memory: the file's bytes (WAV or Ogg Vorbis) and what its header says — channels, sample rate,
/// frames and length — read in managed code, so lengths are known without an audio device.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, AudioFormat format, byte[] data, int channels, int sampleRate, long frames)
    {
        Name = name;
        Format = format;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        SampleFrames = frames;
    }

    public string Name { get; set; }
    public AudioFormat Format { get; }
    /// <summary>The whole file, as read.</summary>
    public byte[] Data { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)SampleFrames / SampleRate) : 0;

    /// <summary>Backend data (decoded sound); owned by the audio backend.</summary>
    public object? BackendData { get; set; }

    public string FileExtension => Format == AudioFormat.Wav ? ".wav" : ".ogg";

    /// <summary>Reads a WAV or Ogg Vorbis file; throws <see cref="InvalidDataException"/> for anything else or a damaged header.</summary>
    public static AudioClip FromBytes(byte[] data, string name = "clip")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 12 && Tag(data, 0, "RIFF") && Tag(data, 8, "WAVE")) return ReadWav(data, name);
        if (data.Length >= 4 && Tag(data, 0, "OggS")) return ReadOgg(data, name);
        throw new InvalidDataException($"{name}: not a WAV or Ogg file.");
    }

    /// <summary>Reads a clip from a file (its name is the file name without extension).</summary>
    public static AudioClip Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Reads a clip, or logs why it could not and returns null.</summary>
    public static AudioClip? TryLoad(string path)
    {
        try { return Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio clip {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes a 16-bit PCM WAV clip from samples in −1..1 (interleaved when several channels).</summary>
    public static AudioClip FromSamples(ReadOnlySpan<float> samples, int channels, int sampleRate, string name = "generated")
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(bytes, 8);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(bytes, 36);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return FromBytes(bytes, name);
    }

    private static AudioClip ReadWav(byte[] d, string name)
    {
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        long dataSize = -1;
        var p = 12;
        while (p + 8 <= d.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 4));
            var body = p + 8;
            if (Tag(d, p, "fmt "))
            {
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException($"{name}: damaged WAV format chunk.");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"{name}: compressed WAV (format {format}) is not supported.");
            }
            else if (Tag(d, p, "data"))
            {
                // A streaming writer may leave the size unset (0 or all ones): count what the file holds.
                dataSize = Math.Min(size, (long)d.Length - body);
                break;
            }
            p = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || bits == 0) throw new InvalidDataException($"{name}: WAV without a valid format chunk.");
        if (dataSize < 0) throw new InvalidDataException($"{name}: WAV without a data chunk.");
        return new AudioClip(name, AudioFormat.Wav, d, channels, rate, dataSize / blockAlign);
    }

    private static AudioClip ReadOgg(byte[] d, string name)
    {
        // First page: the Vorbis identification header (packet type 1, "vorbis", version, channels, rate).
        if (d.Length < 28) throw new InvalidDataException($"{name}: damaged Ogg file.");
        int segments = d[26];
        var packet = 27 + segments;
        if (packet + 16 > d.Length) throw new InvalidDataException($"{name}: damaged Ogg file.");
        if (d[packet] != 1 || !Tag(d, packet + 1, "vorbis")) throw new InvalidDataException($"{name}: only Ogg Vorbis is supported.");
        int channels = d[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(packet + 12));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"{name}: damaged Vorbis header.");
        // Length: the granule position (samples per channel) of the last page.
        long granule = -1;
        for (var i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && Tag(d, i, "OggS") && d[i + 4] == 0)
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
                if (granule >= 0) break;
            }
        }
        if (granule < 0) throw new InvalidDataException($"{name}: Ogg file without a final page.");
        return new AudioClip(name, AudioFormat.Ogg, d, channels, rate, granule);
    }

    private static bool Tag(byte[] d, int at, string tag)
    {
        if (at < 0 || at + tag.Length > d.Length) return false;
        for (var i = 0; i < tag.Length; i++) if (d[at + i] != tag[i]) return false;
        return true;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:F2} s)";
}
