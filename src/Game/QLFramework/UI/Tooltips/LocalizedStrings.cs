namespace MathRace.QLFramework.UI;

/// <summary>
/// The string tables the toolkit's texts are looked up in, by tag. The game installs its own look-up; without one,
/// or for a tag the tables do not know, the tag itself is shown.
/// </summary>
public static class LocalizedStrings
{
    /// <summary>Returns the text of a tag in the current language, or none when the tables do not have it.</summary>
    public static Func<string, string?>? Lookup { get; set; }

    public static string Get(string tag) => Lookup?.Invoke(tag) ?? tag;
}
