namespace MathRace.QLFramework;

/// <summary>The framework's shared constants.</summary>
public static class Constants
{
    /// <summary>The scene shown during a change when a loading screen is asked for.</summary>
    public const string SCENE_LOADING = "LoadingScene";

    /// <summary>The black scene made at run time during a change without a loading screen.</summary>
    public const string SCENE_EMPTY = "EmptyScene";

    public const string KEY_MUSIC_VOLUME = "musicVol";
    public const string KEY_SFX_VOLUME = "sfxVol";
    public const string KEY_TTS_VOLUME = "ttsVol";
    public const string KEY_MASTER_VOLUME = "masterVol";

    /// <summary>Seconds of a crossfade between two tracks.</summary>
    public const float MUSIC_CROSS_FADE_TIME = 1.0f;

    /// <summary>Default seconds of a music fade.</summary>
    public const float MUSIC_FADE_TIME = 3.0f;

    public const string KEY_SHOWMISSEDOPERATIONS = "showMissedOperations";
}
