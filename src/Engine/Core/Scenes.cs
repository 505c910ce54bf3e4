namespace MathRace.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene: a named set of root objects. Scenes are built in code by a registered builder.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    private static int s_nextHandle;

    public string Name { get; }
    /// <summary>Index in the build list, or -1 for scenes created at run time.</summary>
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>True for the scene of the objects kept across loads.</summary>
    public bool IsPersistent { get; internal set; }
    public bool IsValid => IsLoaded;
    /// <summary>Objects of a scene being unloaded are no longer active.</summary>
    internal bool IsLoadedForObjects => !Unloading;
    internal bool Unloading;

    public IReadOnlyList<GameObject> Roots => _roots;
    public int RootCount => _roots.Count;

    /// <summary>The root objects, in order (a copy).</summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.SetSceneForRoot(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>An operation that completes on a later frame (scene loads, asset loads).</summary>
public class AsyncOperation : IYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when done. A handler added after completion is called at the start of the
    /// next frame, never inside the adding call.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (!IsDone) { _completed += value; return; }
            var host = EngineHost.CurrentOrNull;
            if (host is null) value(this);
            else host.Post(() => value(this));
        }
        remove => _completed -= value;
    }

    /// <summary>Forgets the completion handlers added so far.</summary>
    private protected void DropHandlers() => _completed = null;

    internal protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e, "Operation completion handler"); }
    }
}
