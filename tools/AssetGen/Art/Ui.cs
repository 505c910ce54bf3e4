/*
 * Draws the game's interface sprites as SVG and registers each with ArtStep under its address,
 * together with a kind, a description and optional metadata such as state, frame or slice borders.
 * Build makes the simple stretchable pieces itself and then calls one method per group, ending
 * with the animations and backgrounds. Small helpers return SVG fragments that the groups combine,
 * and Badge and Lettering are shared most widely. Raised, pressed and disabled looks come from the
 * same idea throughout: a darker copy under the face is the lip, and a pressed control loses it
 * and moves down. The canvas size stays the same across the states of a control, so swapping
 * pictures does not shift the layout.
 */
using System.Text.Json.Nodes;
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>Interface art: panels, buttons, toggles, keypad, icons, rewards, HUD pieces, logos and the world map.</summary>
public static partial class Ui
{
    /// <summary>
    /// Borders go in the order left, top, right, bottom, in the units of the sprite's own drawing.
    /// The result is an action, so it can be passed as extra or called inside a larger one. Each
    /// call builds a new array, which matters because a JSON node can have only one parent.
    /// </summary>
    static Action<JsonObject> Slice(int l, int t, int r, int b) => e => e["slice"] = new JsonArray(l, t, r, b);

    /// <summary>A round badge with a raised lip (used by icons, markers and HUD buttons).</summary>
    public static string Badge(double cx, double cy, double r, string color, bool pressed = false, bool disabled = false)
    {
        var face = disabled ? P.GreyLight : color;
        var lip = disabled ? P.Grey : Colors.Darken(color, 0.28);
        // For a radius of 42, the raised lip shows 4.2 pixels below the face, and a pressed or
        // disabled face drops 3.36 pixels with no lip. The lowest edge therefore stays almost in
        // place and fits the same canvas. Disabled wins over pressed for the colours and also
        // drops the highlight.
        var depth = pressed || disabled ? 0 : r * 0.1;
        var dy = pressed || disabled ? r * 0.08 : 0;
        return string.Concat(
            depth > 0 ? Circle(cx, cy + depth, r, lip) : "",
            Circle(cx, cy + dy, r, face),
            disabled ? "" : Path($"M{N(cx - r * 0.62)} {N(cy + dy - r * 0.5)} A{N(r * 0.8)} {N(r * 0.8)} 0 0 1 {N(cx + r * 0.5)} {N(cy + dy - r * 0.66)}", null, Colors.Lighten(color, 0.45), r * 0.1, "opacity=\"0.8\""));
    }

    /// <summary>
    /// The scale and offset bring the padlock's point (48, 50) almost onto the badge's centre for
    /// any radius. With r = 26 the scale is 0.5 and the point ends 0.6 right of and 0.3 below the
    /// centre.
    /// </summary>
    public static string LockBadge(double cx, double cy, double r) => string.Concat(
        Circle(cx, cy, r, P.GreyDark), G($"translate({N(cx - r * 0.9)} {N(cy - r * 0.95)}) scale({N(r / 52)})", Icons.Padlock(48, 50, false)));

    /// <summary>
    /// Draws one stretchable button. Any state other than "pressed" or "disabled" gives the raised
    /// look.
    /// </summary>
    static string Button9(double w, double h, string color, string state)
    {
        const double r = 24;
        var pressed = state == "pressed"; var disabled = state == "disabled";
        var face = disabled ? P.GreyLight : color;
        var lip = disabled ? P.Grey : Colors.Darken(color, 0.3);
        // At a height of 80, the raised face covers y 3 to 69 with its lip down to 77, and the
        // sunk face covers y 8 to 74. The face keeps its height, so only its position tells the
        // states apart.
        var top = pressed || disabled ? 8 : 3;
        var sb = string.Concat(
            pressed || disabled ? "" : Rect(3, 11, w - 6, h - 14, r, lip),
            Rect(3, top, w - 6, h - 14, r, face));
        // The highlight runs only between the rounded corners, so stretching the middle of the
        // button lengthens it without bending it. A disabled button gets a dashed inner outline
        // instead, which marks it by shape as well as colour.
        if (!disabled) sb += Path($"M{N(r)} {N(top + 8)} L{N(w - r)} {N(top + 8)}", null, Colors.Lighten(color, 0.5), 5, "opacity=\"0.7\"");
        else sb += Rect(9, top + 6, w - 18, h - 26, r - 6, null, P.Grey, 3, "stroke-dasharray=\"8 8\"");
        return Doc(0, 0, w, h, sb);
    }

