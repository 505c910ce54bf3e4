/*
 * Pins the exact JSON that the saved progress records write to the preference store, and what they
 * make of texts they read back. A test gets a record through its static GetData, assigns a
 * property and looks at the result with Stored, or plants a text with Store first and then calls
 * GetData. That order matters, because a record is cached once it has been got, and a text planted
 * later goes unseen until SavedRecords.ResetAll empties the cache. Setters do the saving
 * themselves, so no test calls a save method.
 */
using MathRace.Progress;

namespace MathRace.Tests.Progress;

public sealed class SavedRecordTests : ProgressTestBase
{
    /// <summary>
    /// A key is the record's class name, an underscore and its id, so the single records repeat
    /// their name. The change is wrapped in a lambda to delay GetData until the test body runs;
    /// called directly, it would create the records while the table is being built, before the test
    /// has checked that the key is absent.
    /// </summary>
    public static TheoryData<string, Func<string>> FreshLayouts => new()
    {
        { "FBPlayerCurrency_FBPlayerCurrency", () => Touch(FBPlayerCurrency.GetData(), r => r.PlayerCurrency = 1) },
        { "FBLevelInfo_FirstSlot_7", () => Touch(FBLevelInfo.GetData("FirstSlot_7"), r => r.IsUnlocked = true) },
        { "FBCharacterCustomizationData_hat_01", () => Touch(FBCharacterCustomizationData.GetData("hat_01"), r => r.ItemStatus = ItemStatus.Purchased) },
        { "FBEquippedCharacterCustomization_FBEquippedCharacterCustomization", () => Touch(FBEquippedCharacterCustomization.GetData(), r => r.EquippedFeetId = "feet_00") },
        { "FBTutorialInfo_FBTutorialInfo", () => Touch(FBTutorialInfo.GetData(), r => r.WasDuelTutorialShown = true) },
        { "FBQuickPlayStatistics_FBQuickPlayStatistics", () => Touch(FBQuickPlayStatistics.GetData(), r => r.StudyFinishedCount = 2) },
        { "FBStoryStatistics_FBStoryStatistics", () => Touch(FBStoryStatistics.GetData(), r => r.AdditionCount = 3) },
        {
            "FBProgressionEntry_ProgressionEntry_FirstSlot", () => Touch(FBProgressionEntry.GetData("ProgressionEntry_FirstSlot"), r =>
            {
                // The flags are stored as one combined number, 9 in the expected text.
                r.SelectedOperationTypeFlags = OperationType.Addition | OperationType.Division;
                // Enums are written as numbers too; Medium2 appears as 4.
                r.CurrentDifficulty = OperationDifficulty.Medium2;
                r.SubstractionMasterCount = new MasterCountData(4, true);
                r.AllStarsInWorldsObtained = [false, true, false, false, false];
            })
        },
    };

    /// <summary>
    /// Fetches the record as its argument and applies one change. The returned string only makes
    /// the call fit Func&lt;string&gt;; the test discards it.
    /// </summary>
    private static string Touch<T>(T record, Action<T> change)
    {
        change(record);
        return "";
    }

