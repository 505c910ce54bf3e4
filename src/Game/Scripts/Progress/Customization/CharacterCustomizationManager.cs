/*
 * Tracks what the signed-in player owns and wears in the shop. Init loads the catalogue and hands
 * it to InitWith, which first wraps the active items in CharacterCustomizationObject instances,
 * counting as it goes, and then resolves the saved equipped ids against those lists. From then on
 * EquipItem keeps the in-memory set and the saved record in step, and the same id lookup dresses
 * online opponents. ResetData drops the player's data and must run before another Init can build
 * it anew.
 */
using System.Collections;
using MathRace.BrevantaSDK;
using MathRace.QLFramework;
using EngineLog = MathRace.Engine.Log;

namespace MathRace.Progress;

/// <summary>One active shop item with the player's saved status of it.</summary>
public sealed class CharacterCustomizationObject
{
    /// <summary>
    /// Null after a log-out; Record fills it again on the next use.
    /// </summary>
    private FBCharacterCustomizationData? _fBCharacterCustomizationData;

    /// <summary>
    /// Reads the saved record at once and subscribes to the log-out event. The subscription keeps a
    /// reference to this object, so whoever drops the object has to call Dispose first.
    /// </summary>
    public CharacterCustomizationObject(CharacterCustomizationData data)
    {
        CharacterCustomizationData = data;
        _fBCharacterCustomizationData = FBCharacterCustomizationData.GetData(data.Id);
        Global.OnLogOut += ClearFBCharacterCustomizationData;
    }

    public CharacterCustomizationData CharacterCustomizationData { get; }

    /// <summary>The item's status for the player (saved when it changes).</summary>
    public ItemStatus ItemStatus
    {
        // Both accessors go through Record, so a status read after a log-out comes from a newly
        // fetched record and not from the previous player's.
        get => Record.ItemStatus;
        set => Record.ItemStatus = value;
    }

    private FBCharacterCustomizationData Record => _fBCharacterCustomizationData ??= FBCharacterCustomizationData.GetData(CharacterCustomizationData.Id);

    /// <summary>Forgets the saved record (log-out); the next use reads it again.</summary>
    public void ClearFBCharacterCustomizationData() => _fBCharacterCustomizationData = null;

    /// <summary>Stops listening to the session (the manager forgets the object).</summary>
    public void Dispose() => Global.OnLogOut -= ClearFBCharacterCustomizationData;
}

/// <summary>
/// The shop's items for the signed-in player: which are active (content), their statuses, the equipped set and the
/// accessory counts.
/// </summary>
public sealed class CharacterCustomizationManager : QLMonoSingleton<CharacterCustomizationManager>
{
    /// <summary>
    /// The asset address given to the loader and repeated in the error message when the load yields
    /// nothing.
    /// </summary>
    private const string _filePath = CharacterCustomizationCollection.ADDRESS;
    /// <summary>
    /// Sizes the array of story-mode accessories, and so sets the highest world number that can be
    /// marked.
    /// </summary>
    public const int WORLD_COUNT = 5;

    /// <summary>Whether the shop-items content marks an item active (unknown items are shown).</summary>
    public static Func<string, bool> IsShopItemActive { get; set; } = id => CMSShopItemsManager.Instance.IsShopItemActive(id);

