using System.Text.Json.Serialization;
using MathRace.Engine.Util;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>
/// The shop's catalogue: one ordered list per body part. The first item of each list is the default, and the first
/// feet item is worn by every random rabbit.
/// </summary>
public sealed class CharacterCustomizationCollection
{
    public const string ADDRESS = "Assets/CharacterCustomization/CharacterCustomizationCollection.asset";

    [JsonInclude] internal List<HeadGearCustomizationData> _headGearDataCollection = new();
    [JsonInclude] internal List<EyesCustomizationData> _eyesDataCollection = new();
    [JsonInclude] internal List<MouthCustomizationData> _mouthDataCollection = new();
    [JsonInclude] internal List<ChestCustomizationData> _chestDataCollection = new();
    [JsonInclude] internal List<FeetCustomizationData> _feetDataCollection = new();
    [JsonInclude] internal List<FullBodyCustomizationData> _fullBodyDataCollection = new();

    [JsonIgnore] public List<HeadGearCustomizationData> HeadGearDataCollection => _headGearDataCollection ??= new();
    [JsonIgnore] public List<EyesCustomizationData> EyesDataCollection => _eyesDataCollection ??= new();
    [JsonIgnore] public List<MouthCustomizationData> MouthDataCollection => _mouthDataCollection ??= new();
    [JsonIgnore] public List<ChestCustomizationData> ChestDataCollection => _chestDataCollection ??= new();
    [JsonIgnore] public List<FeetCustomizationData> FeetDataCollection => _feetDataCollection ??= new();
    [JsonIgnore] public List<FullBodyCustomizationData> FullBodyDataCollection => _fullBodyDataCollection ??= new();

    /// <summary>The items of one type, in list order.</summary>
    public IReadOnlyList<CharacterCustomizationData> GetCollection(CharacterCustomizationType type) => type switch
    {
        CharacterCustomizationType.HeadGear => HeadGearDataCollection,
        CharacterCustomizationType.Eyes => EyesDataCollection,
        CharacterCustomizationType.Mouth => MouthDataCollection,
        CharacterCustomizationType.Chest => ChestDataCollection,
        CharacterCustomizationType.Feet => FeetDataCollection,
        CharacterCustomizationType.FullBody => FullBodyDataCollection,
        _ => Array.Empty<CharacterCustomizationData>(),
    };

    /// <summary>Every item, types in order HeadGear to FullBody, each list in order.</summary>
    public IEnumerable<CharacterCustomizationData> AllItems() =>
        CharacterCustomizationTypes.All.SelectMany(GetCollection);

    /// <summary>Logs each type whose list is empty (the loader calls this once the asset is read).</summary>
    public void OnLoaded()
    {
        foreach (var type in CharacterCustomizationTypes.All)
            if (GetCollection(type).Count == 0)
                EngineLog.Error("Make sure there is at least 1 " + type + " entry in the CharacterCustomizationCollection.");
    }

    public HeadGearCustomizationData? GetRandomHeadGear() => Random(HeadGearDataCollection);
    public EyesCustomizationData? GetRandomEyesData() => Random(EyesDataCollection);
    public MouthCustomizationData? GetRandomMouthData() => Random(MouthDataCollection);
    public ChestCustomizationData? GetRandomChestData() => Random(ChestDataCollection);
    public FullBodyCustomizationData? GetRandomFullBodyData() => Random(FullBodyDataCollection);
    public FeetCustomizationData? GetDefaultFeetData() => FeetDataCollection.Count > 0 ? FeetDataCollection[0] : null;

    /// <summary>Random head gear, eyes, mouth and chest, the default feet and a random full body, drawn in that order.</summary>
    public CharacterCustomizationSet GetRandomCustomizationSet()
    {
        var set = new CharacterCustomizationSet
        {
            HeadGearData = GetRandomHeadGear(),
            EyesData = GetRandomEyesData(),
            MouthData = GetRandomMouthData(),
            ChestData = GetRandomChestData(),
        };
        set.FeetData = GetDefaultFeetData();
        set.FullBodyData = GetRandomFullBodyData();
        return set;
    }

    private static T? Random<T>(List<T> list) where T : class =>
        list.Count == 0 ? null : list[GlobalRandom.Range(0, list.Count)];
}

/// <summary>The six customization types in their fixed order.</summary>
public static class CharacterCustomizationTypes
{
    public static readonly CharacterCustomizationType[] All =
    [
        CharacterCustomizationType.HeadGear, CharacterCustomizationType.Eyes, CharacterCustomizationType.Mouth,
        CharacterCustomizationType.Chest, CharacterCustomizationType.Feet, CharacterCustomizationType.FullBody,
    ];
}
