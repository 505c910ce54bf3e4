/*
 * Builds the rabbit's clothes and fur as SVG text, one dictionary per item mapping a piece name to
 * its fragment. All gathers the six part lists. Chest, feet and fur pieces take their limb
 * positions from the shared shoulder, hand, hip and ankle points, while headgear and mouths use
 * literal coordinates. Shapes paint in string order, so later ones cover earlier ones. Piece names
 * do not repeat between parts, so one item of each part can be merged without overwriting another.
 * An SVG showing a chest item also needs the output of ChestDefs, whose clip paths the shirt and
 * shorts reference by id.
 */
using MathRace.AssetGen.Core;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>One wardrobe item: its id, name, and the SVG fragment of each body piece it replaces.</summary>
public sealed record Item(string Id, string Part, string Name, Dictionary<string, string> Pieces);

/// <summary>
/// The rabbit's wardrobe: six items for each of the six body parts, all drawn on one shared skeleton so
/// that any item fits with any other. Coordinates are character space (see <see cref="RabbitRig"/>).
/// </summary>
public static class Wardrobe
{
    // Shared geometry of the rest pose.
    const double BodyCx = 120, BodyCy = 206, BodyRx = 40, BodyRy = 46;
    /// <summary>
    /// These values drive only the head outline in FullBody. Ears, muzzle, nose, eyes, mouths and
    /// headgear have their own coordinates, so moving the head here leaves them behind unless they
    /// are shifted too.
    /// </summary>
    const double HeadCx = 136, HeadCy = 116, HeadRx = 56, HeadRy = 48;
    /// <summary>
    /// Both the bare arm and the sleeve run along the line from shoulder to hand, so changing a
    /// point here moves the two together. F marks the front limb and B the back one.
    /// </summary>
    static readonly (double x, double y) ShoulderF = (136, 184), HandF = (154, 226);
    static readonly (double x, double y) ShoulderB = (104, 184), HandB = (94, 224);
    /// <summary>
    /// The ankle is the end of the bare leg and also the origin from which the footwear is drawn,
    /// so shoes follow it. The hip and ankle together set the direction of the trouser leg.
    /// </summary>
    static readonly (double x, double y) HipF = (132, 238), AnkleF = (138, 276);
    static readonly (double x, double y) HipB = (104, 238), AnkleB = (98, 276);
    /// <summary>
    /// Clothes add to these widths so that fur does not show at the sides: a sleeve is 17 + 9 = 26
    /// wide and a trouser leg 24 + 8 = 32, which leaves 4.5 and 4 units of cover per side.
    /// </summary>
    const double ArmW = 17, LegW = 24;

    /// <summary>
    /// Main colours the head, body and front limbs, and Shade the back ear and back limbs, which
    /// sets the far side apart. Belly also colours the muzzle, the front paw and the tail. A null
    /// Spots leaves the patches out, and LopEar changes only the front ear.
    /// </summary>
    public sealed record Fur(string Main, string Belly, string InnerEar, string Shade, string? Spots = null, bool LopEar = false);

    /// <summary>
    /// Position matters: FullBodyItems turns the index into the item id, so inserting or reordering
    /// entries gives existing furs new ids, while appending leaves them alone.
    /// </summary>
    public static readonly (string Name, Fur Fur)[] Furs =
    [
        ("Sandy", new Fur("#E9C48F", P.Cream, P.Pink, "#CFA56F")),
        ("Snowy", new Fur("#F8F6FF", P.White, P.PinkLight, "#DAD6EA")),
        ("Pebble", new Fur("#B9B6C8", P.GreyLight, P.Pink, "#9C98AE")),
        ("Cocoa", new Fur("#9A6140", P.Sand, "#F3A3B8", "#7E4C32")),
        ("Patches", new Fur("#FBF7F0", P.White, P.Pink, "#E2D9CC", Spots: "#A4704A")),
        ("Ginger", new Fur("#F0A35E", P.Cream, P.Pink, "#D5843F", LopEar: true)),
    ];

    // ---------------------------------------------------------------- full body (fur)

