using MathRace.Engine;

namespace MathRace.BrevantaSDK;

/// <summary>Persistent helper objects of the service kit: objects kept across scene loads that run the kit's routines.</summary>
internal static class KitHost
{
    /// <summary>A new object named <paramref name="name"/> kept across scene loads, carrying a <typeparamref name="T"/>.</summary>
    public static T CreatePersistent<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>True when the component exists and its object has not been destroyed.</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed && !c.GameObject.IsDestroyed;

    /// <summary>Waits until the next fixed-update step has run.</summary>
    public static IYieldInstruction NextFixedStep()
    {
        var state = EngineHost.Current.TimeState;
        var t0 = state.FixedTime;
        return new WaitUntil(() => state.FixedTime > t0);
    }
}

/// <summary>An empty component on which a kit helper object runs its routines.</summary>
public class KitRoutineHost : Behaviour
{
}
