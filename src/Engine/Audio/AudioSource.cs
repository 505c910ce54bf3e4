namespace MathRace.Engine.Audio;

/// <summary>
/// Plays a clip on its object, through a mixer group (Master when none). The heard volume is
/// <see cref="Volume"/> × the group's gain × its parents' gains, refreshed whenever either changes. A source
/// stops when it is disabled or destroyed; delayed plays count real time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = new();
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private float _delay = -1;
    private int _mixerVersion = -1;
    private AudioSystem? _system;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    /// <summary>Playback speed (0.1..3).</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0.1f, 3f); if (_voice is not null) _voice.Pitch = _pitch; }
    }

    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }
    private bool _mute;

    /// <summary>Mixer group the source plays through; null plays through Master.</summary>
    public AudioMixerGroup? OutputGroup { get => _group; set { _group = value; ApplyVolume(); } }
    private AudioMixerGroup? _group;

    public bool PlayOnAwake { get; set; }

    /// <summary>Kept for scene data; sounds are not positioned.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>True while the clip sounds or a delayed play is pending.</summary>
    public bool IsPlaying => _delay >= 0 || (_voice?.IsPlaying ?? false);

    public bool IsPaused => _voice?.IsPaused ?? false;

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0;
        set { if (_voice is not null) _voice.Time = Math.Max(0, value); }
    }

    /// <summary>The volume actually heard, 0..1.</summary>
    public float EffectiveVolume => _mute ? 0 : Math.Clamp(_volume * (_group ?? Mixer.Master).EffectiveGain, 0f, 1f);

    private AudioMixer Mixer => _system?.Mixer ?? AudioMixer.Main;

    /// <summary>Plays the clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        _delay = -1;
        if (_clip is null || !EnsureSystem()) return;
        if (!IsActiveAndEnabled) { Log.Warning($"Audio source on '{GameObject.Name}' cannot play while disabled."); return; }
        if (_voice is null || !ReferenceEquals(_voiceClip, _clip))
        {
            _voice?.Dispose();
            _voice = _system!.Backend.CreateVoice(_clip, _clip.Length > _system.StreamingThreshold || _loop);
            _voiceClip = _clip;
        }
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        _voice.Volume = EffectiveVolume;
        _voice.Play();
    }

    /// <summary>Plays the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (_clip is null || !EnsureSystem()) return;
        _voice?.Stop();
        _delay = MathF.Max(0, float.IsNaN(seconds) ? 0 : seconds);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever the source plays; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !EnsureSystem() || !IsActiveAndEnabled) return;
        var v = _system!.Backend.CreateVoice(clip, clip.Length > _system.StreamingThreshold);
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        v.Pitch = _pitch;
        v.Volume = EffectiveVolume * scale;
        v.Play();
        _oneShots.Add((v, scale));
    }

    public void Stop()
    {
        _delay = -1;
        _voice?.Stop();
        foreach (var (v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    internal void Tick(float dt, int mixerVersion)
    {
        if (_delay >= 0)
        {
            _delay -= dt;
            if (_delay < 0) Play();
        }
        if (mixerVersion != _mixerVersion) { _mixerVersion = mixerVersion; ApplyVolume(); }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].Voice.IsPlaying) { _oneShots[i].Voice.Dispose(); _oneShots.RemoveAt(i); }
    }

    private void ApplyVolume()
    {
        var v = EffectiveVolume;
        if (_voice is not null) _voice.Volume = v;
        foreach (var (voice, scale) in _oneShots) voice.Volume = v * scale;
    }

    private bool EnsureSystem()
    {
        if (_system is not null) return true;
        _system = AudioSystem.Current;
        if (_system is null) { Log.Warning("No audio system is installed; the sound is not played."); return false; }
        _system.Register(this);
        return true;
    }

    internal void ReleaseVoices()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    protected internal override void OnEnable()
    {
        EnsureSystem();
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        ReleaseVoices();
        _system?.Unregister(this);
    }
}
