using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// Knows the current world (1 to 5) and race length, and loads for the race about to start the world's parallax
/// background, music and champion and the characters of the player and the opponents; <see cref="Cleanup"/> releases
/// them all (the game mode's clean-up calls it). The level data and the race lengths are loaded once per run.
/// </summary>
public sealed class LevelDataManager : QLMonoSingleton<LevelDataManager>
{
    public const string LOADABLE_LEVEL_DATA_FILE_PATH = "Assets/Data/Level/LoadableLevelData.asset";
    public const string RACE_LENGTH_FILE_PATH = "Assets/Data/Config/RaceLengthConfiguration.asset";

    private bool _isInit;
    private LoadableLevelData? _loadableLevelData;
    private AssetHandle<ParallaxData>? _parallaxDataAssetRef;
    private readonly List<AssetHandle<CharacterData>> _characterDataAssetRefs = new();
    private AssetHandle<AudioThemeData>? _audioClipDataAssetRef;
    private List<RaceLengthInfo>? _raceLengthInfos;

    /// <summary>The race length in use; races multiply their distances and time objectives by its multiplier.</summary>
    public RaceLengthInfo CurrentRaceLength { get; private set; } = RaceLengthInfo.Normal;

    /// <summary>The world of the race (1 to 5).</summary>
    public int CurrentWorld { get; private set; } = 1;

    public bool IsInit => _isInit;
    public LoadableLevelData? LoadableLevelData => _loadableLevelData;

    /// <summary>Loads the level data and the race lengths, once per run (later calls end at once).</summary>
    public IEnumerator Init()
    {
        if (_isInit) yield break;
        DataJson.Install(AssetRegistry.Current);
        var levelData = AssetStore.LoadAsync<LoadableLevelData>(LOADABLE_LEVEL_DATA_FILE_PATH);
        yield return levelData;
        _loadableLevelData = levelData.Result;
        if (_loadableLevelData is null)
            Log.Error("Failed to load LoadableLevelData. Verify that the file exists and is still located at " + LOADABLE_LEVEL_DATA_FILE_PATH);
        var lengths = AssetStore.LoadAsync<RaceLengthConfig>(RACE_LENGTH_FILE_PATH);
        yield return lengths;
        _raceLengthInfos = lengths.Result?.RaceLengthInfos;
        if (_raceLengthInfos is null)
            Log.Error("Failed to load RaceLengthConfig. Verify that the file exists and is still located at " + RACE_LENGTH_FILE_PATH);
        // An empty list is as good as none: the code needs at least one entry.
        if (_raceLengthInfos is { Count: 0 }) _raceLengthInfos = null;
        CurrentRaceLength = _raceLengthInfos is { Count: > 0 } ? _raceLengthInfos[0] : RaceLengthInfo.Normal;
        _isInit = true;
    }

    /// <summary>Uses code-built level data and race lengths instead of the files (tests, tools).</summary>
    public void InitWith(LoadableLevelData? levelData, IReadOnlyList<RaceLengthInfo>? raceLengths)
    {
        _loadableLevelData = levelData;
        _raceLengthInfos = raceLengths is { Count: > 0 } ? raceLengths.ToList() : null;
        CurrentRaceLength = _raceLengthInfos?[0] ?? RaceLengthInfo.Normal;
        _isInit = true;
    }

    public void SetCurrentLevelData(int world) => CurrentWorld = world;

    /// <summary>Moves to the next race length, cyclically, and returns its name.</summary>
    public string ChangeRaceDistance()
    {
        if (_raceLengthInfos is null) return CurrentRaceLength.LengthInfoName;
        var index = _raceLengthInfos.IndexOf(CurrentRaceLength);
        CurrentRaceLength = _raceLengthInfos[index < 0 ? 0 : (index + 1) % _raceLengthInfos.Count];
        return CurrentRaceLength.LengthInfoName;
    }

    public AssetHandle<ParallaxData> LoadParallaxDataForCurrentWorld()
    {
        var handle = AssetStore.LoadAsync<ParallaxData>(_loadableLevelData?.GetParallaxDataByLevel(CurrentWorld));
        _parallaxDataAssetRef = handle;
        handle.Completed += h => h.Result?.CheckReferences(h.Address);
        return handle;
    }

    public AssetHandle<AudioThemeData> LoadAudioThemeDataForCurrentWorld()
    {
        var handle = AssetStore.LoadAsync<AudioThemeData>(_loadableLevelData?.GetAudioThemeDataByLevel(CurrentWorld));
        _audioClipDataAssetRef = handle;
        return handle;
    }

    public AssetHandle<CharacterData> LoadChampionDataForCurrentWorld() => LoadCharacter(_loadableLevelData?.GetChampionDataByLevel(CurrentWorld));
    public AssetHandle<CharacterData> LoadOpponentData() => LoadCharacter(_loadableLevelData?.OpponentData);
    public AssetHandle<CharacterData> LoadPlayerData() => LoadCharacter(_loadableLevelData?.PlayerData);
    public AssetHandle<CharacterData> LoadOnlineOpponentData() => LoadCharacter(_loadableLevelData?.OnlineOpponentData);
    public AssetHandle<CharacterData> LoadTugOfWarPlayerData() => LoadCharacter(_loadableLevelData?.TugOfWarPlayerData);
    public AssetHandle<CharacterData> LoadTugOfWarOpponentData() => LoadCharacter(_loadableLevelData?.TugOfWarOpponentData);

    private AssetHandle<CharacterData> LoadCharacter(AssetReference? reference)
    {
        var handle = AssetStore.LoadAsync<CharacterData>(reference);
        _characterDataAssetRefs.Add(handle);
        return handle;
    }

    /// <summary>Assets loaded since the last clean-up and still held (tests, debug).</summary>
    public int HeldAssetCount => (_parallaxDataAssetRef is { IsValid: true } ? 1 : 0) + (_audioClipDataAssetRef is { IsValid: true } ? 1 : 0) +
                                 _characterDataAssetRefs.Count(h => h.IsValid);

    /// <summary>Releases the world's parallax, music and every character loaded since the last clean-up.</summary>
    public void Cleanup()
    {
        _parallaxDataAssetRef?.Release();
        _parallaxDataAssetRef = null;
        _audioClipDataAssetRef?.Release();
        _audioClipDataAssetRef = null;
        foreach (var handle in _characterDataAssetRefs) handle.Release();
        _characterDataAssetRefs.Clear();
    }
}
