using System.Globalization;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>The game's locales and the one selected for the user interface.</summary>
public static class LocalizationSettings
{
    private static readonly string[] s_availableLocales = { "en", "fr" };

    public static IReadOnlyList<string> AvailableLocales => s_availableLocales;

    /// <summary>The selected locale's identifier; the device's choice until something selects one.</summary>
    public static string SelectedLocale { get; private set; } = DeviceLocale();

    /// <summary>Selects the available locale whose identifier is <paramref name="identifier"/>; anything else is logged and ignored.</summary>
    public static bool SelectLocale(string identifier)
    {
        foreach (var locale in s_availableLocales)
        {
            if (locale != identifier) continue;
            SelectedLocale = locale;
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(locale);
            return true;
        }
        Log.Warning($"Locale '{identifier}' is not available; keeping '{SelectedLocale}'.");
        return false;
    }

    private static string DeviceLocale()
    {
        var language = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return Array.IndexOf(s_availableLocales, language) >= 0 ? language : "en";
    }
}
