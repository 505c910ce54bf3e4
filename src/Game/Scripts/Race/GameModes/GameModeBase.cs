using System.Collections;
using MathRace.Engine;
using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// The game mode of a race scene. It ties together the activity controller (what happens on the track), the HUD with
/// the keypad, the result manager and the mode's configuration; owns the record of the activity (time, rank, right and
/// wrong answers); asks the operation selection for each operation, turns the HUD's answer into a success or a
/// failure and raises the events the other pieces subscribe to. Handlers run in subscription order: in story mode the
/// progression listener first, then the controller, then the HUD, the result manager and the scene controller.
/// Per frame, while the activity runs, the controller updates first and then the record's time grows by the game
/// time of the frame; the game mode is created with the scene, before the rabbits, so it updates before they move.
/// </summary>
public abstract class GameModeBase : Behaviour
{
    public ActivityControllerBase? _activityController;
    public GameHud? _gameHud;
    public GameResultManager? _gameResultManager;
    public GameModeConfig? _gameModeConfig;
    protected ActivityRecordInfo _activityRecordInfo;
    protected MathOperation? _currentMathOperation;
    protected bool _canUpdate;

    public event Action? OnActivityStartedEvent;
    public event Action<ActivityRecordInfo>? OnActivityCompletedEvent;
    public event Action<MathOperation>? OnUpdateGoodAnswerList;
    public event Action<MathOperation>? OnAnswerSuccessEvent;
    public event Action<MathOperation>? OnAnswerFailedEvent;
    public event Action? OnRestartEvent;

    public abstract GameModeType GameModeType { get; }
    public GameModeConfig? GameModeConfig => _gameModeConfig;
    public ActivityRecordInfo ActivityRecordInfo => _activityRecordInfo;
    public int PlayerRank => _activityRecordInfo.Rank;
    public float ActivityTime => _activityRecordInfo.Time;
    public int GoodAnswerCount => _activityRecordInfo.GoodAnswerCount;
    public int WrongAnswerCount => _activityRecordInfo.WrongAnswerCount;
    public MathOperation? CurrentMathOperation => _currentMathOperation;
    public ActivityControllerBase? ActivityController => _activityController;
    public GameHud? GameHud => _gameHud;
    /// <summary>True between the end of the countdown and the completion (or restart) of the activity.</summary>
    public bool IsRunning => _canUpdate;

    /// <summary>Builds the activity: the controller (world, rabbits, camera), the record, the HUD and the result screen.</summary>
    public virtual IEnumerator Initialize()
    {
        if (_activityController is not null) yield return _activityController.Initialize(this);
        _canUpdate = false;
        _activityRecordInfo.ResetActivityRecordInfo();
        _gameHud?.Initialize(this);
        _gameResultManager?.Initialize(this);
        GameModeServices.SendAnalytics?.Invoke(AnalyticsEvents.partie_commencee);
    }

    public virtual void Register()
    {
        if (_activityController is not null)
        {
            _activityController.Register();
            _activityController.OnActivityCompletedEvent += OnActivityCompleted;
        }
        if (_gameHud is not null)
        {
            _gameHud.Register();
            _gameHud.OnOperationAnsweredEvent += OnOperationAnswered;
            _gameHud.OnReadyToShowOperationEvent += SetupNewOperation;
        }
        _gameResultManager?.Register();
    }

    public virtual void Unregister()
    {
        if (_activityController is not null)
        {
            _activityController.Unregister();
            _activityController.OnActivityCompletedEvent -= OnActivityCompleted;
        }
        if (_gameHud is not null)
        {
            _gameHud.Unregister();
            _gameHud.OnOperationAnsweredEvent -= OnOperationAnswered;
            _gameHud.OnReadyToShowOperationEvent -= SetupNewOperation;
        }
        _gameResultManager?.Unregister();
    }

    public virtual void Cleanup()
    {
        _canUpdate = false;
        GameModeServices.StopVoiceOver?.Invoke();
        _gameResultManager?.Cleanup();
        _activityController?.Cleanup();
        _gameHud?.CleanUp();
        LevelDataManager.Instance.Cleanup();
    }

