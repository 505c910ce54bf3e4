/*
 * Checks how the static Logger decides whether to print a message, what it prints to the engine
 * log, and what it keeps in its queue. PrintedLines listens to the engine log and collects the
 * lines; LoggerTests reads them next to the logger's own queue and channel table. Because the
 * logger's state is static, the constructor resets it before listening, and Dispose stops
 * listening before resetting it again. The tests show that a message can be queued without being
 * printed, so the two outputs are asserted separately.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Tests.Logger;

using Logger = MathRace.BrevantaSDK.Logger;

/// <summary>Captures what the logger prints to the engine log.</summary>
internal sealed class PrintedLines : IDisposable
{
    public readonly List<(LogType Type, string Text)> Lines = new();

    /// <summary>
    /// The event is static, so an instance that is not disposed goes on collecting lines from later
    /// tests. Only lines logged after construction are seen.
    /// </summary>
    public PrintedLines() => EngineLog.MessageLogged += OnLine;

    private void OnLine(LogType type, string text) => Lines.Add((type, text));

    /// <summary>Printed lines without their time and frame stamps: "channel : text".</summary>
    public List<string> Bodies => Lines.Select(l => l.Text.Split(" | ", 3)[2]).ToList();

    public void Dispose() => EngineLog.MessageLogged -= OnLine;
}

public sealed class LoggerTests : IDisposable
{
    private readonly PrintedLines _printed;

    public LoggerTests()
    {
        // Resetting before the listener exists keeps anything left by an earlier test, or printed
        // by the reset, out of the captured lines.
        Logger.ResetForTests();
        _printed = new PrintedLines();
    }

    public void Dispose()
    {
        _printed.Dispose();
        Logger.ResetForTests();
    }

    [Fact]
    public void Message_on_a_channel_that_is_not_open_is_queued_and_only_the_warning_is_printed()
    {
        Logger.Info("GAME", "hello");

        Assert.Equal(new[] { "LOGGER : The filter tag  GAME is not set" }, _printed.Bodies);
        Assert.Equal(LogType.Warning, _printed.Lines[0].Type);
        // The message enters the queue before the warning it causes, although only the warning is
        // printed.
        Assert.Equal(new[] { ("hello", "GAME", LogLevel.LOG_INFO), ("The filter tag  GAME is not set", "LOGGER", LogLevel.LOG_WARNING) },
            Logger.GetLogs().Select(l => (l.LogText, l.LogFilter, l.LogLevel)));
    }

    /// <summary>
    /// The quote is cut at 15 characters, so "a rather long message" stops after the m. The dots
    /// are added even when nothing was cut, and null is quoted as empty text.
    /// </summary>
    [Theory]
    [InlineData("short", "short...")]
    [InlineData("a rather long message", "a rather long m...")]
    [InlineData(null, "...")]
    public void Empty_channel_warns_with_the_first_15_characters_then_prints_the_message(string? text, string quoted)
    {
        Logger.Warning("", text);

        // Unlike an unknown channel, an empty one does not hold the message back: it is printed
        // after the warning with nothing before the colon.
        Assert.Equal(new[] { "LOGGER : You should pass a filter entry with the log : " + quoted, " : " + text }, _printed.Bodies);
        Assert.All(_printed.Lines, l => Assert.Equal(LogType.Warning, l.Type));
    }

    [Fact]
    public void Severity_follows_the_level_and_the_line_has_time_frame_channel_and_text()
    {
        Global.InitLogger();
        // InitLogger opens the GAME channel but also prints a boot line, which has to be cleared
        // or it would shift the indexes below.
        _printed.Lines.Clear();

        Logger.Error("GAME", "e");
        Logger.Warning("GAME", "w");
        Logger.Info("GAME", "i");
        Logger.Debug("GAME", "d");
        Logger.Private("GAME", "p");

        // The engine log has fewer severities than the logger, so info, debug and private messages
        // all arrive as Info.
        Assert.Equal(new[] { LogType.Error, LogType.Warning, LogType.Info, LogType.Info, LogType.Info }, _printed.Lines.Select(l => l.Type));
        Assert.Equal(new[] { "GAME : e", "GAME : w", "GAME : i", "GAME : d", "GAME : p" }, _printed.Bodies);
        var parts = _printed.Lines[0].Text.Split(" | ");
        Assert.Equal(3, parts.Length);
        Assert.Equal(Logger.GetFrameStamp(), parts[1]);
    }

    [Fact]
    public void Global_level_below_a_message_queues_it_silently_without_channel_warnings()
    {
        // The global level is checked before the channel, so messages above it never reach the
        // lookup that would warn about NOT_OPEN. The queue therefore holds exactly the two
        // messages and no warnings.
        Logger.SetLogLevel(LogLevel.LOG_WARNING);

        Logger.Info("NOT_OPEN", "i");
        Logger.Debug("NOT_OPEN", "d");
        Assert.Empty(_printed.Lines);
        Assert.Equal(2, Logger.GetLogs().Count);

        Logger.ConfigureFilter("GAME", LogLevel.LOG_ALL);
        Logger.Error("GAME", "e");
        Logger.Warning("GAME", "w");
        Assert.Equal(new[] { "GAME : e", "GAME : w" }, _printed.Bodies);
    }

    /// <summary>
    /// A channel admits a message whose level is at or below its own, in the order error, info,
    /// debug, private. LOG_NONE refuses even errors, and LOG_ALL admits private messages.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.LOG_NONE, LogLevel.LOG_ERROR, false)]
    [InlineData(LogLevel.LOG_INFO, LogLevel.LOG_INFO, true)]
    [InlineData(LogLevel.LOG_INFO, LogLevel.LOG_DEBUG, false)]
    [InlineData(LogLevel.LOG_DEBUG, LogLevel.LOG_PRIVATE, false)]
    [InlineData(LogLevel.LOG_PRIVATE, LogLevel.LOG_PRIVATE, true)]
    [InlineData(LogLevel.LOG_ALL, LogLevel.LOG_PRIVATE, true)]
    public void Channel_level_admits_messages_up_to_its_level_without_warning(LogLevel channel, LogLevel message, bool printed)
    {
        Logger.ConfigureFilter("GAME", channel);

        Assert.Equal(printed, Logger.CheckLogFilter("x", "GAME", message));
        Assert.Empty(_printed.Lines);
    }

    [Fact]
    public void New_channel_names_are_upper_cased_and_lookup_is_exact()
    {
        Logger.ConfigureFilter("network", LogLevel.LOG_INFO);
        Assert.True(Logger.GetFilters().ContainsKey("NETWORK"));

        Logger.Debug("NETWORK", "not printed");
        Assert.Empty(_printed.Lines);

        // Only opening a channel changes the case of its name. Logging under "network" looks for
        // that exact text, misses NETWORK and warns.
        Logger.Info("network", "x");
        Assert.Equal(new[] { "LOGGER : The filter tag  network is not set" }, _printed.Bodies);

        // Opening the same name again replaces the level of the existing NETWORK entry.
        Logger.ConfigureFilter("network", LogLevel.LOG_ALL);
        Assert.Equal(LogLevel.LOG_ALL, Logger.GetFilters()["NETWORK"]);
    }

    [Fact]
    public void The_logger_warns_about_an_empty_name_to_open_and_a_removal_from_an_empty_table()
    {
        Logger.ConfigureFilter("", LogLevel.LOG_ALL);
        // GetFilters returns the live table, so this removes the LOGGER channel as well. The
        // failed removal that follows is then queued but not printed.
        Logger.GetFilters().Clear();
        Logger.RemoveFilter("GAME");

        Assert.Equal(new[] { "LOGGER : No filter tag to add" }, _printed.Bodies);
        Assert.Equal("Fail to Remove 'GAME' tag because it doesn't exist in the list", Logger.GetLogs().Last().LogText);
    }

    [Fact]
    public void The_logger_channel_cannot_be_removed_so_its_warnings_never_recurse()
    {
        Logger.RemoveFilter("LOGGER");
        // This needs the LOGGER channel to print its warning. Were that channel gone, the warning
        // would itself go to a channel that is not open and cause another.
        Logger.Info("GAME", "x");

        Assert.True(Logger.GetFilters().ContainsKey("LOGGER"));
        Assert.Single(_printed.Lines);
    }

    [Fact]
    public void Init_opens_sixteen_channels_and_cleanup_closes_them_silently()
    {
        Global.InitLogger();

        // The sixteen opened channels join LOGGER, which is there from the start, making 17.
        Assert.Equal(17, Logger.GetFilters().Count);
        Assert.All(Logger.GetFilters().Values, l => Assert.Equal(LogLevel.LOG_ALL, l));
        Assert.Equal(new[] { "BOOT : Booting game" }, _printed.Bodies);

        Global.CleanupLogger();

        // The farewell line is printed on BOOT, so cleanup has to log it before closing that
        // channel. LOGGER alone stays open.
        Assert.Equal(new[] { "BOOT : Booting game", "BOOT : Cleanup Logger" }, _printed.Bodies);
        Assert.Equal(new[] { "LOGGER" }, Logger.GetFilters().Keys);
    }

    [Fact]
    public void Queue_trims_to_one_below_the_limit_when_it_overflows()
    {
        // With nothing admitted for printing, the loop fills only the queue.
        Logger.SetLogLevel(LogLevel.LOG_NONE);
        for (var i = 1; i <= 5000; i++) Logger.Debug("X", i.ToString());
        Assert.Equal(5000, Logger.GetLogs().Count);

        Logger.Debug("X", "5001");
        // Entry 5001 passes the limit of 5000, and trimming goes to 4999, so the two oldest
        // entries leave and "3" becomes the head.
        Assert.Equal(4999, Logger.GetLogs().Count);
        Assert.Equal("3", Logger.GetLogs().Peek().LogText);

        Logger.ConfigureLogsLimit(10);
        // A lower limit trims at once: limit 10 leaves nine entries, 4993 to 5001.
        Assert.Equal(9, Logger.GetLogs().Count);
        Assert.Equal("5001", Logger.GetLogs().Last().LogText);
    }

    [Fact]
    public void Entries_carry_the_frame_counter_of_the_running_engine_and_the_callers_stack()
    {
        using var host = new HeadlessHost();
        host.Frame();
        host.Frame();
        Logger.Info("", "framed");
        Assert.Equal(Time.FrameCount + " |  : framed", _printed.Lines[1].Text.Split(" | ", 2)[1]);

        var entry = Logger.GetLogs().First();
        Assert.Equal(Time.FrameCount.ToString(), entry.Framestamp);
        Assert.NotEqual("0", entry.Framestamp);
        // The top frame of the stored stack must be this test method, so the logger's own frames
        // may not appear above the caller.
        Assert.Contains(nameof(Entries_carry_the_frame_counter_of_the_running_engine_and_the_callers_stack),
            entry.Stacktrace!.GetFrame(0)!.GetMethod()!.Name);
    }
}
