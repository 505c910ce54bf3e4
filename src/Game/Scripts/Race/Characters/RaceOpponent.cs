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
            var wait = new WaitForSeconds(_goodAnswerFrequency);
            var speedUp = new WaitForSeconds(config?.SpeedUpDuration ?? 0f);
            yield return wait;
            RaiseSpeedUp();
            _currentSpeed = (config?.SpeedUpMultiplier ?? 1f) * _baseSpeed;
            yield return speedUp;
            _currentSpeed = _baseSpeed;
            RaiseSpeedUpCompleted();
        }
    }
}
