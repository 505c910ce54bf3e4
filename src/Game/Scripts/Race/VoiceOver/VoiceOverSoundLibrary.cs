using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>One spoken number of a voice-over library.</summary>
public sealed class VoiceOverNumber
{
    public int Number;
    /// <summary>Address of the recording under assets/.</summary>
    [JsonPropertyName("Clip")] public string ClipAddress = string.Empty;
    [JsonIgnore] public AudioClip? Clip;
}

/// <summary>One spoken operator of a voice-over library.</summary>
public sealed class VoiceOverOperationType
{
    public OperationType Operator;
    [JsonPropertyName("Clip")] public string ClipAddress = string.Empty;
    [JsonIgnore] public AudioClip? Clip;
}

/// <summary>
/// The recordings of one language that read an operation aloud: numbers, operators, the word for the hidden term
/// and the word for equals. A data asset ("VoiceOverSoundLibrary_FR.asset", "..._EN.asset") naming its clips by address.
/// </summary>
public sealed class VoiceOverSoundLibrary
{
    public List<VoiceOverNumber> _voiceOverNumbers = new();
    public List<VoiceOverOperationType> _voiceOverOperationTypes = new();
    [JsonPropertyName("_missingEntryAudioClip")] public string MissingEntryClipAddress = string.Empty;
    [JsonPropertyName("_equalAudioClip")] public string EqualClipAddress = string.Empty;
    [JsonIgnore] public AudioClip? _missingEntryAudioClip;
    [JsonIgnore] public AudioClip? _equalAudioClip;

    private readonly Dictionary<int, AudioClip?> _sortedVoiceOverNumbers = new();
    private readonly Dictionary<OperationType, AudioClip?> _sortedVoiceOverOperationTypes = new();

    public IReadOnlyDictionary<int, AudioClip?> VoiceOverNumbers => _sortedVoiceOverNumbers;
    public IReadOnlyDictionary<OperationType, AudioClip?> VoiceOverOperationTypes => _sortedVoiceOverOperationTypes;
    public AudioClip? MissingEntryAudioClip => _missingEntryAudioClip;
    public AudioClip? EqualAudioClip => _equalAudioClip;

    /// <summary>Reads the clips and fills the two maps in list order; a repeated number or operator keeps its first clip.</summary>
    public void Initialize()
    {
        foreach (var entry in _voiceOverNumbers)
        {
            entry.Clip ??= LoadClip(entry.ClipAddress);
            if (!_sortedVoiceOverNumbers.TryAdd(entry.Number, entry.Clip))
                Log.Warning("VoiceOverSoundLibrary: number " + entry.Number + " is listed twice; the first clip is kept.");
        }
        foreach (var entry in _voiceOverOperationTypes)
        {
            entry.Clip ??= LoadClip(entry.ClipAddress);
            if (!_sortedVoiceOverOperationTypes.TryAdd(entry.Operator, entry.Clip))
                Log.Warning("VoiceOverSoundLibrary: operator " + entry.Operator + " is listed twice; the first clip is kept.");
        }
        _missingEntryAudioClip ??= LoadClip(MissingEntryClipAddress);
        _equalAudioClip ??= LoadClip(EqualClipAddress);
    }

    public void CleanUp()
    {
        _sortedVoiceOverNumbers.Clear();
        _sortedVoiceOverOperationTypes.Clear();
    }

    private static AudioClip? LoadClip(string address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        var path = AssetRegistry.Current.ResolveFile(address, out var error);
        if (path is null || !File.Exists(path))
        {
            Log.Warning("VoiceOverSoundLibrary: clip " + address + " is missing" + (path is null ? " (" + error + ")" : "") + ".");
            return null;
        }
        return AudioClip.TryLoad(path);
    }
}

/// <summary>Builds the five clips that read an operation aloud.</summary>
public static class VoiceOverUtils
{
    /// <summary>Left term, operator, right term, equals, result; the hidden term is read as the missing-entry word.</summary>
    public static List<AudioClip?> BuildVoiceOverOperation(VoiceOverSoundLibrary library, MathOperation operation)
    {
        var missing = operation.MissingValue?.Iv ?? MissingEntry.None;
        return new List<AudioClip?>(5)
        {
            missing == MissingEntry.MissingLeftOperand ? library.MissingEntryAudioClip : Number(library, operation.LeftOperand?.Iv),
            operation.Operator is { } op && library.VoiceOverOperationTypes.TryGetValue(op.Iv, out var opClip) ? opClip : null,
            missing == MissingEntry.MissingRightOperand ? library.MissingEntryAudioClip : Number(library, operation.RightOperand?.Iv),
            library.EqualAudioClip,
            missing == MissingEntry.MissingResult ? library.MissingEntryAudioClip : Number(library, operation.Result?.Iv),
        };
    }

    private static AudioClip? Number(VoiceOverSoundLibrary library, int? value) =>
        value is { } v && library.VoiceOverNumbers.TryGetValue(v, out var clip) ? clip : null;
}
