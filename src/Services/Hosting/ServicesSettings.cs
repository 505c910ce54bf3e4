/*
 * Loads the secrets the services share from a JSON file, or generates and saves them when that
 * file is absent. LoadOrCreate is the entry point: an existing file goes through Read, which
 * checks every field, and otherwise fresh values go through Write before they are returned.
 * Keeping the file keeps the keys the same from one start to the next. Read and Write must agree
 * on the property names, since a name changed in only one of them makes the next start fail.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MathRace.Services.Hosting;

/// <summary>A content application and its client credentials.</summary>
public sealed record ContentApp(string AppName, string ClientId, string ClientSecret);

/// <summary>
/// The services' secrets, kept in "services.json" in their data folder (owner-only). Generated on first start,
/// never logged, never committed.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";
    public const string DefaultAppName = "mathrace";
    public const string DefaultClientId = "mathrace-game";

    /// <summary>
    /// Holds at least one app: generated settings contain one, and Read refuses an empty array.
    /// </summary>
    public required IReadOnlyList<ContentApp> ContentApps { get; init; }
    public required byte[] ContentTokenKey { get; init; }
    public required byte[] IdTokenKey { get; init; }
    public required string RoomAccess { get; init; }

    /// <summary>Reads the settings file, creating it when absent. A damaged file throws <see cref="ServicesStartException"/>.</summary>
    public static ServicesSettings LoadOrCreate(string dataDir, out bool created)
    {
        if (!Directory.Exists(dataDir))
        {
            // The owner-only mode is given at creation; a folder that already exists keeps its
            // permissions.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
            else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var path = Path.Combine(dataDir, FileName);
        created = false;
        if (File.Exists(path)) return Read(path);
        var settings = new ServicesSettings
        {
            ContentApps = [new ContentApp(DefaultAppName, DefaultClientId, NewSecret(32))],
            ContentTokenKey = RandomNumberGenerator.GetBytes(32),
            IdTokenKey = RandomNumberGenerator.GetBytes(32),
            RoomAccess = NewSecret(24),
        };
        // An I/O failure here leaves unchanged, whereas Read wraps its own;
        // LocalServices.StartAsync turns it into a ServicesStartException.
        settings.Write(path);
        created = true;
        return settings;
    }

    private static ServicesSettings Read(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            var apps = new List<ContentApp>();
            foreach (var node in root["contentApps"] as JsonArray ?? throw new FormatException("\"contentApps\" missing"))
            {
                var app = node as JsonObject ?? throw new FormatException("a content app is not an object");
                apps.Add(new ContentApp(Text(app, "appName"), Text(app, "clientId"), Text(app, "clientSecret")));
            }
            if (apps.Count == 0) throw new FormatException("\"contentApps\" is empty");
            var settings = new ServicesSettings
            {
                ContentApps = apps,
                ContentTokenKey = Key(root, "contentTokenKey"),
                IdTokenKey = Key(root, "idTokenKey"),
                RoomAccess = Text(root, "roomAccess"),
            };
            return settings;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A damaged file stops the start and is left untouched, so existing secrets are never
            // silently replaced by new ones.
            throw new ServicesStartException(
                $"The services settings file \"{path}\" is damaged ({e.Message}). Repair it, or move it away to have new secrets generated (accounts keep working; game windows must fetch the configuration again).");
        }
    }

    private static string Text(JsonObject o, string name)
    {
        // An absent property or a JSON null gives null and is refused below; a number makes
        // GetValue throw InvalidOperationException, which Read also reports as damage.
        var value = o[name]?.GetValue<string>();
        if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"\"{name}\" missing or empty");
        return value;
    }

    private static byte[] Key(JsonObject o, string name)
    {
        var key = Convert.FromBase64String(Text(o, name));
        // The length counts decoded bytes: 32 base64 characters give only 24 bytes and are
        // refused, while a generated 32-byte key takes 44 characters.
        if (key.Length < 32) throw new FormatException($"\"{name}\" is shorter than 32 bytes");
        return key;
    }

    private void Write(string path)
    {
        var root = new JsonObject
        {
            ["version"] = 1,
            ["contentApps"] = new JsonArray(ContentApps.Select(a => (JsonNode)new JsonObject
            {
                ["appName"] = a.AppName, ["clientId"] = a.ClientId, ["clientSecret"] = a.ClientSecret,
            }).ToArray()),
            ["contentTokenKey"] = Convert.ToBase64String(ContentTokenKey),
            ["idTokenKey"] = Convert.ToBase64String(IdTokenKey),
            ["roomAccess"] = RoomAccess,
        };
        // Writing beside the target means an interrupted write leaves only the .tmp file, which
        // LoadOrCreate does not look at.
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Set only off Windows, where assigning this property throws.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The writer is disposed before the stream, so its last bytes reach the file, and the file
        // is closed before the move.
        using (var stream = new FileStream(temp, options))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            root.WriteTo(writer);
        // UnixCreateMode affects only a newly created file; a leftover .tmp would keep its old
        // mode without this.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Each character is drawn uniformly from 62, about 5.95 bits, so 24 characters carry roughly
    /// 142 bits.
    /// </summary>
    public static string NewSecret(int length) => RandomNumberGenerator.GetString(Alphabet, length);
}

/// <summary>The services cannot start; the message says why and what to do.</summary>
public sealed class ServicesStartException(string message) : Exception(message);
