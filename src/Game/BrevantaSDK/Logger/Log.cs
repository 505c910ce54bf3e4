using System.Diagnostics;

namespace MathRace.BrevantaSDK;

/// <summary>One entry of the logger's queue of recent messages. Read-only once made.</summary>
public sealed class Log
{
    public Log(string logText, string logFilter, string timestamp, string framestamp, LogLevel logLevel, StackTrace? stacktrace)
    {
        LogText = logText;
        LogFilter = logFilter;
        Timestamp = timestamp;
        Framestamp = framestamp;
        LogLevel = logLevel;
        Stacktrace = stacktrace;
    }

    /// <summary>The message.</summary>
    public string LogText { get; }

    /// <summary>The channel name as passed (may be empty).</summary>
    public string LogFilter { get; }

    /// <summary>Local time of the call.</summary>
    public string Timestamp { get; }

    /// <summary>The engine's frame counter at the call, in decimal.</summary>
    public string Framestamp { get; }

    /// <summary>The level of the logging operation that was called.</summary>
    public LogLevel LogLevel { get; }

    /// <summary>The call stack from the caller of the logging operation (captured without file information, which is costly).</summary>
    public StackTrace? Stacktrace { get; }

    public override string ToString() => $"{Timestamp} | {Framestamp} | {LogFilter} : {LogText}";
}
