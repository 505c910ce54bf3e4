using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Multiplayer;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Race;
using MathRace.Screens;

namespace MathRace.GameChild;

/// <summary>A step of a walk through the game that could not be made: what was expected and where the game was.</summary>
public sealed class WalkFailure(string message) : Exception(message);

/// <summary>
/// Walks the real game's screens as a player does: clicks on named widgets, keys, keypad answers, waiting for each
/// scene to finish loading. Used by the headless game child process and by the in-process screen tests alike, on a
/// headless host whose frames it steps (a real-time limit only stops a walk that hangs).
/// </summary>
public sealed class PlayerWalk(HeadlessHost host, UiDriver ui)
{
    public HeadlessHost Host { get; } = host;
    public UiDriver Ui { get; } = ui;

    /// <summary>The operations of the last race, in the order they were answered.</summary>
    public List<string> Answered { get; } = new();

    /// <summary>The scene shown now.</summary>
    public static string Active => QLSceneManager.ActiveScene.Name;

    /// <summary>Fails the walk with <paramref name="message"/> unless <paramref name="condition"/> holds.</summary>
    public static void Check(bool condition, string message)
    {
        if (!condition) throw new WalkFailure(message + " (in " + Active + ")");
    }

    /// <summary>Steps frames until the condition holds; false when <paramref name="limitSeconds"/> of real time passed first.</summary>
    public bool Until(Func<bool> condition, double limitSeconds = 60) => Host.RunUntil(condition, TimeSpan.FromSeconds(limitSeconds));

    /// <summary>Steps frames until the condition holds, or fails the walk with <paramref name="what"/>.</summary>
    public void WaitFor(Func<bool> condition, string what, double limitSeconds = 60) => Check(Until(condition, limitSeconds), what);

    /// <summary>Steps frames with a short real pause each, so the answers to requests in flight come in.</summary>
    public void Settle(int frames = 5)
    {
        for (var i = 0; i < frames; i++) { Host.Frame(); Thread.Sleep(5); }
    }

    /// <summary>The shown widget named <paramref name="name"/>.</summary>
    public static Selectable Find(string name) =>
        GameObject.FindObjectsOfType<Selectable>().FirstOrDefault(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy)
        ?? throw new WalkFailure("nothing to press named " + name + " in " + Active);

    /// <summary>The shown widget named <paramref name="name"/>, or null.</summary>
    public static Selectable? Shown(string name) =>
        GameObject.FindObjectsOfType<Selectable>().FirstOrDefault(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy);

    public void Click(string name) => Ui.Click(Find(name));

    /// <summary>Waits until <paramref name="scene"/> is shown and its transition is over, then a few frames more.</summary>
    public void Reach(string scene, double limit = 60)
    {
        WaitFor(() => Active == scene && !QLSceneManager.IsInTransition, "no " + scene + ", still in " + Active, limit);
        Host.Frames(20);
    }

    /// <summary>Clicks <paramref name="button"/> and waits for <paramref name="scene"/>.</summary>
    public void Go(string button, string scene)
    {
        Click(button);
        Reach(scene);
    }

    /// <summary>Boots the game's scenes on the host, as the executable does.</summary>
    public void Boot()
    {
        GameScenes.RegisterAll(Host.Host.Scenes);
        Host.Boot(GameStartup.Install(Host.Host));
    }

    /// <summary>Waits for the sign-in screen with its start-up content downloaded.</summary>
    public void SignInScreenReady()
    {
        Reach(SceneNames.CreateUser);
        WaitFor(() => Global.CDN_INITIALIZED && !Global.UI.IsLoading(), "start-up content not downloaded");
        Host.Frames(20);
    }

    /// <summary>From the sign-in screen, without an account, to the main menu.</summary>
    public void PlayWithoutAccount()
    {
        SignInScreenReady();
        Host.Frames(10);
        Go("Play Without Account", SceneNames.MainMenu);
        Host.Frames(10);
    }

