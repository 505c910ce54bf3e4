/*
 * Feeds small JSON pages to the content model through an in-memory page store and checks the
 * records, maps, references, field values and log lines that come out. Sample, Logo and Settings
 * are content types made for these tests, and MathOperation is the game's own. A test adds its
 * pages under a type's CDNKey first and reads the type's static members afterwards, since the map
 * built at the first read is kept. Those static caches outlive a test, so the constructor and
 * Dispose both reset them.
 */
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using MathRace.Progress;
using static MathRace.Tests.Content.ContentFixtures;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

public enum Shade { Light = 0, Dark = 1 }

/// <summary>A content type exercising every kind of field.</summary>
public sealed class Sample : MultiInstanceCMSData<Sample>
{
    /// <summary>
    /// This must equal the key given to AddPage, otherwise no page is found; it is also the key
    /// quoted in the missing-key warning.
    /// </summary>
    public override string CDNKey => "sample";
    [JsonPropertyName("Count")] public IvTemplate<int>? Count { get; set; }
    [JsonPropertyName("Flag")] public IvTemplate<bool>? Flag { get; set; }
    [JsonPropertyName("Shade")] public IvTemplate<Shade>? Shade { get; set; }
    /// <summary>
    /// The JSON name carries a hyphen and so can't be matched from the property name; the attribute
    /// is what links the two.
    /// </summary>
    [JsonPropertyName("Texte-fr")] public CMSFormatedIVString? Text { get; set; }
    [JsonPropertyName("Links")] public IvReference<Sample>? Links { get; set; }
    [JsonPropertyName("Logo")] public IvTemplate<Logo[]>? Logos { get; set; }

    /// <summary>
    /// The list and the inherited Instances map differ: the list keeps repeated ids and is null
    /// when the key has no pages, while the map holds one record per id and is then empty.
    /// </summary>
    public static List<Sample>? All => LocalInstances;
    internal static void Reset() => ResetContent();
}

public sealed class Logo
{
    [JsonPropertyName("Nom-logo")] public string? LogoName { get; set; }
    [JsonPropertyName("Fichier-logo")] public string[]? Files { get; set; }
}

public sealed class Settings : SingleInstanceCMSData<Settings>
{
    public override string CDNKey => "settings";
    [JsonPropertyName("Enabled")] public IvTemplate<bool>? Enabled { get; set; }
    internal static void Reset() => ResetContent();
}

