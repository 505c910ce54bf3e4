using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.World;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// The six race scenes, built in code for a 16:9 landscape window. Each scene's first root object carries its
/// <see cref="ActivitySceneController"/>; then come the world (camera, parallax, start and finish lines, the lanes
/// the rabbits are placed in), the activity controller and the game mode, and the HUD canvas with the mode's
/// widgets, the result pop-up, the pause menu and the tutorial. Per frame, scene components run in creation order,
/// so the game mode updates before the rabbits it places.
/// </summary>
public static class RaceScenes
{
    /// <summary>Back lane first: its height above the bottom of the view and its drawing depth.</summary>
    private static readonly (float Height, int Depth)[] Lanes = { (0.52f, 100), (0.40f, 200), (0.28f, 300), (0.16f, 400) };

    /// <summary>Adds the six scenes to the build list and the race's templates to the asset registry.</summary>
    public static void Register(EngineHost host)
    {
        //RACEASSETS RaceAssets.Register(AssetRegistry.Current);
        foreach (var (scene, mode) in RaceSceneData.Scenes)
            if (!host.Scenes.IsInBuildList(scene)) host.Scenes.Register(scene, s => Build(s, mode));
        GameModeServices.PlayVoiceOverFor ??= op => AccessibilityManager.Instance.PlayVoiceOverFor(op);
        GameModeServices.StopVoiceOver ??= () => { if (AccessibilityManager.HasInstance) AccessibilityManager.Instance.StopVoiceOver(); };
    }

    public static ActivitySceneController Build(Scene scene, GameModeType mode)
    {
        var controllerObject = new GameObject("RaceSceneController");
        var sceneController = controllerObject.AddComponent<ActivitySceneController>();

        var world = BuildWorld(mode);
        var gameModeObject = new GameObject("GameMode");
        GameModeBase gameMode = mode switch
        {
            GameModeType.COMPETITION => gameModeObject.AddComponent<CompetitionGameMode>(),
            GameModeType.CHAMPIONSHIP => gameModeObject.AddComponent<ChampionshipGameMode>(),
            GameModeType.SPRINT => gameModeObject.AddComponent<SprintGameMode>(),
            GameModeType.DUEL => gameModeObject.AddComponent<TugOfWarGameMode>(),
            GameModeType.MARATHON => gameModeObject.AddComponent<MarathonGameMode>(),
            _ => gameModeObject.AddComponent<StudyGameMode>(),
        };
        gameMode._gameModeConfig = RaceSceneData.Config(mode);

        var canvas = RaceUi.ScreenCanvas("RaceCanvas", 10);
        var root = canvas.RectTransform;
        var hud = BuildHud(root, mode, world);
        gameMode._gameHud = hud;
        gameMode._activityController = world.Controller;

        var overlays = RaceUi.ScreenCanvas("RacePopups", 20).RectTransform;
        var (manager, buttons, resultAnimation, resultCatcher) = RaceOverlays.Result(overlays);
        gameMode._gameResultManager = manager;
        sceneController._pauseButton = RaceOverlays.PauseButton(root);
        sceneController._pauseMenuController = RaceOverlays.PauseMenu(overlays);
        sceneController._pauseMenuAnimation = sceneController._pauseMenuController._pauseMenuAnimation;
        sceneController._tutorialScreen = RaceOverlays.Tutorial(overlays, mode);
        sceneController._resultButtonController = buttons;
        sceneController._resultScreenAnimation = resultAnimation;
        sceneController._clickCatcher = resultCatcher;
        sceneController._gameMode = gameMode;
        return sceneController;
    }

    private sealed record World(ActivityControllerBase Controller, RaceController? Race, TugOfWarController? Tug);

    private static World BuildWorld(GameModeType mode)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.IsMain = true;
        camera.BackgroundColor = new Color(127, 211, 247);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        var parallaxObject = new GameObject("Parallax");
        parallaxObject.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var parallax = parallaxObject.AddComponent<ParallaxManager>();
        for (var i = 0; i < 4; i++)
        {
            var container = new GameObject("ParallaxContainer" + i);
            container.Transform.SetParent(parallaxObject.Transform, false);
            container.Transform.LocalPosition = new Vector3((i - 1) * ParallaxManager.PARALLAX_BLOCK_WIDTH, 0f, 0f);
            parallax._parallaxContainers.Add(container);
        }

