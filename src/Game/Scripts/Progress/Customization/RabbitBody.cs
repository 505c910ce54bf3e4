using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.World;
using MathRace.Race;

namespace MathRace.Progress;

/// <summary>
/// The rabbit's rig as drawn by the art: bones with their pivots and the 21 body pieces with their box (character
/// pixels at 1×, y down, ground at <see cref="Ground"/>), bone and base drawing order (all below 100).
/// </summary>
public sealed class RabbitRig
{
    public const string ADDRESS = "characters/rabbit/rig.json";

    public sealed class Bone
    {
        [JsonPropertyName("name")] public string Name { get; init; } = "";
        [JsonPropertyName("parent")] public string? Parent { get; init; }
        [JsonPropertyName("pivot")] public float[] Pivot { get; init; } = [0, 0];
    }

    public sealed class Piece
    {
        [JsonPropertyName("renderer")] public string Renderer { get; init; } = "";
        [JsonPropertyName("bone")] public string Bone { get; init; } = "root";
        [JsonPropertyName("order")] public int Order { get; init; }
        [JsonPropertyName("part")] public string Part { get; init; } = "";
        [JsonPropertyName("box")] public float[] Box { get; init; } = [0, 0, 0, 0];
    }

    [JsonPropertyName("ground")] public float Ground { get; init; } = 296;
    [JsonPropertyName("bones")] public List<Bone> Bones { get; init; } = new();
    [JsonPropertyName("renderers")] public List<Piece> Renderers { get; init; } = new();
    /// <summary>The bone clips, kept as written ("Idle", "Run"...: duration, loop, per bone [t, rotation, dx, dy] keys).</summary>
    [JsonPropertyName("clips")] public Dictionary<string, JsonElement> Clips { get; init; } = new();

    private static readonly object s_lock = new();
    private static (string? Root, RabbitRig? Rig) s_cached;

    /// <summary>The rig of the current asset registry's folder (read once per folder), or null when it cannot be read.</summary>
    public static RabbitRig? Load()
    {
        var registry = AssetRegistry.Current;
        lock (s_lock)
        {
            if (s_cached.Root == registry.Root && s_cached.Rig is not null) return s_cached.Rig;
            var path = registry.ResolveFile(ADDRESS, out var error);
            RabbitRig? rig = null;
            try
            {
                if (path is not null) rig = JsonSerializer.Deserialize<RabbitRig>(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { error = e.Message; }
            if (rig is null) Log.Error("The rabbit rig (" + ADDRESS + ") could not be read: " + error);
            s_cached = (registry.Root, rig);
            return rig;
        }
    }
}

/// <summary>The bones of a built rabbit, by rig name, with the rest position of each (for an animation to start from).</summary>
public sealed class RabbitSkeleton : Behaviour
{
    private readonly Dictionary<string, (Transform Bone, Vector2 RestPosition)> _bones = new(StringComparer.Ordinal);

    public RabbitRig? Rig { get; internal set; }
    /// <summary>World units per character pixel the rabbit was built with.</summary>
    public float PixelsPerUnit { get; internal set; }

    public IReadOnlyDictionary<string, (Transform Bone, Vector2 RestPosition)> Bones => _bones;

    internal void Add(string name, Transform bone, Vector2 rest) => _bones[name] = (bone, rest);

    /// <summary>Character pixels (y down) as a local offset in world units (y up).</summary>
    public Vector2 ToLocal(Vector2 characterPixels) => new(characterPixels.X / PixelsPerUnit, -characterPixels.Y / PixelsPerUnit);

    /// <summary>Every bone back to its rest pose.</summary>
    public void ResetPose()
    {
        foreach (var (t, rest) in _bones.Values)
        {
            if (!Alive.Is(t)) continue;
            t.LocalRotation = 0;
            t.LocalPosition = new Vector3(rest, 0);
        }
    }
}

/// <summary>
/// Builds the dressable rabbit in code: one object per rig bone, one sprite renderer per body piece at its box
/// (its base drawing order from the rig), a <see cref="CharacterBodyLayout"/> connected to the 21 renderers and a
/// <see cref="RabbitSkeleton"/>. The root's position is the point on the ground below the rabbit.
/// </summary>
public static class RabbitBody
{
    /// <summary>
    /// Adds the rabbit under <paramref name="root"/> and returns its layout (not dressed: call
    /// <see cref="CharacterBodyLayout.Initialize"/> or apply a set). Without a readable rig the layout has no renderers.
    /// </summary>
    public static CharacterBodyLayout Build(GameObject root, DressingMethod dressing = DressingMethod.PlayerSet,
        float pixelsPerUnit = DataJson.PIXELS_PER_UNIT, int orderBase = 0)
    {
        var skeleton = root.GetComponent<RabbitSkeleton>() ?? root.AddComponent<RabbitSkeleton>();
        var layout = root.GetComponent<CharacterBodyLayout>() ?? root.AddComponent<CharacterBodyLayout>();
        layout.DressingMethod = dressing;
        skeleton.PixelsPerUnit = pixelsPerUnit;
        var rig = RabbitRig.Load();
        skeleton.Rig = rig;
        if (rig is null) return layout;

        var pivots = rig.Bones.ToDictionary(b => b.Name, b => Pivot(b.Pivot), StringComparer.Ordinal);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in rig.Bones)
        {
            Transform parent;
            Vector2 parentPivot;
            if (b.Parent is { } p && bones.TryGetValue(p, out var parentBone)) { parent = parentBone; parentPivot = pivots[p]; }
            else { parent = root.Transform; parentPivot = new Vector2(pivots.GetValueOrDefault("root", default).X, rig.Ground); }
            var go = new GameObject("Bone " + b.Name);
            go.Transform.SetParent(parent, keepWorldPosition: false);
            var rest = skeleton.ToLocal(pivots[b.Name] - parentPivot);
            go.Transform.LocalPosition = new Vector3(rest, 0);
            bones[b.Name] = go.Transform;
            skeleton.Add(b.Name, go.Transform, rest);
        }
        foreach (var piece in rig.Renderers)
        {
            if (!bones.TryGetValue(piece.Bone, out var bone) || piece.Box.Length < 4) continue;
            var go = new GameObject(piece.Renderer);
            go.Transform.SetParent(bone, keepWorldPosition: false);
            var centre = new Vector2(piece.Box[0] + piece.Box[2] / 2, piece.Box[1] + piece.Box[3] / 2);
            go.Transform.LocalPosition = new Vector3(skeleton.ToLocal(centre - pivots[piece.Bone]), 0);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = orderBase + piece.Order;
            if (Array.IndexOf(CharacterBodyLayout.RendererNames, piece.Renderer) >= 0) layout.SetRenderer(piece.Renderer, renderer);
        }
        return layout;
    }

    private static Vector2 Pivot(float[] p) => p.Length >= 2 ? new Vector2(p[0], p[1]) : Vector2.Zero;
}
