namespace MathRace.QLFramework;

/// <summary>
/// The device's UTC clock as the framework reads it. Tests replace <see cref="Source"/> with a clock they move by hand.
/// </summary>
public static class DeviceClock
{
    private static readonly Func<DateTime> s_system = static () => DateTime.UtcNow;

    public static Func<DateTime> Source { get; set; } = s_system;

    public static DateTime UtcNow => Source();

    /// <summary>Puts the system clock back.</summary>
    public static void UseSystemClock() => Source = s_system;
}
