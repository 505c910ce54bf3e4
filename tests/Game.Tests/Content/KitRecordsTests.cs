/*
 * Checks the helpers that turn JSON into nested maps and back, the small records kept as JSON
 * text, and the reading of a language from profile text. Several results depend on static state:
 * the log list, the application language used as fallback, and the current-user delegate. The
 * constructor therefore starts each test with a reset logger and French, and Dispose puts these
 * back. The path and getter tests share one parsed document, which they only read.
 */
using MathRace.BrevantaSDK;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

public sealed class KitRecordsTests : IDisposable
{
    /// <summary>
    /// French is the fallback that later expectations count on, for instance when a text names no
    /// known language. Resetting the logger first keeps the log counts to what the test itself
    /// causes.
    /// </summary>
    public KitRecordsTests()
    {
        Logger.ResetForTests();
        Global.InitLogger();
        KitSession.SetAppLanguage(SystemLanguage.French);
    }

    public void Dispose()
    {
        KitSession.SetAppLanguage(SystemLanguage.French);
        KitSession.GetCurrentUser = () => null;
        Logger.ResetForTests();
    }

    /// <summary>
    /// A repeated key throws, because ToDictionary does not accept duplicates.
    /// </summary>
    private static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// A map becomes an array when all its keys parse as 32-bit integers, and an empty map counts
    /// as such. The keys are not used as positions: "-1" and "2147483647" simply give two elements,
    /// while "2147483648" is one too large and gives an object. A List value is left out of the
    /// output together with its key. Nested maps follow the same rule.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>, string> MapsToJson => new()
    {
        { Map(("0", "a"), ("1", "b")), """["a","b"]""" },
        { Map(("0", "a"), ("x", "b")), """{"0":"a","x":"b"}""" },
        { Map(), "[]" },
        { Map(("a", new List<int> { 1 }), ("b", 2)), """{"b":2}""" },
        { Map(("n", null), ("t", true), ("d", 2.5), ("f", 1.5f), ("l", 1L << 40), ("s", (short)3)), """{"n":null,"t":true,"d":2.5,"f":1.5,"l":1099511627776,"s":3}""" },
        { Map(("doc", Map(("0", "game_data"), ("1", "uid")))), """{"doc":["game_data","uid"]}""" },
        { Map(("-1", "x"), ("2147483647", "y")), """["x","y"]""" },
        { Map(("2147483648", "x")), """{"2147483648":"x"}""" },
        { Map(("é", "élève")), """{"é":"élève"}""" },
    };

    [Theory]
    [MemberData(nameof(MapsToJson))]
    public void Maps_are_written_as_arrays_when_every_key_is_an_integer(Dictionary<string, object?> map, string json) =>
        Assert.Equal(json, JsonDataUtils.JsonFromDict(map));

    /// <summary>
    /// Array elements are keyed "0", "1" and so on, which is the form that JsonFromDict writes back
    /// as an array. A root that is not an object, such as 42, gives an empty map instead of an
    /// error.
    /// </summary>
    [Fact]
    public void Json_reads_into_maps_with_numbers_as_doubles_and_arrays_keyed_by_position()
    {
        var map = JsonDataUtils.DictFromJson("""{"a":[1,"x",true,null],"b":{"c":3},"d":null}""");

        Assert.Equal(new Dictionary<string, object?> { ["0"] = 1.0, ["1"] = "x", ["2"] = true, ["3"] = null }, map["a"]);
        Assert.Equal(new Dictionary<string, object?> { ["c"] = 3.0 }, map["b"]);
        Assert.Null(map["d"]);
        Assert.Equal(new[] { "a", "b", "d" }, map.Keys);
        Assert.Empty(JsonDataUtils.DictFromJson("42"));
    }

    /// <summary>
    /// SetData stores the text re-written without spaces. Unreadable text returns false, is logged
    /// and leaves the earlier data in place, as the later ToJson result shows. In that result data
    /// is a JSON text inside JSON, hence the escaped quotes.
    /// </summary>
    [Fact]
    public void Data_info_keeps_compact_json_and_its_location()
    {
        var info = new DataInfo("users", "u1");
        Assert.True(info.SetData("{ \"a\" : [1, 2] }"));
        Assert.Equal("""{"a":[1,2]}""", info.data);
        Assert.True(info.Is("users", "u1"));
        Assert.True(info.Is("{}"));
        Assert.False(info.SetData("{oops"));
        Assert.Single(Logger.GetLogs(), l => l.LogText.StartsWith("Error parsing json Data string:"));

        var empty = new DataInfo();
        Assert.Equal("{}", empty.dataAsJson!.ToJsonString());
        Assert.Empty(empty.dataAsDictionary);

        var text = DataInfo.ToJson(info);
        Assert.Equal("""{"location":"users","key":"u1","locationJson":"{}","data":"{\"a\":[1,2]}"}""", text);
        var back = DataInfo.FromJson(text)!;
        Assert.Equal((info.location, info.key, info.data), (back.location, back.key, back.data));
        Assert.Equal("{}", DataInfo.FromJson("{}")!.locationJson);
        Assert.Null(DataInfo.FromJson("not json"));
    }

