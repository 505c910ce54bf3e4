using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// Holder of the framework's three process-wide callbacks: systems created and systems ready (fired by the game's
/// boot) and scene transition done (fired by <see cref="QLSceneManager"/>). Subscribers add and remove their
/// handlers on the fields directly; handlers run in subscription order.
/// </summary>
public sealed class QLFrameworkEventManager
{
    private static QLFrameworkEventManager? s_instance;

    private QLFrameworkEventManager() { }

    public static QLFrameworkEventManager Instance => s_instance ??= new QLFrameworkEventManager();

    /// <summary>Base and game systems exist; fired just before the boot state becomes CreatedSystems.</summary>
    public Action? OnSystemsCreated;

    /// <summary>Everything is loaded; fired right after the boot state becomes Booted.</summary>
    public Action? OnSystemsReady;

    /// <summary>End of every full change, additive load and close: the scene's name and the change's context.</summary>
    public Action<string, SceneTransitionContext?>? OnSceneTransitionDone;

    /// <summary>The number of handlers of a callback (0 for none).</summary>
    public static int GetNumberOfRegisteredCallBacks(Action? action) => action?.GetInvocationList().Length ?? 0;

    /// <summary>Writes the handlers of a callback to the engine log.</summary>
    public static void PrintRegisteredCallBacks(Action? action)
    {
        if (action is null)
        {
            Log.Info("Action has no registered callbacks");
            return;
        }
        foreach (var d in action.GetInvocationList())
            Log.Info("Registered Delegate: " + Describe(d));
    }

    private static string Describe(Delegate d) =>
        (d.Target is null ? d.Method.DeclaringType?.FullName : d.Target.GetType().FullName) + "." + d.Method.Name;

    /// <summary>Forgets every subscriber (a fresh process state for tests).</summary>
    internal static void ResetForTests() => s_instance = null;
}
