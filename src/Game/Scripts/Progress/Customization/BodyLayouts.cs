using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.QLFramework;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>The piece renderers of a character and their drawing-order shift, so several rabbits overlap properly.</summary>
public abstract class BodyLayoutBase : Behaviour
{
    public const int LAYER_STEP = 100;

    /// <summary>The drawing-order shift of this character (depth slot × 100).</summary>
    public int Offset { get; protected set; }

    public abstract void Initialize();

    public virtual void SetLayerOrder(int offset) => Offset = offset * LAYER_STEP;

    /// <summary>
    /// Keeps <paramref name="renderer"/> drawn at its base order plus <see cref="Offset"/> each frame. An animation
    /// that writes an absolute order every frame gives a new base; an order nothing rewrote keeps its base, so the
    /// shift is applied once, not once per frame.
    /// </summary>
    protected sealed class ShiftedOrder
    {
        private readonly SpriteRenderer _renderer;
        private int _baseOrder;
        private int _written;

        public ShiftedOrder(SpriteRenderer renderer)
        {
            _renderer = renderer;
            _baseOrder = _written = renderer.SortingOrder;
        }

        public SpriteRenderer Renderer => _renderer;

        public void Apply(int offset)
        {
            if (!Liveness.IsAlive(_renderer)) return;
            if (_renderer.SortingOrder != _written) _baseOrder = _renderer.SortingOrder;
            _written = _baseOrder + offset;
            _renderer.SortingOrder = _written;
        }
    }
}

/// <summary>
/// The rabbit's 21 piece renderers and how it is dressed: the player's equipped set, a random set, or (online)
/// nothing until the caller applies a set.
/// </summary>
public sealed class CharacterBodyLayout : BodyLayoutBase
{
    /// <summary>The renderer fields in their fixed order.</summary>
    public static readonly string[] RendererNames =
    [
        "_mouth", "_eyes", "_earFront", "_hairFront", "_head", "_hairBack", "_earBack", "_sleeveFront", "_armFront",
        "_shortLegFront", "_legFront", "_footFront", "_shirt", "_shortBody", "_body", "_shortLegBack", "_legBack",
        "_footBack", "_sleeveBack", "_armBack", "_tail",
    ];

    private readonly SpriteRenderer?[] _renderers = new SpriteRenderer?[RendererNames.Length];
    private ShiftedOrder? _shirtOrder;

    private static readonly int MOUTH = Index("_mouth"), EYES = Index("_eyes"), EAR_FRONT = Index("_earFront"),
        HAIR_FRONT = Index("_hairFront"), HEAD = Index("_head"), HAIR_BACK = Index("_hairBack"), EAR_BACK = Index("_earBack"),
        SLEEVE_FRONT = Index("_sleeveFront"), ARM_FRONT = Index("_armFront"), SHORT_LEG_FRONT = Index("_shortLegFront"),
        LEG_FRONT = Index("_legFront"), FOOT_FRONT = Index("_footFront"), SHIRT = Index("_shirt"), SHORT_BODY = Index("_shortBody"),
        BODY = Index("_body"), SHORT_LEG_BACK = Index("_shortLegBack"), LEG_BACK = Index("_legBack"), FOOT_BACK = Index("_footBack"),
        SLEEVE_BACK = Index("_sleeveBack"), ARM_BACK = Index("_armBack"), TAIL = Index("_tail");

    private static int Index(string name) => Array.IndexOf(RendererNames, name);

    /// <summary>How <see cref="Initialize"/> dresses the rabbit (set when the character is built).</summary>
    public DressingMethod DressingMethod { get; set; } = DressingMethod.PlayerSet;

    /// <summary>The set applied last (empty entries for types left undressed).</summary>
    public CharacterCustomizationSet AppliedSet { get; private set; }