    public static Dictionary<string, string> FullBody(Fur f)
    {
        var d = new Dictionary<string, string>();
        // Gives an empty string for a fur without spots, so callers can concatenate the result
        // without testing for null.
        string spot(double x, double y, double rx, double ry) => f.Spots == null ? "" : Ellipse(x, y, rx, ry, f.Spots, null, 0);

        // Ear shapes are drawn upright and then turned around a point near their base, so the
        // outer ear and its inner colour tilt as one.
        d["ear_back"] = G(Rotate(-14, 116, 82),
            Ellipse(112, 36, 15, 44, f.Shade),
            Ellipse(112, 40, 7, 32, f.InnerEar, null, 0, "opacity=\"0.8\""));
        // A lop ear is the same kind of upright ear swung by -112 degrees instead of 8, which lays
        // it down behind the head. That branch draws no spot, so a fur with both Spots and LopEar
        // would have a plain front ear.
        d["ear_front"] = f.LopEar
            ? G(Rotate(-112, 148, 80),
                Ellipse(148, 40, 16, 44, f.Main),
                Ellipse(148, 44, 8, 32, f.InnerEar, null, 0))
            : G(Rotate(8, 148, 80),
                Ellipse(148, 34, 17, 46, f.Main),
                Ellipse(149, 38, 8, 34, f.InnerEar, null, 0),
                spot(143, 18, 7, 9));
        // The outline starts at the back of the head, x = 136 - 56 = 80, and its upper curve peaks
        // near y = 69, not at the control height of 116 - 62 = 54. The right side bulges past x =
        // 192 to form the cheek. Muzzle, blush and nose come after the outline because its fill
        // would hide them.
        d["head"] = string.Concat(
            Path($"M{N(HeadCx - HeadRx)} {N(HeadCy)} C{N(HeadCx - HeadRx)} {N(HeadCy - 62)} {N(HeadCx + HeadRx)} {N(HeadCy - 62)} {N(HeadCx + HeadRx)} {N(HeadCy - 4)} C{N(HeadCx + HeadRx + 10)} {N(HeadCy + 24)} {N(HeadCx + 30)} {N(HeadCy + 50)} {N(HeadCx)} {N(HeadCy + 48)} C{N(HeadCx - 40)} {N(HeadCy + 46)} {N(HeadCx - HeadRx)} {N(HeadCy + 30)} {N(HeadCx - HeadRx)} {N(HeadCy)}Z", f.Main),
            spot(108, 96, 14, 12),
            Ellipse(176, 136, 24, 17, f.Belly, null, 0),
            Ellipse(112, 130, 11, 7, P.Pink, null, 0, "opacity=\"0.45\""),
            Ellipse(186, 124, 12, 7, P.Pink, null, 0, "opacity=\"0.35\""),
            Path("M191 121 C195 116 205 117 205 122 C205 127 199 130 196 130 C193 129 189 125 191 121Z", "#E86A8A", Ink, 3));
        // The belly patch sits 12 units right of the body centre, towards the side the face looks
        // to. The spot has literal coordinates and does not follow BodyCx or BodyCy.
        d["body"] = string.Concat(
            Ellipse(BodyCx, BodyCy, BodyRx, BodyRy, f.Main),
            Ellipse(BodyCx + 12, BodyCy + 8, 24, 32, f.Belly, null, 0),
            spot(100, 186, 10, 14));
        d["arm_front"] = string.Concat(Capsule(ShoulderF.x, ShoulderF.y, HandF.x, HandF.y, ArmW, f.Main), Circle(HandF.x + 1, HandF.y + 2, 10, f.Belly));
        d["arm_back"] = string.Concat(Capsule(ShoulderB.x, ShoulderB.y, HandB.x, HandB.y, ArmW, f.Shade), Circle(HandB.x, HandB.y + 2, 10, f.Shade));
        d["leg_front"] = Capsule(HipF.x, HipF.y, AnkleF.x, AnkleF.y, LegW, f.Main);
        d["leg_back"] = Capsule(HipB.x, HipB.y, AnkleB.x, AnkleB.y, LegW, f.Shade);
        // Placed at x = 80, which is the left edge of the body ellipse (120 - 40), so the tail
        // straddles the body outline.
        d["tail"] = Path(Cloud(80, 222, 15, 8, 1.45), f.Belly);
        return d;
    }

    // ---------------------------------------------------------------- head gear

