/*
 * Produces the rabbit's pictures: cropped body pieces for wardrobe items and champions, shop
 * icons, portraits and the rig description. Build measures the fragments, joins their boxes per
 * piece, crops each version to the shared box and writes the same boxes to the rig, which keeps
 * pictures and skeleton aligned. Compose stacks pieces through the bones and slots of RabbitRig,
 * and the icons and portraits are made from its result. Pictures are only queued on ArtStep and
 * need its Run call, while the rig is written at once.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MathRace.AssetGen.Core;
using SkiaSharp;
using static MathRace.AssetGen.Core.S;

namespace MathRace.AssetGen.Art;

/// <summary>Rabbit pieces of every wardrobe item and champion, store icons, portraits and the rig.</summary>
public static partial class Characters
{
    public const string RigAddress = "characters/rabbit/rig.json";

    /// <summary>The default outfit: item 0 of every part.</summary>
    public static Dictionary<string, string> DefaultPieces()
    {
        var d = new Dictionary<string, string>();
        // Item ids end in a two-digit index, so "_00" selects the first of each part. Should two
        // defaults hold the same key, the later one wins.
        foreach (var item in Wardrobe.All().Where(i => i.Id.EndsWith("_00", StringComparison.Ordinal)))
            foreach (var (k, v) in item.Pieces) d[k] = v;
        return d;
    }

    /// <summary>
    /// Puts items over the default outfit, in the order given. The slots of an item's part are
    /// emptied first; otherwise a default piece that the new item lacks, such as the back half of a
    /// hat, would still show.
    /// </summary>
    public static Dictionary<string, string> Dress(params Item[] items)
    {
        var d = DefaultPieces();
        foreach (var item in items)
        {
            foreach (var slot in RabbitRig.Slots.Where(s => s.Part == item.Part)) d.Remove(slot.File);
            foreach (var (k, v) in item.Pieces) d[k] = v;
        }
        return d;
    }

    /// <summary>The whole rabbit, posed at time t of a clip, as SVG markup in character space.</summary>
    public static string Compose(IReadOnlyDictionary<string, string> pieces, string? clipName = null, double t = 0, bool blink = false)
    {
        // With no name or an unknown one there is no clip, and each bone gets a zero key, the rest
        // pose.
        var clip = RabbitRig.Clips.FirstOrDefault(c => c.Name == clipName);
        var chains = new Dictionary<string, string>();
        foreach (var b in RabbitRig.Bones)
        {
            var key = clip != null && clip.Bones.TryGetValue(b.Name, out var keys) ? RabbitRig.Sample(keys, t) : new RabbitRig.Key(0, 0);
            var local = RabbitRig.LocalTransform(b, key);
            // The parent's chain is looked up here, so RabbitRig.Bones must list a parent before
            // its children. Its transform stands on the left because SVG applies the rightmost
            // first: a hand is moved by its own bone, then by the arm.
            chains[b.Name] = b.Parent == null ? local : chains[b.Parent] + " " + local;
        }
        var sb = new System.Text.StringBuilder();
        // SVG paints later elements over earlier ones, so the highest Order ends on top.
        foreach (var slot in RabbitRig.Slots.OrderBy(s => s.Order))
        {
            // The blink frame takes the place of the eyes, with their bone and order, when the
            // outfit has one. A slot without a piece is then skipped.
            var file = slot.File == "eyes" && blink && pieces.ContainsKey("eyes_blink") ? "eyes_blink" : slot.File;
            if (!pieces.TryGetValue(file, out var frag)) continue;
            sb.Append(G(chains[slot.Bone], frag)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// A square window on the dressed rabbit for each part: left, top and side in character space.
    /// Build maps it to 128 pixels, so the eyes with a side of 96 are enlarged by about 1.33 and
    /// the full body with 290 is reduced to about 0.44.
    /// </summary>
    static readonly Dictionary<string, (double x, double y, double s)> IconViews = new()
    {
        ["headgear"] = (50, -14, 176),
        ["eyes"] = (122, 60, 96),
        ["mouth"] = (138, 82, 92),
        ["chest"] = (54, 146, 136),
        ["feet"] = (66, 204, 124),
        ["fullbody"] = (0, -24, 290),
    };

    /// <summary>
    /// The blink frame shares slot and box with the open eyes, so swapping the two pictures doesn't
    /// shift them.
    /// </summary>
    static string PieceFileOf(string key) => key == "eyes_blink" ? "eyes" : key;

    public static void Build(ArtStep art)
    {
        var defs = Wardrobe.ChestDefs();
        var items = Wardrobe.All().ToList();
        var champions = Champions.All();

        // 1. One box per body piece that holds every item's version of it, so any item fits any rabbit.
        const double fx = -80, fy = -100, fw = 420, fh = 440;
        // The measuring frame runs from (-80, -100) to (340, 340). Whatever a fragment draws
        // beyond it is not measured and may be cropped, so a larger piece needs a larger frame.
        var frags = new List<(string file, string frag)>();
        foreach (var it in items) foreach (var (k, v) in it.Pieces) frags.Add((PieceFileOf(k), v));
        foreach (var c in champions) foreach (var (k, v) in c.Pieces) frags.Add((PieceFileOf(k), v));
        var bounds = new System.Collections.Concurrent.ConcurrentBag<(string file, SKRectI r)>();
        Parallel.ForEach(frags, f => bounds.Add((f.file, ArtStep.Bounds(f.frag, defs, fx, fy, fw, fh))));
        var boxes = new Dictionary<string, SKRectI>();
        // The parallel loop delivers the boxes in no fixed order. Sorting by file and joining
        // rectangles, where order doesn't matter, gives the same boxes on each run.
        foreach (var (file, r) in bounds.OrderBy(b => b.file, StringComparer.Ordinal))
        {
            // An empty version adds nothing. If each version of a piece is empty, it gets no box,
            // and the later lookups in Piece and RigJson throw.
            if (r.IsEmpty) continue;
            boxes[file] = boxes.TryGetValue(file, out var u) ? SKRectI.Union(u, r) : r;
        }
        // Adds a margin of one pixel on each side: a box from (10, 20) to (50, 60) becomes (9, 19)
        // to (51, 61), so it grows by 2 in width and height.
        foreach (var k in boxes.Keys.ToList()) { var r = boxes[k]; boxes[k] = new SKRectI(r.Left - 1, r.Top - 1, r.Right + 1, r.Bottom + 1); }

        void Piece(string folder, string key, string frag, Action<JsonObject> extra)
        {
            var file = PieceFileOf(key);
            var slot = RabbitRig.Slots.First(s => s.File == file);
            var b = boxes[file];
            // The shared definitions are added only when the fragment mentions a clip path. A
            // fragment that refers to them in another way needs a wider test here.
            var svg = Doc(b.Left, b.Top, b.Width, b.Height, frag, frag.Contains("clip-path", StringComparison.Ordinal) ? defs : null);
            // This callback runs later, on a worker thread of ArtStep.Run, after the PNG is
            // written. It may use only values that no longer change by then.
            art.Sprite($"{folder}/{key}", svg, "body-piece", $"Body piece {slot.Field} of the rabbit", extra: e =>
            {
                e["renderer"] = key == "eyes_blink" ? "_eyes (blink frame)" : slot.Field;
                e["bone"] = slot.Bone;
                e["order"] = slot.Order;
                e["box"] = new JsonArray(b.Left, b.Top, b.Width, b.Height);
                extra(e);
            });
        }

        // 2. Wardrobe pieces and store icons.
        var partField = new Dictionary<string, string>
        {
            ["headgear"] = "_headGearDataCollection", ["eyes"] = "_eyesDataCollection", ["mouth"] = "_mouthDataCollection",
            ["chest"] = "_chestDataCollection", ["feet"] = "_feetDataCollection", ["fullbody"] = "_fullBodyDataCollection",
        };
        foreach (var it in items)
        {
            // The id must end in two digits: "_03" gives 3.
            var index = int.Parse(it.Id[^2..]);
            foreach (var (k, v) in it.Pieces)
                Piece($"characters/wardrobe/{it.Id}", k, v, e => { e["item"] = it.Id; e["itemName"] = it.Name; });

            // The icon shows the whole rabbit in its default outfit plus this one item, seen
            // through the window of the part.
            var dressed = Dress(it);
            var (vx, vy, vs) = IconViews[it.Part];
            var icon = DocSized(vx, vy, vs, vs, 128, 128, Compose(dressed), defs);
            art.Sprite($"characters/wardrobe/{it.Id}/icon", icon, "store-icon", $"Shop picture of {it.Name} ({partField[it.Part]})", twoX: true, extra: e =>
            {
                e["item"] = it.Id;
                e["itemName"] = it.Name;
                if (it.Part == "feet" && index > 0) e["rewardOfWorld"] = index;
            });
        }

        // 3. Champions: pieces, dialogue portraits and statistics icons.
        foreach (var c in champions)
        {
            var folder = $"characters/champions/world{c.World}";
            foreach (var (k, v) in c.Pieces)
                Piece(folder, k, v, e => { e["champion"] = c.Name; e["world"] = c.World; });
            // Only the champion's own pieces are used, with nothing filled in from the default
            // outfit.
            var portrait = Compose(c.Pieces);
            art.Sprite($"{folder}/portrait", DocSized(36, -30, 200, 200, 160, 160, portrait, defs), "portrait",
                $"Dialogue speaker and unlocked champion icon of {c.Name}, champion of world {c.World}", twoX: true, extra: e => { e["champion"] = c.Name; e["world"] = c.World; });
            // The badge is added after the silhouette is made, so the padlock keeps its colours.
            // The window shows 200 units on 160 pixels, which puts the badge's point (190, 140) at
            // about (123, 136) in the picture.
            var locked = Silhouette(portrait) + Ui.LockBadge(190, 140, 30);
            art.Sprite($"{folder}/portrait_locked", DocSized(36, -30, 200, 200, 160, 160, locked, defs), "portrait",
                $"Locked champion icon of world {c.World}: a silhouette with a padlock", twoX: true, extra: e => { e["champion"] = c.Name; e["world"] = c.World; e["state"] = "Locked"; });
        }
        var player = Compose(DefaultPieces());
        art.Sprite("characters/rabbit/portrait", DocSized(36, -30, 200, 200, 160, 160, player, defs), "portrait", "Dialogue speaker: the player's rabbit in its default outfit", twoX: true);

        // 4. The rig.
        var rig = RigJson(boxes, champions);
        var bytes = System.Text.Encoding.UTF8.GetBytes(rig.ToJsonString(Output.JsonOptions) + "\n");
        var entry = art.Output.WriteAsset(RigAddress, bytes, "rig",
            "Rabbit skeleton: bones, the 21 body-piece renderers with their boxes and base drawing orders, and the clips of the animation triggers");
        entry["clips"] = new JsonArray(RabbitRig.Clips.Select(c => (JsonNode)c.Name).ToArray());
    }

    /// <summary>
    /// Matches only a quoted six-digit hex fill. Strokes, "none" and references to gradients don't
    /// match, so Silhouette leaves them as they are.
    /// </summary>
    [GeneratedRegex("fill=\"#[0-9A-Fa-f]{6}\"")]
    private static partial Regex FillRegex();

    /// <summary>The same drawing with every fill turned to one dark grey (locked things).</summary>
    public static string Silhouette(string svg) => FillRegex().Replace(svg, "fill=\"#6E6784\"");

    static JsonObject RigJson(Dictionary<string, SKRectI> boxes, Champions.Champion[] champions)
    {
        var bones = new JsonArray();
        foreach (var b in RabbitRig.Bones)
            bones.Add(new JsonObject { ["name"] = b.Name, ["parent"] = b.Parent, ["pivot"] = new JsonArray(b.Px, b.Py) });
        var slots = new JsonArray();
        foreach (var s in RabbitRig.Slots)
        {
            // These are the padded boxes the pictures were cropped to; other values would shift
            // each piece against its bone.
            var bx = boxes[s.File];
            slots.Add(new JsonObject
            {
                ["renderer"] = s.Field, ["file"] = s.File + ".png", ["bone"] = s.Bone, ["order"] = s.Order, ["part"] = s.Part,
                ["box"] = new JsonArray(bx.Left, bx.Top, bx.Width, bx.Height),
            });
        }
        var clips = new JsonObject();
        foreach (var c in RabbitRig.Clips)
        {
            var cb = new JsonObject();
            // The order time, rotation, x, y is the one the "about" text promises to readers of
            // the rig: [0.5, 10, 0, 2] means 10 degrees clockwise and 2 pixels down at time 0.5.
            // Change both together.
            foreach (var (bone, keys) in c.Bones)
                cb[bone] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.T, k.Rot, k.Dx, k.Dy)).ToArray());
            clips[c.Name] = new JsonObject { ["duration"] = c.Duration, ["loop"] = c.Loop, ["note"] = c.Note, ["bones"] = cb };
        }
        // The Blink entry plays three frames at 12 per second, a quarter of a second in all, with
        // the eyes closed for a twelfth.
        return new JsonObject
        {
            ["about"] = "Character space is in pixels at 1x, y down, the rabbit faces right, the ground is at y 296. A piece's picture covers its box; it follows its bone. A bone's key [t, rotation, dx, dy]: rotation in degrees clockwise about the pivot, then the offset, applied after the parent's transform. Keys ease in and out between them.",
            ["ground"] = RabbitRig.Ground,
            ["ropeHoldHeight"] = RabbitRig.RopeHoldHeight,
            ["bones"] = bones,
            ["renderers"] = slots,
            ["clips"] = clips,
            ["eyesAnimation"] = new JsonObject { ["name"] = "Blink", ["fps"] = 12, ["frames"] = new JsonArray("eyes.png", "eyes_blink.png", "eyes.png") },
            ["wardrobeFolder"] = "characters/wardrobe/{itemId}/",
            ["championFolders"] = new JsonArray(champions.Select(c => (JsonNode)$"characters/champions/world{c.World}/").ToArray()),
        };
    }
}