    /// <summary>Types the e-mail and (after Tab) the password, optionally ticks "remember me", signs in and waits for the menu.</summary>
    public void SignIn(string email, string password, bool remember = false)
    {
        Click("Email");
        Ui.Type(email);
        Ui.PressKey(Key.Tab);
        Ui.Type(password);
        if (remember) Click("Remember");
        Click("Sign In");
        Reach(SceneNames.MainMenu);
        Check(Global.USER is { } user && string.Equals(user.email, email, StringComparison.OrdinalIgnoreCase), "signed in as someone else");
    }

    /// <summary>Answers the restored session's "Continue as …?" question with yes and waits for the menu.</summary>
    public void ContinueRestoredSession()
    {
        Reach(SceneNames.CreateUser);
        WaitFor(() => GameObject.FindObjectsOfType<RecoverSessionPopup>().Any(p => p.GameObject.ActiveInHierarchy && p.ConfirmButton is { } b && b.IsInteractable()),
            "no session to continue");
        Host.Frames(40);
        Ui.Click(GameObject.FindObjectsOfType<RecoverSessionPopup>().Single(p => p.GameObject.ActiveInHierarchy).ConfirmButton!);
        Reach(SceneNames.MainMenu);
    }

    /// <summary>
    /// Plays the race that is loading or shown to its result: closes the mode's help whenever it is up, answers every
    /// operation right on the keypad, then waits for the result pop-up to finish showing. <paramref name="started"/>
    /// hears when the countdown has ended.
    /// </summary>
    public ActivitySceneController RaceToResult(float frameSeconds = 1f / 30f, Action<ActivitySceneController>? started = null)
    {
        Answered.Clear();
        ActivitySceneController? scene = null;
        WaitFor(() => (scene = GameObject.FindObjectsOfType<ActivitySceneController>().FirstOrDefault()) is { IsSceneTransitionCompleted: true },
            "the race scene did not open");
        var gameMode = scene!._gameMode!;
        var hud = gameMode.GameHud!;
        var keypad = hud._numberSelectorController!;
        var closes = 0;
        WaitFor(() =>
        {
            if (scene._tutorialScreen is { GameObject.ActiveInHierarchy: true } tutorial && tutorial._closeButton is { } close && close.IsInteractable())
            {
                Host.Frames(30);
                if (tutorial.GameObject.ActiveInHierarchy) { Ui.Click(close); closes++; }
            }
            return gameMode.IsRunning && hud.IsInteractable;
        }, $"the countdown did not end (help closed {closes} times, time scale {Time.TimeScale})");
        started?.Invoke(scene);
        var frame = Host.FrameSeconds;
        Host.FrameSeconds = frameSeconds; // the race in fewer frames
        var ended = Until(() =>
        {
            if (!gameMode.IsRunning) return true;
            if (hud.IsInteractable && hud.CurrentOperation is { } op)
            {
                Answered.Add($"{op.LeftOperand?.Iv}{op.GetOperatorToString()}{op.RightOperand?.Iv}={op.Result?.Iv}");
                foreach (var c in op.GetRightAnswer().ToString(CultureInfo.InvariantCulture)) Ui.Click(keypad.DigitKey(c - '0')!);
                Ui.Click(keypad._buttonControllerConfirm!);
            }
            return false;
        }, 300);
        Host.FrameSeconds = frame;
        Check(ended, "the race did not end");
        WaitFor(() => scene._resultButtonController!.GameObject.ActiveSelf && !scene._resultScreenAnimation!.IsPlaying, "no result pop-up");
        Host.Frames(30);
        return scene;
    }

