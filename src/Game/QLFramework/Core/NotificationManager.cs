namespace MathRace.QLFramework;

/// <summary>Local notifications. The desktop has none: both operations do nothing.</summary>
public sealed class NotificationManager
{
    private static readonly NotificationManager instance = new();

    private NotificationManager() { }

    public static NotificationManager Instance => instance;

    /// <summary>How many times <see cref="ClearNotifications"/> was asked for (the boot's first-start check reads it in tests).</summary>
    internal int ClearRequests { get; set; }

    public void ClearNotifications() => ClearRequests++;

    public void ScheduleLocalNotification(string title, string text, DateTime when) { }
}
