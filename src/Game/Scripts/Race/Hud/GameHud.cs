/*
 * Turns keypad presses into an answer and passes its result on to the game mode. SetupNewOperation
 * opens the input, OnConfirmPressed checks the answer, raises OnOperationAnsweredEvent, closes the
 * input and starts the feedback; when that ends, OnReadyToShowOperationEvent asks for the next
 * operation. Initialize has to come before Register, which subscribes to the game mode stored
 * there. The flags _isInteractable and _hasActivityStarted decide whether presses count and
 * whether the cycle goes on.
 */
using System.Globalization;
using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// The answer HUD every race shows: the operation window, the keypad, the countdown and the answer feedback.
/// Driven by its game mode: initialised and registered by it, handed each operation; raises
/// <see cref="OnOperationAnsweredEvent"/> on a confirmed answer and <see cref="OnReadyToShowOperationEvent"/> once the
/// feedback is over and the activity still runs. The keypad takes input only between an operation and its confirm,
/// never during the countdown, a feedback, a pause or after the end.
/// </summary>
public class GameHud : Behaviour
{
    public MathOperationWindow? _mathOperationWindow;
    public NumberSelectorController? _numberSelectorController;
    public CountdownWidget? _countdownWidget;
    public AnswerFeedback? _answerFeedback;
    protected GameModeBase? _gameMode;
    /// <summary>
    /// Checked by the key handlers themselves. ActivateHudElements switches the buttons without
    /// changing it, so the two can differ, for example while the HUD is hidden before the start.
    /// </summary>
    protected bool _isInteractable;
    /// <summary>
    /// Digits typed so far, kept as text; empty means that the slot shows the missing mark.
    /// </summary>
    protected string _answer = string.Empty;
    protected int _maxAnswerLength = 2;
    protected bool _hasActivityStarted;
    protected MathOperation? _currentOperation;

    public event Action<bool>? OnOperationAnsweredEvent;
    public event Action? OnReadyToShowOperationEvent;

    public bool HasActivityStarted => _hasActivityStarted;
    public bool IsInteractable => _isInteractable;
    public string Answer => _answer;
    public int MaxAnswerLength => _maxAnswerLength;
    public MathOperation? CurrentOperation => _currentOperation;
    public bool IsFeedbackActive => _answerFeedback?.IsFeedbackActive ?? false;

    public virtual void Initialize(GameModeBase gameMode)
    {
        _gameMode = gameMode;
        _isInteractable = true;
        _hasActivityStarted = false;
        _countdownWidget?.Initialize();
        _numberSelectorController?.Initialize();
        _answerFeedback?.Initialize();
        ActivateHudElements(false);
    }

    /// <summary>
    /// Handlers are added without a check for earlier ones, so a second call without Unregister
    /// would enter each digit twice.
    /// </summary>
    public virtual void Register()
    {
        if (_gameMode is not null)
        {
            _gameMode.OnActivityStartedEvent += OnActivityStarted;
            _gameMode.OnActivityCompletedEvent += OnActivityCompleted;
            _gameMode.OnRestartEvent += OnRestartHandler;
        }
        if (_numberSelectorController is not null)
        {
            _numberSelectorController.OnNumberPressed += OnNumberPressed;
            _numberSelectorController.OnErasePressed += OnErasePressed;
            _numberSelectorController.OnConfirmPressed += OnConfirmPressed;
        }
        if (_answerFeedback is not null) _answerFeedback.OnAnswerFeedbackCompletedEvent += OnAnswerFeedbackCompleted;
    }

    /// <summary>
    /// Mirrors Register line by line; a subscription added there needs its removal here, on the
    /// same game mode.
    /// </summary>
    public virtual void Unregister()
    {
        if (_gameMode is not null)
        {
            _gameMode.OnActivityStartedEvent -= OnActivityStarted;
            _gameMode.OnActivityCompletedEvent -= OnActivityCompleted;
            _gameMode.OnRestartEvent -= OnRestartHandler;
        }
        if (_numberSelectorController is not null)
        {
            _numberSelectorController.OnNumberPressed -= OnNumberPressed;
            _numberSelectorController.OnErasePressed -= OnErasePressed;
            _numberSelectorController.OnConfirmPressed -= OnConfirmPressed;
        }
        if (_answerFeedback is not null) _answerFeedback.OnAnswerFeedbackCompletedEvent -= OnAnswerFeedbackCompleted;
    }

    /// <summary>
    /// Stops what is still running but removes no event handlers; that is left to Unregister.
    /// </summary>
    public virtual void CleanUp()
    {
        _numberSelectorController?.Cleanup();
        _answerFeedback?.StopFeedback();
        _countdownWidget?.Cleanup();
    }

    public void StartCountdown(Action? callback) => _countdownWidget?.StartCountdown(callback);

