/*
 * Applies each race mode's own rules on top of the shared race controllers: what ends the race,
 * how the rank is worked out and which opponents run. Overriding methods call their base first,
 * except Unregister and Cleanup, which release the opponents before the base. UpdateController is
 * where the sprint counts missed times, the marathon drains energy and the races against rabbits
 * re-rank, while the study race acts on right answers. The multiplayer base asks its subclasses
 * for rabbits through GetOpponents, which they fill in InstantiateCharactersAsync. Ranks start at
 * 1 for the best result and go to the game mode through SetActivityRecordInfoRank; the views are
 * optional.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Engine.World;
using MathRace.Progress;
using MathRace.Engine.Util;

namespace MathRace.Race;

/// <summary>Shared by the sprint and the races against computer rabbits: the finish line at start line + distance × race length.</summary>
internal static class FinishLine
{
    /// <summary>
    /// With the start line at x = 0, a distance of 10 and a multiplier of 1.5, the finish line
    /// lands at x = 15. Its height is kept and its z is set to 0. Without a configuration the
    /// distance counts as 0, which puts it on the start line.
    /// </summary>
    public static void Place(SpriteRenderer? finishLine, SpriteRenderer? startLine, RaceConfiguration? config, float multiplier)
    {
        if (finishLine is null || startLine is null) return;
        var p = finishLine.Transform.Position;
        finishLine.Transform.Position = new System.Numerics.Vector3(startLine.Transform.Position.X + (config?.RaceDistance ?? 0f) * multiplier, p.Y, 0f);
    }
}

/// <summary>A race against the clock: each time objective passed costs a star (rank + 1); the race ends at the finish line.</summary>
public sealed class SprintRaceController : RaceControllerWithBoost
{
    public ISprintTrackView? _sprintTrackView;
    public SpriteRenderer? _finishLine;
    private readonly List<float> _timeObjectives = new();
    /// <summary>
    /// Runs parallel to _timeObjectives: entry i turns true once objective i has cost its star, so
    /// that a missed time is charged once per run and not on every frame. Both lists must keep the
    /// same length.
    /// </summary>
    private readonly List<bool> _timeObjectiveGates = new();

    /// <summary>
    /// Scales both the finish line's distance and the time objectives, so a longer race allows
    /// proportionally more time: at 1.5, a distance of 10 becomes 15 and an objective of 30 becomes
    /// 45.
    /// </summary>
    public float raceLengthMultiplier => LevelDataManager.Instance.CurrentRaceLength.LengthInfoMultiplier;
    public IReadOnlyList<float> TimeObjectives => _timeObjectives;
    protected override bool EndsAtFinishLine => true;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        if (_finishLine is not null) _finishLine.Sprite = _parallaxData?.FinishLine;
        _timeObjectives.Clear();
        _timeObjectiveGates.Clear();
        // Another type of configuration leaves the list empty: the race still runs, but no time
        // objective can lower the rank. The multiplier is applied here, once, so a later change of
        // race length needs a new Initialize to reach the objectives.
        if (gameMode.GameModeConfig is SprintGameModeConfig sprint)
            foreach (var objective in sprint.TimeObjectives) _timeObjectives.Add(objective * raceLengthMultiplier);
        foreach (var _ in _timeObjectives) _timeObjectiveGates.Add(false);
        _sprintTrackView?.Initialize(_player is null ? Array.Empty<RaceCharacterBase>() : new[] { _player });
        _sprintTrackView?.SetupTimeObjectives(_timeObjectives);
    }

    protected override bool EndsWhenPlayerCrosses => true;

    protected override void PlaceObjectInScene()
    {
        base.PlaceObjectInScene();
        FinishLine.Place(_finishLine, _startLine, _raceConfiguration, raceLengthMultiplier);
    }

    public override void UpdateController()
    {
        base.UpdateController();
        if (_gameMode is null) return;
        var time = _gameMode.ActivityTime;
        // Objectives are checked independently, so one long frame can charge several. With
        // objectives 20 and 30 and a time of 31, both gates close in the same call and PlayerRank
        // is read again for each.
        for (var i = 0; i < _timeObjectives.Count; i++)
        {
            // The comparison is strict: a time exactly equal to the objective still keeps the
            // star.
            if (_timeObjectiveGates[i] || !(_timeObjectives[i] < time)) continue;
            _sprintTrackView?.RemoveStarAtIndex(i);
            _gameMode.SetActivityRecordInfoRank(_gameMode.PlayerRank + 1);
            _timeObjectiveGates[i] = true;
        }
        // The record is read after the loop so that the view gets it with this frame's rank
        // changes already made.
        _sprintTrackView?.UpdateView(_gameMode.ActivityRecordInfo);
    }

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _sprintTrackView?.Restart();
        // The gates reopen but the scaled objectives stay, since a restart does not go through
        // Initialize here.
        for (var i = 0; i < _timeObjectiveGates.Count; i++) _timeObjectiveGates[i] = false;
    }
}

/// <summary>A race against a draining energy bar: each right answer refills it; the race ends when it is empty.</summary>
public sealed class MarathonRaceController : RaceController
{
    public const float MAX_ENERGY = 100f;

    public IEnergyMeterView? _energyMeterView;
    private float _maxEnergy = MAX_ENERGY;
    private MarathonGameModeConfig? _marathonConfig;
    private float _currentEnergyValue;
    /// <summary>
    /// Energy lost per second. It starts from the configuration and grows with right answers: at 5,
    /// a full bar of 100 lasts 20 seconds if nothing refills it.
    /// </summary>
    private float _depletionSpeed;
    /// <summary>
    /// Right answers since the last speed increase, not the total for the race; the rank uses the
    /// game mode's GoodAnswerCount instead.
    /// </summary>
    private int _answerCount;

    public float CurrentEnergy => _currentEnergyValue;
    public float DepletionSpeed => _depletionSpeed;
    public float MaxEnergy => _maxEnergy;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        _marathonConfig = gameMode.GameModeConfig as MarathonGameModeConfig;
        // The default configuration replaces a missing one so that the depletion speed, the
        // objectives and the rank below can be read without a null check.
        if (_marathonConfig is null)
        {
            Log.Error("GameModeConfig is required to be a MarathonGameModeConfig in " + GameObject.Name + "; the marathon uses the default energy rules.");
            _marathonConfig = new MarathonGameModeConfig();
        }
        _depletionSpeed = _marathonConfig.StartingDepletionSpeed;
        _energyMeterView?.Initialize(_marathonConfig.GoodAnswerObjectives);
        _currentEnergyValue = MAX_ENERGY;
        _energyMeterView?.UpdateFillAmountValue(_currentEnergyValue);
    }

    protected override bool EndsWhenPlayerCrosses => true;

    public override void UpdateController()
    {
        base.UpdateController();
        // Multiplying by the frame time makes the drain independent of the frame rate. The value
        // may end slightly below 0, which is why the end test accepts anything not above 0.
        _currentEnergyValue -= Time.DeltaTime * _depletionSpeed;
        _energyMeterView?.UpdateFillAmountValue(_currentEnergyValue);
        if (_currentEnergyValue > 0f || _gameMode is null || _player is null) return;
        // The rank is written before the end of the race is triggered, so it is already in the
        // record when the player's ending starts.
        _gameMode.SetActivityRecordInfoRank(ComputeRank(_marathonConfig!.GoodAnswerObjectives, _gameMode.GoodAnswerCount));
        _player.TriggerEndOfRace();
    }

    /// <summary>(objectives + 1) − the objectives at or below the right-answer count.</summary>
    public static int ComputeRank(IReadOnlyList<int> objectives, int goodAnswers)
    {
        var rank = objectives.Count + 1;
        foreach (var o in objectives) if (o <= goodAnswers) rank--;
        return rank;
    }

    public override void OnAnswerSuccessHandler(MathOperation operation)
    {
        base.OnAnswerSuccessHandler(operation);
        var config = _marathonConfig ?? new MarathonGameModeConfig();
        _energyMeterView?.SetGoodAnswerCount(_gameMode?.GoodAnswerCount ?? 0);
        // The gain is capped, so energy cannot be stored beyond a full bar: 95 plus 10 gives 100.
        _currentEnergyValue = MathF.Min(_currentEnergyValue + config.EnergyGainedPerGoodAnswer, MAX_ENERGY);
        // If the configured number is 5, the fifth right answer speeds up the drain and the count
        // starts again from 0. A number of 1 or less speeds it up on each right answer.
        if (++_answerCount >= config.NumberOfOperationToIncreaseSpeed)
        {
            _answerCount = 0;
            _depletionSpeed += config.AdditionalDepletionSpeed;
        }
    }

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _answerCount = 0;
        // Going back to the starting speed drops the increases gathered during the last run. The
        // full energy value itself reaches the meter on the next UpdateController.
        _depletionSpeed = (_marathonConfig ?? new MarathonGameModeConfig()).StartingDepletionSpeed;
        _currentEnergyValue = MAX_ENERGY;
        _energyMeterView?.Restart();
    }
}

/// <summary>The study set's race: it ends on the right answer that leaves no operation; the rank counts the wrong answers.</summary>
public sealed class StudyRaceController : RaceController
{
    private StudyGameModeConfig? _studyGameModeConfig;
    private StudyGameMode? _studyGameMode;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        _studyGameMode = gameMode as StudyGameMode;
        _studyGameModeConfig = gameMode.GameModeConfig as StudyGameModeConfig;
        // The error does not stop the race. Without the mode, right answers can no longer end it;
        // without only the configuration, it ends normally with rank 1, as there are no limits to
        // miss.
        if (_studyGameMode is null || _studyGameModeConfig is null)
            Log.Error("The study race needs a StudyGameMode and a StudyGameModeConfig in " + GameObject.Name);
    }

    protected override bool EndsWhenPlayerCrosses => true;

    public override void OnAnswerSuccessHandler(MathOperation operation)
    {
        base.OnAnswerSuccessHandler(operation);
        // The remaining count is read after the base handler has dealt with the answer; while
        // operations are left, neither the rank nor the end of the race is touched.
        if (_studyGameMode is null || _studyGameMode.RemainingOperationsCount > 0 || _player is null) return;
        _studyGameMode.SetActivityRecordInfoRank(ComputeRank(_studyGameModeConfig?.WrongAnswerLimitObjectives ?? Array.Empty<int>(), _studyGameMode.WrongAnswerCount));
        _player.TriggerEndOfRace();
    }

    /// <summary>(limits + 1) − the limits strictly greater than the wrong-answer count.</summary>
    public static int ComputeRank(IReadOnlyList<int> limits, int wrongAnswers)
    {
        var rank = limits.Count + 1;
        foreach (var l in limits) if (l > wrongAnswers) rank--;
        return rank;
    }
}

/// <summary>
/// A race against computer rabbits. Each frame one bubble pass ranks the rabbits by distance (a rabbit strictly
/// behind the next one swaps with it; equal distances keep their order); the player's place is the record's rank.
/// The race ends when the player crosses the finish line; the opponents' finishes do not end it.
/// </summary>
public abstract class MultiplayerRaceController : RaceControllerWithBoost
{
    public IActivityTrackView? _raceTrackView;
    public SpriteRenderer? _finishLine;
    /// <summary>
    /// Index 0 is first place. The order carries over from frame to frame, because each update
    /// makes just one pass over it.
    /// </summary>
    protected readonly List<RaceCharacterBase> _characterRankingResults = new();

    public float raceLengthMultiplier => LevelDataManager.Instance.CurrentRaceLength.LengthInfoMultiplier;
    public IReadOnlyList<RaceCharacterBase> CharacterRankingResults => _characterRankingResults;
    protected override bool EndsAtFinishLine => true;

    public override IEnumerator Initialize(GameModeBase gameMode)
    {
        yield return base.Initialize(gameMode);
        if (_finishLine is not null) _finishLine.Sprite = _parallaxData?.FinishLine;
        // The opponents are read once the base has finished, and the list is copied into the
        // ranking: a rabbit added later would be in neither the track view nor the ranking. The
        // player goes first and so leads while distances are equal.
        var characters = new List<RaceCharacterBase>();
        if (_player is not null) characters.Add(_player);
        characters.AddRange(GetOpponents());
        _raceTrackView?.Initialize(characters);
        _characterRankingResults.Clear();
        _characterRankingResults.AddRange(characters);
    }

    protected override bool EndsWhenPlayerCrosses => true;

    protected override void PlaceObjectInScene()
    {
        base.PlaceObjectInScene();
        FinishLine.Place(_finishLine, _startLine, _raceConfiguration, raceLengthMultiplier);
    }

    protected override void StartAcceleration()
    {
        base.StartAcceleration();
        foreach (var opponent in GetOpponents()) opponent.BeginInitialRaceAcceleration();
    }

    public override void UpdateController()
    {
        base.UpdateController();
        // Ranking comes before the view update so that the track shows this frame's place.
        UpdateRanking();
        _raceTrackView?.UpdateView(_gameMode?.ActivityRecordInfo ?? default);
    }

    /// <summary>One bubble pass, first place to last; the record's rank becomes the player's place.</summary>
    protected void UpdateRanking()
    {
        BubblePass(_characterRankingResults, static c => c.DistanceTravelled);
        // IndexOf counts from 0, hence the + 1. The player has to be in the ranking list, as a
        // missing entry would give rank 0.
        if (_player is not null && _gameMode is not null) _gameMode.SetActivityRecordInfoRank(_characterRankingResults.IndexOf(_player) + 1);
    }

    /// <summary>One pass from first to last place: an entry strictly behind the next one swaps with it.</summary>
    internal static void BubblePass<T>(IList<T> ranking, Func<T, float> distance)
    {
        for (var i = 0; i < ranking.Count - 1; i++)
            if (distance(ranking[i]) < distance(ranking[i + 1]))
                (ranking[i], ranking[i + 1]) = (ranking[i + 1], ranking[i]);
    }

    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        foreach (var opponent in GetOpponents()) opponent.ResetCharacter();
    }

    public abstract IReadOnlyList<RaceCharacterBase> GetOpponents();
}

/// <summary>The race against the world's champion (one opponent configuration).</summary>
public sealed class ChampionshipRaceController : MultiplayerRaceController
{
    public CharacterLayerOrderer? _layeredChampionSpawnpoint;
    private RaceCharacterBase? _champion;
    /// <summary>
    /// Stays empty until a champion has been created, so the shared ranking and restart code can
    /// loop over it without a null check.
    /// </summary>
    private RaceCharacterBase[] _opponents = Array.Empty<RaceCharacterBase>();

    public RaceCharacterBase? Champion => _champion;

    public override IEnumerator InstantiateCharactersAsync()
    {
        yield return base.InstantiateCharactersAsync();
        var handle = LevelDataManager.Instance.LoadChampionDataForCurrentWorld();
        yield return handle;
        _champion = handle.Result?.CharacterTemplate?.Instantiate(_layeredChampionSpawnpoint?.Transform).GetComponent<RaceCharacterBase>();
        // Leaving here keeps the opponent list empty, and the player then races alone; the later
        // calls on the champion tolerate null.
        if (_champion is null) { Log.Error("The champion's character template does not carry a race character."); yield break; }
        _opponents = new[] { _champion };
        _champion.Initialize();
        var configs = _raceConfiguration?.OpponentCharacterConfigs;
        // The pattern also proves that the list, and so the race configuration, is not null, which
        // the null-forgiving access on the next line relies on.
        if (configs is { Count: 1 })
            _champion.SetupConfiguration(new CharacterSetupData(_raceConfiguration!.RaceDistance, _raceConfiguration.InitialStartLinePositionNormalized, configs[0]));
        else
        {
            Log.Error("ChampionshipRaceConfig Should only have one champion OpponentConfig");
            // Without a configuration the champion would have no distance and no speeds: give it the first one, or the defaults.
            var fallback = configs is { Count: > 1 } ? configs[0] : new OpponentConfig();
            _champion.SetupConfiguration(new CharacterSetupData(_raceConfiguration?.RaceDistance ?? 0f, _raceConfiguration?.InitialStartLinePositionNormalized ?? 0f, fallback));
        }
        LayerOrder.Apply(_layeredChampionSpawnpoint, _champion);
    }

    public override IReadOnlyList<RaceCharacterBase> GetOpponents() => _opponents;

    public override void Register()
    {
        base.Register();
        _champion?.Register();
    }

    public override void Unregister()
    {
        // Reverses the order of Register: the champion is released before the base.
        _champion?.Unregister();
        base.Unregister();
    }

    public override void Cleanup()
    {
        _champion?.CleanUp();
        base.Cleanup();
    }
}

/// <summary>The race against computer opponents: one per spawn point, each with a different configuration of the shuffled list.</summary>
public sealed class CompetitionRaceController : MultiplayerRaceController
{
    /// <summary>
    /// One opponent is attempted per entry, so the points must be added before
    /// InstantiateCharactersAsync runs. The list's order also decides which shuffled configuration
    /// each point gets.
    /// </summary>
    public readonly List<CharacterLayerOrderer> _layeredOpponentSpawnPoints = new();
    private readonly List<RaceCharacterBase> _opponents = new();

    public override IEnumerator InstantiateCharactersAsync()
    {
        yield return base.InstantiateCharactersAsync();
        var handle = LevelDataManager.Instance.LoadOpponentData();
        yield return handle;
        var template = handle.Result?.CharacterTemplate;
        if (template is null) { Log.Error("The opponents' character data did not load."); yield break; }
        // ToList makes a copy, so the shuffle below does not reorder the configuration's own list.
        var configs = (_raceConfiguration?.OpponentCharacterConfigs ?? Array.Empty<OpponentConfig>()).ToList();
        if (configs.Count == 0)
        {
            Log.Error("CompetitionRaceConfig Should have at least one OpponentConfig");
            configs.Add(new OpponentConfig());
        }
        // Fisher–Yates shuffle from the end: position i swaps with a position from 0 to i, itself
        // included, and is then final.
        for (var i = configs.Count - 1; i > 0; i--)
        {
            var j = GlobalRandom.Range(0, i + 1);
            (configs[i], configs[j]) = (configs[j], configs[i]);
        }
        for (var i = 0; i < _layeredOpponentSpawnPoints.Count; i++)
        {
            var spawn = _layeredOpponentSpawnPoints[i];
            var opponent = template.Instantiate(spawn.Transform).GetComponent<RaceCharacterBase>();
            // A template without a race character leaves this spawn point without an opponent, and
            // the others are still filled.
            if (opponent is null) continue;
            opponent.Initialize();
            if (i >= configs.Count) Log.Error($"CompetitionRaceConfig has {configs.Count} OpponentConfig for {_layeredOpponentSpawnPoints.Count} spawn points; opponent {i + 1} reuses one.");
            // The modulo reuses configurations when there are too few: 3 spawn points with 2
            // configurations take entries 0, 1 and 0. With enough entries, each opponent gets a
            // different one.
            opponent.SetupConfiguration(new CharacterSetupData(_raceConfiguration?.RaceDistance ?? 0f,
                _raceConfiguration?.InitialStartLinePositionNormalized ?? 0f, configs[i % configs.Count]));
            LayerOrder.Apply(spawn, opponent);
            _opponents.Add(opponent);
        }
    }

    public override IReadOnlyList<RaceCharacterBase> GetOpponents() => _opponents;

    public override void Register()
    {
        base.Register();
        foreach (var o in _opponents) o.Register();
    }

    public override void Unregister()
    {
        foreach (var o in _opponents) o.Unregister();
        base.Unregister();
    }

    public override void Cleanup()
    {
        foreach (var o in _opponents) o.CleanUp();
        base.Cleanup();
    }
}
