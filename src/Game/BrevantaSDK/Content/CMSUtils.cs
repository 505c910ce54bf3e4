using System.Text.RegularExpressions;

namespace MathRace.BrevantaSDK;

public static partial class CMSUtils
{
    [GeneratedRegex(@"\b\w*-[\-\w]*", RegexOptions.IgnoreCase)]
    private static partial Regex HyphenatedWord();

    /// <summary>Wraps every hyphenated word in no-break tags so that the text renderer never breaks it across lines.</summary>
    public static string InsertNOBR(string? text) =>
        string.IsNullOrEmpty(text) ? text ?? string.Empty : HyphenatedWord().Replace(text, "<nobr>$&</nobr>");
}
