/*
 * Holds the rabbit's skeleton, the pieces that hang on it and the clips that move it, all as fixed
 * tables. Clips are written either key by key or through Cycle and Hop, which sample a sine into
 * evenly spaced keys. To pose the rabbit, a caller looks up a clip by name, passes each bone's
 * keys and a time to Sample, and turns the resulting key into SVG with LocalTransform. Bones,
 * slots and clips refer to each other by bone name only, so a renamed bone must be changed in all
 * three tables.
 */
using MathRace.AssetGen.Core;

namespace MathRace.AssetGen.Art;

/// <summary>
/// The rabbit's skeleton: bones with pivots in character space (pixels at 1×, y down, facing right,
/// ground at y 296), the 21 body pieces that hang on them with their base drawing orders, and the
/// keyframed clips behind the race's animation triggers.
/// </summary>
public static class RabbitRig
{
    /// <summary>
    /// Scenes subtract this value to put the paws on their own ground line, and the race shadow is
    /// drawn at this height.
    /// </summary>
    public const double Ground = 296;

    /// <summary>Height above the ground (1× pixels) of the paws in the "Pull" and "Pulled" clips: where the rope goes.</summary>
    public const int RopeHoldHeight = 128;

    /// <summary>
    /// Px and Py are the pivot in character space, not relative to the parent. A null Parent marks
    /// the root.
    /// </summary>
    public sealed record Bone(string Name, string? Parent, double Px, double Py);

    /// <summary>
    /// Each parent stands before its children, so one pass from the top meets a bone's parent
    /// first. Keep that order when adding a bone.
    /// </summary>
    public static readonly Bone[] Bones =
    [
        new("root", null, 120, 236),
        new("head", "root", 126, 160),
        new("earFront", "head", 148, 80),
        new("earBack", "head", 116, 82),
        new("armFront", "root", 136, 184),
        new("armBack", "root", 104, 184),
        new("legFront", "root", 132, 238),
        new("footFront", "legFront", 138, 276),
        new("legBack", "root", 104, 238),
        new("footBack", "legBack", 98, 276),
        new("tail", "root", 82, 222),
    ];

    /// <summary>A body piece: its renderer name, the bone it follows and its base drawing order (under 100).</summary>
    public sealed record Slot(string Field, string File, string Bone, int Order, string Part);

    // Field names are the renderers of the body layout; File is the picture's file name; Part is the wardrobe type.
    public static readonly Slot[] Slots =
    [
        new("_armBack", "arm_back", "armBack", 4, "fullbody"),
        new("_sleeveBack", "sleeve_back", "armBack", 5, "chest"),
        new("_legBack", "leg_back", "legBack", 8, "fullbody"),
        new("_shortLegBack", "short_leg_back", "legBack", 9, "chest"),
        new("_footBack", "foot_back", "footBack", 10, "feet"),
        new("_tail", "tail", "tail", 12, "fullbody"),
        new("_earBack", "ear_back", "earBack", 14, "fullbody"),
        new("_hairBack", "hair_back", "head", 16, "headgear"),
        new("_body", "body", "root", 20, "fullbody"),
        new("_legFront", "leg_front", "legFront", 22, "fullbody"),
        new("_shortLegFront", "short_leg_front", "legFront", 23, "chest"),
        new("_footFront", "foot_front", "footFront", 24, "feet"),
        new("_shortBody", "short", "root", 26, "chest"),
        new("_shirt", "shirt", "root", 28, "chest"),
        new("_head", "head", "head", 40, "fullbody"),
        new("_eyes", "eyes", "head", 42, "eyes"),
        new("_mouth", "mouth", "head", 43, "mouth"),
        new("_earFront", "ear_front", "earFront", 44, "fullbody"),
        new("_hairFront", "hair_front", "head", 46, "headgear"),
        new("_armFront", "arm_front", "armFront", 50, "fullbody"),
        new("_sleeveFront", "sleeve_front", "armFront", 51, "chest"),
    ];

    /// <summary>One key of a bone: time in seconds, rotation in degrees (clockwise) about the pivot, offset.</summary>
    public sealed record Key(double T, double Rot, double Dx = 0, double Dy = 0);

    /// <summary>
    /// Bones maps a bone name to its keys, which must be in rising order of time because Sample
    /// scans them from the front. A bone with no entry has no motion of its own in the clip. In the
    /// clips below, the last key of each bone falls on Duration.
    /// </summary>
    public sealed record Clip(string Name, double Duration, bool Loop, Dictionary<string, Key[]> Bones, string Note);

