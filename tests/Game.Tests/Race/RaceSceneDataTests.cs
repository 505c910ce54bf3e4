/*
 * Checks the data and texts that the race scenes show around a race. The first class loads the
 * tutorial pages of each mode, then points the host at a temporary asset folder to see when the
 * built-in pages take over. The second feeds downloaded texts in two languages to the content
 * fixture, builds the pause menu and the result pop-up, and collects their labels. The texts have
 * to be in place before the overlays are built.
 */
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Tests.Content;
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

    /// <summary>
    /// The name is the middle part of the text ids, which isn't always the mode's name: DUEL uses
    /// "TugOfWar".
    /// </summary>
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
        // The built-in pages have the same ids as the authored ones, so only the log tells whether
        // the fallback was used.
        Assert.DoesNotContain(_fx.Log, l => l.Text.Contains("built-in pages"));
    }

    /// <summary>
    /// The first three rows expect the built-in pages. The last one has a single valid page, which
    /// must be kept as it is and not filled up with built-in ones.
    /// </summary>
    [Theory]
    [InlineData(GameModeType.COMPETITION, null, "Text_Tutorial_Competition_1|Text_Tutorial_Competition_2")] // missing
    [InlineData(GameModeType.SPRINT, "{ \"_tutorialPages\": [", "Text_Tutorial_Sprint_1|Text_Tutorial_Sprint_2")] // damaged
    [InlineData(GameModeType.STUDY, "{ \"_tutorialPages\": [] }", "Text_Tutorial_Study_1|Text_Tutorial_Study_2")] // no page
    [InlineData(GameModeType.MARATHON, "{ \"_tutorialPages\": [ { \"DescriptionID\": \"Text_Own\" } ] }", "Text_Own")]
    public void A_missing_damaged_or_empty_tutorial_asset_falls_back_to_the_built_in_pages(GameModeType mode, string? json, string expected)
    {
        var root = Path.Combine(_fx.PrefsDirectory, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Data", "GameModes"));
        // A null row writes no file, which is the missing case. The address loses its leading
        // "Assets/" because the temporary root takes the place of that folder.
        if (json is not null)
            File.WriteAllText(Path.Combine(root, RaceSceneData.TutorialAddress(mode)["Assets/".Length..]), json);
        // Must come before the pages are read, so that the lookup goes to the temporary folder.
        _fx.Host.SetService(new AssetRegistry(root));

        var pages = RaceSceneData.Tutorial(mode).TutorialPages;

        Assert.Equal(expected.Split('|'), pages.Select(p => p.DescriptionID));
    }
}

/// <summary>The pause menu and the result pop-up read their labels from the content texts, in the player's language.</summary>
public sealed class RaceOverlayTextTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    /// <summary>
    /// Uses the host of the race fixture and doesn't create its own, so it is disposed before that
    /// fixture.
    /// </summary>
    private readonly GameContentFixture _content = new(ownHost: false) { Language = MathRace.BrevantaSDK.SystemLanguage.English };

    public void Dispose()
    {
        _content.Dispose();
        _fx.Dispose();
    }

    private static readonly (string Id, string French, string English)[] Texts =
    [
        ("Text_Pause_Title", "Pause", "Pause"), ("Text_Pause_Resume", "Reprendre", "Resume"), ("Text_Pause_Restart", "Recommencer", "Restart"),
        ("Text_Pause_Help", "Aide", "Help"), ("Text_Pause_Quit", "Quitter la course", "Quit the race"), ("Text_Pause_Mute", "Muet", "Mute"),
        ("Text_Options_Title", "Options", "Settings"), ("Text_Result_ShowMistakes", "Revoir mes erreurs", "Review my mistakes"),
        ("Text_Result_Replay", "Rejouer", "Play again"), ("Text_Result_Continue", "Continuer", "Continue"),
    ];

    [Fact]
    public void An_english_player_reads_the_pause_menu_and_the_result_pop_up_in_english()
    {
        _content.Downloaded(CMSText.CONTENT_KEY, Texts.Select((t, i) => GameContentFixture.TextItem("c" + i, t.Id, t.French, t.English)).ToArray());

        var menu = RaceOverlays.PauseMenu(_fx.Canvas.Transform);
        var result = RaceOverlays.Result<GameResultManager>(_fx.Canvas.Transform);
        // The true argument includes inactive objects, so labels that are hidden at first are
        // checked too.
        var shown = menu.GameObject.GetComponentsInChildren<Text>(true).Concat(result.Manager.GameObject.GetComponentsInChildren<Text>(true))
            .Select(t => t.Value).ToHashSet();

        Assert.All(Texts, t => Assert.Contains(t.English, shown));
        // "Pause" is the same in both languages and proves nothing about the choice. These two
        // French labels differ from their English texts, so finding one would show the wrong
        // language.
        Assert.DoesNotContain("Reprendre", shown);
        Assert.DoesNotContain("Revoir mes erreurs", shown);
    }
}
