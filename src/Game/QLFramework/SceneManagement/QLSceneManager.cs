using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.QLFramework;

/// <summary>
/// Performs every scene change: a full change to a new scene with a loading scene or a black empty scene in
/// between, and additive loads and closes of single scenes. Drives each scene's <see cref="IQLSceneCallbacksListener"/>
/// in a fixed order and fires <see cref="QLFrameworkEventManager.OnSceneTransitionDone"/> at the end of each change.
/// One change at a time: requests made while one runs are refused, not queued.
/// </summary>
public class QLSceneManager : IQLFrameworkBootedAsyncListener
{
    private static QLSceneManager? _instance;
    private static bool _isReady;
    private static bool _isInTransition;

    private readonly List<string> _scenesNames = new();
    private string _targetScene = string.Empty;

    public static QLSceneManager? Instance => _instance;
    public static bool IsReady => _isReady;
    public static bool IsInTransition => _isInTransition;
    public static Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>The build list's scene names, in build order.</summary>
    public IReadOnlyList<string> ScenesNames => _scenesNames;

    private static SceneManager Scenes => EngineHost.Current.Scenes;

    /// <summary>Creates the manager, collects the build's scene names and registers it; ready one frame later.</summary>
    public static IEnumerator Initialize()
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Creating QLSceneManager");
        var manager = new QLSceneManager();
        _instance = manager;
        _isInTransition = false;
        for (var i = 0; i < Scenes.BuildCount; i++)
            manager._scenesNames.Add(SceneNameFromPath(Scenes.NameOfBuildIndex(i) ?? string.Empty));
        UpdateManager.RegisterClient(manager);
        yield return null;
        if (_instance == manager) _isReady = true;
    }

    public static void CleanUp()
    {
        _isReady = false;
        if (_instance is not null) UpdateManager.UnregisterClient(_instance);
        _instance = null;
    }

    /// <summary>The text between a scene path's last "/" and its last ".".</summary>
    internal static string SceneNameFromPath(string path)
    {
        var start = path.LastIndexOf('/') + 1;
        var dot = path.LastIndexOf('.');
        return dot > start ? path[start..dot] : path[start..];
    }

    /// <summary>Unregisters and cleans up the active scene's controller (the quit path).</summary>
    public static void CleanUpActiveScene()
    {
        var active = ActiveScene;
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "QLSceneManager: CleanUp. Active scene: " + active.Name);
        var controller = FindController(active);
        if (controller is null) return;
        SafeCall(controller.Unregister, "Unregister", active.Name);
        SafeCall(controller.SceneCleanupHandler, "SceneCleanupHandler", active.Name);
    }

    public bool IsInBuildList(string sceneName) => _scenesNames.Contains(sceneName);

    /// <summary>The scene being loaded or closed; empty when idle.</summary>
    public string GetTargetSceneWhileInTransition() => _targetScene;

    /// <summary>
    /// A full change. Without a context, a new one is made naming the active scene as the previous one (also when
    /// the request is then refused). Refused silently while a change runs or when the scene is not in the build list.
    /// </summary>
    public void LoadScene(string sceneName, SceneTransitionContext? context = null, bool showLoadingScreen = false, string loadingScreenScene = Constants.SCENE_LOADING)
    {
        context ??= new SceneTransitionContext { PreviousSceneName = ActiveScene.Name };
        if (_isInTransition || !IsInBuildList(sceneName)) return;
        CoroutineRunner.RunCoroutine(FullChange(sceneName, context, showLoadingScreen, loadingScreenScene, null));
    }

    /// <summary>A full change that moves one object into the new scene; refused silently.</summary>
    public void LoadScene(string sceneName, GameObject objToTransfer, bool showLoadingScreen = false, SceneTransitionContext? context = null, string loadingScreenScene = Constants.SCENE_LOADING)
    {
        if (_isInTransition || !IsInBuildList(sceneName)) return;
        CoroutineRunner.RunCoroutine(FullChange(sceneName, context, showLoadingScreen, loadingScreenScene, new[] { objToTransfer }));
    }

    /// <summary>A full change that moves several objects into the new scene; a refusal is logged.</summary>
    public void LoadScene(string sceneName, IReadOnlyList<GameObject> objsToTransfer, bool showLoadingScreen = false, SceneTransitionContext? context = null, string loadingScreenScene = Constants.SCENE_LOADING)
    {
        if (_isInTransition)
        {
            EngineLog.Error("Can't load a new scene " + sceneName + ", because a transition is already ongoing");
            return;
        }
        if (!IsInBuildList(sceneName))
        {
            EngineLog.Error("Can't load a new scene " + sceneName + ", because it is not in the build list");
            return;
        }
        CoroutineRunner.RunCoroutine(FullChange(sceneName, context, showLoadingScreen, loadingScreenScene, objsToTransfer));
    }

    /// <summary>Loads a scene next to the current ones (not registered, not made active).</summary>
    public void LoadSceneAdditive(string sceneName, SceneTransitionContext? context = null)
    {
        if (_isInTransition || !IsInBuildList(sceneName)) return;
        CoroutineRunner.RunCoroutine(LoadSceneAdditiveAsync(sceneName, context));
    }

    public IEnumerator LoadSceneAdditiveAsync(string sceneName, SceneTransitionContext? context = null)
    {
        if (!IsInBuildList(sceneName)) yield break;
        _isInTransition = true;
        _targetScene = sceneName;
        yield return LoadStep(sceneName);
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Init new scene: " + sceneName);
        yield return InitScene(sceneName, true, null);
        _isInTransition = false;
        _targetScene = string.Empty;
        QLFrameworkEventManager.Instance.OnSceneTransitionDone?.Invoke(sceneName, context);
    }

    /// <summary>Plays a loaded scene's outro, cleans it up and unloads it (no Unregister).</summary>
    public void CloseScene(string sceneName, SceneTransitionContext? context = null)
    {
        if (_isInTransition || Scenes.GetSceneByName(sceneName) is not { IsLoaded: true }) return;
        CoroutineRunner.RunCoroutine(Close(sceneName, context));
    }

    private IEnumerator Close(string sceneName, SceneTransitionContext? context)
    {
        _isInTransition = true;
        _targetScene = sceneName;
        yield return UnloadStep(sceneName);
        _isInTransition = false;
        _targetScene = string.Empty;
        QLFrameworkEventManager.Instance.OnSceneTransitionDone?.Invoke(sceneName, context);
    }

    /// <summary>Goes back to the scene named in the context, with the context it was entered with.</summary>
    public void GoBackToPreviousScreen(SceneTransitionContext? context)
    {
        if (context is null || string.IsNullOrEmpty(context.PreviousSceneName) || context.PreviousSceneContext is null) return;
        LoadScene(context.PreviousSceneName, context.PreviousSceneContext, false, Constants.SCENE_LOADING);
    }

    public void TransferObjectToScene(string sceneName, GameObject? obj)
    {
        var scene = Scenes.GetSceneByName(sceneName);
        if (scene is not { IsLoaded: true } || obj is null || obj.IsDestroyed) return;
        Scenes.MoveGameObjectToScene(obj, scene);
    }

    public void TransferObjectsToScene(string sceneName, IEnumerable<GameObject>? objs)
    {
        if (objs is null) return;
        foreach (var obj in objs) TransferObjectToScene(sceneName, obj);
    }

    /// <summary>Runs a scene controller's init and intro; a missing controller is an error only when <paramref name="mustHaveInit"/>.</summary>
    public IEnumerator InitScene(string sceneName, bool mustHaveInit, SceneTransitionContext? context = null)
    {
        var controller = FindController(sceneName);
        if (controller is null)
        {
            if (mustHaveInit)
                EngineLog.Error("Could not find ISceneInit in " + sceneName + " make sure to add one in scene and make it the first object in hierarchy(index 0).");
            yield break;
        }
        yield return RoutineGuard.Guard(() => controller.SceneInitHandler(context), sceneName + " SceneInitHandler");
        yield return RoutineGuard.Guard(controller.PlaySceneIntroAnimation, sceneName + " PlaySceneIntroAnimation");
    }

    /// <summary>The start scene: initialised one frame after the boot, without requiring a controller.</summary>
    public IEnumerator QLFrameworkBootedAsyncHandler()
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Booting in a scene from the Editor. Scene name:  " + ActiveScene.Name);
        yield return InitScene(ActiveScene.Name, false, null);
        var controller = FindController(ActiveScene);
        if (controller is not null) SafeCall(controller.Register, "Register", ActiveScene.Name);
    }

    private IEnumerator FullChange(string sceneName, SceneTransitionContext? context, bool showLoadingScreen, string loadingScreenScene, IReadOnlyList<GameObject>? transfers)
    {
        PerformanceManager.StartLoadingPerformanceBoost();
        _isInTransition = true;
        _targetScene = sceneName;

        var loaded = new List<string>();
        foreach (var name in _scenesNames)
            if (Scenes.GetSceneByName(name) is { IsLoaded: true } && !loaded.Contains(name)) loaded.Add(name);

        foreach (var name in loaded)
        {
            Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Unregister scene: " + name);
            var controller = FindController(name);
            if (controller is not null) SafeCall(controller.Unregister, "Unregister", name);
        }

        if (showLoadingScreen)
        {
            yield return LoadStep(loadingScreenScene);
            yield return InitScene(loadingScreenScene, true, context);
            Activate(loadingScreenScene);
        }
        else
        {
            var empty = Scenes.CreateScene(Constants.SCENE_EMPTY);
            Scenes.SetActiveScene(empty);
            new GameObject("ScreenWiper").AddComponent<BootstrapScreenWiperBehaviour>();
        }

        foreach (var name in loaded) yield return UnloadStep(name);

        AddressableAssetManager.ReleaseUnusedAssets();
        GC.Collect();

        yield return LoadStep(sceneName);
        if (transfers is not null) TransferObjectsToScene(sceneName, transfers);

        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Init new scene: " + sceneName);
        yield return InitScene(sceneName, true, context);

        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Register scene: " + sceneName);
        var arriving = FindController(sceneName);
        if (arriving is not null) SafeCall(arriving.Register, "Register", sceneName);
        else EngineLog.Error("Could not find Register in " + sceneName + " make sure to add one in scene");

        Activate(sceneName);
        yield return UnloadStep(showLoadingScreen ? loadingScreenScene : Constants.SCENE_EMPTY);

        PerformanceManager.StopLoadingPerformanceBoost();
        _isInTransition = false;
        _targetScene = string.Empty;
        QLFrameworkEventManager.Instance.OnSceneTransitionDone?.Invoke(sceneName, context);
    }

    private static IEnumerator LoadStep(string sceneName)
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Load new scene " + sceneName);
        yield return Scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
    }

    private static void Activate(string sceneName)
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Set new scene as active: " + sceneName);
        var scene = Scenes.GetSceneByName(sceneName);
        if (scene is { IsLoaded: true }) Scenes.SetActiveScene(scene);
    }

    private static IEnumerator UnloadStep(string sceneName)
    {
        Logger.Info(LoggerChannels.SCENE_MANAGEMENT, "Unloading scene: " + sceneName + ".");
        var controller = FindController(sceneName);
        if (controller is not null)
        {
            yield return RoutineGuard.Guard(controller.PlaySceneOutroAnimation, sceneName + " PlaySceneOutroAnimation");
            SafeCall(controller.SceneCleanupHandler, "SceneCleanupHandler", sceneName);
        }
        yield return Scenes.UnloadSceneAsync(sceneName);
    }

    private static IQLSceneCallbacksListener? FindController(string sceneName)
    {
        var scene = Scenes.GetSceneByName(sceneName);
        return scene is { IsLoaded: true } ? FindController(scene) : null;
    }

    /// <summary>The first controller component on the first root object of the scene that carries one.</summary>
    private static IQLSceneCallbacksListener? FindController(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.IsDestroyed) continue;
            var controller = root.GetComponent<IQLSceneCallbacksListener>();
            if (controller is not null) return controller;
        }
        return null;
    }

    /// <summary>A controller that throws is logged; the change goes on, so the manager never stays stuck in a transition.</summary>
    private static void SafeCall(Action call, string what, string sceneName)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, sceneName + " " + what); }
    }

    /// <summary>Blanks the whole screen to opaque black each frame it exists (drawn over everything else).</summary>
    public sealed class BootstrapScreenWiperBehaviour : Behaviour, IRenderPass
    {
        public int Order => int.MaxValue;

        protected override void OnEnable() => EngineHost.Current.AddRenderPass(this);

        protected override void OnDisable() => EngineHost.Current.RemoveRenderPass(this);

        public void Render(EngineHost host)
        {
            var renderer = host.GetService<IRenderer>();
            renderer?.DrawRect(new RectF(0, 0, renderer.Width, renderer.Height), Color.Black);
        }
    }

    /// <summary>Forgets the manager and its flags (a fresh process state for tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _isReady = false;
        _isInTransition = false;
    }
}
