using System.Text.Json.Nodes;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Moves built-in service addresses below the services address in force: an address keeps its path and query
/// ("http://127.0.0.1:5100/cms" → "&lt;base&gt;/cms"), so one address names the configuration host, the content
/// server, the backend and the room service together.
/// </summary>
public static class ServiceAddress
{
    /// <summary>The configuration keys that hold a service address.</summary>
    public static readonly string[] ConfigKeys = { "cms_base", "cms_identity_location", "firebase_api", "multiplayer_api" };

    /// <summary><paramref name="path"/> (starting with "/") below <paramref name="servicesBase"/>.</summary>
    public static string Below(Uri servicesBase, string path) => servicesBase.AbsoluteUri.TrimEnd('/') + path;

    /// <summary><paramref name="address"/>'s path and query below <paramref name="servicesBase"/>; an empty or relative
    /// address is kept as it is.</summary>
    public static string Rebase(string address, Uri servicesBase) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? Below(servicesBase, uri.PathAndQuery) : address;

    /// <summary>A configuration text with its service addresses (<see cref="ConfigKeys"/>, and the links of
    /// "localized") moved below <paramref name="servicesBase"/>; a text that is not a JSON object is returned as it is.</summary>
    public static string RebaseConfig(string configText, Uri servicesBase)
    {
        JsonObject? json;
        try { json = JsonNode.Parse(configText) as JsonObject; }
        catch (System.Text.Json.JsonException) { return configText; }
        if (json is null) return configText;
        foreach (var key in ConfigKeys) RebaseMember(json, key, servicesBase);
        if (json["localized"] is JsonObject localized)
            foreach (var (_, entry) in localized)
                if (entry is JsonObject links)
                {
                    RebaseMember(links, "forgot_password_url", servicesBase);
                    RebaseMember(links, "signup_url", servicesBase);
                }
        return json.ToJsonString();
    }

    private static void RebaseMember(JsonObject json, string key, Uri servicesBase)
    {
        if (json[key] is JsonValue v && v.TryGetValue<string>(out var address) && address.Length > 0)
            json[key] = Rebase(address, servicesBase);
    }
}
