/*
 * Follows the player's statistics from the counting calls on StatisticsManager up to the labels of
 * the statistics pop-up. Counting calls change the quick play or story record, and the global
 * figures add the two together. World statistics are computed on demand from a list of levels;
 * GetWorldStatisticsFor covers all five worlds and also unlocks rewards in
 * CharacterCustomizationManager, so asking for them changes state. The story panel tests enter
 * level results through StoryModeProgression first, because the panel reads them when it is
 * initialised or an arrow is clicked.
 */
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Tests.Progress;

/// <summary>The player's statistics: counters saved at once, world statistics of a save slot and their displays.</summary>
public sealed class StatisticsTests : ProgressTestBase
{
    private StatisticsManager Stats => StatisticsManager.Instance;

    [Fact]
    public void Right_answers_and_finished_games_count_per_environment_and_are_saved_at_once()
    {
        // The calls leave quick play with two additions and one division, and the story with one
        // addition and one multiplication.
        Stats.IncrementQuickPlayOperation(OperationType.Addition);
        Stats.IncrementQuickPlayOperation(OperationType.Addition);
        Stats.IncrementQuickPlayOperation(OperationType.Division);
        Stats.IncremenStoryOperation(OperationType.Addition);
        Stats.IncremenStoryOperation(OperationType.Multiplication);
        // Neither a combination nor "no type" is one of the four types.
        Stats.IncrementQuickPlayOperation(OperationType.Addition | OperationType.Division);
        Stats.IncremenStoryOperation(OperationType.None);
        Stats.IncrementQuickPlayGameModeFinish(GameModeType.STUDY);
        Stats.IncrementQuickPlayGameModeFinish(GameModeType.DUEL);
        Stats.IncrementStoryGameModeFinish(GameModeType.STUDY); // a story study race counts no finished game
        Stats.IncrementStoryGameModeFinish(GameModeType.CHAMPIONSHIP);

        // The combined Addition and Division call above left no trace: split into its flags it
        // would have given 3 and 2 here.
        Assert.Equal((2, 0, 0, 1), (Stats.QuickPlayAdditionCount, Stats.QuickPlaySubstractionCount, Stats.QuickPlayMultiplicationCount, Stats.QuickPlayDivisionCount));
        Assert.Equal((1, 0, 1, 0), (Stats.StoryAdditionCount, Stats.StorySubstractionCount, Stats.StoryMultiplicationCount, Stats.StoryDivisionCount));
        // Global counts are sums per type: 2 + 1 additions, 1 multiplication from the story and 1
        // division from quick play, which makes the total of 5 below.
        Assert.Equal((3, 0, 1, 1), (Stats.GlobalAdditionCount, Stats.GlobalSubstractionCount, Stats.GlobalMultiplicationCount, Stats.GlobalDivisionCount));
        Assert.Equal(5, Stats.GetGlobalTotalAnswer());
        Assert.Equal(3, Stats.GetQuickPlayTotalAnswer());
        // Study and duel both count in quick play.
        Assert.Equal(2, Stats.GetQuickPlayTotalGameModeFinished());
        Assert.Equal(1, Stats.StoryChampionshipFinishedCount);
        Assert.Equal(0, Stats.StoryCompetitionFinishedCount);

        // No save was asked for, so finding the counts in the stored text shows that the
        // increments write them.
        Assert.Contains("\"_additionCount\":2", Stored("FBQuickPlayStatistics_FBQuickPlayStatistics"));
        Assert.Contains("\"_studyFinishedCount\":1", Stored("FBQuickPlayStatistics_FBQuickPlayStatistics"));
        Assert.Contains("\"_championshipFinishedCount\":1", Stored("FBStoryStatistics_FBStoryStatistics"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mode_outside_the_six_is_refused_with_its_value(bool quickPlay)
    {
        // The value 6 has no name in GameModeType, so it is formatted as its number in the
        // message. Both environments must refuse it with the same text.
        var e = Assert.Throws<NotSupportedException>(() =>
        {
            if (quickPlay) Stats.IncrementQuickPlayGameModeFinish((GameModeType)6);
            else Stats.IncrementStoryGameModeFinish((GameModeType)6);
        });
        Assert.Equal("Type of 6 is not implemented in Statistics manager", e.Message);
    }

    [Fact]
    public void After_log_out_the_counts_are_read_again_from_the_stored_records()
    {
        Stats.IncrementQuickPlayOperation(OperationType.Substraction);
        // Overwrites the stored text behind the manager's back. The count stays at 1 because the
        // loaded record is used, not the store.
        Store("FBQuickPlayStatistics_FBQuickPlayStatistics", "{\"_id\":\"FBQuickPlayStatistics\",\"_substractionCount\":40}");
        Assert.Equal(1, Stats.QuickPlaySubstractionCount);

        // Drops the loaded records without writing them back; a save at this point would replace
        // the 40 with 1.
        Stats.ResetData();

        Assert.Equal(40, Stats.QuickPlaySubstractionCount);
        // Checked after the quick play count was read again, so reading one environment must not
        // load the other's record.
        Assert.Empty(FBStoryStatistics.DataInstance);
    }

    /// <summary>
    /// A level is worth at most three stars. In the first row world 2 has 3 + 2 + 0 + 3 = 8 of 4 x
    /// 3 = 12, and no championship, so nobody is beaten. In the third row the world 1 levels are
    /// left out, which gives 1 + 2 = 3 of 6, and two stars in the championship are enough to beat
    /// the champion.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> Worlds => new()
    {
        // levels "world:stars[:C]" (C = championship), the world asked, then acquired, maximum, beaten, all stars
        { "2:3 2:2 2:0 2:3", 8, 12, false, false },
        { "2:3 2:3 2:3 2:3:C", 12, 12, true, true },
        { "1:3 2:1 1:3 2:2:C", 3, 6, true, false },
        // With several championships the last one decides.
        { "2:3:C 2:0:C", 3, 6, false, false },
        { "2:0 2:0:C", 0, 6, false, false },
        // A world without levels reports all its (zero) stars won: the authored worlds all have levels.
        { "1:3", 0, 0, false, true },
    };

    /// <summary>
    /// Turns "2:3:C" into (2, 3, true) and "2:3" into (2, 3, false). Only the presence of a third
    /// part is tested, not its letter, and a part that is not a number throws, so a mistyped row
    /// cannot pass quietly.
    /// </summary>
    private static List<(int World, int Stars, bool IsChampionship)> Levels(string spec) =>
        spec.Split(' ').Select(l => l.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]), p.Length > 2)).ToList();

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_world_adds_the_stars_of_its_levels_and_its_last_championship_decides_the_champion(
        string levels, int acquired, int maximum, bool beaten, bool allStars)
    {
        // World 2 is the one asked for in all rows; levels given for world 1 are there to be
        // ignored.
        var w = StatisticsManager.GetWorldStatistics(2, Levels(levels));
        Assert.Equal((acquired, maximum, beaten, allStars), (w.AcquiredWorldStars, w.MaximumWorldStars, w.ChampionBeaten, w.AchievableUnlocked));
    }

