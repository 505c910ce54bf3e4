/*
 * Handles the carrot boost from the button press to the last charge. BoostController owns the
 * button, the bar and the once-per-race flag, while GameHudWithBoost counts the charges and
 * forwards the press as OnUseBoostEvent. After the press, a right answer takes one charge and
 * starts SpendCharge, which lowers the bar over the following frames. SetBoostData has to supply
 * the number of charges first: until then the count is 0 and right answers spend nothing.
 */
using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>The boost bar: its container and the slider whose value is the fill (maximum 1).</summary>
public class BoostView : Behaviour
{
    public GameObject? _boostBarContainer;
    public Slider? _boostFillBar;
}

/// <summary>
/// The carrot button and the bar of charges. The button is offered (interactable, wiggling now and then) once the
/// race runs; a press hides it, shows the full bar and raises <see cref="OnUseBoostButtonEvent"/>, once per race.
/// </summary>
public class BoostController : Behaviour
{
    public ButtonController? _boostButtonController;
    public BoostView? _boostView;
    public AnimatedComponent? _containerHideAnimation;
    public AnimatedComponent? _buttonWiggleAnimation;
    public AnimatedComponent? _boostBarContainerAnimation;
    public UIAnimationLoop? _wiggleAnimationLoop;
    /// <summary>
    /// Scales read in Initialize, before any hide or show animation of the race has played; Restart
    /// puts them back.
    /// </summary>
    private Vector3 _buttonContainerScale = Vector3.One;
    private Vector3 _barContainerScale = Vector3.One;
    /// <summary>
    /// Set by the first accepted press and cleared only by Restart. It enforces one use per race
    /// even when the button is made interactable again, as ResumeGame does.
    /// </summary>
    private bool _isBoostActivated;

    public event Action? OnUseBoostButtonEvent;

    public bool IsBoostActivated => _isBoostActivated;

    /// <summary>
    /// Leaves the button off, the bar hidden and full; the HUD turns the button on when the
    /// activity starts.
    /// </summary>
    public void Initialize()
    {
        if (_containerHideAnimation is not null) _buttonContainerScale = _containerHideAnimation.Transform.LocalScale;
        if (_boostBarContainerAnimation is not null) _barContainerScale = _boostBarContainerAnimation.Transform.LocalScale;
        _boostButtonController?.Init(OnBoostButtonClicked);
        SetInteractability(false);
        ShowFillBar(false);
        SetFillBarAmount(GetBoostBarMaxValue());
    }

    /// <summary>
    /// Animations are ended before the scales are restored, so that whatever scale a hide or show
    /// animation left behind is overwritten.
    /// </summary>
    public void Restart()
    {
        _containerHideAnimation?.EndAllAnimations();
        _boostBarContainerAnimation?.EndAllAnimations();
        _wiggleAnimationLoop?.StopAnimationLoop();
        if (_containerHideAnimation is not null) _containerHideAnimation.Transform.LocalScale = _buttonContainerScale;
        if (_boostBarContainerAnimation is not null) _boostBarContainerAnimation.Transform.LocalScale = _barContainerScale;
        _isBoostActivated = false;
        SetInteractability(false);
        ShowFillBar(false);
        SetFillBarAmount(GetBoostBarMaxValue());
    }

    public void CleanUp()
    {
        _boostButtonController?.CleanUp();
        _wiggleAnimationLoop?.StopAnimationLoop();
    }

    public void SetInteractability(bool interactable) => _boostButtonController?.Interactable(interactable);

    public void ShowBoostButton(bool show) => _boostButtonController?.SetActive(show);

    public void ShowFillBar(bool show) => _boostView?._boostBarContainer?.SetActive(show);

    public void SetFillBarAmount(float amount)
    {
        if (_boostView?._boostFillBar is { } bar) bar.Value = amount;
    }

    /// <summary>
    /// Without a slider this reads 0 while the maximum below reads 1, so SpendCharge finds nothing
    /// to lower and merely runs out its time.
    /// </summary>
    public float GetFillBarAmount() => _boostView?._boostFillBar?.Value ?? 0f;

    public float GetBoostBarMaxValue() => _boostView?._boostFillBar?.MaxValue ?? 1f;

    public void HideBoostBar() => _boostBarContainerAnimation?.PlayAnimation(StandardAnimations.HideBoostBarName);

    public void StartBoostDelayAnimationLoop() => _wiggleAnimationLoop?.StartDelayAnimationLoop();

    /// <summary>
    /// The flag is set before the event, so listeners already see IsBoostActivated as true. The
    /// button is switched off after the event, which overrides a listener that turned it on.
    /// </summary>
    private void OnBoostButtonClicked()
    {
        if (_isBoostActivated) return;
        _wiggleAnimationLoop?.StopAnimationLoop();
        _isBoostActivated = true;
        _containerHideAnimation?.PlayAnimation(StandardAnimations.HideButtonName);
        ShowFillBar(true);
        _boostBarContainerAnimation?.PlayAnimation(StandardAnimations.ShowBoostBarName);
        OnUseBoostButtonEvent?.Invoke();
        SetInteractability(false);
    }
}

/// <summary>
/// The HUD of the races with the carrot boost: the answer HUD, the race's track view and the boost widget. Once the
/// player used the boost, each right answer spends one charge of the bar (none while a charge is being spent).
/// </summary>
public class GameHudWithBoost : GameHud, IBoostHud
{
    public BoostController? _boostController;
    public ActivityTrackViewBase? _activityTrackViewBase;
    protected int _maxBoost;
    protected int _remainingBoost;
    protected float _boostDuration;
    protected float _currentBoostDuration;
    private Routine? _chargeRoutine;

