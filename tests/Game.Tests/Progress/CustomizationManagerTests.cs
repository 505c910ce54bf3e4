/*
 * Checks which wardrobe items the CharacterCustomizationManager offers, counts as acquired, equips
 * and saves. Tests build a small collection in memory, optionally switch ids off through Inactive
 * or store a record, and then call InitWith, which reads all of these to choose the worn set.
 * Results are read from the manager, the captured warnings and the stored record text. Both the
 * manager instance and its IsShopItemActive check are static, so the constructor sets them up and
 * Dispose puts them back.
 */
using MathRace.Progress;

namespace MathRace.Tests.Progress;

public sealed class CustomizationManagerTests : ProgressTestBase
{
    /// <summary>
    /// Ids the shop treats as switched off. The check installed by the constructor looks into this
    /// set on each call, so a test only adds ids, and does so before InitWith builds the objects.
    /// </summary>
    private static readonly HashSet<string> Inactive = new();

    public CustomizationManagerTests()
    {
        Inactive.Clear();
        CharacterCustomizationManager.IsShopItemActive = id => !Inactive.Contains(id);
        CharacterCustomizationManager.Instance.ResetData();
    }

    public override void Dispose()
    {
        CharacterCustomizationManager.Instance.ResetData();
        // The check is static and would otherwise go on hiding this class's ids from later tests,
        // so it returns to accepting everything.
        CharacterCustomizationManager.IsShopItemActive = _ => true;
        base.Dispose();
    }

