using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Plays named UI animations on one element through a queue (first in, first out). Screens hold this base type
/// and play by name: <see cref="PlayAnimation(string)"/>, <see cref="IsPlaying"/>, <see cref="OnAnimationCompleted"/>
/// (raised when the queue empties), <see cref="EndCurrentAnimation"/>, <see cref="ResetToInitialValue"/>.
/// <para>The element's values are captured when the component wakes (and again on <see cref="UpdateInitialValues"/>):
/// steps with <c>ResetInitialState</c> go back to them. Build the element (position, size, colour) before adding the
/// component, or call <see cref="UpdateInitialValues"/> once it is in place.</para>
/// <para>A component advances only while its object is active and it is enabled; a disabled one keeps its queue.
/// <see cref="Pause"/> freezes it until <see cref="Resume"/>.</para>
/// </summary>
public abstract class AnimatedComponent : Behaviour
{
    protected bool _isPaused;
    /// <summary>Seconds spent in the current step, its delay included.</summary>
    protected float _timer;

    /// <summary>Raised when the last pending animation finishes and the queue is empty.</summary>
    public event Action? OnAnimationCompleted;

    /// <summary>Raised once per finished animation, with its name (empty for unnamed ones).</summary>
    public event Action<string>? OnAnimationInfoCompleted;

    public abstract bool IsPlaying { get; }
    public bool IsPaused => _isPaused;

    /// <summary>The animations as a plain list, for tools.</summary>
    public abstract IReadOnlyList<AnimationInfo> AnimationsList { get; }

    protected override void Awake()
    {
        base.Awake();
        Initialize();
        SetInitialValues();
    }

    public abstract void SetCurrentProgression(float progression);
    /// <summary>Queues the animation of that name; false (and nothing else) when there is none.</summary>
    public abstract bool PlayAnimation(string name);
    /// <summary>Queues the first animation whose hash matches; false for 0 or an unknown hash.</summary>
    public abstract bool PlayAnimation(int hash);
    /// <summary>Queues every animation, in list order.</summary>
    public abstract void PlayAllAnimations();
    /// <summary>Jumps the current step to its end and completes it.</summary>
    public abstract void EndCurrentAnimation();
    /// <summary>Applies every remaining step of every queued animation in turn, raising every completion event.</summary>
    public abstract void EndAllAnimations();
    /// <summary>Queues an unnamed one-step animation back to the initial values.</summary>
    public abstract void ResetState(float duration, float delay, bool overridePendingAnimation);
    /// <summary>Empties the queue without events and puts the initial values back.</summary>
    public abstract void ResetToInitialValue();
    public abstract List<string> GetAnimationsNames();
    public abstract AnimationInfo? GetAnimationInfo(string name);
    /// <summary>The sum of the step durations of the named animation (delays not counted); 0 for an unknown name.</summary>
    public abstract float GetAnimationTotalDuration(string name);
    public abstract void SetInitialValues();
    /// <summary>Finds the element part the component animates.</summary>
    public abstract void Initialize();

    public void UpdateInitialValues() => SetInitialValues();
    public void Pause() => _isPaused = true;
    public void Resume() => _isPaused = false;

    /// <summary>Plays by name and drops the result (for bindings).</summary>
    public void PlayAnimationEvent(string name) => PlayAnimation(name);

    protected void OnAnimationQueueCompleted() => OnAnimationCompleted?.Invoke();
    protected void AnimationInfoCompleted(string name) => OnAnimationInfoCompleted?.Invoke(name);
}