    /// <summary>
    /// Set once the lists and the equipped set are both built; until ResetData clears it, further
    /// Init and InitWith calls do nothing.
    /// </summary>
    private bool _isInit;
    /// <summary>
    /// Both counts are added to while the lists are built, so they must be zero beforehand;
    /// ResetData sees to that between players.
    /// </summary>
    private int _maxAccessoriesCount;
    private int _aquiredAccessoriesCount;
    /// <summary>
    /// Slot 0 stands for world 1. InitWith puts a new array here, so a reference taken before it no
    /// longer follows the manager.
    /// </summary>
    private bool[] _acquiredAchievableAccessoriesUnlockedArray = new bool[WORLD_COUNT];
    private FBEquippedCharacterCustomization? _fBEquippedCharacterCustomization;
    /// <summary>
    /// After InitWith there is a list for each of the six types, possibly empty. Lists keep
    /// catalogue order without the inactive items, which makes the first entry the fallback in
    /// Lookup.
    /// </summary>
    private readonly Dictionary<CharacterCustomizationType, List<CharacterCustomizationObject>> _characterCustomizationObjects = new();
    /// <summary>
    /// A struct held in a field, so EquipItem can change one body part in place.
    /// </summary>
    private CharacterCustomizationSet _equippedCharacterCustomizationSet;

    public bool IsInit => _isInit;
    public CharacterCustomizationCollection? CharacterCustomizationCollection { get; private set; }
    public IReadOnlyDictionary<CharacterCustomizationType, List<CharacterCustomizationObject>> CharacterCustomizationObjects => _characterCustomizationObjects;
    /// <summary>
    /// Hands out a copy of the struct: a caller that changes it does not change what the player
    /// wears, and a copy taken earlier does not show later EquipItem calls.
    /// </summary>
    public CharacterCustomizationSet EquippedCharacterCustomizationSet => _equippedCharacterCustomizationSet;
    /// <summary>Items of the collection, all types, active or not.</summary>
    public int MaxAccessoriesCount => _maxAccessoriesCount;
    public int AcquiredAccessoriesCount => _aquiredAccessoriesCount;
    /// <summary>
    /// Hands out the live array, not a copy, so writes by a caller change the manager's state.
    /// </summary>
    public bool[] AcquiredAchievableAccessoriesUnlockedArray => _acquiredAchievableAccessoriesUnlockedArray;

    /// <summary>
    /// Fetched on first use and kept until ResetData, so reads and writes of equipped ids share one
    /// record object.
    /// </summary>
    private FBEquippedCharacterCustomization Equipped => _fBEquippedCharacterCustomization ??= FBEquippedCharacterCustomization.GetData();

    /// <summary>Loads the collection and builds the items and the equipped set, once per signed-in player.</summary>
    public IEnumerator Init()
    {
        if (_isInit) yield break;
        var load = ProgressAssets.Load<CharacterCustomizationCollection>(_filePath);
        // Waits for the load to finish; load.Result is read only after this point.
        yield return load;
        if (_isInit) yield break; // a second Init awaited the same load
        var collection = load.Result;
        // A failed load is logged but does not stop initialization. InitWith then runs with null,
        // which gives empty lists, zero counts and a set with nothing in it.
        if (collection is null)
            EngineLog.Error("Failed to load CharacterCustomizationCollection. Verify that the file exists and is still located at " + _filePath);
        else
            collection.OnLoaded();
        InitWith(collection);
    }

    /// <summary>Builds the items and the equipped set from a collection already at hand.</summary>
    public void InitWith(CharacterCustomizationCollection? collection)
    {
        if (_isInit) return;
        CharacterCustomizationCollection = collection;
        // The item lists must exist before the equipped set is resolved, since Lookup searches
        // them. In the reverse order each lookup would find no list and return null.
        CreateCharacterCustomizationObjects();
        CreateEquippedSetFromFBData();
        _isInit = true;
        // Each initialization starts with no story-mode accessory marked as won.
        _acquiredAchievableAccessoriesUnlockedArray = new bool[WORLD_COUNT];
    }

    /// <summary>Forgets the player's data (log-out).</summary>
    public void ResetData()
    {
        // Must come before the Clear below, because once the lists are emptied the objects can no
        // longer be reached to end their log-out subscriptions.
        foreach (var list in _characterCustomizationObjects.Values)
            foreach (var o in list) o.Dispose();
        // Makes the next use of Equipped fetch the record again, so the next player does not get
        // the previous one's ids.
        _fBEquippedCharacterCustomization = null;
        _maxAccessoriesCount = 0;
        _aquiredAccessoriesCount = 0;
        _characterCustomizationObjects.Clear();
        _equippedCharacterCustomizationSet = default;
        // Lets Init run again. The loaded collection stays referenced until InitWith replaces it.
        _isInit = false;
    }

