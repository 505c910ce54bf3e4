using System.Text.Json.Serialization;

namespace MathRace.Race;

/// <summary>One race scene's track and rabbits.</summary>
public sealed class RaceConfiguration
{
    [JsonInclude] private float _raceDistance;
    [JsonInclude] private float _initialStartLinePositionNormalized;
    [JsonInclude] private CharacterConfig? _playerCharacterConfig;
    [JsonInclude] private List<OpponentConfig> _opponentCharacterConfigs = new();

    /// <summary>Length of the track before the race-length multiplier.</summary>
    public float RaceDistance { get => _raceDistance; init => _raceDistance = value; }
    /// <summary>Where the start line sits in the view, as a fraction of its width from the left edge.</summary>
    public float InitialStartLinePositionNormalized { get => _initialStartLinePositionNormalized; init => _initialStartLinePositionNormalized = value; }
    public CharacterConfig? PlayerCharacterConfig { get => _playerCharacterConfig; init => _playerCharacterConfig = value; }
    public IReadOnlyList<OpponentConfig> OpponentCharacterConfigs { get => _opponentCharacterConfigs; init => _opponentCharacterConfigs = value.ToList(); }
}

/// <summary>A selectable race length: its name and the factor applied to distances and time objectives.</summary>
public readonly record struct RaceLengthInfo(string LengthInfoName, float LengthInfoMultiplier)
{
    public static RaceLengthInfo Normal => new("Normal", 1f);
}

/// <summary>The selectable race lengths ("Assets/Data/Config/RaceLengthConfiguration.asset").</summary>
public sealed class RaceLengthConfig
{
    [JsonInclude] private List<RaceLengthInfo>? _raceLengthInfos = new();

    public List<RaceLengthInfo>? RaceLengthInfos { get => _raceLengthInfos; init => _raceLengthInfos = value; }
}
