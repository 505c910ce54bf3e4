using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>What the study HUD shows: the operations left, the right and the wrong answers.</summary>
public interface IStudyGameHud
{
    void SetupStudyGameHud(int operationCount);
    void SetRemainingOperationsCountText(int remaining, int goodAnswers, int wrongAnswers);
    void Restart();
}

/// <summary>A missed study operation and the operation count at which it is due again.</summary>
public readonly record struct StudyFailedOperation(int ShowOperationAtCount, MathOperation MathOperation);

/// <summary>
/// A set of up to 25 operations drawn at random from the prepared pool; a missed one comes back
/// <c>ShowOperationAtCountOffset</c> operations later (or as soon as the set is used up). The race ends on the right
/// answer that leaves no operation.
/// </summary>
public sealed class StudyGameMode : GameModeBase
{
    public const int NUMBER_STUDY_OPERATIONS = 25;

    private IStudyGameHud? _studyGameHud;
    private readonly List<MathOperation> _filteredOperations = new();
    private readonly Queue<StudyFailedOperation> _failedOperationsQueue = new();
    private int _operationCount;
    private int _showOperationAtCountOffset;

    public override GameModeType GameModeType => GameModeType.STUDY;

    /// <summary>Operations left in the set plus the missed ones waiting to come back.</summary>
    public int RemainingOperationsCount => _filteredOperations.Count + _failedOperationsQueue.Count;
    public int OperationCount => _operationCount;
    public int ShowOperationAtCountOffset => _showOperationAtCountOffset;

    public override IEnumerator Initialize()
    {
        yield return base.Initialize();
        if (_gameModeConfig is StudyGameModeConfig config) _showOperationAtCountOffset = config.ShowOperationAtCountOffset;
        else Log.Error("GameModeConfig is required to be a StudyGameModeConfig in " + GameObject.Name);
        _studyGameHud = _gameHud as IStudyGameHud;
        if (_studyGameHud is null) Log.Error("_gameHud is required to be a StudyGameHud in " + GameObject.Name);
        PopulateFilteredOperations();
        _operationCount = 0;
    }

    private void PopulateFilteredOperations()
    {
        _filteredOperations.Clear();
        var pool = MathOperationManager.OperationsToUse;
        var n = pool?.Count ?? 0;
        var target = Math.Min(NUMBER_STUDY_OPERATIONS, n);
        var drawn = new HashSet<int>();
        while (_filteredOperations.Count < target)
        {
            var index = GlobalRandom.Range(0, n);
            if (drawn.Add(index)) _filteredOperations.Add(pool![index]);
        }
        _studyGameHud?.SetupStudyGameHud(_filteredOperations.Count);
    }

    protected override MathOperation? GetNextMathOperation()
    {
        MathOperation? next = null;
        if (_failedOperationsQueue.Count > 0 &&
            (_failedOperationsQueue.Peek().ShowOperationAtCount == _operationCount || _filteredOperations.Count == 0))
            next = _failedOperationsQueue.Dequeue().MathOperation;
        else if (_filteredOperations.Count > 0)
        {
            next = _filteredOperations[^1];
            _filteredOperations.RemoveAt(_filteredOperations.Count - 1);
        }
        if (next is null)
        {
            Log.Error($"This Should never happen because the game ends when RemainingOperationsCount is 0. Current RemainingOperationsCount = {RemainingOperationsCount} & Current _filteredOperations = {_filteredOperations.Count}");
            return null;
        }
        _operationCount++;
        _currentMathOperation = next;
        return next;
    }

    protected override void OnAnswerFailed()
    {
        base.OnAnswerFailed();
        if (_currentMathOperation is { } operation)
            _failedOperationsQueue.Enqueue(new StudyFailedOperation(_operationCount + _showOperationAtCountOffset, operation));
        _studyGameHud?.SetRemainingOperationsCountText(RemainingOperationsCount, GoodAnswerCount, WrongAnswerCount);
    }

    protected override void OnAnswerSuccess()
    {
        _studyGameHud?.SetRemainingOperationsCountText(RemainingOperationsCount, GoodAnswerCount + 1, WrongAnswerCount);
        base.OnAnswerSuccess();
    }

    public override void Restart()
    {
        _failedOperationsQueue.Clear();
        PopulateFilteredOperations();
        _studyGameHud?.Restart();
        _operationCount = 0;
        base.Restart();
    }

    public override void Cleanup()
    {
        _failedOperationsQueue.Clear();
        base.Cleanup();
    }
}
