using MathRace.Progress;

namespace MathRace.Race;

/// <summary>What story progression takes from a race: each answer (adaptive difficulty, mastery) and the level's result.</summary>
public interface IStoryProgressionTarget
{
    void ForwardSucceededOperationToEntry(MathOperation operation);
    void ForwardFailedOperationToEntry(MathOperation operation);
    void UpdateLevelProgression(ActivityRecordInfo record, int stars);
}

/// <summary>
/// Feeds a story race to the save slot's progression. The race scene makes one in story mode only and registers it
/// before the game mode, so its handlers run before every other handler of the same events.
/// </summary>
public sealed class StoryModeProgressionSentry
{
    /// <summary>The story progression the sentries feed when none is given (the game's manager, once it exists).</summary>
    public static Func<IStoryProgressionTarget?> DefaultTarget { get; set; } =
        static () => StoryModeProgression.HasInstance ? new SlotProgression(StoryModeProgression.Instance) : null;

    /// <summary>The save slot's progression as the sentry feeds it.</summary>
    private sealed class SlotProgression(StoryModeProgression story) : IStoryProgressionTarget
    {
        public void ForwardSucceededOperationToEntry(MathOperation operation) => story.ForwardSucceededOperationToEntry(operation);
        public void ForwardFailedOperationToEntry(MathOperation operation) => story.ForwardFailedOperationToEntry(operation);
        public void UpdateLevelProgression(ActivityRecordInfo record, int stars) => story.UpdateLevelProgression(record, stars);
    }

    private readonly GameModeBase _gameMode;
    private readonly IStoryProgressionTarget? _target;

    public StoryModeProgressionSentry(GameModeBase gameMode, IStoryProgressionTarget? target = null)
    {
        _gameMode = gameMode;
        _target = target ?? DefaultTarget();
    }

    public void Register()
    {
        _gameMode.OnActivityCompletedEvent += OnActivityCompleted;
        _gameMode.OnAnswerSuccessEvent += OnAnswerSuccess;
        _gameMode.OnAnswerFailedEvent += OnAnswerFailed;
    }

    public void Unregister()
    {
        _gameMode.OnActivityCompletedEvent -= OnActivityCompleted;
        _gameMode.OnAnswerSuccessEvent -= OnAnswerSuccess;
        _gameMode.OnAnswerFailedEvent -= OnAnswerFailed;
    }

    private void OnAnswerSuccess(MathOperation operation) => _target?.ForwardSucceededOperationToEntry(operation);
    private void OnAnswerFailed(MathOperation operation) => _target?.ForwardFailedOperationToEntry(operation);

    private void OnActivityCompleted(ActivityRecordInfo record)
    {
        var stars = _gameMode.GameModeConfig?.EarningsPolicyConfig?.GetStarCountAtRank(record.Rank) ?? 0;
        _target?.UpdateLevelProgression(record, stars);
    }
}
