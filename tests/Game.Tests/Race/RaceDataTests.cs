/*
 * Checks the race's data assets, the level manager that loads them, and the fallbacks used when a
 * configuration does not fit. Some tests load assets through the fixture and compare their
 * contents with fixed tables. Others build a complete race and swap in a faulty configuration
 * through the callback of BuildRace, which runs before the mode is initialised. Logged errors are
 * part of the expected result: tests look for a given message, or for none at all.
 */
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>The level data manager and the race's data assets as shipped.</summary>
public sealed class RaceDataTests : IDisposable
{
    private readonly RaceCoreFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The cycle runs Normal, Long, Short and back to Normal. A fourth change makes it Long again,
    /// a value other than the starting one, so the second Init would be caught if it reset the
    /// choice.
    /// </summary>
    [Fact]
    public void Race_lengths_cycle_from_the_current_one_and_a_second_init_keeps_it()
    {
        _fx.InitLevels();
        var levels = LevelDataManager.Instance;
        Assert.Equal(new RaceLengthInfo("Normal", 1f), levels.CurrentRaceLength);
        Assert.Equal(["Long", "Short", "Normal"], new[] { levels.ChangeRaceDistance(), levels.ChangeRaceDistance(), levels.ChangeRaceDistance() });
        levels.ChangeRaceDistance();
        _fx.Await(levels.Init());
        Assert.Equal("Long", levels.CurrentRaceLength.LengthInfoName);
    }

    /// <summary>
    /// With no lengths to cycle through, changing the distance returns "Normal" again instead of
    /// failing on an empty list.
    /// </summary>
    [Fact]
    public void Without_race_lengths_the_length_is_normal_and_does_not_change()
    {
        var levels = LevelDataManager.Instance;
        levels.InitWith(null, null);
        Assert.Equal(RaceLengthInfo.Normal, levels.CurrentRaceLength);
        Assert.Equal("Normal", levels.ChangeRaceDistance());
    }

    /// <summary>
    /// Choosing world 6 does not throw. The load returns an invalid handle, which callers have to
    /// check before waiting on it, and the log names the level.
    /// </summary>
    [Fact]
    public void An_unknown_world_is_logged_and_loads_nothing()
    {
        _fx.InitLevels(world: 6);
        var handle = LevelDataManager.Instance.LoadChampionDataForCurrentWorld();
        Assert.False(handle.IsValid);
        Assert.Contains("Level 6 is not supported.", _fx.Errors());
    }

    [Fact]
    public void Clean_up_releases_the_world_and_every_character_loaded_for_the_race()
    {
        var mode = _fx.BuildRace<ChampionshipGameMode>(GameModeType.CHAMPIONSHIP);
        var levels = LevelDataManager.Instance;
        Assert.Equal(4, levels.HeldAssetCount); // parallax, music, player, champion
        // Unregister comes before Cleanup. The mode's own clean-up must already bring the count to
        // 0, so the manager's Cleanup afterwards finds nothing held and must still log no error.
        mode.Unregister();
        mode.Cleanup();
        Assert.Equal(0, levels.HeldAssetCount);
        levels.Cleanup();
        Assert.Empty(_fx.Errors());
    }

    /// <summary>
    /// Names are built from the world number, so world 3 must yield worlds/world3/finish_line.png.
    /// A picture filed under the wrong world is caught even though it loads.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Each_world_has_its_background_lines_music_and_champion(int world)
    {
        _fx.InitLevels(world);
        var levels = LevelDataManager.Instance;
        var parallax = (ParallaxData)_fx.LoadNow(levels.LoadParallaxDataForCurrentWorld())!;
        Assert.True(parallax.CheckReferences("world " + world));
        Assert.Equal($"worlds/world{world}/finish_line.png", parallax.FinishLine!.Name);
        Assert.NotNull(((AudioThemeData)_fx.LoadNow(levels.LoadAudioThemeDataForCurrentWorld())!).AudioTheme);
        var champion = (CharacterData)_fx.LoadNow(levels.LoadChampionDataForCurrentWorld())!;
        // Same compares references: the champion must point to the registered template itself, not
        // to an equal copy.
        Assert.Same(DataTemplates.Find(RaceAssets.ChampionTemplate(world)), champion.CharacterTemplate);
    }

    /// <summary>
    /// An empty asset has all four references missing. The check must go on after the first one, so
    /// that a single run reports everything there is to repair, in this order.
    /// </summary>
    [Fact]
    public void A_parallax_asset_missing_its_pictures_names_each_one()
    {
        Assert.False(new ParallaxData().CheckReferences("Broken"));
        Assert.Equal(["ParallaxTemplate is null in Broken", "StartLine is null in Broken", "FinishLine is null in Broken", "TugOfWarLines is null in Broken"],
            _fx.Errors());
    }

