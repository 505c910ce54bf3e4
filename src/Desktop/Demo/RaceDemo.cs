using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.Screens;
using MathRace.Services.Content;

namespace MathRace.Desktop.Demo;

/// <summary>
/// Starts one race directly, for development: <c>--demo CompetitionGameScene</c> (or any race scene's name, or the
/// mode's name: Competition, Championship, Sprint, TugOfWar, Marathon, Study) plays that race in quick play over the
/// seed operations, without the sign-in and the menus.
/// </summary>
public static class RaceDemo
{
    /// <summary>Registers the race session when <paramref name="name"/> names a race; false otherwise.</summary>
    public static bool TryRegister(EngineHost host, string? name)
    {
        if (name is null) return false;
        var match = Array.FindIndex(RaceSceneData.Scenes, s =>
            string.Equals(s.Scene, name, StringComparison.OrdinalIgnoreCase) ||
            string.Equals(s.Scene, name + "GameScene", StringComparison.OrdinalIgnoreCase));
        if (match < 0) return false;
        LoadSeedOperations();
        RaceSession.Register(host, RaceSceneData.Scenes[match].Mode, GameEnvironment.QUICKPLAY, world: 1 + match % 5);
        if (RaceAutoPlayer.IsRequested) RaceAutoPlayer.Create(host);
        return true;
    }

    /// <summary>The seed content's operations, put in the page store as the content server would send them.</summary>
    private static void LoadSeedOperations()
    {
        var items = ContentStore.LoadEmbedded().Schema(MathOperation.CONTENT_KEY);
        var store = new ContentPageStore();
        if (items is not null)
            for (var skip = 0; skip < items.Count; skip += 200)
                store.AddPage(MathOperation.CONTENT_KEY, ContentFilter.PageJson(items.Count, items.Skip(skip).Take(200)));
        ContentSource.Pages = store;
    }
}