    /// <summary>
    /// Slice borders must enclose the corners and any detail that should keep its shape, because
    /// the area between them stretches. The panels, for example, have corners ending at 3 + 30 = 33
    /// and borders of 40. When a radius or an ornament changes, check the matching Slice as well.
    /// </summary>
    public static void Build(ArtStep art)
    {
        // Panels (nine-slice).
        foreach (var (name, fill, border) in new[] { ("panel", P.Cream, Ink), ("panel_white", P.White, Ink), ("panel_blue", P.Blue, Ink), ("panel_dark", "#3A2F5B", Ink) })
            art.Sprite($"ui/panels/{name}", Doc(0, 0, 128, 128, Rect(3, 3, 122, 122, 30, fill, border, 5) + Rect(11, 11, 106, 106, 24, null, Colors.Lighten(fill, 0.5), 3, "opacity=\"0.6\"")),
                "panel", $"Nine-slice panel ({name})", twoX: true, extra: Slice(40, 40, 40, 40));
        art.Sprite("ui/panels/popup_header", Doc(0, 0, 128, 72, Rect(3, 3, 122, 66, 24, P.Orange) + Path("M24 16 L104 16", null, Colors.Lighten(P.Orange, 0.5), 5)),
            "panel", "Nine-slice title band of pop-ups", twoX: true, extra: Slice(32, 30, 32, 30));
        // Two equal rounded boxes, the grey one 6 pixels lower, give the card its lip.
        art.Sprite("ui/panels/card", Doc(0, 0, 128, 128, Rect(4, 10, 120, 114, 22, P.GreyLight) + Rect(4, 4, 120, 114, 22, P.White)),
            "panel", "Nine-slice shop or level card, not selected", twoX: true, extra: Slice(36, 36, 36, 36));
        // The tick's circle, with its outline, reaches from x 88.5 and down to y 39.5. Borders of
        // 40 start at x 88 on the right and end at y 40 at the top, so the tick is not stretched;
        // the plain card's 36 would cut through it.
        art.Sprite("ui/panels/card_selected", Doc(0, 0, 128, 128, Rect(4, 10, 120, 114, 22, P.BlueDark, Ink, 6) + Rect(4, 4, 120, 114, 22, P.SkyLight, Ink, 6) + Rect(12, 12, 104, 98, 16, null, P.Blue, 5) + Circle(104, 24, 14, P.Green, Ink, 3) + Icons.Check(104, 24, 0.36)),
            "panel", "Nine-slice card, selected: thicker border, blue ring and a tick in its corner", twoX: true, extra: Slice(40, 40, 40, 40));
        // The base is white because a tint is put over it at run time; a coloured base would mix
        // with the tint.
        art.Sprite("ui/panels/operation_background", Doc(0, 0, 160, 120, Rect(4, 12, 152, 104, 30, P.GreyLight, Ink, 5) + Rect(4, 4, 152, 104, 30, P.White, Ink, 5)),
            "panel", "Nine-slice operation window background (white: the HUD tints it regular / good / wrong)", twoX: true, extra: Slice(44, 44, 44, 44));
        // Canvas size and borders equal those of the background, so the gloss stays in place when
        // both are stretched to one size.
        art.Sprite("ui/panels/operation_foreground", Doc(0, 0, 160, 120, Rect(14, 12, 132, 20, 10, P.White, null, 0, "opacity=\"0.55\"")),
            "panel", "Nine-slice operation window gloss (tinted by the HUD)", twoX: true, extra: Slice(44, 44, 44, 44));
        // The grey line at y 70 to 76 lies inside the bottom border, which starts at y 60. A
        // taller box therefore keeps its thickness and its distance from the lower edge.
        art.Sprite("ui/panels/answer_field", Doc(0, 0, 120, 96, Rect(4, 4, 112, 88, 20, P.Cream, Ink, 5) + Rect(12, 70, 96, 6, 3, P.Grey, null, 0)),
            "panel", "Nine-slice answer box where typed digits appear", twoX: true, extra: Slice(36, 36, 36, 36));
        // The bottom border of 34 starts at y 46 and holds the whole pointer, so a taller bubble
        // does not lengthen it.
        art.Sprite("ui/panels/tooltip", Doc(0, 0, 96, 80, Path("M22 4 L74 4 Q92 4 92 22 L92 44 Q92 62 74 62 L56 62 L48 76 L40 62 L22 62 Q4 62 4 44 L4 22 Q4 4 22 4Z", P.White)),
            "panel", "Nine-slice tooltip bubble with its pointer at the bottom", twoX: true, extra: Slice(30, 24, 30, 34));

        // Buttons (nine-slice), three colours × three states.
        foreach (var (colorName, color) in new[] { ("green", P.Green), ("blue", P.Blue), ("orange", P.Orange), ("red", P.Red) })
            foreach (var state in new[] { "normal", "pressed", "disabled" })
                art.Sprite($"ui/buttons/button_{colorName}_{state}", Button9(160, 80, color, state), "button",
                    $"Nine-slice {colorName} button, {state}" + state switch { "pressed" => " (sunk: no lip)", "disabled" => " (grey, flat, dashed inner line)", _ => " (raised lip)" },
                    twoX: true, extra: e => { Slice(36, 30, 36, 36)(e); e["state"] = state; });
        // The height of 100 leaves room for the lip, whose lower edge is at 46 + 4.2 + 42 = 92.2
        // before its outline.
        foreach (var state in new[] { "normal", "pressed", "disabled" })
            art.Sprite($"ui/buttons/round_{state}", Doc(0, 0, 96, 100, Badge(48, 46, 42, P.Blue, state == "pressed", state == "disabled")), "button",
                $"Round icon button, {state}", twoX: true, extra: e => e["state"] = state);

        // Toggles and checkboxes.
        art.Sprite("ui/toggles/switch_on", Doc(0, 0, 112, 60, Rect(3, 5, 106, 50, 25, P.Green) + Circle(82, 30, 20, P.White) + Icons.Check(82, 31, 0.5, P.Green)),
            "toggle", "Switch, on: knob on the right with a tick", twoX: true, extra: e => e["state"] = "on");
        // The knob's side and its mark both change with the state, so the switch can be read
        // without colour.
        art.Sprite("ui/toggles/switch_off", Doc(0, 0, 112, 60, Rect(3, 5, 106, 50, 25, P.Grey) + Circle(30, 30, 20, P.White) + Circle(30, 30, 7, null, P.GreyDark, 4)),
            "toggle", "Switch, off: knob on the left with a hollow ring", twoX: true, extra: e => e["state"] = "off");
        art.Sprite("ui/toggles/checkbox_on", Doc(0, 0, 64, 64, Rect(4, 4, 56, 56, 14, P.Green) + Icons.Check(32, 33, 0.75)),
            "toggle", "Check box, ticked", twoX: true, extra: e => e["state"] = "on");
        art.Sprite("ui/toggles/checkbox_off", Doc(0, 0, 64, 64, Rect(4, 4, 56, 56, 14, P.White)),
            "toggle", "Check box, empty", twoX: true, extra: e => e["state"] = "off");
        // The tick's circle spans x 93 to 119 and y 9 to 35, inside the right border that starts
        // at 92 and the top border that ends at 36. Here extra has to set a state too, so the
        // action from Slice is called inside the lambda.
        art.Sprite("ui/toggles/chip_on", Doc(0, 0, 128, 80, Rect(4, 4, 120, 72, 26, P.Blue, Ink, 6) + Circle(106, 22, 13, P.White, Ink, 3) + Icons.Check(106, 23, 0.34, P.Green)),
            "toggle", "Nine-slice choice chip (tables, formats, grades, operation types), on: filled, thick border, tick in the corner", twoX: true,
            extra: e => { Slice(36, 36, 36, 36)(e); e["state"] = "on"; });
        art.Sprite("ui/toggles/chip_off", Doc(0, 0, 128, 80, Rect(4, 4, 120, 72, 26, P.White, Ink, 3)),
            "toggle", "Nine-slice choice chip, off: white, thin border", twoX: true, extra: e => { Slice(36, 36, 36, 36)(e); e["state"] = "off"; });

        // Slider.
        art.Sprite("ui/slider/track", Doc(0, 0, 96, 32, Rect(3, 5, 90, 22, 11, P.GreyLight)), "slider", "Nine-slice slider track", twoX: true, extra: Slice(14, 14, 14, 14));
        // Same canvas, shape and borders as the track, so the fill covers it exactly when both
        // have the same size. The borders of 14 are the 3 pixel inset plus the radius of 11.
        art.Sprite("ui/slider/fill", Doc(0, 0, 96, 32, Rect(3, 5, 90, 22, 11, P.Teal)), "slider", "Nine-slice slider fill", twoX: true, extra: Slice(14, 14, 14, 14));
        art.Sprite("ui/slider/handle", Doc(0, 0, 56, 60, Badge(28, 27, 24, P.White)), "slider", "Slider handle", twoX: true);
        // A pressed badge of radius 24 drops by 1.92, from y 27 to 28.92, so the ring is centred
        // at 29.
        art.Sprite("ui/slider/handle_pressed", Doc(0, 0, 56, 60, Badge(28, 27, 24, P.Yellow, pressed: true) + Circle(28, 29, 9, null, P.YellowDark, 4)), "slider", "Slider handle while dragged", twoX: true);

        // Tabs.
        art.Sprite("ui/tabs/tab_normal", Doc(0, 0, 128, 72, Path("M4 72 L4 30 Q4 14 20 14 L108 14 Q124 14 124 30 L124 72", P.GreyLight)),
            "tab", "Nine-slice tab, not selected (lower, grey)", twoX: true, extra: Slice(30, 34, 30, 20));
        // The path is left open and ends at y 74, below the 72 pixel canvas, so no outline closes
        // the bottom and the tab runs into the panel. The orange bar lies within the bottom
        // border, which starts at y 48, and keeps its thickness.
        art.Sprite("ui/tabs/tab_selected", Doc(0, 0, 128, 72, Path("M4 74 L4 20 Q4 3 20 3 L108 3 Q124 3 124 20 L124 74", P.Cream) + Rect(40, 56, 48, 8, 4, P.Orange, null, 0)),
            "tab", "Nine-slice tab, selected (taller, joins the panel, orange bar)", twoX: true, extra: Slice(30, 30, 30, 24));

        Keypad(art);
        IconSet(art);
        Rewards(art);
        Hud(art);
        Logos(art);
        Map(art);
        Cursor(art);
        Animations(art);
        Backgrounds(art);
    }

