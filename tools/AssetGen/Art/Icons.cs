/*
 * Draws the interface glyphs as SVG markup. The table All pairs each icon's name and purpose with
 * a badge colour and a function that returns the glyph, either written in place or taken from the
 * helpers below it. Several helpers draw around a fixed point and are moved, and often scaled, by
 * a group transform. Later shapes cover earlier ones, so the order of the parts in a string is
 * part of the drawing.
 */
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>Glyphs of the icons, drawn white with the ink outline in a 96 × 96 box centred on (48, 48).</summary>
public static class Icons
{
    /// <summary>
    /// A constant, because it is also the default value of the fill parameters below.
    /// </summary>
    const string W = P.White;

    /// <summary>
    /// The body ends at x 50, which leaves the right half free for the waves or the cross of the
    /// two sound icons.
    /// </summary>
    public static string Speaker() => Path("M22 38 L34 38 L50 24 L50 72 L34 58 L22 58Z", W, Ink, 4);

    /// <summary>
    /// The glyphs are functions, so their markup is built only when one is called. An open curve,
    /// such as a sound wave, appears twice: an ink stroke 9 wide, then the same path 4 wide in
    /// white, which leaves an ink edge of 2.5 on each side. Edit both copies together. The door of
    /// "home" is painted in its badge's blue to look like an opening, so a new badge colour must be
    /// repeated there.
    /// </summary>
    public static readonly (string Name, string Purpose, string Badge, Func<string> Glyph)[] All =
    [
        ("pause", "Pause button", P.Blue, () => Rect(28, 24, 14, 48, 5, W) + Rect(54, 24, 14, 48, 5, W)),
        ("play", "Play / continue button", P.Green, () => Path("M34 22 L74 48 L34 74Z", W)),
        ("settings", "Settings / options button", P.GreyDark, Gear),
        ("statistics", "Statistics button", P.Teal, () => Rect(22, 50, 14, 24, 3, W) + Rect(41, 36, 14, 38, 3, W) + Rect(60, 22, 14, 52, 3, W)),
        ("profile", "Profile / log-out button", P.Purple, () => RabbitHead(48, 52, 1, W)),
        ("sound_on", "Sound is on (mute off)", P.Blue, () => Speaker() + Path("M58 38 Q64 48 58 58", null, Ink, 9) + Path("M58 38 Q64 48 58 58", null, W, 4) + Path("M66 30 Q78 48 66 66", null, Ink, 9) + Path("M66 30 Q78 48 66 66", null, W, 4)),
        ("sound_off", "Sound is muted (mute on)", P.GreyDark, () => Speaker() + Cross(66, 48, 9)),
        ("shop", "Shop button", P.Orange, () => Path("M22 38 L74 38 L68 76 L28 76Z", W) + Path("M36 40 C36 20 60 20 60 40", null, Ink, 9) + Path("M36 40 C36 20 60 20 60 40", null, W, 4)),
        ("story", "Story mode button", P.Green, () => Path("M48 30 C40 22 26 22 18 26 L18 72 C26 68 40 68 48 76 C56 68 70 68 78 72 L78 26 C70 22 56 22 48 30Z", W) + Line(48, 30, 48, 74)),
        ("quickplay", "Quick play button", P.Yellow, () => Path("M54 16 L24 54 L44 54 L38 80 L72 40 L52 40Z", W)),
        ("multiplayer", "Online multiplayer button", P.Pink, () => RabbitHead(34, 54, 0.8, W) + RabbitHead(62, 54, 0.8, W)),
        ("back", "Back button", P.Blue, () => Arrow(false)),
        ("next", "Next page / carousel right", P.Blue, () => Chevron(true)),
        ("previous", "Previous page / carousel left", P.Blue, () => Chevron(false)),
        ("dropdown", "Drop-down / picker: opens the list", P.Blue, () => G(Rotate(90, 48, 48), Chevron(true))),
        ("close", "Close button", P.Red, () => Cross(48, 48, 16)),
        ("home", "Back to the main menu", P.Blue, () => Path("M20 48 L48 22 L76 48 L68 48 L68 76 L28 76 L28 48Z", W) + Rect(42, 56, 12, 20, 2, P.Blue)),
        ("restart", "Restart the race", P.Orange, () => Path("M68 48 A20 20 0 1 1 56 30", null, Ink, 13) + Path("M68 48 A20 20 0 1 1 56 30", null, W, 6) + Path("M50 18 L66 30 L48 40Z", W, Ink, 3)),
        ("help", "Help / tutorial", P.Teal, () => Path(Glyphs.Text("?", 64, 48, 70), W, Ink, 3)),
        ("lock", "Locked", P.GreyDark, () => Padlock(48, 50, false)),
        ("unlock", "Unlocked", P.Green, () => Padlock(48, 50, true)),
        ("equipped", "Equipped item", P.Green, () => Check(48, 50, 1)),
        ("check", "Done / completed", P.Green, () => Check(48, 50, 1)),
        ("op_addition", "Addition", P.Green, () => PlusGlyph(48, 48, 1)),
        ("op_subtraction", "Subtraction", P.Blue, () => Rect(20, 40, 56, 16, 8, W)),
        ("op_multiplication", "Multiplication", P.Orange, () => Cross(48, 48, 18)),
        ("op_division", "Division", P.Purple, () => Rect(20, 41, 56, 14, 7, W) + Circle(48, 24, 8, W) + Circle(48, 72, 8, W)),
        ("mode_competition", "Game mode: competition (race against rabbits)", P.Red, Flag),
        ("mode_championship", "Game mode: championship (race the champion)", P.Gold, () => Crown(48, 52)),
        ("mode_sprint", "Game mode: sprint (against the clock)", P.Blue, Stopwatch),
        ("mode_marathon", "Game mode: marathon (energy bar)", P.Green, Battery),
        ("mode_study", "Game mode: study (25 operations)", P.Purple, () => Path("M16 40 L48 26 L80 40 L48 54Z", W) + Path("M28 46 L28 62 C38 70 58 70 68 62 L68 46 L48 55Z", W) + Path("M76 42 L76 62", null, Ink, 4) + Circle(76, 64, 4, P.Yellow, Ink, 3)),
        ("mode_tugofwar", "Game mode: tug of war", P.Orange, Rope),
        ("carrot", "Carrot boost", P.Orange, () => Carrot(48, 50, 1)),
        ("coin", "Currency", P.Yellow, () => Coin(48, 48, 26)),
        ("insufficient_funds", "Not enough coins", P.Red, () => Coin(42, 50, 22) + Circle(68, 30, 13, P.Red) + Rect(60, 27, 16, 6, 3, W, null, 0)),
        ("missed", "Missed operations", P.Red, () => Rect(22, 20, 44, 56, 8, W) + Line(32, 36, 56, 36, P.GreyDark, 5) + Line(32, 50, 56, 50, P.GreyDark, 5) + Cross(64, 62, 10)),
        ("language", "Language", P.Teal, () => Circle(48, 48, 26, W) + Path("M22 48 L74 48 M48 22 C34 36 34 60 48 74 C62 60 62 36 48 22", null, Ink, 4)),
        ("privacy", "Privacy policy", P.GreyDark, () => Path("M48 18 L74 28 C74 52 64 68 48 78 C32 68 22 52 22 28Z", W) + Check(48, 48, 0.55)),
        ("tab_headgear", "Shop tab: head gear", P.Purple, () => G("translate(-30 -4) scale(0.62)", Wardrobe.Cap(P.White, P.Blue)["hair_front"])),
        ("tab_eyes", "Shop tab: eyes", P.Blue, () => Ellipse(34, 48, 12, 17, W) + Ellipse(62, 48, 12, 17, W) + Circle(36, 50, 6, Ink, null, 0) + Circle(64, 50, 6, Ink, null, 0)),
        ("tab_mouth", "Shop tab: mouth", P.Pink, () => Path("M20 40 Q48 44 76 40 Q72 74 48 74 Q24 74 20 40Z", "#7A2240") + Path("M36 62 Q48 54 60 62 Q48 72 36 62Z", "#F27A94", null, 0) + Rect(40, 41, 16, 10, 2, W, Ink, 3)),
        ("tab_chest", "Shop tab: clothes", P.Green, () => Path("M34 22 L22 28 L14 44 L26 50 L30 44 L30 76 L66 76 L66 44 L70 50 L82 44 L74 28 L62 22 C58 30 38 30 34 22Z", W)),
        ("tab_feet", "Shop tab: shoes", P.Red, () => Path("M18 40 L42 40 L44 52 C62 54 78 58 78 70 L16 70Z", W) + Rect(14, 68, 66, 10, 5, P.GreyLight)),
        ("tab_fullbody", "Shop tab: fur", P.Orange, () => RabbitHead(48, 54, 1.05, P.Sand)),
    ];

