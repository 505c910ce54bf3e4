using System.Collections;
using MathRace.Engine;

namespace MathRace.Progress;

/// <summary>
/// The queue of story dialogues to play (first in, first out): a level's dialogues are queued when it is completed
/// for the first time; choosing a save slot empties the queue. The world map plays it from its head.
/// </summary>
public sealed class DialogueDispatcher : IStoryDialogueQueue, IDisposable
{
    private static DialogueDispatcher? s_current;

    private readonly DialogueCollection? _dialogueCollection;
    private readonly Queue<DialogueData> _dialoguesToPlay = new();
    private StoryModeProgression? _progression;

    public DialogueDispatcher(DialogueCollection? dialogueCollection) => _dialogueCollection = dialogueCollection;

    /// <summary>The queue over story progression's events, subscribed until <see cref="Dispose"/>.</summary>
    public DialogueDispatcher(DialogueCollection? dialogueCollection, StoryModeProgression progression) : this(dialogueCollection)
    {
        _progression = progression;
        progression.OnLevelCompletedEvent += OnLevelCompleted;
        progression.OnSaveGameSlotSelectedEvent += OnSaveGameSlotSelected;
    }

    /// <summary>
    /// Story progression's dialogue step: loads the dialogue collection, makes the queue over the manager's events
    /// and hands it over. The queue of a previous player (before a log-out) stops listening first.
    /// </summary>
    public static IEnumerator Setup(StoryModeProgression progression)
    {
        var load = ProgressAssets.Load<DialogueCollection>(DialogueCollection.ADDRESS);
        yield return load;
        if (load.Result is null)
            Log.Error("Failed to load the DialogueCollection. Verify that the file exists and is still located at " + DialogueCollection.ADDRESS);
        s_current?.Dispose();
        s_current = new DialogueDispatcher(load.Result, progression);
        progression.DialogueQueue = s_current;
    }

    /// <summary>The queue of story progression, if it has one.</summary>
    public static DialogueDispatcher? OfStory =>
        StoryModeProgression.HasInstance ? StoryModeProgression.Instance.DialogueQueue as DialogueDispatcher : null;

    public void Dispose()
    {
        if (_progression is null) return;
        _progression.OnLevelCompletedEvent -= OnLevelCompleted;
        _progression.OnSaveGameSlotSelectedEvent -= OnSaveGameSlotSelected;
        _progression = null;
    }

    private void OnLevelCompleted(Level level, bool wasAlreadyCompleted) => OnLevelCompleted(level.LevelNumber, wasAlreadyCompleted);

    private void OnSaveGameSlotSelected(SaveGameSlot _) => Clear();

    public int QueuedCount => _dialoguesToPlay.Count;

    /// <summary>A level was completed: its dialogues are queued on its first completion only.</summary>
    public void OnLevelCompleted(int levelNumber, bool wasAlreadyCompleted)
    {
        if (!wasAlreadyCompleted) EnqueueDialogues(levelNumber);
    }

    /// <summary>A save slot was chosen: the dialogues still queued belong to the previous one.</summary>
    public void OnSaveGameSlotSelected() => Clear();

    /// <summary>
    /// Queues the dialogues unlocked by <paramref name="levelNumber"/>, in order. A dialogue without any text would
    /// show an empty bubble: it is left out with a warning.
    /// </summary>
    public void EnqueueDialogues(int levelNumber)
    {
        var dialogues = _dialogueCollection?.GetUnlockedDialoguesFromLevelNumber(levelNumber, out _);
        if (dialogues is null) return;
        foreach (var dialogue in dialogues)
        {
            if (dialogue is null || dialogue.LocalizedTextIds.Count == 0)
            {
                Log.Warning("A dialogue unlocked by level " + levelNumber + " has no text and is skipped.");
                continue;
            }
            _dialoguesToPlay.Enqueue(dialogue);
        }
    }

    public void EnqueueSpecificDialogues(int levelNumber) => EnqueueDialogues(levelNumber);

    /// <summary>The first queued dialogue, taken out of the queue, or none.</summary>
    public DialogueData? GetNextDialogueDataToPlay() => _dialoguesToPlay.TryDequeue(out var next) ? next : null;

    public void Clear() => _dialoguesToPlay.Clear();
}
