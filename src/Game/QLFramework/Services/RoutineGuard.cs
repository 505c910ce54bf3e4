using System.Collections;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// Runs a routine so that an exception inside it (or inside a routine it awaits) is logged and ends only that
/// routine: the routine that awaits the guard goes on with its next step. The boot awaits its services through it,
/// so one failing service cannot stop the boot.
/// </summary>
public static class RoutineGuard
{
    /// <summary>The same, for a routine whose creation itself may throw (a method that is not an iterator).</summary>
    public static IEnumerator Guard(Func<IEnumerator?> start, string what)
    {
        IEnumerator? routine;
        try { routine = start(); }
        catch (Exception e)
        {
            Log.Exception(e, what);
            routine = null;
        }
        return Guard(routine, what);
    }

    public static IEnumerator Guard(IEnumerator? routine, string what)
    {
        if (routine is null) yield break;
        while (true)
        {
            object? current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
                yield break;
            }
            yield return current is IEnumerator nested ? Guard(nested, what) : current;
        }
    }
}
