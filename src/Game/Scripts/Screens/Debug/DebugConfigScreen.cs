/*
 * Builds the debug configuration scene from code, in two stages. Register hands Build to the scene
 * manager under the scene's name; Build lays out the fixed widgets and gives a
 * DebugConfigSceneController its references and panel templates. The list is still empty at that
 * point: the controller instantiates the templates into the scroll view's content when the scene
 * initialises. Templates nest, so the log panel carries the pop-up's template and the pop-up
 * carries the template of its channel rows.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework;
using MathRace.QLFramework.UI;
using MathRace.Race;

namespace MathRace.Screens;

/// <summary>
/// "DebugConfigScene", built in code: a portrait column with the scrolling list of panels, Apply, the version label
/// in a corner and the profiler overlay while the DebugProfiler switch is on. A tester's screen: plain and dense.
/// </summary>
public static class DebugConfigScreen
{
    /// <summary>
    /// Units of the 540-wide portrait canvas: the 512-wide list (ListWidth + 12) leaves 14 at each
    /// side, and Row makes its rows 488 wide (ListWidth - 12).
    /// </summary>
    private const float PanelHeight = 92, RowHeight = 70, ListWidth = 500;
    private static readonly Color Sheet = new(0xF4, 0xF1, 0xEA);

    public static void Register(SceneManager scenes) => scenes.Register(SceneNames.DebugConfig, Build);

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.PortraitCanvas("Debug Config");
        var root = canvas.RectTransform;
        UiBuild.Stretch("Background", root).GameObject.AddComponent<Image>().Color = ScreenKit.Cream;
        ScreenKit.Label("Title", root, "Debug Configuration", 38, new Vector2(ListWidth, 60), bold: true).Pin(0.5f, 1f, 0, -24);

        // Heights are counted on 960 units: the list spans 96 to 796 from the top, and Apply, 96
        // tall and 48 above the bottom, starts at 816, which leaves a gap of 20.
        var list = UiBuild.ScrollView<QLScrollRect>("Panels", root, new Vector2(ListWidth + 12, 700), spacing: 10, background: Sheet);
        list.Pin(0.5f, 1f, 0, -96);

        var apply = ScreenKit.Button("Apply", root, "Apply", new Vector2(300, 96));
        apply.Pin(0.5f, 0f, 0, 48);

        var version = UiBuild.Text("Version", root, string.Empty, ScreenKit.SmallText, new Vector2(240, 36), ScreenKit.Grey, TextAnchor.LowerLeft);
        version.RaycastTarget = false;
        version.Pin(0f, 0f, 14, 10);
        version.GameObject.AddComponent<ProjectVersion>()._versionText = version;

        var controller = canvas.GameObject.AddComponent<DebugConfigSceneController>();
        controller._scrollerContentReference = list.Content;
        controller._applyButton = apply;
        // The order of these assignments does not set the order of the list; the controller's
        // SceneInitHandler does. A template left null is logged there as an error and its panel is
        // skipped.
        controller._networkEnvironmentPanelTemplate = PanelTemplate<EnvironmentSelectionPanelController>("Network Environment Panel");
        controller._multiplayerEnvironmentPanelTemplate = PanelTemplate<MultiplayerEnvironmentSelectionPanelController>("Multiplayer Environment Panel");
        controller._featurePanelTemplate = PanelTemplate<FeatureConfigurationPanelController>("Feature Panel");
        controller._logConfigurationPanelTemplate = PanelTemplate<DebugLogConfigurationPanelController>("Log Configuration Panel",
            panel => panel._logPopupTemplate = LogPopupTemplate());
    }

    /// <summary>A panel: its title on the left, its button (whose caption shows the value) on the right.</summary>
    public static Template PanelTemplate<T>(string name, Action<T>? configure = null) where T : DebugPanelController, new() => new(name, go =>
    {
        var rect = Row(go, PanelHeight);
        var card = rect.GameObject.AddComponent<Image>();
        card.Color = Color.White;
        card.CornerRadius = 14;
        var title = ScreenKit.Label("Name", rect, string.Empty, ScreenKit.SmallText, new Vector2(270, PanelHeight - 12), bold: true);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Pin(0f, 0.5f, 18, 0);
        var button = ScreenKit.Button("Button", rect, string.Empty, new Vector2(190, 72), ButtonArt.Blue, ScreenKit.SmallText);
        button.Pin(1f, 0.5f, -12, 0);
        // The base class's Awake attaches ButtonClick only if _button is set, so the fields below
        // must be filled before Awake runs. Title and caption stay empty until the panel's
        // Initialize calls Show.
        var panel = go.AddComponent<T>();
        panel._name = title;
        panel._button = button;
        panel._buttonCaption = button.Text;
        // Runs last, so the callback gets a panel whose widgets are already wired.
        configure?.Invoke(panel);
    });

    /// <summary>The log pop-up: a dim layer, a card with a row per channel, and Back.</summary>
    public static Template LogPopupTemplate() => new("Log Configuration Popup", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.StretchToParent();
        var dim = go.AddComponent<Image>();
        dim.Color = new Color(0x2B, 0x21, 0x40, 150); // takes the taps meant for the list below
        var card = UiBuild.Image("Card", rect, new Vector2(ListWidth + 20, 900), Sheet);
        card.CornerRadius = 18;
        ScreenKit.Label("Title", card.RectTransform, "Log Configuration", 32, new Vector2(ListWidth, 52), bold: true).Pin(0.5f, 1f, 0, -14);
        var rows = UiBuild.ScrollView<QLScrollRect>("Channels", card.RectTransform, new Vector2(ListWidth, 710), spacing: 6, background: Color.White);
        rows.Pin(0.5f, 1f, 0, -74);
        var back = ScreenKit.Button("Back", card.RectTransform, "Back", new Vector2(220, 80), ButtonArt.Orange);
        back.Pin(0.5f, 0f, 0, 14);
        // Sits on the root, not on the card: Back destroys this component's own GameObject, and
        // the dim layer has to go with the card or it would keep taking the taps.
        var popup = go.AddComponent<DebugLogConfigurationPopUpController>();
        popup._contentReference = rows.Content;
        popup._backButton = back;
        popup._rowTemplate = RowTemplate();
    });

    /// <summary>One channel: its name and the drop-down of levels.</summary>
    public static Template RowTemplate() => new("Log Channel Row", go =>
    {
        var rect = Row(go, RowHeight);
        var title = ScreenKit.Label("Channel", rect, string.Empty, 22, new Vector2(230, RowHeight), bold: true);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Pin(0f, 0.5f, 14, 0);
        // Created without options: the row controller's Initialize fills in the levels and selects
        // the channel's own before it starts listening for changes.
        var dropDown = QLDropdown.Create(rect, "Level", new Vector2(230, 56), Array.Empty<string>(), 22);
        dropDown.Pin(1f, 0.5f, -10, 0);
        var row = go.AddComponent<DebugLogDropDownController>();
        row._dropDown = dropDown;
        row._labelReference = title.Transform;
        row._filterTitle = title;
    });

    private static RectTransform Row(GameObject go, float height)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(ListWidth - 12, height);
        var layout = go.AddComponent<LayoutElement>();
        // Minimum equals preferred, so a long list scrolls rather than squeezing its rows.
        layout.MinHeight = height;
        layout.PreferredHeight = height;
        return rect;
    }
}
