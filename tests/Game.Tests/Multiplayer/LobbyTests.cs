/*
 * Drives the online lobby through its real buttons and text fields while a second room client in
 * the same process plays the other members. The constructor walks from the main menu to the lobby,
 * and each test then clicks, pumps frames until a condition holds, and checks both the screen and
 * the room data. Room changes reach the clients through the local service over several frames, so
 * a result is awaited with Pump before it is read. The lobby works with the shared client, while
 * the extra ones are kept in a list and cleaned up after each test.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Testing;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.Multiplayer;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Multiplayer;

/// <summary>
/// The online lobby reached as a player does (no account, main menu, online), against the local room service; the
/// other member of the room is a second room client in the same process.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class LobbyTests : KitTestBase
{
    private readonly UiDriver _ui;
    private readonly OnlineLobbySceneController _lobby;
    private readonly List<OnlineMultiplayerManager> _others = new();
    /// <summary>
    /// One list for all extra clients. Entries don't say which client raised them, so a test that
    /// relies on it should have just one.
    /// </summary>
    private readonly List<string> _otherEvents = new();

    public LobbyTests(KitServicesFixture fx)
    {
        // Services must be set before the menu path is walked, because the lobby reached at its
        // end uses the room service.
        UseServices(fx.Services);
        _ui = UiDriver.Install(Host, createEventSystem: false);
        MathRace.Tests.Screens.MenuPath.OpenFromMainMenu(Host, _ui, c => Pump(c), "Multiplayer", SceneNames.OnlineLobby);
        _lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().Single();
    }

    public override void Dispose()
    {
        foreach (var other in _others) other.CleanUp();
        // Checked first because a test may already have ended the shared client, as going back to
        // the main menu does.
        if (OnlineMultiplayerManager.HasInstance) OnlineMultiplayerManager.Instance.CleanUp();
        base.Dispose();
    }

    private void Click(string name) => _ui.Click(Shown(name));

    /// <summary>
    /// Only objects active in the hierarchy count, so a hidden popup's button of the same name
    /// isn't picked. First throws when nothing matches, so a click on a button that isn't showing
    /// fails the test at once.
    /// </summary>
    private static GameObject Shown(string name) =>
        GameObject.FindObjectsOfType<Selectable>().First(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy).GameObject;

    private static OnlineMultiplayerManager Local => OnlineMultiplayerManager.Instance;

    /// <summary>Another device's room client (kept across scene loads, like the game's own).</summary>
    private OnlineMultiplayerManager Other()
    {
        _ = Local; // the lobby's client stays the shared one
        var go = new GameObject("other room client " + _others.Count);
        // Changing scene destroys ordinary objects. Without this the other member would vanish
        // when the local player enters the race or returns to the menu.
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
        var manager = go.AddComponent<OnlineMultiplayerManager>();
        manager.Init();
        manager.Register();
        // Records what this client is told by the room, which lets a test check that a change made
        // on the local side reached another member.
        manager.OnFilterPresetChanged += p => _otherEvents.Add("preset:" + p);
        manager.OnGameStateChanged += s => _otherEvents.Add("state:" + s);
        manager.OnRoomJoinError += s => _otherEvents.Add("joinError:" + s);
        _others.Add(manager);
        return manager;
    }

    private QLButton Play => _lobby._playButton!;
    private string SlotText(int i) => _lobby._onlinePlayerDisplay!._playerUsernames[i].Value;
    private bool Shows(LobbyPopup popup) => popup.IsShown;

    private void Continue()
    {
        // The popup must finish opening before it is clicked, and finish closing before the lobby
        // behind it is used.
        Assert.True(Pump(() => !_lobby._shareCodePopup!.IsAnimating));
        Click("Continue");
        Assert.True(Pump(() => !_lobby._shareCodePopup!.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Types the code but doesn't confirm it, so that a test can look at the confirm button first.
    /// The click on the field gives it the focus, without which the typed text would go nowhere,
    /// and the two frames let the popup react to the text.
    /// </summary>
    private void JoinByKeyboard(string code)
    {
        Click("Join Room");
        Assert.True(Pump(() => !_lobby._multiplayerJoinRoomPopup!.IsAnimating));
        _ui.Click(_lobby._multiplayerJoinRoomPopup!._roomCodeInput!);
        _ui.Type(code);
        Host.Frames(2);
    }

    [Fact]
    public void The_leader_creates_a_room_shares_its_code_and_starts_once_a_second_member_is_in()
    {
        Click("Create Room");
        Assert.True(Pump(() => Shows(_lobby._shareCodePopup!)));
        var code = Local.RoomData.RoomCode!;
        // The room keeps its code in lower case and the lobby shows it in capitals, so the
        // comparison converts it.
        Assert.Equal(code.ToUpperInvariant(), _lobby._shareCodePopup!._codeText!.Value);
        Assert.Equal(code.ToUpperInvariant(), _lobby._roomCodeText!.Value);
        Assert.True(_lobby._onlinePlayerDisplay!._hostCrown!.ActiveSelf);
        Assert.EndsWith(" " + Local.Username, SlotText(0));
        Assert.Equal(_lobby._onlinePlayerDisplay._localPlayerTint, _lobby._onlinePlayerDisplay._playerNamePlates[0].Color);
        // Slots 1 to 3 are the places still free; slot 0 belongs to the leader.
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(_lobby._onlinePlayerDisplay._playerDisconnectedSprite, _lobby._onlinePlayerDisplay._playerImages[i].Sprite));
        Continue();
        Assert.False(Shows(_lobby._shareCodePopup!));

        Click("ThirdGrade");
        Host.Frames(3);
        Assert.False(Play.Interactable); // a grade but nobody to race

        var other = Other();
        other.JoinRoom(code);
        // Waits on the local client's own view of the room, since a join made by the other client
        // is seen here only after an update.
        Assert.True(Pump(() => Local.RoomData.UsersData.Count == 2));
        Assert.Equal("ThirdGrade", _lobby._filterPresetWindow!.LastFilterChosen);
        Assert.True(_lobby._filterPresetWindow.Filter.IsFilterValid());
        Assert.True(Local.IsLeader);
        Assert.True(Play.Interactable); // at once, no wait
        Assert.Equal(Color.White, _lobby._onlinePlayerDisplay._playerNamePlates[1].Color);
        // The grade was chosen before this member joined, so the event shows that a latecomer is
        // told the current choice and not just later changes.
        Assert.True(Pump(() => _otherEvents.Contains("preset:ThirdGrade")));

        _ui.Click(Play);
        Assert.True(Pump(() => _otherEvents.Contains("state:RACE")));
        // The seed is the room code followed by 1, so a room "abcd" gives "abcd1". Both members
        // must hold the same text, because their questions are drawn from it.
        Assert.Equal(code + "1", other.RoomData.OperationFilterSeed);
        Assert.Equal(code + "1", Local.RoomData.OperationFilterSeed);
    }

    [Fact]
    public void A_member_joins_by_typing_the_code_and_sees_the_leader_grade_without_choosing_it()
    {
        var leader = Other();
        leader.CreateRoom();
        Assert.True(Pump(() => leader.IsInRoom));
        leader.ChangeOperationFilterPreset("FifthGrade");
        var code = leader.RoomData.RoomCode!;

        // Walks the length rule from both sides: three characters leave the button off, four turn
        // it on, five turn it off again, and a backspace restores the valid code.
        JoinByKeyboard(code.ToUpperInvariant()[..3]);
        var confirm = _lobby._multiplayerJoinRoomPopup!._joinRoomConfirmButton!;
        Assert.False(confirm.Interactable);
        _ui.Type(code.ToUpperInvariant()[3..]);
        Host.Frames(2);
        Assert.True(confirm.Interactable);
        _ui.Type("x");
        Host.Frames(2);
        Assert.False(confirm.Interactable); // five characters
        _ui.PressKey(Engine.Input.Key.Backspace);
        Host.Frames(2);
        _ui.Click(confirm);

        // Being in the room isn't enough: both popups must also have closed before the lobby
        // behind them is checked.
        Assert.True(Pump(() => Local.IsInRoom && !Shows(_lobby._multiplayerJoinRoomPopup!) && !Shows(_lobby._multiplayerCreateOrJoinPopup!)));
        Assert.Equal(code, Local.RoomData.RoomCode); // asked lower-cased
        Assert.True(Pump(() => _lobby._filterPresetWindow!.LastFilterChosen == "FifthGrade"));
        Assert.True(_lobby._filterPresetWindow!._fifthGradeToggle!.IsOn);
        // A member sees the leader's grade selected but can't change it, and can't start the race
        // either.
        Assert.False(_lobby._filterPresetWindow._firstGradeToggle!.Interactable);
        Assert.False(Play.Interactable);
        Assert.Equal(Color.White, _lobby._onlinePlayerDisplay!._playerNamePlates[0].Color);
        // The tint marks the local player's own slot, not the leader's. Here the leader has slot 0
        // in white and the local member has slot 1 tinted.
        Assert.Equal(_lobby._onlinePlayerDisplay._localPlayerTint, _lobby._onlinePlayerDisplay._playerNamePlates[1].Color);

        // The leader goes away: the room ends and the lobby says the connection was lost.
        leader.LeaveRoom();
        Assert.True(Pump(() => Shows(_lobby._multiplayerCreateOrJoinPopup!) && _lobby._multiplayerCreateOrJoinPopup!._errorText!.GameObject.ActiveSelf));
        Assert.Equal(string.Empty, _lobby._roomCodeText!.Value);
        Assert.True(_lobby._multiplayerCreateOrJoinPopup!._createRoomButton!.Interactable);
        Assert.False(Local.IsInRoom);
    }

    [Theory]
    [InlineData("unknown", "Ce code ne correspond à aucune salle.")]
    [InlineData("full", "Impossible de rejoindre cette salle : elle est pleine ou la course a commencé.")]
    public void A_refused_join_says_why_and_empties_the_code(string room, string message)
    {
        // Has the right length, so the confirm button accepts it and the refusal has to come from
        // the room service.
        var code = "zz9z";
        if (room == "full")
        {
            var leader = Other();
            leader.CreateRoom();
            Assert.True(Pump(() => leader.IsInRoom));
            code = leader.RoomData.RoomCode!;
            // The leader and three members make four, which fills the room and leaves the local
            // player as a refused fifth.
            for (var i = 0; i < 3; i++)
            {
                var member = Other();
                member.JoinRoom(code);
                Assert.True(Pump(() => member.IsInRoom));
            }
        }
        JoinByKeyboard(code);
        Click("Confirm Join");
        var join = _lobby._multiplayerJoinRoomPopup!;
        Assert.True(Pump(() => join._errorText!.GameObject.ActiveSelf));
        Assert.Equal(message, join._errorText!.Value);
        // After a refusal the player must be able to try again: the field is emptied, which turns
        // the confirm button off, the loading icon is hidden and the join button works.
        Assert.Equal(string.Empty, join._roomCodeInput!.Value);
        Assert.False(join._joinRoomConfirmButton!.Interactable);
        Assert.False(_lobby._loadingIcon!.ActiveSelf);
        Assert.True(_lobby._multiplayerCreateOrJoinPopup!._joinRoomButton!.Interactable);
        Assert.False(Local.IsInRoom);
    }

    [Fact]
    public void Back_leaves_the_room_and_the_main_menu_ends_the_room_client()
    {
        Click("Create Room");
        Assert.True(Pump(() => Local.IsInRoom));
        var other = Other();
        other.JoinRoom(Local.RoomData.RoomCode!);
        Assert.True(Pump(() => other.IsInRoom));
        // Keeps a reference to this client, because the shared property can't be relied on to
        // return the same one once the menu has ended it.
        var lobbyClient = Local;

        Continue();
        Click("Back");
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == SceneNames.MainMenu && !QLSceneManager.IsInTransition));
        // Leaving for the menu destroys the client object itself and doesn't merely take it out of
        // the room.
        Assert.False(Liveness.IsAlive(lobbyClient));
        // The leader's leave ended the room for the other member.
        Assert.True(Pump(() => !other.IsInRoom));
    }

    [Fact]
    public void The_race_starts_when_both_are_ready_moves_the_other_rabbit_and_ends_when_it_leaves()
    {
        Click("Create Room");
        Assert.True(Pump(() => Local.IsInRoom));
        var other = Other();
        // Stands in for the second device, which reports ready when its race begins. It is
        // attached before joining so that no state change is missed; without it the race would
        // wait for this member and never run.
        other.OnGameStateChanged += s => { if (s == OnlineGameState.RACE) other.SetLocalPlayerReady(); };
        other.JoinRoom(Local.RoomData.RoomCode!);
        Assert.True(Pump(() => Local.RoomData.UsersData.Count == 2));
        Continue();
        Click("SecondGrade");
        Assert.True(Pump(() => Play.Interactable));
        _ui.Click(Play);

        // The scene name alone isn't enough, since the transition may still be going on; the
        // controller is looked up only once it has ended.
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == "OnlineCompetitionGameScene" && !QLSceneManager.IsInTransition));
        var scene = GameObject.FindObjectsOfType<OnlineActivitySceneController>().Single();
        var gameMode = (OnlineCompetitionGameMode)scene._gameMode!;
        var race = (OnlineMultiplayerRaceController)gameMode.ActivityController!;
        Assert.True(Pump(() => gameMode.IsRunning, 20)); // both ready, start flag, start instant, countdown
        Assert.True(Local.RoomData.GameData.LastUpdated > 0);
        // Racers are looked up by username. The dictionary holds only the other members, so with
        // two players it has one entry.
        var rabbit = race.OnlinePlayers[other.Username];
        Assert.Single(race.OnlinePlayers);

        // Two good answers seen at one poll: two speed-ups back to back.
        other.LocalUserGoodAnswer();
        other.LocalUserGoodAnswer();
        Assert.True(Pump(() => rabbit.SpeedUpRemaining > 0));
        Assert.True(rabbit.CurrentSpeed > rabbit.BaseSpeed);
        var track = (RaceTrackView)race._raceTrackView!;
        Assert.Single(track._opponentIcons);

        // The other member leaves: its rabbit and its icon go, and the leader left alone goes back to the lobby.
        (int Rabbits, int Icons, bool Destroyed)? afterLeave = null;
        // Takes the numbers at the moment the member count changes. Soon afterwards the leader
        // returns to the lobby and the race scene is gone, so reading them after the wait could be
        // too late. The ??= keeps the first reading if the event is raised again.
        Local.OnPlayerCountChanged += () => afterLeave ??= (race.OnlinePlayers.Count, track._opponentIcons.Count, !Liveness.IsAlive(rabbit));
        other.LeaveRoom();
        Assert.True(Pump(() => afterLeave is not null));
        Assert.Equal((0, 0, true), afterLeave);
        Assert.True(Pump(() => QLSceneManager.ActiveScene.Name == SceneNames.OnlineLobby && !QLSceneManager.IsInTransition));
        // The leader goes back to the lobby but keeps the room, now as its only member, so another
        // player can still join.
        Assert.True(Local.IsInRoom);
        Assert.Single(Local.RoomData.UsersData);
    }
}
