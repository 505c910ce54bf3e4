using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// What a game mode reports to the rest of the game, as replaceable calls: the statistics of the answers, the online
/// room, the usage events, the voice-over and the sound effects. The game installs the real ones when those systems
/// exist; tests put recorders here. Each call is optional: an empty one does nothing.
/// </summary>
public static class GameModeServices
{
    /// <summary>A right answer in quick play, by operator.</summary>
    public static Action<OperationType>? IncrementQuickPlayOperation { get; set; }
    /// <summary>A right answer in story mode, by operator.</summary>
    public static Action<OperationType>? IncrementStoryOperation { get; set; }
    /// <summary>A right answer in an online race (reported to the room).</summary>
    public static Action<MathOperation>? LocalUserGoodAnswer { get; set; }
    /// <summary>A usage event raised by the race ("partie_commencee", "utilisation_du_boost"), with the mode raising it.</summary>
    public static Action<string, GameModeBase>? SendAnalytics { get; set; }
    /// <summary>Reads an operation aloud (interrupting any reading).</summary>
    public static Action<MathOperation>? PlayVoiceOverFor { get; set; }
    public static Action? StopVoiceOver { get; set; }
    /// <summary>Plays a sound effect; by default through the audio manager.</summary>
    public static Action<SFXSound>? PlaySFX { get; set; } = DefaultPlaySfx;

    public static void DefaultPlaySfx(SFXSound sound) => AudioManager.Instance?.PlaySFX(sound);

    /// <summary>Back to nothing installed (tests).</summary>
    public static void Reset()
    {
        IncrementQuickPlayOperation = null;
        IncrementStoryOperation = null;
        LocalUserGoodAnswer = null;
        SendAnalytics = null;
        PlayVoiceOverFor = null;
        StopVoiceOver = null;
        PlaySFX = DefaultPlaySfx;
    }
}

/// <summary>The usage events the race raises itself.</summary>
public static class RaceAnalyticsEvents
{
    public const string GAME_STARTED = "partie_commencee";
    public const string BOOST_USED = "utilisation_du_boost";
}