    [Fact]
    public void Computing_a_slots_worlds_unlocks_the_rewards_of_the_worlds_whose_stars_are_all_won()
    {
        // One item that is owned from the start and two that are earned, in the order of the
        // worlds that give them.
        var collection = new CharacterCustomizationCollection
        {
            _feetDataCollection =
            [
                new FeetCustomizationData { Id = "feet_00", IsAlwaysPurchased = true },
                new FeetCustomizationData { Id = "feet_01", IsAchievable = true },
                new FeetCustomizationData { Id = "feet_02", IsAchievable = true },
            ],
        };
        CharacterCustomizationManager.Instance.InitWith(collection);
        // The item marked as always purchased counts as acquired before anything is won, hence 1
        // of 3.
        Assert.Equal((1, 3), (Stats.AcquiredAccessoriesCount, Stats.MaxAccessoriesCount));

        // World 1 has 3 + 3 of 6 stars and a beaten champion. World 2 has its champion beaten as
        // well but only 3 + 1 of 6 stars, so it must not give its reward. The other three worlds
        // have one level each without a star.
        var worlds = Stats.GetWorldStatisticsFor(Levels("1:3 1:3:C 2:3 2:1:C 3:0 4:0 5:0"));

        Assert.Equal(5, worlds.Count);
        Assert.True(worlds[0].AchievableUnlocked && worlds[0].ChampionBeaten);
        Assert.False(worlds[1].AchievableUnlocked);
        Assert.Equal(new[] { true, false, false, false, false }, CharacterCustomizationManager.Instance.AcquiredAchievableAccessoriesUnlockedArray);
        // The count rose from 1 to 2 merely because the statistics were computed: the reward of
        // world 1 was unlocked on the way.
        Assert.Equal(2, Stats.AcquiredAccessoriesCount);
    }

