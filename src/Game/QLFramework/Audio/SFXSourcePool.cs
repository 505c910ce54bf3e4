using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Audio;

namespace MathRace.QLFramework;

/// <summary>The effect sources of the audio manager: three warmed at start-up, more added when all are busy (never fewer).</summary>
public sealed class SFXSourcePool : Behaviour
{
    private const int WARM_COUNT = 3;

    /// <summary>Asset-set; the pool always warms three.</summary>
    public int _nbOfSFXSourceToWarm = WARM_COUNT;

    private Template? _pooledSFXSourceBlueprint;
    private readonly List<PooledSFXSource> _pooledSFXSources = new(WARM_COUNT);

    public IReadOnlyList<PooledSFXSource> Sources => _pooledSFXSources;

    public void Init(Template? template)
    {
        _pooledSFXSourceBlueprint = template;
        for (var i = 0; i < WARM_COUNT; i++) AddSource();
    }

    /// <summary>Plays the clip on the first idle source, adding one when all are busy.</summary>
    public void PlaySFX(AudioClip? clip)
    {
        if (clip is null) return;
        PooledSFXSource? idle = null;
        foreach (var source in _pooledSFXSources)
        {
            if (source.IsPlaying || source.IsDestroyed) continue;
            idle = source;
            break;
        }
        idle ??= AddSource();
        idle?.PlaySFX(clip);
    }

    public void Cleanup()
    {
        foreach (var source in _pooledSFXSources)
            if (!source.IsDestroyed) source.Cleanup();
        _pooledSFXSources.Clear();
    }

    private PooledSFXSource? AddSource()
    {
        if (_pooledSFXSourceBlueprint is null) return null;
        var owner = AudioManager.Instance is { IsDestroyed: false } manager ? manager.Transform : Transform.Parent ?? Transform;
        var source = _pooledSFXSourceBlueprint.Instantiate<PooledSFXSource>(owner);
        if (source is not null) _pooledSFXSources.Add(source);
        return source;
    }
}

/// <summary>One effect source: plays a clip once and is idle again when the clip has ended.</summary>
public sealed class PooledSFXSource : Behaviour
{
    public AudioSource? _sfxAudioSource;
    private Routine? _playRoutine;

    public bool IsPlaying => _playRoutine is not null;

    public void PlaySFX(AudioClip clip)
    {
        if (_playRoutine is not null)
        {
            Log.Error($"PooledSFXSource on '{GameObject.Name}': its playing routine is already running.");
            return;
        }
        _playRoutine = StartRoutine(Play(clip));
        if (!_playRoutine.IsRunning) _playRoutine = null;
    }

    private IEnumerator Play(AudioClip clip)
    {
        var source = _sfxAudioSource;
        if (source is null || source.IsDestroyed) yield break;
        source.Loop = false;
        source.Clip = clip;
        source.Play();
        do yield return null;
        while (!source.IsDestroyed && source.IsPlaying);
        _playRoutine = null;
    }

    public void Cleanup()
    {
        if (_playRoutine is not null) StopRoutine(_playRoutine);
        _playRoutine = null;
        _sfxAudioSource?.Stop();
    }
}
