using System.Collections;

namespace MathRace.Engine;

/// <summary>Something a routine can yield to wait on. The routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.TimeAsDouble + seconds;
    public bool KeepWaiting => Time.TimeAsDouble < _until;
}

/// <summary>Waits for seconds of unscaled time (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Time.UnscaledTimeAsDouble + seconds;
    public bool KeepWaiting => Time.UnscaledTimeAsDouble < _until;
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A running routine. Yields understood: <c>null</c> (next frame), an <see cref="IYieldInstruction"/>,
/// another <see cref="IEnumerator"/> (run as a nested routine, started at once), a <see cref="Routine"/>
/// (wait for it to finish) and <see cref="WaitForEndOfFrame"/>.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal bool EndOfFrame;

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;

    /// <summary>Raised once when the routine ends (finished, stopped or failed).</summary>
    public event Action<Routine>? Finished;

    public void Stop()
    {
        if (!IsRunning) return;
        End();
    }

    internal void End()
    {
        IsRunning = false;
        Stack.Clear();
        Finished?.Invoke(this);
        Finished = null;
    }
}

/// <summary>Runs routines. Routines are resumed after the behaviours' Update, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();

    public int Count => _routines.Count;

    /// <summary>Starts a routine and runs it synchronously up to its first yield.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        if (owner is not null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines.ToArray())
            if (r.Owner == owner) r.Stop();
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    public void StopAll()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
        _endOfFrame.Clear();
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        var count = _routines.Count;
        for (var i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.EndOfFrame) continue;
            if (r.Waiting is IYieldInstruction y && y.KeepWaiting) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void TickEndOfFrame()
    {
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || !r.EndOfFrame) continue;
            r.EndOfFrame = false;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Routine failed");
                r.End();
                return;
            }
            if (!r.IsRunning) return;
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IYieldInstruction y when !y.KeepWaiting:
                    continue;
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    return;
                case var other:
                    r.Waiting = other;
                    return;
            }
        }
        if (r.IsRunning) r.End();
    }
}
