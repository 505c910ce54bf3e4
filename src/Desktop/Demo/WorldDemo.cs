/*
 * Builds two scenes of animated stars in front of a camera that moves right without end: Build
 * makes the full demo and BuildCrowd a dense one with 400 stars. Both only create and configure
 * objects; the motion comes from the small behaviours further down. Glide moves the camera in
 * Update, and ParallaxFollow and FollowCamera read its position in LateUpdate, once it has moved
 * for the frame. Space is polled separately by the stars and by the sound object. The caption is
 * not a world object but a render pass, present while its component is enabled.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The world demo: a camera gliding over four parallax layers, animated stars (an animator switches them
/// between spinning and a one-shot "pop" state on Space), sorted and rotated sprites, a nine-sliced panel and
/// text in French and English.
/// </summary>
public static class WorldDemo
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 1f;
        camera.BackgroundColor = new Color(132, 196, 238);
        // StarPopper finds the view through Camera.Main, so without a main camera the stars would
        // not wrap around.
        camera.IsMain = true;
        cam.AddComponent<Glide>().Speed = 0.6f;

        // Listed from far to near: Factor and Order rise together, so a layer that moves faster is
        // also drawn in front of the slower ones.
        var layers = new (Texture Tex, float Y, float H, float Factor, int Order)[]
        {
            (DemoArt.Clouds(512, 128, 3), 0.55f, 0.9f, 0.1f, -40),
            (DemoArt.Ridge(512, 160, new Color(120, 140, 190), new Color(150, 170, 215), 0.35f, 0.18f, 7), 0.05f, 1.1f, 0.25f, -30),
            (DemoArt.Ridge(512, 128, new Color(96, 170, 96), new Color(130, 200, 110), 0.4f, 0.15f, 11), -0.35f, 0.9f, 0.5f, -20),
            (DemoArt.Ridge(512, 96, new Color(70, 130, 60), new Color(110, 180, 80), 0.3f, 0.1f, 19), -0.75f, 0.55f, 1f, -10),
        };
        foreach (var (tex, y, h, factor, order) in layers)
        {
            var go = new GameObject($"Parallax {factor}");
            // Being a child of the camera keeps the layer in view; its apparent movement comes
            // only from the texture offset set by ParallaxFollow.
            go.Transform.SetParent(cam.Transform);
            go.Transform.LocalPosition = new Vector3(0, y, 0);
            var r = go.AddComponent<ScrollingTextureRenderer>();
            r.Texture = tex;
            // The view is 2 units high, which makes it about 3.56 wide at 16:9, so 3.6 just covers
            // it. A wider window would need wider layers.
            r.Size = new Vector2(3.6f, h);
            r.SortingOrder = order;
            go.AddComponent<ParallaxFollow>().Factor = factor;
        }

        var (_, frames) = DemoArt.StarFrames(8, 64, new Color(255, 210, 60));
        var spin = new SpriteClip("Spin", frames, 12f, loop: true);
        // Takes every second frame and ends on the first one, so the star is back in its starting
        // pose when the clip finishes.
        var pop = new SpriteClip("Pop", new[] { frames[0], frames[2], frames[4], frames[6], frames[0] }, 20f, loop: false);
        var controller = new AnimatorController("Star");
        controller.AddParameter("Pop", AnimatorParameterType.Trigger);
        controller.AddState("Spin", spin);
        // Pop plays once and then returns to Spin by itself; no second trigger is needed.
        controller.AddState("Pop", pop).ExitWhenDone("Spin");
        // The first "Pop" is the state and the second the trigger parameter declared above.
        // StarPopper sets that trigger by name, so renaming it means changing both places.
        controller.AddAnyStateTransition("Pop").When("Pop");
        for (var i = 0; i < 12; i++)
        {
            var star = new GameObject($"Star {i}");
            // Spreads the stars from x = −1.6 to 1.7 in steps of 0.3, and the sine moves them up
            // to 0.15 above or below 0.25.
            star.Transform.LocalPosition = new Vector3(-1.6f + i * 0.3f, 0.25f + 0.15f * MathF.Sin(i), 0);
            star.Transform.LocalScale = new Vector3(0.25f + 0.05f * (i % 3), 0.25f + 0.05f * (i % 3), 1);
            var sr = star.AddComponent<SpriteRenderer>();
            sr.SortingOrder = i % 2;
            sr.FlipX = i % 4 == 0;
            var anim = star.AddComponent<Animator>();
            anim.Controller = controller;
            // All stars share one controller; speeds from 0.7 to 1.0 put them out of step.
            anim.Speed = 0.7f + 0.1f * (i % 4);
            star.AddComponent<StarPopper>();
            // Picks stars 1, 4, 7 and 10, whose labels become +1, +2, +3 and +4.
            if (i % 3 == 1) AddScoreLabel(star.Transform, i);
        }

        var panel = new GameObject("Panel");
        panel.Transform.LocalPosition = new Vector3(0, -0.62f, 0);
        var pr = panel.AddComponent<SpriteRenderer>();
        pr.Sprite = DemoArt.Panel(new Color(255, 250, 235), new Color(200, 120, 40));
        // Nine-slice drawing stretches the middle of the picture to the size below while the
        // corners keep their shape.
        pr.DrawMode = SpriteDrawMode.Sliced;
        pr.Size = new Vector2(2.6f, 0.62f);
        // Above the stars (0 and 1) and their labels (4), and below the spinner (6).
        pr.SortingOrder = 5;
        panel.AddComponent<FollowCamera>().Camera = camera;

        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(1.45f, 0.72f, 0);
        spinner.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1);
        var spr = spinner.AddComponent<SpriteRenderer>();
        // A single still frame with no animator; its movement comes from Turn alone, a full turn
        // in four seconds.
        spr.Sprite = frames[0];
        spr.Color = new Color(255, 140, 160);
        spr.SortingOrder = 6;
        spinner.AddComponent<Turn>().DegreesPerSecond = -90;
        spinner.AddComponent<FollowCamera>().Camera = camera;

        // One object owns the sound, so a press of Space plays it once and not once per star.
        var sound = new GameObject("Pop Sound");
        var source = sound.AddComponent<AudioSource>();
        source.OutputGroup = AudioMixer.Main.Sfx;
        source.Clip = Chirp();
        sound.AddComponent<PlayOnSpace>();

        var caption = new GameObject("Caption");
        caption.AddComponent<DemoCaption>();
    }

    /// <summary>A world text over a star ("+1"…), drawn by the world pass, so it travels with the star.</summary>
    private static void AddScoreLabel(Transform star, int i)
    {
        var label = new GameObject("Score Label");
        // As a child, the label moves with its star, also when StarPopper sends it back to the
        // right, and takes on its scale. The 0.42 below is thus in star units: about 0.105 in the
        // world for a scale of 0.25.
        label.Transform.SetParent(star);
        label.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        var text = label.AddComponent<WorldText>();
        text.Text = $"+{1 + i / 3}";
        text.Font = Fonts.Bold;
        text.CharacterSize = 0.4f;
        text.Anchor = WorldTextAnchor.LowerCenter;
        var renderer = label.AddComponent<WorldTextRenderer>();
        renderer.Color = new Color(190, 50, 40);
        renderer.SortingOrder = 4;
    }

    /// <summary>
    /// The crowd demo: 400 animated stars drifting over four parallax layers (the world benchmark's scene, in the
    /// window), to measure frame times with --frame-log.
    /// </summary>
    public static void BuildCrowd(Scene scene)
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        // Five times the size used in Build, so the view is 10 units high and about 17.8 wide at
        // 16:9, the width of the layers below.
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(132, 196, 238);
        camera.IsMain = true;
        cam.AddComponent<Glide>().Speed = 1.5f;
        var layers = new (Texture Tex, float Y, float H, float Factor)[]
        {
            (DemoArt.Clouds(512, 128, 5), 2.5f, 4f, 0.1f),
            (DemoArt.Ridge(512, 160, new Color(120, 140, 190), new Color(150, 170, 215), 0.35f, 0.18f, 7), 0.5f, 5f, 0.25f),
            (DemoArt.Ridge(512, 128, new Color(96, 170, 96), new Color(130, 200, 110), 0.4f, 0.15f, 11), -1.8f, 4f, 0.5f),
            (DemoArt.Ridge(512, 96, new Color(70, 130, 60), new Color(110, 180, 80), 0.3f, 0.1f, 19), -3.7f, 2.6f, 1f),
        };
        var order = -40;
        foreach (var (tex, y, h, factor) in layers)
        {
            var go = new GameObject($"Parallax {factor}");
            go.Transform.SetParent(cam.Transform);
            go.Transform.LocalPosition = new Vector3(0, y, 0);
            var r = go.AddComponent<ScrollingTextureRenderer>();
            r.Texture = tex;
            r.Size = new Vector2(17.8f, h);
            // The sum is stored before it is assigned, so the layers get −30, −20, −10 and 0.
            r.SortingOrder = order += 10;
            go.AddComponent<ParallaxFollow>().Factor = factor;
        }
        var (_, frames) = DemoArt.StarFrames(8, 64, new Color(255, 210, 60));
        var controller = new AnimatorController("Star");
        controller.AddParameter("Pop", AnimatorParameterType.Trigger);
        controller.AddState("Spin", new SpriteClip("Spin", frames, 12f, loop: true));
        controller.AddState("Pop", new SpriteClip("Pop", new[] { frames[0], frames[2], frames[4], frames[6], frames[0] }, 20f, loop: false)).ExitWhenDone("Spin");
        controller.AddAnyStateTransition("Pop").When("Pop");
        for (var i = 0; i < 400; i++)
        {
            var star = new GameObject($"Star {i}");
            // Fills a grid of 25 columns and 16 rows. The whole-number division gives the row:
            // star 30 is in column 5 of row 1, at x = −5.0 and y = −3.82.
            star.Transform.LocalPosition = new Vector3(-8.6f + i % 25 * 0.72f, -4.4f + i / 25 * 0.58f, 0);
            star.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);
            var sr = star.AddComponent<SpriteRenderer>();
            sr.SortingOrder = i % 3;
            // The remainder 0 to 6 divided by 6 gives seven even steps from yellow to pink, both
            // ends included.
            sr.Color = Color.Lerp(new Color(255, 210, 60), new Color(255, 120, 160), i % 7 / 6f);
            var anim = star.AddComponent<Animator>();
            anim.Controller = controller;
            anim.Speed = 0.6f + 0.1f * (i % 5);
            star.AddComponent<StarPopper>();
        }
    }

    /// <summary>A short rising chirp, made in code.</summary>
    private static AudioClip Chirp()
    {
        const int rate = 22050;
        // A sixth of a second: 3675 samples.
        var samples = new float[rate / 6];
        double phase = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            // Adds up the phase sample by sample while the pitch climbs from 440 to 1100 Hz.
            // Putting the changing pitch straight into sin(2πft) would make it climb too fast. A
            // double keeps the rounding error of the long sum small.
            phase += 2 * Math.PI * (440 + 660 * t) / rate;
            // Peaks below 0.4 and fades evenly to the end. The first 200 samples, about 9 ms, ramp
            // up from silence so the start does not click.
            samples[i] = (float)Math.Sin(phase) * 0.4f * (1 - t) * MathF.Min(1, i / 200f);
        }
        return AudioClip.FromSamples(samples, 1, rate, "chirp");
    }

    private sealed class PlayOnSpace : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) GameObject.GetComponent<AudioSource>()?.Play();
        }
    }

    /// <summary>Moves the camera right at a steady speed.</summary>
    private sealed class Glide : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate.
        /// </summary>
        protected override void Update() => Transform.LocalPosition += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }

    /// <summary>Scrolls a layer's texture with the camera: far layers move less than near ones.</summary>
    private sealed class ParallaxFollow : Behaviour
    {
        public float Factor;
        private ScrollingTextureRenderer? _r;

        protected override void Start() => _r = GameObject.GetComponent<ScrollingTextureRenderer>();

        protected override void LateUpdate()
        {
            // Does nothing without a renderer on the same object or a parent to follow.
            if (_r is null || Transform.Parent is null) return;
            // Dividing by the width turns a distance into a share of the layer: camera at 1.8,
            // factor 0.5 and width 3.6 give 0.25. It is computed afresh from the position, so no
            // error builds up.
            _r.Offset = Transform.Parent.Position.X * Factor / _r.Size.X;
        }
    }

    /// <summary>Keeps an object at a fixed place in view.</summary>
    private sealed class FollowCamera : Behaviour
    {
        public Camera? Camera;
        private Vector3 _offset;
        /// <summary>
        /// Takes the starting world position as the place in view, which holds because the camera
        /// starts at x = 0.
        /// </summary>
        protected override void Start() => _offset = Transform.Position;
        protected override void LateUpdate()
        {
            // Follows sideways only: with the camera centre at x = 6, the spinner placed at 1.45
            // stands at 7.45, while its height stays fixed.
            if (Camera is not null) Transform.Position = new Vector3(Camera.Center.X + _offset.X, _offset.Y, 0);
        }
    }

    private sealed class Turn : Behaviour
    {
        public float DegreesPerSecond;
        protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
    }

    /// <summary>Space makes every star pop; stars that scroll out of view come back on the right.</summary>
    private sealed class StarPopper : Behaviour
    {
        private Animator? _anim;
        protected override void Start() => _anim = GameObject.GetComponent<Animator>();
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) _anim?.SetTrigger("Pop");
            var cam = Camera.Main;
            // A star more than 0.2 past the left edge jumps by the view width plus 0.4, which puts
            // it about 0.2 beyond the right edge, out of sight. Adding a constant distance instead
            // of setting a position keeps the spacing between stars.
            if (cam is not null && Transform.Position.X < cam.LeftBound - 0.2f)
                Transform.LocalPosition += new Vector3(cam.ViewWidth + 0.4f, 0, 0);
        }
    }

    /// <summary>Draws the demo's text over the world.</summary>
    private sealed class DemoCaption : Behaviour, IRenderPass
    {
        public int Order => RenderPipeline.UiOrder;

        /// <summary>
        /// Paired with OnDisable, so the pass is drawn only while the component is enabled and does
        /// not stay registered afterwards.
        /// </summary>
        protected override void OnEnable() => EngineHost.Current.AddRenderPass(this);
        protected override void OnDisable() => EngineHost.Current.RemoveRenderPass(this);

        public void Render(EngineHost host)
        {
            var r = host.GetService<IRenderer>();
            if (r is null) return;
            var regular = Fonts.Regular;
            var bold = Fonts.Bold;
            // The layout is written for a height of 720 and scaled on each draw, so it follows
            // window changes: at 1080 the factor is 1.5 and x becomes 60.
            var scale = r.Height / 720f;
            var x = 40 * scale;
            // Drawn before the texts so that they appear on top; alpha 200 lets some of the scene
            // show through.
            r.DrawRoundedRect(new RectF(24 * scale, 20 * scale, 760 * scale, 150 * scale), 18 * scale, new Color(255, 255, 255, 200));
            r.DrawText(bold, "Bienvenue à la course des nombres !", new Vector2(x, 30 * scale), 40 * scale, new Color(40, 40, 90));
            r.DrawText(regular, "Élève, prépare-toi : 7 × 8 = ?   84 ÷ 4 = ?   9 − 5 = ?", new Vector2(x, 80 * scale), 30 * scale, new Color(60, 60, 60));
            r.DrawText(regular, "Welcome to the number race! Press Space to make the stars pop.", new Vector2(x, 120 * scale), 26 * scale, new Color(60, 60, 60));
            // Measured from the bottom to land on the world panel: at a height of 720 this is 578,
            // and the panel covers about 472 to 695. Moving the panel means adjusting this number
            // too.
            var panelY = r.Height - 142 * scale;
            // The 380 is a fixed half-width used to centre the line, not a measured one, so a
            // longer or shorter text needs another value.
            r.DrawText(bold, "Ça roule ! « Très bien », garçon, cœur, où, île, naïf", new Vector2(r.Width / 2f - 380 * scale, panelY), 30 * scale, new Color(120, 60, 20));
        }
    }
}
