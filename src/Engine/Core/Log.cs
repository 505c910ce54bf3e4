namespace MathRace.Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>
/// The engine's log with three severities (info, warning, error; exceptions count as errors). Lines go to every
/// registered sink, the console (standard output) by default. Game code may install its own sink; tests can capture
/// lines through <see cref="MessageLogged"/>. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly List<Action<LogType, string>> s_sinks = new() { ConsoleSink };

    public static event Action<LogType, string>? MessageLogged;

    public static void Info(string message) => Write(LogType.Info, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);
    public static void Exception(Exception e, string context) => Write(LogType.Exception, $"{context}: {e}");

    public static void Write(LogType type, string message)
    {
        Action<LogType, string>[] sinks;
        lock (s_sinks) sinks = s_sinks.ToArray();
        foreach (var s in sinks) s(type, message);
        MessageLogged?.Invoke(type, message);
    }

    /// <summary>Replaces the console sink (null removes console output).</summary>
    public static void SetConsole(bool enabled)
    {
        lock (s_sinks)
        {
            s_sinks.Remove(ConsoleSink);
            if (enabled) s_sinks.Insert(0, ConsoleSink);
        }
    }

    /// <summary>Adds a sink that receives every line.</summary>
    public static void AddSink(Action<LogType, string> sink)
    {
        lock (s_sinks) s_sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogType, string> sink)
    {
        lock (s_sinks) s_sinks.Remove(sink);
    }

    /// <summary>The caller's stack, skipping <paramref name="skipFrames"/> frames above this call, with file and line
    /// where debug information exists.</summary>
    public static string CaptureStackTrace(int skipFrames = 3) =>
        new System.Diagnostics.StackTrace(skipFrames + 1, fNeedFileInfo: true).ToString();

    private static void ConsoleSink(LogType type, string message)
    {
        var w = Console.Out;
        w.WriteLine(type switch
        {
            LogType.Warning => "[warn] " + message,
            LogType.Error => "[error] " + message,
            LogType.Exception => "[exception] " + message,
            _ => message,
        });
    }
}
