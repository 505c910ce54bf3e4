/*
 * Follows story dialogues from the collection, through the dispatcher's queue, to the bubble on
 * screen. DialogueCollection finds the dialogues of a level, DialogueDispatcher queues them on a
 * first completion, and DialoguePlayer shows one dialogue text by text, then asks its
 * NextDialogueSource for another until it gets null. The queue tests need only a dispatcher, while
 * the bubble tests wire a player to one and drive it with clicks and frames. Texts come from
 * content that the constructor registers, so the keys in the dialogues must match it.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Tests.Content;
using MathRace.Tests.UI;
using static MathRace.Tests.Content.GameContentFixture;

namespace MathRace.Tests.Progress;

/// <summary>Story dialogues: the collection by level, the queue of a save slot and the bubble that plays them.</summary>
public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// The interface fixture is created first and provides the host; the content fixture is told
    /// not to own one. Field initialisers run in this order, and Dispose goes the opposite way.
    /// </summary>
    private readonly UiToolkitFixture _ui = new();
    private readonly GameContentFixture _content = new(ownHost: false);

    private static readonly Sprite Rabbit = new(new Texture(2, 2, name: "rabbit"));
    private static readonly Sprite Clover = new(new Texture(2, 2, name: "clover"));

    private static readonly DialogueData Hello = new(Rabbit, "Text_A", "Text_B");
    private static readonly DialogueData Welcome = new(Clover, "Text_C");
    private static readonly DialogueData Cheer = new(Clover, "Text_D");
    /// <summary>
    /// Text_E has no registered content. This dialogue belongs to the second sequence of level 3
    /// and should never reach a queue or the bubble.
    /// </summary>
    private static readonly DialogueData Repeat = new(Rabbit, "Text_E");
    private static readonly DialogueData Empty = new(Rabbit);

    /// <summary>
    /// Level 0 has two dialogues, level 3 appears twice to test which sequence wins, level 4 is
    /// absent, and level 5 starts with a dialogue that has no text.
    /// </summary>
    private static DialogueCollection Collection() => new(
        new DialogueSequence(0, [Hello, Welcome]),
        new DialogueSequence(3, [Cheer]),
        new DialogueSequence(3, [Repeat]),
        new DialogueSequence(5, [Empty, Cheer]));

    public DialogueTests()
    {
        // Each item carries a French and an English text; the bubble tests expect the French one.
        _content.Downloaded(CMSText.CONTENT_KEY,
            TextItem("a", "Text_A", "Bonjour !", "Hello!"), TextItem("b", "Text_B", "On y va ?", "Shall we?"),
            TextItem("c", "Text_C", "Bienvenue !", "Welcome!"), TextItem("d", "Text_D", "Bravo !", "Well done!"));
    }

    public void Dispose()
    {
        _content.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void The_collection_gives_each_level_its_dialogues_and_keeps_the_first_sequence_of_a_level()
    {
        var collection = Collection();

        Assert.Equal(new[] { Hello, Welcome }, collection.GetUnlockedDialoguesFromLevelNumber(0, out var found0));
        Assert.True(found0);
        // Only Cheer comes back: the second sequence of level 3 is neither merged with the first
        // nor put in its place.
        Assert.Equal(new[] { Cheer }, collection.GetUnlockedDialoguesFromLevelNumber(3, out _));
        Assert.Null(collection.GetUnlockedDialoguesFromLevelNumber(4, out var found4));
        Assert.False(found4);
    }

    /// <summary>
    /// Takes dialogues until the dispatcher returns null, so the queue is empty afterwards and the
    /// list shows the order of play.
    /// </summary>
    private static List<DialogueData> Drain(DialogueDispatcher dispatcher)
    {
        var played = new List<DialogueData>();
        while (dispatcher.GetNextDialogueDataToPlay() is { } next) played.Add(next);
        return played;
    }

    [Fact]
    public void A_level_queues_its_dialogues_on_its_first_completion_only_in_collection_order()
    {
        var dispatcher = new DialogueDispatcher(Collection());

        dispatcher.EnqueueDialogues(0);
        // The first completion of level 3 adds Cheer behind the two dialogues of level 0. The
        // repeat adds nothing, or Cheer would be drained twice, and level 4 adds nothing because
        // it has no sequence.
        dispatcher.OnLevelCompleted(3, wasAlreadyCompleted: false);
        dispatcher.OnLevelCompleted(3, wasAlreadyCompleted: true);
        dispatcher.OnLevelCompleted(4, wasAlreadyCompleted: false);

        Assert.Equal(new[] { Hello, Welcome, Cheer }, Drain(dispatcher));
        Assert.Null(dispatcher.GetNextDialogueDataToPlay());
    }

    [Fact]
    public void Choosing_a_save_slot_drops_the_queue_and_a_dialogue_without_text_is_never_queued()
    {
        var dispatcher = new DialogueDispatcher(Collection());
        dispatcher.EnqueueDialogues(0);
        dispatcher.OnSaveGameSlotSelected();
        Assert.Equal(0, dispatcher.QueuedCount);

        // Level 5 holds Empty and then Cheer: the one without text is skipped with a warning, and
        // the rest of its sequence is still queued.
        dispatcher.OnLevelCompleted(5, wasAlreadyCompleted: false);
        Assert.Equal(new[] { Cheer }, Drain(dispatcher));
        Assert.Contains(_content.EngineLines(LogType.Warning), l => l.Contains("level 5 has no text"));
    }

    /// <summary>
    /// Builds the bubble by hand around a dispatcher. The object starts inactive, so a test can
    /// tell whether Play switched it on, and Register is called only once the buttons and the
    /// source of further dialogues are assigned.
    /// </summary>
    private DialoguePlayer Bubble(DialogueDispatcher dispatcher)
    {
        var root = UiBuild.Stretch("Dialogue", _ui.Root);
        var go = root.GameObject;
        go.SetActive(false);
        var player = go.AddComponent<DialoguePlayer>();
        var catcherRect = UiBuild.Stretch("ClickCatcher", root);
        // Invisible but stretched over the whole bubble, this image gives the catcher button an
        // area for taps outside the other buttons.
        catcherRect.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        player._clickCatcher = catcherRect.GameObject.AddComponent<QLButton>();
        player._speakerImage = UiBuild.Image("Speaker", root, new Vector2(200, 200), new Color(255, 255, 255));
        player._dialogueText = UiBuild.Text("Line", root, "", 28, new Vector2(700, 160));
        player._nextButton = UiToolkitFixture.Place(QLWidgets.Button("Next", root, "Next", new Vector2(160, 90)), 1100, 80);
        player._closeButton = UiToolkitFixture.Place(QLWidgets.Button("Close", root, "Close", new Vector2(160, 90)), 1100, 200);
        player.NextDialogueSource = dispatcher.GetNextDialogueDataToPlay;
        player.Register();
        return player;
    }

    [Fact]
    public void The_bubble_reads_each_text_then_plays_the_next_queued_dialogue_then_hides()
    {
        var dispatcher = new DialogueDispatcher(Collection());
        dispatcher.EnqueueDialogues(0);
        var player = Bubble(dispatcher);

        // This takes Hello off the queue by hand, which leaves Welcome for the bubble to fetch by
        // itself later.
        player.SetupDialogue(dispatcher.GetNextDialogueDataToPlay());
        player.Play();
        _ui.Frame();
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Same(Rabbit, player._speakerImage!.Sprite);
        Assert.Equal("Bonjour !", player._dialogueText!.Value);
        Assert.True(player._nextButton!.GameObject.ActiveSelf);
        Assert.False(player._closeButton!.GameObject.ActiveSelf);

        // Hello has two texts, so one click reaches the last, where the next button gives way to
        // the close button.
        _ui.Driver.Click(player._nextButton);
        _ui.Frame();
        Assert.Equal("On y va ?", player._dialogueText.Value);
        Assert.True(player.IsLastDialogue);
        Assert.False(player._nextButton.GameObject.ActiveSelf);
        Assert.True(player._closeButton.GameObject.ActiveSelf);

        _ui.Driver.Click(player._closeButton);
        _ui.Frame();
        // The next dialogue of the queue starts at once, a one-text dialogue: close and no next.
        Assert.Same(Welcome, player.CurrentDialogue);
        Assert.Same(Clover, player._speakerImage.Sprite);
        Assert.Equal("Bienvenue !", player._dialogueText.Value);
        Assert.True(player._closeButton.GameObject.ActiveSelf);
        Assert.False(player._nextButton.GameObject.ActiveSelf);

        // Welcome was the last entry in the queue, so closing it gets null from the source; the
        // bubble then clears its dialogue and hides.
        _ui.Driver.ClickAt(new Vector2(300, 300)); // a tap anywhere closes the last text
        _ui.Frame();
        Assert.False(player.GameObject.ActiveSelf);
        Assert.Null(player.CurrentDialogue);
    }

    [Fact]
    public void Playing_without_a_dialogue_is_logged_and_shows_nothing()
    {
        var player = Bubble(new DialogueDispatcher(Collection()));

        player.Play();

        Assert.False(player.GameObject.ActiveSelf);
        Assert.Contains("Couldn't play Dialogue because Dialogue Data is null. Call SetupDialogue with a valid DialogueData beforehand.",
            _content.EngineLines(LogType.Error));
    }

    [Fact]
    public void A_dialogue_without_text_closes_at_once_and_the_queue_goes_on()
    {
        var dispatcher = new DialogueDispatcher(Collection());
        // Level 3 queues Cheer. Empty is handed straight to the player below, because the
        // dispatcher would have refused it.
        dispatcher.EnqueueDialogues(3);
        var player = Bubble(dispatcher);

        player.SetupDialogue(Empty);
        player.Play();

        // No frame is run before these checks: Play itself must skip the dialogue without text and
        // move on to the queued one.
        Assert.Same(Cheer, player.CurrentDialogue);
        Assert.Equal("Bravo !", player._dialogueText!.Value);
        Assert.True(player.GameObject.ActiveSelf);
    }
}