    public static Item[] HeadGear() =>
    [
        new("headgear_00", "headgear", "Tuft", new()
        {
            ["hair_front"] = Path("M118 74 C114 58 124 52 128 62 C130 50 142 50 140 64 C146 56 154 62 148 74 C140 80 124 80 118 74Z", "#E9B870"),
        }),
        new("headgear_01", "headgear", "Cap", Cap(P.Red, P.White)),
        new("headgear_02", "headgear", "Flower crown", FlowerCrown()),
        new("headgear_03", "headgear", "Party hat", new()
        {
            ["hair_front"] = G(Rotate(12, 132, 74),
                Path("M108 76 L132 8 L156 76 Z", P.Purple),
                Path("M117 52 L147 52 L151 64 L113 64Z", P.Yellow, null, 0),
                Path("M124 30 L140 30 L143 40 L121 40Z", P.Yellow, null, 0),
                Path("M108 76 L132 8 L156 76 Z", null),
                Circle(132, 8, 9, P.Pink),
                Rect(100, 70, 64, 12, 6, P.Pink)),
        }),
        new("headgear_04", "headgear", "Headphones", new()
        {
            ["hair_back"] = string.Concat(Rect(170, 86, 20, 32, 8, P.BlueDark)),
            ["hair_front"] = string.Concat(
                Path("M86 116 C80 54 188 40 184 100", null, Ink, 14),
                Path("M86 116 C80 54 188 40 184 100", null, P.Blue, 7),
                Rect(70, 100, 30, 40, 12, P.Blue),
                Rect(78, 108, 14, 24, 6, P.SkyLight, null, 0)),
        }),
        new("headgear_05", "headgear", "Crown", new()
        {
            ["hair_front"] = G(Rotate(-6, 130, 70),
                Path("M98 78 L94 36 L114 56 L130 28 L146 56 L166 36 L162 78 Z", P.Gold),
                Rect(96, 68, 68, 14, 5, P.YellowDark),
                Circle(130, 75, 5, P.Red, Ink, 2.5), Circle(110, 75, 4, P.Blue, Ink, 2.5), Circle(150, 75, 4, P.Green, Ink, 2.5),
                Circle(94, 36, 5, P.White, Ink, 2.5), Circle(130, 28, 5, P.White, Ink, 2.5), Circle(166, 36, 5, P.White, Ink, 2.5)),
        }),
    ];

    /// <summary>
    /// Splits the cap into a part behind the head and a part in front. In the front part the brim
    /// follows the crown and starts at about x = 166, overlapping the crown, which reaches x = 180,
    /// so no gap opens between them. The accent colour is used for the brim line and the top
    /// button.
    /// </summary>
    public static Dictionary<string, string> Cap(string color, string brimAccent) => new()
    {
        ["hair_back"] = Path("M84 104 C78 96 80 86 88 82 L96 98Z", color),
        ["hair_front"] = string.Concat(
            Path("M84 98 C80 50 176 44 180 92 Z", color),
            Path("M128 56 C132 66 132 84 130 94", null, Ink, 3),
            Path("M168 88 C188 84 212 90 220 100 C206 104 184 102 166 100Z", color),
            Path("M172 92 C190 90 206 94 214 99", null, brimAccent, 3),
            Circle(128, 54, 5, brimAccent)),
    };

    static Dictionary<string, string> FlowerCrown()
    {
        // Draws five petals on a circle of radius r and then the yellow centre over them. For r =
        // 8 the petals have radius 6.4 and lie about 9.4 apart, so neighbours overlap. They leave
        // a gap of 1.6 around the middle, which the centre of radius 5.6 covers.
        string flower(double x, double y, string petal, double r)
        {
            var s = "";
            for (int i = 0; i < 5; i++)
            {
                // Steps are 72 degrees, converted to radians for Math.Cos and Math.Sin: 0, 72,
                // 144, 216 and 288. The first petal points right, and since SVG y grows downwards
                // the rest follow clockwise.
                var a = i * 72 * Math.PI / 180;
                s += Circle(x + r * Math.Cos(a), y + r * Math.Sin(a), r * 0.8, petal, Ink, 2.5);
            }
            return s + Circle(x, y, r * 0.7, P.Yellow, Ink, 2.5);
        }
        // The vine is stroked twice along one path, 10 wide in ink and then 5 wide in green, which
        // leaves 2.5 units of ink visible on each side as an outline. Flowers come last so they
        // sit on top of it.
        return new()
        {
            ["hair_back"] = string.Concat(Path("M92 86 C100 96 98 104 90 108", null, P.GreenDark, 5), flower(90, 90, P.Purple, 7)),
            ["hair_front"] = string.Concat(
                Path("M92 86 C112 66 160 62 182 86", null, Ink, 10),
                Path("M92 86 C112 66 160 62 182 86", null, P.Green, 5),
                flower(104, 76, P.Pink, 8), flower(134, 66, P.White, 9), flower(164, 72, P.Sky, 8), flower(182, 88, P.Orange, 6)),
        };
    }

    // ---------------------------------------------------------------- eyes

    static readonly (double x, double y) EyeN = (160, 106), EyeF = (186, 102);

