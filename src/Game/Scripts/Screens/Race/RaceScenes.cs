/*
 * Ties each race scene name to a builder, and assembles the scene's objects when that builder
 * runs. Build first makes the track and its controller, then the game mode, then the HUD and the
 * pop-ups, and joins them by assigning fields. BuildHud needs the finished world, because it casts
 * the race controller to the kind its mode uses and hands it the view the HUD also holds. A mode's
 * choices are spread over Build, BuildWorld, BuildHud and RaceSceneData.Config, which must agree
 * with one another.
 */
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
/// <see cref="ActivitySceneController"/>; then come the world (<see cref="RaceTrackBuilder"/>: camera, parallax, lines,
/// lanes and the activity controller), the game mode, and the HUD canvas with the mode's
/// widgets, the result pop-up, the pause menu and the tutorial. Per frame, scene components run in creation order,
/// so the game mode updates before the rabbits it places.
/// </summary>
public static class RaceScenes
{
    /// <summary>Adds the six scenes to the build list and the race's templates to the asset registry.</summary>
    public static void Register(EngineHost host)
    {
        RaceAssets.Register(AssetRegistry.Current);
        // A scene already in the build list keeps its builder, so calling this again does not
        // register it twice. The pair is new in each pass, so each lambda keeps its own mode.
        foreach (var (scene, mode) in RaceSceneData.Scenes)
            if (!host.Scenes.IsInBuildList(scene)) host.Scenes.Register(scene, s => Build(s, mode));
    }

    public static ActivitySceneController Build(Scene scene, GameModeType mode)
    {
        var controllerObject = new GameObject("RaceSceneController");
        var sceneController = controllerObject.AddComponent<ActivitySceneController>();

        var world = BuildWorld(mode);
        var gameModeObject = new GameObject("GameMode");
        // The fallback here is the study mode, as in RaceSceneData.Config, while BuildHud falls
        // back to the tug of war. A new mode therefore needs its own case in all three.
        GameModeBase gameMode = mode switch
        {
            GameModeType.COMPETITION => gameModeObject.AddComponent<CompetitionGameMode>(),
            GameModeType.CHAMPIONSHIP => gameModeObject.AddComponent<ChampionshipGameMode>(),
            GameModeType.SPRINT => gameModeObject.AddComponent<SprintGameMode>(),
            GameModeType.DUEL => gameModeObject.AddComponent<TugOfWarGameMode>(),
            GameModeType.MARATHON => gameModeObject.AddComponent<MarathonGameMode>(),
            _ => gameModeObject.AddComponent<StudyGameMode>(),
        };
        // Config chooses the configuration's type from the same mode, and returns a default object
        // when the asset cannot be read, so this is not null.
        gameMode._gameModeConfig = RaceSceneData.Config(mode);

        var canvas = RaceUi.ScreenCanvas("RaceCanvas", 10);
        var root = canvas.RectTransform;
        // Built after the world, since it also puts HUD views into the world's controller.
        var hud = BuildHud(root, mode, world);
        gameMode._gameHud = hud;
        gameMode._activityController = world.Controller;

        var overlays = RaceUi.ScreenCanvas("RacePopups", 20).RectTransform;
        var (manager, buttons, resultAnimation, resultCatcher) = RaceOverlays.Result(overlays);
        gameMode._gameResultManager = manager;
        // The pause button sits on the HUD canvas, while the menu it belongs with goes on the
        // pop-up canvas.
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

    /// <summary>
    /// Exactly one of Race and Tug is set, and Controller is that same object under its base type.
    /// BuildHud relies on this when it uses either with "!".
    /// </summary>
    private sealed record World(ActivityControllerBase Controller, RaceController? Race, TugOfWarController? Tug);

    private static World BuildWorld(GameModeType mode)
    {
        // The tug of war has no track, so no RaceConfiguration is read for it.
        if (mode == GameModeType.DUEL)
        {
            var tug = RaceTrackBuilder.BuildTugOfWar();
            return new World(tug, null, tug);
        }
        var race = RaceTrackBuilder.BuildRace(mode, RaceSceneData.Race(mode));
        return new World(race, race, null);
    }

    private static GameHud BuildHud(Transform root, GameModeType mode, World world)
    {
        switch (mode)
        {
            // The casts below expect BuildRace to return a SprintRaceController for the sprint and
            // a MultiplayerRaceController for the other two; another kind would throw while the
            // scene is built.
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
                // One meter, shared by the HUD and the marathon controller.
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
            // Reached by DUEL, the one mode for which BuildWorld sets Tug; a mode without a case
            // would find it null here.
            default:
            {
                var hud = GameHudBuilder.Build<GameHud>(root);
                world.Tug!._tugOfWarTimeView = RaceHudWidgets.TugOfWarTime(root);
                return hud;
            }
        }
    }
}