    [Theory]
    [MemberData(nameof(FreshLayouts))]
    public void A_change_writes_the_whole_record_once_under_its_key_with_the_id_first(string key, Func<string> change)
    {
        // The key must be absent first, otherwise a text left in the store could pass for the one
        // this change writes.
        Assert.Null(Stored(key));
        change();
        var text = Stored(key);
        Assert.NotNull(text);
        Assert.StartsWith("{\"_id\":\"", text);
        // The texts include the members that were not touched, with their defaults, such as a best
        // ranking of 4. The last arm serves the progression entry but also catches any key not
        // listed, so a new row in FreshLayouts needs its own arm or it is compared with the wrong
        // text.
        var expected = key switch
        {
            "FBPlayerCurrency_FBPlayerCurrency" => "{\"_id\":\"FBPlayerCurrency\",\"_playerCurrency\":1}",
            "FBLevelInfo_FirstSlot_7" => "{\"_id\":\"FirstSlot_7\",\"_bestRanking\":4,\"_nbStarsObtained\":0,\"_isUnlocked\":true}",
            "FBCharacterCustomizationData_hat_01" => "{\"_id\":\"hat_01\",\"_itemStatus\":2}",
            "FBEquippedCharacterCustomization_FBEquippedCharacterCustomization" =>
                "{\"_id\":\"FBEquippedCharacterCustomization\",\"_equippedHeadGearId\":\"\",\"_equippedEyesId\":\"\",\"_equippedMouthId\":\"\",\"_equippedChestId\":\"\",\"_equippedFeetId\":\"feet_00\",\"_equippedFullBodyId\":\"\"}",
            "FBTutorialInfo_FBTutorialInfo" =>
                "{\"_id\":\"FBTutorialInfo\",\"_wasCompetitionTutorialShown\":false,\"_wasSprintTutorialShown\":false,\"_wasMarathonTutorialShown\":false,\"_wasDuelTutorialShown\":true,\"_wasChampionshipTutorialShown\":false,\"_wasStudyTutorialShown\":false}",
            "FBQuickPlayStatistics_FBQuickPlayStatistics" =>
                "{\"_id\":\"FBQuickPlayStatistics\",\"_additionCount\":0,\"_substractionCount\":0,\"_multiplicationCount\":0,\"_divisionCount\":0,\"_competitionFinishedCount\":0,\"_championshipFinishedCount\":0,\"_sprintFinishedCount\":0,\"_duelFinishedCount\":0,\"_marathonFinishedCount\":0,\"_studyFinishedCount\":2}",
            "FBStoryStatistics_FBStoryStatistics" =>
                "{\"_id\":\"FBStoryStatistics\",\"_additionCount\":3,\"_substractionCount\":0,\"_multiplicationCount\":0,\"_divisionCount\":0,\"_competitionFinishedCount\":0,\"_championshipFinishedCount\":0,\"_sprintFinishedCount\":0,\"_duelFinishedCount\":0,\"_marathonFinishedCount\":0}",
            _ =>
                "{\"_id\":\"ProgressionEntry_FirstSlot\",\"_hasProgressionStarted\":false,\"_selectedOperationTypeFlags\":9,\"_currentDifficulty\":4,\"_dontShowMasteredOperationsPopup\":false,\"_allStarsInWorldsObtained\":[false,true,false,false,false],\"_additionMasterCount\":{\"Count\":0,\"HasBeenMastered\":false},\"_substractionMasterCount\":{\"Count\":4,\"HasBeenMastered\":true},\"_multiplicationMasterCount\":{\"Count\":0,\"HasBeenMastered\":false},\"_divisionMasterCount\":{\"Count\":0,\"HasBeenMastered\":false}}",
        };
        // Comparing the whole string fixes member names, member order and number formats. Renaming
        // or reordering a stored field fails here, which is the sign that existing saves are
        // affected.
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Stored_texts_read_back_into_equal_records_after_the_cache_is_emptied()
    {
        // The records are changed through their setters alone, so what is read back later also
        // proves that each kind of assignment reached the store.
        var entry = FBProgressionEntry.GetData("ProgressionEntry_ThirdSlot");
        entry.HasProgressionStarted = true;
        entry.SelectedOperationTypeFlags = OperationType.Multiplication;
        entry.MultiplicationMasterCount = new MasterCountData(16, true);
        entry.AllStarsInWorldsObtained = [true, true, false, false, true];
        FBLevelInfo.GetData("ThirdSlot_40").NbStarsObtained = 3;
        FBPlayerCurrency.GetData().PlayerCurrency = 9999;

        // Without this, GetData would hand back the same objects and the assertions below would
        // never touch the stored text. NotSame confirms that a new record was built.
        SavedRecords.ResetAll();

        var read = FBProgressionEntry.GetData("ProgressionEntry_ThirdSlot");
        Assert.NotSame(entry, read);
        Assert.True(read.HasProgressionStarted);
        Assert.Equal(OperationType.Multiplication, read.SelectedOperationTypeFlags);
        // Read through GetMasterCountDataFor instead of the property, which also checks that the
        // type is mapped to the matching counter.
        Assert.Equal(new MasterCountData(16, true), read.GetMasterCountDataFor(OperationType.Multiplication));
        Assert.Equal(new[] { true, true, false, false, true }, read.AllStarsInWorldsObtained);
        Assert.Equal(3, FBLevelInfo.GetData("ThirdSlot_40").NbStarsObtained);
        Assert.Equal(9999, FBPlayerCurrency.GetData().PlayerCurrency);
    }

    [Fact]
    public void A_fresh_player_gets_defaults_and_nothing_is_written_until_a_value_changes()
    {
        // Getting a record creates it in memory only. A ranking of 4 is the starting value, and a
        // better rank is a lower number.
        var level = FBLevelInfo.GetData("FirstSlot_7");
        Assert.Equal((4, 0, false), (level.BestRanking, level.NbStarsObtained, level.IsUnlocked));
        Assert.Equal(0, FBPlayerCurrency.GetData().PlayerCurrency);
        Assert.Equal(ItemStatus.Unlocked, FBCharacterCustomizationData.GetData("x").ItemStatus);
        Assert.False(FBTutorialInfo.GetData().WasStudyTutorialShown);
        // Callers asking for the same id share one instance, so a change made by one of them is
        // seen by the others.
        Assert.Same(level, FBLevelInfo.GetData("FirstSlot_7"));

        level.BestRanking = 4; // equal value
        Assert.Empty(Prefs.Keys);
        // The first real change, from 4 to 2, writes the full record and creates its single key.
        level.BestRanking = 2;
        Assert.Single(Prefs.Keys);
        Assert.Equal("{\"_id\":\"FirstSlot_7\",\"_bestRanking\":2,\"_nbStarsObtained\":0,\"_isUnlocked\":false}", Stored("FBLevelInfo_FirstSlot_7"));
    }

    /// <summary>
    /// The first two rows are readable: member order is free and an unknown member is ignored. The
    /// others fall back to a balance of 0 with a warning: an id that belongs to another record, a
    /// text cut off before its brace, a word where a number belongs, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "{\"_id\":\"FBPlayerCurrency\",\"_playerCurrency\":250}", 250, false)]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "{\"_playerCurrency\":250,\"_id\":\"FBPlayerCurrency\",\"later\":1}", 250, false)]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "{\"_id\":\"x\",\"_playerCurrency\":250}", 0, true)]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "{\"_id\":\"FBPlayerCurrency\",\"_playerCurrency\":25", 0, true)]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "{\"_id\":\"FBPlayerCurrency\",\"_playerCurrency\":\"lots\"}", 0, true)]
    [InlineData("FBPlayerCurrency_FBPlayerCurrency", "null", 0, true)]
    public void A_stored_currency_text_reads_or_falls_back_to_a_fresh_record(string key, string text, int balance, bool warned)
    {
        // Planted before the first GetData, since that call reads the text and caches the outcome.
        Store(key, text);
        var record = FBPlayerCurrency.GetData();
        Assert.Equal(balance, record.PlayerCurrency);
        Assert.Equal("FBPlayerCurrency", record.Id);
        // Compared with the flag in both directions: a bad text must produce a warning naming its
        // key, and a good one must not.
        Assert.Equal(warned, Warnings.Any(w => w.Contains(key)));
        // The fallback record is cached like a normal one, so a bad text is not parsed again on
        // the next call.
        Assert.Same(record, FBPlayerCurrency.GetData());
    }

    [Fact]
    public void A_record_read_under_its_key_keeps_that_key_whatever_id_its_text_carries()
    {
        // One text has no id and the other carries an id from another slot. Unlike the currency
        // record, a level record keeps its stored values in both cases and takes its id from the
        // key it was asked for.
        Store("FBLevelInfo_FirstSlot_2", "{\"_bestRanking\":1,\"_nbStarsObtained\":2}");
        Store("FBLevelInfo_FirstSlot_3", "{\"_id\":\"SecondSlot_9\",\"_isUnlocked\":true}");

        var two = FBLevelInfo.GetData("FirstSlot_2");
        var three = FBLevelInfo.GetData("FirstSlot_3");
        Assert.Equal((1, 2, false), (two.BestRanking, two.NbStarsObtained, two.IsUnlocked));
        Assert.Equal((4, 0, true), (three.BestRanking, three.NbStarsObtained, three.IsUnlocked)); // absent members keep defaults

        // Saving must follow the requested id. If the id inside the text won, this change would
        // land on level 9 of the second slot.
        three.NbStarsObtained = 1;
        Assert.StartsWith("{\"_id\":\"FirstSlot_3\"", Stored("FBLevelInfo_FirstSlot_3"));
        Assert.Null(Stored("FBLevelInfo_SecondSlot_9"));
    }

    /// <summary>
    /// Three entries are padded with false to five. Of six entries the last is dropped, so the
    /// fifth stays true and the sixth is lost. A null becomes five times false.
    /// </summary>
    [Theory]
    [InlineData("[true,false,true]", new[] { true, false, true, false, false })]
    [InlineData("[false,false,false,false,true,true]", new[] { false, false, false, false, true })]
    [InlineData("null", new[] { false, false, false, false, false })]
    public void A_stored_world_stars_array_of_another_length_reads_as_five_worlds(string stored, bool[] expected)
    {
        Store("FBProgressionEntry_ProgressionEntry_FirstSlot", "{\"_id\":\"ProgressionEntry_FirstSlot\",\"_allStarsInWorldsObtained\":" + stored + "}");
        // ProgressionEntry finds its record from the slot alone, under the id
        // ProgressionEntry_FirstSlot, which is why the text above is planted under that key.
        var entry = new ProgressionEntry(SaveGameSlot.FirstSlot);
        Assert.Equal(expected, entry.AllStarsInWorldsObtained);
        // Index 4 is the last world. With the three stored entries left as they were, this write
        // would fall outside the array.
        entry.SetAllStarsInWorldObtainedForWorld(4);
        Assert.True(entry.AllStarsInWorldsObtained[4]);
    }

    [Fact]
    public void A_record_made_without_GetData_refuses_to_save()
    {
        // A record built with its constructor has no valid id and therefore no key to save under.
        // The setter logs an error and writes nothing; it does not throw.
        new FBPlayerCurrency().PlayerCurrency = 5;
        Assert.Empty(Prefs.Keys);
        Assert.Contains("Trying to modify a invalid id data. This is not allowed. Try to get FireBase Data With static GetData method!", Errors);
    }

    [Fact]
    public void Setters_compare_values_before_saving()
    {
        var entry = FBProgressionEntry.GetData("ProgressionEntry_SecondSlot");
        entry.AdditionMasterCount = new MasterCountData(0, false);
        // A different array object with the same five values. Comparing references would count
        // this as a change and write the record.
        entry.AllStarsInWorldsObtained = new bool[5];
        entry.AllStarsInWorldsObtained = [false, false, false, false, false, true]; // longer copy, same over the current length
        Assert.Empty(Prefs.Keys);

        // The count is still 0 and only the flag differs, so both parts of MasterCountData must
        // take part in the comparison.
        entry.AdditionMasterCount = new MasterCountData(0, true);
        Assert.Contains("\"_additionMasterCount\":{\"Count\":0,\"HasBeenMastered\":true}", Stored("FBProgressionEntry_ProgressionEntry_SecondSlot"));
    }

    /// <summary>
    /// None and All are refused with messages of their own. For a combination only the exception
    /// type is pinned, hence the null message.
    /// </summary>
    [Theory]
    [InlineData(OperationType.None, "OperationType.None not supported")]
    [InlineData(OperationType.All, "OperationType.All not supported")]
    [InlineData(OperationType.Addition | OperationType.Division, null)]
    public void Mastery_is_asked_for_single_types_only(OperationType type, string? message)
    {
        var entry = FBProgressionEntry.GetData("ProgressionEntry_FirstSlot");
        var e = Assert.Throws<NotSupportedException>(() => entry.GetMasterCountDataFor(type));
        if (message is not null) Assert.Equal(message, e.Message);
    }
}
