using System.Collections;
using MathRace.Engine;

namespace MathRace.Engine.Tests.Core;

public class SceneTests
{
    private static HeadlessHost WithScenes(List<string> j, params string[] names)
    {
        var h = new HeadlessHost();
        foreach (var n in names)
            h.Host.Scenes.Register(n, scene => Probe.On(new GameObject(n + "Root"), j));
        return h;
    }

    [Fact]
    public void Boot_runs_start_hooks_independently_then_loads_scene_zero_as_single()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Other");
        using var log = new LogCapture();
        var hooks = new StartHooks()
            .Add(() => j.Add("hook A"))
            .Add(() => throw new InvalidOperationException("hook B failed"))
            .Add(() => j.Add($"hook C sees {h.Host.Scenes.GetSceneByName("Start")?.Name ?? "no scene"}"))
            .Add(() => j.Add("first"), StartHookTiming.AfterCodeLoaded);
        h.Boot(hooks);
        Assert.Equal(new[] { "first", "hook A", "hook C sees no scene", "StartRoot:Awake", "StartRoot:OnEnable" }, j);
        Assert.True(log.Any(LogType.Exception, "hook B failed"));
        Assert.Equal("Start", h.Host.Scenes.ActiveScene.Name);
        Assert.Single(h.Host.Scenes.LoadedScenes);
    }

    [StartHook]
    private static void MarkedHook() => s_markedRan++;
    private static int s_markedRan;

    [Fact]
    public void Start_hooks_are_found_by_attribute()
    {
        using var h = new HeadlessHost();
        s_markedRan = 0;
        h.Boot(new StartHooks().AddFromAssembly(typeof(SceneTests).Assembly));
        Assert.Equal(1, s_markedRan);
    }

    [Fact]
    public void Additive_load_completes_on_a_later_frame_with_objects_awake_before_the_awaiter_resumes()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Extra");
        h.Boot();
        var runner = new GameObject("runner").AddComponent<Probe>();
        runner.RecordUpdates = false;
        IEnumerator Load()
        {
            var op = h.Host.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
            Assert.False(op.IsDone);
            yield return op;
            j.Add($"resumed, extra loaded={h.Host.Scenes.GetSceneByName("Extra") is not null}");
        }
        runner.StartRoutine(Load());
        j.Clear();
        h.Frame();
        Assert.Equal(new[] { "ExtraRoot:Awake", "ExtraRoot:OnEnable", "ExtraRoot:Start", "resumed, extra loaded=True" },
            j.Where(x => !x.Contains("Update") && !x.StartsWith("StartRoot")));
        Assert.Equal("Start", h.Host.Scenes.ActiveScene.Name); // additive keeps the active scene
        Assert.Equal(2, h.Host.Scenes.SceneCount);
    }

    [Fact]
    public void Unload_destroys_the_scene_objects_with_their_destroy_callbacks()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Extra");
        h.Boot();
        h.Host.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        h.Frame();
        j.Clear();
        var op = h.Host.Scenes.UnloadSceneAsync("Extra");
        h.Frame();
        Assert.True(op.IsDone);
        Assert.Contains("ExtraRoot:OnDestroy", j);
        Assert.Null(h.Host.Scenes.GetSceneByName("Extra"));
    }

    [Fact]
    public void Single_load_keeps_persistent_objects_which_are_not_counted_as_loaded_scenes()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Other");
        h.Boot();
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep.AddComponent<Probe>());
        h.Host.Scenes.LoadSceneAsync("Other");
        h.Frame();
        Assert.True(Alive.Is(keep));
        Assert.Equal(new[] { "Other" }, h.Host.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal(1, h.Host.Scenes.SceneCount);
        Assert.Contains("StartRoot:OnDestroy", j);
        Assert.Same(keep, GameObject.Find("keep"));
        Assert.Equal("Other", h.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void New_roots_go_to_the_active_scene_and_objects_move_between_scenes()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start");
        h.Boot();
        var empty = h.Host.Scenes.CreateScene("EmptyScene");
        Assert.Empty(empty.Roots);
        Assert.True(h.Host.Scenes.SetActiveScene(empty));
        var a = new GameObject("a");
        Assert.Same(empty, a.Scene);
        Assert.True(h.Host.Scenes.MoveGameObjectToScene(a, "Start"));
        Assert.Equal("Start", a.Scene!.Name);
        Assert.Equal(new[] { "StartRoot", "a" }, a.Scene.GetRootGameObjects().Select(g => g.Name));
        Assert.False(h.Host.Scenes.MoveGameObjectToScene(a, "Missing"));
    }

    [Fact]
    public void Awaits_on_vanished_scenes_and_unknown_names_complete()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Extra");
        h.Boot();
        var extra = h.Host.Scenes.LoadScene("Extra", LoadSceneMode.Additive)!;
        var unload = h.Host.Scenes.UnloadSceneAsync(extra);
        h.Host.Scenes.LoadSceneAsync("Start"); // the single load removes Extra first... 
        h.Frame();
        Assert.True(unload.IsDone);
        Assert.True(h.Host.Scenes.LoadSceneAsync("Nope").IsDone);
        Assert.Null(h.Host.Scenes.LoadScene("Nope"));
    }

    [Theory]
    [InlineData("Extra", "Extra")]
    [InlineData("Assets/Scenes/Extra.unity", "Extra")]
    [InlineData("Scenes/Extra", "Extra")]
    [InlineData("Menu.v2.scene", "Menu.v2")]
    public void Scene_names_come_from_paths(string path, string name)
    {
        Assert.Equal(name, SceneManager.NameFromPath(path));
        if (name != "Extra") return;
        var j = new List<string>();
        using var h = WithScenes(j, "Start", "Extra");
        Assert.Equal("Extra", h.Host.Scenes.LoadScene(path, LoadSceneMode.Additive)!.Name);
    }

    [Fact]
    public void Completion_handler_added_after_the_end_runs_on_the_next_frame_not_inside_the_add()
    {
        var j = new List<string>();
        using var h = WithScenes(j, "Start");
        var op = h.Host.Scenes.LoadSceneAsync("Start");
        h.Frame();
        Assert.True(op.IsDone);
        var called = false;
        op.Completed += _ => called = true;
        Assert.False(called);
        h.Frame();
        Assert.True(called);
    }
}
