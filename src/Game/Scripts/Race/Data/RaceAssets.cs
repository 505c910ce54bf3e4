using System.Numerics;
using System.Text.Json;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.Progress;

namespace MathRace.Race;

/// <summary>
/// The code-built templates the race's data assets name: the rabbits (player, computer opponent, online opponent, the
/// five champions, the two tug-of-war rabbits) and one parallax block per world. <see cref="Register"/> puts them
/// in the host's asset registry under the addresses below, with the data-asset readers they need.
/// </summary>
public static class RaceAssets
{
    public const string PLAYER_TEMPLATE = "Race/Characters/Player";
    public const string OPPONENT_TEMPLATE = "Race/Characters/Opponent";
    public const string ONLINE_OPPONENT_TEMPLATE = "Race/Characters/OnlineOpponent";
    public const string TUG_OF_WAR_PLAYER_TEMPLATE = "Race/Characters/TugOfWarPlayer";
    public const string TUG_OF_WAR_OPPONENT_TEMPLATE = "Race/Characters/TugOfWarOpponent";
    public static string ChampionTemplate(int world) => $"Race/Characters/Champion{world}";
    public static string ParallaxTemplate(int world) => $"Race/Parallax/World{world}";

    /// <summary>How big a rabbit stands on the track (its rig is drawn for a full-screen portrait).</summary>
    public const float RABBIT_SCALE = 0.6f;

    /// <summary>The four lanes, as heights above the bottom of the view (world units), back lane first.</summary>
    public static readonly float[] LaneHeights = { 170f / DataJson.PIXELS_PER_UNIT, 130f / DataJson.PIXELS_PER_UNIT, 90f / DataJson.PIXELS_PER_UNIT, 50f / DataJson.PIXELS_PER_UNIT };

    public static void Register(AssetRegistry registry)
    {
        DataJson.Install(registry);
        DataTemplates.Register(registry, PLAYER_TEMPLATE, new Template("Player Rabbit", root => BuildRaceRabbit<RacePlayer>(root, DressingMethod.PlayerSet)));
        DataTemplates.Register(registry, OPPONENT_TEMPLATE, new Template("Opponent Rabbit", root => BuildRaceRabbit<RaceOpponent>(root, DressingMethod.RandomSet)));
        DataTemplates.Register(registry, ONLINE_OPPONENT_TEMPLATE, new Template("Online Rabbit", root => BuildRaceRabbit<Multiplayer.RaceOnlinePlayer>(root, DressingMethod.OnlineSet)));
        for (var w = 1; w <= 5; w++)
        {
            var world = w;
            DataTemplates.Register(registry, ChampionTemplate(world), new Template($"Champion {world}", root => BuildChampion(root, registry, world)));
            DataTemplates.Register(registry, ParallaxTemplate(world), new Template($"Parallax World {world}", root => BuildParallaxBlock(root, registry, world)));
        }
        DataTemplates.Register(registry, TUG_OF_WAR_PLAYER_TEMPLATE, new Template("Tug Player Rabbit", root => BuildTugRabbit(root, true)));
        DataTemplates.Register(registry, TUG_OF_WAR_OPPONENT_TEMPLATE, new Template("Tug Opponent Rabbit", root => BuildTugRabbit(root, false)));
    }

    private static (CharacterBodyLayout Layout, RabbitRigAnimator Animator) BuildBody(GameObject root, DressingMethod dressing)
    {
        root.Transform.LocalScale = new Vector3(RABBIT_SCALE, RABBIT_SCALE, 1f);
        var layout = RabbitBody.Build(root, dressing);
        var animator = root.AddComponent<RabbitRigAnimator>();
        animator._skeleton = root.GetComponent<RabbitSkeleton>();
        return (layout, animator);
    }

    private static T BuildRaceRabbit<T>(GameObject root, DressingMethod dressing) where T : RaceCharacterBase, new()
    {
        var (layout, animator) = BuildBody(root, dressing);
        var rabbit = root.AddComponent<T>();
        var animation = root.AddComponent<RaceAnimationController>();
        animation._animator = animator;
        animation._raceCharacter = rabbit;
        rabbit._animationStateController = animation;
        rabbit._bodyLayout = layout;
        return rabbit;
    }

