namespace MathRace.Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>
/// The engine's log. Lines go to every registered sink (console by default). Game code may install its
/// own sink; tests can capture lines.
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

    private static void ConsoleSink(LogType type, string message)
    {
        var w = type is LogType.Error or LogType.Exception ? Console.Error : Console.Out;
        w.WriteLine(type switch
        {
            LogType.Warning => "[warn] " + message,
            LogType.Error => "[error] " + message,
            LogType.Exception => "[exception] " + message,
            _ => message,
        });
    }
}
