using System.Collections;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>The game's audio hub: music with fades, pooled sound effects, the voice source and the mixer's volumes.</summary>
public class AudioManager : Behaviour
{
    public const string AUDIO_MANAGER_ADDRESS = "Assets/Blueprints/AudioManager/AudioManager.blueprint";

    private static bool _isReady;

    public static AudioManager? Instance { get; private set; }

    public static bool IsReady => _isReady;

    public static IEnumerator Initialize()
    {
        Log.Error("Couldn't load AudioManager addressable path " + AUDIO_MANAGER_ADDRESS);
        yield break;
    }

    public static void CleanUp()
    {
        _isReady = false;
        if (Instance is null) return;
        Destroy(Instance.GameObject);
        Instance = null;
    }

    public void SetMusicVolume(float level) { }

    public void SetSFXVolume(float level) { }

    public float GetMusicVolume() => 1f;

    public float GetSFXVolume() => 1f;
}