    /// <summary>
    /// Scale changes the radii of the eyes and highlights but not their positions, so highlights
    /// stay at fixed offsets from the eye centres. At 0.8 the near eye shrinks from 9 by 13 to 7.2
    /// by 10.4, which fits it inside the hero mask.
    /// </summary>
    static string OpenEyes(string iris = "#2B2140", double scale = 1, bool sparkle = false)
    {
        // The far eye is smaller than the near one, which makes the face look turned. Highlights
        // must follow both irises or they would be painted over.
        var s = string.Concat(
            Ellipse(EyeF.x, EyeF.y, 6.5 * scale, 10 * scale, iris, Ink, 2),
            Ellipse(EyeN.x, EyeN.y, 9 * scale, 13 * scale, iris, Ink, 2),
            Circle(EyeN.x + 3, EyeN.y - 5, 3.6 * scale, P.White, null, 0),
            Circle(EyeF.x + 2, EyeF.y - 4, 2.6 * scale, P.White, null, 0));
        if (sparkle)
            s += Path(StarPath(EyeN.x - 2, EyeN.y + 4, 4, 1.6, 4, 0), P.White, null, 0) + Path(StarPath(EyeF.x - 1.5, EyeF.y + 3, 3, 1.2, 4, 0), P.White, null, 0);
        return s;
    }

    /// <summary>
    /// Each lid is a quadratic curve whose control point lies below its ends, so it sags. The near
    /// lid runs from y = 108 down to 111 at its middle, because a quadratic reaches only half way
    /// to its control point.
    /// </summary>
    static string ClosedEyes() => string.Concat(
        Path($"M{N(EyeN.x - 9)} {N(EyeN.y + 2)} Q{N(EyeN.x)} {N(EyeN.y + 8)} {N(EyeN.x + 9)} {N(EyeN.y + 2)}", null, Ink, 4),
        Path($"M{N(EyeF.x - 6)} {N(EyeF.y + 2)} Q{N(EyeF.x)} {N(EyeF.y + 7)} {N(EyeF.x + 6)} {N(EyeF.y + 2)}", null, Ink, 3.5));

    /// <summary>
    /// The reverse of the closed lids: the control point lies above the ends, so the curve arches.
    /// The near eye rises from y = 110 at the ends to 102 at its middle.
    /// </summary>
    static string HappyEyes() => string.Concat(
        Path($"M{N(EyeN.x - 10)} {N(EyeN.y + 4)} Q{N(EyeN.x)} {N(EyeN.y - 12)} {N(EyeN.x + 10)} {N(EyeN.y + 4)}", null, Ink, 4.5),
        Path($"M{N(EyeF.x - 7)} {N(EyeF.y + 3)} Q{N(EyeF.x)} {N(EyeF.y - 9)} {N(EyeF.x + 7)} {N(EyeF.y + 3)}", null, Ink, 4));

    /// <summary>Eyes items: the open picture and a blink frame.</summary>
    public static Item[] Eyes()
    {
        // Stores both frames under fixed keys, so whatever is worn over the eyes has to be part of
        // the blink string as well, or it would vanish during a blink.
        Item eyes(string id, string name, string open, string blink) => new(id, "eyes", name, new() { ["eyes"] = open, ["eyes_blink"] = blink });
        // Used for both frames, since the filled lenses leave nothing of a blink to show. The
        // glints are last so the lenses do not cover them.
        var sunglasses = string.Concat(
            Path("M122 100 L146 98", null, Ink, 4),
            Path("M146 94 L174 94 C176 108 170 120 159 120 C148 120 144 108 146 94Z", P.Navy),
            Path("M178 92 L196 92 C197 104 194 114 187 114 C180 114 177 104 178 92Z", P.Navy),
            Path("M174 96 L178 95", null, Ink, 4),
            Path("M151 99 L160 99", null, P.SkyLight, 3), Path("M182 97 L188 97", null, P.SkyLight, 2.5));
        // The rings have no fill, so the eyes show through. They almost touch: 160 + 15 and 186 -
        // 11 are both 175, so the bridge is just a short stroke from (175, 104) to (175, 101).
        var glasses = string.Concat(Circle(EyeN.x, EyeN.y, 15, null, P.Red, 4), Circle(EyeF.x, EyeF.y, 11, null, P.Red, 4),
            Path($"M{N(EyeN.x + 15)} {N(EyeN.y - 2)} L{N(EyeF.x - 11)} {N(EyeF.y - 1)}", null, P.Red, 3.5), Path($"M{N(EyeN.x - 15)} {N(EyeN.y)} L124 104", null, P.Red, 3.5));
        var mask = Path("M128 96 C140 84 200 84 204 98 C206 114 192 122 174 114 C166 122 140 124 128 110 Z", P.Blue, Ink, 3.5);
        // Concatenation order decides the layering: glasses are added after the eyes to lie over
        // them, while the mask comes before the eyes because its solid fill would hide them.
        return
        [
            eyes("eyes_00", "Bright eyes", OpenEyes(), ClosedEyes()),
            eyes("eyes_01", "Sunglasses", sunglasses, sunglasses),
            eyes("eyes_02", "Starry eyes", OpenEyes("#4A2E8C", 1.15, sparkle: true), ClosedEyes()),
            eyes("eyes_03", "Round glasses", OpenEyes() + glasses, ClosedEyes() + glasses),
            eyes("eyes_04", "Happy eyes", HappyEyes(), ClosedEyes()),
            eyes("eyes_05", "Hero mask", mask + OpenEyes("#2B2140", 0.8), mask + ClosedEyes()),
        ];
    }