    /// <summary>
    /// Samples one sine turn into steps + 1 keys, with rotation and both offsets sharing the same
    /// angle. The phase is a fraction of a turn, so 0.5 gives the opposite swing. Cycle(0.5, 34,
    /// 0.5, -10) starts at -10 degrees and reaches -44 at 0.125 s, while a leg with phase 0 is at
    /// +34.
    /// </summary>
    static Key[] Cycle(double dur, double amp, double phase = 0, double bias = 0, double dxAmp = 0, double dyAmp = 0, int steps = 8, double dyBias = 0)
    {
        var keys = new Key[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var t = dur * i / steps;
            // The cast keeps the division fractional; as integers, i / steps would be 0 for each
            // key but the last. The last key lies a full turn after the first and has the same
            // pose, which is what lets a loop close without a jump.
            var a = 2 * Math.PI * (i / (double)steps + phase);
            keys[i] = new Key(Math.Round(t, 4), Math.Round(bias + amp * Math.Sin(a), 2), Math.Round(dxAmp * Math.Sin(a), 2), Math.Round(dyBias + dyAmp * Math.Sin(a), 2));
        }
        return keys;
    }

    /// <summary>A hop: the body rises twice per cycle (each leg pushes off once).</summary>
    static Key[] Hop(double dur, double height, double lean, int steps = 8)
    {
        var keys = new Key[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var u = i / (double)steps;
            // Negative is up, because y grows downwards. The absolute value turns one sine turn
            // into two rises: Hop(0.5, 9, 6) is on the ground at 0, 0.25 and 0.5 s and 9 pixels up
            // at 0.125 and 0.375 s. The peaks lie on quarter turns, so steps must be a multiple of
            // 4 for keys to land on them.
            var dy = -height * Math.Abs(Math.Sin(2 * Math.PI * u));
            keys[i] = new Key(Math.Round(dur * u, 4), lean, 0, Math.Round(dy, 2));
        }
        return keys;
    }

    /// <summary>
    /// Positive angles tip the rabbit forward and negative ones back, so the ears go from about -16
    /// in "Run" to -42 in "Sprint". Looping clips end in the pose they start with. "Brake" does
    /// not; it begins at the run's lean of 6 degrees and at the middle angles of the run's ears and
    /// arms, so it can follow a run. In "Pull" and "Pulled", the root and arm angles together
    /// decide where the paws are, so RopeHoldHeight must be checked after changing either.
    /// </summary>
    public static readonly Clip[] Clips =
    [
        new("Idle", 1.6, true, new()
        {
            ["root"] = Cycle(1.6, 0, dyAmp: 1.5, dyBias: 0),
            ["head"] = Cycle(1.6, 2, 0.25),
            ["earFront"] = Cycle(1.6, 5, 0.1),
            ["earBack"] = Cycle(1.6, 4, 0.35, -4),
            ["armFront"] = Cycle(1.6, 3, 0, -6),
            ["armBack"] = Cycle(1.6, 3, 0.5, 6),
            ["tail"] = Cycle(1.6, 8, 0),
        }, "Breathing and ear sway; loops."),
        new("Run", 0.5, true, new()
        {
            ["root"] = Hop(0.5, 9, 6),
            ["head"] = Cycle(0.5, 3, 0.1, -4),
            ["earFront"] = Cycle(0.5, 7, 0.2, -16),
            ["earBack"] = Cycle(0.5, 6, 0.3, -22),
            ["armFront"] = Cycle(0.5, 34, 0.5, -10),
            ["armBack"] = Cycle(0.5, 34, 0, -10),
            ["legFront"] = Cycle(0.5, 34, 0),
            ["legBack"] = Cycle(0.5, 34, 0.5),
            ["footFront"] = Cycle(0.5, 16, 0.1, 4),
            ["footBack"] = Cycle(0.5, 16, 0.6, 4),
            ["tail"] = Cycle(0.5, 10, 0),
        }, "A bouncing run; loops."),
        new("Sprint", 0.34, true, new()
        {
            ["root"] = Hop(0.34, 12, 13),
            ["head"] = Cycle(0.34, 3, 0.1, -9),
            ["earFront"] = Cycle(0.34, 5, 0.2, -42),
            ["earBack"] = Cycle(0.34, 5, 0.3, -48),
            ["armFront"] = Cycle(0.34, 48, 0.5, -20),
            ["armBack"] = Cycle(0.34, 48, 0, -20),
            ["legFront"] = Cycle(0.34, 46, 0),
            ["legBack"] = Cycle(0.34, 46, 0.5),
            ["footFront"] = Cycle(0.34, 20, 0.1, 6),
            ["footBack"] = Cycle(0.34, 20, 0.6, 6),
            ["tail"] = Cycle(0.34, 14, 0),
        }, "A fast run with ears blown back; loops."),
        new("Brake", 0.6, false, new()
        {
            ["root"] = [new(0, 6), new(0.15, -8, 0, 2), new(0.35, -14, 0, 4), new(0.6, -12, 0, 3)],
            ["head"] = [new(0, 0), new(0.35, -6), new(0.6, -4)],
            ["earFront"] = [new(0, -16), new(0.2, 18), new(0.4, 10), new(0.6, 14)],
            ["earBack"] = [new(0, -22), new(0.2, 12), new(0.4, 6), new(0.6, 8)],
            ["armFront"] = [new(0, -10), new(0.3, -70), new(0.6, -60)],
            ["armBack"] = [new(0, -10), new(0.3, -50), new(0.6, -45)],
            ["legFront"] = [new(0, 0), new(0.25, -36), new(0.6, -32)],
            ["legBack"] = [new(0, 0), new(0.25, 10), new(0.6, 8)],
            ["footFront"] = [new(0, 4), new(0.25, -14), new(0.6, -12)],
            ["footBack"] = [new(0, 4), new(0.6, 0)],
        }, "Leans back and digs the front foot in; plays once and holds its last pose."),
        new("Celebrate", 0.8, true, new()
        {
            ["root"] = [new(0, 0), new(0.2, 0, 0, -30), new(0.4, 0, 0, -36), new(0.6, 0, 0, -8), new(0.8, 0)],
            ["head"] = [new(0, 0), new(0.4, -6), new(0.8, 0)],
            ["earFront"] = [new(0, 0), new(0.2, -14), new(0.4, 10), new(0.6, -8), new(0.8, 0)],
            ["earBack"] = [new(0, -4), new(0.2, -18), new(0.4, 6), new(0.6, -12), new(0.8, -4)],
            ["armFront"] = [new(0, -105), new(0.2, -128), new(0.4, -100), new(0.6, -128), new(0.8, -105)],
            ["armBack"] = [new(0, 95), new(0.2, 122), new(0.4, 90), new(0.6, 122), new(0.8, 95)],
            ["legFront"] = [new(0, 0), new(0.2, -20), new(0.4, -24), new(0.6, -6), new(0.8, 0)],
            ["legBack"] = [new(0, 0), new(0.2, 18), new(0.4, 22), new(0.6, 6), new(0.8, 0)],
            ["footFront"] = [new(0, 0), new(0.4, 16), new(0.8, 0)],
            ["footBack"] = [new(0, 0), new(0.4, 16), new(0.8, 0)],
            ["tail"] = Cycle(0.8, 16, 0),
        }, "Jumps for joy with both arms out and up; loops."),
        new("Pull", 0.6, true, new()
        {
            ["root"] = Cycle(0.6, 3, 0, -16, dxAmp: -3, dyAmp: 1, dyBias: 2),
            ["head"] = Cycle(0.6, 3, 0.2, 8),
            ["earFront"] = Cycle(0.6, 6, 0.3, 12),
            ["earBack"] = Cycle(0.6, 6, 0.4, 8),
            ["armFront"] = Cycle(0.6, 6, 0, -70),
            ["armBack"] = Cycle(0.6, 6, 0.1, -64),
            ["legFront"] = Cycle(0.6, 6, 0, -30),
            ["legBack"] = Cycle(0.6, 6, 0.5, 6),
            ["footFront"] = Cycle(0.6, 4, 0, -8),
        }, "Leans back hauling a rope held in front; loops."),
        new("Pulled", 0.5, true, new()
        {
            ["root"] = Cycle(0.5, 4, 0, 18, dxAmp: 3, dyBias: 2),
            ["head"] = Cycle(0.5, 4, 0.2, -8),
            ["earFront"] = Cycle(0.5, 12, 0.3, 20),
            ["earBack"] = Cycle(0.5, 12, 0.45, 16),
            ["armFront"] = Cycle(0.5, 8, 0, -115),
            ["armBack"] = Cycle(0.5, 8, 0.2, -109),
            ["legFront"] = Cycle(0.5, 22, 0, -10),
            ["legBack"] = Cycle(0.5, 22, 0.5, 10),
            ["footFront"] = Cycle(0.5, 8, 0),
            ["footBack"] = Cycle(0.5, 8, 0.5),
        }, "Stumbles forward, dragged by the rope; loops."),
    ];

