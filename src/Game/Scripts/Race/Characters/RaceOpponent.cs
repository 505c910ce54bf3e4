using System.Collections;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>A computer rabbit: after its starting curve it speeds itself up once per <c>GoodAnswerFrequency</c> seconds.</summary>
public sealed class RaceOpponent : RaceCharacterBase
{
    private Routine? _speedUpRoutine;
    private float _goodAnswerFrequency;
    private readonly GameTimeWait _wait = new();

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
            // Both lengths are read once per turn of the loop; each wait counts from when it starts.
            var speedUpDuration = config?.SpeedUpDuration ?? 0f;
            yield return _wait.Restart(_goodAnswerFrequency);
            RaiseSpeedUp();
            _currentSpeed = (config?.SpeedUpMultiplier ?? 1f) * _baseSpeed;
            yield return _wait.Restart(speedUpDuration);
            _currentSpeed = _baseSpeed;
            RaiseSpeedUpCompleted();
        }
    }
}

/// <summary>
/// A wait of game time that can be started again, so a routine that waits over and over allocates nothing. Like the
/// engine's own, it always lasts at least until the next frame.
/// </summary>
public sealed class GameTimeWait : IYieldInstruction
{
    private double _until;
    private int _frame;

    public GameTimeWait Restart(float seconds)
    {
        _until = Time.TimeAsDouble + seconds;
        _frame = Time.FrameCount;
        return this;
    }

    public bool KeepWaiting => Time.FrameCount == _frame || Time.TimeAsDouble < _until;
}
