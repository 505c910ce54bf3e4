using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Progress;

/// <summary>
/// The world map's dialogue bubble: the speaker's picture and one text at a time. Next (or a tap anywhere) goes to
/// the following text; on the last one it closes the dialogue, and closing plays the next queued dialogue or hides
/// the bubble.
/// </summary>
public sealed class DialoguePlayer : Behaviour
{
    public Image? _speakerImage;
    public Text? _dialogueText;
    public QLButton? _nextButton;
    public QLButton? _closeButton;
    public QLButton? _clickCatcher;

    private DialogueData? _dialogueData;
    private int _dialogueIndex;
    private bool _lastDialogue;

    /// <summary>Where the next dialogue comes from when one closes (story progression's queue).</summary>
    public Func<DialogueData?> NextDialogueSource { get; set; } = () => DialogueDispatcher.OfStory?.GetNextDialogueDataToPlay();

    public DialogueData? CurrentDialogue => _dialogueData;
    public int DialogueIndex => _dialogueIndex;
    public bool IsLastDialogue => _lastDialogue;

    public void Register()
    {
        if (_nextButton is not null) _nextButton.Pressed += OnNextOrCatcher;
        if (_clickCatcher is not null) _clickCatcher.Pressed += OnNextOrCatcher;
        if (_closeButton is not null) _closeButton.Pressed += OnClose;
    }

    public void Unregister()
    {
        if (_nextButton is not null) _nextButton.Pressed -= OnNextOrCatcher;
        if (_clickCatcher is not null) _clickCatcher.Pressed -= OnNextOrCatcher;
        if (_closeButton is not null) _closeButton.Pressed -= OnClose;
    }

    /// <summary>Takes the dialogue, goes back to its first text and shows its speaker.</summary>
    public void SetupDialogue(DialogueData? dialogueData)
    {
        _dialogueData = dialogueData;
        _dialogueIndex = 0;
        if (_speakerImage is not null) _speakerImage.Sprite = dialogueData?.SpeakerVisual;
    }

    /// <summary>Shows the dialogue set up before (a dialogue without texts closes at once).</summary>
    public void Play()
    {
        if (_dialogueData is null)
        {
            Log.Error("Couldn't play Dialogue because Dialogue Data is null. Call SetupDialogue with a valid DialogueData beforehand.");
            return;
        }
        if (_dialogueData.LocalizedTextIds.Count == 0)
        {
            CloseDialogue();
            return;
        }
        RefreshView();
        GameObject.SetActive(true);
    }

    public void NextDialogue()
    {
        _dialogueIndex++;
        RefreshView();
    }

    private void OnNextOrCatcher(IClickableEventHandler _)
    {
        if (_dialogueData is null) return;
        if (_lastDialogue) CloseDialogue();
        else NextDialogue();
    }

    private void OnClose(IClickableEventHandler _) => CloseDialogue();

    private void RefreshView()
    {
        var ids = _dialogueData!.LocalizedTextIds;
        _dialogueIndex = Math.Clamp(_dialogueIndex, 0, ids.Count - 1);
        _lastDialogue = _dialogueIndex == ids.Count - 1;
        _nextButton?.GameObject.SetActive(!_lastDialogue);
        _closeButton?.GameObject.SetActive(_lastDialogue);
        if (_dialogueText is not null) CMSTextManager.Instance.SetTextOnDataReceived(_dialogueText, ids[_dialogueIndex]);
    }

    /// <summary>Plays the next queued dialogue, or forgets the dialogue and hides the bubble.</summary>
    private void CloseDialogue()
    {
        var next = NextDialogueSource();
        if (next is not null)
        {
            SetupDialogue(next);
            Play();
            return;
        }
        _dialogueData = null;
        GameObject.SetActive(false);
    }
}
