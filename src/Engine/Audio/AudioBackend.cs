namespace MathRace.Engine.Audio;

/// <summary>What plays sounds: a device (the window's backend) or nothing at all (<see cref="SilentAudioBackend"/>).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>A playback voice for <paramref name="clip"/>; <paramref name="streaming"/> asks for a decoded-as-it-plays stream (long or looping clips).</summary>
    IAudioVoice CreateVoice(AudioClip clip, bool streaming);

    /// <summary>Called once per frame with the real time elapsed (streams are fed, silent voices advance).</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One playing (or ready) sound.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>True while sounding (false when paused, stopped or ended).</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Playback position in seconds.</summary>
    float Time { get; set; }
    bool Loop { get; set; }
    /// <summary>Linear volume, 0..1 (source volume times mixer gains).</summary>
    float Volume { get; set; }
    float Pitch { get; set; }
}

/// <summary>
/// Plays nothing but keeps every voice's state and position as if it did: time advances with real time (times
/// pitch), a clip ends at its length or wraps when looping. Used without an audio device (CI, --headless) so
/// that tests and headless runs behave like the window does.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsSilent => true;
    public int VoiceCount => _voices.Count;

    public IAudioVoice CreateVoice(AudioClip clip, bool streaming)
    {
        var v = new SilentVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledDeltaTime);
    }

    public void Dispose() => _voices.Clear();

    private sealed class SilentVoice(SilentAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private float _time;

        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;

        public float Time
        {
            get => _time;
            set => _time = Math.Clamp(value, 0, clip.Length);
        }

        public void Play() { _time = 0; IsPlaying = true; IsPaused = false; }
        public void Stop() { _time = 0; IsPlaying = false; IsPaused = false; }
        public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
        public void Resume() { if (IsPaused) { IsPaused = false; IsPlaying = true; } }

        public void Advance(float dt)
        {
            if (!IsPlaying) return;
            _time += dt * MathF.Max(Pitch, 0);
            var len = clip.Length;
            if (_time < len) return;
            if (Loop && len > 0) _time %= len;
            else { _time = 0; IsPlaying = false; }
        }

        public void Dispose() => owner._voices.Remove(this);
    }
}
