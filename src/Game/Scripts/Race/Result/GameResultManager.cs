/*
 * Collects the operations answered during a race and, when the activity completes, turns the
 * finishing rank into stars, a trophy and credited currency, then fills the result widgets and
 * sends the analytics. Initialize stores the game mode and has to run before Register, which
 * subscribes to that mode's events. Answer events fill two lists, which the completion handler
 * shows in the summary and copies for analytics. The failed list is also handed to
 * MathOperationManager on completion, restart and quit. ShowCurrencyGained is a separate, later
 * step that only animates a gain already credited.
 */
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>
/// Fills the result pop-up when an activity ends: the trophy and stars of the rank, the currency earned (credited at
/// once, counted up once the pop-up shows), the operations answered right and wrong and, after a sprint, the time.
/// Collects the operations during the race and hands the wrong ones to the next quick-play race.
/// </summary>
public class GameResultManager : Behaviour
{
    public CurrencyWidget? _currencyWidget;
    public ResultRanking? _resultRanking;
    public OperationSummary? _operationSummary;
    public ResultTimeDisplay? _timeDisplay;
    public QLToggle? _showMissedOperationsToggle;
    public GameObject? _showMissedOperationsGO;
    protected GameModeBase? _gameMode;
    protected readonly List<MathOperation> _succeededOperations = new();
    protected readonly List<MathOperation> _failedOperations = new();
    /// <summary>
    /// Gain of the last set-up, kept so that ShowCurrencyGained can animate it later; 0 when no
    /// earnings policy covers the rank.
    /// </summary>
    protected int _currencyGained;

    public IReadOnlyList<MathOperation> SucceededOperations => _succeededOperations;
    public IReadOnlyList<MathOperation> FailedOperations => _failedOperations;
    public int CurrencyGained => _currencyGained;
    /// <summary>Stars of the last set-up.</summary>
    public int StarsGained { get; private set; }

    public virtual void Initialize(GameModeBase gameMode)
    {
        _gameMode = gameMode;
        _currencyWidget?.Initialize();
        _timeDisplay?.GameObject.SetActive(false);
        // The stored choice is shown only in quick play, true being the default passed to the
        // lookup. Setting it without notifying keeps this from counting as a player's change and
        // being written back.
        if (GameInfoManager.CurrentGameEnvironment != GameEnvironment.QUICKPLAY) _showMissedOperationsGO?.SetActive(false);
        else _showMissedOperationsToggle?.SetIsOnWithoutNotify(Prefs.Instance.GetBool(Constants.KEY_SHOWMISSEDOPERATIONS, true));
    }

    public virtual void Register()
    {
        _currencyWidget?.Register();
        if (_gameMode is not null)
        {
            _gameMode.OnActivityCompletedEvent += OnActivityCompletedHandler;
            _gameMode.OnUpdateGoodAnswerList += OnAnswerSuccessHandler;
            _gameMode.OnAnswerFailedEvent += OnAnswerFailedHandler;
            _gameMode.OnRestartEvent += OnRestartHandler;
        }
        _showMissedOperationsToggle?.OnValueChanged.AddListener(OnChangedValueShowMissedOperations);
    }

    /// <summary>
    /// Mirrors Register and relies on _gameMode still being the same object, otherwise the handlers
    /// would stay attached to the earlier mode.
    /// </summary>
    public virtual void Unregister()
    {
        _currencyWidget?.Unregister();
        if (_gameMode is not null)
        {
            _gameMode.OnActivityCompletedEvent -= OnActivityCompletedHandler;
            _gameMode.OnUpdateGoodAnswerList -= OnAnswerSuccessHandler;
            _gameMode.OnAnswerFailedEvent -= OnAnswerFailedHandler;
            _gameMode.OnRestartEvent -= OnRestartHandler;
        }
        _showMissedOperationsToggle?.OnValueChanged.RemoveListener(OnChangedValueShowMissedOperations);
    }

    /// <summary>
    /// Stops the count-up and removes the summary lines, but leaves both operation lists as they
    /// are; only a restart empties them.
    /// </summary>
    public virtual void Cleanup()
    {
        _currencyWidget?.StopCurrencyAnimation();
        _operationSummary?.ClearLines();
    }

    public void OnAnswerSuccessHandler(MathOperation operation) => _succeededOperations.Add(operation);

