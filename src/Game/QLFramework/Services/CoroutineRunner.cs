using System.Collections;
using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// Runs routines for plain classes on one persistent object ("CoroutineRunner"), so they survive scene changes,
/// and runs actions after a number of frames or seconds. Starting a routine runs it at once up to its first wait.
/// </summary>
public static class CoroutineRunner
{
    private static InternalRunner? _instance;

    /// <summary>The runner component on the persistent object; none before <see cref="CreateInstance"/> and after <see cref="CleanUp"/>.</summary>
    public static InternalRunner? Instance => _instance;

    public static void CreateInstance()
    {
        var go = new GameObject("CoroutineRunner");
        _instance = go.AddComponent<InternalRunner>();
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
    }

    /// <summary>Forgets the runner; its object (and the routines on it) live on.</summary>
    public static void CleanUp() => _instance = null;

    /// <summary>Starts a routine on the runner; a missing routine starts nothing.</summary>
    public static Routine? RunCoroutine(IEnumerator? routine)
    {
        if (routine is null) return null;
        if (!Liveness.IsAlive(_instance))
        {
            Log.Error("CoroutineRunner: no runner to start a routine on (before CreateInstance or after CleanUp).");
            return null;
        }
        return _instance!.StartRoutine(routine);
    }

    /// <summary>Stops a routine started by the runner; a missing handle is ignored.</summary>
    public static void StopCoroutine(Routine? handle) => handle?.Stop();

    /// <summary>Runs the action on the next frame.</summary>
    public static Routine? ExecuteInOneFrame(Action action) => ExecuteInNFrame(action, 1);

    /// <summary>Runs the action after <paramref name="framesToWait"/> frames; at once, inside the call, for 0 or less.</summary>
    public static Routine? ExecuteInNFrame(Action action, int framesToWait) => RunCoroutine(WaitFrames(action, framesToWait));

    /// <summary>Runs the action after seconds of game time, or of real time when <paramref name="realtime"/> is set.</summary>
    public static Routine? ExecuteInNSecond(Action action, float secondsToWait, bool realtime = false) =>
        RunCoroutine(WaitSeconds(action, secondsToWait, realtime));

    private static IEnumerator WaitFrames(Action action, int frames)
    {
        for (var i = 0; i < frames; i++) yield return null;
        action();
    }

    private static IEnumerator WaitSeconds(Action action, float seconds, bool realtime)
    {
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The runner component. When it is finally destroyed, every routine on it stops.</summary>
    public sealed class InternalRunner : Behaviour
    {
        protected override void OnDestroy() => StopAllRoutines();
    }
}
