/*
 * Builds a small playable scene: scrolling world layers, two rabbits jointed from a JSON rig, a
 * HUD drawn as a render pass, and a director that reads the keyboard. Build opens one Media object
 * and hands it to all of them, so textures and sound clips are loaded once and shared. Director
 * then drives the others by writing their fields and calling Show, Dress and Play, and each
 * applies the new state in its own Update or Render. Distances come from a 1280 × 720 pixel page
 * and are divided by Ppu to become world units.
 */
using System.Numerics;
using System.Text.Json;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Audio;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The media demo: a dressed rabbit and a world's champion running over the world's scrolling parallax,
/// with the keypad and HUD pieces on top. Keys: Space next animation, W next world, 1–6 next item of a
/// body part (head gear, eyes, mouth, chest, feet, fur), R random outfit, S a sound effect, V reads an
/// operation aloud, L French / English, M music on or off, 0–9 press the keypad.
/// </summary>
public static class RabbitDemo
{
    const float Ppu = 100f;           // one world unit = 100 pixels of the 1280 × 720 reference screen
    const float RabbitScale = 0.62f;  // rabbits at race size

    /// <summary>
    /// The position in this list is the slot in RigRabbit.Outfit and also the number key less one,
    /// so "eyes" is slot 1 and key 2. The words are part of the wardrobe folder names and must
    /// match the rig's "part" values.
    /// </summary>
    static readonly string[] Parts = ["headgear", "eyes", "mouth", "chest", "feet", "fullbody"];
    /// <summary>
    /// Space steps through these in order. Each name is looked up under "clips" in the rig, and
    /// Director.Apply also picks the scroll speed by it, so a renamed clip has to change in both
    /// places.
    /// </summary>
    static readonly string[] Clips = ["Run", "Sprint", "Brake", "Celebrate", "Idle", "Pull", "Pulled"];

    public static void Build(Scene scene)
    {
        var media = FindMedia();
        // The camera is made before the media check, so a missing assets folder still gives a
        // plain sky-coloured screen. Centred on (6.4, 3.6) with a half height of 3.6, it puts
        // world (0, 0) at the bottom left of a 12.8 × 7.2 unit view.
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        camera.BackgroundColor = new Color(127, 211, 247);
        camera.IsMain = true;
        cam.Transform.LocalPosition = new Vector3(6.4f, 3.6f, 0);
        if (media is null)
        {
            Log.Warning("RabbitDemo: the assets folder or its rabbit rig was not found; nothing to show.");
            return;
        }

        // Here and below, the fields are filled in after AddComponent returns. The Start methods
        // read them, so every assignment has to be made before Start runs.
        var world = new GameObject("World").AddComponent<WorldLayers>();
        world.Media = media;

        var player = new GameObject("Player Rabbit").AddComponent<RigRabbit>();
        player.Media = media;
        // The height is written as pixels from the bottom of the page: (200 - 130) / 100 = 0.7
        // units. The champion's 1.1 puts it higher up, and its lower OrderBase draws it behind the
        // player.
        player.Transform.LocalPosition = new Vector3(5.2f, (200 - 130) / Ppu, 0);
        player.Transform.LocalScale = new Vector3(RabbitScale, RabbitScale, 1);
        player.OrderBase = 300;

        var champion = new GameObject("Champion").AddComponent<RigRabbit>();
        champion.Media = media;
        champion.Transform.LocalPosition = new Vector3(3.4f, (200 - 90) / Ppu, 0);
        champion.Transform.LocalScale = new Vector3(RabbitScale, RabbitScale, 1);
        champion.OrderBase = 200;
        champion.ChampionWorld = 1;

        var hud = new GameObject("Demo HUD").AddComponent<DemoHud>();
        hud.Media = media;

        var director = new GameObject("Director").AddComponent<Director>();
        director.Media = media;
        director.World = world;
        director.Player = player;
        director.Champion = champion;
        director.Hud = hud;
    }

