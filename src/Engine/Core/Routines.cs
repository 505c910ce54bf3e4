using System.Collections;

namespace MathRace.Engine;

/// <summary>Something a routine can yield to wait on. The routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits for seconds of scaled game time (stops while the time scale is 0). Always waits at least until
/// the next frame, even for 0 seconds.</summary>
public sealed class WaitForSeconds : IYieldInstruction
{
    private readonly TimeState _time;
    private readonly double _until;
    private readonly int _frame;
    public WaitForSeconds(float seconds)
    {
        _time = EngineHost.Current.TimeState;
        _until = _time.Time + seconds;
        _frame = _time.StepIndex;
    }
    public bool KeepWaiting => _time.StepIndex == _frame || _time.Time < _until;
}

/// <summary>Waits for seconds of unscaled time (runs while the game is paused). Always waits at least until the
/// next frame.</summary>
public sealed class WaitForSecondsRealtime : IYieldInstruction
{
    private readonly TimeState _time;
    private readonly double _until;
    private readonly int _frame;
    public WaitForSecondsRealtime(float seconds)
    {
        _time = EngineHost.Current.TimeState;
        _until = _time.UnscaledTime + seconds;
        _frame = _time.StepIndex;
    }
    public bool KeepWaiting => _time.StepIndex == _frame || _time.UnscaledTime < _until;
}

/// <summary>Waits until the condition holds; it is checked once per routine phase.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition holds; it is checked once per routine phase.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>Waits a number of frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitForFrames : IYieldInstruction
{
    private readonly TimeState _time;
    private readonly int _resumeFrame;
    public WaitForFrames(int frames)
    {
        _time = EngineHost.Current.TimeState;
        _resumeFrame = _time.StepIndex + Math.Max(1, frames);
    }
    public bool KeepWaiting => _time.StepIndex < _resumeFrame;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next fixed step's FixedUpdate pass.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// A running routine. Yields understood: <c>null</c> (next frame), an <see cref="IYieldInstruction"/> (timers,
/// conditions, <see cref="AsyncOperation"/>s, other routines), another <see cref="IEnumerator"/> (run as a nested
/// routine, started at once; when it ends the outer one continues in the same call),
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, a <see cref="Task"/> (until it completes).
/// Anything else waits one frame.
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int YieldFrame = -1;
    internal bool EndOfFrame;
    internal bool FixedStep;
    internal List<Routine>? Waiters;
    internal RoutineScheduler? Scheduler;

    internal Routine(IEnumerator? body, Behaviour? owner)
    {
        if (body is not null) Stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;

    /// <summary>True when the routine ended because its body threw.</summary>
    public bool Faulted { get; internal set; }

    /// <summary>Raised once when the routine ends (finished, stopped or failed).</summary>
    public event Action<Routine>? Finished;

    public void Stop()
    {
        if (!IsRunning) return;
        End();
    }

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Stack.Clear();
        if (Owner is not null) Owner.OwnedRoutines--;
        var finished = Finished;
        Finished = null;
        if (finished is not null)
        {
            try { finished(this); }
            catch (Exception e) { Log.Exception(e, "Routine finished handler"); }
        }
        if (Waiters is { } waiters)
        {
            Waiters = null;
            Scheduler?.WakeWaiters(this, waiters);
        }
    }
}

/// <summary>
/// Runs routines. Starting a routine runs it at once up to its first wait. Waiting routines resume in start order
/// in the frame's routine phase (after Update); a routine awaiting another resumes in the same phase as soon as the
/// awaited one ends. An exception is logged and ends the routine that threw: when it was a nested routine, the
/// routine that awaited it resumes.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameSwap = new();
    private List<Routine> _fixed = new();
    private List<Routine> _fixedSwap = new();
    private readonly Queue<(Routine Waiter, Routine Ended)> _ready = new();
    private bool _ticking;

    /// <summary>Routines currently running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine and runs it synchronously up to its first yield. A null body logs an error and
    /// returns an ended routine.</summary>
    public Routine Start(IEnumerator? body, Behaviour? owner)
    {
        var r = new Routine(body, owner) { Scheduler = this };
        if (body is null)
        {
            Log.Error("A routine was started without a body.");
            r.IsRunning = false;
            return r;
        }
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        if (owner is not null) owner.OwnedRoutines++;
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopOwnedBy(Behaviour owner)
    {
        owner.RoutineGeneration++;
        if (owner.OwnedRoutines <= 0) return;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && r.IsRunning) r.Stop();
        }
        if (!_ticking) _routines.RemoveAll(static r => !r.IsRunning);
    }

    public void StopAll()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
        _endOfFrame.Clear();
        _fixed.Clear();
        _ready.Clear();
    }

    internal void WakeWaiters(Routine ended, List<Routine> waiters)
    {
        // Ended outside a routine phase: the waiters resume in the next one (Tick sees the ended routine).
        if (!_ticking) return;
        foreach (var w in waiters)
            if (w.IsRunning && ReferenceEquals(w.Waiting, ended)) _ready.Enqueue((w, ended));
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        _ticking = true;
        try
        {
            var frame = Time.StepIndex;
            var count = _routines.Count;
            for (var i = 0; i < count && i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (!r.IsRunning || r.EndOfFrame || r.FixedStep) continue;
                if (r.Waiting is null ? r.YieldFrame == frame : IsStillWaiting(r.Waiting)) continue;
                Advance(r);
            }
            RunReady();
        }
        finally { _ticking = false; }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void RunReady()
    {
        while (_ready.Count > 0)
        {
            var (r, ended) = _ready.Dequeue();
            if (r.IsRunning && ReferenceEquals(r.Waiting, ended)) Advance(r);
        }
    }

    private static bool IsStillWaiting(object? waiting) => waiting switch
    {
        null => false,
        IYieldInstruction y => y.KeepWaiting,
        Task t => !t.IsCompleted,
        _ => false,
    };

    internal void TickFixed() => RunList(ref _fixed, ref _fixedSwap, fixedStep: true);

    internal void TickEndOfFrame() => RunList(ref _endOfFrame, ref _endOfFrameSwap, fixedStep: false);

    private void RunList(ref List<Routine> list, ref List<Routine> swap, bool fixedStep)
    {
        if (list.Count == 0) return;
        (list, swap) = (swap, list);
        _ticking = true;
        try
        {
            foreach (var r in swap)
            {
                if (fixedStep) r.FixedStep = false; else r.EndOfFrame = false;
                if (r.IsRunning) Advance(r);
            }
            RunReady();
        }
        finally { _ticking = false; }
        swap.Clear();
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
                Log.Exception(e, r.Owner is null ? "Routine failed" : $"Routine of {r.Owner.GetType().Name} failed");
                if (!r.IsRunning) return;
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Faulted = true; r.End(); return; }
                continue; // the awaiting routine resumes
            }
            if (!r.IsRunning) return;
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.YieldFrame = Time.StepIndex;
                    return;
                case Routine other when ReferenceEquals(other, r):
                    Log.Error("A routine cannot wait for itself.");
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Waiting = other;
                    (other.Waiters ??= new List<Routine>(1)).Add(r);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IYieldInstruction y when !y.KeepWaiting:
                    continue;
                case Task task when task.IsCompleted:
                    continue;
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    _endOfFrame.Add(r);
                    return;
                case WaitForFixedUpdate:
                    r.FixedStep = true;
                    _fixed.Add(r);
                    return;
                case var other:
                    r.Waiting = other is IYieldInstruction or Task ? other : null;
                    r.YieldFrame = Time.StepIndex;
                    return;
            }
        }
        if (r.IsRunning) r.End();
    }
}
