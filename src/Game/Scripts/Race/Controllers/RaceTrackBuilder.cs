using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// Builds the world side of a race scene in code: the camera (a view two units high), the parallax containers, the
/// start and finish lines, the rabbits' spawn points on their lanes, the rope for the tug of war, and the activity
/// controller of the mode wired to them. The HUD, the game mode and the result screen are built by the scene on top
/// and wired to the controller (its track, energy or clock view).
/// </summary>
public static class RaceTrackBuilder
{
    public const int PARALLAX_BLOCKS = 4;
    public const float VIEW_HALF_HEIGHT = 1f;
    /// <summary>Where the start line stands in the world.</summary>
    public const float START_LINE_X = 0f;
    public static readonly Color SkyColor = new(127, 211, 247);

    /// <summary>The data assets of each mode's scene.</summary>
    public static string GameModeConfigAddress(GameModeType mode) => $"Assets/Data/GameModes/{ModeName(mode)}GameModeConfig.asset";
    public static string RaceConfigurationAddress(GameModeType mode) => $"Assets/Data/Race/{ModeName(mode)}RaceConfiguration.asset";
    public static string ActivityInformationAddress(GameModeType mode) => $"Assets/Data/GameModes/{ModeName(mode)}ActivityInformation.asset";
    public static string TutorialSceneConfigAddress(GameModeType mode) => $"Assets/Data/GameModes/{ModeName(mode)}TutorialSceneConfig.asset";

    public static string ModeName(GameModeType mode) => mode switch
    {
        GameModeType.COMPETITION => "Competition",
        GameModeType.CHAMPIONSHIP => "Championship",
        GameModeType.SPRINT => "Sprint",
        GameModeType.DUEL => "TugOfWar",
        GameModeType.MARATHON => "Marathon",
        GameModeType.STUDY => "Study",
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
    };

    /// <summary>Starts loading the mode's configuration as its own type (a <see cref="GameModeConfig"/> subclass).</summary>
    public static AssetHandle LoadGameModeConfig(GameModeType mode)
    {
        var registry = AssetRegistry.Current;
        DataJson.Install(registry);
        var address = GameModeConfigAddress(mode);
        return mode switch
        {
            GameModeType.COMPETITION or GameModeType.CHAMPIONSHIP => registry.LoadAsync<GameModeConfigWithBoost>(address),
            GameModeType.SPRINT => registry.LoadAsync<SprintGameModeConfig>(address),
            GameModeType.DUEL => registry.LoadAsync<TugOfWarGameModeConfig>(address),
            GameModeType.MARATHON => registry.LoadAsync<MarathonGameModeConfig>(address),
            GameModeType.STUDY => registry.LoadAsync<StudyGameModeConfig>(address),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
    }

    /// <summary>Starts loading the race configuration of a race mode (none for the tug of war).</summary>
    public static AssetHandle<RaceConfiguration> LoadRaceConfiguration(GameModeType mode)
    {
        DataJson.Install(AssetRegistry.Current);
        return mode == GameModeType.DUEL ? AssetHandle<RaceConfiguration>.Empty() : AssetStore.LoadAsync<RaceConfiguration>(RaceConfigurationAddress(mode));
    }

    /// <summary>The camera of a race scene: orthographic, two units high, its bottom on the ground's bottom.</summary>
    public static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = VIEW_HALF_HEIGHT;
        camera.BackgroundColor = SkyColor;
        camera.IsMain = true;
        go.Transform.LocalPosition = new Vector3(START_LINE_X, VIEW_HALF_HEIGHT, 0f);
        return camera;
    }

    /// <param name="firstBlock">The first block's place, in blocks from the camera (−1: one block to its left, for a
    /// camera that may move left).</param>
    private static ParallaxManager BuildParallax(int firstBlock = 0)
    {
        var manager = new GameObject("Parallax").AddComponent<ParallaxManager>();
        manager.Transform.LocalPosition = new Vector3(START_LINE_X, VIEW_HALF_HEIGHT, 0f);
        for (var i = 0; i < PARALLAX_BLOCKS; i++)
        {
            var container = new GameObject($"Parallax Container {i}");
            container.Transform.SetParent(manager.Transform, false);
            // The first block is centred on the camera; the others follow to the right, one view width each.
            container.Transform.LocalPosition = new Vector3((firstBlock + i) * ParallaxManager.PARALLAX_BLOCK_WIDTH, 0f, 0f);
            manager._parallaxContainers.Add(container);
        }
        return manager;
    }

