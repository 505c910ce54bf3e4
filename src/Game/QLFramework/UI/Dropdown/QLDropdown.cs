using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// A simple drop-down list made of buttons: the main button shows and hides the list, a click catcher behind the
/// open list hides it, and clicking an option selects it and hides the list.
/// </summary>
public class QLDropdown : Behaviour
{
    private readonly List<QLDropdownButton> _buttons = new();
    private int _selectedIndex;
    private bool _awake;

    /// <summary>Opens and closes the list.</summary>
    public Button? MainButton { get; set; }

    /// <summary>Covers the screen behind the open list; a click on it hides the list.</summary>
    public Button? ClickCatcher { get; set; }

    /// <summary>What each option is made from.</summary>
    public Template? OptionTemplate { get; set; }

    /// <summary>Parent of the created options.</summary>
    public Transform? ButtonRoot { get; set; }

    /// <summary>The open list (shown and hidden as a whole).</summary>
    public GameObject? DropdownRoot { get; set; }

    /// <summary>Raised with the new index when the selection changes.</summary>
    public event Action<int>? OnValueChanged;

    public IReadOnlyList<QLDropdownButton> Buttons => _buttons;

    public bool IsOpen => DropdownRoot is { IsDestroyed: false, ActiveSelf: true };

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (_selectedIndex == value) return;
            _selectedIndex = value;
            OnValueChanged?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        _awake = true;
        MainButton?.OnClick.AddListener(ToggleList);
        ClickCatcher?.OnClick.AddListener(Hide);
        Hide();
    }

    protected override void OnDestroy()
    {
        foreach (var b in _buttons) b.OnClick -= OptionClicked;
        if (_awake)
        {
            MainButton?.OnClick.RemoveListener(ToggleList);
            ClickCatcher?.OnClick.RemoveListener(Hide);
        }
        OnValueChanged = null;
    }

    /// <summary>Makes one option per text, in order, indexed from 0. Options of an earlier set-up are removed first.</summary>
    public void Setup(IReadOnlyList<string> texts)
    {
        foreach (var old in _buttons)
        {
            old.OnClick -= OptionClicked;
            if (!old.IsDestroyed) Destroy(old.GameObject);
        }
        _buttons.Clear();
        if (OptionTemplate is null)
        {
            Log.Error($"QLDropdown '{GameObject.Name}' has no option template");
            return;
        }
        for (var i = 0; i < texts.Count; i++)
        {
            var option = OptionTemplate.Instantiate<QLDropdownButton>(ButtonRoot ?? Transform);
            if (option is null)
            {
                Log.Error($"QLDropdown '{GameObject.Name}': the option template carries no QLDropdownButton");
                return;
            }
            option.Text = texts[i];
            option.Index = i;
            option.OnClick += OptionClicked;
            _buttons.Add(option);
        }
    }

    public void Show() => DropdownRoot?.SetActive(true);

    public void Hide() => DropdownRoot?.SetActive(false);

    private void ToggleList()
    {
        if (IsOpen) Hide(); else Show();
    }

    private void OptionClicked(int index)
    {
        SelectedIndex = index;
        Hide();
    }

    /// <summary>
    /// A drop-down in the usual shape: a main button with a caption that follows the selection, and below it a
    /// list of options over a transparent full-screen click catcher. Built inactive, woken once complete.
    /// </summary>
    public static QLDropdown Create(Transform parent, string name, Vector2 size, IReadOnlyList<string> options, float fontSize = 26f)
    {
        var root = UiBuild.Rect(name, parent, size);
        root.GameObject.SetActive(false);
        var main = UiBuild.Button("MainButton", root, options.Count > 0 ? options[0] : "", size, UiBuild.Field, fontSize);
        main.RectTransform.StretchToParent();
        var caption = main.GetComponentInChildren<Text>(includeInactive: true)!;
        caption.Color = UiBuild.Ink;

        var list = UiBuild.Rect("List", root, Vector2.Zero);
        list.StretchToParent();
        list.GameObject.AddComponent<Canvas>().OverrideSorting = true; // over the widgets below the drop-down
        var catcherImage = UiBuild.Image("ClickCatcher", list, new Vector2(10_000, 10_000), new Color(0, 0, 0, 0));
        var catcher = catcherImage.GameObject.AddComponent<Button>();
        catcher.Transition = SelectableTransition.None;
        var options_ = UiBuild.Image("Options", list, new Vector2(size.X, 0), UiBuild.Panel);
        options_.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        options_.RectTransform.Pivot = new Vector2(0.5f, 1);
        options_.RectTransform.SizeDelta = Vector2.Zero;
        options_.RectTransform.AnchoredPosition = new Vector2(0, -4);
        var layout = options_.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.Spacing = 2;
        options_.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var dd = root.GameObject.AddComponent<QLDropdown>();
        dd.MainButton = main;
        dd.ClickCatcher = catcher;
        dd.OptionTemplate = QLDropdownButton.CreateTemplate(size.Y, fontSize);
        dd.ButtonRoot = options_.Transform;
        dd.DropdownRoot = list.GameObject;
        dd.OnValueChanged += i => caption.Value = i >= 0 && i < dd._buttons.Count ? dd._buttons[i].Text : "";
        root.GameObject.SetActive(true);
        dd.Setup(options);
        return dd;
    }
}
