/*
 * Checks the game's content records (texts, shop items, grade presets and settings) and how texts
 * reach widgets. GameContentFixture supplies two sources: pages added with Downloaded are in
 * memory from the start, while those added with OnServer arrive only through queries whose replies
 * the test delivers by hand. A test therefore adds its pages, acts, and where a query is involved
 * calls DeliverReplies before looking at the widgets. The language comes from the fixture's
 * Language field, and Dispose puts the shared static state back.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using static MathRace.Tests.Content.GameContentFixture;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>Settings, shop items, texts and grade presets of the content, and putting texts into widgets.</summary>
public sealed class GameContentTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test resets the static content caches before the test reads any
    /// record.
    /// </summary>
    private readonly GameContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public static TheoryData<SystemLanguage, string, string, string> LocalizedCases => new()
    {
        { SystemLanguage.French, "Monde", "World", "Monde" },
        { SystemLanguage.English, "Monde", "World", "World" },
        // No fallback: an English text left empty stays empty.
        { SystemLanguage.English, "Monde", "", "" },
        { SystemLanguage.Invariant, "Monde", "World", "" },
        // The two characters backslash-n and a real line break both show as a line break.
        { SystemLanguage.French, "Ligne 1\\nLigne 2", "", "Ligne 1\nLigne 2" },
        { SystemLanguage.English, "", "Line 1\nLine 2", "Line 1\nLine 2" },
        // Hyphenated words are kept on one line.
        { SystemLanguage.French, "Un arc-en-ciel", "", "Un <nobr>arc-en-ciel</nobr>" },
    };

    [Theory]
    [MemberData(nameof(LocalizedCases))]
    public void A_text_shows_the_application_language_without_fallback(SystemLanguage language, string fr, string en, string expected)
    {
        // The fixture hands the language out through a delegate that reads this field at each
        // call, so it has to be set before the text is read.
        _fx.Language = language;
        _fx.Downloaded(CMSText.CONTENT_KEY, TextItem("c1", "Text_World", fr, en));

        // Records are mapped by the item's content id, "c1", and not by the readable id
        // "Text_World".
        Assert.Equal(expected, CMSText.Instances["c1"].LocalizedText);
    }

    [Fact]
    public void Shop_items_are_active_as_listed_and_an_unlisted_item_is_shown_with_an_error()
    {
        _fx.Downloaded(CMSShopItems.CONTENT_KEY,
            ShopItem("s1", "headgear_00", true), ShopItem("s2", "headgear_01", false), ShopItem("s3", "headgear_01", true));
        var shop = CMSShopItemsManager.Instance;

        Assert.True(shop.IsShopItemActive("headgear_00"));
        Assert.False(shop.IsShopItemActive("headgear_01")); // the first record of an item id wins
        // Nothing has been logged on this channel yet, so the single error expected below belongs
        // to feet_09 alone.
        Assert.DoesNotContain(Logger.GetLogs(), l => l.LogFilter == LoggerChannels.NULLREF);
        Assert.True(shop.IsShopItemActive("feet_09"));
        Assert.Equal(new[] { "ReadableID feet_09 was not found. Showing item by default." },
            ContentFixtures.LoggedAt(LogLevel.LOG_ERROR, LoggerChannels.NULLREF));
    }

    /// <summary>
    /// The ratio arguments are raw JSON arrays. Leaving divisionRatios null omits the field
    /// altogether, while "[]" sends an empty array. The item's id is derived from the name, so
    /// "FirstGrade" becomes "FirstGrade-id". Only tables 2, 5 and 10 are on, and only addition is
    /// enabled.
    /// </summary>
    private static string Preset(string name, string additionRatios, string? divisionRatios = null)
    {
        var fields = new List<string> { "\"PresetName\":{\"iv\":\"" + name + "\"}" };
        for (var t = 1; t <= 12; t++) fields.Add($"\"Table{t}\":{{\"iv\":{(t is 2 or 5 or 10 ? "true" : "false")}}}");
        fields.Add("\"Addition\":{\"iv\":true},\"AdditionDifficultyRatios\":{\"iv\":" + additionRatios + "}");
        fields.Add("\"Substraction\":{\"iv\":false},\"SubstractionDifficultyRatios\":{\"iv\":[{\"EasyRatio\":1,\"MediumRatio\":2,\"HardRatio\":3}]}");
        fields.Add("\"Multiplication\":{\"iv\":false},\"MultiplicationDifficultyRatios\":{\"iv\":[{\"EasyRatio\":4,\"MediumRatio\":5,\"HardRatio\":6}]}");
        fields.Add("\"Division\":{\"iv\":false}" + (divisionRatios is null ? "" : ",\"DivisionDifficultyRatios\":{\"iv\":" + divisionRatios + "}"));
        return "{\"id\":\"" + name + "-id\",\"data\":{" + string.Join(",", fields) + "}}";
    }

    [Fact]
    public void A_preset_gives_its_tables_and_the_first_ratios_of_each_type_in_type_order()
    {
        // The first preset has two addition entries and an empty division array; the second
        // repeats its name with ratios 1, 1, 1. The 60, 30, 10 expected below shows that the first
        // preset wins, and within it the first entry.
        _fx.Downloaded(QuickplayPreset.CONTENT_KEY,
            Preset("FirstGrade", "[{\"EasyRatio\":60,\"MediumRatio\":30,\"HardRatio\":10},{\"EasyRatio\":0,\"MediumRatio\":0,\"HardRatio\":100}]", "[]"),
            Preset("FirstGrade", "[{\"EasyRatio\":1,\"MediumRatio\":1,\"HardRatio\":1}]"));

        var preset = QuickplayPreset.GetPresetFor("FirstGrade")!;

        Assert.Equal("FirstGrade-id", preset.Id);
        // Tables is indexed from 0, so position 1 stands for the table of 2; adding 1 turns the
        // positions that are on into 2, 5 and 10.
        Assert.Equal(new[] { 2, 5, 10 }, preset.Tables.Select((on, i) => (on, i)).Where(t => t.on).Select(t => t.i + 1));
        var ratios = preset.DifficultyRatios;
        // All four types are listed, even the three that the preset switches off.
        Assert.Equal(new[] { OperationType.Addition, OperationType.Substraction, OperationType.Multiplication, OperationType.Division }, ratios.Keys);
        Assert.Equal(new[] { 60, 30, 10 }, ratios[OperationType.Addition].RatioList);
        Assert.Equal(new[] { 1, 2, 3 }, ratios[OperationType.Substraction].RatioList);
        // An empty array falls back to the default shares instead of failing the grade button.
        Assert.Equal(new[] { 33, 33, 34 }, ratios[OperationType.Division].RatioList);
        Assert.Contains(_fx.EngineLines(LogType.Warning), l => l.Contains("DivisionDifficultyRatios"));
        // Each read builds a new dictionary, so a caller must not expect a change made to one to
        // show up in the next.
        Assert.NotSame(ratios, preset.DifficultyRatios);
    }

    [Fact]
    public void An_unknown_preset_name_is_logged_with_the_name_and_gives_none()
    {
        _fx.Downloaded(QuickplayPreset.CONTENT_KEY, Preset("FirstGrade", "[{\"EasyRatio\":60,\"MediumRatio\":30,\"HardRatio\":10}]"));

        Assert.Null(QuickplayPreset.GetPresetFor("SeventhGrade"));
        // The engine log must hold exactly this one error, with the requested name in it.
        Assert.Equal(new[] { "Could not find preset with preset name: SeventhGrade" }, _fx.EngineLines(LogType.Error));
    }

    private static Text NewTextWidget(string name = "label") => new GameObject(name).AddComponent<Text>();

    [Fact]
    public void A_text_in_memory_is_set_at_once_in_the_language_of_that_moment()
    {
        _fx.Downloaded(CMSText.CONTENT_KEY, TextItem("c1", "Text_Play", "Jouer", "Play"));
        var label = NewTextWidget();

        // The text is known, so it is written before the call returns and no query is sent. The
        // widget receives a plain value: the later change of language does not reach it until the
        // text is set again.
        CMSTextManager.Instance.SetTextOnDataReceived(label, "Text_Play");
        Assert.Equal("Jouer", label.Value);
        _fx.Language = SystemLanguage.English;
        Assert.Equal("Jouer", label.Value);
        Assert.Empty(_fx.Queries.Requests);
    }

    [Fact]
    public void Two_widgets_waiting_for_the_same_unknown_text_both_get_it_and_the_map_keeps_one_entry()
    {
        _fx.OnServer(CMSText.CONTENT_KEY, TextItem("c9", "Text_Late", "Tard", "Late"));
        var first = NewTextWidget("first");
        var second = NewTextWidget("second");
        // A visible placeholder shows that the widget is left alone until the reply comes.
        first.Value = "…";

        CMSTextManager.Instance.SetTextOnDataReceived(first, "Text_Late");
        CMSTextManager.Instance.SetTextOnDataReceived(second, "Text_Late");
        Assert.Equal("…", first.Value);
        _fx.Queries.DeliverReplies();

        Assert.Equal("Tard", first.Value);
        Assert.Equal("Tard", second.Value);
        // The two waiting widgets each send their own request for the same id; they are not
        // merged. The map still ends up with one entry, leading from the readable id to the
        // content id "c9".
        Assert.Equal(new[] { "data/id/iv eq 'Text_Late'", "data/id/iv eq 'Text_Late'" }, _fx.Queries.Requests);
        Assert.Equal("c9", CMSTextManager.Instance.ReadableIdDictionary["Text_Late"]);
        Assert.Single(CMSTextManager.Instance.ReadableIdDictionary);

        var third = NewTextWidget("third");
        CMSTextManager.Instance.SetTextOnDataReceived(third, "Text_Late");
        Assert.Equal("Tard", third.Value); // now known: no new request
        Assert.Equal(2, _fx.Queries.Requests.Count);
    }

    [Fact]
    public void An_answer_without_a_text_or_for_a_widget_gone_meanwhile_changes_nothing()
    {
        _fx.OnServer(CMSText.CONTENT_KEY, TextItem("c9", "Text_Late", "Tard", "Late"));
        var missing = NewTextWidget("missing");
        missing.Value = "before";
        var gone = NewTextWidget("gone");

        CMSTextManager.Instance.SetTextOnDataReceived(missing, "Text_Nowhere");
        CMSTextManager.Instance.SetTextOnDataReceived(gone, "Text_Late");
        // The widget is destroyed between the request and the reply, so the answer for "Text_Late"
        // arrives with nowhere to go and must be dropped without an exception.
        EngineObject.Destroy(gone.GameObject);
        _fx.Queries.DeliverReplies();

        Assert.Equal("before", missing.Value);
        Assert.Equal(string.Empty, gone.Value);
        // An id that the server doesn't know is not remembered as a known text.
        Assert.False(CMSTextManager.Instance.ReadableIdDictionary.ContainsKey("Text_Nowhere"));
    }

    [Fact]
    public void The_text_component_shows_its_key_when_its_object_wakes_and_again_when_the_key_changes()
    {
        _fx.Downloaded(CMSText.CONTENT_KEY, TextItem("c1", "Text_Play", "Jouer", "Play"), TextItem("c2", "Text_Back", "Retour", "Back"));
        var go = new GameObject("button label");
        // The object is switched off before the components are added, so the localizing component
        // wakes only at SetActive(true), when its key is already there. On an active object it
        // would wake before the key was set.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        var cmp = go.AddComponent<CMSLocalizedTextCmp>();
        cmp._locKey = "Text_Play";
        Assert.Equal(string.Empty, label.Value);

        go.SetActive(true);
        Assert.Equal("Jouer", label.Value);
        // The property refreshes the label at once, whereas the field _locKey set above changed
        // nothing by itself.
        cmp.LocKey = "Text_Back";
        Assert.Equal("Retour", label.Value);
    }

    /// <summary>
    /// The policy comes back with its tags as stored, French from PolitiqueConfidentialite and
    /// English from PrivacyPolicy.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "<p>Politique</p>")]
    [InlineData(SystemLanguage.English, "<p>Policy</p>")]
    public void The_privacy_policy_of_the_language_is_the_raw_text(SystemLanguage language, string expected)
    {
        _fx.Language = language;
        _fx.Downloaded(CMSSetting.CONTENT_KEY,
            "{\"id\":\"set\",\"data\":{\"MultiplayerEnabled\":{\"iv\":true},\"PolitiqueConfidentialite\":{\"iv\":\"<p>Politique</p>\"},\"PrivacyPolicy\":{\"iv\":\"<p>Policy</p>\"}}}");

        Assert.True(CMSSetting.Instance!.MultiplayerEnabled);
        Assert.Equal(expected, CMSSetting.Instance.GetPrivacyPolicy());
    }

    [Fact]
    public void Converting_the_policy_keeps_hyphenated_words_whole_without_touching_the_tags()
    {
        // The backslashes are doubled because the quotes must still be escaped in the JSON; once
        // parsed, the tag reads <p style="text-align: center;">.
        _fx.Downloaded(CMSSetting.CONTENT_KEY,
            "{\"id\":\"set\",\"data\":{\"PolitiqueConfidentialite\":{\"iv\":\"<p style=\\\"text-align: center;\\\">Un porte-monnaie</p>\"}}}");

        var items = CMSSetting.Instance!.GetPrivacyPolicyItems();

        // The hyphen in "text-align" must not be wrapped, only the one in "porte-monnaie". The
        // centred paragraph becomes an align tag, and the alignment returns to left at its end.
        Assert.Equal(new object[] { "<size=100%><align=\"center\">Un <nobr>porte-monnaie</nobr><align=\"left\">" }, items);
        // The data has no MultiplayerEnabled field, and a missing one counts as false.
        Assert.False(CMSSetting.Instance.MultiplayerEnabled);
    }
}
