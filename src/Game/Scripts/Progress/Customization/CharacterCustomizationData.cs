/*
 * Models the entries of the shop's catalogue and the outfit built from them. The abstract base
 * carries what the shop needs of an item, and a sealed subclass per body part adds the sprites it
 * dresses. Values live in internal fields that System.Text.Json fills, while the matching
 * properties are hidden from the serializer and can be set only during object initialization. The
 * collection holds these items in lists, the manager finds them by id and gathers one per type
 * into a CharacterCustomizationSet, and the body layout copies that set's sprites to its
 * renderers.
 */
using System.Text.Json.Serialization;
using MathRace.Engine.Rendering;
using MathRace.QLFramework.UI;

namespace MathRace.Progress;

/// <summary>One customization item of the shop: its id, shop picture, price and flags, and the pictures it dresses.</summary>
public abstract class CharacterCustomizationData
{
    public const int DEFAULT_PRICE = 250;

    /// <summary>
    /// The serializer takes its keys from these field names, so renaming a field also changes the
    /// catalogue format. An entry that leaves out a key keeps the initializer's value, here an
    /// empty id.
    /// </summary>
    [JsonInclude] internal string _id = string.Empty;
    [JsonInclude] internal Sprite? _storeIcon;
    /// <summary>
    /// An entry without a price in the catalogue costs 250.
    /// </summary>
    [JsonInclude] internal int _price = DEFAULT_PRICE;
    [JsonInclude] internal bool _isAlwaysPurchased;
    /// <summary>
    /// A purchased item with this flag stays out of the manager's acquired count unless
    /// _isAlwaysPurchased is set too.
    /// </summary>
    [JsonInclude] internal bool _isAchievable;

    /// <summary>Key of the item's saved status, of its shop-items content record and of the equipped set.</summary>
    [JsonIgnore] public string Id { get => _id; init => _id = value ?? string.Empty; }
    [JsonIgnore] public Sprite? StoreIcon { get => _storeIcon; init => _storeIcon = value; }
    [JsonIgnore] public int Price { get => _price; init => _price = value; }
    /// <summary>Counts as acquired whatever its status (the defaults).</summary>
    [JsonIgnore] public bool IsAlwaysPurchased { get => _isAlwaysPurchased; init => _isAlwaysPurchased = value; }
    /// <summary>Won in story mode rather than bought.</summary>
    [JsonIgnore] public bool IsAchievable { get => _isAchievable; init => _isAchievable = value; }

    /// <summary>
    /// Must name the type whose catalogue list holds the item. The manager's lookups search one
    /// type's list and cast the result with "as", so an item filed under another type would come
    /// back as null.
    /// </summary>
    public abstract CharacterCustomizationType GetCharacterCustomizationType();

    /// <summary>Editor check; nothing to do at run time.</summary>
    public virtual void OnValidate() { }

    /// <summary>
    /// Gives the type and id for logs, for example "Eyes(blue)" for an eyes item with the id
    /// "blue".
    /// </summary>
    public override string ToString() => GetCharacterCustomizationType() + "(" + _id + ")";
}

/// <summary>An item that also carries a frame animation (the eyes' blink).</summary>
public abstract class AnimatedCharacterCustomizationData : CharacterCustomizationData
{
    /// <summary>
    /// The serialized description; the playable animation is built from it on demand and kept in
    /// _animation, which is not serialized.
    /// </summary>
    [JsonInclude] internal CustomizationSpriteAnimation? _spriteAnimation;
    private QLSpriteAnimation? _animation;

    /// <summary>The item's frame animation for the toolkit's sprite animators, or none.</summary>
    [JsonIgnore]
    public QLSpriteAnimation? SpriteAnimation
    {
        // Built on the first read and then reused, so later changes to _spriteAnimation have no
        // effect. Without a description the result stays null and is worked out again at each
        // read. An animation given in an initializer goes straight to _animation and takes
        // precedence over the description.
        get => _animation ??= _spriteAnimation is { } a ? new SpriteAnimation(a.Name, a.Fps, a.Frames) : null;
        init => _animation = value;
    }
}

/// <summary>How an item's frame animation is written in the catalogue: name, frame rate and frame pictures.</summary>
public sealed class CustomizationSpriteAnimation
{
    [JsonInclude] internal string _name = string.Empty;
    /// <summary>
    /// Used when the catalogue entry gives no frame rate.
    /// </summary>
    [JsonInclude] internal int _fps = 12;
    [JsonInclude] internal List<Sprite?> _frames = new();

    [JsonIgnore] public string Name { get => _name; init => _name = value ?? string.Empty; }
    [JsonIgnore] public int Fps { get => _fps; init => _fps = value; }
    /// <summary>
    /// The initializer copies the frames, so later changes to the caller's list do not reach the
    /// item. It needs a non-null sequence, though single frames may be null.
    /// </summary>
    [JsonIgnore] public IReadOnlyList<Sprite?> Frames { get => _frames; init => _frames = value.ToList(); }
}

