namespace MathRace.Engine;

/// <summary>
/// Base of everything that lives in the engine's object graph (objects and their components).
/// Destruction is deferred: <see cref="Destroy"/> marks the object and the engine removes it at the
/// end of the frame; from the call on, <see cref="IsAlive"/> is false.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique id of this instance for the whole run.</summary>
    public int InstanceId { get; }

    /// <summary>True once <see cref="Destroy"/> was called or the object was removed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        if (obj is GameObject go) go.MarkDestroyPending();
        EngineHost.Current.EnqueueDestroy(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        EngineHost.Current.Routines.Start(DelayedDestroy(obj, delaySeconds), owner: null);
    }

    private static System.Collections.IEnumerator DelayedDestroy(EngineObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        Destroy(obj);
    }

    /// <summary>Keeps the root of <paramref name="obj"/>'s object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        switch (obj)
        {
            case GameObject go: go.DontDestroyOnLoad(); break;
            case Component c: c.GameObject.DontDestroyOnLoad(); break;
        }
    }

    /// <summary>Builds a copy of a template (see <see cref="Template.Instantiate"/>).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Immediate removal, done by the engine at the end of a frame.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>Helpers for references typed by interface, where the object may have been destroyed.</summary>
public static class Alive
{
    /// <summary>True when <paramref name="o"/> is not null and, if it is an engine object, not destroyed.</summary>
    public static bool Is(object? o) => o is not null && (o is not EngineObject e || !e.IsDestroyed);

    /// <summary>True when <paramref name="o"/> is null or a destroyed engine object.</summary>
    public static bool IsGone(object? o) => !Is(o);
}