    static void Backgrounds(ArtStep art)
    {
        var defs = Wardrobe.ChestDefs();
        var meadow = Worlds.All[0];
        var fur = Wardrobe.FullBodyItems(); var chest = Wardrobe.Chest(); var heads = Wardrobe.HeadGear(); var feet = Wardrobe.FeetItems();
        // The order sets the lanes in RaceScene, so the third rabbit stands lowest and in front.
        // Their x values of 180 to 480 keep the right side free.
        var runners = new List<(Dictionary<string, string>, string, double, double)>
        {
            (Characters.Dress(fur[1], chest[1], heads[1], feet[0]), "Run", 0.3, 180),
            (Characters.DefaultPieces(), "Celebrate", 0.2, 330),
            (Characters.Dress(fur[3], chest[2], heads[2], feet[1]), "Run", 0.05, 480),
        };
        art.Sprite("ui/menu/menu_background", Doc(0, 0, 1280, 720, Screens.RaceScene(meadow, 0, runners), Worlds.SkyDefsFragment(meadow) + defs),
            "background", "Main menu and quick-play background: the meadow with rabbits at play (buttons go on the right)");

        // Painted from back to front: wall, stripes, floor, boards, then the skirting that hides
        // the joint at y 520, the rug and the shelves. The y and height of each box add up to the
        // top of its shelf, 150 or 330, so a box of another height needs its y changed too. The
        // fill "url(#shopWall)" works only with the gradient of that name passed in the
        // definitions.
        var room = string.Concat(
            Rect(0, 0, 1280, 720, 0, "url(#shopWall)", null, 0),
            string.Concat(Enumerable.Range(0, 17).Select(i => Rect(i * 80, 0, 40, 520, 0, P.White, null, 0, "opacity=\"0.06\""))),
            Rect(0, 520, 1280, 200, 0, "#C98B5A", null, 0),
            string.Concat(Enumerable.Range(0, 9).Select(i => Line(i * 160, 520, i * 160 - 80, 720, "#B57A4C", 4))),
            Rect(0, 512, 1280, 16, 0, "#8E5CE6", Ink, 3),
            Circle(330, 300, 230, P.White, null, 0, "opacity=\"0.18\""),
            Ellipse(330, 640, 250, 50, "#E7A4B8", Ink, 3), Ellipse(330, 640, 200, 36, null, P.White, 4, "stroke-dasharray=\"14 12\""),
            // Shelves with boxes.
            Rect(760, 150, 440, 18, 6, P.Brown, Ink, 3), Rect(760, 330, 440, 18, 6, P.Brown, Ink, 3),
            Rect(790, 86, 70, 64, 10, P.Pink, Ink, 3), Rect(880, 100, 90, 50, 10, P.Teal, Ink, 3), Rect(990, 80, 60, 70, 10, P.Yellow, Ink, 3), Rect(1070, 96, 100, 54, 10, P.Blue, Ink, 3),
            Rect(800, 270, 90, 60, 10, P.Orange, Ink, 3), Rect(910, 256, 60, 74, 10, P.Green, Ink, 3), Rect(990, 276, 110, 54, 10, P.Purple, Ink, 3), Rect(1120, 262, 56, 68, 10, P.Red, Ink, 3),
            G("translate(1020 210) scale(0.5)", Wardrobe.Cap(P.Red, P.White)["hair_front"]));
        // The gradient runs from y 0 to 520, which is the height of the wall.
        var wallDefs = LinearGradient("shopWall", 0, 0, 0, 520, (0, "#FFE3C2"), (1, "#FFC9A8"));
        art.Sprite("ui/shop/shop_background", Doc(0, 0, 1280, 720, room, wallDefs), "background", "Shop background: a cosy shop with shelves; the rabbit preview stands on the left");
        // The dark ellipse 14 pixels below the purple one forms the side of the stage, and the
        // paler one on top is a soft light.
        art.Sprite("ui/shop/pedestal", Doc(0, 0, 360, 120, Ellipse(180, 70, 170, 42, Colors.Darken(P.Purple, 0.3)) + Ellipse(180, 56, 170, 42, P.Purple) + Ellipse(180, 50, 130, 26, P.PinkLight, null, 0, "opacity=\"0.5\"")),
            "background", "Round stage under the rabbit in the shop and on the result screen", twoX: true);
    }

