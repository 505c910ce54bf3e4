using MathRace.Engine;

namespace MathRace.QLFramework;

/// <summary>
/// Base of a manager that exists once and outlives scene changes. <c>T.Instance</c> creates the manager on demand,
/// on a persistent object named after the type; a T placed in a scene that wakes first becomes the instance (a
/// second placed one is left alone). After its object is destroyed, the next read creates a fresh one.
/// </summary>
public abstract class QLMonoSingleton<T> : Behaviour where T : QLMonoSingleton<T>, new()
{
    private static T? instance;

    /// <summary>The live instance, created first when there is none (or the stored one was destroyed).</summary>
    public static T Instance
    {
        get
        {
            if (!Liveness.IsAlive(instance)) Create();
            return instance!;
        }
    }

    /// <summary>True when a live instance exists, without creating one.</summary>
    public static bool HasInstance => Liveness.IsAlive(instance);

    /// <summary>Creates the instance when no live one is stored.</summary>
    public static void Initialize()
    {
        if (!Liveness.IsAlive(instance)) Create();
    }

    private static void Create()
    {
        var go = new GameObject(typeof(T).Name);
        instance = go.AddComponent<T>();
        EngineHost.Current.Scenes.DontDestroyOnLoad(go);
    }

    protected sealed override void Awake()
    {
        if (!Liveness.IsAlive(instance)) instance = GetComponent<T>();
        OnAwake();
    }

    /// <summary>The manager's own wake step (runs after the instance was stored).</summary>
    protected virtual void OnAwake() { }
}
