using System.Collections;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>A computer rabbit: after its starting curve it speeds itself up once per <c>GoodAnswerFrequency</c> seconds.</summary>
public sealed class RaceOpponent : RaceCharacterBase
{
    private Routine? _speedUpRoutine;
    private float _goodAnswerFrequency;

    public float GoodAnswerFrequency => _goodAnswerFrequency;
    public bool IsSpeedUpLoopRunning => _speedUpRoutine is { IsRunning: true };

    public override void SetupConfiguration(CharacterSetupData setupData)
    {
        base.SetupConfiguration(setupData);
        if (setupData.CharacterConfig is OpponentConfig opponent) _goodAnswerFrequency = opponent.GoodAnswerFrequency;
    }

    public override void ResetCharacter()
    {
        base.ResetCharacter();
        StopSpeedUpRoutine();
    }

    public override void CleanUp()
    {
        StopSpeedUpRoutine();
        base.CleanUp();
    }

    protected override void StartAccelerationCompleted()
    {
        base.StartAccelerationCompleted();
        StopSpeedUpRoutine();
        var routine = CoroutineRunner.RunCoroutine(SpeedUpLoop());
        if (routine is { IsRunning: true }) _speedUpRoutine = routine;
    }

    protected override void BeginDeceleration()
    {
        base.BeginDeceleration();
        StopSpeedUpRoutine();
    }

    private void StopSpeedUpRoutine()
    {
        _speedUpRoutine?.Stop();
        _speedUpRoutine = null;
    }

    private IEnumerator SpeedUpLoop()
    {
        while (true)
        {
            if (!IsCompeting() || IsDestroyed) { _speedUpRoutine = null; yield break; }
            var config = _characterSetupData.CharacterConfig;
            // Both lengths are read once per turn of the loop; the engine's waits count from when they are made.
            var speedUpDuration = config?.SpeedUpDuration ?? 0f;
            yield return new WaitForSeconds(_goodAnswerFrequency);
            RaiseSpeedUp();
            _currentSpeed = (config?.SpeedUpMultiplier ?? 1f) * _baseSpeed;
            yield return new WaitForSeconds(speedUpDuration);
            _currentSpeed = _baseSpeed;
            RaiseSpeedUpCompleted();
        }
    }
}