    static void Keypad(ArtStep art)
    {
        string Key(string face, string glyph, bool pressed)
        {
            // A raised key has its face at y 4 and its lip 8 pixels lower. Pressed, the face drops
            // to 10 and the glyph follows by the same 6 pixels, so glyphs are drawn for the raised
            // position.
            var top = pressed ? 10 : 4;
            return Doc(0, 0, 112, 116, string.Concat(
                pressed ? "" : Rect(4, 12, 104, 100, 26, Colors.Darken(face, 0.3)),
                Rect(4, top, 104, 100, 26, face),
                Path($"M26 {top + 12} L86 {top + 12}", null, Colors.Lighten(face, 0.6), 5, "opacity=\"0.8\""),
                G(Translate(0, top - 4), glyph)));
        }
        // Ten digits in two states give twenty sprites. The metadata stores the digit as text,
        // like "erase" and "confirm" below, so the key field has one type.
        for (int d = 0; d <= 9; d++)
            foreach (var pressed in new[] { false, true })
                art.Sprite($"ui/keypad/key_{d}{(pressed ? "_pressed" : "")}", Key(P.Cream, Path(Glyphs.Text(d.ToString(), 64, 56, 78), Ink, null, 0), pressed),
                    "keypad-key", $"Keypad key {d}{(pressed ? ", pressed" : "")}", twoX: true, extra: e => { e["key"] = d.ToString(); e["state"] = pressed ? "pressed" : "normal"; });
        // The arrow's square part spans x 34 to 84 and y 36 to 76. Moving the cross by (11, 8)
        // puts its centre at (59, 56), the middle of that part.
        var erase = Path("M34 36 L84 36 L84 76 L34 76 L16 56Z", P.White, Ink, 4) + G("translate(11 8)", Icons.Cross(48, 48, 11, P.Orange));
        var confirm = Icons.Check(56, 58, 1.05);
        foreach (var pressed in new[] { false, true })
        {
            art.Sprite($"ui/keypad/key_erase{(pressed ? "_pressed" : "")}", Key(P.Orange, erase, pressed), "keypad-key", "Keypad erase key (arrow with a cross)" + (pressed ? ", pressed" : ""),
                twoX: true, extra: e => { e["key"] = "erase"; e["state"] = pressed ? "pressed" : "normal"; });
            art.Sprite($"ui/keypad/key_confirm{(pressed ? "_pressed" : "")}", Key(P.Green, confirm, pressed), "keypad-key", "Keypad confirm key (tick)" + (pressed ? ", pressed" : ""),
                twoX: true, extra: e => { e["key"] = "confirm"; e["state"] = pressed ? "pressed" : "normal"; });
        }
        art.Sprite("ui/keypad/keypad_panel", Doc(0, 0, 128, 128, Rect(3, 3, 122, 122, 32, "#3A2F5B", Ink, 5)), "panel", "Nine-slice backing of the keypad", twoX: true, extra: Slice(40, 40, 40, 40));
    }

    /// <summary>
    /// Makes a badge version of each icon, then a plain version of those whose name starts with
    /// "op_". The plain one is a text replacement of the quoted white colour by the badge colour,
    /// so only parts painted with exactly P.White change. Its description drops the three letters
    /// of the prefix.
    /// </summary>
    static void IconSet(ArtStep art)
    {
        foreach (var (name, purpose, badge, glyph) in Icons.All)
        {
            // The shift brings the glyph's middle from y 48 to the badge's centre at y 46.
            var body = Badge(48, 46, 42, badge) + G(Translate(0, -2), glyph());
            art.Sprite($"ui/icons/{name}", Doc(0, 0, 96, 100, body), "icon", purpose, twoX: true);
        }
        // Plain glyph versions of the four operation types for toggles and the operation window.
        foreach (var (name, _, badge, glyph) in Icons.All.Where(i => i.Name.StartsWith("op_", StringComparison.Ordinal)))
            art.Sprite($"ui/icons/{name}_glyph", Doc(0, 0, 96, 96, glyph().Replace($"\"{P.White}\"", $"\"{badge}\"")), "icon", $"{name[3..]} sign alone, in its colour", twoX: true);
    }

    /// <summary>
    /// Three stars on top of each other: a dark one slightly lower as an edge, the gold one, and a
    /// small pale one up and to the left as shine. The inner radius is half the outer, and all
    /// offsets scale with r, so the same shape serves the big star and the small one on the map.
    /// </summary>
    static string StarEarned(double cx, double cy, double r) => string.Concat(
        Path(StarPath(cx, cy + r * 0.08, r, r * 0.5), P.YellowDark),
        Path(StarPath(cx, cy, r, r * 0.5), P.Gold),
        Path(StarPath(cx - r * 0.12, cy - r * 0.1, r * 0.45, r * 0.22), P.White, null, 0, "opacity=\"0.55\""));

