using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Desktop.Demo;

/// <summary>
/// A busy UI screen for frame-time measurements in the window: 300 elements on screen (30 cards in a 3 × 10 grid
/// inside a scroll view, each a background, an icon, two texts, a button and a toggle), the screen of the UI benchmark.
/// </summary>
public static class UiCrowdDemo
{
    public static void Build(Scene scene)
    {
        if (Text.DefaultFont == Font.Default && Fonts.Folder is not null)
        {
            Text.DefaultFont = Fonts.Regular;
            Text.DefaultBoldFont = Fonts.Bold;
        }
        if (EventSystem.Current is null) EventSystem.Create();
        var canvas = Canvas.Create("Crowd Canvas");
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var background = UiBuild.Image("Background", canvas.RectTransform, new Vector2(1280, 720), new Color(232, 241, 252));
        background.RectTransform.AnchorMin = Vector2.Zero;
        background.RectTransform.AnchorMax = Vector2.One;
        background.RectTransform.SizeDelta = Vector2.Zero;
        BuildCards(canvas.RectTransform);
    }

    /// <summary>The 30 cards of 10 elements in a 3 × 10 grid inside a scroll view, all on screen, under
    /// <paramref name="root"/> (a 1280×720 canvas). The UI benchmark measures this same screen.</summary>
    public static ScrollRect BuildCards(RectTransform root)
    {
        var scroll = UiBuild.ScrollView("List", root, new Vector2(1270, 710), spacing: 4);
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        scroll.Content.GameObject.GetComponent<VerticalLayoutGroup>()!.Enabled = false;
        grid.CellSize = new Vector2(416, 66);
        grid.Spacing = new Vector2(4, 4);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        for (var i = 0; i < 30; i++)
        {
            var row = UiBuild.Image($"Card {i}", scroll.Content!, Vector2.Zero, i % 2 == 0 ? Color.White : new Color(230, 236, 246));
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.Padding = new RectOffset(6, 6, 6, 6);
            h.ChildForceExpandWidth = false;
            h.ChildControlWidth = false;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            UiBuild.Image("Icon", row.Transform, new Vector2(40, 40), new Color(250, 180, 60));
            UiBuild.Text("Label", row.Transform, $"{i + 1} : {i} × 7", 18, new Vector2(100, 48), null, TextAnchor.MiddleLeft);
            UiBuild.Text("Value", row.Transform, $"<b>{i * 7}</b> pts", 18, new Vector2(64, 48), null, TextAnchor.MiddleLeft);
            UiBuild.Button("Play", row.Transform, "Jouer", new Vector2(78, 44), fontSize: 18);
            UiBuild.Toggle("Favourite", row.Transform, "Oui", new Vector2(80, 34), isOn: i % 3 == 0, fontSize: 16);
        }
        return scroll;
    }
}
