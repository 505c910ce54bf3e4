/*
 * Covers story progression: the adaptive difficulty and mastery counters in DifficultyProgress,
 * the levels and choices kept per save slot by StoryModeProgression, and the shipped story asset.
 * Most tests call Started, which initialises the shared StoryModeProgression instance with a small
 * made-up world, then select a slot, set a current level and feed in results or answers. The
 * rules, the content pages, the drawn difficulty and the report callback are static, so the
 * constructor puts them in a known state and Dispose undoes what would leak into other tests.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Progress;

public sealed class StoryProgressionTests : ProgressTestBase
{
    /// <summary>
    /// Field initialisers run before the constructors, the base one included, so these two hold the
    /// values from before this test changed anything.
    /// </summary>
    private readonly IContentPageStore? _previousPages = ContentSource.Pages;
    private readonly Action<int>? _previousReport = StoryModeProgression.AllStarsInWorldReported;

    public StoryProgressionTests()
    {
        // The managers are shared instances and may still hold what an earlier test left in them.
        StoryModeProgression.Instance.ResetData();
        CharacterCustomizationManager.Instance.ResetData();
        // Three right answers in a row raise the difficulty, two wrong ones lower it, and a single
        // counted answer masters an operation.
        UseRules(3, 2, 1);
        MathOperationManager.SetOperationDifficulty(OperationDifficulty.Easy1);
    }

    public override void Dispose()
    {
        // The story is reset while this test's content is still installed, then the static hooks
        // get their earlier values back, and the base goes last.
        StoryModeProgression.Instance.ResetData();
        StoryModeProgression.AllStarsInWorldReported = _previousReport;
        DifficultyProgressionRules.ResetForTests();
        ContentSource.Pages = _previousPages;
        base.Dispose();
    }

    /// <summary>
    /// Publishes the three rules as a content page. A null increase publishes no page at all,
    /// whatever the other two are, which leaves the built-in rules in force.
    /// </summary>
    private static void UseRules(int? increase, int? decrease, int? master)
    {
        // The rules are kept after their first use, so they must be forgotten before a new page
        // can take effect.
        DifficultyProgressionRules.ResetForTests();
        var store = new ContentPageStore();
        if (increase is not null)
            store.AddPage(DifficultyProgressionRules.CONTENT_KEY, "{\"total\":1,\"items\":[{\"id\":\"rules\",\"data\":{\"IncreaseDifficultyRequirement\":{\"iv\":" + increase +
                "},\"DecreaseDifficultyRequirement\":{\"iv\":" + decrease + "},\"MasterOperationRequirement\":{\"iv\":" + master + "}}}]}");
        ContentSource.Pages = store;
    }

    /// <summary>
    /// The numbers stay 2, 3 and 5 for all types and only fit an addition. The tests depend on the
    /// type alone and pass separately whether the answer was right.
    /// </summary>
    private static MathOperation Op(OperationType type = OperationType.Addition) => MathOperation.Create(2, type, 3, 5, MissingEntry.MissingResult);

    /// <summary>
    /// In the second row three right answers reach Easy2, one wrong answer changes nothing, the
    /// right one after it clears that run, and two wrong in a row go back to Easy1. Rows three and
    /// four show the floor and the ceiling. In the fifth, each wrong answer ends a run of two, so
    /// only the last three count. In the last, a rise starts a new run, so six right answers give
    /// two steps.
    /// </summary>
    [Theory]
    // + right, - wrong; the difficulty after each answer.
    [InlineData(OperationDifficulty.Easy1, "+++", "Easy1 Easy1 Easy2")]
    [InlineData(OperationDifficulty.Easy1, "+++-+--", "Easy1 Easy1 Easy2 Easy2 Easy2 Easy2 Easy1")]
    [InlineData(OperationDifficulty.Easy1, "----", "Easy1 Easy1 Easy1 Easy1")]
    [InlineData(OperationDifficulty.Hard3, "+++++", "Hard3 Hard3 Hard3 Hard3 Hard3")]
    [InlineData(OperationDifficulty.Medium1, "++-++-+++", "Medium1 Medium1 Medium1 Medium1 Medium1 Medium1 Medium1 Medium1 Medium2")]
    [InlineData(OperationDifficulty.Medium1, "+++ +++ --", "Medium1 Medium1 Medium2 Medium2 Medium2 Medium3 Medium3 Medium2")]
    public void The_adaptive_difficulty_follows_answers_in_a_row(OperationDifficulty start, string answers, string expected)
    {
        var progress = new DifficultyProgress(start);
        // The query is lazy and changes progress as it runs. Join below enumerates it exactly
        // once; a second pass would feed the answers in again.
        var seen = answers.Where(c => c != ' ').Select(c => progress.UpdateDifficulty(Op(), c == '+').ToString());
        Assert.Equal(expected, string.Join(" ", seen));
    }

    /// <summary>
    /// One right answer is given per row. At Medium1 it is not counted, from Medium2 up it is, and
    /// with a requirement of 3 it counts without mastering.
    /// </summary>
    [Theory]
    [InlineData(OperationDifficulty.Medium1, 1, 0, false)]
    [InlineData(OperationDifficulty.Medium2, 1, 1, true)]
    [InlineData(OperationDifficulty.Hard3, 1, 1, true)]
    [InlineData(OperationDifficulty.Medium2, 3, 1, false)]
    public void Only_answers_from_Medium2_count_towards_mastery(OperationDifficulty at, int master, int count, bool mastered)
    {
        UseRules(3, 2, master);
        var progress = new DifficultyProgress(at);
        progress.UpdateDifficulty(Op(OperationType.Multiplication), true);
        Assert.Equal(new MasterCountData(count, mastered), progress.MultiplicationMasterCount);
        // The other operations' counters must not move with this one.
        Assert.Equal(default, progress.AdditionMasterCount);
    }

    [Fact]
    public void Mastery_counts_use_the_difficulty_before_the_answers_own_rise_and_never_unmaster()
    {
        UseRules(3, 2, 2);
        var progress = new DifficultyProgress(OperationDifficulty.Medium1);
        progress.UpdateDifficulty(Op(), true);
        progress.UpdateDifficulty(Op(), true);
        progress.UpdateDifficulty(Op(), true); // rises to Medium2 with this answer, which is not counted
        Assert.Equal(OperationDifficulty.Medium2, progress.CurrentDifficulty);
        Assert.Equal(0, progress.AdditionMasterCount.Count);
        // These two are answered at Medium2 and both count, which meets the requirement of 2.
        progress.UpdateDifficulty(Op(), true);
        progress.UpdateDifficulty(Op(), true);
        Assert.Equal(new MasterCountData(2, true), progress.AdditionMasterCount);
        // Two wrong answers cost one step, and Medium2 is four steps above Easy1, so eight would
        // do; ten also press against the floor. The mastered flag must survive the whole fall.
        for (var i = 0; i < 10; i++) progress.UpdateDifficulty(Op(), false);
        Assert.Equal(OperationDifficulty.Easy1, progress.CurrentDifficulty);
        Assert.True(progress.AdditionMasterCount.HasBeenMastered);
    }

    [Theory]
    [InlineData(OperationType.All, "OperationType.All is not supported when upgrading master counters.")]
    [InlineData(OperationType.Addition | OperationType.Substraction, "An unknown OperationType was caught.")]
    public void Combined_operators_count_nothing_and_are_logged(OperationType type, string error)
    {
        // Hard1 is high enough for answers to count, so the zero below is due to the combined type
        // and not to the difficulty.
        var progress = new DifficultyProgress(OperationDifficulty.Hard1);
        progress.UpdateDifficulty(Op(type), true);
        Assert.Contains(error, Errors);
        Assert.Equal(0, progress.AdditionMasterCount.Count + progress.SubstractionMasterCount.Count);
    }

    [Fact]
    public void Without_rules_in_the_content_the_built_in_ones_apply_with_one_warning()
    {
        UseRules(null, null, null);
        Assert.Equal((3, 2, 15), DifficultyProgressionRules.Current);
        // The second read must come from the kept rules; looking them up again would log a second
        // warning.
        Assert.Equal((3, 2, 15), DifficultyProgressionRules.Current);
        Assert.Single(Warnings, w => w.StartsWith("No difficulty progression rules in the content"));
    }

    /// <summary>
    /// Level numbers follow the position, starting at 1, and the unlock lists refer to these
    /// numbers.
    /// </summary>
    private static WorldLevels World(params (int World, int[] Unlocks)[] levels) => new()
    {
        LevelInfos = levels.Select((l, i) => new LevelInfo { WorldNumber = l.World, LevelNumber = i + 1, UnlockLevels = l.Unlocks }).ToList(),
    };

    private static StoryModeProgression Started(WorldLevels? world = null)
    {
        var story = StoryModeProgression.Instance;
        // In the default world level 1 opens 2 and 3, level 2 opens 3, and level 3 lists 0, 99 and
        // 4, of which only 4 exists. Level 4 is alone in world 2 and opens nothing.
        story.InitWith(world ?? World((1, [2, 3]), (1, [3]), (1, [0, 99, 4]), (2, [])));
        return story;
    }

    [Fact]
    public void A_fresh_player_gets_the_first_level_of_each_slot_unlocked_and_stored()
    {
        var story = Started();
        foreach (var slot in StoryModeProgression.Slots)
        {
            var levels = story.GetLevelsBySaveGameSlot(slot);
            // The first level is opened by initialisation itself, without any result.
            Assert.Equal(new[] { true, false, false, false }, levels.Select(l => l.IsUnlocked));
            Assert.Equal("{\"_id\":\"" + slot + "_1\",\"_bestRanking\":4,\"_nbStarsObtained\":0,\"_isUnlocked\":true}", Stored("FBLevelInfo_" + slot + "_1"));
        }
        // One record per slot. The locked levels still have their defaults and are therefore not
        // written.
        Assert.Equal(3, Prefs.Keys.Count);
    }

    [Fact]
    public void Level_results_keep_the_best_and_unlock_the_listed_levels_every_time()
    {
        var story = Started();
        story.SelectSaveGameSlot(SaveGameSlot.SecondSlot);
        var levels = story.GetLevelsForSelectedSaveGameSlot();
        var completions = new List<(int Level, bool Again)>();
        // The second value tells a repeated completion from a first one.
        story.OnLevelCompletedEvent += (l, again) => completions.Add((l.LevelNumber, again));
        story.SetCurrentLevel(levels[0]);

        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 3 }, 0); // no stars: rank kept, nothing else
        Assert.Equal((3, 0), (levels[0].BestRanking, levels[0].NbStarsObtained));
        Assert.Empty(completions);
        Assert.False(levels[1].IsUnlocked);

        // The first result with stars replaces rank 3 by 1, stores the stars and opens both levels
        // on the list of level 1.
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1 }, 3);
        Assert.Equal((1, 3), (levels[0].BestRanking, levels[0].NbStarsObtained));
        Assert.True(levels[1].IsUnlocked && levels[2].IsUnlocked);

        // Locked again by hand, so that the next result can show that unlocking does not depend on
        // a better score.
        levels[2].SetIsUnlocked(false);
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 2 }, 2); // worse: nothing stored, still unlocks
        Assert.Equal((1, 3), (levels[0].BestRanking, levels[0].NbStarsObtained));
        Assert.True(levels[2].IsUnlocked);
        // The result without stars raised no event, and the worse replay did, marked as a repeat.
        Assert.Equal(new[] { (1, false), (1, true) }, completions);

        story.SetCurrentLevel(levels[2]);
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1 }, 1); // unlock list 0, 99, 4: only 4 exists
        Assert.True(levels[3].IsUnlocked);
        // All results went to the second slot, so the first must still have only its own first
        // level open.
        Assert.All(story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot).Skip(1), l => Assert.False(l.IsUnlocked));
    }

    [Fact]
    public void Answers_move_the_current_slots_difficulty_and_the_race_clean_up_saves_it()
    {
        var story = Started();
        story.SelectSaveGameSlot(SaveGameSlot.ThirdSlot);
        // The third answer completes the run. The difficulty used for drawing moves at once, while
        // the slot's stored one waits for SaveDifficultyProgression.
        for (var i = 0; i < 3; i++) story.ForwardSucceededOperationToEntry(Op());
        Assert.Equal(OperationDifficulty.Easy2, MathOperationManager.CurrentDifficulty);
        Assert.Equal(OperationDifficulty.Easy1, story.GetCurrentOperationDifficultyFor(SaveGameSlot.ThirdSlot)); // not saved yet
        // One wrong answer is not enough to lower the difficulty, so Easy2 is what gets saved.
        story.ForwardFailedOperationToEntry(Op());
        story.SaveDifficultyProgression();
        Assert.Equal(OperationDifficulty.Easy2, story.GetCurrentOperationDifficultyFor(SaveGameSlot.ThirdSlot));
        Assert.Contains("\"_currentDifficulty\":1", Stored("FBProgressionEntry_ProgressionEntry_ThirdSlot"));
        // Answers given in the third slot must not touch the first.
        Assert.Equal(OperationDifficulty.Easy1, story.GetCurrentOperationDifficultyFor(SaveGameSlot.FirstSlot));
    }

    [Fact]
    public void A_levels_band_holds_the_drawn_difficulty_while_the_slot_keeps_its_own()
    {
        var world = new WorldLevels
        {
            LevelInfos =
            [
                new LevelInfo { LevelNumber = 1, OperationTypes = OperationType.Addition, Tables = [1, 2, 3], MinimumDifficulty = OperationDifficulty.Easy1, MaximumDifficulty = OperationDifficulty.Easy2 },
            ],
        };
        var story = Started(world);
        story.SelectSaveGameSlot(SaveGameSlot.FirstSlot);
        // The slot wants addition and multiplication, the level offers only addition, and the
        // filter below holds what both have in common.
        story.SetSelectedOperationTypesForCurrentSaveGameSlot(OperationType.Addition | OperationType.Multiplication);
        story.SetCurrentLevel(story.GetLevelsForSelectedSaveGameSlot()[0]);
        // Needs the slot, its operations and the current level set beforehand, because the filter
        // is built from them.
        story.PrepareStoryDraw();
        var filter = MathOperationManager.CurrentMathOperationFilter!;
        Assert.True(filter.ContainsOperationType(OperationType.Addition) && !filter.ContainsOperationType(OperationType.Multiplication));
        Assert.Equal(new[] { 1, 2, 3 }, filter.GetTableFilter());

        // Nine right answers are three rises, from Easy1 to Medium1. The level's maximum holds the
        // drawn difficulty at Easy2, but the slot keeps the full gain for later levels.
        for (var i = 0; i < 9; i++) story.ForwardSucceededOperationToEntry(Op());
        Assert.Equal(OperationDifficulty.Easy2, MathOperationManager.CurrentDifficulty);
        Assert.Equal(OperationDifficulty.Medium1, story.GetProgressionEntry(SaveGameSlot.FirstSlot).DifficultyProgress.CurrentDifficulty);
    }

    /// <summary>
    /// The letters name the mastered operations. The pop-up shows when the selected operations are
    /// all mastered: "A" is not enough for addition with division, "AD" is. It stays hidden when
    /// all four are selected, since there is nothing left to switch to, and when the player opted
    /// out.
    /// </summary>
    [Theory]
    [InlineData(OperationType.Addition, "A", false, true)]
    [InlineData(OperationType.Addition, "", false, false)]
    [InlineData(OperationType.Addition | OperationType.Division, "A", false, false)]
    [InlineData(OperationType.Addition | OperationType.Division, "AD", false, true)]
    [InlineData(OperationType.All, "ASMD", false, false)]
    [InlineData(OperationType.Addition, "A", true, false)]
    public void The_mastered_operations_pop_up_rule(OperationType selected, string mastered, bool optedOut, bool shows)
    {
        var story = Started();
        var record = FBProgressionEntry.GetData("ProgressionEntry_FirstSlot");
        record.SelectedOperationTypeFlags = selected;
        // The count is 15 in all rows, mastered or not, so only the flag can decide the outcome.
        record.AdditionMasterCount = new MasterCountData(15, mastered.Contains('A'));
        record.SubstractionMasterCount = new MasterCountData(15, mastered.Contains('S'));
        record.MultiplicationMasterCount = new MasterCountData(15, mastered.Contains('M'));
        record.DivisionMasterCount = new MasterCountData(15, mastered.Contains('D'));
        // Closing the pop-up is what stores the player's wish, so this runs in each row, also when
        // the wish is to see it again.
        story.OnMasteredOperationsPopupClosed(willShowAgain: !optedOut);
        Assert.Equal(shows, story.CanShowMasteredOperationsPopup);
    }

    [Fact]
    public void Deleting_a_slot_resets_its_levels_choices_and_rewards()
    {
        var story = Started();
        // Unlocks a reward directly, so that there is one for the deletion to take away.
        CharacterCustomizationManager.Instance.ShouldUnlockedAchievableAccessoryForWorld(2, true);
        var levels = story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot);
        story.SetCurrentLevel(levels[0]);
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1 }, 3);
        story.SetHasProgressStartedFor(SaveGameSlot.FirstSlot, true);
        story.SetSelectedOperationTypesForCurrentSaveGameSlot(OperationType.Multiplication);
        story.SetAllStarsObtainedInWorld(0);
        // Raises and saves the difficulty, which would otherwise already be at the Easy1 expected
        // after the deletion.
        for (var i = 0; i < 3; i++) story.ForwardSucceededOperationToEntry(Op());
        story.SaveDifficultyProgression();

        story.ResetStoryModeProgressionFor(SaveGameSlot.FirstSlot);

        // The list was fetched before the deletion, so the level objects are reset in place and
        // references held elsewhere stay valid. The first level ends up open again, as for a fresh
        // player.
        Assert.Equal(new[] { (4, 0, true), (4, 0, false), (4, 0, false), (4, 0, false) }, levels.Select(l => (l.BestRanking, l.NbStarsObtained, l.IsUnlocked)));
        Assert.False(story.HasProgressionStartedFor(SaveGameSlot.FirstSlot));
        // Addition is the choice a slot starts with.
        Assert.Equal(OperationType.Addition, story.GetSelectedOperationTypeFlagsFor(SaveGameSlot.FirstSlot));
        Assert.Equal(new bool[5], story.AllStarsInWorldsObtained);
        Assert.Equal(OperationDifficulty.Easy1, story.GetProgressionEntry(SaveGameSlot.FirstSlot).DifficultyProgress.CurrentDifficulty);
        Assert.Equal(0, CharacterCustomizationManager.Instance.GetTotalAchievableAccessoriesUnlocked());
    }

    /// <summary>
    /// Records the level numbers it is given, in order, instead of looking up dialogues.
    /// </summary>
    private sealed class Queue : IStoryDialogueQueue
    {
        public readonly List<int> Queued = new();
        public void EnqueueDialogues(int levelNumber) => Queued.Add(levelNumber);
    }

    [Fact]
    public void A_slots_first_start_queues_the_opening_and_world_stars_are_reported_by_number()
    {
        var story = Started();
        var queue = new Queue();
        story.DialogueQueue = queue;
        var reported = new List<int>();
        StoryModeProgression.AllStarsInWorldReported = reported.Add;

        story.SetHasProgressStartedFor(SaveGameSlot.SecondSlot, true);
        // The slot has already started, so repeating the call must queue nothing more. The opening
        // is queued as level 0.
        story.SetHasProgressStartedFor(SaveGameSlot.SecondSlot, true);
        Assert.Equal(new[] { 0 }, queue.Queued);

        story.SetAllStarsObtainedInWorld(2);
        // Worlds are asked for by index but reported by number, so index 2 is reported as 3. An
        // index beyond the five worlds answers false and does not throw.
        Assert.True(story.GetAreAllStarsObtainedInWorld(2));
        Assert.False(story.GetAreAllStarsObtainedInWorld(7));
        Assert.Equal(new[] { 3 }, reported);
    }

    [Fact]
    public void The_story_asset_has_five_worlds_of_eight_levels_ending_with_a_championship()
    {
        var handle = ProgressAssets.Load<WorldLevels>(WorldLevels.ADDRESS);
        // Loading is asynchronous; the status and the result mean something only once the handle
        // is done.
        Assert.True(Pump(() => handle.IsDone));
        Assert.True(handle.Status == AssetStatus.Succeeded, handle.Error);
        var world = handle.Result!;
        Assert.Equal(40, world.LevelCount);
        for (var i = 0; i < 40; i++)
        {
            var level = world.LevelInfos[i];
            Assert.Equal(i + 1, level.LevelNumber);
            // Eight levels per world: index 7 is still world 1, index 8 starts world 2.
            Assert.Equal(i / 8 + 1, level.WorldNumber);
            // Each level opens the next one, so index 0 lists level 2, and the last level lists
            // none.
            Assert.Equal(i < 39 ? new[] { i + 2 } : Array.Empty<int>(), level.UnlockLevels);
            // An inverted band would leave ClampDifficulty without a valid range.
            Assert.True(level.MinimumDifficulty <= level.MaximumDifficulty);
            Assert.NotEqual(OperationType.None, level.OperationTypes);
            Assert.All(level.Tables, t => Assert.InRange(t, 1, 12));
        }
        // Harder worlds never ask less: the band's top and the tables grow from world to world.
        var byWorld = world.LevelInfos.GroupBy(l => l.WorldNumber).ToList();
        for (var w = 1; w < byWorld.Count; w++)
        {
            Assert.True(byWorld[w].Max(l => l.MaximumDifficulty) >= byWorld[w - 1].Max(l => l.MaximumDifficulty));
            // An empty table list sets no limit and is counted as 12, the highest table allowed
            // above.
            Assert.True(byWorld[w].Max(l => l.Tables.Count == 0 ? 12 : l.Tables.Max()) >= byWorld[w - 1].Max(l => l.Tables.Count == 0 ? 12 : l.Tables.Max()));
        }
        Assert.Equal(OperationType.Addition, world.LevelInfos[0].OperationTypes);

        // A slot that chose only division still gets division in world 1, with the world's small tables.
        var filter = world.LevelInfos[0].BuildOperationFilter(OperationType.Division);
        Assert.True(filter.ContainsOperationType(OperationType.Division) && !filter.ContainsOperationType(OperationType.Addition));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, filter.GetTableFilter());
        // Hard3 lies above the band of level 1 and is brought down to its maximum.
        Assert.Equal(OperationDifficulty.Easy2, world.LevelInfos[0].ClampDifficulty(OperationDifficulty.Hard3));
    }

    [Fact]
    public void The_story_starts_from_its_assets_and_the_first_start_queues_the_opening_dialogue()
    {
        var story = StoryModeProgression.Instance;
        var routine = Host.Host.Routines.Start(story.Init(), null);
        // Both routines must finish, and the level count below must be 40 and not 80.
        var second = Host.Host.Routines.Start(story.Init(), null); // the main menu may ask twice
        Assert.True(Pump(() => story.IsInit && !routine.IsRunning && !second.IsRunning));
        Assert.Equal(40, story.LevelCount);
        Assert.Equal(40, story.GetLevelsBySaveGameSlot(SaveGameSlot.ThirdSlot).Count);
        // Index 7 is level 8, the last one of world 1.
        Assert.Equal(GameModeType.CHAMPIONSHIP, story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[7].ActivityInfo!.GameModeType);

        story.SelectSaveGameSlot(SaveGameSlot.FirstSlot);
        story.SetHasProgressStartedFor(SaveGameSlot.FirstSlot, true);
        // A dialogue is available without any set-up in this test, so Init must have attached the
        // dialogue queue too.
        Assert.NotNull(story.GetPlayableDialogueData());
    }

    [Fact]
    public void World_statistics_of_the_current_slot_count_stars_and_the_champion()
    {
        var championship = new ActivityInformation { GameModeType = GameModeType.CHAMPIONSHIP };
        var world = new WorldLevels
        {
            LevelInfos =
            [
                new LevelInfo { WorldNumber = 1, LevelNumber = 1 },
                new LevelInfo { WorldNumber = 1, LevelNumber = 2, ActivityInfo = championship },
                new LevelInfo { WorldNumber = 2, LevelNumber = 3, ActivityInfo = championship },
            ],
        };
        var story = Started(world);
        story.SelectSaveGameSlot(SaveGameSlot.SecondSlot);
        var levels = story.GetLevelsForSelectedSaveGameSlot();
        // World 1 gets 3 + 3 = 6 of 6 stars. World 2 gets 1 of 3, which beats its champion but
        // does not earn the reward.
        foreach (var (level, stars) in new[] { (levels[0], 3), (levels[1], 3), (levels[2], 1) })
        {
            story.SetCurrentLevel(level);
            story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1 }, stars);
        }

        // Reading the statistics also passes the rewards on, which the last assertion relies on.
        var statistics = story.GetWorldStatisticsForCurrentGameSlot();
        Assert.Equal((6, 6, true, true), (statistics[0].AcquiredWorldStars, statistics[0].MaximumWorldStars, statistics[0].ChampionBeaten, statistics[0].AchievableUnlocked));
        Assert.Equal((1, 3, true, false), (statistics[1].AcquiredWorldStars, statistics[1].MaximumWorldStars, statistics[1].ChampionBeaten, statistics[1].AchievableUnlocked));
        // Only the first two entries concern this small world; the array has more.
        Assert.Equal(new[] { true, false }, CharacterCustomizationManager.Instance.AcquiredAchievableAccessoriesUnlockedArray.Take(2));
    }

    [Fact]
    public void After_a_log_out_the_next_player_starts_afresh()
    {
        var story = Started();
        // Leaves a stored change behind that the next player must not see.
        story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[1].SetIsUnlocked(true);
        Global.Disconnect();
        StoryModeProgression.Instance.ResetData();
        // The cached records and the stored texts both have to go. With either one left, level 2
        // would come back unlocked for the next player.
        SavedRecords.ResetAll();
        Prefs.DeleteAll();

        story = Started();
        Assert.False(story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[1].IsUnlocked);
        Assert.True(story.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[0].IsUnlocked);
    }
}