    /// <summary>
    /// The ears are painted first, so the head hides where they start. At scale 1 the shapes span
    /// 40 across and y -44 to 22 around the given point. The multiplayer icon puts two heads at
    /// 0.8, each 32 wide, on x 34 and 62: they overlap by 4, the right one in front.
    /// </summary>
    public static string RabbitHead(double cx, double cy, double s, string fill) => G($"translate({N(cx)} {N(cy)}) scale({N(s)})",
        Ellipse(-10, -26, 7, 18, fill), Ellipse(10, -26, 7, 18, fill), Ellipse(0, 4, 20, 18, fill), Circle(-7, 2, 2.6, Ink, null, 0), Circle(7, 2, 2.6, Ink, null, 0),
        Ellipse(0, 10, 3, 2, P.Pink, null, 0));

    /// <summary>
    /// A plus sign with twelve corners, turned by 45 degrees into an X. r is the length of an arm
    /// and 0.32 r half its width. After the turn the corners reach (1 + 0.32) / √2, about 0.93 r,
    /// along each axis: 14.9 for r 16.
    /// </summary>
    public static string Cross(double cx, double cy, double r, string fill = W)
        => G($"translate({N(cx)} {N(cy)}) rotate(45)", Path($"M{N(-r * 0.32)} {N(-r)} L{N(r * 0.32)} {N(-r)} L{N(r * 0.32)} {N(-r * 0.32)} L{N(r)} {N(-r * 0.32)} L{N(r)} {N(r * 0.32)} L{N(r * 0.32)} {N(r * 0.32)} L{N(r * 0.32)} {N(r)} L{N(-r * 0.32)} {N(r)} L{N(-r * 0.32)} {N(r * 0.32)} L{N(-r)} {N(r * 0.32)} L{N(-r)} {N(-r * 0.32)} L{N(-r * 0.32)} {N(-r * 0.32)}Z", fill));

