using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;

namespace MathRace.Progress;

/// <summary>The game's settings from the content ("settings"): the first record of its key.</summary>
public sealed class CMSSetting : SingleInstanceCMSData<CMSSetting>
{
    public const string CONTENT_KEY = "settings";

    public override string CDNKey => CONTENT_KEY;

    /// <summary>The main menu may enable its multiplayer button.</summary>
    [JsonPropertyName("MultiplayerEnabled")] public IvTemplate<bool> MultiplayerEnabled { get; set; } = new();

    [JsonPropertyName("PolitiqueConfidentialite")] public CMSFormatedIVString PolitiqueConfidentialiteFr { get; set; } = new();

    [JsonPropertyName("PrivacyPolicy")] public CMSFormatedIVString PolitiqueConfidentialiteEn { get; set; } = new();

    /// <summary>
    /// The privacy policy of the application language (English when the language is English, French otherwise), as
    /// the content server's HTML. It is the raw text: the no-break wrapping of hyphenated words must come after the
    /// rich-text conversion (<see cref="GetPrivacyPolicyItems"/>), since wrapping first would put no-break tags inside
    /// the HTML tags' attributes and break them.
    /// </summary>
    public string GetPrivacyPolicy() =>
        (KitSession.GetAppLanguage() == SystemLanguage.English ? PolitiqueConfidentialiteEn.Iv : PolitiqueConfidentialiteFr.Iv) ?? string.Empty;

    /// <summary>
    /// The policy converted for the game's text widgets: each text piece with its hyphenated words kept unbroken,
    /// images as <see cref="TextImageData"/>.
    /// </summary>
    public List<object> GetPrivacyPolicyItems(float fontSize = TextUtils.DEFAULT_FONT_SIZE)
    {
        var items = TextUtils.DecodeSquidexFormating(GetPrivacyPolicy(), fontSize);
        for (var i = 0; i < items.Count; i++)
            if (items[i] is string text) items[i] = CMSUtils.InsertNOBR(text);
        return items;
    }

    internal static void ResetContentForTests() => ResetContent();
}