    private static Text Label(Transform parent, string name) => new GameObject(name).AddComponent<Text>();

    [Fact]
    public void A_fresh_players_panels_show_zero_everywhere_and_the_accessories_as_acquired_over_maximum()
    {
        var global = new GameObject("Global").AddComponent<StatisticsGlobalDisplay>();
        global._totalAnswerCountText = Label(global.Transform, "total");
        global._divisionCountText = Label(global.Transform, "division");
        global._accessoriesCountText = Label(global.Transform, "accessories");
        var quick = new GameObject("Quick").AddComponent<StatisticsQuickPlayDisplay>();
        quick._studyFinishedText = Label(quick.Transform, "study");
        quick._totalGameModeFinished = Label(quick.Transform, "games");

        // Initialize writes the texts, so the labels have to be assigned before it runs.
        global.Initialize();
        quick.Initialize();

        // The maximum is 0 as well because this test loads no customization collection.
        Assert.Equal(("0", "0", "0/0"), (global._totalAnswerCountText.Value, global._divisionCountText.Value, global._accessoriesCountText.Value));
        Assert.Equal(("0", "0"), (quick._studyFinishedText.Value, quick._totalGameModeFinished.Value));
    }

    /// <summary>
    /// The three sprites look alike and are told apart by name, which is what the assertion
    /// compares.
    /// </summary>
    private static readonly Sprite Locked = new(new Texture(1, 1), name: "locked");
    private static readonly Sprite Unlocked = new(new Texture(1, 1), name: "unlocked");
    private static readonly Sprite Complete = new(new Texture(1, 1), name: "complete");

    /// <summary>
    /// The rows cover both ends and the middle: 0 stars is locked, 8 of 24 is unlocked, and only
    /// the full 24 counts as complete.
    /// </summary>
    [Theory]
    [InlineData(0, 24, "locked", "0/24")]
    [InlineData(8, 24, "unlocked", "8/24")]
    [InlineData(24, 24, "complete", "24/24")]
    public void A_world_icon_is_locked_with_no_star_and_complete_with_all(int current, int max, string icon, string text)
    {
        var display = new GameObject("World").AddComponent<StatisticsWorldStarDisplay>();
        display._worldIconDisplay = new WorldIconDisplay { Locked = Locked, Unlocked = Unlocked, Complete = Complete };
        display._worldcon = new GameObject("Icon").AddComponent<Image>();
        display._worldStarsNumber = Label(display.Transform, "stars");

        display.SetupWorldStarDisplay(current, max);

        Assert.Equal((icon, text), (display._worldcon.Sprite!.Name, display._worldStarsNumber.Value));
    }
}

/// <summary>The story panel of the statistics pop-up over story progression's save slots.</summary>
public sealed class StoryStatisticsDisplayTests : ProgressTestBase
{
    private readonly MathRace.Engine.Testing.UiDriver _ui;
    private readonly Content.GameContentFixture _content;

    /// <summary>
    /// The base constructor has already run and provides Host. The input driver is installed on it,
    /// and the content fixture is told not to create a host of its own, so the panel, the clicks
    /// and the texts share one.
    /// </summary>
    public StoryStatisticsDisplayTests()
    {
        _ui = MathRace.Engine.Testing.UiDriver.Install(Host);
        _content = new Content.GameContentFixture(ownHost: false);
        // Only slots 1 and 3 get a name. The test goes from the first slot to the third and back,
        // so the name of slot 2 is never shown.
        _content.Downloaded(CMSText.CONTENT_KEY,
            Content.GameContentFixture.TextItem("s1", "Text_SaveSlot_1", "Partie 1", "Game 1"),
            Content.GameContentFixture.TextItem("s3", "Text_SaveSlot_3", "Partie 3", "Game 3"));
        var levels = new List<LevelInfo>();
        // Integer division puts two levels in each world: 1 and 2 give world 1, 3 and 4 give world
        // 2, up to 9 and 10 in world 5. Even levels are championships, so each world ends with
        // one. The maximum is 10 x 3 = 30 stars and five champions.
        for (var n = 1; n <= 10; n++)
            levels.Add(new LevelInfo
            {
                WorldNumber = (n + 1) / 2, LevelNumber = n,
                ActivityInfo = new ActivityInformation { GameModeType = n % 2 == 0 ? GameModeType.CHAMPIONSHIP : GameModeType.SPRINT },
            });
        StoryModeProgression.Instance.InitWith(new WorldLevels { LevelInfos = levels });
    }