/// <summary>
/// The queue and step logic for one kind of step <typeparamref name="T"/>; a kind reads the element
/// (<see cref="GetCurrentValues"/>) and writes an interpolation (<see cref="SetValues"/>).
/// <para>Each frame, and once from every queueing: once the step's timer reaches its delay its sound starts (once)
/// and its progression (timer − delay) / duration (1 for a duration ≤ 0) is applied; when the timer has reached
/// delay + duration the step completes, else the timer grows by the frame time (unscaled when the animation runs
/// even while paused). A step therefore shows its final values in the frame after its time ran out, and a step of
/// zero duration completes in the call that starts it.</para>
/// </summary>
public abstract class AnimatedComponent<T> : AnimatedComponent where T : AnimationValues, new()
{
    /// <summary>Safety stop for <see cref="EndAllAnimations"/> when completion handlers keep queueing.</summary>
    private const int MaxEndSteps = 10_000;

    public List<AnimationInfo<T>> Animations = new();

    protected T _initialValues = new();
    protected readonly List<AnimationInfo<T>> _pendingAnimations = new();
    protected readonly T _currentFromValues = new();
    protected int _currentInfoIndex;
    protected bool _wasAudioPlayed;
    private bool _raisingInfoCompleted;

    public override bool IsPlaying => _pendingAnimations.Count > 0;

    public override IReadOnlyList<AnimationInfo> AnimationsList => Animations;

    /// <summary>The values captured at wake (or at the last <see cref="AnimatedComponent.UpdateInitialValues"/>).</summary>
    public T InitialValues => _initialValues;

    /// <summary>Adds animations to the list (the code form of designing them); returns the component.</summary>
    public AnimatedComponent<T> With(params AnimationInfo<T>[] animations)
    {
        Animations.AddRange(animations);
        return this;
    }

    /// <summary>The element's values now, in a new record.</summary>
    public T GetCurrentValues()
    {
        var values = new T();
        ReadCurrentValues(values);
        return values;
    }

    /// <summary>Writes the element's values now into <paramref name="values"/> (every field a kind reads back).</summary>
    protected abstract void ReadCurrentValues(T values);

    /// <summary>Writes from + (to − from) × t onto the element (t may leave 0..1 through a curve).</summary>
    public abstract void SetValues(T from, T to, float t);

    /// <summary>Refreshes every animation's hash from its name.</summary>
    public void OnValidate()
    {
        foreach (var a in Animations) a.ForceUpdateHash();
    }

    protected override void Update()
    {
        base.Update();
        Step();
    }

    public override bool PlayAnimation(string name) => PlayAnimation(NameHash.Of(name));

    public override bool PlayAnimation(int hash)
    {
        if (hash == 0) return false;
        foreach (var a in Animations)
        {
            if (a.AnimationHash != hash) continue;
            PlayAnimation(a);
            return true;
        }
        return false;
    }

    /// <summary>Queues an animation object (one step runs at once).</summary>
    public void PlayAnimation(AnimationInfo<T> animation)
    {
        if (animation.OverridePendingAnimation)
        {
            _timer = 0f;
            _pendingAnimations.Clear();
        }
        if (_pendingAnimations.Count == 0)
        {
            _currentInfoIndex = 0;
            ReadCurrentValues(_currentFromValues); // reused: a play allocates no record
        }
        _pendingAnimations.Add(animation);
        // While the finished head is being reported, a non-overriding play waits for the next frame: stepping now
        // would replay the finished animation's first step.
        if (_raisingInfoCompleted && _pendingAnimations[0] != animation) return;
        Step();
    }

    public override void PlayAllAnimations()
    {
        foreach (var a in Animations.ToArray()) PlayAnimation(a);
    }

    private T? CurrentStep
    {
        get
        {
            if (_pendingAnimations.Count == 0) return null;
            var steps = _pendingAnimations[0].AnimationValues;
            return _currentInfoIndex < steps.Length ? steps[_currentInfoIndex] : null;
        }
    }

