using System.Text.Json.Serialization;
using MathRace.Engine.Rendering;

namespace MathRace.Progress;

/// <summary>One dialogue: a speaker's picture and the content texts it says, read one after another.</summary>
public sealed class DialogueData
{
    [JsonInclude] internal List<string> _localizedTextIds = new();
    [JsonInclude] internal Sprite? _speakerVisual;

    /// <summary>Readable ids of the content texts, in reading order.</summary>
    [JsonIgnore] public IReadOnlyList<string> LocalizedTextIds => _localizedTextIds;
    [JsonIgnore] public Sprite? SpeakerVisual => _speakerVisual;

    public DialogueData() { }

    public DialogueData(Sprite? speakerVisual, params string[] localizedTextIds)
    {
        _speakerVisual = speakerVisual;
        _localizedTextIds = localizedTextIds.ToList();
    }
}

/// <summary>The dialogues that the first completion of a level unlocks (level 0: the start of a save slot).</summary>
public struct DialogueSequence
{
    [JsonInclude] internal int _unlockedByCompletedLevel;
    [JsonInclude] internal List<DialogueData>? _dialogueData;

    public DialogueSequence(int unlockedByCompletedLevel, List<DialogueData> dialogueData)
    {
        _unlockedByCompletedLevel = unlockedByCompletedLevel;
        _dialogueData = dialogueData;
    }

    [JsonIgnore] public readonly int UnlockedByCompletedLevel => _unlockedByCompletedLevel;
    [JsonIgnore] public readonly List<DialogueData> DialogueData => _dialogueData ?? new();
}

/// <summary>The story's dialogues, grouped by the level whose first completion unlocks them (an editor data asset).</summary>
public sealed class DialogueCollection
{
    public const string ADDRESS = "Assets/Data/Dialogues/DialogueCollection.asset";

    [JsonInclude] internal List<DialogueSequence> _dialogueSequences = new();

    private Dictionary<int, List<DialogueData>>? _sortedDialogues;

    [JsonIgnore] public IReadOnlyList<DialogueSequence> DialogueSequences => _dialogueSequences;

    public DialogueCollection() { }

    public DialogueCollection(params DialogueSequence[] sequences) => _dialogueSequences = sequences.ToList();

    /// <summary>
    /// The dialogues unlocked by <paramref name="levelNumber"/>. The sequences are sorted by level on the first call;
    /// when two name the same level, the first one is kept.
    /// </summary>
    public List<DialogueData>? GetUnlockedDialoguesFromLevelNumber(int levelNumber, out bool found)
    {
        if (_sortedDialogues is null)
        {
            _sortedDialogues = new Dictionary<int, List<DialogueData>>();
            foreach (var sequence in _dialogueSequences) _sortedDialogues.TryAdd(sequence.UnlockedByCompletedLevel, sequence.DialogueData);
        }
        found = _sortedDialogues.TryGetValue(levelNumber, out var dialogues);
        return dialogues;
    }
}
