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
    private bool _completed;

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
        _waitRoutine = CoroutineRunner.RunCoroutine(Loop());
    }

    public void StopAnimationLoop()
    {
        StopWait();
        if (_animComponent is null) return;
        if (_listening) _animComponent.OnAnimationCompleted -= OnAnimationCompleted;
        _listening = false;
        _animComponent.EndAllAnimations();
    }

    private void OnAnimationCompleted() => _completed = true;

    // One routine for the whole loop (nothing is allocated per repetition): wait, play, wait for its completion.
    private IEnumerator Loop()
    {
        var delay = _delayBeforeFirstAnimation;
        while (true)
        {
            var waited = 0f;
            while (waited < delay)
            {
                yield return null;
                waited += Time.DeltaTime;
            }
            _completed = false;
            _animComponent?.PlayAnimation(_animationName);
            while (!_completed) yield return null;
            delay = _delayBetweenAnimationLoop;
        }
    }

    private void StopWait()
    {
        CoroutineRunner.StopCoroutine(_waitRoutine);
        _waitRoutine = null;
    }

    protected override void OnDestroy() => StopAnimationLoop();
}
