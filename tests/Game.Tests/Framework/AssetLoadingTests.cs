/*
 * Checks how assets and pooled controls are delivered: a load request returns at once and its
 * result arrives on a later frame. A typical test registers a made-up asset in the current
 * AssetRegistry, makes its request, steps frames through the FrameworkFixture and then looks at
 * the handle, the target or the log. The asset manager, atlas loader and control pool are reached
 * through static members, so the constructors set them up before each test. The pool tests copy
 * one template and follow the copies through shutdown, reuse and a scene change.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

using Logger = MathRace.BrevantaSDK.Logger;

public sealed class AssetLoadingTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    private readonly AddressableAssetManager _assets;

    public AssetLoadingTests()
    {
        // The logger comes first because several tests read the warnings and errors, and the
        // coroutine runner must exist before a test hands it LoadClip or LoadClips.
        Global.InitLogger();
        CoroutineRunner.CreateInstance();
        AddressableAssetManager.Initialize();
        _assets = AddressableAssetManager.Instance!;
        // The loader's state is static, so it is cleared here as well as in Dispose; a finished
        // atlas or a leftover OnAtlasLoadFinish handler would otherwise change the next result.
        AddressableAtlasLoader.ResetForTests();
    }

    public void Dispose()
    {
        AddressableAtlasLoader.ResetForTests();
        _f.Dispose();
    }

    private static AssetRegistry Registry => AssetRegistry.Current;

    private sealed class SpriteTarget : ISpriteTarget
    {
        public Sprite? Sprite { get; set; }
    }

    [Fact]
    public void A_blueprint_handle_is_returned_at_once_and_the_copy_appears_once_loaded()
    {
        Registry.RegisterTemplate("Assets/Blueprints/Panel.blueprint", new Template("Panel", _ => { }));
        var parent = new GameObject("Parent");
        var handle = _assets.LoadBlueprint(new AssetReference("Assets/Blueprints/Panel.blueprint"), parent.Transform);
        Assert.True(handle.IsValid);
        // The handle is already valid while the parent still has no child, so callers must not
        // look for the copy in the frame of the request.
        Assert.Equal(0, parent.Transform.ChildCount);
        _f.Frame();
        Assert.Equal("Panel", parent.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void A_blueprint_that_fails_to_load_is_reported()
    {
        // A reference with a null key still returns a handle without throwing; the failure shows
        // one frame later as an invalid handle and a logged error.
        var handle = _assets.LoadBlueprint(new AssetReference(null), null);
        _f.Frame();
        Assert.False(handle.IsValid);
        Assert.Contains("Blueprint Instantiation failed.", _f.Errors());
    }

    [Fact]
    public void A_sprite_is_put_on_its_renderer_once_loaded()
    {
        // The byte array holds 4 × 4 pixels of four bytes each, which is 64.
        var sprite = new Sprite(new Texture(4, 4, new byte[64]), new RectF(0, 0, 4, 4));
        Registry.Register("Assets/Sprites/coin.sprite", () => sprite);
        var target = new SpriteTarget();
        _assets.LoadSprite(target, new AssetReference("Assets/Sprites/coin.sprite"));
        Assert.Null(target.Sprite);
        _f.Frame();
        Assert.Same(sprite, target.Sprite);
    }

    [Fact]
    public void Clip_handles_leave_out_references_without_a_key_with_one_warning_each()
    {
        var clip = AudioClip.FromSamples(new float[10], 1, 100, "tick");
        Registry.Register("Assets/Audio/tick.wav", () => clip);
        Registry.Register("Assets/Audio/tock.wav", () => clip);
        // The middle reference has an empty key, so three references give two handles and one
        // warning. The result is shorter than the input, and its indexes need not match.
        var handles = _assets.GetClipsHandles(new[] { new AssetReference("Assets/Audio/tick.wav"), new AssetReference(""), new AssetReference("Assets/Audio/tock.wav") });
        Assert.Equal(2, handles.Length);
        Assert.Single(Logger.GetLogs(), l => l.LogFilter == LoggerChannels.ADDRESSABLES && l.LogLevel == LogLevel.LOG_WARNING);

        CoroutineRunner.RunCoroutine(_assets.LoadClips(handles));
        _f.Frames(2);
        Assert.Equal(new[] { "AudioClip loaded successfully.", "AudioClip loaded successfully." },
            _f.Channel(LoggerChannels.ADDRESSABLES).Where(l => l.StartsWith("AudioClip", StringComparison.Ordinal)));
    }

    [Fact]
    public void Loading_an_invalid_or_failing_clip_handle_is_a_warning()
    {
        // A null reference gives an invalid handle, not an exception, and loading it logs the
        // first of the two warnings expected below.
        CoroutineRunner.RunCoroutine(_assets.LoadClip(_assets.GetClipHandle(null)));
        // The factory throws only when the clip is loaded, so the handle itself is fine and the
        // failure surfaces as the second warning.
        Registry.Register<AudioClip>("Assets/Audio/broken.wav", () => throw new InvalidDataException("bad header"));
        CoroutineRunner.RunCoroutine(_assets.LoadClip(_assets.GetClipHandle(new AssetReference("Assets/Audio/broken.wav"))));
        _f.Frames(2);
        Assert.Equal(new[] { "Clip handle is invalid.", "Failed to load AudioClip" }, _f.Channel(LoggerChannels.ADDRESSABLES));
    }

    [Fact]
    public void Unloading_releases_only_handles_that_hold_something()
    {
        Registry.Register("Assets/Data/a.asset", () => new object());
        var loaded = AssetStore.LoadAsync<object>("Assets/Data/a.asset");
        // Two loads of one address give separate handles: releasing the first below must not be
        // what makes the second invalid.
        var pending = AssetStore.LoadAsync<object>("Assets/Data/a.asset");
        AddressableAssetManager.UnloadResource(pending); // no result yet: kept
        Assert.True(pending.IsValid);
        _f.Frame();
        AddressableAssetManager.UnloadResource(loaded);
        Assert.False(loaded.IsValid);
        AddressableAssetManager.UnloadResources<object>(null);
        // The frame above has given the pending handle its result, so this time it is released. A
        // null array and null entries are both accepted.
        AddressableAssetManager.UnloadResources(new AssetHandle<object>?[] { pending, null });
        Assert.False(pending.IsValid);
    }

    [Fact]
    public void Requests_for_one_atlas_share_one_load_and_are_answered_in_order()
    {
        var loads = 0;
        var atlas = new SpriteAtlas("Worlds", new Dictionary<string, Sprite>());
        Registry.Register("Assets/Atlas/Worlds.spriteatlas", () => { loads++; return atlas; });
        AddressableAtlasLoader.Init();
        var answers = new List<string>();
        // Both requests are made before any frame runs, so the second must join the load in
        // progress. The counter in the factory proves that the asset was made once.
        Registry.RequestAtlas("Worlds", a => answers.Add("first:" + ((SpriteAtlas?)a)?.Tag));
        Registry.RequestAtlas("Worlds", a => answers.Add("second:" + ((SpriteAtlas?)a)?.Tag));
        Assert.False(AddressableAtlasLoader.IsAtlasLoaded);
        _f.Frame();
        Assert.Equal(1, loads);
        Assert.Equal(new[] { "first:Worlds", "second:Worlds" }, answers);
        Assert.True(AddressableAtlasLoader.IsAtlasLoadedYield());
    }

    [Fact]
    public void The_load_finish_event_fires_once_when_every_pending_atlas_is_in_and_failures_answer_with_nothing()
    {
        Registry.Register("Assets/Atlas/A.spriteatlas", () => new SpriteAtlas("A", new Dictionary<string, Sprite>()));
        var finished = 0;
        AddressableAtlasLoader.OnAtlasLoadFinish += () => finished++;
        // The marker value tells an answer of null apart from no answer at all, since the callback
        // must overwrite it.
        object? missing = "unset";
        // The callback may be null; the atlas still counts as pending for the finish event.
        AddressableAtlasLoader.RequestAtlas("A", null);
        AddressableAtlasLoader.RequestAtlas("Missing", a => missing = a);
        // The missing atlas has no registered factory, so the wait is bounded by time and not by a
        // frame count.
        Assert.True(_f.Headless.RunUntil(() => AddressableAtlasLoader.IsAtlasLoaded, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, finished);
        Assert.Null(missing);
    }
}

/// <summary>
/// Covers the life of pooled controls: Clone takes an idle copy or makes a new one, and Shutdown
/// hands it back. The single template field matters, because copies are counted per template.
/// </summary>
public sealed class ControlPoolTests : IDisposable
{
    private readonly FrameworkFixture _f = new();
    private readonly Template _row = new("Row", go => go.AddComponent<Row>());

    public ControlPoolTests()
    {
        Global.InitLogger();
        ControlPool.Initialize();
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Records its callbacks in order, so a test can tell first-time setup from reuse. The data is
    /// written into the "ui:" entry to show which value the update saw.
    /// </summary>
    private sealed class Row : Control
    {
        public readonly List<string> Calls = new();
        public override void Initialize() => Calls.Add("init");
        public override void RegisterEvents() => Calls.Add("register");
        public override void UnregisterEvents() => Calls.Add("unregister");
        public override void OnUpdateUI() => Calls.Add("ui:" + data);
    }

    [Fact]
    public void A_shut_down_control_comes_back_from_the_pool_with_new_data()
    {
        var parent = new GameObject("List").Transform;
        var first = (Row)Control.Clone(_row, "a", parent)!;
        var second = (Row)Control.Clone(_row, "b", parent)!;
        Assert.NotSame(first, second);
        // Events are registered before the data arrives, so the first UI update already runs on a
        // fully set up control.
        Assert.Equal(new[] { "init", "register", "ui:a" }, first.Calls);

        first.Shutdown();
        Assert.True(first.isPooled);
        Assert.False(first.GameObject.ActiveSelf);
        // An idle control must drop its data; otherwise it would keep the old object alive and
        // could show it on reuse.
        Assert.Null(first.data);

        // One copy is idle and one is in use, so this third clone must take the idle one. That is
        // why the pool holds two copies after three clones.
        var again = (Row)Control.Clone(_row, "c", parent)!;
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Same(parent, again.Transform.Parent);
        // Only the last call is compared, which leaves open what other callbacks run on reuse.
        Assert.Equal("ui:c", again.Calls[^1]);
        Assert.Equal(2, ControlPool.Instance!.CopiesOf(_row).Count);
    }

    [Fact]
    public void Setting_no_data_does_not_update_the_ui()
    {
        var row = (Row)Control.Clone(_row, null, null)!;
        // Null is given twice, through Clone and through the setter, and neither may reach
        // OnUpdateUI.
        row.data = null;
        Assert.DoesNotContain(row.Calls, c => c.StartsWith("ui:", StringComparison.Ordinal));
    }

    [Fact]
    public void Idle_controls_survive_a_scene_change_and_destroyed_ones_are_never_handed_out()
    {
        _f.Host.Scenes.Register("Next", static _ => { });
        var idle = Control.Clone(_row, "x", null)!;
        var inUse = Control.Clone(_row, "y", null)!;
        // Only this control goes back to the pool before the scene changes. The other stays in the
        // old scene and is destroyed with it.
        idle.Shutdown();
        _f.Host.Scenes.LoadSceneAsync("Next");
        _f.Frames(2);
        Assert.False(idle.IsDestroyed);
        Assert.True(inUse.GameObject.IsDestroyed); // it lived in the scene that went away

        // The idle copy is used up here, so the next clone has only the destroyed one left to find
        // and must make a new control.
        Assert.Same(idle, Control.Clone(_row, "z", null));
        var fresh = Control.Clone(_row, "w", null)!;
        Assert.NotSame(inUse, fresh);
        Assert.False(fresh.IsDestroyed);
    }
}
