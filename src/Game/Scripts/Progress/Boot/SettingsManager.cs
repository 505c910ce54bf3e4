using System.Collections;
using MathRace.QLFramework;

namespace MathRace.Progress;

/// <summary>Restores (and can store) the pair of master music and effect volumes.</summary>
public static class SettingsManager
{
    public const string MUSIC_VOLUME_SAVE_NAME = "masterMusicVolume";
    public const string SFX_VOLUME_SAVE_NAME = "masterSfxVolume";

    private static float _musicVolume;
    private static float _sfxVolume;

    /// <summary>Applies the stored master pair to the audio manager, each only when present; then waits one frame.</summary>
    public static IEnumerator LoadSettings()
    {
        var prefs = Prefs.Instance;
        if (prefs.HasKey(MUSIC_VOLUME_SAVE_NAME))
        {
            _musicVolume = prefs.GetFloat(MUSIC_VOLUME_SAVE_NAME, 0f);
            AudioManager.Instance?.SetMusicVolume(_musicVolume);
        }
        if (prefs.HasKey(SFX_VOLUME_SAVE_NAME))
        {
            _sfxVolume = prefs.GetFloat(SFX_VOLUME_SAVE_NAME, 0f);
            AudioManager.Instance?.SetSFXVolume(_sfxVolume);
        }
        yield return null;
    }

    /// <summary>Stores the audio manager's current music and effect levels as the master pair; then waits one frame.</summary>
    public static IEnumerator SaveSettings()
    {
        if (AudioManager.Instance is { } audio)
        {
            Prefs.Instance.SetFloat(MUSIC_VOLUME_SAVE_NAME, audio.GetMusicVolume(), true);
            Prefs.Instance.SetFloat(SFX_VOLUME_SAVE_NAME, audio.GetSFXVolume(), true);
        }
        yield return null;
    }
}
