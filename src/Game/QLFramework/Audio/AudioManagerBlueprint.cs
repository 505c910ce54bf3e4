using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Util;

namespace MathRace.QLFramework;

/// <summary>
/// The audio manager's asset, built in code: the manager with its music and voice sources (routed to the mixer's
/// music and voice groups), the effect pool and its source template (routed to the effects group), linear fade
/// curves and one entry per <see cref="SFXSound"/> with its clip from "audio/sfx" (a missing file leaves the entry
/// without a clip: that effect then plays nothing).
/// </summary>
public static class AudioManagerBlueprint
{
    public const string SFX_FOLDER = "audio/sfx";

    /// <summary>Registers the asset under <see cref="AudioManager.AUDIO_MANAGER_ADDRESS"/>.</summary>
    public static void Register(AssetRegistry registry) =>
        registry.RegisterTemplate(AudioManager.AUDIO_MANAGER_ADDRESS, Create(sound => LoadEffectClip(registry, sound)));

    public static Template Create(Func<SFXSound, AudioClip?> clipFor) => new("AudioManager", go =>
    {
        var mixer = AudioMixer.Main;
        var manager = go.AddComponent<AudioManager>();
        var music = go.AddComponent<AudioSource>();
        music.OutputGroup = mixer.Music;
        var tts = go.AddComponent<AudioSource>();
        tts.OutputGroup = mixer.Tts;
        var pool = GameObject.Create("SFXSourcePool", go.Transform).AddComponent<SFXSourcePool>();

        manager._musicSource = music;
        manager._ttsSource = tts;
        manager._masterMixer = mixer;
        manager._sfxPool = pool;
        manager._pooledSFXSourceBlueprint = PooledSourceTemplate(mixer);
        manager._fadeInCurve = Curve.Linear(0f, 0f, 1f, 1f);
        manager._fadeOutCurve = Curve.Linear(0f, 1f, 1f, 0f);
        manager._sfx = Enum.GetValues<SFXSound>().Select(s => new SFXSoundType(s, clipFor(s))).ToList();
    });

    public static Template PooledSourceTemplate(AudioMixer mixer) => new("PooledSFXSource", go =>
    {
        var source = go.AddComponent<AudioSource>();
        source.OutputGroup = mixer.Sfx;
        go.AddComponent<PooledSFXSource>()._sfxAudioSource = source;
    });

    /// <summary>The effect's clip file: "audio/sfx/" + the name (as written or in lower case) + ".wav" or ".ogg".</summary>
    public static AudioClip? LoadEffectClip(AssetRegistry registry, SFXSound sound)
    {
        foreach (var name in new[] { sound.ToString().ToLowerInvariant(), sound.ToString() })
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var path = registry.ResolveFile(SFX_FOLDER + "/" + name + ext, out _);
                if (path is not null && File.Exists(path)) return AudioClip.TryLoad(path);
            }
        return null;
    }
}