    // ---------------------------------------------------------------- mouth

    public static Item[] Mouths() =>
    [
        new("mouth_00", "mouth", "Buck-tooth smile", new()
        {
            ["mouth"] = string.Concat(
                Rect(190, 136, 10, 9, 2, P.White, Ink, 2.5),
                Path("M197 130 L197 136 M184 134 Q190 141 197 136 Q203 141 208 134", null, Ink, 3)),
        }),
        new("mouth_01", "mouth", "Big grin", new()
        {
            ["mouth"] = string.Concat(
                Path("M180 134 Q195 132 208 132 Q206 152 192 152 Q182 150 180 134Z", "#7A2240", Ink, 3),
                Path("M186 146 Q193 140 202 146 Q196 152 186 146Z", "#F27A94", null, 0)),
        }),
        new("mouth_02", "mouth", "Cheeky tongue", new()
        {
            ["mouth"] = string.Concat(
                Path("M197 130 L197 136 M184 134 Q190 141 197 136 Q203 141 208 134", null, Ink, 3),
                Path("M192 138 L202 138 L202 148 Q197 154 192 148Z", "#F27A94", Ink, 2.5),
                Path("M197 140 L197 147", null, "#C9506C", 2)),
        }),
        new("mouth_03", "mouth", "Moustache", new()
        {
            ["mouth"] = string.Concat(
                Path("M197 136 Q190 144 184 138", null, Ink, 3),
                Path("M197 128 C190 122 176 124 172 136 C180 132 188 136 197 134 C206 136 212 132 216 136 C214 124 204 122 197 128Z", P.Chocolate, Ink, 2.5)),
        }),
        new("mouth_04", "mouth", "Whistle", new()
        {
            ["mouth"] = string.Concat(Path("M197 129 L197 134", null, Ink, 3), Ellipse(197, 141, 5, 6, "#7A2240", Ink, 3)),
        }),
        new("mouth_05", "mouth", "Freckled smile", new()
        {
            ["mouth"] = string.Concat(
                Path("M197 130 L197 136 M186 134 Q191 140 197 136 Q203 140 208 134", null, Ink, 3),
                Circle(170, 128, 2, P.Brown, null, 0), Circle(176, 133, 2, P.Brown, null, 0), Circle(168, 135, 2, P.Brown, null, 0),
                Circle(208, 124, 1.6, P.Brown, null, 0)),
        }),
    ];

    // ---------------------------------------------------------------- chest

    const string ShirtClip = "shirtClip", ShortClip = "shortClip";

    /// <summary>
    /// The shirt region spans y = 140 to 226 and the shorts region starts at 222. The 4 units they
    /// share keep fur from showing at the waist, so move both edges together.
    /// </summary>
    public static string ChestDefs() => string.Concat(
        $"<clipPath id=\"{ShirtClip}\"><rect x=\"60\" y=\"140\" width=\"120\" height=\"{N(226 - 140)}\"/></clipPath>",
        $"<clipPath id=\"{ShortClip}\"><rect x=\"60\" y=\"222\" width=\"120\" height=\"60\"/></clipPath>");

    /// <summary>
    /// Draws the torso ellipse slightly enlarged and lets the clip cut it to a shirt or shorts. The
    /// extra artwork lies inside the clipped group, so anything past the clip edge is cut off, and
    /// the unfilled ellipse at the end restores the outline where that artwork covered it.
    /// </summary>
    static string BodyShape(string fill, string clip, double grow = 3, string extra = "")
        => GA($"clip-path=\"url(#{clip})\"", Ellipse(BodyCx, BodyCy, BodyRx + grow, BodyRy + grow, fill, null, 0), extra, Ellipse(BodyCx, BodyCy, BodyRx + grow, BodyRy + grow, null));