    /// <summary>Three items of every type: the first always purchased, the second achievable.</summary>
    private static CharacterCustomizationCollection Collection(int headGear = 3)
    {
        var c = new CharacterCustomizationCollection();
        for (var i = 0; i < headGear; i++) c.HeadGearDataCollection.Add(new HeadGearCustomizationData { Id = "hg" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
        for (var i = 0; i < 3; i++)
        {
            c.EyesDataCollection.Add(new EyesCustomizationData { Id = "ey" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
            c.MouthDataCollection.Add(new MouthCustomizationData { Id = "mo" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
            c.ChestDataCollection.Add(new ChestCustomizationData { Id = "ch" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
            c.FeetDataCollection.Add(new FeetCustomizationData { Id = "fe" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
            c.FullBodyDataCollection.Add(new FullBodyCustomizationData { Id = "fb" + i, IsAlwaysPurchased = i == 0, IsAchievable = i == 1 });
        }
        return c;
    }

    [Fact]
    public void Counts_cover_every_item_but_objects_only_the_active_ones()
    {
        // Leaves hg1, hg3, hg5 and hg7 active. The default hg0 is off as well, so it is missing
        // from the acquired count, which is 5 for six types.
        Inactive.UnionWith(["hg0", "hg2", "hg4", "hg6", "hg8", "hg9"]);
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection(headGear: 10));

        // The maximum ignores activity: ten head gears plus three items for each of the five other
        // types make 25.
        Assert.Equal(10 + 5 * 3, manager.MaxAccessoriesCount);
        Assert.Equal(new[] { "hg1", "hg3", "hg5", "hg7" }, manager.CharacterCustomizationObjects[CharacterCustomizationType.HeadGear].Select(o => o.CharacterCustomizationData.Id));
        Assert.Equal(5, manager.AcquiredAccessoriesCount); // the five active always-purchased defaults

        // This collection has only 18 items. A second InitWith that replaced the first would give
        // 18 and one that added to it 43; the count stays at 25.
        manager.InitWith(Collection()); // already initialised: nothing doubles
        Assert.Equal(25, manager.MaxAccessoriesCount);
    }

    /// <summary>
    /// An always-purchased item counts whatever its status. Any other item counts only when it is
    /// purchased and not achievable, so a purchased achievable one is left out.
    /// </summary>
    [Theory]
    [InlineData(ItemStatus.Purchased, false, false, true)]
    [InlineData(ItemStatus.Purchased, true, false, false)]
    [InlineData(ItemStatus.Unlocked, false, true, true)]
    [InlineData(ItemStatus.Locked, false, true, true)]
    [InlineData(ItemStatus.Unlocked, false, false, false)]
    public void What_counts_as_an_acquired_accessory(ItemStatus status, bool achievable, bool alwaysPurchased, bool counts)
    {
        var item = new CharacterCustomizationObject(new MouthCustomizationData { Id = "m", IsAchievable = achievable, IsAlwaysPurchased = alwaysPurchased })
        {
            ItemStatus = status,
        };
        Assert.Equal(counts, CharacterCustomizationManager.Instance.ShouldIncrementAcquiredAccessory(item));
    }

    [Fact]
    public void A_fresh_player_wears_the_first_active_item_of_every_type_bought_and_saved()
    {
        // With fe0 off, the default for feet is the first active item, fe1, and not the first of
        // the collection.
        Inactive.Add("fe0");
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection());

        var set = manager.EquippedCharacterCustomizationSet;
        Assert.Equal(new[] { "hg0", "ey0", "mo0", "ch0", "fe1", "fb0" },
            new CharacterCustomizationData?[] { set.HeadGearData, set.EyesData, set.MouthData, set.ChestData, set.FeetData, set.FullBodyData }.Select(d => d!.Id));
        // Nothing is saved for a fresh player, so each of the six types takes the fallback and
        // warns once.
        Assert.Equal(6, Warnings.Count(w => w.StartsWith("Couldn't retrieve  from the ") && w.EndsWith("DataCollection. Default will be used and set as purchased.")));
        Assert.Contains("Couldn't retrieve  from the FeetDataCollection. Default will be used and set as purchased.", Warnings);
        // fe1 is not always purchased, so this status can only come from the fallback, which marks
        // its choice as bought and also saves its id.
        Assert.Equal(ItemStatus.Purchased, FBCharacterCustomizationData.GetData("fe1").ItemStatus);
        Assert.Contains("\"_equippedFeetId\":\"fe1\"", Stored("FBEquippedCharacterCustomization_FBEquippedCharacterCustomization"));
    }

    [Fact]
    public void Saved_choices_are_worn_again_and_a_retired_item_falls_back_to_the_default()
    {
        // The record must be in place before InitWith, which reads it. "gone" matches no item,
        // while the other five ids exist and are active.
        Store("FBEquippedCharacterCustomization_FBEquippedCharacterCustomization",
            "{\"_id\":\"FBEquippedCharacterCustomization\",\"_equippedHeadGearId\":\"hg2\",\"_equippedEyesId\":\"gone\",\"_equippedMouthId\":\"mo1\",\"_equippedChestId\":\"ch2\",\"_equippedFeetId\":\"fe2\",\"_equippedFullBodyId\":\"fb1\"}");
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection());

        Assert.Equal("hg2", manager.EquippedCharacterCustomizationSet.HeadGearData!.Id);
        Assert.Equal("ey0", manager.EquippedCharacterCustomizationSet.EyesData!.Id);
        // The whole warning list is compared: one entry proves that the five other saved ids,
        // achievable ones included, were found without a fallback.
        Assert.Equal(new[] { "Couldn't retrieve gone from the EyesDataCollection. Default will be used and set as purchased." }, Warnings);
        Assert.Contains("\"_equippedEyesId\":\"ey0\"", Stored("FBEquippedCharacterCustomization_FBEquippedCharacterCustomization"));
    }

    [Fact]
    public void A_type_without_active_items_is_left_undressed()
    {
        // With no active chest there is nothing to fall back to, so the slot stays null. Looking
        // up ch1 gives null too, although the collection contains it: lookups see only active
        // items.
        Inactive.UnionWith(["ch0", "ch1", "ch2"]);
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection());
        Assert.Null(manager.EquippedCharacterCustomizationSet.ChestData);
        Assert.Null(manager.GetChestDataFromId("ch1"));
        Assert.NotNull(manager.EquippedCharacterCustomizationSet.MouthData);
    }

    [Fact]
    public void Equipping_saves_the_id_of_its_type_and_is_reported_back()
    {
        var manager = CharacterCustomizationManager.Instance;
        var collection = Collection();
        manager.InitWith(collection);
        // Index 2 is ch2. The fallback has dressed the player in ch0, so the item is not yet
        // equipped at the first check.
        var chest = manager.CharacterCustomizationObjects[CharacterCustomizationType.Chest][2];

        Assert.False(manager.IsItemEquipped(chest));
        manager.EquipItem(chest.CharacterCustomizationData);
        Assert.True(manager.IsItemEquipped(chest));
        Assert.Same(chest.CharacterCustomizationData, manager.EquippedCharacterCustomizationSet.ChestData);
        Assert.Contains("\"_equippedChestId\":\"ch2\"", Stored("FBEquippedCharacterCustomization_FBEquippedCharacterCustomization"));
    }

    [Fact]
    public void World_rewards_are_only_ever_switched_on()
    {
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection());
        // Worlds count from 1 and the array from 0, so world 3 sets index 2 and world 5 sets index
        // 4. Passing false for world 3 leaves its flag on; clearing takes the reset below.
        manager.ShouldUnlockedAchievableAccessoryForWorld(3, true);
        manager.ShouldUnlockedAchievableAccessoryForWorld(3, false);
        manager.ShouldUnlockedAchievableAccessoryForWorld(5, true);
        Assert.Equal(new[] { false, false, true, false, true }, manager.AcquiredAchievableAccessoriesUnlockedArray);
        Assert.Equal(2, manager.GetTotalAchievableAccessoriesUnlocked());
        manager.ResetAchievableAccessoriesUnlockedArray();
        Assert.Equal(0, manager.GetTotalAchievableAccessoriesUnlocked());
    }

    [Fact]
    public void After_a_log_out_the_objects_read_the_next_players_statuses()
    {
        var manager = CharacterCustomizationManager.Instance;
        manager.InitWith(Collection());
        var item = manager.CharacterCustomizationObjects[CharacterCustomizationType.Mouth][2];
        // mo2 is neither always purchased nor achievable, so its status depends on what the
        // player's record says.
        item.ItemStatus = ItemStatus.Purchased;

        MathRace.BrevantaSDK.Global.Disconnect(); // the session's log-out event
        // Clearing caches and preferences after the log-out stands for a player without records.
        // The same object must then report Unlocked, which shows that it reads the status anew and
        // does not keep Purchased from before.
        SavedRecords.ResetAll();
        Prefs.DeleteAll();
        Assert.Equal(ItemStatus.Unlocked, item.ItemStatus);
    }
}
