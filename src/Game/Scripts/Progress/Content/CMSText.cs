using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using MathRace.Engine.UI;
using MathRace.QLFramework;

namespace MathRace.Progress;

/// <summary>One text of the screens ("texts"), in French and English, looked up by its readable id.</summary>
public sealed class CMSText : MultiInstanceCMSData<CMSText>
{
    public const string CONTENT_KEY = "texts";

    public override string CDNKey => CONTENT_KEY;

    /// <summary>The readable id the screens use ("Text_World"...).</summary>
    [JsonPropertyName("id")] public IvTemplate<string> ReadableId { get; set; } = new();

    [JsonPropertyName("fr")] public CMSFormatedIVString Fr { get; set; } = new();

    [JsonPropertyName("en")] public CMSFormatedIVString En { get; set; } = new();

    /// <summary>
    /// The text of the application language (no fallback: an empty English text stays empty), hyphenated words kept
    /// unbroken, the two characters backslash-n turned into a line break.
    /// </summary>
    [JsonIgnore]
    public string LocalizedText
    {
        get
        {
            var text = KitSession.GetAppLanguage() switch
            {
                SystemLanguage.English => En.FormatedString,
                SystemLanguage.French => Fr.FormatedString,
                _ => string.Empty,
            };
            return text.Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    internal static void ResetContentForTests() => ResetContent();
}

/// <summary>Puts content texts into text widgets, at once when the text is in memory, otherwise when it arrives.</summary>
public sealed class CMSTextManager : GranularRequestableCMSData<CMSText>
{
    public const string SCHEMA_NAME = "texts";
    public const string READABLE_ID_FIELD = "id";

    private static CMSTextManager? s_instance;

    public static CMSTextManager Instance => s_instance ??= new CMSTextManager();

    protected override string _schemaName => SCHEMA_NAME;

    /// <summary>Readable id → content id, from the texts in memory; the first text of a readable id wins.</summary>
    protected override Dictionary<string, string> InitReadableIdDict() => ReadableIds.Map(Instances.Values, r => r.ReadableId.Iv);

    /// <summary>The text of a readable id when it is in memory, or none.</summary>
    public CMSText? GetLoadedText(string readableId) =>
        readableId is not null && ReadableIdDictionary.TryGetValue(readableId, out var contentId) &&
        Instances.TryGetValue(contentId, out var record) ? record : null;

    /// <summary>
    /// Shows the text of <paramref name="readableId"/> in the widget: at once when it is in memory, otherwise when
    /// the content server's answer arrives (a widget gone by then is left alone; an answer without a text leaves
    /// the widget as it was). The language is the one of the moment the text is set.
    /// </summary>
    public void SetTextOnDataReceived(Text textWidget, string readableId)
    {
        if (GetLoadedText(readableId) is { } known)
        {
            textWidget.Value = known.LocalizedText;
            return;
        }
        GetDataFromField(readableId ?? string.Empty, READABLE_ID_FIELD, list =>
        {
            if (list is not { Count: > 0 }) return;
            var first = list[0];
            if (readableId is not null) ReadableIdDictionary.TryAdd(readableId, first.Id);
            if (Liveness.IsAlive(textWidget)) textWidget.Value = first.LocalizedText;
        });
    }

    /// <summary>The texts whose field <paramref name="fieldName"/> holds <paramref name="value"/> (none when the answer has none).</summary>
    public void GetDataFromField(string value, string fieldName, Action<List<CMSText>?> callback) =>
        GetDataFromField(value, fieldName, SCHEMA_NAME, callback);

    /// <summary>The text with that content id, from memory when present, otherwise fetched.</summary>
    public void GetDataFromSquidexID(string squidexID, Action<CMSText?> callback) =>
        GetDataFromSquidexID(squidexID, SCHEMA_NAME, callback);

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Shows a content text in the text widget of its object, chosen by readable id.</summary>
public sealed class CMSLocalizedTextCmp : MathRace.Engine.Behaviour
{
    public Text? _textComponent;
    public string _locKey = string.Empty;

    /// <summary>The readable id; setting it on a component that is awake shows the new text.</summary>
    public string LocKey
    {
        get => _locKey;
        set
        {
            _locKey = value ?? string.Empty;
            if (_awake) Show();
        }
    }

    private bool _awake;

    protected override void Awake()
    {
        _awake = true;
        _textComponent ??= GetComponent<Text>();
        if (_locKey.Length > 0) Show();
    }

    private void Show()
    {
        if (_textComponent is null)
        {
            MathRace.Engine.Log.Error("CMSLocalizedTextCmp on " + GameObject.Name + " has no text widget for " + _locKey);
            return;
        }
        CMSTextManager.Instance.SetTextOnDataReceived(_textComponent, _locKey);
    }
}
