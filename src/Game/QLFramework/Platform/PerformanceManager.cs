namespace MathRace.QLFramework;

public enum LoadingPriority
{
    Normal,
    High,
}

/// <summary>
/// The background-loading priority, raised during the boot and every full scene change. Our loads run on the main
/// thread in small steps, so the setting is kept for whoever wants to read it and changes nothing else.
/// </summary>
public static class PerformanceManager
{
    public static LoadingPriority BackgroundLoadingPriority { get; private set; } = LoadingPriority.Normal;

    public static void StartLoadingPerformanceBoost() => BackgroundLoadingPriority = LoadingPriority.High;

    public static void StopLoadingPerformanceBoost() => BackgroundLoadingPriority = LoadingPriority.Normal;
}
