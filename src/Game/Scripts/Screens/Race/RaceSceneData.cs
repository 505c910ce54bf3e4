using System.Text.Json;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// What each race scene is set up with: its game-mode configuration (earnings by rank, trophies, boost, objectives)
/// and its track (distance, the rabbits' speed curves and rhythms), read from their data assets, and its tutorial pages.
/// </summary>
public static class RaceSceneData
{
    public const string CompetitionGameScene = "CompetitionGameScene";
    public const string ChampionshipGameScene = "ChampionshipGameScene";
    public const string SprintGameScene = "SprintGameScene";
    public const string TugOfWarGameScene = "TugOfWarGameScene";
    public const string MarathonGameScene = "MarathonGameScene";
    public const string StudyGameScene = "StudyGameScene";

    public static readonly (string Scene, GameModeType Mode)[] Scenes =
    {
        (CompetitionGameScene, GameModeType.COMPETITION), (ChampionshipGameScene, GameModeType.CHAMPIONSHIP),
        (SprintGameScene, GameModeType.SPRINT), (TugOfWarGameScene, GameModeType.DUEL),
        (MarathonGameScene, GameModeType.MARATHON), (StudyGameScene, GameModeType.STUDY),
    };

    public static string SceneOf(GameModeType mode) => Array.Find(Scenes, s => s.Mode == mode).Scene;

    public static string ConfigAddress(GameModeType mode) => RaceTrackBuilder.GameModeConfigAddress(mode);
    public static string RaceAddress(GameModeType mode) => RaceTrackBuilder.RaceConfigurationAddress(mode);

    /// <summary>The mode's configuration asset, of the mode's own kind; an empty one (logged) when it cannot be read.</summary>
    public static GameModeConfig Config(GameModeType mode) => mode switch
    {
        GameModeType.COMPETITION or GameModeType.CHAMPIONSHIP => Read<GameModeConfigWithBoost>(ConfigAddress(mode)),
        GameModeType.SPRINT => Read<SprintGameModeConfig>(ConfigAddress(mode)),
        GameModeType.DUEL => Read<TugOfWarGameModeConfig>(ConfigAddress(mode)),
        GameModeType.MARATHON => Read<MarathonGameModeConfig>(ConfigAddress(mode)),
        _ => Read<StudyGameModeConfig>(ConfigAddress(mode)),
    };

    /// <summary>The track of a race scene (the tug of war has none).</summary>
    public static RaceConfiguration Race(GameModeType mode) => Read<RaceConfiguration>(RaceAddress(mode));

    /// <summary>Reads a data asset at once (a scene is built in one go), with the registry's readers for pictures, sounds and curves.</summary>
    private static T Read<T>(string address) where T : class, new()
    {
        var read = TryRead<T>(address);
        if (read is null) Log.Error($"Race scene data {address} could not be read; the scene uses defaults.");
        return read ?? new T();
    }

    /// <summary>The data asset at <paramref name="address"/>, or null (logged) when it is missing or damaged.</summary>
    private static T? TryRead<T>(string address) where T : class
    {
        var registry = AssetRegistry.Current;
        DataJson.Install(registry);
        var path = registry.ResolveFile(address, out var error);
        try
        {
            if (path is not null && File.Exists(path))
                return JsonSerializer.Deserialize<T>(File.ReadAllText(path), registry.JsonOptions);
            Log.Warning($"Race scene data {address} is missing{(path is null ? " (" + error + ")" : "")}.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException)
        {
            Log.Error($"Race scene data {address} is damaged ({e.Message}).");
        }
        return null;
    }

    public static string TutorialAddress(GameModeType mode) => RaceTrackBuilder.TutorialSceneConfigAddress(mode);

    /// <summary>
    /// The mode's tutorial pages, from its tutorial configuration asset; when that asset is missing, damaged or has no
    /// page, two built-in pages with the mode's picture and its content texts.
    /// </summary>
    public static TutorialSceneConfig Tutorial(GameModeType mode)
    {
        var authored = TryRead<TutorialSceneConfig>(TutorialAddress(mode));
        if (authored is { TutorialPages.Count: > 0 }) return authored;
        Log.Warning($"Tutorial of {mode}: using the built-in pages.");
        var (name, picture) = mode switch
        {
            GameModeType.COMPETITION => ("Competition", "competition"),
            GameModeType.CHAMPIONSHIP => ("Championship", "championship"),
            GameModeType.SPRINT => ("Sprint", "sprint"),
            GameModeType.DUEL => ("TugOfWar", "tugofwar"),
            GameModeType.MARATHON => ("Marathon", "marathon"),
            _ => ("Study", "study"),
        };
        var sprite = RaceArt.Sprite($"ui/tutorial/tutorial_{picture}.png");
        return new TutorialSceneConfig(new[] { new TutorialPage(sprite, $"Text_Tutorial_{name}_1"), new TutorialPage(sprite, $"Text_Tutorial_{name}_2") });
    }
}
