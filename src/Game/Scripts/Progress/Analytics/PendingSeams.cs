// Local stand-ins until the owners' types land on main; removed at that merge. Never pushed.
namespace MathRace.Progress;

internal static class GameContextSource
{
    public static Func<int> CurrentWorld = () => 1;
    public static Func<int> CurrentStoryLevelNumber = () => 0;
}
