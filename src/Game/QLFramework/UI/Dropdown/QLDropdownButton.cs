using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>One option of a <see cref="QLDropdown"/>: a button with a label that reports its index when clicked.</summary>
public class QLDropdownButton : Behaviour
{
    private Button? _subscribed;

    /// <summary>The option's button (set before the object wakes).</summary>
    public Button? Button { get; set; }

    /// <summary>The option's label.</summary>
    public Text? Label { get; set; }

    /// <summary>The option's place in its list.</summary>
    public int Index { get; set; }

    /// <summary>Raised with <see cref="Index"/> on each click of the button.</summary>
    public event Action<int>? OnClick;

    public string Text
    {
        get => Label?.Value ?? "";
        set { if (Label is not null) Label.Value = value; }
    }

    protected override void Awake()
    {
        _subscribed = Button ?? GetComponent<Button>();
        _subscribed?.OnClick.AddListener(Clicked);
    }

    protected override void OnDestroy()
    {
        _subscribed?.OnClick.RemoveListener(Clicked);
        OnClick = null;
    }

    private void Clicked() => OnClick?.Invoke(Index);

    /// <summary>The standard option: a full-width button with a left-aligned label.</summary>
    public static Template CreateTemplate(float height = 64f, float fontSize = 26f) => new("DropdownOption", go =>
    {
        var rect = (RectTransform)(go.Transform is RectTransform r ? r : go.AddComponent<RectTransform>());
        rect.SizeDelta = new System.Numerics.Vector2(0, height);
        var image = go.AddComponent<Image>();
        image.Color = UiBuild.Panel;
        var button = go.AddComponent<Button>();
        button.Colors = ColorBlock.Default with { Highlighted = new Engine.Rendering.Color(226, 238, 255), Pressed = new Engine.Rendering.Color(200, 220, 250) };
        var label = UiBuild.Text("Text", go.Transform, "", fontSize, System.Numerics.Vector2.Zero, UiBuild.Ink, TextAnchor.MiddleLeft);
        label.RectTransform.StretchToParent();
        label.RectTransform.OffsetMin = new System.Numerics.Vector2(16, 0);
        var option = go.AddComponent<QLDropdownButton>();
        option.Button = button;
        option.Label = label;
    });
}