    public void OnAnswerFailedHandler(MathOperation operation) => _failedOperations.Add(operation);

    public virtual void OnActivityCompletedHandler(ActivityRecordInfo record)
    {
        SetupGameResultPopUp(record);
        MathOperationManager.FillFailedOperationsList(_failedOperations);
    }

    /// <summary>
    /// Credits the currency on each call, so it must run once per finished activity.
    /// </summary>
    public void SetupGameResultPopUp(ActivityRecordInfo record)
    {
        _currencyGained = 0;
        var config = _gameMode?.GameModeConfig;
        var rank = record.Rank;
        var stars = 0;
        var policies = config?.EarningsPolicyConfig?.EarningsPolicies;
        // Ranks start at 1 and list indexes at 0. With three policies, rank 3 reads index 2, while
        // rank 0 (index -1) and rank 4 (index 3) fail the test, leaving 0 stars and no gain.
        if (policies is not null && rank - 1 >= 0 && rank - 1 < policies.Count)
        {
            stars = policies[rank - 1].StarCount;
            _currencyGained = policies[rank - 1].CurrencyGained;
            PlayerCurrencyManager.Instance.AddCurrency(_currencyGained);
        }
        else Log.Error(string.Format("Current EarningsPolicy doesn't handle finishing at rank {0}.", rank));
        StarsGained = stars;

        Sprite? trophy = null;
        var trophies = config?.RankingTrophySprite;
        // Checked apart from the policies because the two lists may differ in length: a rank can
        // earn stars and still have no trophy, and the null sprite then hides the picture.
        if (trophies is not null && rank - 1 >= 0 && rank - 1 < trophies.Count) trophy = trophies[rank - 1];
        else Log.Error(string.Format("Current GameModeConfig RankingTrophySprite doesn't handle finishing at rank {0}.", rank));

        _resultRanking?.SetResultRanking(trophy, stars);
        _operationSummary?.SetOperationSummary(_succeededOperations, _failedOperations);
        if (_gameMode?.GameModeType == GameModeType.SPRINT && _timeDisplay is not null)
        {
            _timeDisplay.SetTimeText(record.Time, record.Rank);
            _timeDisplay.GameObject.SetActive(true);
        }

        // Copies, because OnRestartHandler clears the two lists in place and would otherwise empty
        // what the analytics hold. They are set before the events below are sent.
        AnalyticsController.SucceededOperationsList = new List<MathOperation>(_succeededOperations);
        AnalyticsController.FailedOperationsList = new List<MathOperation>(_failedOperations);
        AnalyticsController.ActivityRecordInfo = record;
        AnalyticsController.SendAnalytics(AnalyticsEvents.partie_terminee);
        // A story race sends a second event on top of the general one, and a third when a
        // championship is won at rank 1.
        if (GameInfoManager.CurrentGameEnvironment == GameEnvironment.STORY)
        {
            AnalyticsController.SendAnalytics(AnalyticsEvents.niveau_histoire_termine);
            if (rank == 1 && _gameMode?.GameModeType == GameModeType.CHAMPIONSHIP) AnalyticsController.SendAnalytics(AnalyticsEvents.champion_vaincu);
        }
    }

    /// <summary>
    /// The balance passed here already includes the gain, as the widget expects: it subtracts the
    /// gain to find its starting figure.
    /// </summary>
    public void ShowCurrencyGained() =>
        _currencyWidget?.StartCurrencyAnimation(PlayerCurrencyManager.Instance.PlayerCurrency, _currencyGained);

    /// <summary>
    /// The failed operations are handed over before the lists are cleared; the other way round, an
    /// empty list would be passed on.
    /// </summary>
    public virtual void OnRestartHandler()
    {
        MathOperationManager.FillFailedOperationsList(_failedOperations);
        _succeededOperations.Clear();
        _failedOperations.Clear();
        _operationSummary?.ClearLines();
        _timeDisplay?.GameObject.SetActive(false);
    }

    public void OnQuitRaceHandler() => MathOperationManager.FillFailedOperationsList(_failedOperations);

    public void OnChangedValueShowMissedOperations(bool value) => Prefs.Instance.SetBool(Constants.KEY_SHOWMISSEDOPERATIONS, value);
}