    private void CreateCharacterCustomizationObjects()
    {
        foreach (var type in CharacterCustomizationTypes.All)
        {
            // With no collection each type gets an empty array, so the loop still stores a list
            // for it.
            var items = CharacterCustomizationCollection?.GetCollection(type) ?? Array.Empty<CharacterCustomizationData>();
            // Counted before the activity filter. With 10 items of which 3 are inactive, the
            // maximum grows by 10 while the list gets 7 objects.
            _maxAccessoriesCount += items.Count;
            var list = new List<CharacterCustomizationObject>();
            foreach (var item in items)
            {
                // An inactive item gets no object, so it is neither counted as acquired nor found
                // by Lookup, even if the player owns it.
                if (!IsShopItemActive(item.Id)) continue;
                var o = new CharacterCustomizationObject(item);
                if (ShouldIncrementAcquiredAccessory(o)) _aquiredAccessoriesCount++;
                list.Add(o);
            }
            _characterCustomizationObjects[type] = list;
        }
    }

    private void CreateEquippedSetFromFBData()
    {
        // Each type below is looked up by its saved id, and the id of the item found is then
        // written back to the record.
        var record = Equipped;
        var set = new CharacterCustomizationSet
        {
            HeadGearData = GetHeadGearDataFromId(record.EquippedHeadGearId),
        };
        // Saves the id actually used. If the saved id is "hat9", no longer active, and "hat1" is
        // the first active head gear, Lookup returns "hat1" and the record changes to it. When the
        // type has no active item the lookup is null and the saved id is kept.
        record.EquippedHeadGearId = set.HeadGearData?.Id ?? record.EquippedHeadGearId;
        set.EyesData = GetEyesDataFromId(record.EquippedEyesId);
        record.EquippedEyesId = set.EyesData?.Id ?? record.EquippedEyesId;
        set.MouthData = GetMouthDataFromId(record.EquippedMouthId);
        record.EquippedMouthId = set.MouthData?.Id ?? record.EquippedMouthId;
        set.ChestData = GetChestDataFromId(record.EquippedChestId);
        record.EquippedChestId = set.ChestData?.Id ?? record.EquippedChestId;
        set.FeetData = GetFeetDataFromId(record.EquippedFeetId);
        record.EquippedFeetId = set.FeetData?.Id ?? record.EquippedFeetId;
        set.FullBodyData = GetFullBodyDataFromId(record.EquippedFullBodyId);
        record.EquippedFullBodyId = set.FullBodyData?.Id ?? record.EquippedFullBodyId;
        // Stored only when all six types are resolved, so the field does not hold a half-built set
        // in between.
        _equippedCharacterCustomizationSet = set;
    }

    /// <summary>
    /// These typed wrappers share Lookup. The "as" cast gives null both when nothing is active and
    /// when the item found is of another class.
    /// </summary>
    public HeadGearCustomizationData? GetHeadGearDataFromId(string id) => Lookup(CharacterCustomizationType.HeadGear, id) as HeadGearCustomizationData;
    public EyesCustomizationData? GetEyesDataFromId(string id) => Lookup(CharacterCustomizationType.Eyes, id) as EyesCustomizationData;
    public MouthCustomizationData? GetMouthDataFromId(string id) => Lookup(CharacterCustomizationType.Mouth, id) as MouthCustomizationData;
    public ChestCustomizationData? GetChestDataFromId(string id) => Lookup(CharacterCustomizationType.Chest, id) as ChestCustomizationData;
    public FeetCustomizationData? GetFeetDataFromId(string id) => Lookup(CharacterCustomizationType.Feet, id) as FeetCustomizationData;
    public FullBodyCustomizationData? GetFullBodyDataFromId(string id) => Lookup(CharacterCustomizationType.FullBody, id) as FullBodyCustomizationData;

