namespace MathRace.Engine;

/// <summary>
/// Loads and unloads scenes. Scenes are defined in code: <see cref="Register"/> adds a named builder to the
/// build list (its index is the order of registration). Asynchronous loads and unloads are queued and run at the
/// start of the next frame; their operation completes then (a routine awaiting it resumes in that frame's routine
/// phase, after the new objects woke). A single load unloads every other scene but the persistent objects
/// (<see cref="DontDestroyOnLoad"/>), which live outside the loaded scenes and are not counted among them.
/// </summary>
public sealed class SceneManager
{
    private readonly List<(string Name, Action<Scene> Build)> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<Action> _pending = new();
    private Scene _active;
    private Scene? _persistent;

    internal SceneManager()
    {
        _active = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(_active);
    }

    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes in load order, without the persistent objects' scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene holding the objects that survive every load, or null before the first one.</summary>
    public Scene? PersistentScene => _persistent;

    /// <summary>The loaded scenes followed by the persistent one.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded.ToArray()) yield return s;
        if (_persistent is not null) yield return _persistent;
    }

    /// <summary>Names of the build list, in order.</summary>
    public IReadOnlyList<string> BuildList => _buildList.ConvertAll(static b => b.Name);
    public int BuildCount => _buildList.Count;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Adds a scene to the build list, or replaces the builder of a scene with the same name.</summary>
    public int Register(string name, Action<Scene> build)
    {
        name = NameFromPath(name);
        var i = _buildList.FindIndex(b => b.Name == name);
        if (i >= 0) { _buildList[i] = (name, build); return i; }
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    public bool IsInBuildList(string name) => IndexOf(name) >= 0;

    /// <summary>A scene's name from a path: the text between the last "/" and the last "." ("Scenes/Menu.scene" → "Menu").</summary>
    public static string NameFromPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        var start = path.LastIndexOf('/') + 1;
        var dot = path.LastIndexOf('.');
        return dot > start ? path[start..dot] : path[start..];
    }

    private int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var i = _buildList.FindIndex(b => b.Name == name);
        if (i >= 0) return i;
        var short_ = NameFromPath(name);
        return short_ == name ? -1 : _buildList.FindIndex(b => b.Name == short_);
    }

    public string? NameOfBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name : null;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    public Scene? GetSceneAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : null;

    public int SceneCount => _loaded.Count;

    /// <summary>Queues a load. A name missing from the build list logs an error and returns a completed operation.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        var i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' is not in the build list.");
            op.Complete();
            return op;
        }
        _pending.Enqueue(() =>
        {
            LoadNow(i, mode);
            op.Complete();
        });
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name is null)
        {
            Log.Error($"Scene index {buildIndex} is not in the build list.");
            var op = new AsyncOperation();
            op.Complete();
            return op;
        }
        return LoadSceneAsync(name, mode);
    }

    /// <summary>Loads at once (the builder runs inside this call). A name missing from the build list does nothing
    /// and returns null.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Warning($"Scene '{name}' is not in the build list."); return null; }
        return LoadNow(i, mode);
    }

    public Scene? LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count) { Log.Warning($"Scene index {buildIndex} is not in the build list."); return null; }
        return LoadNow(buildIndex, mode);
    }

    /// <summary>Queues an unload; the operation completes when the scene is gone (at once if it is not loaded).</summary>
    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        if (!scene.IsLoaded) { op.Complete(); return op; }
        _pending.Enqueue(() =>
        {
            UnloadNow(scene);
            op.Complete();
        });
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s is null) { var op = new AsyncOperation(); op.Complete(); return op; }
        return UnloadSceneAsync(s);
    }

    /// <summary>Creates an empty scene at run time, loaded additively.</summary>
    public Scene CreateScene(string name)
    {
        if (GetSceneByName(name) is not null) Log.Warning($"A scene named '{name}' is already loaded.");
        var s = new Scene(name, -1) { IsLoaded = true };
        _loaded.Add(s);
        return s;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == _persistent) return false;
        if (scene == _active) return true;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Moves a root object into the persistent scene, which no single load unloads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        _persistent ??= CreatePersistent();
        go.Scene?.RemoveRoot(go);
        _persistent.AddRoot(go);
    }

    /// <summary>Moves a root (or, detached first, any) object into a loaded scene by name; false when none has it.</summary>
    public bool MoveGameObjectToScene(GameObject go, string sceneName)
    {
        var s = GetSceneByName(sceneName);
        if (s is null) { Log.Warning($"Cannot move '{go.Name}': scene '{sceneName}' is not loaded."); return false; }
        MoveGameObjectToScene(go, s);
        return true;
    }

    public void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (!scene.IsLoaded) { Log.Warning($"Cannot move '{go.Name}' into unloaded {scene}."); return; }
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        go.Scene?.RemoveRoot(go);
        scene.AddRoot(go);
    }

    private static Scene CreatePersistent() => new("DontDestroyOnLoad", -1) { IsLoaded = true, IsPersistent = true };

    /// <summary>Runs the queued loads and unloads. Called by the host at the start of a frame.</summary>
    internal void ProcessPending()
    {
        var n = _pending.Count;
        for (var i = 0; i < n; i++) _pending.Dequeue()();
    }

    private Scene LoadNow(int index, LoadSceneMode mode)
    {
        var (name, build) = _buildList[index];
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray())
                if (s != _persistent) UnloadNow(s, keepActive: true);
        var scene = new Scene(name, index) { IsLoaded = true };
        _loaded.Add(scene);
        var previous = _active;
        if (mode == LoadSceneMode.Single || !previous.IsLoaded) _active = scene;
        var buildTarget = _active;
        _active = scene; // objects created by the builder land in the new scene
        try { build(scene); }
        catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
        _active = buildTarget.IsLoaded ? buildTarget : scene;
        if (previous != _active) ActiveSceneChanged?.Invoke(previous, _active);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void UnloadNow(Scene scene, bool keepActive = false)
    {
        if (!scene.IsLoaded) return;
        scene.Unloading = true;
        foreach (var root in scene.Roots.ToArray())
            if (!root.IsDestroyed) root.PropagateActive();
        foreach (var root in scene.Roots.ToArray())
        {
            root.IsDestroyed = true;
            root.DestroyNow();
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (scene == _active && !keepActive)
        {
            var next = _loaded.Find(s => s != _persistent);
            if (next is null) { next = new Scene("Untitled", -1) { IsLoaded = true }; _loaded.Insert(0, next); }
            var old = _active;
            _active = next;
            ActiveSceneChanged?.Invoke(old, next);
        }
        SceneUnloaded?.Invoke(scene);
    }
}