    // The clip cuts the ink outline at the hem: draw the hem line again.
    static string Hem(double y, string color) => Path($"M{N(BodyCx - 41)} {N(y)} Q{N(BodyCx)} {N(y + 8)} {N(BodyCx + 41)} {N(y)}", null, Ink, 4) + "";

    /// <summary>
    /// Lays a sleeve over the first part of the arm, from the shoulder towards the hand. The length
    /// is in drawing units and is not limited to the arm: the hoodie's 44 stops just short of the
    /// front hand, about 45.7 away, but passes the back hand, about 41.2 away.
    /// </summary>
    static string Sleeve(bool front, string fill, double length = 26, string? stripe = null)
    {
        var (sx, sy) = front ? ShoulderF : ShoulderB;
        var (hx, hy) = front ? HandF : HandB;
        // Dividing by len gives a unit direction, so shoulder and hand must not coincide, or the
        // coordinates become NaN.
        var dx = hx - sx; var dy = hy - sy; var len = Math.Sqrt(dx * dx + dy * dy);
        // For the front arm the offset is (18, 42), so a length of 26 ends the sleeve at about
        // (146.2, 207.9).
        var ex = sx + dx / len * length; var ey = sy + dy / len * length;
        var s = Capsule(sx, sy, ex, ey, ArmW + 9, fill);
        // The cuff covers the last 4 units of the sleeve at the same width. It is appended after
        // the sleeve so that it shows on top.
        if (stripe != null) s += Capsule(ex - dx / len * 4, ey - dy / len * 4, ex, ey, ArmW + 9, stripe);
        return s;
    }

    /// <summary>
    /// Works like Sleeve, but along the line from hip to ankle. The default 18 covers a little
    /// under half of the front leg, which is about 38.5 long, and ends near (134.8, 255.8).
    /// </summary>
    static string ShortLeg(bool front, string fill, double length = 18)
    {
        var (hx, hy) = front ? HipF : HipB;
        var (ax, ay) = front ? AnkleF : AnkleB;
        var dx = ax - hx; var dy = ay - hy; var len = Math.Sqrt(dx * dx + dy * dy);
        return Capsule(hx, hy, hx + dx / len * length, hy + dy / len * length, LegW + 8, fill);
    }

    /// <summary>
    /// Artwork passed as shirtExtra has to fit above the clip edge at y = 226; the bib of the
    /// overalls ends exactly there. That bib belongs to the shirt piece but repeats the colour of
    /// the shorts, so change both together to keep them looking like one garment.
    /// </summary>
    public static Item[] Chest() =>
    [
        Outfit("chest_00", "T-shirt", P.Blue, P.BlueDark, P.Navy, P.Navy, shirtExtra: Path("M108 166 Q120 176 132 166", null, P.SkyLight, 4)),
        Outfit("chest_01", "Sailor stripes", P.White, P.White, P.Red, P.RedDark,
            shirtExtra: string.Concat(Rect(70, 180, 100, 7, 0, P.Blue, null, 0), Rect(70, 196, 100, 7, 0, P.Blue, null, 0), Rect(70, 212, 100, 7, 0, P.Blue, null, 0),
                Path("M102 164 L120 182 L138 164", P.Blue, Ink, 3)), sleeveStripe: P.Blue),
        Outfit("chest_02", "Football jersey", P.Green, P.GreenDark, P.White, P.GreyLight,
            shirtExtra: Path(Glyphs.Text("7", 30, 106, 210), P.White, Ink, 2), sleeveStripe: P.White),
        Outfit("chest_03", "Overalls", P.Yellow, P.YellowDark, "#4F7FD9", "#3B63AE",
            shirtExtra: string.Concat(Rect(104, 190, 36, 36, 6, "#4F7FD9", Ink, 3), Path("M104 192 L96 166 M140 192 L146 166", null, "#3B63AE", 6),
                Circle(108, 196, 3, P.Yellow, Ink, 2), Circle(136, 196, 3, P.Yellow, Ink, 2), Rect(114, 204, 16, 12, 3, "#3B63AE", Ink, 2)),
            shortExtra: ""),
        Outfit("chest_04", "Hoodie", P.Purple, P.PurpleDark, P.GreyDark, "#5F5A73",
            shirtExtra: string.Concat(Path("M104 206 L140 206 L146 222 L98 222Z", P.PurpleDark, Ink, 3), Path("M112 166 L112 186 M128 166 L128 186", null, P.White, 3)),
            sleeveLength: 44),
        Outfit("chest_05", "Hero suit", P.Red, P.RedDark, P.Blue, P.BlueDark,
            shirtExtra: string.Concat(Circle(124, 194, 15, P.Yellow, Ink, 3), Path(StarPath(124, 195, 11, 5), P.Red, Ink, 2), Rect(78, 216, 84, 9, 3, P.Yellow, Ink, 3))),
    ];