    /// <summary>
    /// The dashed inner star at 0.62 of the size marks the empty state by its pattern and not just
    /// by its grey.
    /// </summary>
    static string StarEmpty(double cx, double cy, double r) => string.Concat(
        Path(StarPath(cx, cy, r, r * 0.5), P.GreyLight, Ink, 4),
        Path(StarPath(cx, cy, r * 0.62, r * 0.31), null, P.Grey, 3, "stroke-dasharray=\"6 6\""));

    static void Rewards(ArtStep art)
    {
        art.Sprite("ui/rewards/star_earned", Doc(0, 0, 96, 96, StarEarned(48, 50, 42)), "star", "Star, earned: gold, filled, shiny", twoX: true, extra: e => e["state"] = "earned");
        art.Sprite("ui/rewards/star_empty", Doc(0, 0, 96, 96, StarEmpty(48, 50, 42)), "star", "Star, not earned: pale grey, hollow, dashed inside", twoX: true, extra: e => e["state"] = "empty");
        art.Sprite("ui/rewards/coin", Doc(0, 0, 64, 64, Circle(32, 35, 27, P.YellowDark) + Icons.Coin(32, 31, 27)), "coin", "Coin (the currency)", twoX: true);
        for (int i = 0; i < 8; i++)
        {
            // The width follows the cosine of half a turn: 1, 0.92, 0.71, 0.38, then 0 at frame 4,
            // and back up. The lower limit of 0.08 keeps a thin edge visible at frame 4. Both
            // faces look alike, so frame 7 leads straight into frame 0 and half a turn is enough
            // for a loop.
            var sx = Math.Max(0.08, Math.Abs(Math.Cos(i * Math.PI / 8)));
            // The loop variable is shared by the closures made in the loop, so each pass stores
            // its number in a local of its own.
            var f = i;
            // Moving x 32 to the origin before scaling makes the coin narrow around its middle and
            // not towards the left edge.
            art.Sprite($"ui/rewards/coin_spin_{i}", Doc(0, 0, 64, 64, G($"translate(32 0) scale({N(sx)} 1) translate(-32 0)", Circle(32, 35, 27, P.YellowDark) + Icons.Coin(32, 31, 27))),
                "animation-frame", $"Coin spin, frame {i}", extra: e => { e["animation"] = "CoinSpin"; e["frame"] = f; e["fps"] = 16; });
        }
        (string metal, string dark)[] metals = [(P.Gold, P.YellowDark), (P.Silver, "#98A4B8"), (P.Bronze, "#A9642F")];
        for (int rank = 1; rank <= 4; rank++)
        {
            string body;
            if (rank <= 3)
            {
                // The list has three metals, so only ranks 1 to 3 may come here; rank 4 takes the
                // rosette branch.
                var (m, dk) = metals[rank - 1];
                // The handles go first, so the cup covers their inner ends. Each is stroked twice,
                // 14 wide in ink and 7 in metal, which leaves a 3.5 pixel outline on each side.
                body = string.Concat(
                    Path("M40 40 C14 40 14 80 48 84", null, Ink, 14), Path("M40 40 C14 40 14 80 48 84", null, m, 7),
                    Path("M120 40 C146 40 146 80 112 84", null, Ink, 14), Path("M120 40 C146 40 146 80 112 84", null, m, 7),
                    Rect(56, 118, 48, 14, 4, dk), Rect(42, 130, 76, 22, 6, P.Chocolate),
                    Path("M36 22 L124 22 C124 80 104 106 80 108 C56 106 36 80 36 22Z", m),
                    Rect(70, 104, 20, 16, 3, dk),
                    Path("M52 34 C52 60 60 80 70 88", null, P.White, 6, "opacity=\"0.5\""),
                    Circle(80, 58, 22, P.White, Ink, 4),
                    Path(Glyphs.Text(rank.ToString(), 36, 80, 71), Ink, null, 0));
            }
            else
            {
                // The ribbons are painted before the scalloped disc, which hides their upper ends.
                body = string.Concat(
                    Path("M62 96 L48 150 L64 140 L74 154 L80 100Z", P.Blue), Path("M98 96 L112 150 L96 140 L86 154 L80 100Z", P.Blue),
                    Path(Cloud(80, 72, 42, 12), P.Teal),
                    Circle(80, 72, 30, P.White, Ink, 4),
                    Path(Glyphs.Text("4", 40, 80, 86), Ink, null, 0));
            }
            var r = rank;
            art.Sprite($"ui/rewards/trophy_rank{rank}", Doc(0, 0, 160, 160, body), "trophy",
                rank <= 3 ? $"Trophy for rank {rank} (cup with the number {rank})" : "Rosette for rank 4 (taking part)", twoX: true, extra: e => e["rank"] = r);
        }
    }

    /// <summary>
    /// Returns the path of a scalloped circle. The points lie on the radius r and each curve is
    /// pulled out by a control point at 1.3 r halfway between two of them. With 12 bumps the
    /// outline peaks at about 1.13 r, so a radius of 42 needs about 48 pixels around the centre.
    /// The number of bumps must be above zero, because the angles are divided by it.
    /// </summary>
    static string Cloud(double cx, double cy, double r, int bumps)
    {
        var sb = new System.Text.StringBuilder();
        // The last pass returns to the starting angle, so it draws the final bump and the closing
        // Z adds no visible line.
        for (int i = 0; i <= bumps; i++)
        {
            var a = 2 * Math.PI * i / bumps;
            var x = cx + r * Math.Cos(a); var y = cy + r * Math.Sin(a);
            if (i == 0) { sb.Append($"M{N(x)} {N(y)}"); continue; }
            var am = 2 * Math.PI * (i - 0.5) / bumps;
            sb.Append($" Q{N(cx + r * 1.3 * Math.Cos(am))} {N(cy + r * 1.3 * Math.Sin(am))} {N(x)} {N(y)}");
        }
        return sb.Append('Z').ToString();
    }