    /// <summary>
    /// At scale 1 the arms reach 28 from the centre and are 16 wide.
    /// </summary>
    public static string PlusGlyph(double cx, double cy, double s, string fill = W)
        => G($"translate({N(cx)} {N(cy)}) scale({N(s)})", Path("M-8 -28 L8 -28 L8 -8 L28 -8 L28 8 L8 8 L8 28 L-8 28 L-8 8 L-28 8 L-28 -8 L-8 -8Z", fill));

    /// <summary>
    /// The mark spans x -28 to 30 and y -26 to 22, so its middle lies 2 above the origin. Callers
    /// that pass 50 for cy get it centred on 48.
    /// </summary>
    public static string Check(double cx, double cy, double s, string fill = W)
        => G($"translate({N(cx)} {N(cy)}) scale({N(s)})", Path("M-28 0 L-16 -12 L-6 -2 L18 -26 L30 -14 L-6 22Z", fill));

    /// <summary>
    /// The path points right. For left, the transform maps x to 96 - x, a mirror about the middle
    /// of the box, so the tip at 78 moves to 18.
    /// </summary>
    static string Arrow(bool right) => G(right ? "" : "translate(96 0) scale(-1 1)", Path("M18 40 L50 40 L50 24 L78 48 L50 72 L50 56 L18 56Z", W));
    /// <summary>
    /// Mirrored in the same way as Arrow. The "dropdown" icon turns the right-hand version by 90
    /// degrees, which brings the tip from (66, 48) down to (48, 66).
    /// </summary>
    static string Chevron(bool right) => G(right ? "" : "translate(96 0) scale(-1 1)", Path("M34 20 L66 48 L34 76 L26 66 L46 48 L26 30Z", W));

