using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Input;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// One confirmation bubble per scene, attached on demand next to any object: a single confirmation (confirm or
/// cancel) or a two-step choice. A full-screen background behind it cancels (or closes); Escape closes it while it
/// is open. Closing removes the buttons' listeners and forgets every callback.
/// </summary>
public class QLTooltipConfirmation : Behaviour
{
    public const string DELETE_TITLE_LABEL = "Delete?";
    public const string OK_LABEL = "Ok";
    public const string CANCEL_LABEL = "Cancel";

    private Action? onConfirmCallback, onSecondConfirmCallback, onCancelCallback, onCloseCallback;

    public static QLTooltipConfirmation? Instance { get; private set; }

    /// <summary>Full-screen button behind the bubble; its object is the bubble's root.</summary>
    public Button? BackgroundCancelButton { get; set; }
    public RectTransform? Tooltip { get; set; }
    public Button? ConfirmButton { get; set; }
    public Button? CancelButton { get; set; }
    public Text? ConfirmationTMP { get; set; }
    public Text? ConfirmButtonTMP { get; set; }
    public Text? CancelButtonTMP { get; set; }

    public bool IsOpen => BackgroundCancelButton is { IsDestroyed: false } b && b.GameObject.ActiveSelf;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Close();
    }

    /// <summary>Asks for one confirmation next to <paramref name="parent"/>: confirm runs the confirm callback, the
    /// cancel button and the background the cancel callback; both then close.</summary>
    public void SingleConfirm(Transform parent, QLTooltip.AnchorPoint anchorPoint, Action? confirmCallback, Action? cancelCallback,
        string confirmationTextTag, string confirmButtonTextTag, string cancelButtonTextTag)
    {
        SetTexts(confirmationTextTag, confirmButtonTextTag, cancelButtonTextTag);
        onConfirmCallback = confirmCallback;
        onCancelCallback = cancelCallback;
        onSecondConfirmCallback = null;
        onCloseCallback = null;
        Open(parent, anchorPoint);
        ConfirmButton?.OnClick.AddListener(Confirm);
        CancelButton?.OnClick.AddListener(Cancel);
        BackgroundCancelButton?.OnClick.AddListener(Cancel);
    }

    /// <summary>Offers a two-step choice next to <paramref name="parent"/>: the first button runs the first callback,
    /// the second button only the second; the background just closes. The close callback runs on every close.</summary>
    public void DoubleConfirm(Transform parent, QLTooltip.AnchorPoint anchorPoint, Action? firstConfirmCallback, Action? secondConfirmCallback,
        string confirmationTextTag, string firstConfirmButtonTextTag, string secondConfirmButtonTextTag, Action? closeCallback)
    {
        SetTexts(confirmationTextTag, firstConfirmButtonTextTag, secondConfirmButtonTextTag);
        onConfirmCallback = firstConfirmCallback;
        onSecondConfirmCallback = secondConfirmCallback;
        onCancelCallback = null;
        onCloseCallback = closeCallback;
        Open(parent, anchorPoint);
        ConfirmButton?.OnClick.AddListener(Confirm);
        CancelButton?.OnClick.AddListener(SecondConfirm);
        BackgroundCancelButton?.OnClick.AddListener(Close);
    }

    private void SetTexts(string message, string first, string second)
    {
        if (ConfirmationTMP is not null) ConfirmationTMP.Value = LocalizedStrings.Get(message);
        if (ConfirmButtonTMP is not null) ConfirmButtonTMP.Value = LocalizedStrings.Get(first);
        if (CancelButtonTMP is not null) CancelButtonTMP.Value = LocalizedStrings.Get(second);
    }

    private void Open(Transform parent, QLTooltip.AnchorPoint anchorPoint)
    {
        RemoveListeners();
        if (Tooltip is not null && BackgroundCancelButton is not null)
        {
            Tooltip.SetParent(parent, keepWorldPosition: false);
            QLTooltip.SetRectTransformByAnchorPoint(Tooltip, anchorPoint);
            Tooltip.AnchoredPosition = Vector2.Zero;
            Tooltip.SetParent(BackgroundCancelButton.Transform, keepWorldPosition: true);
        }
        BackgroundCancelButton?.GameObject.SetActive(true);
    }

    private void Confirm()
    {
        var callback = onConfirmCallback;
        callback?.Invoke();
        Close();
    }

    private void SecondConfirm()
    {
        var callback = onSecondConfirmCallback;
        callback?.Invoke();
        Close();
    }

    private void Cancel()
    {
        var callback = onCancelCallback;
        callback?.Invoke();
        Close();
    }

    /// <summary>Removes the buttons' listeners, runs the close callback when set, forgets the callbacks and hides the bubble.</summary>
    public void Close()
    {
        RemoveListeners();
        var close = onCloseCallback;
        onConfirmCallback = onSecondConfirmCallback = onCancelCallback = onCloseCallback = null;
        close?.Invoke();
        BackgroundCancelButton?.GameObject.SetActive(false);
    }

    private void RemoveListeners()
    {
        ConfirmButton?.OnClick.RemoveAllListeners();
        CancelButton?.OnClick.RemoveAllListeners();
        BackgroundCancelButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>The standard bubble under <paramref name="canvasRoot"/>: a dimmed full-screen background, a white bubble
    /// with a message and two large buttons. Hidden until asked.</summary>
    public static QLTooltipConfirmation Create(RectTransform canvasRoot, float fontSize = 28f)
    {
        var holder = canvasRoot.CreateChild("TooltipConfirmation");
        holder.GameObject.SetActive(false);
        holder.GameObject.AddComponent<Canvas>().OverrideSorting = true;
        var backgroundButton = ToolkitPopups.Backdrop("Background", holder, 90);
        var background = backgroundButton.GameObject;
        var bubble = UiBuild.Image("Bubble", background.Transform, new Vector2(420, 200), UiBuild.Panel);
        bubble.CornerRadius = 16f;
        var message = UiBuild.Text("Message", bubble.Transform, "", fontSize, new Vector2(380, 80), UiBuild.Ink);
        message.RectTransform.AnchoredPosition = new Vector2(0, 48);
        var confirm = UiBuild.Button("Confirm", bubble.Transform, OK_LABEL, new Vector2(180, 72), UiBuild.Accent, fontSize);
        confirm.RectTransform.AnchoredPosition = new Vector2(-100, -46);
        var cancel = UiBuild.Button("Cancel", bubble.Transform, CANCEL_LABEL, new Vector2(180, 72), new Color(120, 128, 140), fontSize);
        cancel.RectTransform.AnchoredPosition = new Vector2(100, -46);
        var c = holder.GameObject.AddComponent<QLTooltipConfirmation>();
        c.BackgroundCancelButton = backgroundButton;
        c.Tooltip = bubble.RectTransform;
        c.ConfirmButton = confirm;
        c.CancelButton = cancel;
        c.ConfirmationTMP = message;
        c.ConfirmButtonTMP = confirm.GetComponentInChildren<Text>(includeInactive: true);
        c.CancelButtonTMP = cancel.GetComponentInChildren<Text>(includeInactive: true);
        background.SetActive(false);
        holder.GameObject.SetActive(true);
        return c;
    }
}
