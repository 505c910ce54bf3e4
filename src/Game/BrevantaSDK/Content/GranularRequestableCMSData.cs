using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>
/// A manager that fetches records of T on demand, by content id or by one field's value, with queues of pending
/// requests and a cache of answered field queries. One manager per record type, created by its subclass.
/// </summary>
public abstract class GranularRequestableCMSData<T> : MultiInstanceCMSData<T> where T : MultiInstanceCMSData<T>, new()
{
    public readonly record struct RequestParams(string FieldName, string Value, string SchemaName);
    public sealed record SquidexIdRequest(string SquidexId, string RequestId, Action<T?> Callback);
    public sealed record FieldValueRequest(RequestParams Params, string RequestId, Action<List<T>?> Callback);
    public sealed record CachedRequest(RequestParams Params, List<string> ResultIds);

    private string _appName = string.Empty;
    private string _clientId = string.Empty;
    protected Dictionary<string, string>? _readableIdDictionary;
    protected readonly List<SquidexIdRequest> _squidexIdPendingRequestsQueue = new();
    protected readonly List<FieldValueRequest> _fieldValuePendingRequestsQueue = new();
    protected readonly List<CachedRequest> _cachedRequests = new();

    /// <summary>A manager is not itself a record.</summary>
    public override string CDNKey => string.Empty;

    protected virtual string _schemaName => "OVERRIDE_THIS";

    public string AppName
    {
        get
        {
            FillAppAndClient();
            return _appName;
        }
    }

    public string ClientId
    {
        get
        {
            FillAppAndClient();
            return _clientId;
        }
    }

    private void FillAppAndClient()
    {
        if (_appName.Length > 0 && _clientId.Length > 0) return;
        var schema = ContentSource.Schemas?.GetSchemaByName(_schemaName);
        if (schema is null) return;
        _appName = schema.AppName;
        _clientId = schema.ClientID;
    }

    /// <summary>Readable id → content id, built once by <see cref="InitReadableIdDict"/>.</summary>
    public Dictionary<string, string> ReadableIdDictionary => _readableIdDictionary ??= InitReadableIdDict();

    protected virtual Dictionary<string, string> InitReadableIdDict() =>
        throw new NotImplementedException($"ReadableIdDictionary not implemented for type: {typeof(T).Name}");

    public int PendingRequestCount => _squidexIdPendingRequestsQueue.Count + _fieldValuePendingRequestsQueue.Count;

    /// <summary>Calls back with the record of a content id (at once when it is known), or none.</summary>
    public virtual void GetDataFromSquidexID(string squidexID, string schemaName, Action<T?> callback)
    {
        if (Instances.TryGetValue(squidexID, out var known))
        {
            callback(known);
            return;
        }
        var queries = ContentSource.Queries;
        if (queries is null)
        {
            Logger.Error(LoggerChannels.REQUEST, "No content client to ask for squidexID " + squidexID);
            callback(null);
            return;
        }
        var requestId = Guid.NewGuid().ToString();
        _squidexIdPendingRequestsQueue.Add(new SquidexIdRequest(squidexID, requestId, callback));
        queries.GetDataBySquidexID(squidexID, schemaName, requestId, OnSquidexIdDataRecieved);
    }

    /// <summary>
    /// Calls back with the records whose field has the value: at once from the cache of answered queries (an empty
    /// list when that answer had none), otherwise when the reply arrives (none when it has no result).
    /// </summary>
    public virtual void GetDataFromField(string value, string fieldName, string schemaName, Action<List<T>?> callback)
    {
        var parameters = new RequestParams(fieldName, value, schemaName);
        foreach (var cached in _cachedRequests)
        {
            if (!cached.Params.Equals(parameters)) continue;
            var records = new List<T>(cached.ResultIds.Count);
            foreach (var id in cached.ResultIds)
                if (Instances.TryGetValue(id, out var record)) records.Add(record);
            callback(records);
            return;
        }
        var queries = ContentSource.Queries;
        if (queries is null || !ContentQueryText.IsValidFieldName(fieldName))
        {
            Logger.Error(LoggerChannels.REQUEST, queries is null
                ? "No content client to ask for " + fieldName + " with value " + value
                : "Invalid content field name: " + fieldName);
            callback(null);
            return;
        }
        var requestId = Guid.NewGuid().ToString();
        _fieldValuePendingRequestsQueue.Add(new FieldValueRequest(parameters, requestId, callback));
        queries.GetDataByField(value, fieldName, schemaName, requestId, OnFieldValueDataRecieved);
    }