    /// <summary>Big outlined lettering: a thick ink stroke under a coloured fill.</summary>
    public static string Lettering(string text, double size, double cx, double baseline, string fill, double outline = 10, double spacing = 0)
    {
        // One path serves all three layers. The first is 6 wider and 6 lower and gives the letters
        // depth, the second is the outline, and the fill comes last so that it covers the inner
        // half of the strokes. An outline of 10 therefore shows 5 pixels around each letter.
        var d = Glyphs.Text(text, size, cx, baseline, true, spacing);
        return string.Concat(
            Path(d, Ink, Ink, outline + 6, "transform=\"translate(0 6)\""),
            Path(d, Ink, Ink, outline),
            Path(d, fill, null, 0));
    }

    static void Hud(ArtStep art)
    {
        (string t, string c)[] count = [("3", P.Red), ("2", P.Orange), ("1", P.Green)];
        foreach (var (t, c) in count)
            art.Sprite($"ui/countdown/countdown_{t}", Doc(0, 0, 256, 256, Badge(128, 122, 110, c) + Lettering(t, 170, 128, 186, P.White, 8)),
                "countdown", $"Countdown picture {t}", extra: e => e["text"] = t);
        // The cloud is stretched sideways around its own centre: it is moved to the origin, scaled
        // and moved back. The longer French text below needs a wider canvas and a factor of 3.5.
        art.Sprite("ui/countdown/go_en", Doc(0, 0, 520, 240, Path(Cloud(260, 120, 76, 14), P.Yellow, Ink, 6, "transform=\"translate(260 120) scale(2.9 1) translate(-260 -120)\"") + Lettering("GO!", 150, 260, 170, P.Green, 10)),
            "countdown", "Last countdown picture, English: GO!", extra: e => { e["text"] = "GO!"; e["language"] = "en"; });
        art.Sprite("ui/countdown/go_fr", Doc(0, 0, 620, 240, Path(Cloud(310, 120, 76, 14), P.Yellow, Ink, 6, "transform=\"translate(310 120) scale(3.5 1) translate(-310 -120)\"") + Lettering("PARTEZ !", 120, 310, 160, P.Green, 9)),
            "countdown", "Last countdown picture, French: PARTEZ !", extra: e => { e["text"] = "PARTEZ !"; e["language"] = "fr"; });

        art.Sprite("ui/feedback/good", Doc(0, 0, 128, 132, Badge(64, 62, 56, P.Green) + Icons.Check(64, 62, 1.35)),
            "feedback", "Good answer: green round badge with a tick", twoX: true);
        // The octagon sets this apart from the round good-answer badge by outline as well as by
        // colour. A darker copy 6 pixels lower acts as the lip.
        art.Sprite("ui/feedback/wrong", Doc(0, 0, 128, 132, Path(RegularPolygon(64, 70, 58, 8, 22.5), Colors.Darken(P.Red, 0.28)) + Path(RegularPolygon(64, 64, 58, 8, 22.5), P.Red) + Icons.Cross(64, 64, 30)),
            "feedback", "Wrong answer: red octagon with a cross", twoX: true);
        art.Sprite("ui/feedback/objective_succeeded", Doc(0, 0, 64, 66, Badge(32, 31, 28, P.Green) + Icons.Check(32, 31, 0.7)),
            "feedback", "Sprint objective met (tick)", twoX: true);
        art.Sprite("ui/feedback/objective_failed", Doc(0, 0, 64, 66, Badge(32, 31, 28, P.GreyDark) + Icons.Cross(32, 31, 14)),
            "feedback", "Sprint objective missed (cross, grey)", twoX: true);

        foreach (var state in new[] { "normal", "pressed", "disabled" })
        {
            // The badge moves its own face by about 4.5 pixels when it is pressed or disabled, so
            // the carrot is moved 4 to stay on it.
            var body = Badge(64, 60, 56, P.Orange, state == "pressed", state == "disabled") + G(Translate(0, state == "normal" ? 0 : 4), Icons.Carrot(64, 62, 1.6));
            // This comes last so that it works on the badge and the carrot together.
            if (state == "disabled") body = Characters.Silhouette(body);
            art.Sprite($"ui/boost/boost_button_{state}", Doc(0, 0, 128, 128, body), "button", $"Carrot boost button, {state}", twoX: true, extra: e => e["state"] = state);
        }
        art.Sprite("ui/boost/boost_bar_container", Doc(0, 0, 96, 40, Rect(3, 3, 90, 34, 17, "#3A2F5B")), "bar", "Nine-slice boost bar frame", twoX: true, extra: Slice(20, 18, 20, 18));
        // The fill has the frame's box and borders, so the two line up at any common size.
        art.Sprite("ui/boost/boost_bar_fill", Doc(0, 0, 96, 40, Rect(3, 3, 90, 34, 17, P.Orange, null, 0) + Rect(12, 9, 72, 7, 3.5, P.Yellow, null, 0)), "bar", "Nine-slice boost bar fill", twoX: true, extra: Slice(20, 18, 20, 18));
        art.Sprite("ui/hud/energy_frame", Doc(0, 0, 96, 48, Rect(3, 3, 90, 42, 21, "#3A2F5B")), "bar", "Nine-slice energy meter frame", twoX: true, extra: Slice(24, 22, 24, 22));
        // The fill is inset 4 pixels further than the frame on each side, and its borders are 2
        // smaller. It is white so that a tint gives the colour.
        art.Sprite("ui/hud/energy_fill", Doc(0, 0, 96, 48, Rect(7, 7, 82, 34, 17, P.White, null, 0) + Rect(16, 12, 64, 7, 3.5, P.White, null, 0, "opacity=\"0.6\"")),
            "bar", "Nine-slice energy meter fill (white: tinted green, yellow or red by the HUD)", twoX: true, extra: Slice(22, 20, 22, 20));
        var chequer = "";
        // Builds the finish flag from 6 pixel squares in four rows and two columns, inking those
        // where row plus column is even. They cover x 84 to 96, inside the right border that
        // starts at 80, so the flag keeps its shape when the track is stretched.
        for (int i = 0; i < 4; i++) for (int j = 0; j < 2; j++) if ((i + j) % 2 == 0) chequer += Rect(84 + j * 6, 4 + i * 6, 6, 6, 0, Ink, null, 0);
        // The outline is drawn a second time without a fill, after the flag, so that the squares
        // do not cover it.
        art.Sprite("ui/hud/track", Doc(0, 0, 104, 32, Rect(3, 3, 98, 26, 13, P.Sand) + Path("M16 16 L80 16", null, P.White, 3, "stroke-dasharray=\"8 8\"") + chequer + Rect(3, 3, 98, 26, 13, null)),
            "bar", "Nine-slice race progress track (finish flag squares on the right)", twoX: true, extra: Slice(20, 14, 24, 14));
        art.Sprite("ui/hud/marker_player", Doc(0, 0, 56, 60, Badge(28, 27, 24, P.Blue) + Icons.RabbitHead(28, 34, 0.62, P.Sand)), "marker", "Track marker of the player's rabbit (blue, big)", twoX: true);
        art.Sprite("ui/hud/marker_opponent", Doc(0, 0, 48, 52, Badge(24, 23, 20, P.GreyDark) + Icons.RabbitHead(24, 29, 0.52, P.GreyLight)), "marker", "Track marker of an opponent (grey, smaller)", twoX: true);
        art.Sprite("ui/hud/marker_champion", Doc(0, 0, 56, 60, Badge(28, 27, 24, P.Gold) + Icons.RabbitHead(28, 34, 0.62, P.GreyLight) + G("translate(12 -4) scale(0.34)", Icons.Crown(48, 52))), "marker", "Track marker of the champion (gold, crown)", twoX: true);
        // The clock ends at about x 51.5 and the left border is 56 wide, so the clock stays round
        // at any length. The star and coin pills use the same centre and borders, so the three
        // line up and can share a layout.
        art.Sprite("ui/hud/timer_panel", Doc(0, 0, 128, 64, Rect(3, 3, 122, 58, 29, P.White) + Circle(32, 32, 18, P.Blue, Ink, 3) + Line(32, 32, 32, 22, P.White, 4) + Line(32, 32, 40, 36, P.White, 4)),
            "panel", "Nine-slice timer pill with a clock on the left", twoX: true, extra: Slice(56, 28, 30, 28));
        art.Sprite("ui/hud/counter_panel", Doc(0, 0, 128, 64, Rect(3, 3, 122, 58, 29, P.White) + Path(StarPath(32, 33, 18, 9), P.Gold, Ink, 3)),
            "panel", "Nine-slice star counter pill with a star on the left", twoX: true, extra: Slice(56, 28, 30, 28));
        art.Sprite("ui/hud/coin_panel", Doc(0, 0, 128, 64, Rect(3, 3, 122, 58, 29, P.White) + Icons.Coin(32, 32, 18)),
            "panel", "Nine-slice coin balance pill with a coin on the left", twoX: true, extra: Slice(56, 28, 30, 28));
    }

