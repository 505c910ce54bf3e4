/*
 * Keeps an index into a list of option texts and shows the chosen text in a caption. Show builds
 * the popup from scratch as two new objects under the root canvas, a catcher and a list with one
 * button per option, and Hide destroys both. A click on an item goes through Choose to the Value
 * setter, which clamps, refreshes the caption and notifies. The popup lives outside this object's
 * own hierarchy, so OnDisable has to close it explicitly.
 */
using System.Numerics;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.UI;

/// <summary>
/// A button showing the chosen option; clicking it (or submitting) opens a list of the options over
/// everything, with a full-screen catcher behind it that closes it. Choosing an option sets
/// <see cref="Value"/>, raises <see cref="OnValueChanged"/> when it changed, and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Index into Options, and 0 while there are none. Options can be edited directly, so it may
    /// lie past the end until the next Set.
    /// </summary>
    private int _value;
    private GameObject? _blocker;
    private GameObject? _list;
    private readonly List<Button> _items = new();

    public List<string> Options { get; } = new();
    /// <summary>The label showing the chosen option.</summary>
    public Text? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 44f;
    public Color ListColor { get; set; } = new(250, 250, 250);
    public Color ItemColor { get; set; } = new(255, 255, 255);
    public Color SelectedItemColor { get; set; } = new(210, 230, 255);
    public Color ItemTextColor { get; set; } = new(30, 30, 30);
    public float ItemFontSize { get; set; } = 24f;

    /// <summary>
    /// A list destroyed by something other than Hide also counts as closed, so Show can build a new
    /// one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The option items of the open list (empty when closed).</summary>
    public IReadOnlyList<Button> Items => _items;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Math.Clamp throws when max is below min, hence the separate case for no options. With
        // three options, 7 becomes 2 and -1 becomes 0.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // The caption is refreshed even for an unchanged index, since the text at that index may
        // have changed.
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = _value < Options.Count ? Options[_value] : string.Empty;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Only opens: Show returns at once when the list is already expanded.
    /// </summary>
    public virtual void OnSubmit(BaseEventData e) => Show();

    public virtual void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list under (or, without room, over) the drop-down.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var canvas = RectTransform.RootCanvas;
        if (canvas is null) return;
        var root = canvas.RectTransform;

        // Created before the list, so it is the earlier sibling and lies behind it.
        _blocker = GameObject.Create<RectTransform>("Dropdown Blocker", root);
        ((RectTransform)_blocker.Transform).StretchToParent();
        var catcher = _blocker.AddComponent<Image>();
        catcher.Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = GameObject.Create<RectTransform>("Dropdown List", root);
        var lrt = (RectTransform)_list.Transform;
        _list.AddComponent<Image>().Color = ListColor;
        var layout = _list.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        layout.Spacing = 2;

        // Place the list in the canvas's units, below the drop-down.
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.GetWorldCorners(corners);
        // Subtracting Rect.Min measures the point from the canvas's bottom-left corner, which
        // matches the zero anchors set below.
        var bottomLeft = root.InverseTransformPoint(corners[0]) - root.Rect.Min;
        var topLeft = root.InverseTransformPoint(corners[1]) - root.Rect.Min;
        // World length divided by the canvas scale: 300 at scale 1.5 gives 200 units.
        var width = (corners[3] - corners[0]).Length() / root.LossyScale.X;
        // Items, a gap of 2 between them, and padding of 4 at top and bottom. Three items of 44
        // give 3 * 46 + 8 - 2 = 144. Keep in step with the layout's Padding and Spacing.
        var height = Options.Count * (ItemHeight + 2) + 8 - 2;
        lrt.SetAnchors(Vector2.Zero, Vector2.Zero);
        // With the bottom edge at 100 and a height of 144, the list would end at -44, so it grows
        // upward from the top edge instead.
        var below = bottomLeft.Y - height >= 0;
        lrt.Pivot = below ? new Vector2(0, 1) : new Vector2(0, 0);
        lrt.AnchoredPosition = below ? bottomLeft : topLeft;
        lrt.SizeDelta = new Vector2(width, height);

        _items.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            // The lambda needs its own copy, because a for loop's variable is shared by all
            // closures and would end up as Options.Count.
            var index = i;
            var item = GameObject.Create<RectTransform>($"Item {i}: {Options[i]}", lrt);
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? SelectedItemColor : ItemColor;
            var button = item.AddComponent<Button>();
            button.Navigation = NavigationMode.Vertical;
            button.OnClick.AddListener(() => Choose(index));
            // Cancel is sent to the selected object alone and does not climb the hierarchy, so
            // each item needs its own handler.
            item.AddComponent<DropdownItem>().Owner = this;
            _items.Add(button);
            var label = GameObject.Create<RectTransform>("Text", item.Transform);
            var lr = (RectTransform)label.Transform;
            lr.StretchToParent();
            lr.OffsetMin = new Vector2(12, 0);
            lr.OffsetMax = new Vector2(-12, 0);
            var t = label.AddComponent<Text>();
            t.RaycastTarget = false;
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.WordWrap = false;
            if (CaptionText is not null) { t.Font = CaptionText.Font; if (CaptionText.BoldFont is { } bf) t.BoldFont = bf; }
            t.Value = Options[i];
        }
        // Keyboard: the current option takes the selection; arrows move, Return chooses, Escape closes.
        if (_value < _items.Count && EventSystem.Current is { } es && es.CurrentSelected == GameObject)
            es.SetSelectedGameObject(_items[_value].GameObject);
    }

    /// <summary>Escape on an option closes the list and gives the selection back to the drop-down.</summary>
    private sealed class DropdownItem : UIBehaviour, ICancelHandler
    {
        public Dropdown? Owner;

        public void OnCancel(BaseEventData e)
        {
            if (Owner is null) return;
            Owner.Hide();
            if (Owner.IsActiveAndEnabled) Owner.Select();
        }
    }

    public void Hide()
    {
        if (_list is not null) EngineObject.Destroy(_list);
        if (_blocker is not null) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
    }

    private void Choose(int index)
    {
        // Listeners run here while the list is still open. One may disable this drop-down, hence
        // the check before Select.
        Value = index;
        Hide();
        if (IsActiveAndEnabled) Select();
    }
}
