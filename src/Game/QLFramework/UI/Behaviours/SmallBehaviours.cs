using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Input;
using MathRace.Engine.Platform;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>Keeps an element below the screen's notch: its top anchor is moved to the top of the safe area.</summary>
public class NotchSpacer : Behaviour
{
    protected override void Awake()
    {
        if (Transform is not RectTransform rect)
        {
            Log.Error($"NotchSpacer on '{GameObject.Name}' has no rectangle transform: the notch cannot be computed");
            return;
        }
        var s = (float)Screen.Height;
        if (!(s > 0f)) return;
        var safe = Screen.SafeArea;
        var top = 1f - (s - (safe.Height + safe.Y)) / s;
        rect.AnchorMax = new Vector2(rect.AnchorMax.X, top);
    }
}

public enum PointerInteractions { OnEnter, OnExit, OnClick, OnDown, OnUp }

public enum Interactions { SceneObjectInteractions, MouseInteractions, AnimationInteractios }

/// <summary>
/// An invisible hit area that reacts to one pointer notification: it shows or hides an object, runs the actions
/// bound to the pointer button, or plays an animation state.
/// </summary>
public class QLPointerActivator : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public PointerInteractions PointerInteraction { get; set; } = PointerInteractions.OnClick;
    public Interactions Interaction { get; set; }
    public GameObject? SelectedSceneObject { get; set; }
    public bool IsActive { get; set; } = true;
    public List<Action> LeftButtonEvents { get; } = new();
    public List<Action> MiddleButtonEvents { get; } = new();
    public List<Action> RightButtonEvents { get; } = new();
    public Animator? Animator { get; set; }
    public string AnimationName { get; set; } = "";

    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image)
        {
            Log.Error($"QLPointerActivator on '{GameObject.Name}' needs an image");
            return;
        }
        image.RaycastTarget = true;
        image.Color = new Color(255, 255, 255, 0);
    }

    public void OnPointerEnter(PointerEventData e) => Act(PointerInteractions.OnEnter, e);
    public void OnPointerExit(PointerEventData e) => Act(PointerInteractions.OnExit, e);
    public void OnPointerClick(PointerEventData e) => Act(PointerInteractions.OnClick, e);
    public void OnPointerDown(PointerEventData e) => Act(PointerInteractions.OnDown, e);
    public void OnPointerUp(PointerEventData e) => Act(PointerInteractions.OnUp, e);

    private void Act(PointerInteractions kind, PointerEventData e)
    {
        if (kind != PointerInteraction) return;
        switch (Interaction)
        {
            case Interactions.SceneObjectInteractions:
                SelectedSceneObject?.SetActive(IsActive);
                break;
            case Interactions.MouseInteractions:
                var list = e.Button switch
                {
                    PointerButton.Right => RightButtonEvents,
                    PointerButton.Middle => MiddleButtonEvents,
                    _ => LeftButtonEvents,
                };
                foreach (var action in list.ToArray()) action();
                break;
            case Interactions.AnimationInteractios:
                Animator?.Play(AnimationName);
                break;
        }
    }
}

/// <summary>Hands the index of the link clicked in a rich-text label to <see cref="OnLinkPressed"/> (−1 off every link).</summary>
public class TextLink : Behaviour, IPointerClickHandler
{
    public Text? Text { get; set; }
    public Action<int>? OnLinkPressed { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        var label = Text ?? GetComponent<Text>();
        if (label is null || OnLinkPressed is null)
        {
            Log.Error($"TextLink on '{GameObject.Name}' needs its text and OnLinkPressed");
            return;
        }
        OnLinkPressed(label.FindLinkAt(e.Position));
    }
}

/// <summary>
/// Highlights the link of a rich-text label under the pointer (its colour and underline turn from white to cyan) and
/// reports each change: highlighted with the link's middle point, or no longer highlighted. Moving straight from one
/// link to another puts the first back and highlights the second in the same frame.
/// </summary>
public class TextLinkHighlight : Behaviour
{
    private const string LinkTag = "<link=\"{0}\">";
    private const string Plain = "<color=#FFFFFF><u>";
    private const string Highlighted = "<color=#00E3FF><u color=#00E3FF>";

    private int linkIndex = -1;
    private Engine.UI.TextLink? linkInfo;

    public Text? Text { get; set; }

    /// <summary>(highlighted, middle point in the label's space, link index).</summary>
    public Action<bool, Vector3, int>? OnLinkClicked { get; set; }

    public int HighlightedLink => linkIndex;

    protected override void Update()
    {
        var label = Text;
        if (label is null || label.IsDestroyed) return;
        var h = label.FindLinkAt(EventSystem.ScreenToUi(Input.PointerPosition));
        if (linkIndex != -1 && h != linkIndex)
        {
            if (linkInfo is not null) Swap(label, linkInfo, Highlighted, Plain);
            OnLinkClicked?.Invoke(false, Vector3.Zero, h);
            linkIndex = -1;
            linkInfo = null;
        }
        if (h != -1 && h != linkIndex && h < label.Links.Count)
        {
            var link = label.Links[h];
            Swap(label, link, Plain, Highlighted);
            label.ForceMeshUpdate();
            link = label.Links[h];
            linkInfo = link;
            var (first, _) = label.GetCharacterCorners(link.FirstCharacterIndex);
            var (_, last) = label.GetCharacterCorners(link.FirstCharacterIndex + Math.Max(0, link.Length - 1));
            OnLinkClicked?.Invoke(true, new Vector3((first.X + last.X) / 2f, first.Y, 1f), h);
        }
        linkIndex = h;
    }

    private static void Swap(Text label, Engine.UI.TextLink link, string from, string to)
    {
        var open = string.Format(System.Globalization.CultureInfo.InvariantCulture, LinkTag, link.Id);
        label.Value = label.Value.Replace(open + from + link.Text, open + to + link.Text, StringComparison.Ordinal);
    }
}
