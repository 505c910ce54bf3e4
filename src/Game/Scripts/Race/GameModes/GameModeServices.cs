using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// What a game mode reports to the rest of the game, as replaceable calls: the statistics of the answers, the online
/// room, the usage events, the voice-over and the sound effects. Each starts as the game's own system (when it
/// exists); tests put recorders here. An empty call does nothing.
/// </summary>
public static class GameModeServices
{
    /// <summary>A right answer in quick play, by operator.</summary>
    public static Action<OperationType>? IncrementQuickPlayOperation { get; set; }
    /// <summary>A right answer in story mode, by operator.</summary>
    public static Action<OperationType>? IncrementStoryOperation { get; set; }
    /// <summary>A right answer in an online race (reported to the room).</summary>
    public static Action<MathOperation>? LocalUserGoodAnswer { get; set; }
    /// <summary>A usage event raised by the race ("partie_commencee", "utilisation_du_boost").</summary>
    public static Action<AnalyticsEvents>? SendAnalytics { get; set; }
    /// <summary>Reads an operation aloud (interrupting any reading).</summary>
    public static Action<MathOperation>? PlayVoiceOverFor { get; set; }
    public static Action? StopVoiceOver { get; set; }
    /// <summary>Plays a sound effect.</summary>
    public static Action<SFXSound>? PlaySFX { get; set; }

    static GameModeServices() => Reset();

    /// <summary>Back to the game's own systems.</summary>
    public static void Reset()
    {
        IncrementQuickPlayOperation = static type => StatisticsManager.Instance.IncrementQuickPlayOperation(type);
        IncrementStoryOperation = static type => StatisticsManager.Instance.IncremenStoryOperation(type);
        LocalUserGoodAnswer = static _ =>
        {
            if (Multiplayer.OnlineMultiplayerManager.HasInstance) Multiplayer.OnlineMultiplayerManager.Instance.LocalUserGoodAnswer();
        };
        SendAnalytics = AnalyticsController.SendAnalytics;
        PlayVoiceOverFor = static op =>
        {
            if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.PlayVoiceOverFor(op);
        };
        StopVoiceOver = static () =>
        {
            if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.StopVoiceOver();
        };
        PlaySFX = static sound => AudioManager.Instance?.PlaySFX(sound);
    }
}
