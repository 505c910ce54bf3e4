
/*
 * Looks up per-language ids, links and texts in locale lists: each public method hands Pick the
 * selectors for its entry type, and Pick does the scan.
 */
namespace MathRace.BrevantaSDK;

public static partial class Utils
{
    /// <summary>The key of the first (or last) entry of <paramref name="language"/> with a non-empty key, else <paramref name="defaultValue"/>.</summary>
    public static string GetIdWithLocale(SystemLanguage language, IEnumerable<LocaleId>? list, string defaultValue, bool lastOccurence) =>
        Pick(list, e => e.language, e => e.key, language, defaultValue, lastOccurence);

    /// <summary>
    /// GlobalConfig.Link passes an empty default for the asset's list, so an empty result tells it
    /// to try the fetched list next.
    /// </summary>
    public static string GetLinkWithLocale(SystemLanguage language, IEnumerable<LocaleLink>? list, string defaultValue, bool lastOccurence) =>
        Pick(list, e => e.language, e => e.link, language, defaultValue, lastOccurence);

    public static string GetOfflineTextWithLocale(SystemLanguage language, IEnumerable<LocaleKey>? list, string defaultValue, bool lastOccurence) =>
        Pick(list, e => e.language, e => e.offlineText, language, defaultValue, lastOccurence);

    public static string GetTreeLocationWithLocale(SystemLanguage language, IEnumerable<LocaleKey>? list, string defaultValue, bool lastOccurence) =>
        Pick(list, e => e.language, e => e.treeLocation, language, defaultValue, lastOccurence);

    /// <summary>
    /// With French entries "a", "" and "b", French gives "b" when last is true and "a" when false;
    /// English gives defaultValue.
    /// </summary>
    private static string Pick<T>(IEnumerable<T>? list, Func<T, SystemLanguage> lang, Func<T, string?> value, SystemLanguage language, string defaultValue, bool last)
    {
        if (list is null) return defaultValue;
        string? found = null;
        foreach (var e in list)
        {
            if (e is null || lang(e) != language) continue;
            var v = value(e);
            // A blank entry must not replace a filled one found earlier.
            if (string.IsNullOrEmpty(v)) continue;
            found = v;
            // Without the break later entries win, which lets values appended by a repeated
            // GlobalConfig.Write override older ones.
            if (!last) break;
        }
        return found ?? defaultValue;
    }
}
