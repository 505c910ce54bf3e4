using System.Globalization;
using System.Text.Json.Serialization;

namespace MathRace.BrevantaSDK;

/// <summary>A content field: its invariant-language value under "iv".</summary>
public class IvTemplate<T>
{
    public IvTemplate() { }
    public IvTemplate(T iv) => Iv = iv;

    [JsonPropertyName("iv")]
    public T Iv { get; set; } = default!;

    public static implicit operator T(IvTemplate<T> template) => template.Iv;

    /// <summary>The value's text: "True"/"False", plain decimal numbers, enumeration member names, the text itself.</summary>
    public override string ToString() => Iv switch
    {
        null => string.Empty,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? string.Empty,
    };
}

/// <summary>A text field whose hyphenated words are wrapped in no-break tags, formatted once on first read.</summary>
public class CMSFormatedIVString : IvTemplate<string>
{
    private string? _formatedString;

    public CMSFormatedIVString() { }
    public CMSFormatedIVString(string iv) : base(iv) { }

    [JsonIgnore]
    public string FormatedString => _formatedString ??= CMSUtils.InsertNOBR(Iv);

    public static implicit operator string(CMSFormatedIVString text) => text.FormatedString;

    public override string ToString() => FormatedString;
}

/// <summary>A field holding content ids of other records, resolved on first read.</summary>
public class IvReference<T> : IvTemplate<string[]> where T : MultiInstanceCMSData<T>, new()
{
    private List<T>? _references;

    [JsonIgnore]
    public List<T>? References => _references ??= MultiInstanceCMSData<T>.GetReferences(Iv);

    [JsonIgnore]
    public int Count => References?.Count ?? 0;

    public T this[int index] => References![index];
}
