using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Util;
using Prefs = MathRace.QLFramework.Prefs;

namespace MathRace.QLFramework;

/// <summary>
/// The game's audio hub, made from its asset at boot and kept across scenes: background music (one track, with fades
/// and a crossfade between tracks), one-shot effects on a pool of sources (by clip or by <see cref="SFXSound"/> name),
/// the voice source, and the mixer's four volume channels "masterVol", "musicVol", "sfxVol" and "ttsVol".
/// <para>Music transitions: one at a time; starting a fade or a crossfade ends the running one. Fades go from the
/// music's current level and end at its base level (the level the music plays at when no fade runs), so an
/// interrupted fade never leaves the music quieter for the rest of the run.</para>
/// </summary>
public class AudioManager : Behaviour
{
    public const string AUDIO_MANAGER_ADDRESS = "Assets/Blueprints/AudioManager/AudioManager.blueprint";
    public const string MASTER_VOLUME_PARAMETER = "masterVol";
    public const string MUSIC_VOLUME_PARAMETER = "musicVol";
    public const string SFX_VOLUME_PARAMETER = "sfxVol";
    public const string TTS_VOLUME_PARAMETER = "ttsVol";
    private const float MIN_LEVEL = 0.0001f;

    private static bool _isReady;

    internal AudioSource? _musicSource;
    internal AudioSource? _ttsSource;
    internal AudioMixer? _masterMixer;
    internal SFXSourcePool? _sfxPool;
    internal Template? _pooledSFXSourceBlueprint;
    internal Curve _fadeInCurve = Curve.Linear(0f, 0f, 1f, 1f);
    internal Curve _fadeOutCurve = Curve.Linear(0f, 1f, 1f, 0f);
    internal List<SFXSoundType> _sfx = new();

    private readonly Dictionary<SFXSound, SFXSoundType> _sfxDictionnary = new();
    private readonly List<Routine?> _sfxRoutinesList = new();
    private Routine? _fadeRoutine;
    private bool _isMasterMuted;
    private float _baseMusicVolume = 1f;

    // The running transition: a fade of the music source, or a crossfade towards _incomingSource.
    private AudioSource? _incomingSource;
    private bool _fadingOut;

    public static AudioManager? Instance { get; private set; }

    public static bool IsReady => _isReady;

    public AudioSource? TTSSource => _ttsSource;

    public AudioMixer? MasterMixer => _masterMixer;

    public AudioSource? MusicSource => _musicSource;

    public bool IsMasterMuted => _isMasterMuted;

    /// <summary>True while a music fade or crossfade runs.</summary>
    public bool IsMusicInTransition => _fadeRoutine is not null;

    public SFXSourcePool? SFXPool => _sfxPool;

