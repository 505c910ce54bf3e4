using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Tests.Race;

/// <summary>What the race scenes read from their data assets: the tutorial pages.</summary>
public sealed class RaceSceneDataTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(GameModeType.COMPETITION, "Competition")]
    [InlineData(GameModeType.CHAMPIONSHIP, "Championship")]
    [InlineData(GameModeType.SPRINT, "Sprint")]
    [InlineData(GameModeType.DUEL, "TugOfWar")]
    [InlineData(GameModeType.MARATHON, "Marathon")]
    [InlineData(GameModeType.STUDY, "Study")]
    public void Each_mode_shows_the_tutorial_pages_authored_for_it(GameModeType mode, string name)
    {
        var pages = RaceSceneData.Tutorial(mode).TutorialPages;
        Assert.Equal([$"Text_Tutorial_{name}_1", $"Text_Tutorial_{name}_2"], pages.Select(p => p.DescriptionID));
        Assert.All(pages, p => Assert.NotNull(p.Background));
        Assert.DoesNotContain(_fx.Log, l => l.Text.Contains("built-in pages"));
    }

    [Theory]
    [InlineData(GameModeType.COMPETITION, null, "Text_Tutorial_Competition_1|Text_Tutorial_Competition_2")] // missing
    [InlineData(GameModeType.SPRINT, "{ \"_tutorialPages\": [", "Text_Tutorial_Sprint_1|Text_Tutorial_Sprint_2")] // damaged
    [InlineData(GameModeType.STUDY, "{ \"_tutorialPages\": [] }", "Text_Tutorial_Study_1|Text_Tutorial_Study_2")] // no page
    [InlineData(GameModeType.MARATHON, "{ \"_tutorialPages\": [ { \"DescriptionID\": \"Text_Own\" } ] }", "Text_Own")]
    public void A_missing_damaged_or_empty_tutorial_asset_falls_back_to_the_built_in_pages(GameModeType mode, string? json, string expected)
    {
        var root = Path.Combine(_fx.PrefsDirectory, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data", "GameModes"));
        if (json is not null)
            File.WriteAllText(Path.Combine(root, RaceSceneData.TutorialAddress(mode)["Assets/".Length..]), json);
        _fx.Host.SetService(new AssetRegistry(root));

        var pages = RaceSceneData.Tutorial(mode).TutorialPages;

        Assert.Equal(expected.Split('|'), pages.Select(p => p.DescriptionID));
    }
}