    /// <summary>
    /// The constructor takes the code first, but the text puts it second. The message is empty
    /// here, so the text ends with the separating space.
    /// </summary>
    [Fact]
    public void Error_info_concatenates_data_code_and_message()
    {
        var error = new ErrorInfo("bad-request", "FirebaseError");
        Assert.Equal("FirebaseError bad-request ", error.Concatenated());
        Assert.Equal("FirebaseError bad-request ", ErrorInfo.FromJson(ErrorInfo.ToJson(error))!.ToString());
        Assert.Equal("tok", TokenInfo.FromJson("""{"token":"tok"}""")!.token);
        Assert.Null(TokenInfo.FromJson("["));
        Assert.Single(Logger.GetLogs(), l => l.LogText.StartsWith("Error parsing TokenInfo from json:: "));
    }

    /// <summary>
    /// The language is not among the written fields, so the English user comes back with the
    /// application language, French, set in the constructor.
    /// </summary>
    [Fact]
    public void User_info_text_form_has_its_ten_fields_in_order_and_loses_the_language()
    {
        var user = new UserInfo { uid = "u1", displayName = "Lapin", isAnonymous = true, firstLanguage = SystemLanguage.English };

        var text = UserInfo.ToJson(user);

        Assert.Equal("""{"uid":"u1","displayName":"Lapin","email":"","isAnonymous":true,"emailVerified":false,"photoURL":"","accountType":"","country":"","province":"","phoneNumber":""}""", text);
        var back = UserInfo.FromJson(text)!;
        Assert.Equal(SystemLanguage.French, back.firstLanguage);
        Assert.True(back.IsReal());
        Assert.False(new UserInfo().IsReal());
    }

