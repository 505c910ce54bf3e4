using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using MathRace.Engine;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.BrevantaSDK;

/// <summary>
/// The program-wide logger. Every message has a level and a channel ("filter"). Every call is queued in a bounded
/// queue of recent entries; it is printed to the engine log only when both the global level and the channel's own
/// level admit it. Channels must be opened with <see cref="ConfigureFilter"/>; the "LOGGER" channel carries the
/// logger's own warnings and is open from the start. Main thread only.
/// </summary>
public static class Logger
{
    public const int DEFAULT_LOGLIMIT = 5000;
    public const string LOGGER_CHANNEL = "LOGGER";

    private static LogLevel s_mainLogLevel = LogLevel.LOG_ALL;
    private static readonly Dictionary<string, LogLevel> s_filters = new(StringComparer.Ordinal) { [LOGGER_CHANNEL] = LogLevel.LOG_ALL };
    private static readonly Queue<Log> s_logs = new();
    private static int s_logsLimit = DEFAULT_LOGLIMIT;

    [Conditional("LOG_ENABLED")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string? filter, string? log) => Write(LogLevel.LOG_ERROR, filter, log);

    [Conditional("LOG_ENABLED")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(string? filter, string? log) => Write(LogLevel.LOG_WARNING, filter, log);

    [Conditional("LOG_ENABLED")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(string? filter, string? log) => Write(LogLevel.LOG_INFO, filter, log);

    [Conditional("LOG_ENABLED")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Debug(string? filter, string? log) => Write(LogLevel.LOG_DEBUG, filter, log);

    [Conditional("LOG_ENABLED")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Private(string? filter, string? log) => Write(LogLevel.LOG_PRIVATE, filter, log);

    public static void SetLogLevel(LogLevel level) => s_mainLogLevel = level;
    public static LogLevel GetLogLevel() => s_mainLogLevel;

    /// <summary>Opens a channel or changes its level. A new name is stored upper-cased.</summary>
    public static void ConfigureFilter(string? filter, LogLevel filterLevel)
    {
        if (string.IsNullOrEmpty(filter))
        {
            Write(LogLevel.LOG_WARNING, LOGGER_CHANNEL, "No filter tag to add");
            return;
        }
        if (s_filters.ContainsKey(filter))
        {
            s_filters[filter] = filterLevel;
            return;
        }
        s_filters[filter.ToUpperInvariant()] = filterLevel;
    }

    /// <summary>Closes a channel. "LOGGER" itself cannot be closed: the logger's warnings need it.</summary>
    public static void RemoveFilter(string? filter)
    {
        if (s_filters.Count == 0)
        {
            Write(LogLevel.LOG_WARNING, LOGGER_CHANNEL, "Fail to Remove '" + filter + "' tag because it doesn't exist in the list");
            return;
        }
        if (filter is null || filter == LOGGER_CHANNEL) return;
        s_filters.Remove(filter);
    }

    /// <summary>The channel table itself (name → level).</summary>
    public static Dictionary<string, LogLevel> GetFilters() => s_filters;

    public static bool CheckLogLevel(LogLevel level) => s_mainLogLevel >= level;

    /// <summary>Whether the channel admits the level; warns about a missing channel name or a channel that is not open.</summary>
    public static bool CheckLogFilter(string? log, string? logFilter, LogLevel logLevel)
    {
        if (string.IsNullOrEmpty(logFilter))
        {
            var text = log ?? string.Empty;
            if (text.Length > 15) text = text[..15];
            Write(LogLevel.LOG_WARNING, LOGGER_CHANNEL, "You should pass a filter entry with the log : " + text + "...");
            return true;
        }
        if (s_filters.TryGetValue(logFilter, out var channelLevel))
            return channelLevel >= logLevel;
        // The logger's own channel never warns about itself (that warning would recurse).
        if (s_filters.Count > 0 && logFilter != LOGGER_CHANNEL)
            Write(LogLevel.LOG_WARNING, LOGGER_CHANNEL, "The filter tag  " + logFilter + " is not set");
        return false;
    }

    /// <summary>The queue of recent entries itself, oldest first.</summary>
    public static Queue<Log> GetLogs() => s_logs;
    public static void ClearLogs() => s_logs.Clear();

    public static int GetLogsLimit() => s_logsLimit;

    /// <summary>Sets the queue limit (at least 1) and trims the queue at once.</summary>
    public static void ConfigureLogsLimit(int newLogsLimit)
    {
        s_logsLimit = Math.Max(1, newLogsLimit);
        TrimLogs();
    }

    /// <summary>The local time in the current culture's long time format.</summary>
    public static string GetTimeStamp() => DateTime.Now.ToString("T", CultureInfo.CurrentCulture);

    /// <summary>The engine's frame counter in decimal ("0" with no running engine).</summary>
    public static string GetFrameStamp() =>
        (EngineHost.HasCurrent ? Time.FrameCount : 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The call stack starting at the code that called the logging operation: it skips this capture, the queueing
    /// step and the logging operation (its public entry and <c>Write</c>).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackTrace GetStackTrace() => new(4, false);

    /// <summary>Restores the logger's first state: level, channel table, queue and limit. For tests.</summary>
    internal static void ResetForTests()
    {
        s_mainLogLevel = LogLevel.LOG_ALL;
        s_filters.Clear();
        s_filters[LOGGER_CHANNEL] = LogLevel.LOG_ALL;
        s_logs.Clear();
        s_logsLimit = DEFAULT_LOGLIMIT;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(LogLevel level, string? filter, string? log)
    {
        Enqueue(level, filter, log);
        if (s_mainLogLevel < level) return;
        if (!CheckLogFilter(log, filter, level)) return;
        var line = GetTimeStamp() + " | " + GetFrameStamp() + " | " + filter + " : " + log;
        switch (level)
        {
            case LogLevel.LOG_ERROR: EngineLog.Error(line); break;
            case LogLevel.LOG_WARNING: EngineLog.Warning(line); break;
            default: EngineLog.Info(line); break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Enqueue(LogLevel level, string? filter, string? log)
    {
        s_logs.Enqueue(new Log(log ?? string.Empty, filter ?? string.Empty, GetTimeStamp(), GetFrameStamp(), level, GetStackTrace()));
        TrimLogs();
    }

    private static void TrimLogs()
    {
        if (s_logs.Count <= s_logsLimit) return;
        while (s_logs.Count > s_logsLimit - 1) s_logs.Dequeue();
    }
}
