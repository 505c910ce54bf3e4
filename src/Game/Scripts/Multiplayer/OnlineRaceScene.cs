/*
 * Assembles the online race in code, in one pass from track to pop-ups, linking the parts through
 * their fields. The race controller is made first because the game mode, track view and finish
 * line all attach to it. The scene controller receives its links last and later drives the
 * countdown, pause and results through them.
 */
using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.Multiplayer;

/// <summary>
/// Builds the online race ("OnlineCompetitionGameScene"): the competition track with three lanes for the other
/// members' rabbits, the keypad HUD with the track view (icons, no rank), the online pause menu and result pop-up.
/// </summary>
public static class OnlineRaceScene
{
    public static void Build(Scene scene)
    {
        const GameModeType mode = GameModeType.COMPETITION;
        var controllerObject = new GameObject("RaceSceneController");
        var sceneController = controllerObject.AddComponent<OnlineActivitySceneController>();

        OnlineMultiplayerRaceController? online = null;
        // The callback is the only way the new controller reaches this method, so `online!` relies
        // on BuildRace having invoked it before returning.
        RaceTrackBuilder.BuildRace(mode, RaceSceneData.Race(mode), go => online = go.AddComponent<OnlineMultiplayerRaceController>());
        var race = online!;
        race._finishLine = RaceTrackBuilder.BuildLine("Finish Line", RaceTrackBuilder.START_LINE_X, -5);
        // The race controller hands these out in list order, one per other member, and stops when
        // they run out: with four others, the fourth gets no rabbit.
        for (var i = 0; i < 3; i++) race._layeredOpponentSpawnPoints.Add(RaceTrackBuilder.BuildSpawn($"Opponent Spawn {i + 1}", i, i + 1));

        var gameMode = new GameObject("GameMode").AddComponent<OnlineCompetitionGameMode>();
        gameMode._gameModeConfig = RaceSceneData.Config(mode);
        gameMode._activityController = race;

        var root = RaceUi.ScreenCanvas("RaceCanvas", 10).RectTransform;
        var hud = GameHudBuilder.Build<OnlineMultiplayerRaceGameHud>(root);
        var track = RaceHudWidgets.RaceTrack(root, champion: false);
        // The online controller moves the icons without updating a rank, so a visible one would be
        // stale.
        foreach (var name in new[] { "RankIcon", "Rank" }) track.Transform.Find(name)?.GameObject.SetActive(false);
        race._raceTrackView = track;
        hud._activityTrackViewBase = track.GameObject;
        gameMode._gameHud = hud;

        var overlays = RaceUi.ScreenCanvas("RacePopups", 20).RectTransform;
        // The game mode fills the pop-up only for this manager type; another would just log an
        // error.
        var (manager, buttons, resultAnimation, resultCatcher) = RaceOverlays.Result<OnlineGameResultManager>(overlays);
        gameMode._gameResultManager = manager;
        sceneController._pauseButton = RaceOverlays.PauseButton(root);
        var pause = RaceOverlays.PauseMenu<OnlineMultiplayerPauseMenuController>(overlays);
        // Falls back to a child text, even an inactive one; if none is found, the menu leaves the
        // label unset.
        pause._exitButtonText = (pause._exitButton as QLButtonWithText)?.Text ?? pause._exitButton?.GetComponentInChildren<Engine.UI.Text>(includeInactive: true);
        sceneController._pauseMenuController = pause;
        sceneController._pauseMenuAnimation = pause._pauseMenuAnimation;
        sceneController._tutorialScreen = RaceOverlays.Tutorial(overlays, mode);
        sceneController._resultButtonController = buttons;
        sceneController._resultScreenAnimation = resultAnimation;
        sceneController._clickCatcher = resultCatcher;
        // The countdown starts through this link; left null, it would be skipped silently.
        sceneController._gameMode = gameMode;
    }
}