    static string LogoBody(string[] lines, double w, double h)
    {
        var colors = new[] { P.Orange, P.Yellow, P.Green, P.Sky, P.Pink, P.Purple, P.Red, P.Teal };
        var sb = new System.Text.StringBuilder();
        const double spacing = 4;
        // One size for every line, the largest that fits the widest line.
        var widest = lines.Max(l => Glyphs.Measure(l, 100, true, spacing * 100 / 120));
        double size = Math.Min(lines.Length == 1 ? 150 : 110, 100 * (w - 200) / widest);
        double lineGap = size * 1.02;
        // Centres the block of lines. At 640 × 280, one line of size 150 has its baseline at 140 +
        // 54 + 10 = 204; two lines of size 110 have theirs at about 133.5 and 245.7.
        double baseline = h / 2 + size * 0.36 - (lines.Length - 1) * lineGap / 2 + 10;
        // Speed lines behind the letters, a rabbit peeking over the last letter, a carrot.
        sb.Append(Path($"M8 {N(h / 2 - 10)} L52 {N(h / 2 - 10)} M18 {N(h / 2 + 20)} L56 {N(h / 2 + 20)} M26 {N(h / 2 + 50)} L58 {N(h / 2 + 50)}", null, Ink, 12));
        sb.Append(Path($"M8 {N(h / 2 - 10)} L52 {N(h / 2 - 10)} M18 {N(h / 2 + 20)} L56 {N(h / 2 + 20)} M26 {N(h / 2 + 50)} L58 {N(h / 2 + 50)}", null, P.Sky, 6));
        // Added before the letters, so a letter that reaches the rabbit is painted over it. The
        // carrot is added last and lies on top.
        sb.Append(G($"translate({N(w - 62)} {N(h / 2 + 30)}) rotate(12)", Icons.RabbitHead(0, 0, 1.9, P.Sand)));
        // Counts drawn letters across all lines and skips spaces, so colours and tilts keep
        // alternating. "MATH RACE" has eight letters and uses each of the eight colours once.
        int ci = 0;
        foreach (var line in lines)
        {
            var width = Glyphs.Measure(line, size, true, spacing);
            // The line is centred in w - 60 and then moved 14 to the right, which for a width of
            // 640 is x 304 and keeps room for the rabbit on the right.
            double x = (w - 60) / 2 - width / 2 + 14;
            foreach (var ch in line)
            {
                var cw = Glyphs.Measure(ch.ToString(), size, true);
                if (ch != ' ')
                {
                    var rot = ci % 2 == 0 ? -4 : 4;
                    // Each letter turns around a point in its own middle, 0.3 of the size above
                    // the baseline, so the tilt does not move it along the line. The outline grows
                    // with the size and is 12.5 at 150.
                    sb.Append(G($"rotate({rot} {N(x + cw / 2)} {N(baseline - size * 0.3)})", Lettering(ch.ToString(), size, x + cw / 2, baseline, colors[ci % colors.Length], size / 12)));
                    ci++;
                }
                x += cw + spacing;
            }
            baseline += lineGap;
        }
        sb.Append(G($"translate(40 {N(h / 2 - 70)}) rotate(-30)", Icons.Carrot(0, 0, 1.3)));
        return sb.ToString();
    }