    /// <summary>From the main menu: quick play with a school grade, one race to its result, back to the menu.</summary>
    public ActivitySceneController QuickPlayRace(string grade = "ThirdGrade")
    {
        Go("Quick Play", SceneNames.QuickPlay);
        Click("Grade Tab");
        Host.Frames(5);
        Click(grade);
        Host.Frames(5);
        Click("Play");
        var race = RaceToResult();
        Check(GameInfoManager.CurrentGameEnvironment == GameEnvironment.QUICKPLAY, "not a quick-play race");
        Go("Continue", SceneNames.QuickPlay);
        Go("Back", SceneNames.MainMenu);
        return race;
    }

    /// <summary>
    /// From the main menu: the story's save slot <paramref name="slot"/> (a new game when it is empty), the world map,
    /// level 1 raced to its result, back on the map with the level's stars shown and level 2 open, home.
    /// </summary>
    public ActivitySceneController StoryLevelOne(int slot)
    {
        Go("Story", SceneNames.SaveGameSelection);
        var number = slot.ToString(CultureInfo.InvariantCulture);
        if (Shown("New Game " + number) is { } newGame) Ui.Click(newGame);
        Host.Frames(5);
        Go("Play " + number, SceneNames.WorldMap);
        var map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        CloseDialogues(map);
        Ui.Click(map._worldMap!._levelSelectors[0]._button!);
        Host.Frames(40);
        Click("Play Level");
        var race = RaceToResult();
        Check(GameInfoManager.CurrentGameEnvironment == GameEnvironment.STORY, "not a story race");
        var result = $"rank {race._gameMode!.ActivityRecordInfo.Rank}, {race._gameMode.GoodAnswerCount} right, {race._gameMode.WrongAnswerCount} wrong, level {StoryModeProgression.Instance.CurrentLevel}";
        Go("Continue", SceneNames.WorldMap);
        map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        var first = map._worldMap!._levelSelectors[0];
        Check(first.Level!.NbStarsObtained > 0, "no star for level 1: " + result);
        Check(first.Level.NbStarsObtained == first._stars.Count(s => s.Sprite == first._starSprite), "the map does not show level 1's stars");
        var second = map._worldMap._levelSelectors[1];
        Check(second._button!.Interactable, $"level 2 not open (unlocked {second.Level!.IsUnlocked}, unlocks of 1: {string.Join(",", first.Level.UnlockLevels)}, same slot {second.Level.SaveGameSlot})");
        CloseDialogues(map); // the level's story goes on
        DeclineMasteredOperations(map);
        Go("Home", SceneNames.MainMenu);
        return race;
    }

    /// <summary>Moves the map's queued dialogues on with Enter until none is shown.</summary>
    public void CloseDialogues(WorldMapSceneController map)
    {
        for (var i = 0; i < 40 && map._dialoguePlayer!.GameObject.ActiveSelf; i++)
        {
            Ui.PressKey(Key.Enter);
            Host.Frames(3);
        }
        Check(!map._dialoguePlayer!.GameObject.ActiveSelf, "a dialogue stays open");
    }

    /// <summary>Answers "no" to the mastered-operations question when the map asks it.</summary>
    public void DeclineMasteredOperations(WorldMapSceneController map)
    {
        Host.Frames(10);
        if (map._masteredOperationsPopup is not { IsShown: true } mastered) return;
        WaitFor(() => mastered._popupAnimation is not { IsPlaying: true }, "the mastered-operations pop-up keeps moving");
        Click("Cancel Mastered");
        WaitFor(() => !mastered.IsShown && mastered._popupAnimation is not { IsPlaying: true }, "the mastered-operations pop-up stays");
    }