    /// <summary>
    /// Turns a few colours into the six chest pieces, with separate, usually darker, colours for
    /// the back sleeve and back leg. Both sleeves share the stripe and length.
    /// </summary>
    static Item Outfit(string id, string name, string shirt, string sleeveBack, string shorts, string shortsBack,
        string shirtExtra = "", string shortExtra = "", string? sleeveStripe = null, double sleeveLength = 26)
    {
        // The hem is joined on after the clipped group because its curve dips from y = 224 to 228,
        // and the clip would cut it at 226. The shorts grow by 4 against the shirt's 3, so they
        // are slightly wider.
        return new(id, "chest", name, new()
        {
            ["shirt"] = string.Concat(BodyShape(shirt, ShirtClip, 3, shirtExtra), Hem(224, shirt)),
            ["short"] = string.Concat(BodyShape(shorts, ShortClip, 4, shortExtra)),
            ["sleeve_front"] = Sleeve(true, shirt, sleeveLength, sleeveStripe),
            ["sleeve_back"] = Sleeve(false, sleeveBack, sleeveLength, sleeveStripe),
            ["short_leg_front"] = ShortLeg(true, shorts),
            ["short_leg_back"] = ShortLeg(false, shortsBack),
        });
    }

    // ---------------------------------------------------------------- feet

    static string Shoe(bool front, Func<double, double, string> draw)
    {
        // The drawing function gets the ankle as its origin: (138, 276) in front and (98, 276)
        // behind.
        var (ax, ay) = front ? AnkleF : AnkleB;
        return draw(ax, ay);
    }

    /// <summary>
    /// Calls one drawing function twice, so the shoe must be described only by offsets from x and
    /// y. The flag tells it which foot it is drawing; neither foot is mirrored, so both toes point
    /// right.
    /// </summary>
    static Item Feet(string id, string name, Func<double, double, bool, string> draw) => new(id, "feet", name, new()
    {
        ["foot_front"] = Shoe(true, (x, y) => draw(x, y, true)),
        ["foot_back"] = Shoe(false, (x, y) => draw(x, y, false)),
    });

