/*
 * Shows a list of values on a ring of reused item objects and reports the value the wheel stands
 * on. UpdateItemList builds the ring, ProjectRing places its items by angle, and
 * PickerStartFacingCanvasHandler gives an item its value as it turns to the front. The travel
 * index inherited from PickerWheel ties these together: it may lie outside the list, and
 * CurrentIndex wraps or clamps it. Setting Data only marks the display dirty; LateUpdate then
 * resizes the content and refreshes the items.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>A wheel picker over a list of values of type <typeparamref name="T"/>.</summary>
public abstract class PickerWheel<T> : PickerWheel
{
    private readonly List<PickerItem<T>> _instances = new();
    /// <summary>
    /// Kept apart from the items because a holder remains even where the template yields no item,
    /// and a rebuild must destroy it too.
    /// </summary>
    private readonly List<RectTransform> _holders = new();
    private Template? _itemTemplate;
    private PickerItem<T>? _selectedInstance;
    private IReadOnlyList<T>? _data;

    /// <summary>What each ring item is made from; changing it rebuilds the ring.</summary>
    public Template? ItemTemplate
    {
        get => _itemTemplate;
        set
        {
            if (ReferenceEquals(_itemTemplate, value)) return;
            _itemTemplate = value;
            // With no ring root yet, the template is only stored for a later UpdateItemList.
            if (_itemInstanceRoot is not null) UpdateItemList();
        }
    }

    public IReadOnlyList<PickerItem<T>> Instances => _instances;

    public IReadOnlyList<T>? Data
    {
        get => _data;
        // The travel index stays and OnValueChanged is not raised here, yet CurrentIndex and
        // CurrentValue read the new list at once. Several assignments before the next LateUpdate
        // share one layout pass.
        set { _data = value; _displayIsDirty = true; }
    }

    /// <summary>Raised with <see cref="CurrentValue"/> when the travel index changes (it hides the scroll rect's
    /// position event, which the wheel itself follows).</summary>
    public new event Action<T?>? OnValueChanged;

    /// <summary>
    /// -1 means no list, 0 an empty one.
    /// </summary>
    public override int DataCount => _data?.Count ?? -1;

    public override int CurrentIndex
    {
        get
        {
            if (_data is null || _data.Count == 0) return -1;
            // With 24 values, travel 25 gives index 1 when looping and 23 when not.
            return Loop ? MathMod(IndexTraveled, _data.Count) : Math.Clamp(IndexTraveled, 0, _data.Count - 1);
        }
    }

    /// <summary>
    /// With no list or an empty one this is the type's default, which for an int looks like a real
    /// 0; a CurrentIndex of -1 tells them apart.
    /// </summary>
    public T? CurrentValue => CurrentIndex >= 0 ? _data![CurrentIndex] : default;

    /// <summary>
    /// Takes the old ring down before building the new one, so it can be called repeatedly; without
    /// a ring root it ends with empty lists.
    /// </summary>
    public override void UpdateItemList()
    {
        foreach (var item in _instances)
        {
            item.StartFacingCanvas -= PickerStartFacingCanvasHandler;
            item.OnClick -= ItemClicked;
        }
        foreach (var holder in _holders) Destroy(holder.GameObject);
        _instances.Clear();
        _holders.Clear();
        _selectedInstance = null;
        if (_itemInstanceRoot is null) return;
        var n = NbInstance;
        for (var i = 0; i < n; i++)
        {
            var holder = GameObject.Create<RectTransform>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), _itemInstanceRoot);
            var rect = (RectTransform)holder.Transform;
            rect.StretchToParent();
            _holders.Add(rect);
            // When no item comes back the holder stays empty, so there can be fewer items than
            // NbInstance.
            if (_itemTemplate?.Instantiate<PickerItem<T>>(rect) is not { } item) continue;
            item.RectTransform.AnchoredPosition = Vector2.Zero;
            // Hooked before ProjectRing runs, so an item that reports facing the canvas during
            // that first layout gets its value.
            item.StartFacingCanvas += PickerStartFacingCanvasHandler;
            item.OnClick += ItemClicked;
            _instances.Add(item);
        }
        ProjectRing();
        if (_instances.Count > 0)
        {
            // The travel index wraps over the ring, not the data: travel 14 on 12 items selects
            // item 2.
            _selectedInstance = _instances[MathMod(IndexTraveled, _instances.Count)];
            _selectedInstance.IsSelected = true;
        }
    }

    protected override void ProjectRing()
    {
        var n = _instances.Count;
        // With NbInstance at 12 the step is 30 degrees, so item 3 is projected at RingRotation -
        // 90.
        for (var i = 0; i < n; i++) Project(_instances[i], RingRotation - 360f / NbInstance * i);
    }

    protected override void IndexTraveledValueChanged()
    {
        // Clearing the old mark before setting the new one leaves one item selected, even when
        // both are the same item.
        if (_selectedInstance is not null) _selectedInstance.IsSelected = false;
        _selectedInstance = _instances.Count > 0 ? _instances[MathMod(IndexTraveled, _instances.Count)] : null;
        if (_selectedInstance is not null) _selectedInstance.IsSelected = true;
        // Raised even if the value stays the same: without looping, travel from -1 to 0 reports
        // the first value again.
        OnValueChanged?.Invoke(CurrentValue);
    }

    /// <summary>An item that comes to the front shows the data of the travel index it now stands for.</summary>
    private void PickerStartFacingCanvasHandler(PickerItem<T> item)
    {
        var index = _instances.IndexOf(item);
        if (!IsVisible || _data is null || _data.Count == 0 || index < 0)
        {
            item.IsVisible = false;
            return;
        }
        // With 60 looping values, travel 58 and an item offset of 3, t is 61 and the item shows
        // the value at index 1.
        var t = IndexTraveled + FindNearestPickerItemTravel(index);
        var count = _data.Count;
        item.Value = _data[Loop ? MathMod(t, count) : Math.Clamp(t, 0, count - 1)];
        // The clamp above only keeps the lookup in range; without looping, an item beyond either
        // end is hidden. With two values, t = 2 reads index 1 but is not shown.
        item.IsVisible = Loop || (t >= 0 && t < count);
    }

    private void ItemClicked(PickerItem<T> item)
    {
        var index = _instances.IndexOf(item);
        // Uses the same offset that chose the item's value, so the wheel glides to the value seen
        // on the clicked item.
        if (index >= 0) ScrollToTravelIndex(IndexTraveled + FindNearestPickerItemTravel(index), instant: false);
    }

    public override void RefreshDisplay(bool? isVisible = null)
    {
        foreach (var item in _instances)
        {
            if (isVisible is { } v) item.IsVisible = v;
            item.UpdateVisibility(forced: true);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The flag stays set until both data and content exist, so data assigned early is laid out
        // later.
        if (!_displayIsDirty || _data is null || Content is null) return;
        Content.Pivot = new Vector2(0.5f, 1f);
        Content.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // The height is the last value's position plus half a viewport; an empty list is measured
        // as if it ended at index 0.
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, TravelIndexToPosition(Math.Max(0, _data.Count - 1)) + ViewportHeight / 2f);
        RefreshDisplay();
        _displayIsDirty = false;
    }

    protected override void OnDestroy()
    {
        foreach (var item in _instances)
        {
            item.StartFacingCanvas -= PickerStartFacingCanvasHandler;
            item.OnClick -= ItemClicked;
        }
        OnValueChanged = null;
        base.OnDestroy();
    }
}

/// <summary>A wheel picker of texts.</summary>
public class PickerTextWheel : PickerWheel<string>
{
    /// <summary>
    /// A new wheel named <paramref name="name"/> under <paramref name="parent"/>, with a masked "Viewport" and its
    /// "Content" (pivot and anchors at the top centre), vertical only, elastic, and keyboard control
    /// (<see cref="PickerWheelKeyboard"/>, with a "Focus" tint while selected). The ring is built once the viewport
    /// exists: the object is assembled inactive and woken last.
    /// </summary>
    public static PickerTextWheel Create(Transform parent, string name, float fontSize = 40f)
    {
        var root = GameObject.Create<RectTransform>(name, parent);
        root.SetActive(false);
        root.AddComponent<NonDrawingGraphic>();
        var focus = root.Transform.CreateChild("Focus").GameObject.AddComponent<Image>();
        focus.Color = new Engine.Rendering.Color(52, 120, 246, 40);
        focus.CornerRadius = 12f;
        focus.RaycastTarget = false;
        var viewport = root.Transform.CreateChild("Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = GameObject.Create<RectTransform>("Content", viewport);
        var crt = (RectTransform)content.Transform;
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var wheel = root.AddComponent<PickerTextWheel>();
        wheel.Viewport = viewport;
        wheel.Content = crt;
        wheel.Horizontal = false;
        wheel.Vertical = true;
        wheel.MovementType = MovementType.Elastic;
        wheel.ItemTemplate = PickerTextItem.CreateTemplate(fontSize);
        var keys = root.AddComponent<PickerWheelKeyboard>();
        // Set before activation, so the keyboard component's Awake keeps this wheel instead of
        // looking one up, and has the focus object to hide.
        keys.Wheel = wheel;
        keys.Focus = focus.GameObject;
        root.SetActive(true);
        return wheel;
    }
}
