/*
 * Maps one quick play preset record of the content to typed properties and derives two collections
 * from them. Callers find a preset by name with GetPresetFor among the records in memory, then
 * read Tables for the table flags and DifficultyRatios for the shares of each operation type. Both
 * collections are rebuilt on each read, so adding or removing entries in a returned one does not
 * alter the preset.
 */
using System.Text.Json.Serialization;
using MathRace.BrevantaSDK;
using Log = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>A school-grade preset of quick play ("quickplaypreset"): tables, operation types and their difficulty shares.</summary>
public sealed class QuickplayPreset : MultiInstanceCMSData<QuickplayPreset>
{
    public const string CONTENT_KEY = "quickplaypreset";

    public override string CDNKey => CONTENT_KEY;

    [JsonPropertyName("PresetName")] public IvTemplate<string> PresetName { get; set; } = new();
    /// <summary>
    /// The flag of table n ends up at index n - 1 of Tables, so Table1 is at index 0 and Table12 at
    /// index 11.
    /// </summary>
    [JsonPropertyName("Table1")] public IvTemplate<bool> Table1 { get; set; } = new();
    [JsonPropertyName("Table2")] public IvTemplate<bool> Table2 { get; set; } = new();
    [JsonPropertyName("Table3")] public IvTemplate<bool> Table3 { get; set; } = new();
    [JsonPropertyName("Table4")] public IvTemplate<bool> Table4 { get; set; } = new();
    [JsonPropertyName("Table5")] public IvTemplate<bool> Table5 { get; set; } = new();
    [JsonPropertyName("Table6")] public IvTemplate<bool> Table6 { get; set; } = new();
    [JsonPropertyName("Table7")] public IvTemplate<bool> Table7 { get; set; } = new();
    [JsonPropertyName("Table8")] public IvTemplate<bool> Table8 { get; set; } = new();
    [JsonPropertyName("Table9")] public IvTemplate<bool> Table9 { get; set; } = new();
    [JsonPropertyName("Table10")] public IvTemplate<bool> Table10 { get; set; } = new();
    [JsonPropertyName("Table11")] public IvTemplate<bool> Table11 { get; set; } = new();
    [JsonPropertyName("Table12")] public IvTemplate<bool> Table12 { get; set; } = new();
    [JsonPropertyName("Addition")] public IvTemplate<bool> Addition { get; set; } = new();
    /// <summary>
    /// The content delivers the shares as an array, but only its first element is used; with two
    /// elements, the second is ignored.
    /// </summary>
    [JsonPropertyName("AdditionDifficultyRatios")] public IvTemplate<DifficultyRatios[]> AdditionDifficulties { get; set; } = new();
    /// <summary>
    /// The spelling in the attribute is the key looked for in the JSON, so it has to match the
    /// content's field name exactly.
    /// </summary>
    [JsonPropertyName("Substraction")] public IvTemplate<bool> Substraction { get; set; } = new();
    [JsonPropertyName("SubstractionDifficultyRatios")] public IvTemplate<DifficultyRatios[]> SubstractionDifficulties { get; set; } = new();
    [JsonPropertyName("Multiplication")] public IvTemplate<bool> Multiplication { get; set; } = new();
    [JsonPropertyName("MultiplicationDifficultyRatios")] public IvTemplate<DifficultyRatios[]> MultiplicationDifficulties { get; set; } = new();
    [JsonPropertyName("Division")] public IvTemplate<bool> Division { get; set; } = new();
    [JsonPropertyName("DivisionDifficultyRatios")] public IvTemplate<DifficultyRatios[]> DivisionDifficulties { get; set; } = new();

    /// <summary>The first preset named <paramref name="presetName"/>, or none (logged).</summary>
    public static QuickplayPreset? GetPresetFor(string presetName)
    {
        // The comparison is exact, including case. When two presets share a name, the one
        // enumerated first is returned; with no records loaded, the loop is skipped and the result
        // is null.
        foreach (var preset in Instances.Values)
            if (preset.PresetName.Iv == presetName) return preset;
        Log.Error("Could not find preset with preset name: " + presetName);
        return null;
    }

    /// <summary>A new list of the twelve table flags, table 1 first.</summary>
    [JsonIgnore]
    public List<bool> Tables => new()
    {
        Table1, Table2, Table3, Table4, Table5, Table6, Table7, Table8, Table9, Table10, Table11, Table12,
    };

    /// <summary>
    /// A new map of the four types' difficulty shares (addition, subtraction, multiplication, division), each the
    /// first element of its array. An empty or absent array gives the default shares (33/33/34), with a warning.
    /// </summary>
    [JsonIgnore]
    public Dictionary<OperationType, DifficultyRatios> DifficultyRatios => new()
    {
        [OperationType.Addition] = First(AdditionDifficulties, "AdditionDifficultyRatios"),
        [OperationType.Substraction] = First(SubstractionDifficulties, "SubstractionDifficultyRatios"),
        [OperationType.Multiplication] = First(MultiplicationDifficulties, "MultiplicationDifficultyRatios"),
        [OperationType.Division] = First(DivisionDifficulties, "DivisionDifficultyRatios"),
    };

    /// <summary>
    /// Runs four times for each read of DifficultyRatios and does not look at the operation's own
    /// flag. A preset with Division off and no division shares therefore still logs a warning on
    /// every read, so keep the map when it is needed repeatedly.
    /// </summary>
    private DifficultyRatios First(IvTemplate<DifficultyRatios[]> ratios, string field)
    {
        // The length pattern rejects both a null and an empty array before index 0 is touched, so
        // neither can throw here.
        if (ratios.Iv is { Length: > 0 } array && array[0] is { } first) return first;
        Log.Warning("Preset " + PresetName.Iv + " has no " + field + "; the default shares are used.");
        // A new object for each call, so the defaults are not shared between operation types or
        // presets.
        return new DifficultyRatios();
    }

    internal static void ResetContentForTests() => ResetContent();
}