    /// <summary>One advance of the current step (see the type's summary).</summary>
    private void Step()
    {
        if (_isPaused || _pendingAnimations.Count == 0) return;
        var head = _pendingAnimations[0];
        if (CurrentStep is not { } step)
        {
            OnCompleted(); // an animation without steps finishes at once
            return;
        }
        if (_timer >= step.Delay)
        {
            if (!_wasAudioPlayed)
            {
                UiSound.Play(step.audioClip);
                _wasAudioPlayed = true;
            }
            SetCurrentProgression(step.Duration <= 0f ? 1f : Math.Clamp((_timer - step.Delay) / step.Duration, 0f, 1f));
        }
        if (_timer >= step.Delay + step.Duration)
        {
            // Reset before the completion events, so a handler that plays again starts a fresh step.
            _timer = 0f;
            _wasAudioPlayed = false;
            OnCompleted();
        }
        else
        {
            _timer += head.RunEvenWhilePaused ? Time.UnscaledDeltaTime : Time.DeltaTime;
        }
    }

    public override void SetCurrentProgression(float progression)
    {
        if (CurrentStep is not { } step) return;
        if (step.AnimationCurve is { Keys.Count: >= 2 } curve) progression = curve.Evaluate(progression);
        SetValues(_currentFromValues, step.ResetInitialState ? _initialValues : step, progression);
    }

    /// <summary>Completes the current step: next step, or the animation's end (its event, then out of the queue).</summary>
    private void OnCompleted()
    {
        if (_pendingAnimations.Count == 0) return;
        var head = _pendingAnimations[0];
        if (_currentInfoIndex < head.AnimationValues.Length - 1)
        {
            _currentInfoIndex++;
        }
        else
        {
            _currentInfoIndex = 0;
            _raisingInfoCompleted = true;
            try { AnimationInfoCompleted(head.AnimationName); }
            finally { _raisingInfoCompleted = false; }
            // A handler may have overridden the queue; remove the finished one only if it is still there.
            if (_pendingAnimations.Count > 0 && _pendingAnimations[0] == head) _pendingAnimations.RemoveAt(0);
            else return;
        }
        ReadCurrentValues(_currentFromValues); // reused: a play allocates no record
        if (_pendingAnimations.Count == 0)
        {
            _currentInfoIndex = 0;
            OnAnimationQueueCompleted();
        }
    }

    public override void EndCurrentAnimation()
    {
        if (_pendingAnimations.Count == 0) return;
        SetCurrentProgression(1f);
        _timer = 0f;
        OnCompleted();
    }

    public override void EndAllAnimations()
    {
        for (var i = 0; _pendingAnimations.Count > 0; i++)
        {
            if (i == MaxEndSteps)
            {
                Log.Warning($"{GetType().Name} on '{GameObject.Name}': completion handlers kept queueing animations; {_pendingAnimations.Count} left playing.");
                return;
            }
            EndCurrentAnimation();
        }
    }

    public override void ResetState(float duration, float delay, bool overridePendingAnimation)
    {
        var step = new T { ResetInitialState = true, Duration = duration, Delay = delay };
        PlayAnimation(new AnimationInfo<T> { AnimationValues = new[] { step }, OverridePendingAnimation = overridePendingAnimation });
    }

    public override void ResetToInitialValue()
    {
        _pendingAnimations.Clear();
        _currentInfoIndex = 0;
        // No step is in progress any more: the next animation starts its first step from 0 and with its sound.
        _timer = 0f;
        _wasAudioPlayed = false;
        SetValues(_initialValues, _initialValues, 0f);
    }

    public override List<string> GetAnimationsNames() => Animations.Select(a => a.AnimationName).ToList();

    public override AnimationInfo? GetAnimationInfo(string name) => FindByName(name);

    private AnimationInfo<T>? FindByName(string name)
    {
        foreach (var a in Animations)
            if (string.Equals(a.AnimationName, name, StringComparison.Ordinal)) return a;
        return null;
    }

    public override float GetAnimationTotalDuration(string name)
    {
        var info = FindByName(name);
        if (info is null) return 0f;
        var total = 0f;
        foreach (var step in info.AnimationValues) total += step.Duration;
        return total;
    }

    public override void SetInitialValues() => _initialValues = GetCurrentValues();
}
