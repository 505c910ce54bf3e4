using System.Numerics;
using BenchmarkDotNet.Attributes;
using MathRace.Engine.Animation;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.Engine.Benchmarks;

/// <summary>
/// One steady-state world frame: 400 sprites, each with an animator cycling sprite frames (with a trigger
/// transition checked every frame), 4 parallax layers scrolling with wrap-around, a moving camera, drawn through
/// the null renderer (so the figure is the engine's side of the frame: update, animation, culling, draw calls).
/// The frame must not allocate.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private HeadlessHost _host = null!;

    private sealed class Drift : Behaviour
    {
        protected override void Update() => Transform.LocalPosition += new Vector3(0.5f * Time.DeltaTime, 0, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost(1f / 60f);
        RenderPipeline.Install(_host.Host, new NullRenderer(1280, 720));
        var cam = new GameObject("camera");
        cam.AddComponent<Camera>().OrthographicSize = 5;
        cam.AddComponent<Drift>();

        var sheet = new Texture(512, 64);
        var frames = Enumerable.Range(0, 8).Select(i => new Sprite(sheet, new RectF(i * 64, 0, 64, 64), null, 64)).ToArray();
        var controller = new AnimatorController();
        controller.AddParameter("Jump", AnimatorParameterType.Trigger);
        controller.AddState("Run", new SpriteClip("run", frames, 12, loop: true));
        controller.AddState("Jump", new SpriteClip("jump", frames[..4], 12, loop: false)).ExitWhenDone("Run");
        controller.AddAnyStateTransition("Jump").When("Jump");

        for (var i = 0; i < 400; i++)
        {
            var go = new GameObject("sprite");
            go.Transform.LocalPosition = new Vector3(-9 + i % 20 * 0.9f, -4.5f + i / 20 * 0.45f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.SortingOrder = i % 3;
            go.AddComponent<Animator>().Controller = controller;
        }
        for (var l = 0; l < 4; l++)
        {
            var layer = new GameObject("layer");
            layer.Transform.SetParent(cam.Transform);
            var r = layer.AddComponent<ScrollingTextureRenderer>();
            r.Texture = new Texture(512, 128);
            r.Size = new Vector2(18, 3);
            r.ScrollSpeed = 0.05f * (l + 1);
            r.SortingOrder = -10 + l;
        }
        _host.Frames(30);
    }

    [Benchmark(Description = "world frame: 400 animated sprites + 4 parallax layers")]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