    static void Logos(ArtStep art)
    {
        art.Sprite("ui/logo/logo_en", Doc(0, 0, 640, 280, LogoBody(["MATH RACE"], 640, 280)), "logo", "Game logo, English: MATH RACE", twoX: true, extra: e => e["language"] = "en");
        art.Sprite("ui/logo/logo_fr", Doc(0, 0, 640, 280, LogoBody(["LA COURSE", "DES MATHS"], 640, 280)), "logo", "Game logo, French: LA COURSE DES MATHS", twoX: true, extra: e => e["language"] = "fr");
    }

    static void Cursor(ArtStep art)
    {
        // The tip of the arrow is the hot spot (20, 10).
        var arrow = Path("M20 10 L20 52 L30 43 L38 60 L46 56 L38 40 L52 40Z", P.White, Ink, 4);
        // The shadow repeats the arrow's path, 2 right and 3 down. The tip at (20, 10) is written
        // in both paths and in the hot spot, so they must change together.
        art.Sprite("ui/cursor/pointer", Doc(0, 0, 64, 64, G("translate(2 3)", Path("M20 10 L20 52 L30 43 L38 60 L46 56 L38 40 L52 40Z", Ink, null, 0, "opacity=\"0.25\"")) + arrow + Path("M24 20 L24 40", null, P.Orange, 4)),
            "cursor", "Mouse pointer; hot spot at its tip", extra: e => e["hotspot"] = new JsonArray(20, 10));
    }

    static void Animations(ArtStep art)
    {
        // Loading: the rabbit running, 8 frames.
        var defs = Wardrobe.ChestDefs();
        var run = RabbitRig.Clips.First(c => c.Name == "Run");
        for (int i = 0; i < 8; i++)
        {
            // The frames sample 0 to 0.4375 s. Time 0.5 would repeat frame 0, so it is left out.
            // At 16 frames per second the eight frames last 0.5 s, exactly the length of the "Run"
            // clip.
            var t = run.Duration * i / 8; var f = i;
            var body = Ellipse(124, 298, 60, 8, Ink, null, 0, "opacity=\"0.15\"") + Characters.Compose(Characters.DefaultPieces(), "Run", t);
            art.Sprite($"ui/loading/loading_{i}", DocSized(-20, -40, 300, 350, 137, 160, body, defs), "animation-frame", $"Loading animation: the rabbit running, frame {i}",
                extra: e => { e["animation"] = "Loading"; e["frame"] = f; e["fps"] = 16; e["loop"] = true; });
        }
        // Loading screen background: cream with a soft pattern of the game's little pictures.
        var pattern = new System.Text.StringBuilder(Rect(0, 0, 1280, 720, 0, P.Paper, null, 0));
        // The seed is constant and each cell draws twice, first for the kind and then for the
        // tilt. One more draw in the loop would shift the sequence for the cells after it.
        var rng = new Rng(99);
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 10; col++)
            {
                // Odd rows are moved by 68, half the column step, which gives a brick pattern.
                var x = col * 136 + (row % 2) * 68 + 30; var y = row * 130 + 50;
                var kind = (row * 10 + col + rng.Int(3)) % 4;
                var glyph = kind switch
                {
                    0 => Icons.Carrot(0, 0, 0.9),
                    1 => Path(StarPath(0, 0, 20, 9), P.Yellow, Ink, 3),
                    2 => Icons.RabbitHead(0, 6, 0.7, P.Sand),
                    _ => Icons.PlusGlyph(0, 0, 0.5, P.Teal),
                };
                // The glyphs are drawn around (0, 0), so the rotation tilts each in place before
                // it is moved to its cell.
                pattern.Append(G($"translate({N(x)} {N(y)}) rotate({N(rng.Range(-20, 20))})", glyph));
            }
        // A paper-coloured layer over the finished pattern fades it, so the pictures stay behind
        // whatever is shown on top.
        pattern.Append(Rect(0, 0, 1280, 720, 0, P.Paper, null, 0, "opacity=\"0.55\""));
        art.Sprite("ui/loading/loading_background", Doc(0, 0, 1280, 720, pattern.ToString()), "background", "Loading screen background (fades in and out over the scenes)");

        // Splash: a rabbit-head emblem pops in; the sound trigger is on frame 3.
        double[] scales = [0.1, 0.45, 0.85, 1.15, 1.05, 0.97, 1.0, 1.0];
        for (int i = 0; i < scales.Length; i++)
        {
            // The size overshoots to 1.15 at frame 3 and then settles at 1. The metadata sets the
            // "Pop" trigger on that same frame, so moving the peak in the list means moving the
            // trigger check too.
            var s = scales[i]; var f = i;
            // Scaling goes around the canvas centre (128, 128). At the peak the badge's lip
            // reaches about y 250 of 256, so a larger overshoot would be cut off at the bottom.
            var body = G($"translate(128 128) scale({N(s)}) translate(-128 -128)",
                Badge(128, 124, 100, P.Orange),
                Icons.RabbitHead(128, 150, 2.3, P.White),
                Path(StarPath(206, 56, 22, 9), P.Yellow), Path(StarPath(50, 70, 14, 6), P.Yellow));
            art.Sprite($"ui/splash/splash_{i}", Doc(0, 0, 256, 256, body), "animation-frame", $"Splash animation, frame {i}",
                extra: e => { e["animation"] = "Splash"; e["frame"] = f; e["fps"] = 12; if (f == 3) e["trigger"] = "Pop"; });
        }
    }
}
