namespace MathRace.Progress;

/// <summary>The game modes. Names are sent in usage events.</summary>
public enum GameModeType
{
    COMPETITION = 0,
    CHAMPIONSHIP = 1,
    SPRINT = 2,
    DUEL = 3,
    MARATHON = 4,
    STUDY = 5,
}

public enum GameEnvironment
{
    STORY = 0,
    QUICKPLAY = 1,
    MULTIPLAYER = 2,
}

/// <summary>The current game environment and mode: set by the menus before a race, read by the race. Never reset.</summary>
public static class GameInfoManager
{
    private static GameEnvironment _currentGameEnvironment = GameEnvironment.STORY;
    private static GameModeType _currentGameMode = GameModeType.COMPETITION;

    public static GameEnvironment CurrentGameEnvironment => _currentGameEnvironment;
    public static GameModeType CurrentGameMode => _currentGameMode;

    public static void SetGameInfos(GameModeType gameMode, GameEnvironment environment)
    {
        _currentGameMode = gameMode;
        _currentGameEnvironment = environment;
    }

    public static void SetGameEnvironment(GameEnvironment environment) => _currentGameEnvironment = environment;
}
