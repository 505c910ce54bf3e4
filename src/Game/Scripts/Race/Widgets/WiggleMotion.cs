/*
 * A single timer drives the swing: PlayAnimation zeroes it, Update advances it, and a negative
 * value means idle. EndAllAnimations stops without raising the completion.
 */
using MathRace.Engine;

namespace MathRace.Race;

/// <summary>A short wiggle of an element (its "Wiggle" animation), in unscaled time; raises the completion when it ends.</summary>
public sealed class WiggleMotion : Behaviour, ILoopedAnimation
{
    public const string AnimationName = "Wiggle";
    public float Seconds = 0.6f;
    public float Degrees = 9f;
    private float _time = -1f;

    public event Action? OnAnimationCompleted;

    public bool IsPlaying => _time >= 0f;

    public bool PlayAnimation(string animationName)
    {
        if (animationName != AnimationName) return false;
        _time = 0f;
        return true;
    }

    public void EndAllAnimations()
    {
        if (_time < 0f) return;
        _time = -1f;
        Transform.LocalRotation = 0f;
    }

    protected override void Update()
    {
        if (_time < 0f) return;
        _time += Time.UnscaledDeltaTime;
        if (_time >= Seconds)
        {
            // Goes idle before the event, so a handler may call PlayAnimation again without its
            // restart being overwritten.
            _time = -1f;
            Transform.LocalRotation = 0f;
            OnAnimationCompleted?.Invoke();
            return;
        }
        var t = _time / Seconds;
        // Two full swings that fade to zero: at t = 0.125 the angle is 9 * 1 * 0.875 = 7.875.
        Transform.LocalRotation = Degrees * MathF.Sin(t * 4f * MathF.PI) * (1f - t);
    }
}
