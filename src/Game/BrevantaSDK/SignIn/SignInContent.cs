/*
 * Describes three kinds of sign-in content (images, texts and colours) and gives each a manager
 * that requests it. The JsonPropertyName attributes tie the properties to the content's JSON field
 * names, so those strings must match the content, not the C# names. A loader calls
 * Instance.GetDataFromField on a manager with a slug; the manager adds its schema name, hands the
 * request to the shared base class, and the entries come back through the callback.
 */
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>One logo of an image-content entry: its name, its asset ids and its slug.</summary>
public sealed class BrevantaLogo
{
    [JsonPropertyName("Nom-logo")] public string LogoName { get; set; } = string.Empty;
    /// <summary>
    /// Asset ids; ImageLoader puts the first one into the asset path, so their order matters.
    /// </summary>
    [JsonPropertyName("Fichier-logo")] public string[] Logos { get; set; } = Array.Empty<string>();
    /// <summary>
    /// A plain string here, while the slug of a whole entry is wrapped in CMSFormatedIVString.
    /// </summary>
    [JsonPropertyName("Slug")] public string UniqueID { get; set; } = string.Empty;
}

/// <summary>Images of the sign-in screens (schema "brevanta-materiel").</summary>
public sealed class BrevantaImageData : MultiInstanceCMSData<BrevantaImageData>
{
    public override string CDNKey => "brevantaMaterials";
    [JsonPropertyName("Nom")] public CMSFormatedIVString GameName { get; set; } = new();
    [JsonPropertyName("Slug")] public CMSFormatedIVString UniqueID { get; set; } = new();
    /// <summary>
    /// ImageLoader allows for Iv being null and then treats the logo as not found.
    /// </summary>
    [JsonPropertyName("Logo")] public IvTemplate<BrevantaLogo[]> Logos { get; set; } = new();
}

/// <summary>Texts of the sign-in screens in French and English (schema "brevanta-texte-connexion").</summary>
public sealed class LocalizedTextData : MultiInstanceCMSData<LocalizedTextData>
{
    public override string CDNKey => "brevantaConnectionTexts";
    [JsonPropertyName("Texte-fr")] public CMSFormatedIVString FrenchText { get; set; } = new();
    [JsonPropertyName("Texte-en")] public CMSFormatedIVString EnglishText { get; set; } = new();
    [JsonPropertyName("Slug")] public CMSFormatedIVString UniqueID { get; set; } = new();
}

/// <summary>Colours of the sign-in screens (schema "brevanta-colors").</summary>
public sealed class SignInColorData : MultiInstanceCMSData<SignInColorData>
{
    public override string CDNKey => "brevantaColors";
    /// <summary>
    /// Read by ColorLoader through TryParseHtmlColor, so "#RRGGBB", the short forms and the listed
    /// colour names all work.
    /// </summary>
    [JsonPropertyName("HexColor")] public CMSFormatedIVString HexColor { get; set; } = new();
    [JsonPropertyName("Slug")] public CMSFormatedIVString UniqueID { get; set; } = new();
}

public sealed class BrevantaImageDataManager : GranularRequestableCMSData<BrevantaImageData>
{
    private static BrevantaImageDataManager? s_instance;
    /// <summary>
    /// Created on first access and then shared by all callers until ResetForTests drops it.
    /// </summary>
    public static BrevantaImageDataManager Instance => s_instance ??= new BrevantaImageDataManager();
    /// <summary>
    /// ImageLoader looks up the same schema name for its asset path, so the two strings must change
    /// together.
    /// </summary>
    protected override string _schemaName => "brevanta-materiel";
    /// <summary>
    /// Fills in the schema name and calls the inherited four-argument overload. fieldName is the
    /// name in the content, such as "Slug", not the property name UniqueID.
    /// </summary>
    public void GetDataFromField(string value, string fieldName, Action<List<BrevantaImageData>?> callback) => GetDataFromField(value, fieldName, _schemaName, callback);
    /// <summary>
    /// Yields a single entry, or null, instead of a list.
    /// </summary>
    public void GetDataFromSquidexID(string squidexID, Action<BrevantaImageData?> callback) => GetDataFromSquidexID(squidexID, _schemaName, callback);
    internal static void ResetForTests() => s_instance = null;
}

public sealed class LocalizedTextDataManager : GranularRequestableCMSData<LocalizedTextData>
{
    private static LocalizedTextDataManager? s_instance;
    public static LocalizedTextDataManager Instance => s_instance ??= new LocalizedTextDataManager();
    protected override string _schemaName => "brevanta-texte-connexion";
    /// <summary>
    /// TextLoader treats a null or empty list alike and falls back to its default text.
    /// </summary>
    public void GetDataFromField(string value, string fieldName, Action<List<LocalizedTextData>?> callback) => GetDataFromField(value, fieldName, _schemaName, callback);
    public void GetDataFromSquidexID(string squidexID, Action<LocalizedTextData?> callback) => GetDataFromSquidexID(squidexID, _schemaName, callback);
    internal static void ResetForTests() => s_instance = null;
}

public sealed class SignInColorDataManager : GranularRequestableCMSData<SignInColorData>
{
    private static SignInColorDataManager? s_instance;
    public static SignInColorDataManager Instance => s_instance ??= new SignInColorDataManager();
    protected override string _schemaName => "brevanta-colors";
    /// <summary>
    /// ColorLoader uses only the first entry, and a null or empty list leaves the image's colour
    /// unchanged.
    /// </summary>
    public void GetDataFromField(string value, string fieldName, Action<List<SignInColorData>?> callback) => GetDataFromField(value, fieldName, _schemaName, callback);
    public void GetDataFromSquidexID(string squidexID, Action<SignInColorData?> callback) => GetDataFromSquidexID(squidexID, _schemaName, callback);
    /// <summary>
    /// Each manager holds its own static instance, so resetting this one leaves the other two in
    /// place.
    /// </summary>
    internal static void ResetForTests() => s_instance = null;
}