        var controllerObject = new GameObject("ActivityController");
        if (mode == GameModeType.DUEL)
        {
            var tug = controllerObject.AddComponent<TugOfWarController>();
            tug._camera = camera;
            tug._parallaxManager = parallax;
            var lines = new GameObject("TugOfWarLines").AddComponent<SpriteRenderer>();
            lines.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            lines.SortingOrder = 50;
            tug._linesRenderer = lines;
            var rope = new GameObject("Rope");
            rope.Transform.LocalPosition = new Vector3(0f, 0.42f, 0f);
            var ropeRenderer = rope.AddComponent<SpriteRenderer>();
            ropeRenderer.Sprite = RaceArt.Sprite("worlds/rope.png");
            ropeRenderer.SortingOrder = 450;
            tug._rope = rope.Transform;
            tug._playerSpawnPoint = SpawnPoint("PlayerSpawnPoint", new Vector3(-0.55f, 0.2f, 0f), rope.Transform);
            tug._opponentSpawnPoint = SpawnPoint("OpponentSpawnPoint", new Vector3(0.55f, 0.2f, 0f), rope.Transform);
            return new World(tug, null, tug);
        }

        RaceController race = mode switch
        {
            GameModeType.COMPETITION => controllerObject.AddComponent<CompetitionRaceController>(),
            GameModeType.CHAMPIONSHIP => controllerObject.AddComponent<ChampionshipRaceController>(),
            GameModeType.SPRINT => controllerObject.AddComponent<SprintRaceController>(),
            GameModeType.MARATHON => controllerObject.AddComponent<MarathonRaceController>(),
            _ => controllerObject.AddComponent<StudyRaceController>(),
        };
        race._raceConfiguration = RaceSceneData.Race(mode);
        race._parallaxManager = parallax;
        race._movingCamera = cameraObject.AddComponent<MovingCamera>();
        var startLine = new GameObject("StartLine").AddComponent<SpriteRenderer>();
        startLine.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        startLine.SortingOrder = 50;
        race._startLine = startLine;
        var playerLane = mode is GameModeType.COMPETITION ? Lanes[2] : Lanes[1];
        race._layeredPlayerSpawnPoint = Lane("PlayerSpawnPoint", playerLane);
        switch (race)
        {
            case CompetitionRaceController competition:
                foreach (var lane in new[] { Lanes[0], Lanes[1], Lanes[3] })
                    competition._layeredOpponentSpawnPoints.Add(Lane("OpponentSpawnPoint", lane));
                competition._finishLine = FinishLine();
                break;
            case ChampionshipRaceController championship:
                championship._layeredChampionSpawnpoint = Lane("ChampionSpawnPoint", Lanes[0]);
                championship._finishLine = FinishLine();
                break;
            case SprintRaceController sprint:
                sprint._finishLine = FinishLine();
                break;
        }
        return new World(race, race, null);
    }

    private static CharacterSpawnPoint Lane(string name, (float Height, int Depth) lane)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(0f, lane.Height, 0f);
        var point = go.AddComponent<CharacterSpawnPoint>();
        point._layerDepth = lane.Depth;
        return point;
    }

    private static Transform SpawnPoint(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static SpriteRenderer FinishLine()
    {
        var line = new GameObject("FinishLine").AddComponent<SpriteRenderer>();
        line.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        line.SortingOrder = 50;
        return line;
    }

    private static GameHud BuildHud(Transform root, GameModeType mode, World world)
    {
        switch (mode)
        {
            case GameModeType.COMPETITION or GameModeType.CHAMPIONSHIP or GameModeType.SPRINT:
            {
                var hud = GameHudBuilder.Build<GameHudWithBoost>(root);
                hud._boostController = RaceHudWidgets.Boost(root);
                if (mode == GameModeType.SPRINT)
                {
                    var view = RaceHudWidgets.SprintTrack(root);
                    ((SprintRaceController)world.Race!)._sprintTrackView = view;
                    hud._activityTrackViewBase = view;
                }
                else
                {
                    var view = RaceHudWidgets.RaceTrack(root, mode == GameModeType.CHAMPIONSHIP);
                    ((MultiplayerRaceController)world.Race!)._raceTrackView = view;
                    hud._activityTrackViewBase = view;
                }
                return hud;
            }
            case GameModeType.MARATHON:
            {
                var hud = GameHudBuilder.Build<GameHudWithEnergy>(root);
                var meter = RaceHudWidgets.EnergyMeter(root);
                hud._energyMeterView = meter;
                ((MarathonRaceController)world.Race!)._energyMeterView = meter;
                return hud;
            }
            case GameModeType.STUDY:
            {
                var hud = GameHudBuilder.Build<StudyGameHud>(root);
                RaceHudWidgets.StudyCounters(root, hud);
                return hud;
            }
            default:
            {
                var hud = GameHudBuilder.Build<GameHud>(root);
                world.Tug!._tugOfWarTimeView = RaceHudWidgets.TugOfWarTime(root);
                return hud;
            }
        }
    }
}
