using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Testing;
using MathRace.Progress;
using MathRace.Screens;
using MathRace.GameChild;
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
    private readonly PlayerWalk _walk;

    public WholeGameTests(KitServicesFixture fx)
    {
        _fx = fx;
        UseServices(fx.Services);
        SavedRecords.ResetAll(); // the player records of an earlier test
        _ui = UiDriver.Install(Host, createEventSystem: false);
        _walk = new PlayerWalk(Host, _ui);
        _walk.Boot();
    }

    private void Click(string name) => _walk.Click(name);

    private void Go(string button, string scene) => _walk.Go(button, scene);

    [Fact]
    public void A_new_player_plays_quick_play_and_the_story_then_opens_the_menus_and_quits()
    {
        _walk.PlayWithoutAccount();

        // Quick play with a school grade: a race to its result, then back to quick play and the menu.
        var coins = PlayerCurrencyManager.Instance.PlayerCurrency;
        var race = _walk.QuickPlayRace("ThirdGrade");
        Assert.True(PlayerCurrencyManager.Instance.PlayerCurrency > coins, $"rank {race._gameMode!.ActivityRecordInfo.Rank}, {race._gameMode.GoodAnswerCount} right, {race._gameMode.WrongAnswerCount} wrong, coins {coins} -> {PlayerCurrencyManager.Instance.PlayerCurrency}");
        Assert.True(race._gameMode!.GoodAnswerCount > 0);

        _walk.StoryLevelOne(1);
        Assert.Equal(1, StatisticsManager.Instance.GetQuickPlayTotalGameModeFinished());
        Assert.Equal(1, StatisticsManager.Instance.StoryCompetitionFinishedCount);

        // The store: a player with enough coins buys the cheapest item for sale, which is then worn.
        PlayerCurrencyManager.Instance.AddCurrency(1000);
        var bought = _walk.BuyAndWearCheapestItem();
        Assert.Contains(bought, CharacterCustomizationManager.Instance.EquippedItemIds());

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
        _walk.SignInScreenReady();
        _walk.SignIn(account.Email, account.Password);
        Assert.Equal(account.Uid, Global.USER!.uid);
        _walk.StoryLevelOne(1);
        var coins = PlayerCurrencyManager.Instance.PlayerCurrency;
        var stars = StoryModeProgression.Instance.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[0].NbStarsObtained;
        var finished = StatisticsManager.Instance.StoryCompetitionFinishedCount;
        Assert.True(coins > 0 && stars > 0 && finished == 1, $"coins {coins}, stars {stars}, story races {finished}");
        Settle(20);

        // Log out (every player cache is dropped), sign in again: the backend gives it all back.
        Click("Profile");
        Host.Frames(40);
        Click("Log Out");
        _walk.SignInScreenReady();
        Assert.Empty(FBPlayerCurrency.DataInstance); // nothing of the player is kept in memory
        _walk.SignIn(account.Email, account.Password);
        Assert.Equal(account.Uid, Global.USER!.uid);
        Assert.Equal(coins, PlayerCurrencyManager.Instance.PlayerCurrency);
        Assert.Equal(stars, StoryModeProgression.Instance.GetLevelsBySaveGameSlot(SaveGameSlot.FirstSlot)[0].NbStarsObtained);
        Assert.Equal(finished, StatisticsManager.Instance.StoryCompetitionFinishedCount);
        Go("Story", SceneNames.SaveGameSelection);
        Assert.True(GameObject.FindObjectsOfType<SaveFileManager>().Single()._saveFiles[0].ShowsProgress);
    }
}