    /// <summary>Back to the start: record reset, restart handlers, then (outside online races) the countdown again.</summary>
    public virtual void Restart()
    {
        _canUpdate = false;
        GameModeServices.StopVoiceOver?.Invoke();
        _activityRecordInfo.ResetActivityRecordInfo();
        OnRestartEvent?.Invoke();
        if (GameInfoManager.CurrentGameEnvironment != GameEnvironment.MULTIPLAYER) StartCountDown();
    }

    /// <summary>Runs the HUD's countdown; when it shows its last picture the activity starts and the first operation goes up.</summary>
    public void StartCountDown()
    {
        if (_gameHud is null) { OnCountdownCompleted(); return; }
        _gameHud.StartCountdown(OnCountdownCompleted);
    }

    private void OnCountdownCompleted()
    {
        _canUpdate = true;
        OnActivityStartedEvent?.Invoke();
        SetupNewOperation();
    }

    public void PauseGame() => _gameHud?.PauseGame();
    public void ResumeGame() => _gameHud?.ResumeGame();
    public void OnResultScreenShown() => _gameResultManager?.ShowCurrencyGained();

    /// <summary>The player leaves from the pause menu.</summary>
    public void OnExitButtonClicked()
    {
        GameModeServices.StopVoiceOver?.Invoke();
        _gameResultManager?.OnQuitRaceHandler();
    }

    public void SetActivityRecordInfoRank(int rank) => _activityRecordInfo.Rank = rank;

    protected override void Update()
    {
        if (!_canUpdate) return;
        _activityController?.UpdateActivity();
        // A completion raised inside the update has already handed out its copy of the record.
        _activityRecordInfo.Time += Time.DeltaTime;
    }

    private void OnOperationAnswered(bool isCorrect)
    {
        if (isCorrect) OnAnswerSuccess();
        else OnAnswerFailed();
    }

    protected virtual void OnAnswerSuccess()
    {
        _activityRecordInfo.GoodAnswerCount++;
        var operation = _currentMathOperation;
        if (operation is not null)
        {
            switch (GameInfoManager.CurrentGameEnvironment)
            {
                case GameEnvironment.MULTIPLAYER: GameModeServices.LocalUserGoodAnswer?.Invoke(operation); break;
                case GameEnvironment.QUICKPLAY: GameModeServices.IncrementQuickPlayOperation?.Invoke(operation.Operator!.Iv); break;
                case GameEnvironment.STORY: GameModeServices.IncrementStoryOperation?.Invoke(operation.Operator!.Iv); break;
            }
        }
        GameModeServices.PlaySFX?.Invoke(SFXSound.GOOD_ANSWER);
        if (operation is null) return;
        OnUpdateGoodAnswerList?.Invoke(operation);
        OnAnswerSuccessEvent?.Invoke(operation);
    }

    protected virtual void OnAnswerFailed()
    {
        _activityRecordInfo.WrongAnswerCount++;
        GameModeServices.PlaySFX?.Invoke(SFXSound.WRONG_ANSWER);
        if (_currentMathOperation is { } operation) OnAnswerFailedEvent?.Invoke(operation);
    }

    /// <summary>Puts the next operation up on the HUD and reads it aloud.</summary>
    protected virtual void SetupNewOperation()
    {
        var operation = GetNextMathOperation();
        if (operation is null) return;
        _gameHud?.SetupNewOperation(operation);
        GameModeServices.PlayVoiceOverFor?.Invoke(operation);
    }

    protected virtual MathOperation? GetNextMathOperation()
    {
        _currentMathOperation = MathOperationManager.GetMathOperation();
        return _currentMathOperation;
    }

    private void OnActivityCompleted()
    {
        _canUpdate = false;
        GameModeServices.StopVoiceOver?.Invoke();
        OnActivityCompletedEvent?.Invoke(_activityRecordInfo);
    }
}