    /// <summary>
    /// The length of each array is the number of ranks the mode can give. Championship has two, for
    /// the player and a single champion; the others have four.
    /// </summary>
    public static TheoryData<GameModeType, int[], int[]> Earnings => new()
    {
        // stars and currency by rank 1, 2, ...
        { GameModeType.COMPETITION, [3, 2, 1, 0], [30, 20, 10, 5] },
        { GameModeType.CHAMPIONSHIP, [3, 0], [50, 10] },
        { GameModeType.SPRINT, [3, 2, 1, 0], [30, 20, 10, 5] },
        { GameModeType.DUEL, [3, 2, 1, 0], [30, 20, 10, 5] },
        { GameModeType.MARATHON, [3, 2, 1, 0], [30, 20, 10, 5] },
        { GameModeType.STUDY, [3, 2, 1, 0], [30, 20, 10, 5] },
    };

    [Theory]
    [MemberData(nameof(Earnings))]
    public void Each_mode_turns_every_rank_it_can_give_into_stars_currency_and_a_trophy(GameModeType type, int[] stars, int[] currency)
    {
        var config = (GameModeConfig)_fx.LoadNow(RaceTrackBuilder.LoadGameModeConfig(type))!;
        var policy = config.EarningsPolicyConfig!;
        Assert.Equal(stars, Enumerable.Range(1, stars.Length).Select(policy.GetStarCountAtRank));
        Assert.Equal(currency, policy.EarningsPolicies.Select(p => p.CurrencyGained));
        // Only filled entries are counted, so there must be exactly one trophy picture for each
        // rank.
        Assert.Equal(stars.Length, config.RankingTrophySprite.Count(s => s is not null));
        Assert.NotNull(config.MusicAfterGameResult);
        Assert.Equal(2f, config.ShowGameResultAfterDuration);
        // The log must be empty before the out-of-range ranks are tried, since the last assertion
        // expects a single message.
        Assert.Empty(_fx.Errors());
        // Both ranks outside the table earn 0 stars, but only the one past the end is logged. For
        // championship that is rank 3, reported against 2 policies; rank 0 stays silent.
        Assert.Equal(0, policy.GetStarCountAtRank(0));
        Assert.Equal(0, policy.GetStarCountAtRank(stars.Length + 1));
        Assert.Equal($"There's only {stars.Length} earnings policies and the player finished at rank {stars.Length + 1}. This shouldn't happen.", Assert.Single(_fx.Errors()));
    }

    /// <summary>
    /// Nothing is loaded here: the values come from the types themselves, so changing a default in
    /// code fails this test. A new boost configuration is all zeros.
    /// </summary>
    [Fact]
    public void A_new_marathon_configuration_has_the_default_rules()
    {
        var c = new MarathonGameModeConfig();
        Assert.Equal((10f, 5, 4f, 1f, 2f), (c.EnergyGainedPerGoodAnswer, c.NumberOfOperationToIncreaseSpeed, c.StartingDepletionSpeed, c.AdditionalDepletionSpeed, c.ShowGameResultAfterDuration));
        Assert.Equal((0, 0, 0), (new GameModeConfigWithBoost().BoostConfig.MaxBoostCount, new GameModeConfigWithBoost().BoostConfig.BoostDuration, new GameModeConfigWithBoost().BoostConfig.BoostMultiplier));
    }

    [Theory]
    [InlineData(GameModeType.COMPETITION)]
    [InlineData(GameModeType.DUEL)]
    [InlineData(GameModeType.STUDY)]
    public void The_menus_and_the_tutorial_find_each_mode_s_scene_texts_and_pages(GameModeType type)
    {
        DataJson.Install(AssetRegistry.Current);
        var info = _fx.LoadNow<ActivityInformation>(RaceTrackBuilder.ActivityInformationAddress(type));
        // The scene name is derived from the mode's name plus "GameScene", so renaming either side
        // alone breaks the match.
        Assert.Equal((type, RaceTrackBuilder.ModeName(type) + "GameScene"), (info.GameModeType, info.SceneName));
        Assert.NotNull(info.Icon);
        var tutorial = _fx.LoadNow<TutorialSceneConfig>(RaceTrackBuilder.TutorialSceneConfigAddress(type));
        Assert.Equal(2, tutorial.TutorialPages.Count);
        Assert.All(tutorial.TutorialPages, p => Assert.NotNull(p.Background));
    }

