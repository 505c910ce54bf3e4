using System.Runtime.InteropServices;

namespace MathRace.Engine.Platform;

/// <summary>
/// Turns the first SIGINT (Ctrl+C) or SIGTERM into a quit request, so the program leaves through its ordered quit
/// (quit notifications, preferences saved, services stopped) as when the window is closed; a second signal ends the
/// process at once. Dispose to give the signals back their default behaviour.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action<string> _requestQuit;
    private int _received;

    private QuitSignals(Action<string> requestQuit) => _requestQuit = requestQuit;

    /// <summary>Signals received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    /// <summary>Listens for SIGINT and SIGTERM; <paramref name="requestQuit"/> gets the signal's name, on the signal's
    /// thread, for the first one only. Returns null where signals cannot be caught.</summary>
    public static QuitSignals? Listen(Action<string> requestQuit)
    {
        var signals = new QuitSignals(requestQuit);
        try
        {
            signals._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, signals.Handle));
            signals._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, signals.Handle));
            return signals;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            Log.Warning($"Quit signals cannot be caught here ({e.Message}); Ctrl+C ends the program without saving.");
            signals.Dispose();
            return null;
        }
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Not cancelled: the signal's default action ends the process now.
            Console.Error.WriteLine($"MathRace: {Name(context.Signal)} again, stopping at once.");
            return;
        }
        context.Cancel = true;
        Console.Error.WriteLine($"MathRace: {Name(context.Signal)} received, quitting (send it again to stop at once).");
        _requestQuit(Name(context.Signal));
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