public sealed class ContentModelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the new store is already installed
    /// when the resets below run. xUnit builds a new instance of the class for each test, which
    /// gives each test its own empty store.
    /// </summary>
    private readonly ContentPageStore _store = FreshContent();

    public ContentModelTests()
    {
        Sample.Reset();
        Settings.Reset();
    }

    /// <summary>
    /// Undoes the static state in the same terms as the set-up, and detaches the store so that a
    /// later test can't read these pages.
    /// </summary>
    public void Dispose()
    {
        Sample.Reset();
        Settings.Reset();
        MathOperation.ResetContentForTests();
        ContentSource.Pages = null;
        Logger.ResetForTests();
    }

    /// <summary>
    /// Both arguments go in unescaped: id must need no JSON escaping and data must already be JSON.
    /// SampleItem("a", "{}") gives {"id":"a","data":{}}.
    /// </summary>
    private static string SampleItem(string id, string data) => "{\"id\":\"" + id + "\",\"data\":" + data + "}";

    [Fact]
    public void Pages_of_200_and_37_items_give_237_records_in_page_order()
    {
        var ids = Enumerable.Range(0, 237).Select(i => "op" + i).ToList();
        // Both pages state the full total of 237 while carrying 200 and 37 items, so the total
        // can't be taken as the number of items on a page.
        _store.AddPage("mathoperation", Page(237, ids.Take(200).Select(id => OperationItem(id, 1, "Addition", 1, 2, "MissingResult"))));
        _store.AddPage("mathoperation", Page(237, ids.Skip(200).Select(id => OperationItem(id, 1, "Addition", 1, 2, "MissingResult"))));

        Assert.Equal(ids, MathOperation.Instances.Keys);
        Assert.Equal(ids, MathOperation.Instances.Values.Select(o => o.Id));
    }

    /// <summary>A page as the content server sends it, with the members the model does not read.</summary>
    private const string ServerPage = """
        {"total":3,"items":[
        {"id":"9b1c","createdBy":"client:app","created":"2024-03-01T10:00:00Z","version":2,"status":"Published",
         "data":{"LeftOperand":{"iv":6},"OperationType":{"iv":"Multiplication"},"RightOperand":{"iv":7},"Result":{"iv":42},
                 "MissingEntry":{"iv":"MissingResult"},"Difficulty":{"iv":"Medium2"},"Notes":{"iv":"table de 7"}}},
        {"id":"a07f","data":{"LeftOperand":{"iv":21},"OperationType":{"iv":8},"RightOperand":{"iv":7},"Result":{"iv":3},
                 "MissingEntry":{"iv":2},"Difficulty":{"iv":6}}},
        {"id":"c3d2","data":{"LeftOperand":{"iv":9},"OperationType":{"iv":"Substraction"},"RightOperand":{"iv":4},"Result":{"iv":5},
                 "MissingEntry":{"iv":"MissingLeftOperand"}}}
        ],"_links":{"self":{"href":"/content/app/mathoperation/"}}}
        """;

    [Fact]
    public void A_server_page_reads_into_operations_with_enumerations_by_name_or_number()
    {
        _store.AddPage("mathoperation", ServerPage);

        var ops = MathOperation.Instances;

        Assert.Equal(new[] { "9b1c", "a07f", "c3d2" }, ops.Keys);
        Assert.Equal("Operation : 6 Multiplication 7 = 42 with MissingResult ", ops["9b1c"].ToString());
        Assert.Equal(OperationDifficulty.Medium2, ops["9b1c"].Difficulty!.Iv);
        // The second item gives its enumerations as numbers: type 8 must read as the division
        // shown here, missing entry 2 as MissingRightOperand and difficulty 6 as Hard1.
        Assert.Equal("21 ÷ 7 = 3", ops["a07f"].GetStrippedString());
        Assert.Equal((MissingEntry.MissingRightOperand, OperationDifficulty.Hard1), (ops["a07f"].MissingValue!.Iv, ops["a07f"].Difficulty!.Iv));
        Assert.Null(ops["c3d2"].Difficulty);
        // The record c3d2, which has no Difficulty, is in the map but is absent from the cache's
        // operations.
        Assert.Equal(new[] { "9b1c", "a07f" }, new MathOperationCache(ops).GetAllOperations().Select(o => o.Id));
    }

    [Fact]
    public void A_repeated_item_is_listed_twice_and_mapped_once_first_wins()
    {
        _store.AddPage("sample", Page(2, new[] { SampleItem("a", """{"Count":{"iv":1}}"""), SampleItem("b", """{"Count":{"iv":2}}""") }));
        _store.AddPage("sample", Page(1, new[] { SampleItem("a", """{"Count":{"iv":3}}""") }));

        // The list shows all three items in page order. The map keeps the Count of 1 from the
        // first "a" and drops the 3 that comes with the second.
        Assert.Equal(new[] { "a", "b", "a" }, Sample.All!.Select(s => s.Id));
        Assert.Equal(2, Sample.Instances.Count);
        Assert.Equal(1, (int)Sample.Instances["a"].Count!);
    }

    [Fact]
    public void A_key_without_pages_warns_on_every_access_and_the_map_stays_empty_for_the_run()
    {
        // Three warnings are expected in the end: one for each of these two list reads and one for
        // the first map read. The second map read finds the empty map already built, so it neither
        // warns nor sees the late page, whereas the list does see it.
        Assert.Null(Sample.All);
        Assert.Null(Sample.All);
        Assert.Empty(Sample.Instances);

        _store.AddPage("sample", Page(1, new[] { SampleItem("late", "{}") }));

        Assert.Empty(Sample.Instances);
        Assert.NotNull(Sample.All);
        var warning = "Could not find keyValue: sample for Sample inside Global.CDN.jsons! if not granular data, check the BrevantaData in Ressources.";
        Assert.Equal(new[] { warning, warning, warning }, LoggedAt(LogLevel.LOG_WARNING, "RESSOURCES"));
    }

    [Fact]
    public void Fields_are_read_by_their_content_names_with_nulls_and_unknown_members_ignored()
    {
        _store.AddPage("sample", Page(4, new[]
        {
            SampleItem("full", """{"Count":{"iv":7},"Flag":{"iv":true},"Shade":{"iv":"Dark"},"Texte-fr":{"iv":"arc-en-ciel"},"Links":{"iv":["num","missing","full"]},"Logo":{"iv":[{"Nom-logo":"Main","Fichier-logo":["f1","f2"],"Slug":"x"}]},"Other":{"iv":1}}"""),
            SampleItem("num", """{"Shade":{"iv":1},"Count":{"iv":null},"Flag":null}"""),
            SampleItem("empty", "{}"),
        }));

        var full = Sample.Instances["full"];
        Assert.Equal((7, true, Shade.Dark), ((int)full.Count!, (bool)full.Flag!, (Shade)full.Shade!));
        Assert.Equal("<nobr>arc-en-ciel</nobr>", (string)full.Text!);
        // The ids asked for are num, missing and full. The unknown one is dropped, the order
        // stays, and a record may refer to itself; Count gives the 2 that were found, not the 3
        // that were named.
        Assert.Equal(new[] { "num", "full" }, full.Links!.References!.Select(r => r.Id));
        Assert.Equal(2, full.Links.Count);
        Assert.Equal(new[] { "f1", "f2" }, full.Logos!.Iv[0].Files);

        var num = Sample.Instances["num"];
        Assert.Equal(Shade.Dark, num.Shade!.Iv);
        // Three kinds of absence are told apart: {"iv":null} leaves a wrapper holding the default
        // 0, a null field leaves no wrapper, and a field that isn't in the data leaves none
        // either.
        Assert.Equal(0, num.Count!.Iv);
        Assert.Null(num.Flag);
        Assert.Null(Sample.Instances["empty"].Count);
    }

    /// <summary>
    /// The four bad values are a word for a number, a fraction for a whole number, an unknown
    /// enumeration name, and a bare value without its "iv" wrapper.
    /// </summary>
    [Theory]
    [InlineData("""{"Count":{"iv":"seven"}}""")]
    [InlineData("""{"Count":{"iv":6.5}}""")]
    [InlineData("""{"Shade":{"iv":"Purple"}}""")]
    [InlineData("""{"Count":7}""")]
    public void An_unreadable_item_is_logged_and_the_rest_of_its_page_is_kept(string badData)
    {
        _store.AddPage("sample", Page(3, new[] { SampleItem("a", "{}"), SampleItem("bad", badData), SampleItem("c", "{}") }));

        Assert.Equal(new[] { "a", "c" }, Sample.All!.Select(s => s.Id));
        Assert.Single(LoggedAt(LogLevel.LOG_ERROR, "RESSOURCES"), e => e.StartsWith("Error on init of CMSData of type Sample: "));
    }

    [Fact]
    public void An_unreadable_page_is_logged_and_the_next_page_is_read()
    {
        // The truncated page accounts for the single error. The next one is valid JSON without
        // items, so it counts as empty and is not logged.
        _store.AddPage("sample", "{\"total\":1,\"items\":[");
        _store.AddPage("sample", "{\"total\":0}");
        _store.AddPage("sample", Page(1, new[] { SampleItem("ok", "{}") }));

        Assert.Equal(new[] { "ok" }, Sample.All!.Select(s => s.Id));
        Assert.Single(LoggedAt(LogLevel.LOG_ERROR, "RESSOURCES"));
    }

    /// <summary>Pages of odd shapes: what each still gives, and whether it is logged as unreadable.</summary>
    [Theory]
    [InlineData("""{"total":0,"items":[]}""", "", false)]
    [InlineData("""{"total":1,"items":null}""", "", false)]
    [InlineData("""{"total":1}""", "", false)]
    [InlineData("""{"total":1,"items":{"id":"a"}}""", "", true)]
    [InlineData("""{"total":1,"items":"a"}""", "", true)]
    [InlineData("""[{"id":"a","data":{}}]""", "", true)]
    [InlineData("""null""", "", false)]
    [InlineData("""{"items":[null,7,"x",[],{"id":"a","data":{}}]}""", "a", false)]
    [InlineData("""{"items":[{"id":"a"},{"id":"b","data":null},{"id":"c","data":[1]},{"id":"d","data":{}}]}""", "d", false)]
    [InlineData("""{"items":[{"data":{}},{"id":5,"data":{}},{"id":"ok","data":{},"extra":[1,2]}]}""", ",,ok", false)]
    [InlineData("""{"items":[{"id":"a","data":{"Count":{"iv":[1]}}},{"id":"b","data":{}}]}""", "b", true)]
    public void Pages_of_odd_shapes_keep_what_they_can_and_log_what_they_cannot_read(string page, string ids, bool logged)
    {
        _store.AddPage("sample", page);
        _store.AddPage("sample", Page(1, new[] { SampleItem("last", "{}") }));

        // An empty ids string means that only "last" survives. The string ",,ok" splits into two
        // empty ids and "ok": an item whose id is missing or not a string is kept with an empty
        // id, while one whose data is not an object is skipped without an error.
        var expected = (ids.Length == 0 ? Array.Empty<string>() : ids.Split(',')).Append("last");
        Assert.Equal(expected, Sample.All!.Select(s => s.Id));
        Assert.Equal(logged ? 1 : 0, LoggedAt(LogLevel.LOG_ERROR, "RESSOURCES").Count());
    }

    [Fact]
    public void A_page_reads_as_its_items_each_with_its_id_and_record()
    {
        var page = System.Text.Json.JsonSerializer.Deserialize<CMSData<Sample>.ItemsWrapper>(
            Page(2, new[] { SampleItem("a", """{"Count":{"iv":4}}"""), SampleItem("b", "{}") }), ContentJson.PageOptions)!;

        Assert.Equal(new[] { "a", "b" }, page.Items!.Select(i => i!.Id));
        Assert.Equal(4, (int)page.Items![0]!.Data!.Count!);
        // Read straight from JSON, the id sits on the item and the record's own Id is still empty;
        // records reached through Sample.All do carry it.
        Assert.Equal(string.Empty, page.Items[1]!.Data!.Id);
    }

    [Fact]
    public void The_id_comes_from_the_item_never_from_its_data()
    {
        // The data holds both "Id" and "id" to show that neither spelling overwrites the item's
        // id.
        _store.AddPage("sample", Page(1, new[] { SampleItem("item-id", """{"Id":{"iv":"data-id"},"id":"data-id"}""") }));

        Assert.Equal("item-id", Sample.All!.Single().Id);
    }

    [Fact]
    public void A_single_instance_type_gives_its_first_record_or_none()
    {
        // Unlike an empty map, this null is not kept: the page added next is found without a
        // reset.
        Assert.Null(Settings.Instance);
        _store.AddPage("settings", Page(2, new[] { SampleItem("s1", """{"Enabled":{"iv":true}}"""), SampleItem("s2", "{}") }));

        Assert.Equal("s1", Settings.Instance!.Id);
        Assert.True(Settings.Instance.Enabled!);
    }

    [Fact]
    public void References_keep_the_ids_order_and_skip_unknown_ids()
    {
        _store.AddPage("sample", Page(3, new[] { SampleItem("a", "{}"), SampleItem("b", "{}"), SampleItem("c", "{}") }));

        Assert.Null(Sample.GetReferences(null));
        // The result follows the ids asked for, c then a, and not the page order a, b, c; "zz" is
        // left out rather than returned as null.
        Assert.Equal(new[] { "c", "a" }, Sample.GetReferences(new[] { "c", "zz", "a" })!.Select(r => r.Id));
    }

    /// <summary>
    /// An apostrophe ends a word, so "l'" stays outside the tag; accented letters belong to the
    /// word, and a hyphen with spaces around it joins nothing.
    /// </summary>
    [Theory]
    [InlineData("Vingt-et-un élèves, l'après-midi.", "<nobr>Vingt-et-un</nobr> élèves, l'<nobr>après-midi</nobr>.")]
    [InlineData("un arc-en-ciel", "un <nobr>arc-en-ciel</nobr>")]
    [InlineData("l'élève-modèle", "l'<nobr>élève-modèle</nobr>")]
    [InlineData("Sans trait d'union", "Sans trait d'union")]
    [InlineData("deux - trois", "deux - trois")]
    [InlineData("", "")]
    public void Hyphenated_words_are_wrapped_in_no_break_tags(string text, string expected) =>
        Assert.Equal(expected, CMSUtils.InsertNOBR(text));

    [Fact]
    public void A_formatted_text_is_computed_once_and_kept()
    {
        var text = new CMSFormatedIVString("bien-être");
        Assert.Equal("<nobr>bien-être</nobr>", text.ToString());

        // The first conversion fixed the wrapped text, so a later change of Iv has no effect on
        // what is shown.
        text.Iv = "autre chose";

        Assert.Equal("<nobr>bien-être</nobr>", (string)text);
    }

    /// <summary>
    /// The fraction must come out with a point even on a machine whose culture writes a comma,
    /// combined flags are listed by name, and null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(true, "True")]
    [InlineData(-12, "-12")]
    [InlineData(2.5f, "2.5")]
    [InlineData(OperationType.Addition | OperationType.Division, "Addition, Division")]
    [InlineData(null, "")]
    public void Field_values_have_plain_invariant_text_forms(object? value, string expected) =>
        Assert.Equal(expected, new IvTemplate<object?>(value).ToString());
}