    /// <summary>
    /// Starts an input round: the old answer is dropped and the input opened last, when the window
    /// and the length limit already fit the new operation.
    /// </summary>
    public void SetupNewOperation(MathOperation operation)
    {
        _currentOperation = operation;
        _answer = string.Empty;
        _mathOperationWindow?.SetupNewOperation(operation);
        // Two digits for a missing right operand, three for any other entry, including an
        // operation without a missing value.
        _maxAnswerLength = operation.MissingValue?.Iv == MissingEntry.MissingRightOperand ? 2 : 3;
        SetInteractability(true);
    }

    public void SetInteractability(bool interactable)
    {
        _numberSelectorController?.SetButtonsInteractibility(interactable);
        _isInteractable = interactable;
    }

    public virtual void PauseGame() => SetInteractability(false);

    public virtual void ResumeGame()
    {
        // During a feedback the keypad stays off, since the answer is already given;
        // SetupNewOperation opens it for the next operation. Before the start it stays off as
        // well.
        if (!IsFeedbackActive && _hasActivityStarted) SetInteractability(true);
    }

    /// <summary>
    /// Brings the HUD back to its state before the countdown. The old operation and answer stay
    /// stored until SetupNewOperation replaces them.
    /// </summary>
    public virtual void OnRestartHandler()
    {
        _numberSelectorController?.StopConfirmWiggleAnim();
        _hasActivityStarted = false;
        // A feedback still running from the abandoned race must not put up an operation after the new start.
        _answerFeedback?.StopFeedback();
        _answerFeedback?.Initialize();
        SetInteractability(true);
        // Needed for a second countdown: StartCountdown of the widget returns at once while its
        // previous routine is still stored, even a finished one.
        _countdownWidget?.Cleanup();
        // Comes after SetInteractability(true), so the flag stays true for the new race while the
        // buttons themselves end up off and hidden.
        ActivateHudElements(false);
    }

    public virtual void OnActivityStarted()
    {
        _hasActivityStarted = true;
        ActivateHudElements(true);
    }

    public virtual void OnActivityCompleted(ActivityRecordInfo record)
    {
        _hasActivityStarted = false;
        SetInteractability(false);
        ActivateHudElements(false);
    }

    public virtual void ActivateHudElements(bool activate)
    {
        _numberSelectorController?.SetButtonsInteractibility(activate);
        _numberSelectorController?.GameObject.SetActive(activate);
        _mathOperationWindow?.GameObject.SetActive(activate);
    }

    /// <summary>Empties the answer and shows "?" again.</summary>
    public void ClearAnswer()
    {
        _answer = string.Empty;
        _mathOperationWindow?.PrintAnswer(MathOperationWindow.MISSING_TEXT);
        _numberSelectorController?.StopConfirmWiggleAnim();
    }

    protected virtual void OnNumberPressed(int digit)
    {
        // Digits over the limit are dropped, not shifted in: with a limit of 2, pressing 1, 2 and
        // 3 leaves "12". Leading zeros count towards the length.
        if (!_isInteractable || _answer.Length >= _maxAnswerLength) return;
        // Expects a digit from 0 to 9; the sum with '0' gives its character, so 7 becomes '7'.
        _answer += (char)('0' + digit);
        if (_answer.Length == 1) _numberSelectorController?.StartConfirmWiggleAnim();
        _mathOperationWindow?.PrintAnswer(_answer);
    }

    protected virtual void OnErasePressed()
    {
        // Nothing to erase on an empty answer; the check also keeps the slice below from going out
        // of range.
        if (!_isInteractable || _answer.Length == 0) return;
        _answer = _answer[..^1];
        if (_answer.Length == 0)
        {
            _numberSelectorController?.StopConfirmWiggleAnim();
            _mathOperationWindow?.PrintAnswer(MathOperationWindow.MISSING_TEXT);
        }
        else _mathOperationWindow?.PrintAnswer(_answer);
    }

    protected virtual void OnConfirmPressed()
    {
        // Stands before the check, so the wiggle stops even when the confirm itself is ignored.
        _numberSelectorController?.StopConfirmWiggleAnim();
        if (!_isInteractable || _answer.Length == 0 || _currentOperation is null) return;
        // Accepts plain digits only, so "07" counts as 7. With at most three digits the value
        // stays below 1000 and cannot overflow.
        var isCorrect = int.TryParse(_answer, NumberStyles.None, CultureInfo.InvariantCulture, out var value) &&
                        _currentOperation.IsAnswerValid(value);
        var missingEntry = _currentOperation.MissingValue?.Iv ?? MissingEntry.None;
        // Held locally because the feedback prints the right answer later, when a listener may
        // already have set another _currentOperation.
        var operation = _currentOperation;
        OnOperationAnsweredEvent?.Invoke(isCorrect);
        // Follows the event, so the keypad ends up closed for the feedback even if a listener
        // opened it.
        SetInteractability(false);
        _answerFeedback?.ShowFeedback(isCorrect, missingEntry, () => _mathOperationWindow?.PrintRightAnswer(operation.GetRightAnswer()));
    }

    protected virtual void OnAnswerFeedbackCompleted()
    {
        // When the activity ended while the feedback ran, the flag is already false and no further
        // operation is requested.
        if (_hasActivityStarted) OnReadyToShowOperationEvent?.Invoke();
    }
}
