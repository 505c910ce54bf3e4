using System.Globalization;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;
using MathRace.Screens;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Screens;

/// <summary>
/// The whole single-player game played as a child would, against the local services: the way in, a quick-play
/// race, the story from a new slot to a level's result, the menus' pop-ups, quitting; and again with an account,
/// whose currency, level stars and statistics come back from the backend after signing in again.
/// </summary>
[Collection(KitCollection.Name)]
public sealed class WholeGameTests : KitTestBase
{
    private readonly KitServicesFixture _fx;
    private readonly UiDriver _ui;

    public WholeGameTests(KitServicesFixture fx)
    {
        _fx = fx;
        UseServices(fx.Services);
        SavedRecords.ResetAll(); // the player records of an earlier test
        _ui = UiDriver.Install(Host, createEventSystem: false);
        GameScenes.RegisterAll(Host.Host.Scenes);
        Host.Boot(GameStartup.Install(Host.Host));
    }

    private static string Active => QLSceneManager.ActiveScene.Name;

    private Selectable Find(string name) =>
        GameObject.FindObjectsOfType<Selectable>().FirstOrDefault(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy)
        ?? throw new InvalidOperationException("nothing to press named " + name + " in " + Active);

    private void Click(string name) => _ui.Click(Find(name));

    private void Reach(string scene, double limit = 60)
    {
        Assert.True(Pump(() => Active == scene && !QLSceneManager.IsInTransition, limit), "no " + scene + ", still in " + Active);
        Host.Frames(20);
    }

    private void Go(string button, string scene)
    {
        Click(button);
        Reach(scene);
    }

    private void SignInScreenReady()
    {
        Reach(SceneNames.CreateUser);
        Assert.True(Pump(() => Global.CDN_INITIALIZED && !Global.UI.IsLoading(), 60), "start-up content not downloaded");
        Host.Frames(20);
    }

    /// <summary>Closes the tutorial, answers every operation right on the keypad and waits for the result pop-up.</summary>
    private ActivitySceneController RaceToResult()
    {
        ActivitySceneController? scene = null;
        Assert.True(Pump(() => (scene = GameObject.FindObjectsOfType<ActivitySceneController>().FirstOrDefault()) is { IsSceneTransitionCompleted: true }, 60),
            "the race scene did not open: " + Active);
        var gameMode = scene!._gameMode!;
        var hud = gameMode.GameHud!;
        var keypad = hud._numberSelectorController!;
        // The mode's help may open when the scene is shown (the race waits behind it): close it whenever it is up.
        var closes = 0;
        Assert.True(Pump(() =>
        {
            if (scene._tutorialScreen is { GameObject.ActiveInHierarchy: true } tutorial && tutorial._closeButton is { } close && close.IsInteractable())
            {
                Host.Frames(30);
                if (tutorial.GameObject.ActiveInHierarchy) { _ui.Click(close); closes++; }
            }
            return gameMode.IsRunning && hud.IsInteractable;
        }, 60), $"the countdown did not end (help closed {closes} times, time scale {MathRace.Engine.Time.TimeScale})");
        Host.FrameSeconds = 1f / 30f; // the race in half the frames
        var ended = Pump(() =>
        {
            if (!gameMode.IsRunning) return true;
            if (hud.IsInteractable && hud.CurrentOperation is { } op)
            {
                foreach (var c in op.GetRightAnswer().ToString(CultureInfo.InvariantCulture)) _ui.Click(keypad.DigitKey(c - '0')!);
                _ui.Click(keypad._buttonControllerConfirm!);
            }
            return false;
        }, 300);
        Host.FrameSeconds = 1f / 60f;
        Assert.True(ended, "the race did not end");
        Assert.True(Pump(() => scene._resultButtonController!.GameObject.ActiveSelf && !scene._resultScreenAnimation!.IsPlaying, 60), "no result pop-up");
        Host.Frames(30);
        return scene;
    }

    private void StoryLevelOne(int slot)
    {
        Go("Story", SceneNames.SaveGameSelection);
        var number = slot.ToString(CultureInfo.InvariantCulture);
        if (Find("New Game " + number) is { } newGame) _ui.Click(newGame);
        Host.Frames(5);
        Go("Play " + number, SceneNames.WorldMap);
        var map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        CloseDialogues(map);
        _ui.Click(map._worldMap!._levelSelectors[0]._button!);
        Host.Frames(40);
        Click("Play Level");
        var race = RaceToResult();
        Assert.Equal(GameEnvironment.STORY, GameInfoManager.CurrentGameEnvironment);
        var result = $"rank {race._gameMode!.ActivityRecordInfo.Rank}, {race._gameMode.GoodAnswerCount} right, {race._gameMode.WrongAnswerCount} wrong, level {StoryModeProgression.Instance.CurrentLevel}";
        Go("Continue", SceneNames.WorldMap);
        map = GameObject.FindObjectsOfType<WorldMapSceneController>().Single();
        var first = map._worldMap!._levelSelectors[0];
        Assert.True(first.Level!.NbStarsObtained > 0, result);
        Assert.Equal(first.Level.NbStarsObtained, first._stars.Count(s => s.Sprite == first._starSprite));
        var second = map._worldMap._levelSelectors[1];
        Assert.True(second._button!.Interactable, $"level 2 unlocked {second.Level!.IsUnlocked}, unlocks of 1: {string.Join(",", first.Level.UnlockLevels)}, same slot {second.Level.SaveGameSlot}"); // the next level opened
        CloseDialogues(map); // the level's story goes on
        Go("Home", SceneNames.MainMenu);
    }

