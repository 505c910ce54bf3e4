/*
 * Checks when dialogues enter and leave the queue. Started runs DialogueDispatcher.Setup, which
 * leaves a dispatcher in the story's DialogueQueue, and then gives the story its levels; the tests
 * call it before anything else. Starting a slot or completing a level then adds entries, and
 * GetNextDialogueDataToPlay takes them out in order.
 */
using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Tests.Progress;

/// <summary>The story's dialogue queue as story progression drives it, over the game's own dialogue collection.</summary>
public sealed class StoryDialogueQueueTests : ProgressTestBase
{
    private static WorldLevels ThreeLevels() => new()
    {
        LevelInfos =
        [
            new LevelInfo { WorldNumber = 1, LevelNumber = 1, UnlockLevels = [2] },
            new LevelInfo { WorldNumber = 1, LevelNumber = 2, UnlockLevels = [3] },
            new LevelInfo { WorldNumber = 1, LevelNumber = 3 },
        ],
    };

    private (StoryModeProgression Story, DialogueDispatcher Queue) Started()
    {
        var story = StoryModeProgression.Instance;
        // Setup is a routine that needs several frames, so the host is run until it ends, for ten
        // seconds at most. Only then is DialogueQueue read.
        var setup = Host.Host.Routines.Start(DialogueDispatcher.Setup(story), null);
        Assert.True(Host.RunUntil(() => !setup.IsRunning, TimeSpan.FromSeconds(10)));
        story.InitWith(ThreeLevels());
        return (story, Assert.IsType<DialogueDispatcher>(story.DialogueQueue));
    }

    private static void Complete(StoryModeProgression story, SaveGameSlot slot, int level, int stars)
    {
        // Level numbers start at 1, the list at 0; the result goes to whichever level is current.
        story.SetCurrentLevel(story.GetLevelsBySaveGameSlot(slot)[level - 1]);
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1, Time = 30 }, stars);
    }

    [Fact]
    public void Starting_a_slot_queues_the_opening_and_a_first_completion_queues_its_level_once()
    {
        var (story, queue) = Started();

        story.SelectSaveGameSlot(SaveGameSlot.FirstSlot);
        story.SetHasProgressStartedFor(SaveGameSlot.FirstSlot, true);
        // The opening has two entries, and the first of them holds two texts.
        Assert.Equal(2, queue.QueuedCount);
        Assert.Equal(["Text_Dialogue_Start_1", "Text_Dialogue_Start_2"], queue.GetNextDialogueDataToPlay()!.LocalizedTextIds);
        Assert.NotNull(queue.GetNextDialogueDataToPlay()!.SpeakerVisual);

        Complete(story, SaveGameSlot.FirstSlot, 1, 2);
        Complete(story, SaveGameSlot.FirstSlot, 1, 3); // a replay queues nothing
        // Both opening entries have been taken, so this is the single entry of level 1; null then
        // marks an empty queue.
        Assert.Equal(["Text_Dialogue_Level1_1"], queue.GetNextDialogueDataToPlay()!.LocalizedTextIds);
        Assert.Null(queue.GetNextDialogueDataToPlay());

        Complete(story, SaveGameSlot.FirstSlot, 2, 0); // no star: not completed
        Assert.Equal(0, queue.QueuedCount);
    }

    [Fact]
    public void Choosing_another_slot_drops_what_was_still_queued()
    {
        var (story, queue) = Started();
        story.SetHasProgressStartedFor(SaveGameSlot.FirstSlot, true);

        story.SelectSaveGameSlot(SaveGameSlot.SecondSlot);

        Assert.Equal(0, queue.QueuedCount);
    }

    [Fact]
    public void After_a_log_out_the_previous_players_queue_stops_listening()
    {
        var (story, first) = Started();
        // Only the reset separates the two players. If the first dispatcher kept its subscription,
        // it would fill up along with the second.
        story.ResetData();
        var (_, second) = Started();

        story.SetHasProgressStartedFor(SaveGameSlot.ThirdSlot, true);
        Complete(story, SaveGameSlot.ThirdSlot, 1, 1);

        Assert.NotSame(first, second);
        Assert.Equal(0, first.QueuedCount);
        // Two entries for the opening and one for level 1.
        Assert.Equal(3, second.QueuedCount);
        Assert.DoesNotContain(Errors, e => e.Contains("DialogueCollection"));
    }
}
