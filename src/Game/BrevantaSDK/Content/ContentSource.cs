using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>Pages of content kept as raw texts, grouped by target key (the content client's page store).</summary>
public interface IContentPageStore
{
    /// <summary>The stored page texts of a key in arrival order, or none when the key has no pages.</summary>
    IReadOnlyList<string>? GetPages(string key);
}

/// <summary>On-demand content queries. Replies come later, on the main thread, as an object mapping content ids to items.</summary>
public interface IContentQueries
{
    void GetDataBySquidexID(string squidexID, string schemaName, string requestId, Action<string, JsonObject> callback);
    void GetDataByField(string value, string fieldName, string schemaName, string requestId, Action<string, JsonObject> callback);
}

/// <summary>Where a schema's content lives (filled from the content configuration).</summary>
public sealed class SchemaData
{
    public string AppName = string.Empty;
    public string SchemaName = string.Empty;
    public string Location = string.Empty;
    public string TargetName = string.Empty;
    public string ClientID = string.Empty;
    public bool IsExternal;
    public bool DownloadOnStartup;
}

/// <summary>Look-up of schemas by name.</summary>
public interface ISchemaTable
{
    SchemaData? GetSchemaByName(string schemaName);
}

/// <summary>
/// The content model's link to the content client: its page store, its query entry points and the schema table.
/// The content client sets them when it is created; tests set in-memory versions.
/// </summary>
public static class ContentSource
{
    public static IContentPageStore? Pages { get; set; }
    public static IContentQueries? Queries { get; set; }
    public static ISchemaTable? Schemas { get; set; }
}