    /// <summary>
    /// The flag only picks the main colour, front or back. Shoe bottoms lie 18 to 22 units below
    /// the ankle, which keeps the rabbit at nearly the same height in any pair; only the flame of
    /// the rocket boots reaches lower, to 28. Soles, cuffs and laces follow the shoe body so its
    /// fill does not hide them.
    /// </summary>
    public static Item[] FeetItems() =>
    [
        Feet("feet_00", "Sneakers", (x, y, f) => string.Concat(
            Path($"M{N(x - 14)} {N(y - 6)} C{N(x - 14)} {N(y - 14)} {N(x + 6)} {N(y - 14)} {N(x + 8)} {N(y - 4)} C{N(x + 22)} {N(y - 2)} {N(x + 34)} {N(y + 4)} {N(x + 34)} {N(y + 14)} L{N(x - 14)} {N(y + 14)}Z", f ? P.Red : P.RedDark),
            Rect(x - 16, y + 12, 52, 8, 4, P.White),
            Path($"M{N(x + 2)} {N(y - 4)} L{N(x + 12)} {N(y - 2)} M{N(x + 6)} {N(y + 2)} L{N(x + 16)} {N(y + 3)}", null, P.White, 3))),
        Feet("feet_01", "Meadow boots", (x, y, f) => string.Concat(
            Path($"M{N(x - 13)} {N(y - 22)} L{N(x + 11)} {N(y - 22)} L{N(x + 10)} {N(y - 2)} C{N(x + 24)} {N(y)} {N(x + 34)} {N(y + 6)} {N(x + 34)} {N(y + 18)} L{N(x - 14)} {N(y + 18)}Z", f ? P.Green : P.GreenDark),
            Rect(x - 16, y - 26, 30, 8, 4, P.Lime),
            Path($"M{N(x - 4)} {N(y - 6)} C{N(x - 10)} {N(y - 14)} {N(x - 2)} {N(y - 20)} {N(x + 4)} {N(y - 14)} C{N(x + 4)} {N(y - 8)} {N(x)} {N(y - 4)} {N(x - 4)} {N(y - 6)}Z", P.Lime, Ink, 2.5))),
        Feet("feet_02", "Beach sandals", (x, y, f) => string.Concat(
            Ellipse(x + 10, y + 10, 22, 9, f ? "#F6E0C0" : "#E2C79F"),
            Rect(x - 14, y + 14, 50, 7, 3.5, P.Yellow),
            Path($"M{N(x + 14)} {N(y + 14)} L{N(x + 4)} {N(y + 2)} M{N(x + 14)} {N(y + 14)} L{N(x + 24)} {N(y + 3)}", null, P.Teal, 4),
            Circle(x + 14, y + 12, 3.5, P.Pink, Ink, 2))),
        Feet("feet_03", "Forest hikers", (x, y, f) => string.Concat(
            Path($"M{N(x - 13)} {N(y - 14)} L{N(x + 11)} {N(y - 14)} L{N(x + 12)} {N(y - 2)} C{N(x + 26)} {N(y)} {N(x + 34)} {N(y + 6)} {N(x + 34)} {N(y + 14)} L{N(x - 14)} {N(y + 14)}Z", f ? P.Brown : P.Chocolate),
            Rect(x - 16, y + 12, 52, 9, 3, "#3E2A24"),
            Path($"M{N(x - 6)} {N(y - 10)} L{N(x + 6)} {N(y - 8)} M{N(x - 6)} {N(y - 4)} L{N(x + 8)} {N(y - 2)}", null, P.Orange, 3.5),
            Rect(x - 14, y - 18, 26, 7, 3.5, P.Orange))),
        Feet("feet_04", "Snow boots", (x, y, f) => string.Concat(
            Path($"M{N(x - 14)} {N(y - 18)} L{N(x + 12)} {N(y - 18)} L{N(x + 12)} {N(y - 2)} C{N(x + 26)} {N(y)} {N(x + 36)} {N(y + 6)} {N(x + 36)} {N(y + 16)} L{N(x - 16)} {N(y + 16)}Z", f ? P.Blue : P.BlueDark),
            Rect(x - 18, y + 14, 56, 8, 4, P.White),
            Path(Cloud(x - 1, y - 18, 11, 7, 1.45), P.White, Ink, 3),
            Path(StarPath(x + 16, y + 7, 6, 2.6, 6, 0), P.White, null, 0))),
        Feet("feet_05", "Rocket boots", (x, y, f) => string.Concat(
            Path($"M{N(x - 18)} {N(y + 18)} L{N(x - 30)} {N(y + 28)} L{N(x - 12)} {N(y + 22)}Z", P.Orange, Ink, 2.5),
            Path($"M{N(x - 14)} {N(y - 16)} L{N(x + 12)} {N(y - 16)} L{N(x + 12)} {N(y - 2)} C{N(x + 26)} {N(y)} {N(x + 36)} {N(y + 6)} {N(x + 36)} {N(y + 16)} L{N(x - 16)} {N(y + 16)}Z", f ? P.Silver : "#A5B0C2"),
            Rect(x - 18, y + 13, 56, 8, 4, P.Purple),
            Circle(x + 2, y - 4, 5, P.Teal, Ink, 2.5),
            Path($"M{N(x - 8)} {N(y - 16)} L{N(x - 4)} {N(y - 26)} L{N(x + 2)} {N(y - 16)}", P.Red, Ink, 2.5))),
    ];

    public static Item[] FullBodyItems()
    {
        var list = new Item[Furs.Length];
        // The index is padded to two digits to match the handwritten ids of the other parts, so
        // the last fur, at index 5, becomes fullbody_05.
        for (int i = 0; i < Furs.Length; i++) list[i] = new($"fullbody_{i:00}", "fullbody", Furs[i].Name, FullBody(Furs[i].Fur));
        return list;
    }

    /// <summary>
    /// The part lists are built when this is called, and only their joining is deferred. Each call
    /// therefore creates new items, while enumerating one result twice yields the same instances.
    /// The order is headgear, eyes, mouth, chest, feet, full body.
    /// </summary>
    public static IEnumerable<Item> All() => HeadGear().Concat(Eyes()).Concat(Mouths()).Concat(Chest()).Concat(FeetItems()).Concat(FullBodyItems());
}