    /// <summary>Reply of an id query: an object mapping content ids to items.</summary>
    public void OnSquidexIdDataRecieved(string requestId, JsonObject resultNode)
    {
        var index = _squidexIdPendingRequestsQueue.FindIndex(r => r.RequestId == requestId);
        if (index < 0)
        {
            Logger.Error(LoggerChannels.REQUEST, "No pendingRequest with squidexid " + requestId + " in _squidexIdPendingRequestsQueue");
            return;
        }
        var request = _squidexIdPendingRequestsQueue[index];
        T? result = null;
        if (resultNode.Count == 0)
        {
            Logger.Info(LoggerChannels.REQUEST, "No result for squidexID " + requestId);
        }
        else
        {
            if (resultNode.Count > 1)
                Logger.Warning(LoggerChannels.RESSOURCES, "More than one result for squidexId " + requestId + ", check CMS!");
            // A reply that cannot be read answers none rather than leaving the request waiting for ever.
            result = TryParseAndSaveInstance(resultNode.First().Value);
        }
        _squidexIdPendingRequestsQueue.RemoveAt(index);
        request.Callback(result);
    }

    /// <summary>Reply of a field-value query: an object mapping content ids to items.</summary>
    public void OnFieldValueDataRecieved(string requestId, JsonObject resultNode)
    {
        var index = _fieldValuePendingRequestsQueue.FindIndex(r => r.RequestId == requestId);
        if (index < 0)
        {
            Logger.Error(LoggerChannels.REQUEST, "No pendingRequest with squidexid " + requestId + " in _fieldValuePendingRequestsQueue");
            return;
        }
        var request = _fieldValuePendingRequestsQueue[index];
        List<T>? result = null;
        var ids = new List<string>();
        if (resultNode.Count == 0)
        {
            Logger.Error(LoggerChannels.RESSOURCES, "No result for " + request.Params.FieldName + " with value " + request.Params.Value);
        }
        else
        {
            result = new List<T>();
            foreach (var (_, item) in resultNode)
            {
                var record = TryParseAndSaveInstance(item);
                if (record is null) continue;
                result.Add(record);
                ids.Add(record.Id);
            }
        }
        _cachedRequests.Add(new CachedRequest(request.Params, ids));
        _fieldValuePendingRequestsQueue.RemoveAt(index);
        request.Callback(result);
    }

    /// <summary>Reads an item's "data" as a record, sets its id from the item's "id" and adds it to <see cref="MultiInstanceCMSData{T}.Instances"/> when new.</summary>
    protected static T? TryParseAndSaveInstance(JsonNode? item)
    {
        T? record;
        try
        {
            var data = item?["data"];
            record = data?.Deserialize<T>(ContentJson.DefaultOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error while parsing json: " + e.Message);
            return null;
        }
        if (record is null || item?["id"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var id)) return null;
        record.Id = id;
        if (!Instances.ContainsKey(id)) AddInstance(id, record);
        return record;
    }

    /// <summary>Drops the pending and cached requests (when the manager goes away).</summary>
    public void ClearRequests()
    {
        _squidexIdPendingRequestsQueue.Clear();
        _fieldValuePendingRequestsQueue.Clear();
        _cachedRequests.Clear();
    }
}

/// <summary>
/// Answers content queries from pages held in memory, the way the content server would. Replies are held until
/// <see cref="DeliverReplies"/> (as they arrive on a later frame from the server). For offline use and tests.
/// </summary>
public sealed class InMemoryContentQueries : IContentQueries
{
    private readonly ContentPageStore _server;
    private readonly Func<string, string> _targetOfSchema;
    private readonly Queue<(string RequestId, JsonObject Result, Action<string, JsonObject> Callback)> _replies = new();

    /// <param name="server">the pages the server holds, by target key</param>
    /// <param name="targetOfSchema">the target key of a schema name</param>
    public InMemoryContentQueries(ContentPageStore server, Func<string, string> targetOfSchema)
    {
        _server = server;
        _targetOfSchema = targetOfSchema;
    }

    public List<string> Requests { get; } = new();

    public void GetDataBySquidexID(string squidexID, string schemaName, string requestId, Action<string, JsonObject> callback)
    {
        Requests.Add(ContentQueryText.IdFilter(squidexID));
        _replies.Enqueue((requestId, _server.GetDataFromSquidexIDQuery(_targetOfSchema(schemaName), squidexID), callback));
    }

    public void GetDataByField(string value, string fieldName, string schemaName, string requestId, Action<string, JsonObject> callback)
    {
        Requests.Add(ContentQueryText.FieldValueFilter(fieldName, value));
        _replies.Enqueue((requestId, _server.GetDataFromFieldValueQuery(_targetOfSchema(schemaName), value, fieldName), callback));
    }

    /// <summary>Delivers the replies held so far, in request order.</summary>
    public void DeliverReplies()
    {
        while (_replies.TryDequeue(out var reply)) reply.Callback(reply.RequestId, reply.Result);
    }
}