    private void CloseDialogues(WorldMapSceneController map)
    {
        for (var i = 0; i < 40 && map._dialoguePlayer!.GameObject.ActiveSelf; i++)
        {
            _ui.PressKey(Key.Enter);
            Host.Frames(3);
        }
        Assert.False(map._dialoguePlayer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_player_plays_quick_play_and_the_story_then_opens_the_menus_and_quits()
    {
        SignInScreenReady();
        Go("Play Without Account", SceneNames.MainMenu);

        // Quick play with a school grade: a race to its result, then back to quick play and the menu.
        Go("Quick Play", SceneNames.QuickPlay);
        Click("Grade Tab");
        Host.Frames(5);
        Click("ThirdGrade");
        Host.Frames(5);
        var coins = PlayerCurrencyManager.Instance.PlayerCurrency;
        Click("Play");
        var race = RaceToResult();
        Assert.Equal(GameEnvironment.QUICKPLAY, GameInfoManager.CurrentGameEnvironment);
        Assert.True(PlayerCurrencyManager.Instance.PlayerCurrency > coins, $"rank {race._gameMode!.ActivityRecordInfo.Rank}, {race._gameMode.GoodAnswerCount} right, {race._gameMode.WrongAnswerCount} wrong, coins {coins} -> {PlayerCurrencyManager.Instance.PlayerCurrency}");
        Assert.True(race._gameMode!.GoodAnswerCount > 0);
        Go("Continue", SceneNames.QuickPlay);
        Go("Back", SceneNames.MainMenu);

        StoryLevelOne(1);
        Assert.Equal(1, StatisticsManager.Instance.GetQuickPlayTotalGameModeFinished());
        Assert.Equal(1, StatisticsManager.Instance.StoryCompetitionFinishedCount);

        // The store: a player with enough coins buys the first item for sale, which is then worn.
        PlayerCurrencyManager.Instance.AddCurrency(1000);
        Go("Store", SceneNames.Store);
        var shop = GameObject.FindObjectsOfType<ShopManager>().Single();
        var item = shop.CustomizationItems.First(i => i._purchaseButton is { GameObject.ActiveInHierarchy: true });
        var wallet = PlayerCurrencyManager.Instance.PlayerCurrency;
        _ui.Click(item._purchaseButton!);
        Host.Frames(40);
        Click("Confirm Buy");
        Host.Frames(40);
        Assert.True(PlayerCurrencyManager.Instance.PlayerCurrency < wallet);
        Assert.True(item._currentlyEquippedIcon!.GameObject.ActiveInHierarchy, "the bought item is not worn: " + item.State);
        Assert.Contains(item.CharacterCustomizationObject!.CharacterCustomizationData!.Id, CharacterCustomizationManager.Instance.EquippedItemIds());
        Go("Back", SceneNames.MainMenu);

        // The menu's pop-ups open and close with Escape.
        foreach (var button in new[] { "Statistics", "Settings" })
        {
            Click(button);
            Host.Frames(40);
            _ui.PressKey(Key.Escape);
            Host.Frames(40);
        }
        Host.Host.RequestQuit();
        Host.Frames(3);
        Assert.True(Host.Host.IsQuitting || Host.Host.QuitRequested);
    }

    [Fact]
    public void A_signed_in_player_finds_coins_stars_and_statistics_again_after_signing_in_anew()
    {
        var account = _fx.NewAccount();
        SignInScreenReady();
        SignIn(account);
        StoryLevelOne(1);
        var coins = PlayerCurrencyManager.Instance.PlayerCurrency;
        var stars = StoryModeProgression.Instance.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[0].NbStarsObtained;
        var finished = StatisticsManager.Instance.StoryCompetitionFinishedCount;
        Assert.True(coins > 0 && stars > 0 && finished == 1, $"coins {coins}, stars {stars}, story races {finished}");
        Settle(20);

        // Log out (every player cache is dropped), sign in again: the backend gives it all back.
        Click("Profile");
        Host.Frames(40);
        Click("Log Out");
        SignInScreenReady();
        Assert.Empty(FBPlayerCurrency.DataInstance); // nothing of the player is kept in memory
        SignIn(account);
        Assert.Equal(coins, PlayerCurrencyManager.Instance.PlayerCurrency);
        Assert.Equal(stars, StoryModeProgression.Instance.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[0].NbStarsObtained);
        Assert.Equal(finished, StatisticsManager.Instance.StoryCompetitionFinishedCount);
        Go("Story", SceneNames.SaveGameSelection);
        Assert.True(GameObject.FindObjectsOfType<SaveFileManager>().Single()._saveFiles[0].ShowsProgress);
    }

    private void SignIn((string Email, string Password, string Uid) account)
    {
        Click("Email");
        _ui.Type(account.Email);
        _ui.PressKey(Key.Tab);
        _ui.Type(account.Password);
        Click("Sign In");
        Reach(SceneNames.MainMenu);
        Assert.Equal(account.Uid, Global.USER!.uid);
    }
}