    static string Gear()
    {
        var pts = new List<(double, double)>();
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                // Eight teeth stand 45 degrees apart, with four corners each. The outer angles lie
                // on radius 24 and the inner ones on 32, so a tooth narrows from 26 degrees at its
                // root to 18 at its tip, and a straight edge spans the 19 degrees to the next. The
                // first corner, at -13 degrees, is about (71.4, 42.6).
                var a = (i * 45 + new[] { -13, -9, 9, 13 }[j]) * Math.PI / 180;
                var r = j is 1 or 2 ? 32 : 24;
                pts.Add((48 + r * Math.Cos(a), 48 + r * Math.Sin(a)));
            }
        }
        // The hub has the badge colour of "settings" and so looks like a hole; change both
        // together.
        return Path(PolyPath(pts.ToArray()), W) + Circle(48, 48, 9, P.GreyDark);
    }

    /// <summary>
    /// The shapes are written for (48, 50) and shifted by the difference. The shackle is stroked in
    /// ink at 12 and in silver at 6, leaving an edge of 3, and the body is painted after it to hide
    /// the ends of its legs. When open, the right leg stops at y 28, above the body's top at 42.
    /// </summary>
    public static string Padlock(double cx, double cy, bool open) => G(Translate(cx - 48, cy - 50),
        Path(open ? "M34 44 L34 30 C34 12 62 12 62 28" : "M34 44 L34 32 C34 14 62 14 62 32 L62 44", null, Ink, 12),
        Path(open ? "M34 44 L34 30 C34 12 62 12 62 28" : "M34 44 L34 32 C34 14 62 14 62 32 L62 44", null, P.Silver, 6),
        Rect(24, 42, 48, 36, 8, P.Gold), Circle(48, 56, 5, Ink, null, 0), Rect(46, 56, 4, 12, 2, Ink, null, 0));

    /// <summary>
    /// The cloth is 44 by 32 and holds four columns and four rows of 11 by 8 cells. Ink cells start
    /// at x 30 and 52 in the rows at y 20 and 36, and at 41 and 63 in the other two. The last path
    /// has no fill: it redraws the outline that the cells painted over.
    /// </summary>
    static string Flag() => Line(28, 18, 28, 80, Ink, 9) + Line(28, 18, 28, 80, W, 4) +
        Path("M30 20 L74 20 L74 52 L30 52Z", W) + Rect(30, 20, 11, 8, 0, Ink, null, 0) + Rect(52, 20, 11, 8, 0, Ink, null, 0) +
        Rect(41, 28, 11, 8, 0, Ink, null, 0) + Rect(63, 28, 11, 8, 0, Ink, null, 0) + Rect(30, 36, 11, 8, 0, Ink, null, 0) + Rect(52, 36, 11, 8, 0, Ink, null, 0) +
        Rect(41, 44, 11, 8, 0, Ink, null, 0) + Rect(63, 44, 11, 8, 0, Ink, null, 0) + Path("M30 20 L74 20 L74 52 L30 52Z", null);

    /// <summary>
    /// The shapes are written for (48, 52), the point the championship icon passes, so there the
    /// shift is zero. The band comes after the crown to cover its lower edge.
    /// </summary>
    public static string Crown(double cx, double cy) => G(Translate(cx - 48, cy - 52),
        Path("M18 70 L14 30 L34 48 L48 22 L62 48 L82 30 L78 70Z", W), Rect(18, 64, 60, 12, 4, W), Circle(48, 56, 5, P.Red, Ink, 3));

    /// <summary>
    /// Both hands start at the dial's centre, (48, 54), and the hub is painted last to hide the
    /// joint.
    /// </summary>
    static string Stopwatch() => Rect(40, 12, 16, 10, 3, W) + Circle(48, 54, 28, W) + Line(48, 54, 48, 36, Ink, 5) + Line(48, 54, 60, 60, Ink, 5) + Circle(48, 54, 4, Ink, null, 0);

    /// <summary>
    /// The terminal starts at x 76, just where the body ends (14 + 62).
    /// </summary>
    static string Battery() => Rect(14, 30, 62, 38, 8, W) + Rect(76, 40, 8, 18, 3, W) + Path("M50 34 L32 52 L46 52 L40 66 L60 46 L46 46Z", P.Yellow, Ink, 3);

    /// <summary>
    /// The same curve is stroked twice, 14 wide in ink and 8 in sand, which leaves an ink edge of 3
    /// on each side.
    /// </summary>
    static string Rope() => Path("M10 44 C24 36 34 54 48 46 C62 38 72 56 86 48", null, Ink, 14) + Path("M10 44 C24 36 34 54 48 46 C62 38 72 56 86 48", null, P.Sand, 8) +
        Path("M40 42 L40 52 M56 40 L56 50", null, Ink, 3) + Rect(44, 58, 8, 22, 3, P.Red);

    /// <summary>
    /// The leaves come first, so the root covers the place where they start.
    /// </summary>
    public static string Carrot(double cx, double cy, double s) => G($"translate({N(cx)} {N(cy)}) scale({N(s)})",
        Path("M-2 -20 C-14 -36 -20 -30 -12 -18 C-24 -30 -30 -22 -14 -14Z", P.Green, Ink, 3),
        Path("M2 -20 C8 -38 16 -32 8 -16Z", P.Green, Ink, 3),
        Path("M-18 -14 C-8 -24 12 -24 16 -12 C14 4 -4 26 -16 32 C-22 30 -24 8 -18 -14Z", P.Orange),
        Path("M-12 -4 L-4 -2 M-14 8 L-8 10 M-4 -12 L4 -10", null, Ink, 3));

    /// <summary>
    /// The inner sizes follow r: for 26 the ring has radius 18.72 and width 2.6, and the star has
    /// radii 13 and 5.72 and sits 1.04 below the centre. No group scale is used, so the outline of
    /// the disc does not grow with r.
    /// </summary>
    public static string Coin(double cx, double cy, double r) => string.Concat(
        Circle(cx, cy, r, P.Gold), Circle(cx, cy, r * 0.72, null, P.YellowDark, r * 0.1),
        Path(StarPath(cx, cy + r * 0.04, r * 0.5, r * 0.22), P.YellowDark, null, 0));
}
