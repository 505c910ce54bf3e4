/*
 * Checks QLSceneManager by running real scene changes on the headless engine and recording what
 * they do. RecordingController stands in the test scenes and writes its calls into static lists,
 * while the manager's log channel gives the matching steps; the tests compare both with the
 * expected order. The SceneManagerTests constructor registers the scenes, starts the manager and
 * loads scene A, so each test begins in A with empty records. Completion is followed through the
 * OnSceneTransitionDone event, which fills _done.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

/// <summary>Records every controller call as "Scene.call".</summary>
public sealed class RecordingController : QLSceneController
{
    /// <summary>
    /// The lists are static because the scene factories create the controllers and a test holds no
    /// reference to them. They outlive a test, so the SceneManagerTests constructor clears them.
    /// </summary>
    public static readonly List<string> Calls = new();
    public static readonly List<SceneTransitionContext?> InitContexts = new();
    /// <summary>
    /// Holds one "Scene.call" name, such as "B.init", at which the controller throws; null means
    /// that no call fails.
    /// </summary>
    public static string? ThrowIn;

    private string SceneName => GameObject.Scene?.Name ?? "?";

    private void Record(string call)
    {
        // The call is recorded before the possible throw, so a failing call still shows up in the
        // list.
        Calls.Add(SceneName + "." + call);
        if (ThrowIn == SceneName + "." + call) throw new InvalidOperationException("controller failed in " + call);
    }

    /// <summary>
    /// This override has no yield of its own, so recording happens as soon as the manager calls it,
    /// not on the first step of the returned enumerator. A throw therefore comes out of the call
    /// itself, and in that case no context is added.
    /// </summary>
    public override IEnumerator SceneInitHandler(SceneTransitionContext? context)
    {
        Record("init");
        InitContexts.Add(context);
        return base.SceneInitHandler(context);
    }

    /// <summary>
    /// As with the init handler, a throw from Record happens in the call and not while the
    /// animation is being stepped.
    /// </summary>
    public override IEnumerator PlaySceneIntroAnimation() { Record("intro"); return base.PlaySceneIntroAnimation(); }
    public override IEnumerator PlaySceneOutroAnimation() { Record("outro"); return base.PlaySceneOutroAnimation(); }
    public override void Register() => Record("register");
    public override void Unregister() => Record("unregister");
    public override void SceneCleanupHandler() => Record("cleanup");
}

public sealed class SceneManagerTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    private readonly List<(string Name, SceneTransitionContext? Context)> _done = new();

    public SceneManagerTests()
    {
        // The records are cleared before any scene is built, so that a ThrowIn value or calls from
        // an earlier test cannot disturb the start-up.
        RecordingController.Calls.Clear();
        RecordingController.InitContexts.Clear();
        RecordingController.ThrowIn = null;
        var scenes = _f.Host.Scenes;
        scenes.Register("BootScene", static _ => new GameObject("Boot").AddComponent<RecordingController>());
        // The controller is the second root object here, behind a plain one, so the manager has to
        // look past the first object to find it.
        scenes.Register("A", static _ => { new GameObject("Background"); new GameObject("Controller").AddComponent<RecordingController>(); });
        scenes.Register("B", static _ => new GameObject("Controller").AddComponent<RecordingController>());
        scenes.Register(Constants.SCENE_LOADING, static _ => new GameObject("Loading").AddComponent<RecordingController>());
        scenes.Register("Bare", static _ => new GameObject("NoController"));
        Global.InitLogger();
        UpdateManager.CreateInstance();
        CoroutineRunner.CreateInstance();
        // The logger, update manager and coroutine runner are set up before this line, since the
        // routine needs a runner to start on. Scene A is then loaded through the engine and not
        // through the manager.
        CoroutineRunner.RunCoroutine(QLSceneManager.Initialize());
        scenes.LoadSceneAsync("A");
        _f.Frames(2);
        Assert.True(QLSceneManager.IsReady);
        // Subscribing only after the start-up keeps _done limited to the changes a test asks for;
        // the calls and log lines of the start-up are dropped below for the same reason.
        QLFrameworkEventManager.Instance.OnSceneTransitionDone += (n, c) => _done.Add((n, c));
        RecordingController.Calls.Clear();
        _f.ClearLog();
    }

    public void Dispose()
    {
        RecordingController.ThrowIn = null;
        _f.Dispose();
    }

    private static QLSceneManager Manager => QLSceneManager.Instance!;

    /// <summary>
    /// expected is the total since the test began, because _done is not emptied between changes: a
    /// test waiting for its second change passes 2. The limit of 200 makes a stuck change fail the
    /// assertion instead of hanging.
    /// </summary>
    private void RunUntilDone(int expected = 1) => Assert.True(_f.Headless.RunUntil(() => _done.Count >= expected, 200));

    private List<string> SceneLines() => _f.Channel(LoggerChannels.SCENE_MANAGEMENT);

    [Fact]
    public void A_change_with_a_loading_screen_logs_its_steps_in_order_and_drives_the_controllers()
    {
        Manager.LoadScene("B", null, true, Constants.SCENE_LOADING);
        RunUntilDone();

        // The loading scene is loaded, made active and unloaded, but it gets no register or
        // unregister step; those belong to A and B only.
        Assert.Equal(new[]
        {
            "Unregister scene: A", "Load new scene LoadingScene", "Set new scene as active: LoadingScene",
            "Unloading scene: A.", "Load new scene B", "Init new scene: B", "Register scene: B",
            "Set new scene as active: B", "Unloading scene: LoadingScene.",
        }, SceneLines());
        // A is unregistered before anything is loaded, yet its outro waits until the loading
        // screen has played its intro. B is likewise initialised, introduced and registered before
        // the loading screen leaves, so one of the screens covers each switch.
        Assert.Equal(new[]
        {
            "A.unregister", "LoadingScene.init", "LoadingScene.intro", "A.outro", "A.cleanup",
            "B.init", "B.intro", "B.register", "LoadingScene.outro", "LoadingScene.cleanup",
        }, RecordingController.Calls);
        Assert.Equal("B", QLSceneManager.ActiveScene.Name);
        Assert.False(QLSceneManager.IsInTransition);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void A_change_without_a_loading_screen_shows_a_black_empty_scene_until_the_new_one_is_active()
    {
        Manager.LoadScene("B");
        // No frame has been stepped, so the empty scene must already be active when LoadScene
        // returns; otherwise there could be a frame without a cover.
        Assert.Equal(Constants.SCENE_EMPTY, QLSceneManager.ActiveScene.Name);
        Assert.NotNull(QLSceneManager.ActiveScene.Roots.Single().GetComponent<QLSceneManager.BootstrapScreenWiperBehaviour>());
        Assert.Equal("B", Manager.GetTargetSceneWhileInTransition());

        var blackUntilActive = true;
        while (_done.Count == 0 && _f.Headless.Host.TimeState.FrameCount < 200)
        {
            _f.Frame();
            var wiperAlive = _f.Host.Scenes.GetSceneByName(Constants.SCENE_EMPTY) is { IsLoaded: true };
            // The check runs after each frame: as long as B is not active, the empty scene has to
            // be loaded. One uncovered frame is enough to clear the flag for good.
            if (QLSceneManager.ActiveScene.Name != "B" && !wiperAlive) blackUntilActive = false;
        }

        Assert.True(blackUntilActive);
        Assert.Equal(new[]
        {
            "Unregister scene: A", "Unloading scene: A.", "Load new scene B", "Init new scene: B",
            "Register scene: B", "Set new scene as active: B", "Unloading scene: EmptyScene.",
        }, SceneLines());
        // Once the change is done the cover scene is gone and the manager no longer names a
        // target.
        Assert.Null(_f.Host.Scenes.GetSceneByName(Constants.SCENE_EMPTY));
        Assert.Equal(string.Empty, Manager.GetTargetSceneWhileInTransition());
    }

    [Fact]
    public void The_context_reaches_the_new_scene_and_the_transition_done_event()
    {
        var context = new SceneTransitionContext { ContextObject = 42 };
        Manager.LoadScene("B", context);
        RunUntilDone();
        // The same object must arrive, not a copy with equal values.
        Assert.Same(context, RecordingController.InitContexts.Single());
        Assert.Equal(("B", (SceneTransitionContext?)context), _done.Single());
    }

    [Fact]
    public void Without_a_context_the_new_scene_gets_one_naming_the_previous_scene()
    {
        Manager.LoadScene("B");
        RunUntilDone();
        Assert.Equal("A", RecordingController.InitContexts.Single()!.PreviousSceneName);
    }

    [Fact]
    public void Requests_during_a_change_are_refused_and_accepted_again_afterwards()
    {
        Manager.LoadScene("B");
        // These three requests arrive while the change to B is running and are dropped, not
        // queued. The extra frames after the change would give a queued request time to show
        // itself, and _done would then hold more than one entry.
        Manager.LoadScene("A");
        Manager.LoadSceneAdditive("Bare");
        Manager.CloseScene("A");
        RunUntilDone();
        _f.Frames(3);
        Assert.Equal("B", QLSceneManager.ActiveScene.Name);
        Assert.Single(_done);

        Manager.LoadScene("A");
        RunUntilDone(2);
        Assert.Equal("A", QLSceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_missing_from_the_build_list_is_refused_without_a_word()
    {
        // This form refuses silently: no transition starts and nothing is logged as a step or an
        // error. The form that takes a list of objects, tested next, reports its reason.
        Manager.LoadScene("Nowhere");
        _f.Frames(3);
        Assert.False(QLSceneManager.IsInTransition);
        Assert.Empty(SceneLines());
        Assert.Empty(_f.Errors());
        Assert.Equal("A", QLSceneManager.ActiveScene.Name);
    }

    public static TheoryData<string, bool, string> SeveralObjectsRefusals => new()
    {
        { "Nowhere", false, "Can't load a new scene Nowhere, because it is not in the build list" },
        { "B", true, "Can't load a new scene B, because a transition is already ongoing" },
    };

    [Theory]
    [MemberData(nameof(SeveralObjectsRefusals))]
    public void The_several_objects_form_says_why_it_refused(string scene, bool inTransition, string message)
    {
        // The first change is still running when the second request comes, so B is refused because
        // of the transition although it is in the build list.
        if (inTransition) Manager.LoadScene("B");
        Manager.LoadScene(scene, new List<GameObject>(), false);
        Assert.Contains(message, _f.Errors());
    }

    [Fact]
    public void An_object_handed_to_a_change_is_moved_into_the_new_scene()
    {
        var carried = new GameObject("Carried");
        _f.Host.Scenes.DontDestroyOnLoad(carried); // or it would go with scene A
        Manager.LoadScene("B", carried);
        RunUntilDone();
        Assert.Equal("B", carried.Scene?.Name);
        Assert.False(carried.IsDestroyed);
    }

    [Fact]
    public void After_an_additive_load_a_change_unregisters_every_scene_first_then_unloads_them_in_build_order()
    {
        Manager.LoadSceneAdditive("B");
        RunUntilDone();
        // An additive load initialises the scene and plays its intro but does not register it, and
        // A stays the active scene.
        Assert.Equal(new[] { "B.init", "B.intro" }, RecordingController.Calls);
        Assert.Equal("A", QLSceneManager.ActiveScene.Name);
        RecordingController.Calls.Clear();
        _f.ClearLog();

        Manager.LoadScene("BootScene");
        RunUntilDone(2);
        // Both unregister steps come before the first unload, so no scene is torn down while
        // another is still registered. The unloads follow the order in which the scenes were
        // registered with the engine, A before B.
        Assert.Equal(new[]
        {
            "Unregister scene: A", "Unregister scene: B", "Unloading scene: A.", "Unloading scene: B.",
            "Load new scene BootScene", "Init new scene: BootScene", "Register scene: BootScene",
            "Set new scene as active: BootScene", "Unloading scene: EmptyScene.",
        }, SceneLines());
        // Only the first six calls concern the old scenes; the rest belong to BootScene and are
        // left out of the comparison.
        Assert.Equal(new[] { "A.unregister", "B.unregister", "A.outro", "A.cleanup", "B.outro", "B.cleanup" },
            RecordingController.Calls.Take(6));
    }

    [Fact]
    public void Closing_a_scene_plays_its_outro_and_cleans_it_up_without_unregistering()
    {
        Manager.LoadSceneAdditive("B");
        RunUntilDone();
        RecordingController.Calls.Clear();
        Manager.CloseScene("B");
        // Closing a scene raises the same completion event as a load, so the total to wait for is
        // 2: the additive load and the close.
        RunUntilDone(2);
        Assert.Equal(new[] { "B.outro", "B.cleanup" }, RecordingController.Calls);
        Assert.Null(_f.Host.Scenes.GetSceneByName("B"));
    }

    [Fact]
    public void Scenes_without_a_controller_are_reported_and_the_change_completes()
    {
        // Registering the name again replaces the loading scene from the constructor with one that
        // has no controller, so both the cover and the target lack one.
        _f.Host.Scenes.Register(Constants.SCENE_LOADING, static _ => new GameObject("NoController"));
        Manager.LoadScene("Bare", null, true, Constants.SCENE_LOADING);
        RunUntilDone();
        var errors = _f.Errors();
        Assert.Contains(errors, e => e.StartsWith("Could not find ISceneInit in LoadingScene make sure to add one in scene and make it the first object in hierarchy(index 0)."));
        Assert.Contains("Could not find ISceneInit in Bare make sure to add one in scene and make it the first object in hierarchy(index 0).", errors);
        // Only the target gets the missing Register error checked, in line with the loading scene
        // having no register step.
        Assert.Contains("Could not find Register in Bare make sure to add one in scene", errors);
        Assert.Equal("Bare", QLSceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// The rows cover failures on both sides of a change, in the scene being left and in the one
    /// being entered. In each case the done event must still arrive, the transition flag must drop
    /// and the exception must appear in the error log.
    /// </summary>
    [Theory]
    [InlineData("A.unregister")]
    [InlineData("B.init")]
    [InlineData("A.outro")]
    [InlineData("A.cleanup")]
    [InlineData("B.register")]
    public void A_controller_that_throws_does_not_leave_the_manager_stuck(string failingCall)
    {
        RecordingController.ThrowIn = failingCall;
        Manager.LoadScene("B");
        RunUntilDone();
        Assert.False(QLSceneManager.IsInTransition);
        Assert.Contains(_f.Errors(), e => e.Contains("controller failed"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_plain_scene_load_in_the_middle_of_a_change_does_not_leave_the_manager_stuck(int framesBefore)
    {
        // The number of frames decides how far the change has come when the engine's own load cuts
        // in: 0 hits it straight after the request, 1 and 2 at later steps.
        Manager.LoadScene("B");
        _f.Frames(framesBefore);
        _f.Host.Scenes.LoadSceneAsync("Bare"); // the engine's own single load, outside the manager
        Assert.True(_f.Headless.RunUntil(() => !QLSceneManager.IsInTransition, 200));
        // A flag that has dropped is not enough, so a further change through the manager has to
        // reach its target as well.
        Manager.LoadScene("A");
        Assert.True(_f.Headless.RunUntil(() => QLSceneManager.ActiveScene.Name == "A" && !QLSceneManager.IsInTransition, 200));
    }

    [Fact]
    public void Going_back_needs_both_the_previous_scene_and_its_context()
    {
        // The name alone is not enough: without PreviousSceneContext the request is ignored and no
        // transition starts.
        Manager.GoBackToPreviousScreen(new SceneTransitionContext { PreviousSceneName = "B" });
        Assert.False(QLSceneManager.IsInTransition);

        var entered = new SceneTransitionContext();
        Manager.GoBackToPreviousScreen(new SceneTransitionContext { PreviousSceneName = "B", PreviousSceneContext = entered });
        RunUntilDone();
        // The stored previous context itself becomes the context of the scene gone back to, not
        // the outer one passed to the call.
        Assert.Same(entered, RecordingController.InitContexts.Single());
    }

    [Fact]
    public void The_start_scene_is_initialised_and_registered_one_frame_after_the_boot()
    {
        // Scene A was loaded by the engine in the constructor, but its controller is not
        // initialised until the systems are reported ready. No change led to it, so its init gets
        // a null context.
        _f.Ready();
        _f.Frames(3);
        Assert.Equal("Booting in a scene from the Editor. Scene name:  A", SceneLines().Single());
        Assert.Equal(new[] { "A.init", "A.intro", "A.register" }, RecordingController.Calls);
        Assert.Null(RecordingController.InitContexts.Single());
    }

    [Fact]
    public void Cleaning_up_the_active_scene_unregisters_then_cleans_its_controller()
    {
        // Everything happens inside this call, with no frame stepped, and no outro is played
        // before the cleanup.
        QLSceneManager.CleanUpActiveScene();
        Assert.Equal("QLSceneManager: CleanUp. Active scene: A", SceneLines().Single());
        Assert.Equal(new[] { "A.unregister", "A.cleanup" }, RecordingController.Calls);
    }

    /// <summary>
    /// Only the last extension is removed, so "Race.v2.scene" keeps its inner dot and gives
    /// "Race.v2". A bare name without folder or extension comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Boot/BootScene.scene", "BootScene")]
    [InlineData("MainMenuScene", "MainMenuScene")]
    [InlineData("Scenes/Race.v2.scene", "Race.v2")]
    public void Scene_names_are_the_file_names_without_folder_and_extension(string path, string name) =>
        Assert.Equal(name, QLSceneManager.SceneNameFromPath(path));
}