    public override void Dispose()
    {
        // Released before the base class, since the content fixture works on the host that the
        // base owns.
        _content.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The level is its number, counted from 1, while the list starts at 0. SetCurrentLevel has to
    /// come first because UpdateLevelProgression books the result on the current level.
    /// </summary>
    private static void Stars(SaveGameSlot slot, int level, int stars)
    {
        var story = StoryModeProgression.Instance;
        story.SetCurrentLevel(story.GetLevelsBySaveGameSlot(slot)[level - 1]);
        story.UpdateLevelProgression(new ActivityRecordInfo { Rank = 1 }, stars);
    }

    private StatisticsStoryDisplay Panel()
    {
        var canvas = Canvas.Create();
        var go = new GameObject("Story");
        go.Transform.SetParent(canvas.Transform);
        var panel = go.AddComponent<StatisticsStoryDisplay>();
        // The arrows sit on a canvas at known positions, far apart, so that a simulated click can
        // hit one without touching the other.
        panel._leftArrow = MathRace.Tests.UI.UiToolkitFixture.Place(QLWidgets.Button("Left", canvas.Transform, "<", new System.Numerics.Vector2(100, 100)), 100, 360);
        panel._rightArrow = MathRace.Tests.UI.UiToolkitFixture.Place(QLWidgets.Button("Right", canvas.Transform, ">", new System.Numerics.Vector2(100, 100)), 1180, 360);
        panel._saveFileName = new GameObject("Name").AddComponent<Text>();
        panel._globalStarsNumberText = new GameObject("Stars").AddComponent<Text>();
        panel._championVanquishedNumberText = new GameObject("Champions").AddComponent<Text>();
        // One star display and one champion display per world, added in world order; index 0
        // belongs to world 1.
        for (var w = 0; w < 5; w++)
        {
            var world = new GameObject("World" + w).AddComponent<StatisticsWorldStarDisplay>();
            world._worldStarsNumber = new GameObject("n").AddComponent<Text>();
            panel._statisticsWorldStarDisplays.Add(world);
            panel._statisticsChampionDisplays.Add(new GameObject("Champion" + w).AddComponent<StatisticsChampionDisplay>());
        }
        // Listed in slot order, since the panel picks the name by slot.
        panel._storyFileNameID = ["Text_SaveSlot_1", "Text_SaveSlot_2", "Text_SaveSlot_3"];
        panel.Register();
        return panel;
    }

    [Fact]
    public void The_panel_shows_a_slots_stars_and_champions_and_its_left_arrow_goes_from_the_first_slot_to_the_third()
    {
        // Slot 1 gets 3 + 2 = 5 stars, both in world 1, and level 2 is its championship, so one
        // champion is beaten. Slot 3 gets one star on level 3, the sprint of world 2, which beats
        // nobody.
        Stars(SaveGameSlot.FirstSlot, 1, 3);
        Stars(SaveGameSlot.FirstSlot, 2, 2);
        Stars(SaveGameSlot.ThirdSlot, 3, 1);
        var panel = Panel();

        panel.Initialize();
        Assert.Equal(("Partie 1", "5/30", "1/5"), (panel._saveFileName!.Value, panel._globalStarsNumberText!.Value, panel._championVanquishedNumberText!.Value));
        Assert.Equal("5/6", panel._statisticsWorldStarDisplays[0]._worldStarsNumber!.Value);

        // A click takes effect only when a frame is run. Going left from the first slot wraps
        // round to the third, and the labels must be rewritten with it.
        _ui.Click(panel._leftArrow!);
        _ui.Frame();
        Assert.Equal(SaveGameSlot.ThirdSlot, panel.CurrentSaveSlot);
        Assert.Equal(("Partie 3", "1/30", "0/5"), (panel._saveFileName.Value, panel._globalStarsNumberText.Value, panel._championVanquishedNumberText.Value));

        // Going right from the third slot wraps back to the first.
        _ui.Click(panel._rightArrow!);
        _ui.Frame();
        Assert.Equal(SaveGameSlot.FirstSlot, panel.CurrentSaveSlot);
    }
}
