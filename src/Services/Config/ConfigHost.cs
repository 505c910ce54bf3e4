/*
 * Serves the JSON that tells a game client where the content server, backend and room service are
 * and which credentials to use. Map registers a GET route that checks the folder name and then
 * calls Build with freshly fetched addresses, so a changed address shows in the next response. The
 * folder name decides only between an answer and a 404; the body is the same for any accepted
 * folder.
 */
using System.Text.RegularExpressions;
using MathRace.Services.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace MathRace.Services.Config;

/// <summary>Serves "&lt;folder&gt;/config.json": where the content server, backend and room service are.</summary>
public sealed partial class ConfigHost(ServicesSettings settings, Func<ServiceAddresses> addresses)
{
    /// <summary>The save-document name used in both languages, so French and English share one save.</summary>
    public const string FirestoreAppName = "mathrace";

    /// <summary>
    /// A name that is empty, longer than 64 characters or holds a dot or slash fails here, and the
    /// route answers 404.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FolderName();

    public void Map(RouteGroupBuilder group, FaultHooks faults) =>
        group.MapGet("/{folder}/config.json", (string folder) =>
                FolderName().IsMatch(folder)
                    ? Results.Bytes(Build(addresses()), "application/json; charset=utf-8")
                    : Results.NotFound())
            .WithName(RouteNames.Config)
            .AddEndpointFilter(FaultHooks.Filter(faults, RouteNames.Config));

    public byte[] Build(ServiceAddresses a) => ServiceJson.Write(w =>
    {
        // Needs at least one configured content app, as an empty list throws here. The first app
        // fills the top-level fields and appears again in cms_apps.
        var first = settings.ContentApps[0];
        w.WriteStartObject();
        w.WriteString("cms_base", a.Cms);
        // Plain joining works because the base has no trailing slash and TokenPath starts with
        // one: a base ending in /cms gives /cms/identity-server/connect/token.
        w.WriteString("cms_identity_location", a.Cms + Content.ContentServer.TokenPath);
        w.WriteString("client_id", first.ClientId);
        w.WriteString("client_secret", first.ClientSecret);
        w.WriteString("app_name", first.AppName);
        w.WriteStartArray("cms_apps");
        foreach (var app in settings.ContentApps)
        {
            w.WriteStartObject();
            w.WriteString("app_name", app.AppName);
            w.WriteString("client_id", app.ClientId);
            // Client id and app name go out as separate values, while the content server's token
            // route expects them joined as app_name:client_id.
            w.WriteString("client_secret", app.ClientSecret);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteString("firebase_api", a.Backend);
        w.WriteStartObject("localized");
        foreach (var lang in new[] { "en", "fr" })
        {
            w.WriteStartObject(lang);
            w.WriteString("firebase_app_name", FirestoreAppName);
            w.WriteString("forgot_password_url", $"{a.Backend}/forgot-password?lang={lang}");
            w.WriteString("signup_url", $"{a.Backend}/signup?lang={lang}");
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteString("multiplayer_api", a.Rooms);
        w.WriteString("multiplayer_authorization", settings.RoomAccess);
        w.WriteEndObject();
    });
}

/// <summary>Base addresses of the services as clients reach them (no trailing slash).</summary>
public sealed record ServiceAddresses(string Root, string Config, string Cms, string Backend, string Rooms);
