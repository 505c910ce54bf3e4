using System.Text.Json;

namespace MathRace.BrevantaSDK;

/// <summary>One schema of a content app in the "BrevantaData" asset.</summary>
public sealed class BrevantaDataSchemaCombo
{
    public string targetName = string.Empty;
    public string schemaName = string.Empty;
    public bool isExternalData;
    public bool downloadOnStartup;
}

/// <summary>One content app of the "BrevantaData" asset, with production and staging names.</summary>
public sealed class BrevantaDataClient
{
    public bool differentProdAndStageNames = true;
    public string appNameProd = string.Empty;
    public string appNameStaging = string.Empty;
    public string clientIDProd = string.Empty;
    public string clientIDStaging = string.Empty;
    public List<BrevantaDataSchemaCombo> schemas = new();

    public string appName => Global.NetworkEnvironment == BVNetworkEnvironment.stg && differentProdAndStageNames ? appNameStaging : appNameProd;
    public string clientID => Global.NetworkEnvironment == BVNetworkEnvironment.stg ? clientIDStaging : clientIDProd;
}

/// <summary>The design asset listing the content apps and their schemas.</summary>
public sealed class BrevantaData
{
    public const string RESOURCE_NAME = "BrevantaData";
    public List<BrevantaDataClient> clients = new();
}

/// <summary>
/// The schema table, built once from the "BrevantaData" asset with the network environment of that moment.
/// A name missing from the table falls back to the first schema, with a warning.
/// </summary>
public static class BrevantaDataLoader
{
    private static BrevantaData? _cfg;
    private static Dictionary<string, SchemaData>? _schemas;
    private static SchemaData? _defaultSchema;

    /// <summary>The table as the content model reaches it.</summary>
    public static ISchemaTable Table { get; } = new TableView();

    public static Dictionary<string, SchemaData> Schemas => _schemas ??= Build();

    public static int GetSchemasCount() => Schemas.Count;

    public static SchemaData GetSchemaByName(string schemaName)
    {
        if (Schemas.TryGetValue(schemaName, out var schema)) return schema;
        var fallback = _defaultSchema ?? new SchemaData();
        Logger.Warning(LoggerChannels.RESSOURCES, schemaName + " not found, using default schema: " + fallback.SchemaName);
        return fallback;
    }

    /// <summary>Uses the given asset instead of the built-in resource (tools and tests); the table is built again on next use.</summary>
    public static void UseAsset(BrevantaData? asset)
    {
        _cfg = asset;
        _schemas = null;
        _defaultSchema = null;
    }

    private static Dictionary<string, SchemaData> Build()
    {
        var table = new Dictionary<string, SchemaData>(StringComparer.Ordinal);
        if (_cfg is null)
        {
            var text = KitResources.Load(BrevantaData.RESOURCE_NAME);
            if (text is not null)
            {
                try { _cfg = JsonSerializer.Deserialize<BrevantaData>(text, AssetJson.Options); }
                catch (JsonException e) { Logger.Error(LoggerChannels.RESSOURCES, "BrevantaData could not be read: " + e.Message); }
            }
        }
        if (_cfg is null)
        {
            Logger.Error(LoggerChannels.RESSOURCES, "[Assets]/Resources/BrevantaData please create it, found at: 'Assets>Create>Brevanta>BrevantaData'");
            return table;
        }
        foreach (var client in _cfg.clients)
        {
            foreach (var combo in client.schemas)
            {
                var schema = new SchemaData
                {
                    AppName = client.appName,
                    SchemaName = combo.schemaName,
                    Location = "/content/" + client.appName + "/" + combo.schemaName + "/",
                    TargetName = combo.targetName,
                    ClientID = client.clientID,
                    IsExternal = combo.isExternalData,
                    DownloadOnStartup = combo.downloadOnStartup,
                };
                if (table.TryAdd(schema.SchemaName, schema)) _defaultSchema ??= schema;
            }
        }
        return table;
    }

    internal static void ResetForTests() => UseAsset(null);

    private sealed class TableView : ISchemaTable
    {
        public SchemaData? GetSchemaByName(string schemaName) => BrevantaDataLoader.GetSchemaByName(schemaName);
    }
}
