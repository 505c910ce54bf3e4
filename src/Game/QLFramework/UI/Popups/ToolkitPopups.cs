using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>A closeable pop-up that shows the text its context carries, with an OK button.</summary>
public sealed class MessagePopupController : CloseablePopupController
{
    public Text? Message { get; set; }

    public override void Init(PopupTransitionContext context)
    {
        base.Init(context);
        if (Message is not null && context.ContextObject is { } o) Message.Value = o.ToString() ?? "";
    }
}

/// <summary>The pop-up templates the toolkit itself offers to the flow.</summary>
public static class ToolkitPopups
{
    public const string MESSAGE_POPUP_ADDRESS = "Assets/Blueprints/Popups/MessagePopup.blueprint";

    /// <summary>Registers the toolkit's pop-up templates (once per registry).</summary>
    public static void Register(AssetRegistry registry)
    {
        if (!registry.IsRegistered(MESSAGE_POPUP_ADDRESS)) registry.RegisterTemplate(MESSAGE_POPUP_ADDRESS, MessagePopup());
    }

    /// <summary>A dimmed button over the whole of <paramref name="parent"/>, with no state tint (it catches clicks
    /// behind a pop-up or a bubble).</summary>
    internal static Button Backdrop(string name, Transform parent, byte alpha)
    {
        var image = UiBuild.Image(name, parent, Vector2.Zero, new Color(0, 0, 0, alpha));
        image.RectTransform.StretchToParent();
        var button = image.GameObject.AddComponent<Button>();
        button.Transition = SelectableTransition.None;
        return button;
    }

    /// <summary>A dimmed full-screen backdrop that also closes, in front of it a white panel with the message and a large OK button.</summary>
    public static Template MessagePopup(float fontSize = 30f) => new("MessagePopup", go =>
    {
        var root = go.AddComponent<RectTransform>();
        root.StretchToParent();
        var backdropButton = Backdrop("Backdrop", go.Transform, 110);
        var panel = UiBuild.Image("Panel", go.Transform, new Vector2(560, 300), UiBuild.Panel);
        panel.CornerRadius = 20f;
        var message = UiBuild.Text("Message", panel.Transform, "", fontSize, new Vector2(500, 160), UiBuild.Ink);
        message.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var ok = UiBuild.Button("Close", panel.Transform, "OK", new Vector2(200, 80), UiBuild.Accent, fontSize);
        ok.RectTransform.AnchoredPosition = new Vector2(0, -84);
        var controller = go.AddComponent<MessagePopupController>();
        controller.CloseButton = ok;
        controller.Message = message;
        backdropButton.OnClick.AddListener(() => { if (!controller.IsDestroyed) controller.OnClickCloseHandler(); });
    });
}
