using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Raylib;
using MathRace.Screens;
using MathRace.Multiplayer;
using MathRace.Progress;

namespace MathRace.GameChild;

/// <summary>
/// Walks the game in a real window, as a child without an account would, and writes a PNG of every screen and
/// pop-up on the way ("NAME-LANG.png"): the loading screen, sign-in, main menu and its pop-ups, quick play, a race
/// with its pause menu and result, the story's save slots, map, level and mastered-operations pop-ups, the store,
/// the online lobby's pop-ups, and the connection-lost pop-up once the services are stopped. A screen that cannot
/// be reached is said on standard error and the walk goes on with the next.
/// </summary>
public sealed class ScreenShots(PlayerWalk walk, RaylibWindow window, string language, string folder)
{
    /// <summary>The files written, in order.</summary>
    public List<string> Written { get; } = new();

    /// <summary>The screens that could not be reached, with why.</summary>
    public List<string> Missed { get; } = new();

    private HeadlessHost Host => walk.Host;

    /// <summary>Lets the screen settle (animations over), then writes the next presented frame.</summary>
    public void Shot(string name, int settleFrames = 60)
    {
        Host.Frames(settleFrames);
        window.CaptureNextFrame();
        Host.Frame();
        var path = Path.Combine(folder, $"{name}-{language}.png");
        if (window.SaveScreenshot(path)) Written.Add(path);
        else Missed.Add(name + ": the picture could not be written");
    }

    /// <summary>Runs <paramref name="step"/>; a step that fails is noted and the walk goes on.</summary>
    private void Step(string name, Action step)
    {
        try { step(); }
        catch (WalkFailure e)
        {
            Missed.Add(name + ": " + e.Message);
            Console.Error.WriteLine($"shots: {name} missed: {e.Message}");
        }
    }

    private void Escape(int frames = 40)
    {
        walk.Ui.PressKey(Key.Escape);
        Host.Frames(frames);
    }

    /// <summary>The whole walk; <paramref name="stopServices"/> ends the services for the connection-lost pop-up.</summary>
    public void Run(Action stopServices)
    {
        Step("loading", () =>
        {
            walk.WaitFor(() => PlayerWalk.Active == SceneNames.CreateUser && Global.UI.IsLoading(), "no loading screen");
            Shot("loading", 8);
        });
        walk.SignInScreenReady();
        Shot("sign-in");
        walk.Go("Play Without Account", SceneNames.MainMenu);
        Shot("main-menu");
        Step("profile", () => { walk.Click("Profile"); Shot("main-menu-profile"); Escape(); });
        Step("statistics", () => { walk.Click("Statistics"); Shot("statistics", 90); Escape(); });
        Step("options", () =>
        {
            walk.Click("Settings");
            Shot("options");
            walk.Click("Privacy Policy");
            Shot("privacy-policy");
            Escape();
            Escape();
        });
        Step("quick play", QuickPlay);
        Step("story", Story);
        Step("store", Store);
        Step("lobby", Lobby);
        Step("connection lost", () =>
        {
            stopServices();
            walk.WaitFor(() => Global.connectionStatus == Utils.ConnectionStatus.NotConnected, "the connection stays up", 90);
            Shot("connection-lost");
        });
    }

    private void QuickPlay()
    {
        walk.Go("Quick Play", SceneNames.QuickPlay);
        Shot("quickplay");
        walk.Click("Grade Tab");
        Shot("quickplay-grades", 20);
        walk.Click("ThirdGrade");
        Host.Frames(5);
        walk.Click("Play");
        walk.RaceToResult(started: scene =>
        {
            Shot("race-quickplay", 45);
            walk.Ui.Click(scene._pauseButton!);
            Shot("race-pause");
            walk.Click("Resume");
            Host.Frames(40);
        });
        Shot("race-result", 200); // the coins counted up
        walk.Go("Continue", SceneNames.QuickPlay);
        walk.Go("Back", SceneNames.MainMenu);
    }

    private void Story()
    {
        walk.Go("Story", SceneNames.SaveGameSelection);
        Shot("story-save-slots");
        if (PlayerWalk.Shown("New Game 1") is { } newGame) walk.Ui.Click(newGame);
        Host.Frames(5);
        walk.Go("Play 1", SceneNames.WorldMap);
        var map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        if (map._dialoguePlayer!.GameObject.ActiveSelf) Shot("world-map-dialogue");
        walk.CloseDialogues(map);
        Shot("world-map");
        walk.Ui.Click(map._worldMap!._levelSelectors[0]._button!);
        Shot("world-map-level");
        walk.Click("Play Level");
        walk.RaceToResult();
        Shot("story-result", 200);
        walk.Go("Continue", SceneNames.WorldMap);
        map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        walk.CloseDialogues(map);
        Host.Frames(10);
        if (map._masteredOperationsPopup is { IsShown: true }) Shot("mastered-operations");
        walk.DeclineMasteredOperations(map);
        walk.Go("Home", SceneNames.MainMenu);
        walk.Go("Story", SceneNames.SaveGameSelection);
        walk.Click("Delete 1");
        Shot("story-delete");
        walk.Click("Keep");
        Host.Frames(40);
        walk.Go("Back", SceneNames.MainMenu);
    }

    private void Store()
    {
        // Quick-play races until the coins pay for something, so that the purchase confirmation can be shown.
        for (var race = 0; race < 6 && PlayerCurrencyManager.Instance.PlayerCurrency < PlayerFacts.CheapestForSale(); race++)
            walk.QuickPlayRace();
        walk.Go("Store", SceneNames.Store);
        Shot("store");
        var shop = GameObject.FindObjectsOfType<ShopManager>().Single();
        var wallet = PlayerCurrencyManager.Instance.PlayerCurrency;
        foreach (var tab in Enum.GetNames<CharacterCustomizationType>())
        {
            if (PlayerWalk.Shown(tab) is not { } toggle) continue;
            walk.Ui.Click(toggle);
            Host.Frames(10);
            var item = shop.CustomizationItems.FirstOrDefault(i => i.GameObject.ActiveInHierarchy
                && i._purchaseButton is { GameObject.ActiveInHierarchy: true } && i.CharacterCustomizationObject!.CharacterCustomizationData!.Price <= wallet);
            if (item is null) continue;
            walk.Ui.Click(item._purchaseButton!);
            Shot("store-buy");
            Escape();
            break;
        }
        if (PlayerWalk.Active != SceneNames.MainMenu) walk.Go("Back", SceneNames.MainMenu);
    }

    private void Lobby()
    {
        var lobby = walk.OpenLobby();
        Shot("lobby");
        walk.Click("Join Room");
        walk.WaitFor(() => lobby._multiplayerJoinRoomPopup!.IsShown && !lobby._multiplayerJoinRoomPopup.IsAnimating, "no join pop-up");
        Shot("lobby-join");
        walk.Click("Cancel Join");
        walk.WaitFor(() => lobby._multiplayerCreateOrJoinPopup!.IsShown && !lobby._multiplayerCreateOrJoinPopup.IsAnimating, "no create-or-join choice again");
        walk.Click("Create Room");
        walk.WaitFor(() => lobby._shareCodePopup!.IsShown && !lobby._shareCodePopup.IsAnimating, "no room code to share");
        Shot("lobby-room-code");
        walk.Click("Continue");
        Shot("lobby-room");
    }
}
