namespace MathRace.QLFramework;

public enum LoadingPriority
{
    Normal,
    High,
}

/// <summary>
/// The background-loading priority, raised during the boot and every full scene change. It sets the engine's
/// <see cref="MathRace.Engine.Application.BackgroundLoadingPriority"/>: while it is High the loop does not sleep for
/// frame pacing, so work that waits frame by frame (a page after a reply, a scene after a scene) goes at the speed
/// of its replies; time stays real.
/// </summary>
public static class PerformanceManager
{
    public static LoadingPriority BackgroundLoadingPriority { get; private set; } = LoadingPriority.Normal;

    public static void StartLoadingPerformanceBoost() => Set(LoadingPriority.High);

    public static void StopLoadingPerformanceBoost() => Set(LoadingPriority.Normal);

    private static void Set(LoadingPriority priority)
    {
        BackgroundLoadingPriority = priority;
        MathRace.Engine.Application.BackgroundLoadingPriority =
            priority == LoadingPriority.High ? ThreadPriority.Highest : ThreadPriority.Normal;
    }
}
