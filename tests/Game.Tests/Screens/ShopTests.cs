/*
 * Checks buying, trying on, wearing and unlocking in the store, over a catalogue small enough to
 * list every widget's state. The constructor fills the customization singleton, builds the screen,
 * runs its initialisation to the end and registers it; Dispose undoes this in the opposite
 * direction. Tests click real buttons, then compare the widgets' states, the character shown, the
 * saved equipment, the coins and the events sent. The customization manager is shared between
 * tests, so it is reset both before and after each one.
 */
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.Screens;

namespace MathRace.Tests.Screens;

/// <summary>The store built as the game builds it, over a small catalogue, a guest's records and a running audio manager.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly MenuScreenFixture _f = new();
    private readonly ShopManager _shop;
    private readonly StoreSceneController _store;

    public ShopTests()
    {
        // Lets each catalogue item through the activity check, so what is listed depends on the
        // catalogue alone. The reset on the next line must come before InitWith, or records of an
        // earlier test could mix with the new items.
        CharacterCustomizationManager.IsShopItemActive = _ => true;
        CharacterCustomizationManager.Instance.ResetData();
        CharacterCustomizationManager.Instance.InitWith(Catalogue());
        StoreScreen.Build(null!);
        _store = GameObject.FindFirstObjectOfType<StoreSceneController>()!;
        _shop = _store._shopManager!;
        // The initialisation is an iterator: nothing in it runs until MoveNext is called, so it is
        // stepped by hand to its end before the store is registered.
        var init = _store.SceneInitHandler(null);
        while (init.MoveNext()) { }
        _store.Register();
        _f.Headless.Frame();
        // Drops the events sent while opening, so that a test sees only those its own clicks
        // cause.
        MenuScreenFixture.Events.Clear();
    }

    public void Dispose()
    {
        // The store lets go of its registrations while the manager and the fixture's engine still
        // exist.
        _store.Unregister();
        CharacterCustomizationManager.Instance.ResetData();
        _f.Dispose();
    }

    /// <summary>Three full-body items (the default, one at 100, one at 300), the default of each other part and three feet (two world rewards).</summary>
    private static CharacterCustomizationCollection Catalogue()
    {
        // The order of insertion matters: tests reach items by index (fe2 is Feet entry 2) and
        // States() is compared in this order. The first item of each part is the one that is
        // always owned.
        var c = new CharacterCustomizationCollection();
        c.FullBodyDataCollection.AddRange([
            new FullBodyCustomizationData { Id = "fb0", IsAlwaysPurchased = true, Price = 0 },
            new FullBodyCustomizationData { Id = "fb1", Price = 100 },
            new FullBodyCustomizationData { Id = "fb2", Price = 300 },
        ]);
        c.HeadGearDataCollection.Add(new HeadGearCustomizationData { Id = "hg0", IsAlwaysPurchased = true });
        c.EyesDataCollection.AddRange([new EyesCustomizationData { Id = "ey0", IsAlwaysPurchased = true }, new EyesCustomizationData { Id = "ey1" }]);
        c.MouthDataCollection.Add(new MouthCustomizationData { Id = "mo0", IsAlwaysPurchased = true });
        c.ChestDataCollection.Add(new ChestCustomizationData { Id = "ch0", IsAlwaysPurchased = true });
        c.FeetDataCollection.AddRange([
            new FeetCustomizationData { Id = "fe0", IsAlwaysPurchased = true },
            new FeetCustomizationData { Id = "fe1", IsAchievable = true },
            new FeetCustomizationData { Id = "fe2", IsAchievable = true },
        ]);
        return c;
    }

    /// <summary>
    /// Widgets are reused between tabs, so hidden ones are left out before the id is compared.
    /// Single makes the test fail when the item is missing or shown twice.
    /// </summary>
    private CustomizationItem Item(string id) => _shop.CustomizationItems.Single(i => i.GameObject.ActiveSelf && i.CharacterCustomizationObject!.CharacterCustomizationData.Id == id);

    private string[] States() => _shop.CustomizationItems.Where(i => i.GameObject.ActiveSelf).Select(i => i.State).ToArray();

    /// <summary>
    /// Read from the character on screen, not from the saved equipment: during a try-on the two
    /// differ.
    /// </summary>
    private string? WornFullBody => _shop._characterBodyLayout!.AppliedSet.FullBodyData?.Id;

    [Fact]
    public void The_store_opens_on_the_full_body_items_with_the_worn_one_marked_and_on_the_rabbit()
    {
        Assert.True(_shop._fullBodyToggle!.IsOn);
        Assert.Equal(["worn", "buy", "buy"], States());
        Assert.Equal(0, _shop.CurrentlyEquippedItemIndex);
        Assert.Equal("fb0", WornFullBody);

        _f.Ui.Click(_shop._eyesToggle!); // reused widgets: the third one is put away
        Assert.Equal(["worn", "buy"], States());
        Assert.Equal(3, _shop.CustomizationItems.Count);
    }

    [Fact]
    public void Buying_with_exactly_the_price_spends_everything_and_wears_the_item()
    {
        // The limit case: 100 coins for a price of 100 must be accepted and leave 0.
        PlayerCurrencyManager.Instance.AddCurrency(100);
        _f.Ui.Click(Item("fb1")._purchaseButton!);
        Assert.True(_shop.IsPurchasePopupShown);
        _f.Settle();

        var confirm = _shop._purchaseConfirmationPopup!._purchaseButton!;
        _f.Ui.Click(confirm);
        _f.Ui.Click(_shop._purchaseConfirmationPopup._cancelButton!); // the choice is made: nothing more

        Assert.Equal(0, PlayerCurrencyManager.Instance.PlayerCurrency);
        // fb0 is still owned but no longer on the character, so it goes from "worn" to "wear".
        Assert.Equal(["wear", "worn", "buy"], States());
        Assert.Equal("fb1", WornFullBody);
        Assert.Equal(ItemStatus.Purchased, Item("fb1").CharacterCustomizationObject!.ItemStatus);
        // Entry 5 of the saved ids is the full-body one; this shows the purchase was equipped in
        // the records and not just on the character.
        Assert.Equal("fb1", CharacterCustomizationManager.Instance.EquippedItemIds()[5]);
        Assert.Equal(["accessoire_achete", "accessoire_equipe"], MenuScreenFixture.EventNames());
        Assert.Contains(SFXSound.ITEM_BOUGHT.ToString(), AudioManager.Instance!.SFXPool!.Sources.Where(s => s.IsPlaying).Select(s => s._sfxAudioSource!.Clip!.Name));
        // The pop-up and the click catcher need time to go away, so they are checked only once
        // things have settled.
        _f.Settle();
        Assert.False(_shop.IsPurchasePopupShown);
        Assert.False(_shop._clickCatcher!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_shows_one_feedback_and_wiggles_the_total_without_a_pop_up()
    {
        PlayerCurrencyManager.Instance.AddCurrency(50);
        var item = Item("fb2");
        _f.Ui.Click(item._purchaseButton!);
        // Puts time between the two taps. If the second tap restarted the delay, the icon would
        // still be up after the 0.9 seconds waited below.
        _f.Headless.Frames(10);
        _f.Ui.Click(item._purchaseButton!);

        Assert.False(_shop.IsPurchasePopupShown);
        Assert.True(item._insufficientFundsIcon!.ActiveSelf);
        Assert.True(_shop._insufficientFundsAnimation!.IsPlaying);
        _f.Headless.Seconds(0.9f); // one second after the first tap, not after the second
        Assert.False(item._insufficientFundsIcon.ActiveSelf);
        Assert.Equal(50, PlayerCurrencyManager.Instance.PlayerCurrency);
    }

    [Fact]
    public void A_try_on_is_undone_when_the_tab_changes_or_the_purchase_is_cancelled()
    {
        _f.Ui.Click(Item("fb2")._previewButton!);
        Assert.Equal("fb2", WornFullBody);
        _f.Ui.Click(_shop._mouthToggle!);
        Assert.Equal("fb0", WornFullBody);
        // The preview reaches the character alone: the saved full-body id has to be fb0 after the
        // tab change.
        Assert.Equal("fb0", CharacterCustomizationManager.Instance.EquippedItemIds()[5]);

        _f.Ui.Click(_shop._fullBodyToggle!);
        // 500 covers the price of 300, so the purchase button opens the pop-up instead of the
        // missing-coins feedback. The same 500 at the end shows that cancelling costs nothing.
        PlayerCurrencyManager.Instance.AddCurrency(500);
        _f.Ui.Click(Item("fb2")._previewButton!);
        _f.Ui.Click(Item("fb2")._purchaseButton!);
        _f.Settle();
        _f.Ui.Click(_shop._purchaseConfirmationPopup!._cancelButton!);
        Assert.Equal("fb0", WornFullBody);
        Assert.Equal(500, PlayerCurrencyManager.Instance.PlayerCurrency);
        Assert.Empty(MenuScreenFixture.EventNames());
    }

    /// <summary>
    /// Each world must open its own reward and no other: the last row wins world 2 alone and
    /// expects fe1 to stay locked while fe2 can be worn.
    /// </summary>
    [Theory]
    [InlineData(false, false, "locked", "locked")]
    [InlineData(true, false, "wear", "locked")]
    [InlineData(false, true, "locked", "wear")]
    public void World_rewards_follow_the_worlds_won(bool world1, bool world2, string reward1, string reward2)
    {
        var manager = CharacterCustomizationManager.Instance;
        // Done before the worlds are won, because a won world 2 must still end with fe2 wearable.
        // Without that win, the wrongly saved status has to show as "locked".
        manager.CharacterCustomizationObjects[CharacterCustomizationType.Feet][2].ItemStatus = ItemStatus.Unlocked; // saved for sale: locked back
        if (world1) manager.ShouldUnlockedAchievableAccessoryForWorld(1, true);
        if (world2) manager.ShouldUnlockedAchievableAccessoryForWorld(2, true);

        // The feet tab is opened only now, so its widgets are filled from the statuses set above.
        _f.Ui.Click(_shop._feetToggle!);

        Assert.Equal(["worn", reward1, reward2], States());
        // A locked reward cannot be tried on: its preview button is hidden.
        Assert.Equal(reward1 != "locked", Item("fe1")._previewButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_always_bought_item_saved_for_sale_is_shown_bought()
    {
        // While fb0 is on the character its widget reads "worn", which says nothing about
        // ownership. With fb1 bought and worn, fb0 can only read "wear" if it counts as bought.
        var fb0 = CharacterCustomizationManager.Instance.CharacterCustomizationObjects[CharacterCustomizationType.FullBody][0];
        _f.Ui.Click(Item("fb1")._previewButton!); // wear something else first
        PlayerCurrencyManager.Instance.AddCurrency(100);
        _f.Ui.Click(Item("fb1")._purchaseButton!);
        _f.Settle();
        _f.Ui.Click(_shop._purchaseConfirmationPopup!._purchaseButton!);
        _f.Settle();
        fb0.ItemStatus = ItemStatus.Unlocked;

        // Leaving the tab and coming back makes the store read the items again; the status in the
        // record itself must be corrected, not just the label.
        _f.Ui.Click(_shop._eyesToggle!);
        _f.Ui.Click(_shop._fullBodyToggle!);

        Assert.Equal(ItemStatus.Purchased, fb0.ItemStatus);
        Assert.Equal(["wear", "worn", "buy"], States());
    }
}