    /// <summary>Loads and instantiates the audio manager's asset, warms the effect pool and restores the saved volumes one frame later.</summary>
    public static IEnumerator Initialize()
    {
        var handle = AssetStore.LoadAsync<Template>(AUDIO_MANAGER_ADDRESS);
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result is not { } template)
        {
            Log.Error("Couldn't load AudioManager addressable path " + AUDIO_MANAGER_ADDRESS);
            yield break;
        }
        var go = template.Instantiate();
        var manager = go.GetComponent<AudioManager>();
        if (manager is null)
        {
            Log.Error("Couldn't load AudioManager addressable path " + AUDIO_MANAGER_ADDRESS + ": the asset has no AudioManager");
            Destroy(go);
            yield break;
        }
        Instance = manager;
        manager._sfxPool?.Init(manager._pooledSFXSourceBlueprint);
        foreach (var entry in manager._sfx) manager._sfxDictionnary.Add(entry.SFXSound, entry);
        manager._baseMusicVolume = manager._musicSource?.Volume ?? 1f;
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
        yield return manager.StartRoutine(manager.RestoreVolumes());
        _isReady = true;
    }

    public static void CleanUp()
    {
        _isReady = false;
        var manager = Instance;
        if (manager is null) return;
        if (!manager.IsDestroyed)
        {
            manager.StopMusicTransition(finish: false);
            for (var i = 0; i < manager._sfxRoutinesList.Count; i++)
            {
                manager._sfxRoutinesList[i]?.Stop();
                manager._sfxRoutinesList[i] = null;
            }
            manager._sfxPool?.Cleanup();
            Destroy(manager.GameObject);
        }
        Instance = null;
    }

    /// <summary>
    /// One frame after start-up, sets the mixer from the preferences. A level that was never stored plays at full
    /// level (0 dB) for music, effects and master; the voice starts at −80 dB until its level is stored.
    /// </summary>
    private IEnumerator RestoreVolumes()
    {
        yield return null;
        var prefs = Prefs.Instance;
        SetLevel(MUSIC_VOLUME_PARAMETER, prefs.GetFloat(Constants.KEY_MUSIC_VOLUME, 1f));
        SetLevel(SFX_VOLUME_PARAMETER, prefs.GetFloat(Constants.KEY_SFX_VOLUME, 1f));
        SetLevel(MASTER_VOLUME_PARAMETER, prefs.GetFloat(Constants.KEY_MASTER_VOLUME, 1f));
        SetLevel(TTS_VOLUME_PARAMETER, prefs.GetFloat(Constants.KEY_TTS_VOLUME, MIN_LEVEL));
    }

    // ---- Volumes -------------------------------------------------------------------------------------------------

    public static float DBToPercent(float db) => MathF.Pow(10f, db / 20f);

    public static float PercentToDB(float percent) => 20f * MathF.Log10(percent);

    public void SetMusicVolume(float level) => SetLevel(MUSIC_VOLUME_PARAMETER, level);
    public void SetSFXVolume(float level) => SetLevel(SFX_VOLUME_PARAMETER, level);
    public void SetTTSVolume(float level) => SetLevel(TTS_VOLUME_PARAMETER, level);

    public float GetMusicVolume() => GetLevel(MUSIC_VOLUME_PARAMETER);
    public float GetSFXVolume() => GetLevel(SFX_VOLUME_PARAMETER);
    public float GetTTSVolume() => GetLevel(TTS_VOLUME_PARAMETER);

    public void MuteMasterVolume()
    {
        SetLevel(MASTER_VOLUME_PARAMETER, 0f);
        _isMasterMuted = true;
    }

    public void UnmuteMasterVolume()
    {
        SetLevel(MASTER_VOLUME_PARAMETER, 1f);
        _isMasterMuted = false;
    }

    /// <summary>A linear level becomes 20·log10(max(level, 0.0001)) decibels: 1 → 0 dB, 0.0001 and below → −80 dB.</summary>
    private void SetLevel(string parameter, float level)
    {
        if (float.IsNaN(level)) level = MIN_LEVEL;
        _masterMixer?.SetFloat(parameter, PercentToDB(MathF.Max(level, MIN_LEVEL)));
    }

    /// <summary>The parameter's linear level; a parameter the mixer lacks reads as 0 dB, that is 1.</summary>
    private float GetLevel(string parameter)
    {
        if (_masterMixer is null || !_masterMixer.GetFloat(parameter, out var db)) db = 0f;
        return DBToPercent(db);
    }

    // ---- Music ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Plays a track. The track already playing changes nothing (unless it is fading out: then it fades back in).
    /// Another track while music plays crossfades to it over <see cref="Constants.MUSIC_CROSS_FADE_TIME"/> seconds
    /// of real time; with no music playing the track starts, fading in when asked.
    /// </summary>
    public void PlayTrack(AudioClip? newTrack, bool looping = true, bool fadeIn = false, float fadeTime = Constants.MUSIC_FADE_TIME)
    {
        var music = _musicSource;
        if (newTrack is null || music is null || music.IsDestroyed) return;

        if (_incomingSource is { } incoming && ReferenceEquals(incoming.Clip, newTrack)) return; // already crossfading to it
        if (music.IsPlaying && _incomingSource is null)
        {
            if (ReferenceEquals(music.Clip, newTrack))
            {
                if (_fadingOut) StartFade(_fadeInCurve, fadeTime, fadeOut: false);
                return;
            }
            StartCrossfade(newTrack, looping);
            return;
        }
        if (_incomingSource is not null)
        {
            StartCrossfade(newTrack, looping); // finishes the running crossfade first
            return;
        }

        StopMusicTransition(finish: false);
        music.Clip = newTrack;
        music.Loop = looping;
        if (fadeIn)
        {
            music.Volume = 0f;
            music.Play();
            StartFade(_fadeInCurve, fadeTime, fadeOut: false);
        }
        else
        {
            music.Volume = _baseMusicVolume;
            music.Play();
        }
    }

    /// <summary><see cref="PlayTrack"/> with a uniformly drawn track of the list (which must not be empty).</summary>
    public void PlayRandomTrack(IReadOnlyList<AudioClip> newTracks, bool looping = true, bool fadeIn = false, float fadeTime = Constants.MUSIC_FADE_TIME)
    {
        if (newTracks.Count == 0) return;
        PlayTrack(newTracks[GlobalRandom.Range(0, newTracks.Count)], looping, fadeIn, fadeTime);
    }

    /// <summary>Fades the music out over <paramref name="fadeTime"/> seconds of real time and stops it; its level is put back afterwards.</summary>
    public void FadeOutMusic(float fadeTime = Constants.MUSIC_FADE_TIME)
    {
        if (_musicSource is null || _musicSource.IsDestroyed) return;
        StartFade(_fadeOutCurve, fadeTime, fadeOut: true);
    }

    private void StartFade(Curve curve, float fadeTime, bool fadeOut)
    {
        StopMusicTransition(finish: true);
        _fadingOut = fadeOut;
        _fadeRoutine = RunTransition(FadeMusic(curve, fadeTime, fadeOut));
    }

    private void StartCrossfade(AudioClip newTrack, bool looping)
    {
        StopMusicTransition(finish: true);
        var old = _musicSource!;
        var incoming = GameObject.AddComponent<AudioSource>();
        incoming.Volume = 0f;
        incoming.Clip = newTrack;
        incoming.Loop = looping;
        incoming.OutputGroup = old.OutputGroup;
        incoming.Play();
        _incomingSource = incoming;
        _fadeRoutine = RunTransition(Crossfade(old, incoming, Constants.MUSIC_CROSS_FADE_TIME));
    }

    /// <summary>Starts a transition routine; none is kept when it ended at once (a zero-length fade).</summary>
    private Routine? RunTransition(IEnumerator body)
    {
        var routine = StartRoutine(body);
        return routine.IsRunning ? routine : null;
    }

    /// <summary>
    /// Ends the running transition. With <paramref name="finish"/>, a crossfade jumps to its end (the incoming source
    /// becomes the music) so the next transition starts from the track the player hears.
    /// </summary>
    private void StopMusicTransition(bool finish)
    {
        if (_fadeRoutine is { } running)
        {
            _fadeRoutine = null;
            running.Stop();
        }
        if (_incomingSource is { } incoming)
        {
            _incomingSource = null;
            if (finish && !incoming.IsDestroyed) CompleteCrossfade(_musicSource, incoming, keepVolume: true);
            else if (!incoming.IsDestroyed) Destroy(incoming);
        }
        if (!finish && _musicSource is { IsDestroyed: false } music) music.Volume = _baseMusicVolume;
        _fadingOut = false;
    }

    private IEnumerator FadeMusic(Curve curve, float fadeTime, bool isFadeOut)
    {
        var music = _musicSource!;
        var from = music.Volume;
        var to = isFadeOut ? 0f : _baseMusicVolume;
        // The curve gives the shape: a fade-in curve rises 0→1, a fade-out curve falls 1→0.
        var start = curve.Evaluate(0f);
        var end = curve.Evaluate(1f);
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            var p = Math.Clamp(elapsed / fadeTime, 0f, 1f);
            var shape = start == end ? 1f : (curve.Evaluate(p) - start) / (end - start);
            if (!music.IsDestroyed) music.Volume = from + (to - from) * shape;
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (!music.IsDestroyed)
        {
            if (isFadeOut) music.Stop();
            music.Volume = _baseMusicVolume;
        }
        _fadingOut = false;
        _fadeRoutine = null;
    }

    private IEnumerator Crossfade(AudioSource old, AudioSource incoming, float fadeTime)
    {
        var from = old.Volume;
        var elapsed = 0f;
        while (elapsed < fadeTime)
        {
            var p = Math.Clamp(elapsed / fadeTime, 0f, 1f);
            if (!old.IsDestroyed) old.Volume = from * Math.Clamp(_fadeOutCurve.Evaluate(p), 0f, 1f);
            if (!incoming.IsDestroyed) incoming.Volume = _baseMusicVolume * Math.Clamp(_fadeInCurve.Evaluate(p), 0f, 1f);
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
        }
        _incomingSource = null;
        _fadeRoutine = null;
        CompleteCrossfade(old, incoming, keepVolume: false);
    }

    /// <summary>The incoming source becomes the music source; the old one is removed.</summary>
    private void CompleteCrossfade(AudioSource? old, AudioSource incoming, bool keepVolume)
    {
        if (!keepVolume) incoming.Volume = _baseMusicVolume;
        if (old is not null && !old.IsDestroyed)
        {
            old.Stop();
            Destroy(old);
        }
        _musicSource = incoming;
    }

    // ---- Effects -------------------------------------------------------------------------------------------------

    /// <summary>Plays a clip once on a pooled source; a missing clip is ignored.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip is null) return;
        _sfxPool?.PlaySFX(clip);
    }

    /// <summary>Plays a named effect; a name missing from the asset's list is logged.</summary>
    public void PlaySFX(SFXSound sound)
    {
        if (!TryGetClip(sound, out var clip)) return;
        PlaySFX(clip);
    }

    /// <summary>Plays a clip after <paramref name="delay"/> seconds of game time.</summary>
    public void PlaySFXWithDelay(float delay, AudioClip? clip)
    {
        if (clip is null) return;
        _sfxRoutinesList.Add(StartRoutine(Delayed(delay, clip)));
    }

    public void PlaySFXWithDelay(float delay, SFXSound sound)
    {
        if (TryGetClip(sound, out var clip)) PlaySFXWithDelay(delay, clip);
    }

    private IEnumerator Delayed(float delay, AudioClip clip)
    {
        yield return new WaitForSeconds(delay);
        PlaySFX(clip);
    }

    private bool TryGetClip(SFXSound sound, out AudioClip? clip)
    {
        if (!_sfxDictionnary.TryGetValue(sound, out var entry))
        {
            Log.Error($"SFXSoundType using {sound} enum is not properly setup in AudioManager");
            clip = null;
            return false;
        }
        clip = entry.AudioClip;
        return clip is not null;
    }

    /// <summary>Forgets the manager (a fresh process state for tests).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        _isReady = false;
    }
}