    /// <summary>Connects the renderer of one field ("_head", "_shirt"...).</summary>
    public void SetRenderer(string fieldName, SpriteRenderer? renderer)
    {
        var i = Index(fieldName);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(fieldName), fieldName, "not a body-layout renderer");
        _renderers[i] = renderer;
        if (i == SHIRT) _shirtOrder = renderer is null ? null : new ShiftedOrder(renderer);
    }

    /// <summary>The renderer of one field, or null.</summary>
    public SpriteRenderer? GetRenderer(string fieldName)
    {
        var i = Index(fieldName);
        return i < 0 ? null : _renderers[i];
    }

    public override void Initialize()
    {
        switch (DressingMethod)
        {
            case DressingMethod.OnlineSet:
                break;
            case DressingMethod.PlayerSet:
                ApplyCharacterCustomizationSet(CharacterCustomizationManager.Instance.EquippedCharacterCustomizationSet);
                break;
            case DressingMethod.RandomSet:
                if (CharacterCustomizationManager.Instance.CharacterCustomizationCollection is { } collection)
                    ApplyCharacterCustomizationSet(collection.GetRandomCustomizationSet());
                break;
            default:
                EngineLog.Error("Caught an unknown Dressing Method.");
                break;
        }
    }

    public void ApplyCharacterCustomizationSet(CharacterCustomizationSet set)
    {
        SetFullBodyData(set.FullBodyData);
        SetHeadGearData(set.HeadGearData);
        SetChestData(set.ChestData);
        SetEyesData(set.EyesData);
        SetMouthData(set.MouthData);
        SetFeetData(set.FeetData);
    }

    public void SetFullBodyData(FullBodyCustomizationData? data)
    {
        Put(EAR_FRONT, data?.EarFront);
        Put(EAR_BACK, data?.EarBack);
        Put(HEAD, data?.Head);
        Put(ARM_FRONT, data?.ArmFront);
        Put(ARM_BACK, data?.ArmBack);
        Put(BODY, data?.Body);
        Put(LEG_FRONT, data?.LegFront);
        Put(LEG_BACK, data?.LegBack);
        Put(TAIL, data?.Tail);
        AppliedSet = AppliedSet with { FullBodyData = data };
    }

    public void SetHeadGearData(HeadGearCustomizationData? data)
    {
        Put(HAIR_BACK, data?.HairBack);
        Put(HAIR_FRONT, data?.HairFront);
        AppliedSet = AppliedSet with { HeadGearData = data };
    }

    public void SetChestData(ChestCustomizationData? data)
    {
        Put(SHIRT, data?.Shirt);
        Put(SLEEVE_BACK, data?.SleeveBack);
        Put(SLEEVE_FRONT, data?.SleeveFront);
        Put(SHORT_BODY, data?.Short);
        Put(SHORT_LEG_FRONT, data?.ShortLegFront);
        Put(SHORT_LEG_BACK, data?.ShortLegBack);
        AppliedSet = AppliedSet with { ChestData = data };
    }

    public void SetEyesData(EyesCustomizationData? data)
    {
        Put(EYES, data?.Eyes);
        AppliedSet = AppliedSet with { EyesData = data };
    }

    public void SetMouthData(MouthCustomizationData? data)
    {
        Put(MOUTH, data?.Mouth);
        AppliedSet = AppliedSet with { MouthData = data };
    }

    public void SetFeetData(FeetCustomizationData? data)
    {
        Put(FOOT_BACK, data?.FootBack);
        Put(FOOT_FRONT, data?.FootFront);
        AppliedSet = AppliedSet with { FeetData = data };
    }

    private void Put(int index, Sprite? sprite)
    {
        if (_renderers[index] is { } r && Liveness.IsAlive(r)) r.Sprite = sprite;
    }

    /// <summary>Offset = <paramref name="offset"/> × 100, added to every renderer's order but the shirt's (kept by late update).</summary>
    public override void SetLayerOrder(int offset)
    {
        base.SetLayerOrder(offset);
        for (var i = 0; i < _renderers.Length; i++)
        {
            if (i == SHIRT) continue;
            if (_renderers[i] is { } r && Liveness.IsAlive(r)) r.SortingOrder += Offset;
        }
    }

    protected override void LateUpdate() => _shirtOrder?.Apply(Offset);
}

/// <summary>A champion's fixed art: its renderers shift with the layer order like a rabbit's.</summary>
public sealed class ChampionBodyLayout : BodyLayoutBase
{
    private readonly List<SpriteRenderer> _spriteRenderers = new();
    private readonly List<ShiftedOrder> _autoUpdatedSpriteRenderers = new();

    /// <summary>The champion's renderers.</summary>
    public List<SpriteRenderer> SpriteRenderers => _spriteRenderers;

    /// <summary>Add the renderers whose drawing order an animation rewrites.</summary>
    public void AddAutoUpdatedSpriteRenderer(SpriteRenderer renderer) => _autoUpdatedSpriteRenderers.Add(new ShiftedOrder(renderer));

    public override void Initialize() { }

    public override void SetLayerOrder(int offset)
    {
        base.SetLayerOrder(offset);
        foreach (var r in _spriteRenderers)
            if (Liveness.IsAlive(r) && !_autoUpdatedSpriteRenderers.Exists(a => a.Renderer == r)) r.SortingOrder += Offset;
    }

    protected override void LateUpdate()
    {
        foreach (var s in _autoUpdatedSpriteRenderers) s.Apply(Offset);
    }
}

/// <summary>Puts a character's body layout at its depth slot.</summary>
public sealed class CharacterLayerOrderer : Behaviour
{
    public int LayerDepth { get; set; }

    public void ApplyLayerOrder(BodyLayoutBase layout) => layout.SetLayerOrder(LayerDepth);
}
