using MathRace.Engine;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// The result screen's contract as the game mode drives it (the full result pop-up replaces this outline): collects
/// the right and wrong operations of the race and turns the final rank into stars and currency.
/// </summary>
public class GameResultManager : Behaviour
{
    protected GameModeBase? _gameMode;

    public virtual void Initialize(GameModeBase gameMode) => _gameMode = gameMode;

    public virtual void Register()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityCompletedEvent += OnActivityCompletedHandler;
        _gameMode.OnRestartEvent += OnRestartHandler;
    }

    public virtual void Unregister()
    {
        if (_gameMode is null) return;
        _gameMode.OnActivityCompletedEvent -= OnActivityCompletedHandler;
        _gameMode.OnRestartEvent -= OnRestartHandler;
    }

    public virtual void Cleanup() { }
    public virtual void OnActivityCompletedHandler(ActivityRecordInfo record) { }
    public virtual void ShowCurrencyGained() { }
    public virtual void OnRestartHandler() { }
    public virtual void OnQuitRaceHandler() { }
}
