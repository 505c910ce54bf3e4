using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;

namespace MathRace.Race;

/// <summary>Stars and currency won at one rank.</summary>
public readonly record struct EarningsPolicy(int StarCount, int CurrencyGained);

/// <summary>Stars and currency by rank (index rank − 1).</summary>
public sealed class EarningsPolicyConfig
{
    [JsonInclude] private List<EarningsPolicy> _earningsPolicies = new();

    public EarningsPolicyConfig() { }
    public EarningsPolicyConfig(IEnumerable<EarningsPolicy> policies) => _earningsPolicies = policies.ToList();

    public IReadOnlyList<EarningsPolicy> EarningsPolicies => _earningsPolicies;

    /// <summary>The stars won at <paramref name="rank"/>; 0 below rank 1, and 0 with an error beyond the list.</summary>
    public int GetStarCountAtRank(int rank)
    {
        if (rank < 1) return 0;
        if (rank > _earningsPolicies.Count)
        {
            Log.Error($"There's only {_earningsPolicies.Count} earnings policies and the player finished at rank {rank}. This shouldn't happen.");
            return 0;
        }
        return _earningsPolicies[rank - 1].StarCount;
    }
}

/// <summary>What every game mode's scene is configured with.</summary>
public class GameModeConfig
{
    [JsonInclude] private float _showGameResultAfterDuration = 2f;
    [JsonInclude] private AudioClip? _musicAfterGameResult;
    [JsonInclude] private EarningsPolicyConfig? _earningsPolicyConfig;
    [JsonInclude] private List<Sprite?> _rankingTrophySprites = new();

    /// <summary>Seconds before the result pop-up shows.</summary>
    public float ShowGameResultAfterDuration { get => _showGameResultAfterDuration; init => _showGameResultAfterDuration = value; }
    public AudioClip? MusicAfterGameResult { get => _musicAfterGameResult; init => _musicAfterGameResult = value; }
    public EarningsPolicyConfig? EarningsPolicyConfig { get => _earningsPolicyConfig; init => _earningsPolicyConfig = value; }
    /// <summary>Trophy by rank (index rank − 1).</summary>
    public IReadOnlyList<Sprite?> RankingTrophySprite { get => _rankingTrophySprites; init => _rankingTrophySprites = value.ToList(); }
}

/// <summary>The carrot boost: charges, seconds per charge and the speed factor. All 0 by default (no boost effect).</summary>
public readonly struct BoostConfiguration
{
    [JsonInclude] private readonly int _maxBoostCount;
    [JsonInclude] private readonly int _boostDuration;
    [JsonInclude] private readonly int _boostMultiplier;

    [JsonConstructor]
    public BoostConfiguration(int _maxBoostCount, int _boostDuration, int _boostMultiplier)
    {
        this._maxBoostCount = _maxBoostCount;
        this._boostDuration = _boostDuration;
        this._boostMultiplier = _boostMultiplier;
    }

    public int MaxBoostCount => _maxBoostCount;
    public int BoostDuration => _boostDuration;
    public int BoostMultiplier => _boostMultiplier;
}

/// <summary>A mode with the carrot boost (competition, championship, sprint).</summary>
public class GameModeConfigWithBoost : GameModeConfig
{
    [JsonInclude] private BoostConfiguration _boostConfig;

    public BoostConfiguration BoostConfig { get => _boostConfig; init => _boostConfig = value; }
}

/// <summary>The sprint's time objectives in seconds (before the race-length multiplier).</summary>
public sealed class SprintGameModeConfig : GameModeConfigWithBoost
{
    [JsonInclude] private List<float> _timeObjectives = new();

    public IReadOnlyList<float> TimeObjectives { get => _timeObjectives; init => _timeObjectives = value.ToList(); }
}

/// <summary>The marathon's energy rules and good-answer objectives.</summary>
public sealed class MarathonGameModeConfig : GameModeConfig
{
    [JsonInclude] private List<int> _goodAnswerObjectives = new();
    [JsonInclude] private float _energyGainedPerGoodAnswer = 10f;
    [JsonInclude] private int _numberOfOperationToIncreaseSpeed = 5;
    [JsonInclude] private float _startingDepletionSpeed = 4f;
    [JsonInclude] private float _additionalDepletionSpeed = 1f;

    public IReadOnlyList<int> GoodAnswerObjectives { get => _goodAnswerObjectives; init => _goodAnswerObjectives = value.ToList(); }
    /// <summary>Energy gained per good answer, in %.</summary>
    public float EnergyGainedPerGoodAnswer { get => _energyGainedPerGoodAnswer; init => _energyGainedPerGoodAnswer = value; }
    /// <summary>Number of operations answered before increasing the depletion speed.</summary>
    public int NumberOfOperationToIncreaseSpeed { get => _numberOfOperationToIncreaseSpeed; init => _numberOfOperationToIncreaseSpeed = value; }
    /// <summary>Energy depletion every second, in %.</summary>
    public float StartingDepletionSpeed { get => _startingDepletionSpeed; init => _startingDepletionSpeed = value; }
    /// <summary>Added to the depletion speed, in %, every time the number of operations is reached.</summary>
    public float AdditionalDepletionSpeed { get => _additionalDepletionSpeed; init => _additionalDepletionSpeed = value; }
}

/// <summary>The study set's wrong-answer limits and how far back a missed operation comes.</summary>
public sealed class StudyGameModeConfig : GameModeConfig
{
    [JsonInclude] private List<int> _wrongAnswerLimitObjectives = new();
    [JsonInclude] private int _showOperationAtCountOffset = 3;

    public IReadOnlyList<int> WrongAnswerLimitObjectives { get => _wrongAnswerLimitObjectives; init => _wrongAnswerLimitObjectives = value.ToList(); }
    public int ShowOperationAtCountOffset { get => _showOperationAtCountOffset; init => _showOperationAtCountOffset = value; }
}

/// <summary>The tug of war's opponent rhythm, time objectives and time limit.</summary>
public sealed class TugOfWarGameModeConfig : GameModeConfig
{
    [JsonInclude] private float _opponentGoodAnswerFrequency = 5f;
    [JsonInclude] private List<float> _timeObjectives = new();
    [JsonInclude] private float _timeLimit;

    public float OpponentGoodAnswerFrequency { get => _opponentGoodAnswerFrequency; init => _opponentGoodAnswerFrequency = value; }
    public IReadOnlyList<float> TimeObjectives { get => _timeObjectives; init => _timeObjectives = value.ToList(); }
    public float TimeLimit { get => _timeLimit; init => _timeLimit = value; }
}
