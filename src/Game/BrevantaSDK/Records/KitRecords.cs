/*
 * Holds the kit's data records and their conversion to and from JSON text. KitJson writes public
 * fields under their own names, so renaming a field changes the text form. FromJson methods go
 * through KitJson.Read and return null after logging a failure, so callers must check for null.
 * DataInfo carries its result as JSON text, converted through JsonDataUtils. UserInfo merges
 * profile maps, using LocaleKey to read the language and the KitSession hooks to pass a change on
 * to the session.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>A result and its origin.</summary>
public sealed class DataInfo
{
    public string location = string.Empty;
    public string key = string.Empty;
    public string locationJson = "{}";
    /// <summary>
    /// JSON text, null until set. ToJson writes it as a quoted string inside the record, not as a
    /// nested object.
    /// </summary>
    public string? data;

    public DataInfo() { }

    public DataInfo(string location, string key)
    {
        this.location = location;
        this.key = key;
    }

    /// <summary>
    /// The parameters hide the fields of the same name, hence the "this." on one side of each
    /// comparison.
    /// </summary>
    public bool Is(string location, string key) => string.Equals(this.location, location, StringComparison.Ordinal) && string.Equals(this.key, key, StringComparison.Ordinal);
    /// <summary>
    /// Compares the raw text, so the same JSON with other spacing or member order does not match.
    /// </summary>
    public bool Is(string locationJson) => string.Equals(this.locationJson, locationJson, StringComparison.Ordinal);

    /// <summary>Stores the text written back as compact JSON.</summary>
    public bool SetData(string text)
    {
        try
        {
            // Parsing comes before the assignment, so a failure leaves the former data in place.
            // Parse gives null for the text "null", which is stored as "null" again.
            data = JsonNode.Parse(text)?.ToJsonString(KitJson.CompactOptions) ?? "null";
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error parsing json Data string:" + e.Message);
            return false;
        }
    }

    public bool SetData(JsonNode? node)
    {
        try
        {
            data = node is null ? "null" : node.ToJsonString(KitJson.CompactOptions);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error on string conversion of Data jsonNode:" + e.Message);
            return false;
        }
    }

    public bool SetData(IDictionary<string, object?> map)
    {
        try
        {
            // The map rules of JsonDataUtils apply: an empty map or one with only integer keys is
            // stored as an array, and values of unsupported types are left out.
            data = JsonDataUtils.JsonFromDict(map);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error on json Data dictionary parsing:" + e.Message);
            return false;
        }
    }

    /// <summary><see cref="data"/> parsed, or an empty object when it is empty.</summary>
    [JsonIgnore]
    public JsonNode? dataAsJson => string.IsNullOrEmpty(data) ? new JsonObject() : JsonNode.Parse(data);

    /// <summary>
    /// Parses the text again on each access, so keep the result when reading several values;
    /// changes to the map do not reach the stored data. The attribute keeps this derived value out
    /// of the record's own JSON.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, object?> dataAsDictionary => JsonDataUtils.ToDictionary(dataAsJson);

    public static DataInfo? FromJson(string text) => KitJson.Read<DataInfo>(text, "Error parsing json Data string:");

    public static string ToJson(DataInfo dataInfo) => JsonSerializer.Serialize(dataInfo, KitJson.FieldOptions);

    /// <summary>
    /// Null means the text could not be parsed; valid JSON that is neither object nor array gives
    /// an empty map instead.
    /// </summary>
    public static Dictionary<string, object?>? StringAsDict(string text)
    {
        try
        {
            return JsonDataUtils.DictFromJson(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error parsing json" + e.Message);
            return null;
        }
    }

    public static string? DictAsString(IDictionary<string, object?> map)
    {
        try
        {
            return JsonDataUtils.JsonFromDict(map);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Logger.Error(LoggerChannels.UTILS, "Error parsing json" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Location and key stay empty, and exceptions from the conversion reach the caller, unlike in
    /// SetData.
    /// </summary>
    public static DataInfo DataInfoFromDict(IDictionary<string, object?> map) => new() { data = JsonDataUtils.JsonFromDict(map) };
}

/// <summary>A failure.</summary>
public sealed class ErrorInfo
{
    public string errorCode = string.Empty;
    public string errorData = string.Empty;
    public string errorMessage = string.Empty;

    public ErrorInfo() { }

    /// <summary>
    /// The message stays empty, so code "404" with data "x" gives "x 404 " from Concatenated,
    /// trailing blank included.
    /// </summary>
    public ErrorInfo(string code, string data)
    {
        errorCode = code;
        errorData = data;
    }

    /// <summary>Data, code and message separated by blanks.</summary>
    public string Concatenated() => errorData + " " + errorCode + " " + errorMessage;

    public override string ToString() => Concatenated();

    public static ErrorInfo? FromJson(string text) => KitJson.Read<ErrorInfo>(text, "Error parsing json");

    public static string ToJson(ErrorInfo errorInfo) => JsonSerializer.Serialize(errorInfo, KitJson.FieldOptions);
}

/// <summary>
/// Wraps a single token so that it travels as a JSON object with one member.
/// </summary>
public sealed class TokenInfo
{
    public string token = string.Empty;

    public static TokenInfo? FromJson(string text) => KitJson.Read<TokenInfo>(text, "Error parsing TokenInfo from json:: ");

    public static string ToJson(TokenInfo tokenInfo) => JsonSerializer.Serialize(tokenInfo, KitJson.FieldOptions);
}

/// <summary>The signed-in player. The language is not part of the text form.</summary>
public sealed class UserInfo
{
    public string uid = string.Empty;
    public string displayName = string.Empty;
    public string email = string.Empty;
    public bool isAnonymous;
    public bool emailVerified;
    public string photoURL = string.Empty;
    public string accountType = string.Empty;
    public string country = string.Empty;
    public string province = string.Empty;
    public string phoneNumber = string.Empty;
    /// <summary>
    /// 0 is French and 1 is English, so a new record starts as French. The serialiser takes only
    /// public fields, so a record from FromJson is French too until its language is set.
    /// </summary>
    private int _internalFirstLanguage;

    [JsonIgnore]
    public SystemLanguage firstLanguage
    {
        get
        {
            switch (_internalFirstLanguage)
            {
                case 0: return SystemLanguage.French;
                case 1: return SystemLanguage.English;
                default:
                    Logger.Warning(LoggerChannels.NOT_IMPLEMENTED, "Internal language value is not implemented, defaulting to french");
                    return SystemLanguage.French;
            }
        }
        set
        {
            switch (value)
            {
                case SystemLanguage.French: _internalFirstLanguage = 0; break;
                case SystemLanguage.English: _internalFirstLanguage = 1; break;
                // Unknown and Invariant end here and are stored as French, so reading the property
                // back gives another value than was set.
                default:
                    Logger.Warning(LoggerChannels.NOT_IMPLEMENTED, "Language set is not implemented, defaulting to french");
                    _internalFirstLanguage = 0;
                    break;
            }
        }
    }

    /// <summary>
    /// Tests only the uid; an anonymous player with a uid counts as real.
    /// </summary>
    public bool IsReal() => !string.IsNullOrEmpty(uid);

    /// <summary>Merges a profile document: only text values are taken; "lang" also becomes the application language.</summary>
    public void AddInfosToUser(IReadOnlyDictionary<string, object?> map)
    {
        // A missing or non-text value keeps the old field, as in the lines below, while an empty
        // text overwrites it.
        if (map.TryGetValue("id", out var v) && v is string id) uid = id;
        if (map.TryGetValue("nickname", out v) && v is string nickname) displayName = nickname;
        if (map.TryGetValue("email", out v) && v is string mail) email = mail;
        if (map.TryGetValue("photo_url", out v) && v is string photo) photoURL = photo;
        if (map.TryGetValue("type", out v) && v is string type) accountType = type;
        if (map.TryGetValue("province", out v) && v is string prov) province = prov;
        if (map.TryGetValue("country", out v) && v is string ctry) country = ctry;
        if (map.TryGetValue("lang", out v) && v is string lang)
        {
            // Unrecognised text yields the application language, so a bad "lang" value does not by
            // itself choose a new one.
            firstLanguage = LocaleKey.FindLanguageInString(lang);
            // The hook runs only on a real change. Comparing the property, not the parsed value,
            // uses the language after the setter has reduced it to French or English.
            if (firstLanguage != KitSession.GetAppLanguage())
            {
                KitSession.SetAppLanguage(firstLanguage);
                var current = KitSession.GetCurrentUser();
                // The record being merged need not be the signed-in player's own object, so that
                // one is updated too.
                if (current is not null) current.firstLanguage = firstLanguage;
            }
        }
    }

    public static UserInfo? FromJson(string text) => KitJson.Read<UserInfo>(text, "Error parsing UserInfo from json");

    public static string ToJson(UserInfo userInfo) => JsonSerializer.Serialize(userInfo, KitJson.FieldOptions);
}

/// <summary>A localised configuration value: offline text and tree location of one language.</summary>
public sealed class LocaleKey
{
    public SystemLanguage language;
    public string offlineText = string.Empty;
    public string treeLocation = string.Empty;

    /// <summary>
    /// The match is exact and respects case; null, "english" and "Invariant" all give French.
    /// </summary>
    public static SystemLanguage stringToLanguage(string? text) => text switch
    {
        "English" => SystemLanguage.English,
        _ => SystemLanguage.French,
    };

    /// <summary>
    /// Unknown also becomes "Invariant", so turning the text back with stringToLanguage gives
    /// French for both.
    /// </summary>
    public static string LanguageToString(SystemLanguage language) => language switch
    {
        SystemLanguage.English => "English",
        SystemLanguage.French => "French",
        _ => "Invariant",
    };

    /// <summary>
    /// The language of a profile's language text: a tag read by its primary subtag ("en", "en-GB", "eng" English;
    /// "fr", "fr_CA", "fra" French) or a full name compared exactly, ignoring case ("English", "French", "Français").
    /// Anything else is logged and gives the application language.
    /// </summary>
    public static SystemLanguage FindLanguageInString(string text)
    {
        var trimmed = text.Trim();
        var end = trimmed.IndexOfAny(TagSeparators);
        // For "en-GB" the separator is at 2 and the primary part is "en"; without a separator the
        // whole trimmed text is used.
        var primary = end >= 0 ? trimmed[..end] : trimmed;
        // Short codes are compared with the primary part but full names with the whole text, so
        // "English-x" is not recognised.
        if (IsOneOf(primary, "en", "eng") || IsOneOf(trimmed, "English")) return SystemLanguage.English;
        if (IsOneOf(primary, "fr", "fra", "fre") || IsOneOf(trimmed, "French", "Français")) return SystemLanguage.French;
        Logger.Error(LoggerChannels.UTILS, "No language tag found in text. Defaulting to applanguage");
        return KitSession.GetAppLanguage();
    }

    private static readonly char[] TagSeparators = { '-', '_' };

    private static bool IsOneOf(string text, params string[] names) =>
        Array.Exists(names, n => string.Equals(text, n, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// Plain pair of a language and a key; a new one has the language Unknown, the enum's zero value.
/// </summary>
public sealed class LocaleId
{
    public SystemLanguage language;
    public string key = string.Empty;
}

/// <summary>
/// Plain pair of a language and its link, with no check that the link is filled in.
/// </summary>
public sealed class LocaleLink
{
    public SystemLanguage language;
    public string link = string.Empty;
}
