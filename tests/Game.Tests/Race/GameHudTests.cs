/*
 * Drives a GameHud on a headless canvas through clicks, key presses and simulated seconds, and
 * checks what its widgets show and which events it raises. The constructor builds, initialises and
 * registers the HUD and turns its two events into words in a shared list. A test then calls Start
 * to put an operation on screen and Tap to click keypad keys, advances the clock through the
 * fixture, and compares the widgets and the list with what it expects. Time moves only when a test
 * asks for it, so a feedback or countdown can be examined at any chosen moment.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine.Input;
using MathRace.Progress;
using MathRace.Race;

namespace MathRace.Tests.Race;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so the HUD and the
/// event list start fresh every time, theory rows included.
/// </summary>
public sealed class GameHudTests : IDisposable
{
    private readonly RaceHudFixture _fx = new();
    private readonly GameHud _hud;
    /// <summary>
    /// Order matters here: the tests compare the whole list, so a missing, extra or early event
    /// fails them.
    /// </summary>
    private readonly List<string> _events = new();

    public GameHudTests()
    {
        _hud = GameHudBuilder.Build<GameHud>(_fx.Canvas.Transform);
        // Initialize receives null, so everything tested here has to work without that argument.
        _hud.Initialize(null!);
        _hud.Register();
        // The listeners are attached before the first frame, so an event raised during that frame
        // would show up in the list too.
        _hud.OnOperationAnsweredEvent += right => _events.Add(right ? "right" : "wrong");
        _hud.OnReadyToShowOperationEvent += () => _events.Add("ready");
        _fx.Frame();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each sample hides a different entry: here the 8, below it the 48, then the 14. Together they
    /// cover the three slots a typed answer can land in.
    /// </summary>
    private static readonly MathOperation SevenTimes = MathOperation.Create(7, OperationType.Multiplication, 8, 56, MissingEntry.MissingRightOperand);
    private static readonly MathOperation DividedByFour = MathOperation.Create(48, OperationType.Division, 4, 12, MissingEntry.MissingLeftOperand);
    private static readonly MathOperation PlusResult = MathOperation.Create(9, OperationType.Addition, 5, 14, MissingEntry.MissingResult);

    private MathOperationWindow Window => _hud._mathOperationWindow!;
    private NumberSelectorController Keypad => _hud._numberSelectorController!;
    private AnswerFeedback Feedback => _hud._answerFeedback!;

    /// <summary>
    /// Plays the caller's part: the activity must start before the operation is set up, because the
    /// window and keypad stay hidden until then.
    /// </summary>
    private void Start(MathOperation operation)
    {
        _hud.OnActivityStarted();
        _hud.SetupNewOperation(operation);
        _fx.Frame();
    }

    private void Tap(string keys)
    {
        foreach (var k in keys)
        {
            // '<' erases, '=' confirms, and any other character is taken as a digit by its
            // distance from '0', so '7' gives 7.
            var key = k switch { '<' => Keypad._buttonControllerErase!, '=' => Keypad._buttonControllerConfirm!, _ => Keypad.DigitKey(k - '0')! };
            _fx.Ui.Click(key);
        }
    }

    /// <summary>
    /// In these rows the length limit is one more than the digits of the missing value: 2 for 8,
    /// and 3 for 48 or 14. So "089" stops at "08", and "0480" at "048". A leading zero is kept on
    /// screen but does not spoil the answer: "08" counts as 8. Confirming an empty slot raises
    /// nothing, which is why the last row still shows "?". In "14&lt;&lt;1" two erasures empty the
    /// slot before the 1 is typed.
    /// </summary>
    public static TheoryData<string, string, string, int, string?> Typing => new()
    {
        // operation, keys, slot text, max length, answer event
        { "7x?=56", "089", "08", 2, null },
        { "7x?=56", "08=", "08", 2, "right" },
        { "7x?=56", "5=", "5", 2, "wrong" },
        { "?/4=12", "48=", "48", 3, "right" },
        { "?/4=12", "0480", "048", 3, null },
        { "9+5=?", "14<<1", "1", 3, null },
        { "9+5=?", "=", "?", 3, null },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Keys_build_the_answer_in_the_missing_slot(string name, string keys, string shown, int max, string? answered)
    {
        // Names matching neither of the first two fall through to 9 + 5, so a row with a new
        // operation needs its own arm here.
        var operation = name switch { "7x?=56" => SevenTimes, "?/4=12" => DividedByFour, _ => PlusResult };
        Start(operation);
        Assert.Equal("?", Window.SlotOf(operation.MissingValue!.Iv)!.Value);
        Tap(keys);
        Assert.Equal(max, _hud.MaxAnswerLength);
        Assert.Equal(shown, Window.SlotOf(operation.MissingValue!.Iv)!.Value);
        Assert.Equal(answered is null ? Array.Empty<string>() : new[] { answered }, _events);
    }

    /// <summary>
    /// The highlight colour belongs to the question mark, not to the slot: the first digit typed
    /// returns the slot to the base colour, though the answer is not yet confirmed.
    /// </summary>
    [Fact]
    public void The_window_shows_the_operation_with_a_question_mark_in_its_colour()
    {
        Start(SevenTimes);
        Assert.Equal(new[] { "7", "×", "?", "56" },
            new[] { Window._leftOperandText!.Value, Window._operationTypeText!.Value, Window._rightOperandText!.Value, Window._resultText!.Value });
        Assert.Equal(Window.missingEntryColor, Window._rightOperandText.Color);
        Assert.Equal(Window.baseColor, Window._leftOperandText.Color);
        Tap("6");
        Assert.Equal(Window.baseColor, Window._rightOperandText.Color);
    }

    /// <summary>
    /// The confirm key wiggles while there is something to confirm. Erasing the last digit has to
    /// undo text, colour and wiggle together, as if nothing had been typed.
    /// </summary>
    [Fact]
    public void Erasing_the_only_digit_brings_the_question_mark_back_and_stops_the_wiggle()
    {
        Start(PlusResult);
        Tap("1");
        Assert.True(Keypad.IsConfirmWiggling);
        Tap("<");
        Assert.Equal("?", Window._resultText!.Value);
        Assert.Equal(Window.missingEntryColor, Window._resultText.Color);
        Assert.False(Keypad.IsConfirmWiggling);
    }

    /// <summary>
    /// A held key only presses its on-screen button; the digit is entered on release, so the slot
    /// still reads "?" in between. Backspace then removes the 7. Without it, 1 and 4 would make
    /// 714, which fits the limit of three digits and would be judged wrong.
    /// </summary>
    [Fact]
    public void The_keyboard_types_erases_and_confirms_and_a_held_key_shows_the_key_pressed()
    {
        Start(PlusResult);
        var seven = Keypad.DigitKey(7)!._button!;
        _fx.Ui.Input.SetKey(Key.Keypad7, true);
        _fx.Frame();
        Assert.Equal(MathRace.Engine.UI.SelectionState.Pressed, seven.CurrentSelectionState);
        Assert.Equal("?", Window._resultText!.Value);
        _fx.Ui.Input.SetKey(Key.Keypad7, false);
        _fx.Frame();
        Assert.Equal("7", Window._resultText.Value);
        _fx.Ui.PressKey(Key.Backspace);
        _fx.Ui.PressKey(Key.D1);
        _fx.Ui.PressKey(Key.D4);
        _fx.Ui.PressKey(Key.Enter);
        Assert.Equal(new[] { "right" }, _events);
    }

    [Fact]
    public void A_right_answer_locks_the_keypad_until_the_feedback_is_over()
    {
        Start(SevenTimes);
        Tap("8=");
        Assert.False(_hud.IsInteractable);
        Assert.Equal(Feedback._goodAnswerBackgroundTint, Feedback._windowBackground!.Color);
        Assert.True(Feedback._answerIcon!.Enabled);
        // This key comes during the feedback and must be dropped, leaving the 8 alone, although
        // the limit of two digits would have room for it.
        Tap("3");
        Assert.Equal("8", Window._rightOperandText!.Value);
        // The two waits bracket the end of the feedback: 0.1 s before it "ready" must not have
        // been raised, and 0.1 s after it must have been.
        _fx.Headless.Seconds(Feedback._feedbackDuration - 0.1f);
        Assert.Equal(new[] { "right" }, _events);
        _fx.Headless.Seconds(0.2f);
        Assert.Equal(new[] { "right", "ready" }, _events);
        Assert.Equal(Feedback._regularBackgroundTint, Feedback._windowBackground.Color);
        Assert.False(Feedback._answerIcon.Enabled);
        Assert.False(_hud.IsInteractable); // unlocked only by the next operation
        _hud.SetupNewOperation(PlusResult);
        Assert.True(_hud.IsInteractable);
    }

    /// <summary>
    /// Follows the flash on the clock. The wrong tint shows at once, the regular one at 0.25 s with
    /// the typed 9 still in place, and the wrong tint again at 0.45 s. One pulse state later the
    /// slot changes to the correct 8 and its animator enters the wrong-answer state. "ready" has to
    /// wait until all of this is over.
    /// </summary>
    [Fact]
    public void A_wrong_answer_flashes_then_shows_the_right_answer_before_the_next_operation()
    {
        Start(SevenTimes);
        Tap("9=");
        var background = Feedback._windowBackground!;
        Assert.Equal(Feedback._wrongAnswerBackgroundTint, background.Color);
        _fx.Headless.Seconds(0.25f);
        Assert.Equal(Feedback._regularBackgroundTint, background.Color);
        Assert.Equal("9", Window._rightOperandText!.Value);
        _fx.Headless.Seconds(0.2f);
        Assert.Equal(Feedback._wrongAnswerBackgroundTint, background.Color);
        _fx.Headless.Seconds(FeedbackPulse.StateSeconds);
        Assert.Equal("8", Window._rightOperandText.Value);
        Assert.Equal(Window.baseColor, Window._rightOperandText.Color);
        Assert.True(Feedback._rightOperandAnimator!.IsInState(AnswerFeedback.WRONG_ANSWER_STATE));
        Assert.Equal(new[] { "wrong" }, _events);
        _fx.Headless.Seconds(Feedback._feedbackDuration);
        Assert.Equal(new[] { "wrong", "ready" }, _events);
    }

    /// <summary>
    /// Resuming lifts only the lock set by the pause. If a feedback is running, its own lock must
    /// survive, or the player could type into an operation already answered.
    /// </summary>
    [Fact]
    public void Pause_locks_and_resume_during_a_feedback_stays_locked()
    {
        Start(PlusResult);
        _hud.PauseGame();
        Tap("1");
        Assert.Equal("?", Window._resultText!.Value);
        _hud.ResumeGame();
        Tap("14=");
        _hud.PauseGame();
        _hud.ResumeGame();
        Assert.False(_hud.IsInteractable);
        _fx.Headless.Seconds(Feedback._feedbackDuration + 0.1f);
        _hud.SetupNewOperation(SevenTimes);
        Assert.True(_hud.IsInteractable);
    }

    [Fact]
    public void Before_the_start_and_after_the_end_the_keypad_is_hidden_and_a_race_ended_during_feedback_asks_for_nothing()
    {
        Assert.False(Keypad.GameObject.ActiveSelf);
        Assert.False(Window.GameObject.ActiveSelf);
        // Resuming before the start must not count as starting the activity.
        _hud.ResumeGame();
        Assert.False(_hud.HasActivityStarted);
        Start(PlusResult);
        Assert.True(Keypad.GameObject.ActiveSelf);
        Tap("14=");
        // Completion arrives while the feedback is still running, so the "ready" it would have led
        // to must never come: no operation follows a finished race.
        _hud.OnActivityCompleted(default);
        _fx.Headless.Seconds(Feedback._feedbackDuration + 0.1f);
        Assert.Equal(new[] { "right" }, _events);
        Assert.False(Keypad.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_restart_during_a_feedback_stops_it_and_resets_the_tints()
    {
        Start(SevenTimes);
        Tap("9=");
        _hud.OnRestartHandler();
        Assert.Equal(Feedback._regularBackgroundTint, Feedback._windowBackground!.Color);
        Assert.False(Feedback.IsFeedbackActive);
        Start(PlusResult);
        // The wait outlasts the feedback that was cut short, so a leftover timer would add "ready"
        // to the list or lock the new operation.
        _fx.Headless.Seconds(Feedback._feedbackDuration + 0.5f);
        Assert.Equal(new[] { "wrong" }, _events);
        Assert.True(_hud.IsInteractable);
    }

    /// <summary>
    /// Samples are taken at 0, 1, 2 and 3 s, giving 3, 2, 1 and the start picture. The language is
    /// set after the HUD is built, so the picture cannot be fixed at construction.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, "ui/countdown/go_fr.png")]
    [InlineData(SystemLanguage.English, "ui/countdown/go_en.png")]
    public void The_countdown_shows_a_picture_a_second_then_the_start_picture_of_the_language(SystemLanguage language, string go)
    {
        RaceHudFixture.SetLanguage(language);
        var countdown = _hud._countdownWidget!;
        var image = countdown._countdownImage!;
        var started = 0;
        var shown = new List<string>();
        Assert.False(image.Enabled);
        _hud.StartCountdown(() => started++);
        for (var i = 0; i < 4; i++)
        {
            shown.Add(image.Sprite?.Name ?? "");
            _fx.Headless.Seconds(1f);
        }
        Assert.Equal(new[] { "ui/countdown/countdown_3.png", "ui/countdown/countdown_2.png", "ui/countdown/countdown_1.png", go }, shown);
        Assert.Equal(1, started);
        _fx.Headless.Seconds(0.1f);
        Assert.False(image.Enabled);

        // A second countdown without a restart in between does not call back, so the count stays
        // at 1. After the restart handler it does, and within 3.05 s: the callback comes as the
        // start picture appears, not when it disappears a second later.
        _hud.StartCountdown(() => started++);
        _fx.Headless.Seconds(4f);
        Assert.Equal(1, started);
        _hud.OnRestartHandler();
        _hud.StartCountdown(() => started++);
        _fx.Headless.Seconds(3.05f);
        Assert.Equal(2, started);
    }

    /// <summary>
    /// Clearing the sprites and initialising again leaves nothing to show. The widget then logs an
    /// error and withholds the callback, so the race does not begin.
    /// </summary>
    [Fact]
    public void A_countdown_without_pictures_is_reported_and_never_starts()
    {
        var countdown = _hud._countdownWidget!;
        countdown._sprites.Clear();
        countdown.Initialize();
        var started = false;
        countdown.StartCountdown(() => started = true);
        _fx.Headless.Seconds(5f);
        Assert.False(started);
        Assert.Contains(_fx.Errors(), e => e.Contains("Countdown will not start -> Populate the Countdown sprite list"));
    }
}