    /// <summary>
    /// The active item of that type and id; else the type's first active item, which is then purchased (a fallback
    /// for unknown or retired ids). No active item of the type at all: none.
    /// </summary>
    private CharacterCustomizationData? Lookup(CharacterCustomizationType type, string? id)
    {
        // An empty list must stop here, because the fallback below takes list[0].
        if (!_characterCustomizationObjects.TryGetValue(type, out var list) || list.Count == 0) return null;
        // Ids are compared exactly, so a difference in case counts as unknown and leads to the
        // fallback.
        foreach (var o in list)
            if (o.CharacterCustomizationData.Id == id) return o.CharacterCustomizationData;
        EngineLog.Warning("Couldn't retrieve " + id + " from the " + type + "DataCollection. Default will be used and set as purchased.");
        // Goes through the wrapper's setter, so the new status lands in the player's saved record.
        list[0].ItemStatus = ItemStatus.Purchased;
        return list[0].CharacterCustomizationData;
    }

    /// <summary>Puts an item on the player's rabbit and saves the equipped id of its type.</summary>
    public void EquipItem(CharacterCustomizationData data)
    {
        // The item's own type picks both the field of the set and the id of the record that
        // change. The two are written together because the layouts dress from the set while
        // IsItemEquipped reads the record. ItemStatus is not consulted here.
        var type = data.GetCharacterCustomizationType();
        switch (type)
        {
            case CharacterCustomizationType.HeadGear:
                _equippedCharacterCustomizationSet.HeadGearData = GetHeadGearDataFromId(data.Id);
                Equipped.EquippedHeadGearId = data.Id;
                break;
            case CharacterCustomizationType.Eyes:
                _equippedCharacterCustomizationSet.EyesData = GetEyesDataFromId(data.Id);
                Equipped.EquippedEyesId = data.Id;
                break;
            case CharacterCustomizationType.Mouth:
                _equippedCharacterCustomizationSet.MouthData = GetMouthDataFromId(data.Id);
                Equipped.EquippedMouthId = data.Id;
                break;
            case CharacterCustomizationType.Chest:
                _equippedCharacterCustomizationSet.ChestData = GetChestDataFromId(data.Id);
                Equipped.EquippedChestId = data.Id;
                break;
            case CharacterCustomizationType.Feet:
                _equippedCharacterCustomizationSet.FeetData = GetFeetDataFromId(data.Id);
                Equipped.EquippedFeetId = data.Id;
                break;
            case CharacterCustomizationType.FullBody:
                _equippedCharacterCustomizationSet.FullBodyData = GetFullBodyDataFromId(data.Id);
                Equipped.EquippedFullBodyId = data.Id;
                break;
            default:
                // An unknown type is only logged; the set and the record stay as they were.
                EngineLog.Error("An unknown CharacterCustomizationType was detected with id " + data.Id);
                break;
        }
    }

    public bool IsItemEquipped(CharacterCustomizationObject item)
    {
        var type = item.CharacterCustomizationData.GetCharacterCustomizationType();
        // Compares with the saved id of the item's type, not with the in-memory set. Unlike
        // EquipItem, an unknown type throws here, so a new type needs its own case in both
        // methods.
        var equipped = type switch
        {
            CharacterCustomizationType.HeadGear => Equipped.EquippedHeadGearId,
            CharacterCustomizationType.Eyes => Equipped.EquippedEyesId,
            CharacterCustomizationType.Mouth => Equipped.EquippedMouthId,
            CharacterCustomizationType.Chest => Equipped.EquippedChestId,
            CharacterCustomizationType.Feet => Equipped.EquippedFeetId,
            CharacterCustomizationType.FullBody => Equipped.EquippedFullBodyId,
            _ => throw new ArgumentOutOfRangeException(nameof(type), string.Format("Not expected CharacterCustomizationType value: {0}", type)),
        };
        return equipped == item.CharacterCustomizationData.Id;
    }