    /// <summary>
    /// Zero and a negative number stand for the two kinds of invalid distance; the second row also
    /// has an empty opponent list.
    /// </summary>
    public static TheoryData<string, string> BadConfigurations => new()
    {
        { """{"_raceDistance": 0}""", "a race distance of 0" },
        { """{"_raceDistance": -5, "_opponentCharacterConfigs": []}""", "a race distance of -5" },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void A_race_with_a_distance_that_makes_no_sense_falls_back_and_says_so(string json, string logged)
    {
        // The registry's own options are used, so the underscored names are read as they are in
        // the asset files.
        var bad = System.Text.Json.JsonSerializer.Deserialize<RaceConfiguration>(json, AssetRegistry.Current.JsonOptions)!;
        // The faulty configuration replaces the loaded one after the controller is built and
        // before Initialize, in time to be checked and corrected. The fallback distance must reach
        // both the configuration and the player.
        var mode = _fx.BuildRace<SprintGameMode>(GameModeType.SPRINT, m => ((RaceController)m._activityController!)._raceConfiguration = bad);
        var controller = (RaceController)mode.ActivityController!;
        Assert.Equal(RaceController.DEFAULT_FINISH_DISTANCE, controller.RaceConfiguration!.RaceDistance);
        Assert.Equal(RaceController.DEFAULT_FINISH_DISTANCE, controller.Player!.RaceDistance);
        Assert.Contains(_fx.Errors(), e => e.Contains(logged));
    }

    /// <summary>
    /// Keeps the distance and player of the loaded configuration, so that only the number of
    /// opponents differs. It returns a new object and leaves the loaded one unchanged; a count of 0
    /// gives an empty list, not null.
    /// </summary>
    private static RaceConfiguration WithOpponents(GameModeBase mode, int count)
    {
        var old = ((RaceController)mode._activityController!)._raceConfiguration!;
        return new RaceConfiguration
        {
            RaceDistance = old.RaceDistance,
            PlayerCharacterConfig = old.PlayerCharacterConfig,
            OpponentCharacterConfigs = Enumerable.Range(0, count).Select(_ => new OpponentConfig()).ToList(),
        };
    }

    /// <summary>
    /// The number of opponents follows the mode and not the list: competition always fields 3 and
    /// championship 1. With one configuration for three spawn points the other two rabbits still
    /// need one, so each is checked for a configuration and a positive distance.
    /// </summary>
    [Theory]
    [InlineData(GameModeType.COMPETITION, 1, "CompetitionRaceConfig has 1 OpponentConfig for 3 spawn points")]
    [InlineData(GameModeType.COMPETITION, 0, "CompetitionRaceConfig Should have at least one OpponentConfig")]
    [InlineData(GameModeType.CHAMPIONSHIP, 2, "ChampionshipRaceConfig Should only have one champion OpponentConfig")]
    [InlineData(GameModeType.CHAMPIONSHIP, 0, "ChampionshipRaceConfig Should only have one champion OpponentConfig")]
    public void Too_few_or_too_many_opponent_configurations_are_logged_and_every_rabbit_still_races(GameModeType type, int configs, string logged)
    {
        // The mode is a type parameter of BuildRace, so it cannot be picked from the enum at run
        // time and each type needs its own call.
        GameModeBase mode = type == GameModeType.COMPETITION
            ? _fx.BuildRace<CompetitionGameMode>(type, m => ((RaceController)m._activityController!)._raceConfiguration = WithOpponents(m, configs))
            : _fx.BuildRace<ChampionshipGameMode>(type, m => ((RaceController)m._activityController!)._raceConfiguration = WithOpponents(m, configs));
        var controller = (MultiplayerRaceController)mode.ActivityController!;
        Assert.Contains(_fx.Errors(), e => e.Contains(logged));
        Assert.Equal(type == GameModeType.COMPETITION ? 3 : 1, controller.GetOpponents().Count);
        Assert.All(controller.GetOpponents(), o => Assert.True(o.RaceDistance > 0f && o.SetupData.CharacterConfig is not null));
    }

    /// <summary>
    /// Two objectives pass without a message, while one or three are logged. The configuration is
    /// replaced before the mode is initialised, so the check sees these values and not those of the
    /// loaded asset.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10, 20 }, false)]
    [InlineData(new float[] { 10 }, true)]
    [InlineData(new float[] { 5, 10, 15 }, true)]
    public void A_tug_of_war_takes_exactly_two_time_objectives_or_the_defaults(float[] objectives, bool logged)
    {
        _fx.BuildRace<TugOfWarGameMode>(GameModeType.DUEL, m => m._gameModeConfig = new TugOfWarGameModeConfig { TimeObjectives = objectives, TimeLimit = 40f });
        Assert.Equal(logged, _fx.Errors().Any(e => e.Contains("exactly 2 time objectives")));
    }
}
