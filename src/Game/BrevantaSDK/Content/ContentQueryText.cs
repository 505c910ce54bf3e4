using System.Text.RegularExpressions;

namespace MathRace.BrevantaSDK;

/// <summary>
/// Builds the filter part of content queries. Values are quoted the OData way (a quote doubled) and field names are
/// limited to letters, digits, '_' and '-', so that no value can change the query; the address is percent-encoded.
/// </summary>
public static partial class ContentQueryText
{
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex FieldNamePattern();

    public static bool IsValidFieldName(string? fieldName) => fieldName is not null && FieldNamePattern().IsMatch(fieldName);

    public static string Quote(string value) => "'" + value.Replace("'", "''", StringComparison.Ordinal) + "'";

    /// <summary>"id eq '&lt;id&gt;'".</summary>
    public static string IdFilter(string id) => "id eq " + Quote(id);

    /// <summary>"data/&lt;field&gt;/iv eq '&lt;value&gt;'"; throws for a field name outside the allowed characters.</summary>
    public static string FieldValueFilter(string fieldName, string value)
    {
        if (!IsValidFieldName(fieldName)) throw new ArgumentException("Invalid content field name: " + fieldName, nameof(fieldName));
        return "data/" + fieldName + "/iv eq " + Quote(value);
    }

    /// <summary>The schema location with its "$filter" query, percent-encoded.</summary>
    public static string Address(string location, string filter) => location + "?$filter=" + Uri.EscapeDataString(filter);
}
