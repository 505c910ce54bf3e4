using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.QLFramework;

/// <summary>Which platforms a scene component acts on. The desktop (Linux, Windows, macOS) counts as standalone.</summary>
public static class PlatformFlags
{
    public static bool Counts(RuntimePlatform platform, bool android, bool appleTV, bool iPhone, bool standalone, bool webgl = false, bool nintendoSwitch = false) => platform switch
    {
        RuntimePlatform.Android => android,
        RuntimePlatform.TvOS => appleTV,
        RuntimePlatform.IPhonePlayer => iPhone,
        RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer => standalone,
        RuntimePlatform.WebGL => webgl,
        RuntimePlatform.Switch => nintendoSwitch,
        _ => false,
    };
}

/// <summary>Puts another sprite on a renderer on the chosen platforms.</summary>
public sealed class ChangeSpriteIfPlatform : Behaviour
{
    public bool android, appleTV, iPhone, standalone;
    public SpriteRenderer? spriteRenderer;
    public Sprite? sprite;

    protected override void Awake()
    {
        if (IsCurrentPlatformSupported(PlatformInfo.Platform) && spriteRenderer is not null) spriteRenderer.Sprite = sprite;
    }

    public bool IsCurrentPlatformSupported(RuntimePlatform platform) => PlatformFlags.Counts(platform, android, appleTV, iPhone, standalone);
}

/// <summary>Removes its object on the chosen platforms.</summary>
public sealed class DestroyIfPlatform : Behaviour
{
    /// <summary>Read by nothing: no platform is told apart as an iPad.</summary>
    public bool iPad;
    public bool android, appleTV, iPhone, standalone, webgl, nintendoSwitch;

    protected override void Awake()
    {
        if (IsCurrentPlatformSupported(PlatformInfo.Platform)) Destroy(GameObject);
    }

    public bool IsCurrentPlatformSupported(RuntimePlatform platform) =>
        PlatformFlags.Counts(platform, android, appleTV, iPhone, standalone, webgl, nintendoSwitch);
}

/// <summary>Quits the application (for binding to a button).</summary>
public sealed class QuitGame : Behaviour
{
    public void Quit() => Application.Quit();
}

/// <summary>Debug props: a warning in development builds, switched off (with everything under it) in release builds.</summary>
public sealed class DebugGuard : Behaviour
{
    /// <summary>Whether this is a development build (tests may set it).</summary>
    public static Func<bool> IsDevelopmentBuild { get; set; } = static () => Application.IsDevelopmentBuild;

    protected override void Awake()
    {
        if (IsDevelopmentBuild())
            Log.Warning("Currently having a DebugGuard in the scene. Make sure to remove any debug props before committing any changes.");
        else
            GameObject.SetActive(false);
    }
}

/// <summary>Switches named scene objects on at start, optionally with their subtrees minus some excluded objects.</summary>
public sealed class SceneObjectEnabler : Behaviour
{
    public sealed class SceneObjectRoot
    {
        public string m_RootName = string.Empty;
        public List<string> m_ExclusionNames = new();
        public bool m_EnableRecursively;
    }

    public sealed class SceneObjectRootWrapper
    {
        public GameObject? Root;
        public List<GameObject> Exclusions = new();
        public bool EnableRecursively;
    }

    public List<SceneObjectRoot> m_SceneObjectRoots = new();
    private readonly List<SceneObjectRootWrapper> m_SceneObjectRootWrappers = new();

    protected override void Awake() => BuildWrappers();

    protected override void Start()
    {
        // Objects a scene builder made after this component woke were not there yet: look once more.
        if (m_SceneObjectRootWrappers.Exists(w => w.Root is null)) BuildWrappers();
        foreach (var wrapper in m_SceneObjectRootWrappers)
        {
            if (wrapper.Root is not { IsDestroyed: false } root) continue;
            root.SetActive(true);
            if (wrapper.EnableRecursively) EnableChildren(root, wrapper.Exclusions);
        }
    }

    private void BuildWrappers()
    {
        m_SceneObjectRootWrappers.Clear();
        var all = AllSceneObjects();
        foreach (var root in m_SceneObjectRoots)
        {
            var wrapper = new SceneObjectRootWrapper
            {
                Root = all.Find(o => o.Name == root.m_RootName),
                EnableRecursively = root.m_EnableRecursively,
            };
            foreach (var name in root.m_ExclusionNames)
                if (all.Find(o => o.Name == name) is { } excluded) wrapper.Exclusions.Add(excluded);
            m_SceneObjectRootWrappers.Add(wrapper);
        }
    }

    private static void EnableChildren(GameObject parent, List<GameObject> exclusions)
    {
        foreach (var child in parent.Transform.Children.ToArray())
        {
            var go = child.GameObject;
            if (exclusions.Contains(go)) continue;
            go.SetActive(true);
            EnableChildren(go, exclusions);
        }
    }

    /// <summary>Every object in a scene (loaded or persistent), active or not, depth first in hierarchy order.</summary>
    private static List<GameObject> AllSceneObjects()
    {
        var list = new List<GameObject>();
        foreach (var scene in EngineHost.Current.Scenes.AllScenes())
            foreach (var root in scene.Roots) Collect(root, list);
        return list;
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, list);
    }
}