    /// <summary>The set a room member wears (to dress an online opponent).</summary>
    public CharacterCustomizationSet GetOnlineEquippedSet(MathRace.Multiplayer.OnlineUserData user) =>
        GetOnlineEquippedSet(user.HeadGear ?? "", user.Eyes ?? "", user.Mouth ?? "", user.Chest ?? "", user.Feet ?? "", user.FullBody ?? "");

    /// <summary>The player's equipped item ids in type order (head gear, eyes, mouth, chest, feet, full body), as a room shows them.</summary>
    public string?[] EquippedItemIds()
    {
        var r = Equipped;
        // The order matches the parameters of the six-id GetOnlineEquippedSet overload, so change
        // the two together.
        return [r.EquippedHeadGearId, r.EquippedEyesId, r.EquippedMouthId, r.EquippedChestId, r.EquippedFeetId, r.EquippedFullBodyId];
    }

    /// <summary>The set that a room member's six item ids name (to dress an online opponent).</summary>
    public CharacterCustomizationSet GetOnlineEquippedSet(string headGearId, string eyesId, string mouthId, string chestId, string feetId, string fullBodyId) => new()
    {
        HeadGearData = GetHeadGearDataFromId(headGearId),
        EyesData = GetEyesDataFromId(eyesId),
        MouthData = GetMouthDataFromId(mouthId),
        ChestData = GetChestDataFromId(chestId),
        FeetData = GetFeetDataFromId(feetId),
        FullBodyData = GetFullBodyDataFromId(fullBodyId),
    };

    /// <summary>Purchased and not won in story mode, or always purchased.</summary>
    public bool ShouldIncrementAcquiredAccessory(CharacterCustomizationObject item) =>
        (item.ItemStatus == ItemStatus.Purchased && !item.CharacterCustomizationData.IsAchievable) || item.CharacterCustomizationData.IsAlwaysPurchased;

    /// <summary>
    /// Call it once per item, after its status has become Purchased. Nothing remembers which items
    /// were counted, so a second call for the same item, or one for an item already counted when
    /// the lists were built, adds one again.
    /// </summary>
    public void IncrementAcquiredAccessoryIfNeeded(CharacterCustomizationObject item)
    {
        if (ShouldIncrementAcquiredAccessory(item)) _aquiredAccessoriesCount++;
    }

    /// <summary>Marks the accessory of world <paramref name="world"/> (1 to 5) won; false changes nothing.</summary>
    public void ShouldUnlockedAchievableAccessoryForWorld(int world, bool accessoriesUnlocked)
    {
        if (!accessoriesUnlocked) return;
        // Worlds are numbered from 1, so 0 and 6 are both refused with an error and leave the
        // array unchanged.
        if (world < 1 || world > _acquiredAchievableAccessoriesUnlockedArray.Length)
        {
            EngineLog.Error("There is no world " + world + " to unlock an accessory for.");
            return;
        }
        // World 3 sets slot 2. Marking the same world twice changes nothing more, so the total
        // below counts it once.
        _acquiredAchievableAccessoriesUnlockedArray[world - 1] = true;
    }

    /// <summary>
    /// Clears the array in place, so code holding a reference from the property sees the reset,
    /// unlike the replacement made in InitWith.
    /// </summary>
    public void ResetAchievableAccessoriesUnlockedArray() => Array.Clear(_acquiredAchievableAccessoriesUnlockedArray);

    /// <summary>
    /// Ranges from 0 to WORLD_COUNT and is kept apart from AcquiredAccessoriesCount, which leaves
    /// out achievable items unless they are always purchased.
    /// </summary>
    public int GetTotalAchievableAccessoriesUnlocked() => _acquiredAchievableAccessoriesUnlockedArray.Count(b => b);
}
