/*
 * Builds one screen with two text lines at the top and two cards below, each card filled by its
 * own method. The widgets are connected through listeners that capture local variables, so there
 * are no fields beyond the colours. In the left card the toggle enables the slider, and the slider
 * drives a volume label and a round dial; in the right card the text field and the drop-down each
 * update a label. Starting values are written by hand next to the widgets, because the listeners
 * run only on later changes. The carrot and disc pictures are computed pixel by pixel at the end.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Desktop.Demo;

/// <summary>
/// The UI demo: a canvas scaled from 1280×720 with bilingual text (accents, × ÷ −), a picture, an animated
/// star, a button that counts its clicks, a toggle, a slider with its value, a scrolling list of operations with its scroll bar,
/// a text field and a drop-down.
/// </summary>
public static class UiWidgetsDemo
{
    private static readonly Color Sky = new(232, 241, 252);
    private static readonly Color Card = new(255, 255, 255);
    private static readonly Color Ink = new(34, 40, 49);
    /// <summary>
    /// Also appears as #606C7C in the title's markup; keep the two equal.
    /// </summary>
    private static readonly Color Soft = new(96, 108, 124);

    public static void Build(Scene scene)
    {
        var root = DemoArt.ScaledCanvas("Demo Canvas", Sky, match: 0.5f).RectTransform;

        var title = UiBuild.Text("Title", root,
            "<b>Bonjour ! Prête ou prêt à calculer ?</b>  <color=#606C7C>Hello! Ready for some maths?</color>",
            34, new Vector2(1200, 50), Ink);
        Place(title.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -44));
        var ops = UiBuild.Text("Operations", root,
            "6 × 7 = 42   ·   12 ÷ 4 = 3   ·   9 − 5 = 4   ·   <size=80%>Élève, déjà 3 étoiles ! Well done.</size>",
            28, new Vector2(1200, 40), new Color(52, 120, 246));
        Place(ops.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -92));

        BuildLeftCard(root);
        BuildRightCard(root);
    }

    /// <summary>
    /// Pins both anchors to one point of the parent, so the element keeps its size and is offset
    /// from there. Anchor (0, 1) is the top-left corner and (0.5, 0) the bottom middle; a negative
    /// y goes down.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// The two cards are 580 wide and sit at −315 and 315, so they reach from 25 to 605 on either
    /// side of the centre, with a gap of 50 between them.
    /// </summary>
    private static RectTransform CardAt(RectTransform root, string name, Vector2 position, Vector2 size)
    {
        var card = UiBuild.Image(name, root, size, Card);
        card.CornerRadius = 20f;
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), position);
        return card.RectTransform;
    }

    private static void BuildLeftCard(RectTransform root)
    {
        var card = CardAt(root, "Left Card", new Vector2(-315, -50), new Vector2(580, 520));

        var picture = UiBuild.Image("Picture", card, new Vector2(150, 150), Color.White, new Sprite(Carrot(96), name: "carrot"));
        Place(picture.RectTransform, new Vector2(0, 1), new Vector2(100, -100));
        // Picture and frame are both square, so this changes nothing at present; it prevents
        // distortion if the frame's size is changed to another shape.
        picture.PreserveAspect = true;

        var (_, frames) = DemoArt.StarFrames(8, 64, new Color(255, 200, 40));
        var star = UiBuild.Image("Star", card, new Vector2(110, 110), Color.White, frames[0]);
        Place(star.RectTransform, new Vector2(0, 1), new Vector2(260, -100));
        var controller = new AnimatorController("Demo Star");
        // A single looping state with no parameters or transitions, so the animator has nowhere
        // else to go and the star keeps spinning.
        controller.AddState("Spin", new SpriteClip("Spin", frames, 10f, loop: true));
        var animator = star.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        // Keeps the star moving when game time is slowed or stopped.
        animator.UseUnscaledTime = true;

        var caption = UiBuild.Text("Caption", card, "Une carotte,\nune étoile.\n<i>A carrot, a star.</i>", 24, new Vector2(220, 110), Soft, TextAnchor.MiddleLeft);
        Place(caption.RectTransform, new Vector2(0, 1), new Vector2(440, -100));

        var button = UiBuild.Button("Button", card, "Appuie ! · Press!", new Vector2(300, 70));
        Place(button.RectTransform, new Vector2(0, 1), new Vector2(190, -240));
        var count = UiBuild.Text("Click Count", card, "0 clic · 0 clicks", 26, new Vector2(230, 70), Ink, TextAnchor.MiddleLeft);
        Place(count.RectTransform, new Vector2(0, 1), new Vector2(465, -240));
        // Captured by the listener below, so the count lives as long as the button does and starts
        // from 0 at each Build.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            // Only exactly 1 takes the singular. French also uses it for 0, but the counter is
            // raised before formatting, so 0 appears only in the label's starting text.
            count.Value = clicks == 1 ? "<b>1</b> clic · 1 click" : $"<b>{clicks}</b> clics · {clicks} clicks";
            // Tilts the button by 3 on odd clicks and sets it straight on even ones, so each click
            // shows.
            button.RectTransform.LocalRotation = clicks % 2 == 0 ? 0f : 3f;
        });

        var toggle = UiBuild.Toggle("Toggle", card, "Musique · Music", new Vector2(300, 44), isOn: true);
        Place(toggle.RectTransform, new Vector2(0, 1), new Vector2(190, -330));

        // The 0.6 is repeated where the volume label gets its first text; change both, or the
        // label is wrong until the slider moves.
        var slider = UiBuild.Slider("Slider", card, new Vector2(340, 40), 0.6f);
        Place(slider.RectTransform, new Vector2(0, 1), new Vector2(210, -410));
        // French typography: no-break spaces before ":" and "%"; the label is as wide as its widest value.
        static string VolumeText(float v) => $"Volume\u00A0:\u00A0{MathF.Round(v * 100)}\u00A0%";
        // Filled with the 100 % text first, so that the next line can measure the widest label.
        // Only then is the real value written; in the other order the box would fit "60" and could
        // be too narrow for "100".
        var volume = UiBuild.Text("Volume", card, VolumeText(1f), 26, new Vector2(180, 40), Ink, TextAnchor.MiddleLeft);
        volume.RectTransform.SizeDelta = new Vector2(MathF.Ceiling(volume.PreferredWidth), 40);
        volume.Value = VolumeText(0.6f);
        Place(volume.RectTransform, new Vector2(0, 1), new Vector2(480, -410));
        // Shared by the grey track and the blue meter, which have the same size, so the fill
        // covers the track exactly.
        var disc = new Sprite(Disc(64), name: "disc");
        var dial = UiBuild.Image("Dial Track", card, new Vector2(64, 64), new Color(214, 220, 228), disc);
        Place(dial.RectTransform, new Vector2(0, 1), new Vector2(480, -330));
        var meter = UiBuild.Image("Dial", dial.Transform, new Vector2(64, 64), new Color(52, 120, 246), disc);
        meter.Type = ImageType.Filled;
        meter.FillMethod = FillMethod.Radial360;
        meter.FillOrigin = 2;
        // Read from the slider because the listener below has not run yet; without it the dial
        // would not match the label at the start.
        meter.FillAmount = slider.Value;
        // Uses the value both as a percentage and as the filled part of the circle, so the slider
        // must stay between 0 and 1: 0.25 gives "25 %" and a quarter of the disc.
        slider.OnValueChanged.AddListener(v =>
        {
            volume.Value = VolumeText(v);
            meter.FillAmount = v;
        });
        // Switching off only stops the slider from being moved; its value, the label and the dial
        // stay as they are.
        toggle.OnValueChanged.AddListener(on => slider.Interactable = on);

        var hint = UiBuild.Text("Hint", card, "Glisse la liste, écris ton prénom. · Drag the list, type your name.", 18, new Vector2(540, 40), Soft);
        Place(hint.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 36));
    }

    private static void BuildRightCard(RectTransform root)
    {
        var card = CardAt(root, "Right Card", new Vector2(315, -50), new Vector2(580, 520));

        var heading = UiBuild.Text("List Title", card, "<b>Tables de multiplication</b> · Times tables", 26, new Vector2(540, 40), Ink, TextAnchor.MiddleLeft);
        Place(heading.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -34));

        // All twelve rows are real objects here. At 48 each they need at least 576 in a window of
        // 250, hence the scrolling.
        var scroll = UiBuild.ScrollView("Scroll View", card, new Vector2(540, 250), scrollbar: true);
        Place(scroll.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -190));
        for (var i = 1; i <= 12; i++)
        {
            // The row sets no width of its own, only a height, which is repeated in the
            // LayoutElement below for the content's layout. Even rows are tinted to make stripes.
            var row = UiBuild.Image($"Row {i}", scroll.Content!, new Vector2(0, 48), i % 2 == 0 ? new Color(226, 236, 250) : Color.White);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
            // The division undoes the product on the same row: for i = 3 it reads 3 × 7 = 21 and
            // 21 ÷ 7 = 3.
            var text = UiBuild.Text("Text", row.Transform, $"{i} × 7 = <b>{i * 7}</b>      {i * 7} ÷ 7 = <b>{i}</b>", 26, Vector2.Zero, Ink, TextAnchor.MiddleLeft);
            text.RectTransform.StretchToParent();
            text.RectTransform.OffsetMin = new Vector2(18, 0);
        }

        var field = UiBuild.InputField("Name Field", card, new Vector2(540, 60), "Ton prénom · Your name");
        Place(field.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -360));
        field.CharacterLimit = 24;
        var greeting = UiBuild.Text("Greeting", card, "", 24, new Vector2(540, 34), Soft, TextAnchor.MiddleLeft);
        Place(greeting.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -410));
        // Runs at each change of the text. An empty field clears the greeting, which would
        // otherwise read "Bravo,  !".
        field.OnValueChanged.AddListener(v => greeting.Value = v.Length == 0 ? "" : $"Bravo, {v} ! · Well done!");
        // Keeps the greeting on one line, since its box is only 34 high.
        greeting.WordWrap = false;

        var dropdown = UiBuild.Dropdown("Language", card, new Vector2(300, 56), new[] { "Français", "English" });
        Place(dropdown.RectTransform, new Vector2(0.5f, 0), new Vector2(-110, 50));
        var chosen = UiBuild.Text("Language Label", card, "Langue · Language", 22, new Vector2(220, 56), Soft, TextAnchor.MiddleLeft);
        Place(chosen.RectTransform, new Vector2(0.5f, 0), new Vector2(160, 50));
        // Tests the position in the option list, not the text. Index 0 is French and any other
        // index gives the English label, so reordering or adding options means changing this line.
        dropdown.OnValueChanged.AddListener(i => chosen.Value = i == 0 ? "Langue : français" : "Language: English");
    }

    /// <summary>A white disc with a soft edge.</summary>
    private static Texture Disc(int size)
    {
        var tex = new Texture(size, size, name: "disc");
        // Serves as both the radius and the centre coordinate: 32 for a size of 64.
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Opaque up to one pixel inside the radius, then fading to 0 at the radius. With
                // size 64, pixel (0, 32) has d ≈ 31.50, so a ≈ 0.496 and the alpha byte is 126.
                var a = Math.Clamp(r - d, 0f, 1f);
                // The colour stays white even where alpha is 0, so the image's own colour tints
                // the disc and the soft edge does not darken.
                tex.SetPixel(x, y, new Color(255, 255, 255, (byte)(a * 255)));
            }
        // Called once after the loops, when all pixels are written, to tell the texture that its
        // data has changed.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A small carrot drawn in code.</summary>
    private static Texture Carrot(int size)
    {
        var tex = new Texture(size, size, name: "carrot");
        var orange = new Color(245, 140, 40);
        var dark = new Color(205, 100, 20);
        var green = new Color(70, 170, 80);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Pixel centres scaled to the range 0 to 1, so the shapes below keep their
                // proportions at any size.
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size; // 0 at the top
                // Pixels outside both shapes stay transparent. The leaves come first: their centre
                // line sways by up to 0.04, and their half-width grows from 0.05 at v = 0.32 to as
                // much as 0.13 at the top, with narrower columns between to suggest separate
                // leaves.
                var c = Color.Clear;
                // Leaves on top.
                if (v < 0.32f && MathF.Abs(u - 0.5f - MathF.Sin(v * 18f) * 0.04f) < 0.05f + (0.32f - v) * 0.25f * (MathF.Abs(MathF.Sin(u * 25f)) > 0.5f ? 1 : 0.2f))
                    c = green;
                // A cone pointing down.
                var half = (1f - v) * 0.28f;
                // Painted after the leaves, so the cone wins where they overlap, from 0.28 to
                // 0.32. Its half-width shrinks from about 0.2 to 0 at the tip. Dark marks appear
                // where (int)(v × 14) divides by 3, for example v from 0.43 to 0.5, and only
                // across the inner 60 % of the width.
                if (v >= 0.28f && MathF.Abs(u - 0.5f) < half)
                    c = (int)(v * 14) % 3 == 0 && MathF.Abs(u - 0.5f) < half * 0.6f ? dark : orange;
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }
}
