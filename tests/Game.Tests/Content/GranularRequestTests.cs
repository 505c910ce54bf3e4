/*
 * Exercises on-demand loading of content records through a manager that answers by callback.
 * Records in the local store are found at once; the others sit in a second store reached through
 * an in-memory query object, which keeps the filter texts and holds replies back until
 * DeliverReplies is called. A test therefore asks, looks at what is pending, delivers, then checks
 * answers, kept records and logs. The record table, content sources and logger are static, so the
 * constructor sets up what the tests need and Dispose clears it again around each test.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using static MathRace.Tests.Content.ContentFixtures;

namespace MathRace.Tests.Content;

using Logger = MathRace.BrevantaSDK.Logger;

public sealed class Phrase : MultiInstanceCMSData<Phrase>
{
    public override string CDNKey => "phrases";
    /// <summary>
    /// The JSON name differs from the property name, and field queries must use the JSON one:
    /// "Slug" gives the filter "data/Slug/iv eq ...".
    /// </summary>
    [JsonPropertyName("Slug")] public CMSFormatedIVString? UniqueID { get; set; }
    [JsonPropertyName("Order")] public IvTemplate<int>? Order { get; set; }
    /// <summary>
    /// Phrase.Instances is static, so without a reset a record loaded by one test would count as
    /// known in the next and no request would be sent for it.
    /// </summary>
    internal static void Reset() => ResetContent();
}

public sealed class PhraseManager : GranularRequestableCMSData<Phrase>
{
    public const string Schema = "phrase-schema";
    protected override string _schemaName => Schema;
    public void GetDataFromField(string value, string fieldName, Action<List<Phrase>?> callback) => GetDataFromField(value, fieldName, _schemaName, callback);
    public void GetDataFromSquidexID(string id, Action<Phrase?> callback) => GetDataFromSquidexID(id, _schemaName, callback);
    /// <summary>
    /// Request ids are made by the manager, so a hand-built reply has to read its id here. It
    /// throws on an empty queue: call it after an id query for an unknown record and before the
    /// reply.
    /// </summary>
    public string FirstPendingIdRequest => _squidexIdPendingRequestsQueue[0].RequestId;
}

/// <summary>
/// Overrides nothing, so that reading ReadableIdDictionary reaches the base behaviour, which
/// throws.
/// </summary>
public sealed class UnreadableIdManager : GranularRequestableCMSData<Phrase> { }

public sealed class GranularRequestTests : IDisposable
{
    private readonly ContentPageStore _local = FreshContent();
    private readonly ContentPageStore _server = new();
    private readonly InMemoryContentQueries _queries;
    private readonly PhraseManager _manager = new();

    private sealed class Schemas : ISchemaTable
    {
        /// <summary>
        /// Knows a single schema and gives null for other names; its TargetName matches
        /// Phrase.CDNKey.
        /// </summary>
        public SchemaData? GetSchemaByName(string name) =>
            name == PhraseManager.Schema ? new SchemaData { AppName = "app", ClientID = "client", SchemaName = name, TargetName = "phrases" } : null;
    }

    /// <summary>
    /// Field initialisers run before this body, so the local store already exists when Phrase is
    /// reset, and the pages are added after the reset.
    /// </summary>
    public GranularRequestTests()
    {
        Phrase.Reset();
        _queries = new InMemoryContentQueries(_server, schema => "phrases");
        ContentSource.Queries = _queries;
        ContentSource.Schemas = new Schemas();
        _local.AddPage("phrases", Page(1, new[] { PhraseItem("known", "hello", "1") }));
        // "p1" and "p2" share a slug to give a field query two matches. "broken" has text where
        // Order needs an int, and "null-order" has null there. For "twice", the Replace puts a
        // second Order at the start of the data object, which then holds Order 5, Slug and Order
        // 4.
        _server.AddPage("phrases", Page(4, new[]
        {
            PhraseItem("p1", "greeting", "1"), PhraseItem("p2", "greeting", "2"), PhraseItem("p3", "farewell", "3"),
            PhraseItem("broken", "broken", "\"x\""), PhraseItem("null-order", "strict", "null"),
            PhraseItem("twice", "echo", "4").Replace("{\"Slug\"", "{\"Order\":{\"iv\":5},\"Slug\""),
        }));
    }

    public void Dispose()
    {
        Phrase.Reset();
        ContentSource.Pages = null;
        ContentSource.Queries = null;
        ContentSource.Schemas = null;
        Logger.ResetForTests();
    }

    /// <summary>
    /// The order argument is inserted as raw JSON, so callers can pass 1, null or a quoted text.
    /// The id and slug are not escaped and must not contain quotes or backslashes.
    /// </summary>
    private static string PhraseItem(string id, string slug, string order) =>
        "{\"id\":\"" + id + "\",\"data\":{\"Slug\":{\"iv\":\"" + slug + "\"},\"Order\":{\"iv\":" + order + "}}}";

    [Fact]
    public void An_id_query_for_a_known_record_answers_inside_the_call_without_a_request()
    {
        Phrase? answer = null;
        _manager.GetDataFromSquidexID("known", r => answer = r);

        Assert.Equal("known", answer!.Id);
        Assert.Empty(_queries.Requests);
    }

    /// <summary>
    /// The callback must stay silent until the reply arrives. Assert.Same shows that the caller
    /// gets the very instance kept in Phrase.Instances, not a second copy of the record.
    /// </summary>
    [Fact]
    public void An_id_query_for_an_unknown_record_answers_with_the_reply_and_keeps_the_record()
    {
        var answers = new List<Phrase?>();
        _manager.GetDataFromSquidexID("p2", answers.Add);
        Assert.Empty(answers);
        Assert.Equal(new[] { "id eq 'p2'" }, _queries.Requests);

        _queries.DeliverReplies();

        Assert.Equal("p2", answers.Single()!.Id);
        Assert.Same(answers[0], Phrase.Instances["p2"]);
        Assert.Equal(0, _manager.PendingRequestCount);
    }

    /// <summary>
    /// One row has no match and three have a match that cannot be read; the caller sees the same
    /// null for all four, and the log tells them apart. The answer starts as a non-null Phrase, so
    /// the null check proves that the callback passed null.
    /// </summary>
    [Theory]
    [InlineData("nobody", "No result for squidexID ")]
    [InlineData("broken", "Error while parsing json: ")]
    [InlineData("null-order", "Error while parsing json: ")]
    [InlineData("twice", "Error with JSON: an item repeats a name")]
    public void An_id_query_without_a_readable_record_answers_none_and_leaves_the_queue(string id, string logged)
    {
        var answered = 0;
        Phrase? answer = new();
        _manager.GetDataFromSquidexID(id, r => { answered++; answer = r; });

        _queries.DeliverReplies();

        Assert.Equal(1, answered);
        Assert.Null(answer);
        Assert.Equal(0, _manager.PendingRequestCount);
        Assert.Contains(Logger.GetLogs(), l => l.LogText.StartsWith(logged));
    }

    /// <summary>
    /// The first answer is null and the second an empty list, because the empty result is cached.
    /// The repeat therefore sends no request and logs no second error.
    /// </summary>
    [Fact]
    public void A_field_query_without_result_answers_none_then_an_empty_list_from_the_cache()
    {
        var answers = new List<List<Phrase>?>();
        _manager.GetDataFromField("unknown", "Slug", answers.Add);
        _queries.DeliverReplies();
        _manager.GetDataFromField("unknown", "Slug", answers.Add);

        Assert.Null(answers[0]);
        Assert.Empty(answers[1]!);
        Assert.Single(_queries.Requests);
        Assert.Equal(new[] { "No result for Slug with value unknown" }, LoggedAt(LogLevel.LOG_ERROR, "RESSOURCES"));
    }

    /// <summary>
    /// The cache is filled by a reply, not by a pending request: two equal queries made before
    /// delivery send two requests, and the third, made afterwards, sends none.
    /// </summary>
    [Fact]
    public void A_field_query_answers_every_match_in_order_and_a_repeat_comes_from_the_cache()
    {
        var answers = new List<List<Phrase>?>();
        _manager.GetDataFromField("greeting", "Slug", answers.Add);
        _manager.GetDataFromField("greeting", "Slug", answers.Add);
        Assert.Equal(2, _manager.PendingRequestCount);
        _queries.DeliverReplies();
        _manager.GetDataFromField("greeting", "Slug", answers.Add);

        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.Equal(new[] { "p1", "p2" }, a!.Select(p => p.Id)));
        Assert.Equal(2, _queries.Requests.Count);
        Assert.Equal("data/Slug/iv eq 'greeting'", _queries.Requests[0]);
    }

    /// <summary>
    /// The same null Order reads as 0 from a stored page but makes a requested record unreadable.
    /// The answer is then an empty list rather than null, since the server did find a match, and
    /// the record is not kept.
    /// </summary>
    [Fact]
    public void A_null_value_is_ignored_in_stored_pages_but_refused_on_demand()
    {
        _local.AddPage("phrases", Page(1, new[] { PhraseItem("stored-null", "s", "null") }));
        Assert.Equal(0, Phrase.Instances["stored-null"].Order!.Iv);

        List<Phrase>? answer = null;
        _manager.GetDataFromField("strict", "Slug", r => answer = r);
        _queries.DeliverReplies();

        Assert.Empty(answer!);
        Assert.False(Phrase.Instances.ContainsKey("null-order"));
    }

    /// <summary>
    /// Both messages say "squidexid", even for the field queue; the queue name at the end is what
    /// tells them apart.
    /// </summary>
    [Fact]
    public void A_reply_for_an_unknown_request_is_logged()
    {
        _manager.OnSquidexIdDataRecieved("nope", new JsonObject());
        _manager.OnFieldValueDataRecieved("nope", new JsonObject());

        Assert.Equal(new[]
        {
            "No pendingRequest with squidexid nope in _squidexIdPendingRequestsQueue",
            "No pendingRequest with squidexid nope in _fieldValuePendingRequestsQueue",
        }, LoggedAt(LogLevel.LOG_ERROR, "REQUEST"));
    }

    /// <summary>
    /// The reply goes straight to the manager, bypassing the query object. "First" means first in
    /// the reply object, so "p3" wins although "p1" was asked for.
    /// </summary>
    [Fact]
    public void A_reply_with_several_records_warns_and_keeps_the_first()
    {
        Phrase? answer = null;
        _manager.GetDataFromSquidexID("p1", r => answer = r);
        var reply = new JsonObject
        {
            ["p3"] = JsonNode.Parse(PhraseItem("p3", "farewell", "3")),
            ["p1"] = JsonNode.Parse(PhraseItem("p1", "greeting", "1")),
        };
        _manager.OnSquidexIdDataRecieved(_manager.FirstPendingIdRequest, reply);

        Assert.Equal("p3", answer!.Id);
        Assert.Single(LoggedAt(LogLevel.LOG_WARNING, "RESSOURCES"), w => w.StartsWith("More than one result for squidexId "));
    }

    /// <summary>
    /// The field name goes into the filter outside the quotes, so the first row would add a
    /// condition of its own if it were let through. Refusal calls back with null inside the call,
    /// and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("Slug/iv eq 'x' or id ne '")]
    [InlineData("Slug iv")]
    [InlineData("")]
    public void A_field_name_outside_letters_digits_underscore_and_hyphen_is_refused(string fieldName)
    {
        var answered = false;
        List<Phrase>? answer = new();
        _manager.GetDataFromField("x", fieldName, r => { answered = true; answer = r; });

        Assert.True(answered);
        Assert.Null(answer);
        Assert.Empty(_queries.Requests);
    }

    /// <summary>
    /// In the second row each pair of quotes becomes four, and the closing quote makes the last run
    /// five long, so the whole value stays one literal.
    /// </summary>
    [Theory]
    [InlineData("O'Neil", "data/Nom-logo/iv eq 'O''Neil'")]
    [InlineData("a'' or 1 eq 1 or ''", "data/Nom-logo/iv eq 'a'''' or 1 eq 1 or '''''")]
    public void Query_values_are_quoted_with_their_quotes_doubled(string value, string expected) =>
        Assert.Equal(expected, ContentQueryText.FieldValueFilter("Nom-logo", value));

    /// <summary>
    /// An unencoded &amp; would end the $filter parameter early, so it becomes %26. A bad field
    /// name throws here, whereas the manager answers null for one.
    /// </summary>
    [Fact]
    public void Query_addresses_are_percent_encoded()
    {
        Assert.Equal("/content/app/s/?$filter=id%20eq%20%27a%26b%27", ContentQueryText.Address("/content/app/s/", ContentQueryText.IdFilter("a&b")));
        Assert.Throws<ArgumentException>(() => ContentQueryText.FieldValueFilter("a/b", "x"));
    }

    /// <summary>
    /// The message names the record type, Phrase, and not the manager class that was asked.
    /// </summary>
    [Fact]
    public void App_and_client_come_from_the_schema_table_and_readable_ids_need_a_subclass()
    {
        Assert.Equal(("app", "client"), (_manager.AppName, _manager.ClientId));
        var e = Assert.Throws<NotImplementedException>(() => new UnreadableIdManager().ReadableIdDictionary);
        Assert.Equal("ReadableIdDictionary not implemented for type: Phrase", e.Message);
    }
}