    /// <summary>
    /// The engine's assets folder when it holds the media; otherwise the nearest "assets" folder above the
    /// program that does (a build output may carry only the fonts).
    /// </summary>
    static Media? FindMedia()
    {
        // TryOpen returns null for a folder without a readable rig, so a registry root that holds
        // only fonts falls through to the walk upwards from the program's folder. The walk ends at
        // the drive's root, where Parent is null.
        var root = AssetRegistry.FindRoot();
        if (root is not null && Media.TryOpen(root) is { } m) return m;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Media.TryOpen(Path.Combine(dir.FullName, "assets")) is { } found) return found;
        return null;
    }

    /// <summary>The committed media, read straight from the assets folder.</summary>
    sealed class Media
    {
        /// <summary>
        /// Both caches also store null for a file that is missing or cannot be decoded. The HUD
        /// asks for its pictures on every frame, and the stored null spares it a new disk check
        /// each time. A file added while the demo runs is therefore not noticed once its address
        /// has been asked for.
        /// </summary>
        readonly Dictionary<string, Texture?> _textures = new();
        readonly Dictionary<string, AudioClip?> _clips = new();

        public required string Root { get; init; }
        public required JsonElement Rig { get; init; }

        public static Media? TryOpen(string root)
        {
            var rig = Path.Combine(root, "characters", "rabbit", "rig.json");
            if (!File.Exists(rig)) return null;
            // Clone detaches the element from its JsonDocument, so the rig stays readable without
            // keeping the document. Only malformed JSON becomes a null result here; a failed file
            // read still throws.
            try { return new Media { Root = root, Rig = JsonDocument.Parse(File.ReadAllBytes(rig)).RootElement.Clone() }; }
            catch (JsonException ex) { Log.Warning("RabbitDemo: the rabbit rig could not be read: " + ex.Message); return null; }
        }

        public Texture? Texture(string address)
        {
            if (_textures.TryGetValue(address, out var t)) return t;
            var path = Path.Combine(Root, address);
            t = File.Exists(path) ? ImageDecoder.TryDecode(File.ReadAllBytes(path), address, out _) : null;
            return _textures[address] = t;
        }

        /// <summary>
        /// Wraps the cached texture in a new Sprite on each call, at 100 pixels to the unit. A
        /// missing picture gives null, which callers pass on as "draw nothing".
        /// </summary>
        public Sprite? Sprite(string address, Vector2? pivot = null)
        {
            var t = Texture(address);
            return t is null ? null : new Sprite(t, null, pivot, Ppu, address);
        }

        public AudioClip? Clip(string address)
        {
            if (_clips.TryGetValue(address, out var c)) return c;
            return _clips[address] = AudioClip.TryLoad(Path.Combine(Root, address));
        }
    }

    /// <summary>Sky, far, near and ground layers of one world, scrolling at their own speeds.</summary>
    sealed class WorldLayers : Behaviour
    {
        public Media Media = null!;
        public float PixelsPerSecond = 300;
        public int World { get; private set; }
        readonly List<(ScrollingTextureRenderer R, float Factor)> _layers = new();

        protected override void Start() => Show(1);

        /// <summary>
        /// Replaces the layers with those of the given world. The old objects are destroyed and the
        /// list emptied first, because Update walks that list and would otherwise keep driving the
        /// old layers. A layer whose picture is missing is left out.
        /// </summary>
        public void Show(int world)
        {
            World = world;
            foreach (var (r, _) in _layers) Destroy(r.GameObject);
            _layers.Clear();
            // name, texture width, bottom and height on screen (pixels from the bottom), parallax factor, order
            (string Name, float Bottom, float Factor, int Order)[] layers = [("sky", 0, 0.05f, -40), ("far", 200, 0.2f, -30), ("near", 180, 0.5f, -20), ("ground", 0, 1f, -10)];
            foreach (var (name, bottom, factor, order) in layers)
            {
                var tex = Media.Texture($"worlds/world{world}/{name}.png");
                if (tex is null) continue;
                var go = new GameObject("Layer " + name);
                var r = go.AddComponent<ScrollingTextureRenderer>();
                r.Texture = tex;
                // The sky is stretched to the full 720 pixels of page height, while the other
                // layers keep their texture's own height.
                var h = name == "sky" ? 720 : tex.Height;
                r.Size = new Vector2(12.8f, h / Ppu);
                // Tiles is how many copies of the picture fit across the page once it is scaled to
                // height h. A 1024 × 512 sky becomes 1440 pixels wide at 720 high, so 1280 / 1440
                // gives about 0.89 of a copy.
                r.Tiles = 1280f / (tex.Width * h / tex.Height);
                r.SortingOrder = order;
                // The position is the middle of the layer, hence the half height. A "far" picture
                // 400 pixels high with its bottom at 200 is centred at (200 + 200) / 100 = 4
                // units.
                go.Transform.LocalPosition = new Vector3(6.4f, (bottom + h / 2f) / Ppu, 0);
                _layers.Add((r, factor));
            }
        }

        protected override void Update()
        {
            // Turns pixels per second into texture copies per second by dividing by the width of
            // one copy on screen. At 300 pixels per second, a layer with factor 0.2 moves 60
            // pixels, which is 0.06 of a copy 1000 pixels wide. It is worked out each frame, so a
            // new PixelsPerSecond takes effect at once.
            foreach (var (r, factor) in _layers)
                r.ScrollSpeed = PixelsPerSecond * factor / (r.Texture!.Width * (r.Size.Y * Ppu) / r.Texture.Height);
        }
    }

    /// <summary>A rabbit built from the rig: bones as objects, body pieces as sprites, clips as bone keys.</summary>
    sealed class RigRabbit : Behaviour
    {
        public Media Media = null!;
        public int OrderBase;
        public int ChampionWorld; // 0: the player's wardrobe
        public readonly int[] Outfit = new int[6];
        public string Clip { get; private set; } = "Run";
        float _time;
        /// <summary>
        /// The rest position is kept beside each bone because clip keys are offsets from it. Update
        /// adds them to this value and not to the current position, so errors cannot build up from
        /// frame to frame.
        /// </summary>
        readonly Dictionary<string, (Transform T, Vector2 RestPosition)> _bones = new();
        readonly Dictionary<string, Vector2> _pivots = new();
        readonly List<(string File, string Part, SpriteRenderer R)> _pieces = new();

        /// <summary>
        /// Builds the skeleton first and then hangs the body pieces on it. Every lookup of a parent
        /// reads what earlier turns of the loop stored, so the rig must list a parent bone before
        /// its children; otherwise the dictionary lookup throws.
        /// </summary>
        protected override void Start()
        {
            var rig = Media.Rig;
            foreach (var b in rig.GetProperty("bones").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString()!;
                var pivot = new Vector2(b.GetProperty("pivot")[0].GetSingle(), b.GetProperty("pivot")[1].GetSingle());
                _pivots[name] = pivot;
                var parent = b.GetProperty("parent").ValueKind == JsonValueKind.String ? b.GetProperty("parent").GetString() : null;
                var go = new GameObject("Bone " + name);
                // Pivots are given in page coordinates, so a child's local position is its pivot
                // less its parent's. A root bone is measured from (120, ground), which makes that
                // point the origin of the whole rabbit. With ground at 260, a root pivot of (120,
                // 200) gives (0, -60) and so (0, 0.6) in the world.
                var parentPivot = parent is null ? new Vector2(120, (float)rig.GetProperty("ground").GetDouble()) : _pivots[parent];
                go.Transform.SetParent(parent is null ? Transform : _bones[parent].T);
                var rest = ToWorld(pivot - parentPivot);
                go.Transform.LocalPosition = new Vector3(rest, 0);
                _bones[name] = (go.Transform, rest);
            }
            foreach (var s in rig.GetProperty("renderers").EnumerateArray())
            {
                var bone = s.GetProperty("bone").GetString()!;
                var box = s.GetProperty("box");
                float x = box[0].GetSingle(), y = box[1].GetSingle(), w = box[2].GetSingle(), h = box[3].GetSingle();
                var go = new GameObject(s.GetProperty("renderer").GetString()!);
                go.Transform.SetParent(_bones[bone].T);
                // A piece is placed by the middle of its box, relative to its bone's pivot. A box
                // at (100, 80) sized 40 × 20 has its middle at (120, 90); on a bone with pivot
                // (120, 100) that is 0.1 units above the bone.
                go.Transform.LocalPosition = new Vector3(ToWorld(new Vector2(x + w / 2, y + h / 2) - _pivots[bone]), 0);
                var r = go.AddComponent<SpriteRenderer>();
                r.SortingOrder = OrderBase + s.GetProperty("order").GetInt32();
                _pieces.Add((s.GetProperty("file").GetString()!, s.GetProperty("part").GetString()!, r));
            }
            Dress();
        }

        /// <summary>
        /// Scales pixels to units and flips the sign of y, since the rig's y grows downwards. It
        /// suits differences between points; a page position must have its reference point
        /// subtracted first.
        /// </summary>
        static Vector2 ToWorld(Vector2 characterPixels) => new(characterPixels.X / Ppu, -characterPixels.Y / Ppu);

        /// <summary>
        /// Gives each piece the picture for the current choice: a champion takes its world's
        /// folder, and the player one wardrobe folder per part, such as "eyes_03" for slot 1
        /// holding 3. A rig part that is not in Parts gives index -1 and throws. Call it after
        /// changing Outfit or ChampionWorld, as nothing watches those fields.
        /// </summary>
        public void Dress()
        {
            foreach (var (file, part, r) in _pieces)
            {
                var folder = ChampionWorld > 0 ? $"characters/champions/world{ChampionWorld}" : $"characters/wardrobe/{part}_{Outfit[Array.IndexOf(Parts, part)]:00}";
                r.Sprite = Media.Sprite($"{folder}/{file}");
            }
        }

        /// <summary>
        /// Time goes back to zero so that the clip starts at its first key. Apply calls this on
        /// both rabbits together, which keeps paired clips such as Pull and Pulled in step.
        /// </summary>
        public void Play(string clip) { Clip = clip; _time = 0; }

        protected override void Update()
        {
            _time += Time.DeltaTime;
            // A clip name the rig does not have leaves the bones in their last pose.
            if (!Media.Rig.GetProperty("clips").TryGetProperty(Clip, out var clip)) return;
            var duration = (float)clip.GetProperty("duration").GetDouble();
            // A looping clip wraps and any other holds its end. With a duration of 0.8 and 2.0
            // seconds elapsed, t is 0.4 for a loop and 0.8 otherwise.
            var t = clip.GetProperty("loop").GetBoolean() ? _time % duration : MathF.Min(_time, duration);
            foreach (var (name, (tr, rest)) in _bones)
            {
                // Bones the clip does not mention go back to rest; without this they would stay as
                // the previous clip left them.
                if (!clip.GetProperty("bones").TryGetProperty(name, out var keys)) { tr.LocalRotation = 0; tr.LocalPosition = new Vector3(rest, 0); continue; }
                var (rot, dx, dy) = Sample(keys, t);
                tr.LocalRotation = -rot; // the rig turns clockwise on a y-down page; the world turns counter-clockwise, y up
                tr.LocalPosition = new Vector3(rest + ToWorld(new Vector2(dx, dy)), 0);
            }
        }

        /// <summary>
        /// Reads keys of the form [time, rotation, dx, dy], which must be in rising time order with
        /// at least one present. Before the first key the first pose holds, and after the last key
        /// the last one does. In between, the first key at or after t is blended with the one
        /// before it.
        /// </summary>
        static (float Rot, float Dx, float Dy) Sample(JsonElement keys, float t)
        {
            JsonElement? prev = null;
            foreach (var k in keys.EnumerateArray())
            {
                var kt = k[0].GetSingle();
                if (t <= kt)
                {
                    if (prev is null) return (k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle());
                    var a = prev.Value;
                    var at = a[0].GetSingle();
                    var u = (t - at) / MathF.Max(1e-6f, kt - at);
                    // Smoothstep easing, so a bone slows down as it reaches each key. With keys at
                    // 0 and 0.4 and t = 0.1, u is 0.25 and becomes 0.0625 × 2.5 = 0.156, so a turn
                    // from 0 to 20 degrees stands at about 3.1.
                    u = u * u * (3 - 2 * u);
                    float L(int i) => a[i].GetSingle() + (k[i].GetSingle() - a[i].GetSingle()) * u;
                    return (L(1), L(2), L(3));
                }
                prev = k;
            }
            var last = prev!.Value;
            return (last[1].GetSingle(), last[2].GetSingle(), last[3].GetSingle());
        }
    }

    /// <summary>Keypad, operation window, countdown, stars, coins and the key help, drawn over the world.</summary>
    sealed class DemoHud : Behaviour, IRenderPass
    {
        public Media Media = null!;
        public string Language = "fr";
        public int PressedDigit = -1;
        public string Operation = "7 × 8 = ?";
        public string Status = "";

        readonly Dictionary<string, Sprite?> _sliced = new();

        /// <summary>A nine-slice picture stretched to a size, its borders (left, top, right, bottom, 1× pixels) kept.</summary>
        void Sliced(IRenderer r, string address, Vector4 ltrb, float x, float y, float s, float w, float h)
        {
            if (!_sliced.TryGetValue(address, out var sprite))
            {
                var t = Media.Texture(address);
                // Border wants left, bottom, right, top, so the second and fourth values change
                // places: (1, 2, 3, 4) becomes (1, 4, 3, 2). The sprite is cached by address
                // alone, so the borders given on the first draw stay in force for that picture.
                _sliced[address] = sprite = t is null ? null : new Sprite(t, null, null, Ppu, address) { Border = new Vector4(ltrb.X, ltrb.W, ltrb.Z, ltrb.Y) };
            }
            if (sprite is not null) SpriteDrawing.DrawSliced(r, sprite, new RectF(x * s, y * s, w * s, h * s), s, Color.White);
        }

        public int Order => RenderPipeline.UiOrder;
        /// <summary>
        /// Adding and removing the pass go in pairs, so a disabled HUD is no longer drawn.
        /// </summary>
        protected override void OnEnable() => EngineHost.Current.AddRenderPass(this);
        protected override void OnDisable() => EngineHost.Current.RemoveRenderPass(this);

        /// <summary>
        /// Draws the whole picture at page coordinates scaled by s. A width or height of zero takes
        /// the texture's own size, and a missing picture is skipped.
        /// </summary>
        void Picture(IRenderer r, string address, float x, float y, float s, float w = 0, float h = 0)
        {
            var t = Media.Texture(address);
            if (t is null) return;
            w = w > 0 ? w : t.Width; h = h > 0 ? h : t.Height;
            r.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), new RectF(x * s, y * s, w * s, h * s), Vector2.Zero, 0, Color.White);
        }

        public void Render(EngineHost host)
        {
            var r = host.GetService<IRenderer>();
            if (r is null) return;
            // Only the height sets the scale, so at 1440 pixels high everything doubles. Positions
            // count from the top left, and on a window wider than 16:9 the HUD keeps to the left.
            var s = r.Height / 720f;
            // Keypad: 3 × 4 keys on the right.
            Sliced(r, "ui/keypad/keypad_panel.png", new Vector4(40, 40, 40, 40), 900, 250, s, 370, 460);
            string[] keys = ["7", "8", "9", "4", "5", "6", "1", "2", "3", "erase", "0", "confirm"];
            for (int i = 0; i < keys.Length; i++)
            {
                // PressedDigit is compared as text, so -1 matches no key, and neither "erase" nor
                // "confirm" can ever look pressed.
                var pressed = keys[i] == PressedDigit.ToString() ? "_pressed" : "";
                // Three keys to a row: "5" is index 4, so column 1 and row 1, which puts it at x =
                // 914 + 116 = 1030 and y = 262 + 110 = 372.
                Picture(r, $"ui/keypad/key_{keys[i]}{pressed}.png", 914 + (i % 3) * 116, 262 + (i / 3) * 110, s, 112, 116);
            }
            // Operation window and feedback.
            Sliced(r, "ui/panels/operation_background.png", new Vector4(44, 44, 44, 44), 380, 24, s, 520, 120);
            r.DrawText(Fonts.Bold, Operation, new Vector2(420 * s, 44 * s), 64 * s, new Color(43, 33, 64));
            Picture(r, "ui/feedback/good.png", 910, 20, s, 110, 114);
            Picture(r, "ui/feedback/wrong.png", 1030, 20, s, 110, 114);
            // Stars, coins, countdown, trophy.
            Sliced(r, "ui/hud/coin_panel.png", new Vector4(56, 28, 30, 28), 24, 24, s, 180, 64);
            r.DrawText(Fonts.Bold, "250", new Vector2(92 * s, 34 * s), 36 * s, new Color(43, 33, 64));
            Picture(r, "ui/rewards/star_earned.png", 24, 100, s, 64, 64);
            Picture(r, "ui/rewards/star_earned.png", 92, 100, s, 64, 64);
            Picture(r, "ui/rewards/star_empty.png", 160, 100, s, 64, 64);
            Picture(r, "ui/countdown/" + (Language == "fr" ? "go_fr.png" : "go_en.png"), 24, 170, s, 248, 96);
            Picture(r, "ui/rewards/trophy_rank1.png", 280, 160, s, 96, 96);
            Sliced(r, "ui/hud/track.png", new Vector4(20, 14, 24, 14), 380, 156, s, 500, 32);
            Picture(r, "ui/hud/marker_player.png", 700, 144, s, 56, 60);
            Picture(r, "ui/hud/marker_champion.png", 560, 144, s, 56, 60);
            Picture(r, "ui/boost/boost_button_normal.png", 780, 540, s, 110, 110);
            r.DrawRoundedRect(new RectF(16 * s, 660 * s, 870 * s, 48 * s), 14 * s, new Color(255, 255, 255, 210));
            r.DrawText(Fonts.Regular, "Space: animation  W: world  1-6: outfit  R: random  S: sound  V: voice  L: FR/EN  M: music", new Vector2(28 * s, 670 * s), 20 * s, new Color(43, 33, 64));
            if (Status.Length > 0) r.DrawText(Fonts.Bold, Status, new Vector2(28 * s, 620 * s), 28 * s, new Color(43, 33, 64));
        }
    }

    /// <summary>Turns keys into changes of animation, world, outfit, language, sound and voice.</summary>
    sealed class Director : Behaviour
    {
        public Media Media = null!;
        public WorldLayers World = null!;
        public RigRabbit Player = null!, Champion = null!;
        public DemoHud Hud = null!;
        int _clip, _sfx;
        bool _music;
        AudioSource? _sfxSource, _musicSource;
        readonly Queue<string> _voice = new();
        AudioSource? _voiceSource;
        /// <summary>
        /// The fixed seed makes R give the same series of outfits on every run.
        /// </summary>
        readonly Random _random = new(7);

        static readonly string[] Effects =
        [
            "good_answer", "wrong_answer", "boost", "carrot_used", "coin_collect", "coin_collect_end", "end_game_result", "item_bought",
            "high_pop", "mid_pop", "low_pop", "next_level_unlocked", "popup_in", "popup_out", "countdown_tick", "countdown_go",
        ];

        /// <summary>
        /// Effects, voice and music each get their own source and mixer group, so stopping the
        /// voice or the music does not cut the others off.
        /// </summary>
        protected override void Start()
        {
            _sfxSource = GameObject.AddComponent<AudioSource>();
            _sfxSource.OutputGroup = AudioMixer.Main.Sfx;
            _voiceSource = GameObject.AddComponent<AudioSource>();
            _voiceSource.OutputGroup = AudioMixer.Main.Tts;
            _musicSource = GameObject.AddComponent<AudioSource>();
            _musicSource.OutputGroup = AudioMixer.Main.Music;
            _musicSource.Loop = true;
            Apply();
        }

        /// <summary>
        /// Carries the current clip over to both rabbits, the scroll speed and the status line. In
        /// the tug-of-war clips the champion takes the opposite role, and clips without a listed
        /// speed stop the scrolling.
        /// </summary>
        void Apply()
        {
            var clip = Clips[_clip];
            Player.Play(clip);
            Champion.Play(clip == "Pull" ? "Pulled" : clip == "Pulled" ? "Pull" : clip);
            World.PixelsPerSecond = clip switch { "Run" => 300, "Sprint" => 560, "Brake" => 80, _ => 0 };
            Hud.Status = $"{clip} — world {World.World}";
        }

        /// <summary>
        /// Clearing the queue and stopping the source lets Update begin the new sentence without
        /// waiting for the old one. The language goes into each address here, so pressing L later
        /// does not change words already queued.
        /// </summary>
        void Say(params string[] words)
        {
            _voice.Clear();
            foreach (var w in words) _voice.Enqueue($"audio/voice/{Hud.Language}/{w}.ogg");
            _voiceSource?.Stop();
        }

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Space)) { _clip = (_clip + 1) % Clips.Length; Apply(); }
            if (Input.GetKeyDown(Key.W))
            {
                // Worlds run from 1 to 5, and 5 % 5 + 1 leads back to 1. Show must come first,
                // because PlayMusic and Apply read the new World.World.
                var w = World.World % 5 + 1;
                World.Show(w);
                Champion.ChampionWorld = w;
                Champion.Dress();
                if (_music) PlayMusic();
                Apply();
            }
            Key[] partKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];
            // Each key steps its part through items 0 to 5 and back to 0, and also lights the
            // matching keypad key, which is why digits 1 to 6 are absent from the list below.
            for (int p = 0; p < partKeys.Length; p++)
                if (Input.GetKeyDown(partKeys[p])) { Player.Outfit[p] = (Player.Outfit[p] + 1) % 6; Player.Dress(); Hud.PressedDigit = p + 1; }
            Key[] digits = [Key.D0, Key.D7, Key.D8, Key.D9];
            // Index 0 is the digit 0, and the others are 6 + d, so D7 at index 1 gives 7.
            for (int d = 0; d < digits.Length; d++)
                if (Input.GetKeyDown(digits[d])) { Hud.PressedDigit = d == 0 ? 0 : 6 + d; Play("audio/sfx/button_navigation.wav"); }
            if (Input.GetKeyDown(Key.R)) { for (int p = 0; p < 6; p++) Player.Outfit[p] = _random.Next(6); Player.Dress(); }
            if (Input.GetKeyDown(Key.S)) { Play($"audio/sfx/{Effects[_sfx]}.wav"); Hud.Status = "SFX " + Effects[_sfx]; _sfx = (_sfx + 1) % Effects.Length; }
            if (Input.GetKeyDown(Key.V)) Say("number_007", "op_multiplication", "number_008", "equals", "missing");
            if (Input.GetKeyDown(Key.L)) { Hud.Language = Hud.Language == "fr" ? "en" : "fr"; Hud.Status = "Langue / language: " + Hud.Language; }
            if (Input.GetKeyDown(Key.M)) { _music = !_music; if (_music) PlayMusic(); else _musicSource?.Stop(); }
            // Starts at most one word per frame, and only when the last one has ended. A word
            // without a sound file is dropped, and the next is tried on the following frame.
            if (_voiceSource is { IsPlaying: false } && _voice.Count > 0)
            {
                var clip = Media.Clip(_voice.Dequeue());
                if (clip is not null) { _voiceSource.Clip = clip; _voiceSource.Play(); }
            }
        }

        void Play(string address)
        {
            var clip = Media.Clip(address);
            if (clip is not null) _sfxSource?.PlayOneShot(clip);
        }

        /// <summary>
        /// Takes the track of the world now shown, so a world change has to call it again. If the
        /// file cannot be loaded, it returns before touching the source.
        /// </summary>
        void PlayMusic()
        {
            var clip = Media.Clip($"audio/music/world{World.World}.ogg");
            if (clip is null || _musicSource is null) return;
            _musicSource.Clip = clip;
            _musicSource.Play();
        }
    }
}