    internal static SpriteRenderer BuildLine(string name, float x, int order)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.SortingOrder = order;
        return r;
    }

    internal static CharacterLayerOrderer BuildSpawn(string name, int lane, int depth)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(START_LINE_X, RaceAssets.LaneHeights[lane], 0f);
        var spawn = go.AddComponent<CharacterLayerOrderer>();
        spawn.LayerDepth = depth;
        return spawn;
    }

    /// <summary>
    /// Builds the track of a race mode (not the tug of war) and its controller: <see cref="CompetitionRaceController"/>,
    /// <see cref="ChampionshipRaceController"/>, <see cref="SprintRaceController"/>, <see cref="MarathonRaceController"/>
    /// or <see cref="StudyRaceController"/>, set up with <paramref name="configuration"/>.
    /// </summary>
    /// <param name="controllerOf">Adds another controller than the mode's own (the online race).</param>
    public static RaceController BuildRace(GameModeType mode, RaceConfiguration? configuration, Func<GameObject, RaceController>? controllerOf = null)
    {
        var camera = BuildCamera();
        var parallax = BuildParallax();
        var startLine = BuildLine("Start Line", START_LINE_X, -5);
        var go = new GameObject("Race Controller");
        RaceController controller = controllerOf is not null ? controllerOf(go) : mode switch
        {
            GameModeType.COMPETITION => go.AddComponent<CompetitionRaceController>(),
            GameModeType.CHAMPIONSHIP => go.AddComponent<ChampionshipRaceController>(),
            GameModeType.SPRINT => go.AddComponent<SprintRaceController>(),
            GameModeType.MARATHON => go.AddComponent<MarathonRaceController>(),
            GameModeType.STUDY => go.AddComponent<StudyRaceController>(),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "the tug of war has its own track"),
        };
        controller._raceConfiguration = configuration;
        controller._startLine = startLine;
        controller._parallaxManager = parallax;
        controller._movingCamera = camera.GameObject.AddComponent<MovingCamera>();
        // Lanes from the back: the opponents behind, the player in the front lane, drawn over them.
        controller._layeredPlayerSpawnPoint = BuildSpawn("Player Spawn", 3, 4);
        switch (controller)
        {
            case MultiplayerRaceController race:
                race._finishLine = BuildLine("Finish Line", START_LINE_X, -5);
                if (race is CompetitionRaceController competition)
                    for (var i = 0; i < 3; i++) competition._layeredOpponentSpawnPoints.Add(BuildSpawn($"Opponent Spawn {i + 1}", i, i + 1));
                else if (race is ChampionshipRaceController championship)
                    championship._layeredChampionSpawnpoint = BuildSpawn("Champion Spawn", 1, 2);
                break;
            case SprintRaceController sprint:
                sprint._finishLine = BuildLine("Finish Line", START_LINE_X, -5);
                break;
        }
        return controller;
    }

    /// <summary>Where the tug-of-war rabbits stand, each side of the centre line, in world units.</summary>
    public const float TUG_SPAWN_OFFSET = 0.62f;

    /// <summary>Builds the tug-of-war ground (lines, rope, the two rabbits' places) and its controller.</summary>
    public static TugOfWarController BuildTugOfWar()
    {
        var camera = BuildCamera();
        // The camera follows the rope either way: a block on each side of the view.
        var parallax = BuildParallax(firstBlock: -1);
        var lines = BuildLine("Tug Of War Lines", START_LINE_X, -5);
        var ropeY = RaceAssets.LaneHeights[2] + 128f / DataJson.PIXELS_PER_UNIT * RaceAssets.RABBIT_SCALE;
        var rope = new GameObject("Rope");
        rope.Transform.LocalPosition = new Vector3(START_LINE_X, ropeY, 0f);
        var ropeRenderer = rope.AddComponent<SpriteRenderer>();
        ropeRenderer.SortingOrder = 250;
        var ropeTexture = DataJson.LoadTexture(AssetRegistry.Current, "worlds/rope.png");
        if (ropeTexture is not null) ropeRenderer.Sprite = new Sprite(ropeTexture, null, null, DataJson.PIXELS_PER_UNIT, "rope");
        var player = new GameObject("Player Spawn");
        player.Transform.LocalPosition = new Vector3(START_LINE_X - TUG_SPAWN_OFFSET, RaceAssets.LaneHeights[2], 0f);
        var opponent = new GameObject("Opponent Spawn");
        opponent.Transform.LocalPosition = new Vector3(START_LINE_X + TUG_SPAWN_OFFSET, RaceAssets.LaneHeights[2], 0f);
        var controller = new GameObject("Tug Of War Controller").AddComponent<TugOfWarController>();
        controller._camera = camera;
        controller._parallaxManager = parallax;
        controller._rope = rope.Transform;
        controller._linesRenderer = lines;
        controller._playerSpawnPoint = player.Transform;
        controller._opponentSpawnPoint = opponent.Transform;
        return controller;
    }
}
