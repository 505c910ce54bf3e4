using MathRace.Progress;
using MathRace.QLFramework;

namespace MathRace.Race;

/// <summary>What the boost HUD offers the game mode: the player's press of the carrot, and the boost's numbers.</summary>
public interface IBoostHud
{
    event Action? OnUseBoostEvent;
    void SetBoostData(BoostConfiguration boostConfiguration);
}

/// <summary>A mode with the carrot boost: a press of the boost button hands the configuration's boost to the HUD and the race.</summary>
public abstract class GameModeWithBoost : GameModeBase
{
    public override void Register()
    {
        base.Register();
        if (_gameHud is IBoostHud boostHud) boostHud.OnUseBoostEvent += OnUseBoost;
    }

    public override void Unregister()
    {
        if (_gameHud is IBoostHud boostHud) boostHud.OnUseBoostEvent -= OnUseBoost;
        base.Unregister();
    }

    private void OnUseBoost()
    {
        if (_gameHud is not IBoostHud boostHud || _activityController is not RaceControllerWithBoost controller ||
            _gameModeConfig is not GameModeConfigWithBoost config) return;
        GameModeServices.PlaySFX?.Invoke(SFXSound.CARROT_USED);
        boostHud.SetBoostData(config.BoostConfig);
        controller.SetBoostData(config.BoostConfig);
        GameModeServices.SendAnalytics?.Invoke(AnalyticsEvents.utilisation_du_boost);
    }
}

/// <summary>A race against computer opponents.</summary>
public sealed class CompetitionGameMode : GameModeWithBoost
{
    public override GameModeType GameModeType => GameModeType.COMPETITION;
}

/// <summary>A race against the world's champion.</summary>
public sealed class ChampionshipGameMode : GameModeWithBoost
{
    public override GameModeType GameModeType => GameModeType.CHAMPIONSHIP;
}

/// <summary>A race against the clock.</summary>
public sealed class SprintGameMode : GameModeWithBoost
{
    public override GameModeType GameModeType => GameModeType.SPRINT;
}

/// <summary>The tug of war.</summary>
public sealed class TugOfWarGameMode : GameModeBase
{
    public override GameModeType GameModeType => GameModeType.DUEL;
}

/// <summary>A race against a draining energy bar.</summary>
public sealed class MarathonGameMode : GameModeBase
{
    public override GameModeType GameModeType => GameModeType.MARATHON;
}
