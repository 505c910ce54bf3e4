namespace MathRace.QLFramework;

/// <summary>Unix-time conversions.</summary>
public static class TimeUtils
{
    /// <summary>Whole seconds (truncated) from the Unix epoch to <paramref name="date"/>, read as local time or as UTC.</summary>
    public static long GetDateTimeToTimestamp(DateTime date, bool isLocal)
    {
        var utc = isLocal
            ? TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(date, DateTimeKind.Local))
            : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        return (long)(utc - DateTime.UnixEpoch).TotalSeconds;
    }

    /// <summary>The local date and time that many seconds after the Unix epoch.</summary>
    public static DateTime GetTimeStampToDateTime(double timeStampSeconds) =>
        DateTime.UnixEpoch.AddSeconds(timeStampSeconds).ToLocalTime();

    /// <summary>The local date and time that many milliseconds after the Unix epoch.</summary>
    public static DateTime GetTimeStampToDateTimeMilliseconds(long timeStampMilliSeconds) =>
        DateTime.UnixEpoch.AddMilliseconds(timeStampMilliSeconds).ToLocalTime();
}
