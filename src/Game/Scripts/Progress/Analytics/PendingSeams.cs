namespace MathRace.Progress;

/// <summary>Where the usage events read the current world and story level (wired to the level data and story managers).</summary>
internal static class GameContextSource
{
    public static Func<int> CurrentWorld = () => 1;
    public static Func<int> CurrentStoryLevelNumber = () => 0;
}
