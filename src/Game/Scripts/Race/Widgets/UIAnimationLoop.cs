using System.Collections;
using MathRace.Engine;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>
/// Plays one named animation of an animated component again and again: first after
/// <see cref="_delayBeforeFirstAnimation"/>, then <see cref="_delayBetweenAnimationLoop"/> after each completion.
/// The waits count game time on the persistent routine runner.
/// </summary>
public class UIAnimationLoop : Behaviour
{
    public string _animationName = "Wiggle";
    public AnimatedComponent? _animComponent;
    public float _delayBetweenAnimationLoop = 5f;
    public float _delayBeforeFirstAnimation = 5f;
    private Routine? _waitRoutine;
    private bool _listening;

    public bool IsLooping => _listening;

    public void StartDelayAnimationLoop()
    {
        if (_animComponent is null) return;
        StopWait();
        if (!_listening)
        {
            _animComponent.OnAnimationCompleted += OnAnimationCompleted;
            _listening = true;
        }
        _waitRoutine = CoroutineRunner.RunCoroutine(WaitThenPlay(_delayBeforeFirstAnimation));
    }

    public void StopAnimationLoop()
    {
        StopWait();
        if (_animComponent is null) return;
        if (_listening) _animComponent.OnAnimationCompleted -= OnAnimationCompleted;
        _listening = false;
        _animComponent.EndAllAnimations();
    }

    private void OnAnimationCompleted()
    {
        StopWait();
        _waitRoutine = CoroutineRunner.RunCoroutine(WaitThenPlay(_delayBetweenAnimationLoop));
    }

    private IEnumerator WaitThenPlay(float delay)
    {
        var waited = 0f;
        while (waited < delay)
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        _waitRoutine = null;
        _animComponent?.PlayAnimation(_animationName);
    }

    private void StopWait()
    {
        CoroutineRunner.StopCoroutine(_waitRoutine);
        _waitRoutine = null;
    }

    protected override void OnDestroy() => StopAnimationLoop();
}
