using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Util;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>
/// Plays one speed curve at a time on the persistent routine runner (game time). <see cref="SpeedModifier"/> is the
/// curve's value at the last sampled time; the value at t = 1 itself is never applied. A second request while a curve
/// plays is dropped, and its callback never runs.
/// </summary>
public sealed class SpeedController
{
    private float _speedModifier;
    private Routine? _speedRoutine;

    public float SpeedModifier => _speedModifier;
    public bool IsModifying => _speedRoutine is { IsRunning: true };

    public void ModifySpeed(SpeedModificator modificator, Action? callback = null)
    {
        if (IsModifying)
        {
            Logger.Info(LoggerChannels.GAME, "A speed change is already running; this speed curve is ignored.");
            return;
        }
        _speedRoutine = null;
        var routine = CoroutineRunner.RunCoroutine(PlayCurve(modificator, callback));
        if (routine is { IsRunning: true }) _speedRoutine = routine;
    }

    /// <summary>Stops the playing curve (its callback does not run); the modifier keeps its value.</summary>
    public void StopOngoingSpeedModification()
    {
        _speedRoutine?.Stop();
        _speedRoutine = null;
    }

    private IEnumerator PlayCurve(SpeedModificator modificator, Action? callback)
    {
        var info = modificator.SpeedCurveInfo;
        var curve = info.SpeedCurveData?.SpeedCurveAnimation;
        var t = 0f;
        while (t < 1f)
        {
            var at = modificator.Orientation == CurveOrientation.Forward ? t : 1f - t;
            _speedModifier = curve?.Evaluate(at) ?? 1f;
            t = info.Duration > 0f ? t + Time.DeltaTime / info.Duration : 1f;
            yield return null;
        }
        _speedRoutine = null;
        callback?.Invoke();
    }
}
