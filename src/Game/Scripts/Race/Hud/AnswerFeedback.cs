/*
 * Runs the timed feedback after a confirmed answer as two routines. ShowFeedback clears what is
 * left of an earlier run and starts Feedback, which follows the icon animator, waits out the
 * remaining time and raises OnAnswerFeedbackCompletedEvent; for a wrong answer it also starts
 * Flash, which touches only the tints. Both write the same window tints, so StopFeedback stops
 * them together. A stopped run raises no event and leaves the window as it was at that moment, so
 * a caller that wants the resting look calls Initialize or ResetFeedback afterwards.
 */
using System.Collections;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// What the operation window shows after a confirm: the good or wrong tints and icon, a flash for a wrong answer,
/// then (wrong only) the right answer in the slot, until the feedback duration has passed.
/// </summary>
public class AnswerFeedback : Behaviour
{
    /// <summary>
    /// Seconds for each half of a flash: 0.2 with the regular tints, then 0.2 with the wrong ones,
    /// so one flash takes 0.4.
    /// </summary>
    public const float ANSWER_WINDOW_WRONG_ANSWER_FLASH_DURATION = 0.2f;
    public const int ANSWER_WINDOW_WRONG_ANSWER_FLASHES = 1;

    public const string GOOD_ANSWER_STATE = "GoodAnswer";
    public const string WRONG_ANSWER_STATE = "WrongAnswer";
    public const string DEFAULT_STATE = "Default";

    public Image? _windowBackground;
    public Image? _windowForeground;
    public Color _regularBackgroundTint = Color.White;
    public Color _wrongAnswerBackgroundTint = Color.White;
    public Color _goodAnswerBackgroundTint = Color.White;
    public Color _regularForegroundTint = Color.White;
    public Color _wrongAnswerForegroundTint = Color.White;
    public Color _goodAnswerForegroundTint = Color.White;
    public Image? _answerIcon;
    public Sprite? _goodAnswerIcon;
    public Sprite? _wrongAnswerIcon;
    public Animator? _answerIconAnimator;
    public Animator? _leftOperandAnimator;
    public Animator? _rightOperandAnimator;
    public Animator? _resultAnimator;
    /// <summary>
    /// Least length of the feedback in seconds; an icon state that lasts longer stretches it. Keep
    /// it above the 0.4 s of the flash, because Feedback ends without stopping Flash, which writes
    /// the wrong tints last.
    /// </summary>
    public float _feedbackDuration = 1.2f;
    private bool _isFeedbackActive;
    private Routine? _feedbackRoutine;
    private Routine? _flashRoutine;

    public event Action? OnAnswerFeedbackCompletedEvent;

    public bool IsFeedbackActive => _isFeedbackActive;

    public void Initialize() => ResetFeedback();

    public void ShowFeedback(bool isPositive, MissingEntry missingEntry, Action? showAnswer)
    {
        // Stopping comes before resetting, so that no routine of the previous feedback can tint
        // the window again after the reset.
        StopFeedback();
        ResetFeedback();
        _feedbackRoutine = StartRoutine(Feedback(isPositive, missingEntry, showAnswer));
    }

    /// <summary>Stops both feedback routines (the feedback and the wrong-answer flash).</summary>
    public void StopFeedback()
    {
        StopRoutine(_feedbackRoutine);
        StopRoutine(_flashRoutine);
        _feedbackRoutine = _flashRoutine = null;
        _isFeedbackActive = false;
    }

    /// <summary>Regular tints, icon hidden, the four animation controllers back to their default state.</summary>
    public void ResetFeedback()
    {
        SetTints(_regularBackgroundTint, _regularForegroundTint);
        if (_answerIcon is not null) _answerIcon.Enabled = false;
        Play(_answerIconAnimator, DEFAULT_STATE);
        Play(_leftOperandAnimator, DEFAULT_STATE);
        Play(_rightOperandAnimator, DEFAULT_STATE);
        Play(_resultAnimator, DEFAULT_STATE);
    }

    private IEnumerator Feedback(bool isPositive, MissingEntry missingEntry, Action? showAnswer)
    {
        _isFeedbackActive = true;
        var state = isPositive ? GOOD_ANSWER_STATE : WRONG_ANSWER_STATE;
        if (isPositive) SetTints(_goodAnswerBackgroundTint, _goodAnswerForegroundTint);
        else SetTints(_wrongAnswerBackgroundTint, _wrongAnswerForegroundTint);
        if (_answerIcon is not null)
        {
            _answerIcon.Sprite = isPositive ? _goodAnswerIcon : _wrongAnswerIcon;
            _answerIcon.Enabled = true;
        }
        Play(_answerIconAnimator, state);
        if (!isPositive) _flashRoutine = StartRoutine(Flash());

        // Time spent in the icon's state, later taken off the feedback duration.
        var waited = 0f;
        yield return null;
        // Ends when the animator leaves the state by itself, as the controller from FeedbackPulse
        // does after 0.5 s; a state without an exit would hold the feedback here. With no
        // animator, or one not in the state, the loop is skipped and waited stays 0.
        while (_answerIconAnimator is not null && _answerIconAnimator.IsInState(state))
        {
            waited += Time.DeltaTime;
            yield return null;
        }

        // The right answer appears only once the icon has played out, so the player's own wrong
        // answer stays readable until then.
        if (!isPositive)
        {
            showAnswer?.Invoke();
            Play(SlotAnimator(missingEntry), WRONG_ANSWER_STATE);
        }

        // With a duration of 1.2 s and an icon state of about 0.5 s, some 0.7 s remain; zero or
        // less means no further wait.
        var rest = _feedbackDuration - waited;
        if (rest > 0f) yield return new WaitForSeconds(rest);

        ResetFeedback();
        _feedbackRoutine = null;
        // Raised after the window is back at rest, so a listener can put up the next operation at
        // once. The active flag drops only afterwards: listeners still read IsFeedbackActive as
        // true.
        OnAnswerFeedbackCompletedEvent?.Invoke();
        _isFeedbackActive = false;
    }

    private IEnumerator Flash()
    {
        for (var i = 0; i < ANSWER_WINDOW_WRONG_ANSWER_FLASHES; i++)
        {
            yield return new WaitForSeconds(ANSWER_WINDOW_WRONG_ANSWER_FLASH_DURATION);
            SetTints(_regularBackgroundTint, _regularForegroundTint);
            yield return new WaitForSeconds(ANSWER_WINDOW_WRONG_ANSWER_FLASH_DURATION);
            SetTints(_wrongAnswerBackgroundTint, _wrongAnswerForegroundTint);
        }
        _flashRoutine = null;
    }

    /// <summary>
    /// Picks the animator of the slot that holds the answer; an entry without a slot gives null,
    /// which Play ignores.
    /// </summary>
    private Animator? SlotAnimator(MissingEntry missingEntry) => missingEntry switch
    {
        MissingEntry.MissingLeftOperand => _leftOperandAnimator,
        MissingEntry.MissingRightOperand => _rightOperandAnimator,
        MissingEntry.MissingResult => _resultAnimator,
        _ => null,
    };

    private void SetTints(Color background, Color foreground)
    {
        if (_windowBackground is not null) _windowBackground.Color = background;
        if (_windowForeground is not null) _windowForeground.Color = foreground;
    }

    /// <summary>
    /// Does nothing without an animator, a controller or the named state, so a window with only
    /// some animators set up still gets its feedback.
    /// </summary>
    private static void Play(Animator? animator, string state)
    {
        if (animator?.Controller is not null && animator.HasState(state)) animator.Play(state);
    }
}
