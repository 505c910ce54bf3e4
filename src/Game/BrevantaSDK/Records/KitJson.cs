using System.Text.Encodings.Web;
using System.Text.Json;

namespace MathRace.BrevantaSDK;

/// <summary>Serialiser settings of the kit's records: a flat object of their public fields under their own names, in declaration order.</summary>
public static class KitJson
{
    public static readonly JsonSerializerOptions FieldOptions = MakeFieldOptions();

    /// <summary>Compact writing that keeps accented letters as they are.</summary>
    public static readonly JsonSerializerOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static JsonSerializerOptions MakeFieldOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>A record read from its text form; null when the text is not one, logged as <paramref name="failure"/> and the reason.</summary>
    public static T? Read<T>(string text, string failure) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, FieldOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Logger.Error(LoggerChannels.UTILS, failure + e.Message);
            return null;
        }
    }
}

/// <summary>Languages the kit knows; it handles English and French.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English = 1,
    French = 2,
    Invariant = 3,
}

/// <summary>
/// The session's language settings the kit records reach: the application language and the signed-in player.
/// The service kit's configuration sets these hooks when it starts.
/// </summary>
public static class KitSession
{
    private static SystemLanguage s_appLanguage = SystemLanguage.French;

    public static Func<SystemLanguage> GetAppLanguage { get; set; } = () => s_appLanguage;
    public static Action<SystemLanguage> SetAppLanguage { get; set; } = language => s_appLanguage = language;
    public static Func<UserInfo?> GetCurrentUser { get; set; } = () => null;
}
