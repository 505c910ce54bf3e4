/*
 * Hands out playable voices for audio clips through Raylib, and falls back to silent ones when a
 * clip cannot be decoded. TryCreate must succeed first, since it opens the device the voices need;
 * CreateVoice then builds a SoundVoice on a shared decoded Sound or a MusicVoice with its own
 * stream, and records it in _voices. Update has to run every frame: it advances the clocks of
 * sound voices, refills music streams and notices when either has ended. Voices take themselves
 * off the list when disposed, and disposing the backend releases voices, then decoded sounds, then
 * the device.
 */
using System.Runtime.InteropServices;
using MathRace.Engine.Audio;
using Raylib_cs;

namespace MathRace.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device: short clips are decoded once into a <see cref="Sound"/> and each voice
/// plays an alias of it (so several sources can play one clip at once); long or looping clips play as
/// <see cref="Music"/> streams fed every frame. Raylib keeps no position for sounds, so a sound voice counts its
/// own time.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Voices created here and not yet disposed; silent fallback voices are not listed.
    /// </summary>
    private readonly List<Voice> _voices = new();
    /// <summary>
    /// Clips whose BackendData holds a Sound loaded here, kept so that Dispose can unload it and
    /// clear the field.
    /// </summary>
    private readonly List<AudioClip> _decoded = new();

    private RaylibAudioBackend() { }

    public bool IsSilent => false;

    /// <summary>Opens the audio device; null (with a log line) when there is none.</summary>
    public static RaylibAudioBackend? TryCreate()
    {
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            Log.Warning("No audio device: sounds are silent.");
            return null;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            // InitAudioDevice returns nothing, so a failed opening only shows in this check.
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device: sounds are silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio unavailable ({e.Message}): sounds are silent.");
        }
        return null;
    }

    /// <summary>A sound card, or a sound server's socket, is there (asking the device layer without one only prints errors).</summary>
    private static bool LinuxHasSoundOutput()
    {
        // The folder alone proves little, so a PCM device entry is looked for inside it.
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // These are the usual socket paths of PulseAudio and PipeWire; File.Exists is also true
        // for a socket.
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>
    /// Supplies voices for clips that fail to decode, so CreateVoice returns a usable voice in that
    /// case too.
    /// </summary>
    private readonly SilentAudioBackend _fallback = new();

    public IAudioVoice CreateVoice(AudioClip clip, bool streaming)
    {
        Voice v;
        if (streaming)
        {
            var music = new MusicVoice(this, clip);
            if (!music.IsValid)
            {
                // The constructor has already allocated the native copy of the clip, so it is
                // freed even though no stream was opened.
                music.Dispose();
                Log.Warning($"Audio clip {clip.Name} could not be decoded for streaming; it plays silently.");
                return _fallback.CreateVoice(clip, streaming);
            }
            v = music;
        }
        else
        {
            var sound = BaseSound(clip);
            if (!Raylib_cs.Raylib.IsSoundValid(sound))
            {
                Log.Warning($"Audio clip {clip.Name} could not be decoded; it plays silently.");
                return _fallback.CreateVoice(clip, streaming);
            }
            v = new SoundVoice(this, sound, clip);
        }
        _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].Update(unscaledDeltaTime);
        _fallback.Update(unscaledDeltaTime);
    }

    /// <summary>
    /// Decodes a clip the first time and keeps the Sound in its BackendData, so later voices of the
    /// same clip only add an alias. Returns a default Sound when decoding fails, which CreateVoice
    /// detects with IsSoundValid.
    /// </summary>
    private unsafe Sound BaseSound(AudioClip clip)
    {
        if (clip.BackendData is Sound s) return s;
        Wave wave;
        // The native loader picks its decoder from this extension and reads it as a C string,
        // hence the closing zero byte. A format other than Wav is tried as Ogg.
        var ext = clip.Format == AudioFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8;
        fixed (byte* type = ext)
        fixed (byte* data = clip.Data)
            wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, data, clip.Data.Length);
        if (!Raylib_cs.Raylib.IsWaveValid(wave)) return default;
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples by now, so the decoded wave can go.
        Raylib_cs.Raylib.UnloadWave(wave);
        clip.BackendData = sound;
        _decoded.Add(clip);
        return sound;
    }

    public void Dispose()
    {
        // Aliases share the samples of their base sound, so voices go before the sounds below, and
        // the device closes last. The loop runs over a copy because each voice removes itself from
        // _voices.
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var c in _decoded)
            if (c.BackendData is Sound s) { if (Raylib_cs.Raylib.IsSoundValid(s)) Raylib_cs.Raylib.UnloadSound(s); c.BackendData = null; }
        _decoded.Clear();
        _fallback.Dispose();
        if (Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
    }

    private abstract class Voice(RaylibAudioBackend owner) : IAudioVoice
    {
        protected bool Disposed;
        public abstract void Play();
        public abstract void Stop();
        public abstract void Pause();
        public abstract void Resume();
        public abstract bool IsPlaying { get; }
        public bool IsPaused { get; protected set; }
        public abstract float Time { get; set; }
        public virtual bool Loop { get; set; }
        public abstract float Volume { get; set; }
        public abstract float Pitch { get; set; }
        public abstract void Update(float dt);

        public void Dispose()
        {
            // A second call must do nothing, or Release would free native memory twice.
            if (Disposed) return;
            Release();
            Disposed = true;
            owner._voices.Remove(this);
        }

        protected abstract void Release();
    }

    private sealed class SoundVoice : Voice
    {
        /// <summary>
        /// Shares the samples of the base sound but has its own playback state, volume and pitch.
        /// </summary>
        private readonly Sound _alias;
        private readonly float _length;
        private float _time, _volume = 1, _pitch = 1;
        private bool _playing;

        public SoundVoice(RaylibAudioBackend owner, Sound baseSound, AudioClip clip) : base(owner)
        {
            _alias = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
            _length = clip.Length;
        }

        public override bool IsPlaying => _playing;
        /// <summary>
        /// Reads and sets the counted clock, held between 0 and the clip's length.
        /// </summary>
        public override float Time { get => _time; set => _time = Math.Clamp(value, 0, _length); }
        public override float Volume { get => _volume; set { _volume = value; Raylib_cs.Raylib.SetSoundVolume(_alias, value); } }
        public override float Pitch { get => _pitch; set { _pitch = value; Raylib_cs.Raylib.SetSoundPitch(_alias, value); } }

        public override void Play() { Raylib_cs.Raylib.PlaySound(_alias); _time = 0; _playing = true; IsPaused = false; }
        public override void Stop() { Raylib_cs.Raylib.StopSound(_alias); _time = 0; _playing = false; IsPaused = false; }
        /// <summary>
        /// Acts only while playing, so IsPaused is set only for a sound that Resume can continue.
        /// </summary>
        public override void Pause() { if (_playing) { Raylib_cs.Raylib.PauseSound(_alias); _playing = false; IsPaused = true; } }
        public override void Resume() { if (IsPaused) { Raylib_cs.Raylib.ResumeSound(_alias); _playing = true; IsPaused = false; } }

        public override void Update(float dt)
        {
            if (!_playing) return;
            // Pitch also changes the playback speed: at pitch 2, a frame of 0.5 s advances the
            // clock by 1 s.
            _time += dt * _pitch;
            if (_time < _length && Raylib_cs.Raylib.IsSoundPlaying(_alias)) return;
            // The overshoot is carried into the next round: a 2 s clip at 2.1 s goes on from 0.1
            // s. A zero length would give NaN, so it restarts at 0.
            if (Loop) { _time = _length > 0 ? _time % _length : 0; Raylib_cs.Raylib.PlaySound(_alias); }
            else { _time = 0; _playing = false; }
        }

        protected override void Release() => Raylib_cs.Raylib.UnloadSoundAlias(_alias);
    }

    private sealed unsafe class MusicVoice : Voice
    {
        private Music _music; // Raylib reads the looping flag from the copy passed to each call
        /// <summary>
        /// Owned by this voice and freed in Release, after the stream that reads it.
        /// </summary>
        private readonly byte* _data;
        private float _volume = 1, _pitch = 1;
        private bool _playing;

        public MusicVoice(RaylibAudioBackend owner, AudioClip clip) : base(owner)
        {
            // The stream decodes from this memory while it plays, so it must not move: keep a native copy.
            _data = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.AsSpan().CopyTo(new Span<byte>(_data, clip.Data.Length));
            var ext = clip.Format == AudioFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8;
            fixed (byte* type = ext)
                _music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, _data, clip.Data.Length);
            IsValid = Raylib_cs.Raylib.IsMusicValid(_music);
        }

        public bool IsValid { get; }

        public override bool IsPlaying => _playing;
        /// <summary>
        /// The flag is written into the struct as well, so a change during playback reaches the
        /// next UpdateMusicStream.
        /// </summary>
        public override bool Loop { get => base.Loop; set { base.Loop = value; _music.Looping = value; } }
        public override float Time
        {
            // A stopped voice reports 0 without asking the stream.
            get => _playing || IsPaused ? Raylib_cs.Raylib.GetMusicTimePlayed(_music) : 0;
            set => Raylib_cs.Raylib.SeekMusicStream(_music, Math.Max(0, value));
        }
        public override float Volume { get => _volume; set { _volume = value; Raylib_cs.Raylib.SetMusicVolume(_music, value); } }
        public override float Pitch { get => _pitch; set { _pitch = value; Raylib_cs.Raylib.SetMusicPitch(_music, value); } }

        public override void Play()
        {
            // Raylib turns looping on for a newly loaded stream, so a voice whose Loop was never
            // set would otherwise repeat.
            _music.Looping = Loop;
            // Stopping rewinds the stream, so Play starts from the beginning even when it was
            // playing or paused.
            Raylib_cs.Raylib.StopMusicStream(_music);
            Raylib_cs.Raylib.PlayMusicStream(_music);
            _playing = true;
            IsPaused = false;
        }

        public override void Stop() { Raylib_cs.Raylib.StopMusicStream(_music); _playing = false; IsPaused = false; }
        public override void Pause() { if (_playing) { Raylib_cs.Raylib.PauseMusicStream(_music); _playing = false; IsPaused = true; } }
        public override void Resume() { if (IsPaused) { Raylib_cs.Raylib.ResumeMusicStream(_music); _playing = true; IsPaused = false; } }

        public override void Update(float dt)
        {
            if (!_playing) return;
            // Decodes the next part into the stream's buffers; without a call each frame the music
            // runs dry.
            Raylib_cs.Raylib.UpdateMusicStream(_music);
            // A stream that does not loop stops by itself at its end, and this is where the voice
            // learns of it.
            if (!Raylib_cs.Raylib.IsMusicStreamPlaying(_music)) _playing = false;
        }

        protected override void Release()
        {
            // The stream reads from _data, so it is unloaded first; the memory is freed whether or
            // not the stream was valid.
            if (IsValid) Raylib_cs.Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
        }
    }
}
