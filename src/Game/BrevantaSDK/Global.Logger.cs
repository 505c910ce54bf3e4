namespace MathRace.BrevantaSDK;

/// <summary>Session-wide state of the service kit. This part holds the logger's channel configuration.</summary>
public static partial class Global
{
    private static readonly string[] s_loggerChannels =
    {
        LoggerChannels.BOOT, LoggerChannels.CLEANUP, LoggerChannels.GAME, LoggerChannels.UTILS,
        LoggerChannels.PROGRESSION, LoggerChannels.PREFS, LoggerChannels.ACCOUNT, LoggerChannels.REQUEST,
        LoggerChannels.INPUT, LoggerChannels.SCENE_MANAGEMENT, LoggerChannels.ADDRESSABLES, LoggerChannels.NETWORK,
        LoggerChannels.NULLREF, LoggerChannels.RESSOURCES, LoggerChannels.ANALYTICS, LoggerChannels.NOT_IMPLEMENTED,
        LoggerChannels.REQUEST,
    };

    /// <summary>Opens the program's sixteen channels at every level, then logs "Booting game".</summary>
    public static void InitLogger()
    {
        foreach (var channel in s_loggerChannels) Logger.ConfigureFilter(channel, LogLevel.LOG_ALL);
        Logger.Info(LoggerChannels.BOOT, "Booting game");
    }

    /// <summary>Logs "Cleanup Logger", then closes the sixteen channels ("LOGGER" stays open).</summary>
    public static void CleanupLogger()
    {
        Logger.Info(LoggerChannels.BOOT, "Cleanup Logger");
        foreach (var channel in s_loggerChannels) Logger.RemoveFilter(channel);
    }
}