    /// <summary>
    /// One call changes three places: the user it is called on, the application language and the
    /// signed-in user's record. "de" is not recognised, so it falls back to French and is logged.
    /// </summary>
    [Theory]
    [InlineData("en-CA", SystemLanguage.English, false)]
    [InlineData("fr", SystemLanguage.French, false)]
    [InlineData("de", SystemLanguage.French, true)]
    public void The_profile_language_becomes_the_application_language(string lang, SystemLanguage expected, bool logged)
    {
        var current = new UserInfo();
        KitSession.GetCurrentUser = () => current;
        var user = new UserInfo { email = "old" };

        // The email is a number, not a text, so the old address stays; "nickname" and "photo_url"
        // fill displayName and photoURL.
        user.AddInfosToUser(new Dictionary<string, object?> { ["lang"] = lang, ["email"] = 3.0, ["nickname"] = "Lapin", ["photo_url"] = "p" });

        Assert.Equal(expected, user.firstLanguage);
        Assert.Equal(expected, KitSession.GetAppLanguage());
        Assert.Equal(expected, current.firstLanguage);
        Assert.Equal(("old", "Lapin", "p"), (user.email, user.displayName, user.photoURL));
        Assert.Equal(logged, Logger.GetLogs().Any(l => l.LogText == "No language tag found in text. Defaulting to applanguage"));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. The text must either start with a whole tag (en,
    /// eng, fr, fra) that ends there or at a hyphen or underscore, or be exactly a language name.
    /// "English (UK)" is neither, so it falls back.
    /// </summary>
    public static TheoryData<string, SystemLanguage?> LanguageTexts => new()
    {
        // profile text, language read (null = none: the application language, logged)
        { "en", SystemLanguage.English },
        { "en-GB", SystemLanguage.English },
        { "EN_us", SystemLanguage.English },
        { "eng", SystemLanguage.English },
        { "fr", SystemLanguage.French },
        { "fr_CA", SystemLanguage.French },
        { "fr-FR", SystemLanguage.French },
        { "fra", SystemLanguage.French },
        { "English", SystemLanguage.English },
        { "english", SystemLanguage.English },
        { "French", SystemLanguage.French },
        { " french ", SystemLanguage.French },
        { "Français", SystemLanguage.French },
        { "FRANÇAIS", SystemLanguage.French },
        { "Slovene", null }, // "en" inside a word is no tag
        { "Frisian", null },
        { "Greenlandic", null },
        { "de-fr", null }, // only the primary subtag counts
        { "enfr", null },
        { "English (UK)", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(LanguageTexts))]
    public void Language_texts_are_read_by_their_primary_subtag_or_their_exact_name(string text, SystemLanguage? expected)
    {
        // Both application languages are tried, so a fallback row cannot pass just because the
        // fallback happens to match a fixed answer.
        foreach (var app in new[] { SystemLanguage.French, SystemLanguage.English })
        {
            KitSession.SetAppLanguage(app);
            Assert.Equal(expected ?? app, LocaleKey.FindLanguageInString(text));
        }
        Assert.Equal(expected is null, Logger.GetLogs().Any(l => l.LogText == "No language tag found in text. Defaulting to applanguage"));
    }

    /// <summary>
    /// "Invariant" does not survive a round trip: Unknown is written as "Invariant", which reads
    /// back as French.
    /// </summary>
    [Theory]
    [InlineData("French", SystemLanguage.French)]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("Invariant", SystemLanguage.French)]
    public void Language_names_read_back_as_french_unless_english(string text, SystemLanguage language)
    {
        Assert.Equal(language, LocaleKey.stringToLanguage(text));
        Assert.Equal(text == "Invariant" ? "French" : text, LocaleKey.LanguageToString(language));
        Assert.Equal("Invariant", LocaleKey.LanguageToString(SystemLanguage.Unknown));
    }

    /// <summary>
    /// The two slots hold stars as a number and as a text, so the getters meet both forms. The
    /// slots array is read as a map with the keys "0" and "1".
    /// </summary>
    private static readonly Dictionary<string, object?> Doc = JsonDataUtils.DictFromJson(
        """{"game":{"slots":[{"name":"a","stats":{"stars":3}},{"name":"b","stats":{"stars":"5"}}],"ok":true,"rate":"2.5","n":7}}""");

    /// <summary>
    /// A step with a colon selects the nested map whose value matches, and a backslash inside it
    /// goes one level down. So stats\stars:3 picks the slot whose stats hold stars 3, and its name
    /// is "a". A step below a plain value, as in game/n/deeper, gives null.
    /// </summary>
    [Theory]
    [InlineData("game/n", "7")]
    [InlineData("game/ok", "True")]
    [InlineData("game/slots/name:b/name", "b")]
    [InlineData("game/slots/stats\\stars:3/name", "a")]
    [InlineData("game/missing", null)]
    [InlineData("game/n/deeper", null)]
    public void Paths_find_values_and_select_nested_maps(string path, string? text) =>
        Assert.Equal(text, JsonDataUtils.GetString(Doc, path));

    /// <summary>
    /// Text is parsed as the requested type: "5" gives the int 5, but "2.5" gives 0 as an int
    /// rather than being cut to 2.
    /// </summary>
    [Fact]
    public void Typed_getters_parse_text_forms_and_give_defaults()
    {
        Assert.Equal(7, JsonDataUtils.GetInt(Doc, "game/n"));
        Assert.Equal(5, JsonDataUtils.GetInt(Doc, "game/slots/name:b/stats/stars"));
        Assert.Equal(0, JsonDataUtils.GetInt(Doc, "game/rate"));
        Assert.Equal(2.5f, JsonDataUtils.GetFloat(Doc, "game/rate"));
        Assert.True(JsonDataUtils.GetBool(Doc, "game/ok"));
        Assert.False(JsonDataUtils.GetBool(null, "game/ok"));
        Assert.Equal("", JsonDataUtils.GetStringOrEmpty(Doc, "nope"));
        Assert.Equal("dflt", JsonDataUtils.GetStringOrDefault(Doc, "nope", "dflt"));
        Assert.Single(JsonDataUtils.GetDict(Doc, "game/slots/name:a/stats"));
        Assert.Empty(JsonDataUtils.GetDict(Doc, "game/none"));
        // This must come before the next call. A missing path gives an empty map quietly, whereas
        // a path to something that is not a map gives an empty map and a log entry.
        Assert.DoesNotContain(Logger.GetLogs(), l => l.LogFilter == "RESSOURCES");
        Assert.Empty(JsonDataUtils.GetDict(Doc, "game/n"));
        Assert.Single(Logger.GetLogs(), l => l.LogText == "Brevanta.JsonDataUtils.GetDict: No dict found at >> game/n");
    }
}
