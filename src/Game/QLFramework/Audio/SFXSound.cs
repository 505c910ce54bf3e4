using MathRace.Engine.Audio;

namespace MathRace.QLFramework;

/// <summary>The named sound effects.</summary>
public enum SFXSound
{
    BOOST = 0,
    CARROT_USED = 1,
    COIN_COLLECT = 2,
    COIN_COLLECT_END = 3,
    END_GAME_RESULT = 4,
    GOOD_ANSWER = 5,
    WRONG_ANSWER = 6,
    ITEM_BOUGHT = 7,
    HIGH_POP = 8,
    MID_POP = 9,
    LOW_POP = 10,
    NEXT_LEVEL_UNLOCKED = 11,
    POPUP_IN = 12,
    POPUP_OUT = 13,
}

/// <summary>One named effect of the audio manager's asset.</summary>
public struct SFXSoundType
{
    /// <summary>0 to 1; nothing reads it.</summary>
    public float Volume;
    public AudioClip? AudioClip;
    public SFXSound SFXSound;

    public SFXSoundType(SFXSound sound, AudioClip? clip, float volume = 1f)
    {
        SFXSound = sound;
        AudioClip = clip;
        Volume = volume;
    }
}