    /// <summary>
    /// From the main menu: the store, tab after tab until one lists an item for sale that the coins pay for; the
    /// cheapest of them bought through its confirmation, then worn; back to the menu. Returns the item's id.
    /// </summary>
    public string BuyAndWearCheapestItem()
    {
        Go("Store", SceneNames.Store);
        var shop = GameObject.FindObjectsOfType<ShopManager>().Single();
        var wallet = PlayerCurrencyManager.Instance.PlayerCurrency;
        CustomizationItem? item = null;
        foreach (var tab in Enum.GetNames<CharacterCustomizationType>())
        {
            if (Shown(tab) is not { } toggle) continue;
            Ui.Click(toggle);
            Host.Frames(10);
            item = shop.CustomizationItems
                .Where(i => i.GameObject.ActiveInHierarchy && i._purchaseButton is { GameObject.ActiveInHierarchy: true } && Price(i) <= wallet)
                .OrderBy(Price).FirstOrDefault();
            if (item is not null) break;
        }
        Check(item is not null, $"nothing for sale that {wallet} coins pay for");
        var price = Price(item!);
        var id = item!.CharacterCustomizationObject!.CharacterCustomizationData!.Id;
        Ui.Click(item._purchaseButton!);
        Host.Frames(40);
        Click("Confirm Buy");
        Host.Frames(40);
        Check(PlayerCurrencyManager.Instance.PlayerCurrency == wallet - price, $"the purchase cost {wallet - PlayerCurrencyManager.Instance.PlayerCurrency}, not {price}");
        Check(item._currentlyEquippedIcon!.GameObject.ActiveInHierarchy, "the bought item is not worn: " + item.State);
        Check(CharacterCustomizationManager.Instance.EquippedItemIds().Contains(id), "the bought item is not among the worn ones");
        Go("Back", SceneNames.MainMenu);
        return id;
    }

    /// <summary>
    /// From the main menu: the store, every tab looked at; returns what it shows ("coins N", "bought ID…" for the items
    /// showing wear or worn, "worn ID…"), then back to the menu.
    /// </summary>
    public IReadOnlyList<string> ReadStore()
    {
        Go("Store", SceneNames.Store);
        var shop = GameObject.FindObjectsOfType<ShopManager>().Single();
        var bought = new SortedSet<string>(StringComparer.Ordinal);
        var worn = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tab in Enum.GetNames<CharacterCustomizationType>())
        {
            if (Shown(tab) is not { } toggle) continue;
            Ui.Click(toggle);
            Host.Frames(10);
            foreach (var item in shop.CustomizationItems.Where(i => i.GameObject.ActiveInHierarchy))
            {
                var id = item.CharacterCustomizationObject!.CharacterCustomizationData!.Id;
                if (item.State is "wear" or "worn") bought.Add(id);
                if (item.State == "worn") worn.Add(id);
            }
        }
        var lines = new[] { "coins " + shop._currencyWidget!._totalCurrencyText!.Value, "bought " + string.Join(' ', bought), "worn " + string.Join(' ', worn) };
        Go("Back", SceneNames.MainMenu);
        return lines;
    }

    /// <summary>From the main menu: the story's slot 1 and its map; returns the stars level 1 shows, then home.</summary>
    public int ReadLevelOneStars()
    {
        Go("Story", SceneNames.SaveGameSelection);
        Go("Play 1", SceneNames.WorldMap);
        var map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        CloseDialogues(map);
        DeclineMasteredOperations(map);
        var first = map._worldMap!._levelSelectors[0];
        var stars = first._stars.Count(s => s.GameObject.ActiveInHierarchy && s.Sprite == first._starSprite);
        Go("Home", SceneNames.MainMenu);
        return stars;
    }

    private static int Price(CustomizationItem item) => item.CharacterCustomizationObject!.CharacterCustomizationData!.Price;

    /// <summary>Quits as the executable does: the request, the frames that saves on their way still need, the ordered quit.</summary>
    public void Quit() => Host.Quit();

    /// <summary>From the main menu to the online lobby's create-or-join choice.</summary>
    public OnlineLobbySceneController OpenLobby()
    {
        Go("Multiplayer", SceneNames.OnlineLobby);
        var lobby = GameObject.FindObjectsOfType<OnlineLobbySceneController>().Single();
        WaitFor(() => lobby._multiplayerCreateOrJoinPopup!.IsShown && !lobby._multiplayerCreateOrJoinPopup.IsAnimating, "no create-or-join choice");
        return lobby;
    }
}