    private static void BuildChampion(GameObject root, AssetRegistry registry, int world)
    {
        var rabbit = BuildRaceRabbit<RaceOpponent>(root, DressingMethod.OnlineSet);
        var champion = root.AddComponent<ChampionBodyLayout>();
        var files = PieceFiles(registry);
        foreach (var renderer in root.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (!files.TryGetValue(renderer.GameObject.Name, out var file)) continue;
            var texture = DataJson.LoadTexture(registry, $"characters/champions/world{world}/{file}");
            renderer.Sprite = texture is null ? null : new Sprite(texture, null, null, DataJson.PIXELS_PER_UNIT, texture.Name);
            champion.SpriteRenderers.Add(renderer);
        }
        rabbit._bodyLayout = champion;
    }

    private static void BuildTugRabbit(GameObject root, bool isPlayer)
    {
        var (layout, animator) = BuildBody(root, isPlayer ? DressingMethod.PlayerSet : DressingMethod.RandomSet);
        // The opponent stands on the right, facing the player.
        if (!isPlayer) root.Transform.LocalScale = new Vector3(-RABBIT_SCALE, RABBIT_SCALE, 1f);
        var rabbit = root.AddComponent<TugOfWarCharacter>();
        rabbit._isPlayer = isPlayer;
        var animation = root.AddComponent<TugOfWarAnimationController>();
        animation._animator = animator;
        animation._tugOfWarCharacter = rabbit;
        rabbit._animationStateController = animation;
        rabbit._bodyLayout = layout;
    }

    private static readonly object s_filesLock = new();
    private static Dictionary<string, string>? s_pieceFiles;

    /// <summary>The picture file of each body piece of the rig ("_armBack" → "arm_back.png").</summary>
    private static Dictionary<string, string> PieceFiles(AssetRegistry registry)
    {
        lock (s_filesLock)
        {
            if (s_pieceFiles is not null) return s_pieceFiles;
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            var path = registry.ResolveFile(RabbitRig.ADDRESS, out _);
            try
            {
                if (path is not null)
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                    foreach (var r in doc.RootElement.GetProperty("renderers").EnumerateArray())
                        if (r.TryGetProperty("renderer", out var name) && r.TryGetProperty("file", out var file))
                            files[name.GetString()!] = file.GetString()!;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Error("The rabbit rig's piece files could not be read: " + e.Message);
            }
            return s_pieceFiles = files;
        }
    }

    /// <summary>A world's layer: its file, height above the bottom of the view and height on screen (1280 × 720 pixels), and
    /// how fast it appears to move compared with the ground (1 = with the ground).</summary>
    private static readonly (string Name, float Bottom, float ApparentSpeed, int Order)[] Layers =
    {
        ("sky", 0f, 0.05f, -40), ("far", 200f, 0.2f, -30), ("near", 180f, 0.5f, -20), ("ground", 0f, 1f, -10),
    };

    /// <summary>
    /// One view-wide block of a world (3.555 × 2 world units, its root scaled to that size so the view test sees it),
    /// its layers in block-local units. The block stands still while the camera passes it, so the ground moves with
    /// the rabbits; each farther layer's texture slides forward to look slower.
    /// </summary>
    private static void BuildParallaxBlock(GameObject root, AssetRegistry registry, int world)
    {
        const float blockWidth = ParallaxManager.PARALLAX_BLOCK_WIDTH, blockHeight = 2f, screenWidth = 1280f, screenHeight = 720f;
        root.Transform.LocalScale = new Vector3(blockWidth, blockHeight, 1f);
        var parallax = root.AddComponent<Parallax>();
        foreach (var (name, bottom, apparent, order) in Layers)
        {
            var texture = DataJson.LoadTexture(registry, $"worlds/world{world}/{name}.png");
            if (texture is null) continue;
            var height = name == "sky" ? screenHeight : texture.Height;
            var go = new GameObject("Layer " + name);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, (bottom + height / 2f) / screenHeight - 0.5f, 0f);
            var renderer = go.AddComponent<ScrollingTextureRenderer>();
            renderer.Texture = texture;
            renderer.Size = new Vector2(1f, height / screenHeight);
            var drawnTextureWidth = texture.Width * height / texture.Height;
            renderer.Tiles = screenWidth / drawnTextureWidth;
            renderer.SortingOrder = order;
            var layer = go.AddComponent<ParallaxLayer>();
            layer._background = renderer;
            // Texture widths per world unit of camera travel that carry the picture forward by (1 − apparent) of it.
            layer._backgroundSpeed = (1f - apparent) / (drawnTextureWidth / screenWidth * blockWidth);
            parallax._parallaxLayers.Add(layer);
        }
    }
}
