namespace MathRace.QLFramework;

/// <summary>Suggests the texts of a source that contain what was typed.</summary>
public sealed class AutoComplete
{
    private readonly IEnumerable<string> source;

    public AutoComplete(IEnumerable<string> source) => this.source = source;

    /// <summary>Every text of the source, in order, that contains <paramref name="input"/> (ordinal; case ignored unless asked).</summary>
    public List<string> GetSuggestions(string input, bool caseSensitive = false)
    {
        var comparison = caseSensitive ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return source.Where(s => s.Contains(input, comparison)).ToList();
    }
}