    /// <summary>
    /// Gives the pose at time t, with the key list in rising order of T. Time is not wrapped here:
    /// before the first key or after the last, that key itself is returned, which is how "Brake"
    /// holds its final pose. A caller that wants a loop must bring t back into the clip's duration
    /// first.
    /// </summary>
    public static Key Sample(Key[] keys, double t)
    {
        // With no keys the bone stays at rest, without rotation or offset.
        if (keys.Length == 0) return new Key(t, 0);
        if (t <= keys[0].T) return keys[0];
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].T)
            {
                // The earlier checks have failed, so t lies after a and not after b.
                var a = keys[i - 1]; var b = keys[i];
                // For the root of "Brake" at 0.2 s, between the keys at 0.15 and 0.35, u is 0.25
                // and eases to about 0.156. The rotation is then about -8.94 degrees on the way
                // from -8 to -14, and the offset about 2.31 down.
                var u = (t - a.T) / Math.Max(1e-9, b.T - a.T);
                u = u * u * (3 - 2 * u); // ease in and out between keys
                return new Key(t, a.Rot + (b.Rot - a.Rot) * u, a.Dx + (b.Dx - a.Dx) * u, a.Dy + (b.Dy - a.Dy) * u);
            }
        }
        return keys[^1];
    }

    /// <summary>SVG transform of one bone (its own key, parents not included).</summary>
    public static string LocalTransform(Bone b, Key k)
        => $"translate({S.N(k.Dx)} {S.N(k.Dy)}) rotate({S.N(k.Rot)} {S.N(b.Px)} {S.N(b.Py)})";
}