/// <summary>
/// Hair is split into a front and a back sprite because the two go to separate renderers with their
/// own drawing order. The layout writes a null sprite as well, which clears what the previous item
/// showed.
/// </summary>
public sealed class HeadGearCustomizationData : CharacterCustomizationData
{
    [JsonInclude] internal Sprite? _hairFront;
    [JsonInclude] internal Sprite? _hairBack;

    [JsonIgnore] public Sprite? HairFront { get => _hairFront; init => _hairFront = value; }
    [JsonIgnore] public Sprite? HairBack { get => _hairBack; init => _hairBack = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.HeadGear;
}

/// <summary>
/// Derives from the animated base, so eyes have both a still sprite and an optional frame
/// animation.
/// </summary>
public sealed class EyesCustomizationData : AnimatedCharacterCustomizationData
{
    [JsonInclude] internal Sprite? _eyes;

    [JsonIgnore] public Sprite? Eyes { get => _eyes; init => _eyes = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.Eyes;
}

public sealed class MouthCustomizationData : CharacterCustomizationData
{
    [JsonInclude] internal Sprite? _mouth;

    [JsonIgnore] public Sprite? Mouth { get => _mouth; init => _mouth = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.Mouth;
}

/// <summary>
/// One chest item dresses the shorts as well as the shirt and sleeves. Equipping it therefore
/// replaces six sprites at once, and a sprite left null empties its renderer.
/// </summary>
public sealed class ChestCustomizationData : CharacterCustomizationData
{
    [JsonInclude] internal Sprite? _shirt;
    [JsonInclude] internal Sprite? _sleeveFront;
    [JsonInclude] internal Sprite? _sleeveBack;
    [JsonInclude] internal Sprite? _short;
    [JsonInclude] internal Sprite? _shortLegFront;
    [JsonInclude] internal Sprite? _shortLegBack;

    [JsonIgnore] public Sprite? Shirt { get => _shirt; init => _shirt = value; }
    [JsonIgnore] public Sprite? SleeveFront { get => _sleeveFront; init => _sleeveFront = value; }
    [JsonIgnore] public Sprite? SleeveBack { get => _sleeveBack; init => _sleeveBack = value; }
    [JsonIgnore] public Sprite? Short { get => _short; init => _short = value; }
    [JsonIgnore] public Sprite? ShortLegFront { get => _shortLegFront; init => _shortLegFront = value; }
    [JsonIgnore] public Sprite? ShortLegBack { get => _shortLegBack; init => _shortLegBack = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.Chest;
}

public sealed class FeetCustomizationData : CharacterCustomizationData
{
    [JsonInclude] internal Sprite? _footFront;
    [JsonInclude] internal Sprite? _footBack;

    [JsonIgnore] public Sprite? FootFront { get => _footFront; init => _footFront = value; }
    [JsonIgnore] public Sprite? FootBack { get => _footBack; init => _footBack = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.Feet;
}

/// <summary>
/// Supplies the nine sprites of the bare body. The other five types fill the remaining twelve of
/// the layout's 21 renderers, and no renderer belongs to two types, so changing the body leaves
/// clothes and face as they are.
/// </summary>
public sealed class FullBodyCustomizationData : CharacterCustomizationData
{
    [JsonInclude] internal Sprite? _earFront;
    [JsonInclude] internal Sprite? _earBack;
    [JsonInclude] internal Sprite? _head;
    [JsonInclude] internal Sprite? _armFront;
    [JsonInclude] internal Sprite? _armBack;
    [JsonInclude] internal Sprite? _body;
    [JsonInclude] internal Sprite? _legFront;
    [JsonInclude] internal Sprite? _legBack;
    [JsonInclude] internal Sprite? _tail;

    [JsonIgnore] public Sprite? EarFront { get => _earFront; init => _earFront = value; }
    [JsonIgnore] public Sprite? EarBack { get => _earBack; init => _earBack = value; }
    [JsonIgnore] public Sprite? Head { get => _head; init => _head = value; }
    [JsonIgnore] public Sprite? ArmFront { get => _armFront; init => _armFront = value; }
    [JsonIgnore] public Sprite? ArmBack { get => _armBack; init => _armBack = value; }
    [JsonIgnore] public Sprite? Body { get => _body; init => _body = value; }
    [JsonIgnore] public Sprite? LegFront { get => _legFront; init => _legFront = value; }
    [JsonIgnore] public Sprite? LegBack { get => _legBack; init => _legBack = value; }
    [JsonIgnore] public Sprite? Tail { get => _tail; init => _tail = value; }

    public override CharacterCustomizationType GetCharacterCustomizationType() => CharacterCustomizationType.FullBody;
}

/// <summary>The six items a rabbit wears, one per type (a copied value).</summary>
public struct CharacterCustomizationSet
{
    /// <summary>
    /// A default set has null in each field, which undresses the rabbit when applied. Assigning a
    /// set copies these references, not the items, so two sets can differ in what they wear while
    /// sharing the same item objects.
    /// </summary>
    public HeadGearCustomizationData? HeadGearData;
    public EyesCustomizationData? EyesData;
    public MouthCustomizationData? MouthData;
    public ChestCustomizationData? ChestData;
    public FeetCustomizationData? FeetData;
    public FullBodyCustomizationData? FullBodyData;
}
