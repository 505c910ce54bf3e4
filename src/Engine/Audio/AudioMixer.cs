namespace MathRace.Engine.Audio;

/// <summary>A mixer group: its own level in decibels, applied on top of its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and its parents together.</summary>
    public float EffectiveGain => AudioMixer.DbToGain(VolumeDb) * (Parent?.EffectiveGain ?? 1f);

    public override string ToString() => $"AudioMixerGroup({Name})";
}

/// <summary>
/// The engine's mixer: a "Master" group with "Music", "SFX" and "TTS" under it, and the exposed parameters
/// "masterVol", "musicVol", "sfxVol" and "ttsVol" (decibels, 0 = unchanged). −80 dB or lower is silence.
/// Reading or writing a parameter that does not exist reports false.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer()
    {
        Master = Add("Master", null);
        Music = Add("Music", Master);
        Sfx = Add("SFX", Master);
        Tts = Add("TTS", Master);
        _exposed["masterVol"] = Master;
        _exposed["musicVol"] = Music;
        _exposed["sfxVol"] = Sfx;
        _exposed["ttsVol"] = Tts;
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sfx { get; }
    public AudioMixerGroup Tts { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Changes whenever a level changes, so sources know to recompute their gains.</summary>
    public int Version { get; private set; }

    /// <summary>The current host's mixer (a shared stand-alone one when no audio system is installed).</summary>
    public static AudioMixer Main => AudioSystem.Current?.Mixer ?? s_fallback;
    private static readonly AudioMixer s_fallback = new();

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Sets an exposed parameter in decibels (clamped to −80…+20); false when there is no such parameter or the value is not a number.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_exposed.TryGetValue(name, out var g) || float.IsNaN(db)) return false;
        var v = Math.Clamp(db, SilentDb, MaxDb);
        if (g.VolumeDb != v) { g.VolumeDb = v; Version++; }
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when there is no such parameter.</summary>
    public bool GetFloat(string name, out float db)
    {
        if (_exposed.TryGetValue(name, out var g)) { db = g.VolumeDb; return true; }
        db = 0;
        return false;
    }

    /// <summary>Linear gain of a level in decibels: 10^(dB/20), and exactly 0 at −80 dB or below.</summary>
    public static float DbToGain(float db) => db <= SilentDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels of a linear gain, −80 for silence.</summary>
    public static float GainToDb(float gain) => gain <= 0.0001f || float.IsNaN(gain) ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));

    private AudioMixerGroup Add(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(this, name, parent);
        _groups.Add(g);
        return g;
    }
}