    public event Action? OnUseBoostEvent;

    public int RemainingBoost => _remainingBoost;
    /// <summary>
    /// True from the start of SpendCharge until it finishes or StopCharge drops it; right answers
    /// in between cost no charge.
    /// </summary>
    public bool IsSpendingCharge => _chargeRoutine is { IsRunning: true };

    /// <summary>
    /// The base call already reaches the override of ActivateHudElements, so the track view and the
    /// boost button are hidden before the controller is initialised.
    /// </summary>
    public override void Initialize(GameModeBase gameMode)
    {
        base.Initialize(gameMode);
        _boostController?.Initialize();
    }

    /// <summary>
    /// Pair each call with one Unregister: a second registration would make one right answer call
    /// OnRightAnswer twice.
    /// </summary>
    public override void Register()
    {
        base.Register();
        if (_boostController is not null) _boostController.OnUseBoostButtonEvent += RaiseUseBoost;
        if (_gameMode is not null) _gameMode.OnAnswerSuccessEvent += OnRightAnswer;
    }

    public override void Unregister()
    {
        if (_boostController is not null) _boostController.OnUseBoostButtonEvent -= RaiseUseBoost;
        if (_gameMode is not null) _gameMode.OnAnswerSuccessEvent -= OnRightAnswer;
        base.Unregister();
    }

    public override void CleanUp()
    {
        _boostController?.CleanUp();
        // The charge routine runs on the persistent runner: it must not outlive the race.
        StopCharge();
        base.CleanUp();
    }

    public override void PauseGame()
    {
        base.PauseGame();
        _boostController?.SetInteractability(false);
    }

    public override void ResumeGame()
    {
        base.ResumeGame();
        // During the countdown the activity has not started, so resuming from a pause there leaves
        // the button off.
        if (_hasActivityStarted) _boostController?.SetInteractability(true);
    }

    public override void OnActivityStarted()
    {
        base.OnActivityStarted();
        _boostController?.SetInteractability(true);
        _boostController?.StartBoostDelayAnimationLoop();
    }

    public override void OnActivityCompleted(ActivityRecordInfo record)
    {
        base.OnActivityCompleted(record);
        _boostController?.SetInteractability(false);
        _boostController?.ShowFillBar(false);
    }

    public override void ActivateHudElements(bool activate)
    {
        base.ActivateHudElements(activate);
        _activityTrackViewBase?.GameObject.SetActive(activate);
        _boostController?.ShowBoostButton(activate);
    }

    /// <summary>
    /// Fills the charges up to the maximum, which OnRestartHandler reuses, so a restart needs no
    /// new configuration.
    /// </summary>
    public void SetBoostData(BoostConfiguration boostConfiguration)
    {
        _maxBoost = _remainingBoost = boostConfiguration.MaxBoostCount;
        _boostDuration = boostConfiguration.BoostDuration;
    }

    /// <summary>
    /// A charge left running would make IsSpendingCharge block the first right answers of the new
    /// race, so it is stopped before the count is refilled.
    /// </summary>
    public override void OnRestartHandler()
    {
        base.OnRestartHandler();
        _boostController?.Restart();
        StopCharge();
        _remainingBoost = _maxBoost;
    }

    public void SetBoostControllerInteractability(bool interactable) => _boostController?.SetInteractability(interactable);

    private void RaiseUseBoost() => OnUseBoostEvent?.Invoke();

    internal void OnRightAnswer(MathOperation _)
    {
        // Needs a pressed boost, a remaining count from 1 to the maximum and no charge in
        // progress. This also ensures that SpendCharge has a controller and never divides by a
        // maximum of 0.
        if (_boostController is not { IsBoostActivated: true } || _remainingBoost <= 0 || _remainingBoost > _maxBoost || IsSpendingCharge) return;
        // Lowered before the routine starts, because SpendCharge derives the bar's target from the
        // charges left after this one.
        _remainingBoost--;
        _chargeRoutine = CoroutineRunner.RunCoroutine(SpendCharge());
    }

    private IEnumerator SpendCharge()
    {
        var time = 0f;
        _currentBoostDuration = _boostDuration;
        GameModeServices.PlaySFX?.Invoke(SFXSound.BOOST);
        var max = _boostController!.GetBoostBarMaxValue();
        while (time < _currentBoostDuration)
        {
            time += Time.DeltaTime;
            // Share of the bar for the charges left: with a slider maximum of 1, four charges and
            // three left, the target is 0.75.
            var target = max / _maxBoost * _remainingBoost;
            var fill = _boostController.GetFillBarAmount();
            // Falls by 1 / _maxBoost per second, clamped at the target. With four charges that is
            // 0.25 per second, so going from 1 to 0.75 takes one second; the loop runs on until
            // the boost duration is over.
            if (fill > target) _boostController.SetFillBarAmount(MathF.Max(target, fill - Time.DeltaTime / _maxBoost));
            yield return null;
        }
        // The bar goes away only after the last charge has run its full time, not when the count
        // reaches 0.
        if (_remainingBoost == 0) _boostController.HideBoostBar();
        _chargeRoutine = null;
    }

    private void StopCharge()
    {
        CoroutineRunner.StopCoroutine(_chargeRoutine);
        _chargeRoutine = null;
    }
}
