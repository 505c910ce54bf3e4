/*
 * Drives online races through the game's own screens, with a second in-process room client acting
 * as the other player. A test calls OpenLobby first, which sets up the services, the input driver
 * and the lobby controller that later steps read. Most tests then use RaceAsLeader or RaceAsMember
 * to fill a two-member room and get the race scene's parts back as a Race record. From there they
 * click, type answers and compare the local client's room data with the other client's. Waits go
 * through Pump, whose false result is asserted, so a state that never arrives fails the test.
 */
using System.Globalization;
using MathRace.Engine;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Multiplayer;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Multiplayer;

/// <summary>
/// The online race played as a child would: from the lobby, on the keypad, through the pause menu and the result
/// pop-up, against the local room service (or the in-game mock server); the other member of the room is a second
/// room client in the same process, which marks itself ready whenever its room starts a race.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class OnlineRaceTests : KitTestBase
{
    private readonly KitServicesFixture _fx;
    private UiDriver _ui = null!;
    private OnlineLobbySceneController _lobby = null!;
    private readonly List<OnlineMultiplayerManager> _others = new();
    /// <summary>
    /// One entry per event raised on an extra client, and an entry's count may cover several
    /// answers. Sum the counts to get the number of answers, because the number of entries depends
    /// on how the polls fell.
    /// </summary>
    private readonly List<(string Name, int Count)> _seenByOther = new();
    /// <summary>
    /// Read in the constructor, before a test can change the static setting, and written back in
    /// Dispose so that the mock-server choice does not leak into other tests.
    /// </summary>
    private GameConfigurationManager.MultiplayerEnvironmentName _environment;

    public OnlineRaceTests(KitServicesFixture fx)
    {
        _fx = fx;
        _environment = GameConfigurationManager.MultiplayerEnvironment;
    }

    public override void Dispose()
    {
        // Clients are cleaned up before the environment is restored and the base class tears down.
        // The HasInstance check lets a test that failed before the singleton existed be disposed
        // too.
        foreach (var other in _others) other.CleanUp();
        if (OnlineMultiplayerManager.HasInstance) OnlineMultiplayerManager.Instance.CleanUp();
        GameConfigurationManager.MultiplayerEnvironment = _environment;
        base.Dispose();
    }

    private void OpenLobby()
    {
        UseServices(_fx.Services);
        SavedRecords.ResetAll(); // a new player: the competition's help is due on its first race
        _ui = UiDriver.Install(Host, createEventSystem: false);
        MathRace.Tests.Screens.MenuPath.OpenFromMainMenu(Host, _ui, c => Pump(c), "Multiplayer", SceneNames.OnlineLobby);
        // Single also proves that exactly one lobby controller is alive. The field goes stale once
        // the lobby scene is loaded again, so a test that comes back here must look the controller
        // up anew.
        _lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().Single();
    }

    private static OnlineMultiplayerManager Local => OnlineMultiplayerManager.Instance;

    /// <summary>
    /// Looks only at objects active in the hierarchy, because hidden pop-ups can hold controls too.
    /// First throws when nothing matches, so wait for the screen before clicking by name.
    /// </summary>
    private static GameObject Shown(string name) =>
        GameObject.FindObjectsOfType<Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy).GameObject;

    private void Click(string name) => _ui.Click(Shown(name));

    /// <summary>
    /// The scene name alone is not enough: the transition must be over as well, or the next click
    /// could fall into it.
    /// </summary>
    private bool Reached(string scene) => Pump(() => QLSceneManager.ActiveScene.Name == scene && !QLSceneManager.IsInTransition, 30);

    /// <summary>Another device's room client, ready for every race its room starts.</summary>
    private OnlineMultiplayerManager Other()
    {
        // Reads the singleton before a second manager component is added, so that Local is settled
        // first and the extra client stays a separate object.
        _ = Local;
        var go = new GameObject("other room client " + _others.Count);
        // The other player has to outlive the local change from lobby to race scene, since both
        // share one engine.
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
        var manager = go.AddComponent<OnlineMultiplayerManager>();
        manager.Init();
        manager.Register();
        // Answers the ready handshake as soon as this client sees the RACE state. The race start
        // depends on it: a client that stops polling never gets here, and the room keeps waiting.
        manager.OnGameStateChanged += s => { if (s == OnlineGameState.RACE) manager.SetLocalPlayerReady(); };
        manager.OnOnlineUserGoodAnswer += (name, n) => _seenByOther.Add((name, n));
        _others.Add(manager);
        return manager;
    }

    /// <summary>The race scene's parts once the room's race has started on this device.</summary>
    private sealed record Race(OnlineActivitySceneController Scene, OnlineCompetitionGameMode Mode, GameHud Hud, OnlineMultiplayerRaceController Track);

    private Race SceneParts()
    {
        // Call this only once the race scene is active: Single throws if the controller is missing
        // or doubled, and the casts demand the online variants of mode and track.
        var scene = GameObject.FindObjectsOfType<OnlineActivitySceneController>().Single();
        var mode = (OnlineCompetitionGameMode)scene._gameMode!;
        return new Race(scene, mode, mode.GameHud!, (OnlineMultiplayerRaceController)mode.ActivityController!);
    }

    /// <summary>The local player creates the room in the lobby; the other member joins; the leader plays.</summary>
    private (OnlineMultiplayerManager Other, Race Race) RaceAsLeader()
    {
        Click("Create Room");
        // The pop-up must be shown and at rest before Continue is clicked, and the room must exist
        // because its code is read just below.
        Assert.True(Pump(() => Local.IsInRoom && _lobby._shareCodePopup!.IsShown && !_lobby._shareCodePopup.IsAnimating));
        Click("Continue");
        var other = Other();
        other.JoinRoom(Local.RoomData.RoomCode!);
        Assert.True(Pump(() => Local.RoomData.UsersData.Count == 2));
        Click("SecondGrade");
        // Play is not usable at once after the grade is chosen, so the click waits for the button
        // itself rather than for a number of frames.
        Assert.True(Pump(() => _lobby._playButton!.Interactable));
        _ui.Click(_lobby._playButton!);
        return (other, RaceStarted());
    }

    /// <summary>The other member creates the room; the local player joins it by typing its code; the leader plays.</summary>
    private (OnlineMultiplayerManager Other, Race Race) RaceAsMember()
    {
        var other = Other();
        other.CreateRoom();
        Assert.True(Pump(() => other.IsInRoom));
        // The preset is set before the local player joins, so the wait on LastFilterChosen below
        // proves that a newcomer also receives a choice made earlier.
        other.ChangeOperationFilterPreset("SecondGrade");
        Click("Join Room");
        Assert.True(Pump(() => !_lobby._multiplayerJoinRoomPopup!.IsAnimating));
        _ui.Click(_lobby._multiplayerJoinRoomPopup!._roomCodeInput!);
        _ui.Type(other.RoomData.RoomCode!);
        Host.Frames(2);
        Click("Confirm Join");
        Assert.True(Pump(() => Local.IsInRoom && _lobby._filterPresetWindow!.LastFilterChosen == "SecondGrade"));
        // The leader learns of the new member through its own poll, so its copy of the room is
        // checked separately before it starts the game.
        Assert.True(Pump(() => other.RoomData.UsersData.Count == 2));
        other.StartGame();
        return (other, RaceStarted());
    }

    private Race RaceStarted()
    {
        Assert.True(Reached("OnlineCompetitionGameScene"));
        var race = SceneParts();
        // A running mode is not enough for the callers: the keypad ignores answers until the HUD
        // is interactable, so both are awaited.
        Assert.True(Pump(() => race.Mode.IsRunning && race.Hud.IsInteractable, 30), "the race did not start");
        return race;
    }

    /// <summary>Types the right answer of the shown operation on the keypad and confirms it.</summary>
    private bool AnswerOnKeypad(Race race)
    {
        // Returning false instead of failing makes the method usable as a Pump condition, which
        // retries on later frames until one answer has gone in.
        if (!race.Hud.IsInteractable || race.Hud.CurrentOperation is not { } op) return false;
        var keypad = race.Hud._numberSelectorController!;
        // Each character becomes its key's digit by subtracting '0'. An answer of 12 clicks the
        // keys 1 and 2, then confirm.
        foreach (var c in op.GetRightAnswer().ToString(CultureInfo.InvariantCulture)) _ui.Click(keypad.DigitKey(c - '0')!);
        _ui.Click(keypad._buttonControllerConfirm!);
        return true;
    }

    private void AnswerUntilTheLine(Race race)
    {
        // Frames twice as long as usual halve the number needed to run the whole race. The step
        // goes back to 1/60 s before the assertion, so a failed race does not leave it changed.
        Host.FrameSeconds = 1f / 30f;
        var ended = Pump(() =>
        {
            if (!race.Mode.IsRunning) return true;
            // The result is ignored on purpose: when the keypad is not ready, the next pass tries
            // again, and the loop ends only when the mode stops running.
            AnswerOnKeypad(race);
            return false;
        }, 120);
        Host.FrameSeconds = 1f / 60f;
        Assert.True(ended, "the local rabbit did not reach the line");
    }

    /// <summary>
    /// Waits for the animation to finish as well, since the callers go on to click the result
    /// buttons.
    /// </summary>
    private bool ResultShown(Race race) =>
        Pump(() => race.Scene._resultButtonController!.GameObject.ActiveSelf && !race.Scene._resultScreenAnimation!.IsPlaying, 30);

    // ------------------------------------------------------------------------------------------------------------

    [Fact]
    public void The_first_online_race_starts_without_the_help_which_the_pause_menu_opens_without_stopping_the_race()
    {
        OpenLobby();
        var (_, race) = RaceAsLeader();

        Assert.False(race.Scene._tutorialScreen!.GameObject.ActiveInHierarchy);
        // OpenLobby reset the records, so the help is still due here. The flag must stay unset for
        // an offline competition to show it later.
        Assert.False(PlayerTutorialManager.Instance.WasCompetitionTutorialShown, "the online race spent the help's first showing");
        Assert.Equal(1f, Time.TimeScale);

        _ui.Click(race.Scene._pauseButton!);
        Assert.True(Pump(() => !race.Scene._pauseMenuAnimation!.IsPlaying));
        Click("Tutorial");
        Host.Frames(30);
        Assert.True(race.Scene._tutorialScreen.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        var time = race.Mode.ActivityTime;
        Host.Seconds(1f);
        Assert.True(race.Mode.ActivityTime > time, "the race stopped under the help");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keypad_answers_reach_the_room_and_the_leaders_restart_runs_the_next_race_with_the_next_seed(bool localLeads)
    {
        OpenLobby();
        var (other, race) = localLeads ? RaceAsLeader() : RaceAsMember();
        var code = Local.RoomData.RoomCode!;

        // Good answers typed on the keypad count here and reach the other member as one rise per answer.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Pump(() => AnswerOnKeypad(race)));
            // Waiting for the count after each answer keeps the loop from typing the next one
            // before this one has registered.
            Assert.True(Pump(() => race.Mode.GoodAnswerCount == i + 1));
        }
        // Adds up the counts, so three answers pass whether they arrive as 1+1+1 or as 2+1.
        Assert.True(Pump(() => _seenByOther.Where(s => s.Name == Local.Username).Sum(s => s.Count) == 3));
        Assert.Equal(3, other.RoomData.GetUserData(Local.Username)!.AnswerCount);

        // The other member finishes first, so that the local finish completes the room and the
        // results can follow.
        other.LocalUserRaceFinished(30f);
        AnswerUntilTheLine(race);
        Assert.True(ResultShown(race));
        var buttons = race.Scene._resultButtonController!;
        Assert.Equal(localLeads, buttons.restartButton!.Interactable);
        Assert.Equal(localLeads, buttons.continueButton!.Interactable);
        // Compares opacity to two decimals: a greyed button at 0.6 has an alpha of 153 out of 255,
        // a usable one 255.
        Assert.Equal(localLeads ? 1f : 0.6f, buttons.restartButton.TargetGraphic!.Color.A / 255f, 2);

        if (localLeads) Click("Restart");
        else
        {
            _ui.Click(buttons.restartButton); // greyed: nothing happens
            Host.Frames(90);
            Assert.Equal(OnlineGameState.RESULTS, other.RoomData.GameData.GameState);
            other.GameResultHandler(OnlineGameState.RACE);
        }

        // Everyone goes on to the next race of the room, drawn from the next seed.
        Assert.True(Pump(() => !buttons.GameObject.ActiveSelf && race.Mode.IsRunning && race.Hud.IsInteractable, 30), "the next race did not start");
        // The seed is the room code followed by the race's number in the room, so the second race
        // of room "abcd" uses "abcd2".
        Assert.Equal(code + "2", Local.RoomData.OperationFilterSeed);
        Assert.True(Pump(() => other.RoomData.GameData.GameState == OnlineGameState.RACE));
        Assert.Equal(code + "2", other.RoomData.OperationFilterSeed);
        Assert.Equal(0, race.Mode.GoodAnswerCount);
        Assert.Equal(OnlineGameState.RACE, Local.RoomData.GameData.GameState);
        // The shown operation must be kept before the next line, which restarts the shared
        // sequence. Same compares references, so the first draw from the seed has to be the very
        // object on screen.
        var shown = race.Hud.CurrentOperation;
        MathOperationManager.PrepareOperationsWithNewSeed(code + "2"); // what any other device draws first
        Assert.Same(shown, MathOperationManager.GetMathOperation());
    }

    [Theory]
    [InlineData(true, "Quitter la salle")]
    [InlineData(false, "En attente du chef de salle…")]
    public void The_online_pause_menu_has_no_restart_lets_only_the_leader_leave_and_the_race_goes_on(bool localLeads, string exitLabel)
    {
        OpenLobby();
        var (other, race) = localLeads ? RaceAsLeader() : RaceAsMember();

        _ui.Click(race.Scene._pauseButton!);
        Assert.True(Pump(() => !race.Scene._pauseMenuAnimation!.IsPlaying));
        var menu = (OnlineMultiplayerPauseMenuController)race.Scene._pauseMenuController!;
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.False(menu._restartButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(exitLabel, menu._exitButtonText!.Value);
        Assert.Equal(localLeads, menu._exitButton!.Interactable);
        Assert.Equal(1f, Time.TimeScale);
        var time = race.Mode.ActivityTime;
        Host.Seconds(1f);
        Assert.True(race.Mode.ActivityTime > time, "the race stopped under the pause menu");

        if (!localLeads)
        {
            // Clicks the disabled button anyway, then leaves 90 frames in which a wrongly accepted
            // exit would change the scene or the room's state.
            _ui.Click(menu._exitButton);
            Host.Frames(90);
            Assert.Equal("OnlineCompetitionGameScene", QLSceneManager.ActiveScene.Name);
            Assert.Equal(OnlineGameState.RACE, other.RoomData.GameData.GameState);
            return;
        }

        // The leader leaves the race: the whole room goes back to the lobby, still together.
        Click("Exit");
        Assert.True(Pump(() => other.RoomData.GameData.GameState == OnlineGameState.LOBBY));
        Assert.True(Reached(SceneNames.OnlineLobby));
        _lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().Single();
        Assert.True(Local.IsInRoom);
        Assert.Equal(2, Local.RoomData.UsersData.Count);
    }

    [Fact]
    public void Back_in_the_lobby_after_a_race_play_comes_back_after_3_s_and_not_before()
    {
        OpenLobby();
        var (_, race) = RaceAsLeader();
        _ui.Click(race.Scene._pauseButton!);
        Assert.True(Pump(() => !race.Scene._pauseMenuAnimation!.IsPlaying));
        Click("Exit");

        // From the frame the room's screen is set up again, game time until play is usable.
        float? shownAt = null, usableAt = null;
        // The condition also records times as it runs. It returns false while the race scene is
        // active or no lobby controller exists yet, and takes the first frame with a room code as
        // the start.
        Assert.True(Pump(() =>
        {
            if (QLSceneManager.ActiveScene.Name != SceneNames.OnlineLobby) return false;
            var lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().SingleOrDefault();
            if (lobby is null) return false;
            if (shownAt is null && lobby._roomCodeText!.Value.Length > 0)
            {
                shownAt = Time.GameTime;
                Assert.False(lobby._playButton!.Interactable);
            }
            if (shownAt is not null && lobby._playButton!.Interactable) usableAt = Time.GameTime;
            return usableAt is not null;
        }, 30));
        // The range allows for whole frames around 3 s. At 1/60 s a frame, that is about three
        // frames early and six late.
        Assert.InRange(usableAt!.Value - shownAt!.Value, 2.95f, 3.1f);
    }

    public static TheoryData<string, bool> FocusCases => new()
    {
        { "waiting for the start", false },
        { "racing", true },
        { "finished", false },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void Losing_the_focus_shows_the_pause_menu_only_while_racing_and_never_stops_the_race(string moment, bool pauses)
    {
        OpenLobby();
        Click("Create Room");
        Assert.True(Pump(() => Local.IsInRoom && _lobby._shareCodePopup!.IsShown && !_lobby._shareCodePopup.IsAnimating));
        Click("Continue");
        var other = Other();
        // The room is built step by step here, not through RaceAsLeader, because this case must
        // silence the other client before play is clicked, and RaceAsLeader waits for a running
        // race.
        var holdStart = moment == "waiting for the start";
        other.JoinRoom(Local.RoomData.RoomCode!);
        Assert.True(Pump(() => Local.RoomData.UsersData.Count == 2));
        Click("SecondGrade");
        Assert.True(Pump(() => _lobby._playButton!.Interactable));
        if (holdStart) other.StopAllRoutines(); // no poll, so it never sees the race: the room waits for it
        _ui.Click(_lobby._playButton!);
        Assert.True(Reached("OnlineCompetitionGameScene"));
        var race = SceneParts();
        if (holdStart)
        {
            // Proves the waiting state: the local player is ready, while the other client has not
            // seen the race and so has not answered.
            Assert.True(Pump(() => Local.LocalUserData!.IsReady && other.RoomData.GameData.GameState != OnlineGameState.RACE));
        }
        else
        {
            Assert.True(Pump(() => race.Mode.IsRunning, 30));
            if (moment == "finished")
            {
                other.LocalUserRaceFinished(30f);
                AnswerUntilTheLine(race);
            }
        }

        Host.Host.NotifyFocus(false);
        Host.Frames(30);
        Host.Host.NotifyFocus(true);
        Assert.Equal(pauses, race.Scene._pauseMenuController!.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("OnlineCompetitionGameScene", QLSceneManager.ActiveScene.Name);
        Assert.True(Local.IsInRoom);
    }

    [Fact]
    public void Sending_the_game_to_the_background_during_the_race_leaves_the_room_and_the_lobby_says_so()
    {
        OpenLobby();
        RaceAsMember();
        // No frame runs between pause and resume, so the pause notification alone must be enough
        // to end the membership.
        Host.Host.NotifyPause(true);
        Host.Host.NotifyPause(false);
        Assert.True(Reached(SceneNames.OnlineLobby));
        var lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().Single();
        Assert.False(Local.IsInRoom);
        Assert.True(Pump(() => lobby._multiplayerCreateOrJoinPopup!.IsShown));
        Assert.True(lobby._multiplayerCreateOrJoinPopup!._errorText!.GameObject.ActiveSelf);
        Assert.True(lobby._multiplayerCreateOrJoinPopup._createRoomButton!.Interactable);
    }

    [Fact]
    public void With_the_mock_server_a_room_is_made_raced_and_ranked_inside_the_game()
    {
        // Has to precede OpenLobby, which sets up the services and opens the lobby. Dispose
        // restores the old value.
        GameConfigurationManager.MultiplayerEnvironment = GameConfigurationManager.MultiplayerEnvironmentName.MockServer;
        OpenLobby();
        var (other, race) = RaceAsLeader();
        Assert.True(Local.IsUsingMockServer);

        Assert.True(Pump(() => AnswerOnKeypad(race)));
        Assert.True(Pump(() => _seenByOther.Any(s => s.Name == Local.Username)));
        // Checks the opposite direction: an answer by the other member must speed up its rabbit on
        // the local track, found by username.
        other.LocalUserGoodAnswer();
        var rabbit = race.Track.OnlinePlayers[other.Username];
        Assert.True(Pump(() => rabbit.SpeedUpRemaining > 0));

        AnswerUntilTheLine(race);
        // The other rabbit's own finish is reported for it by the mock; then the room ranks everyone.
        Assert.True(Pump(() => Local.RoomData.GameData.GameState == OnlineGameState.RESULTS, 120), "no results with the mock server");
        Assert.True(ResultShown(race));
        Assert.True(race.Scene._resultButtonController!.continueButton!.Interactable);
        Click("Continue");
        Assert.True(Reached(SceneNames.OnlineLobby));
        Assert.True(Local.IsInRoom);
    }
}
