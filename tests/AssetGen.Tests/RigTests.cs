/*
 * Checks the rabbit's rig file for consistency within itself and with the pictures drawn for it.
 * Renderers and animation clips refer to bones by name, and body pieces are tied to renderers by
 * file name, so the tests follow those names and then compare numbers: drawing orders, key times
 * and box sizes.
 */
using System.Text.Json.Nodes;

namespace MathRace.AssetGen.Tests;

public class RigTests
{
    /// <summary>
    /// Reads and parses the file again on each access, so no test can disturb another through it.
    /// </summary>
    static JsonObject Rig => JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Assets, "characters/rabbit/rig.json")))!.AsObject();

    [Fact]
    public void The_rig_has_the_21_body_layout_renderers_in_drawing_order_under_100()
    {
        string[] expected =
        [
            "_mouth", "_eyes", "_earFront", "_hairFront", "_head", "_hairBack", "_earBack", "_sleeveFront", "_armFront", "_shortLegFront",
            "_legFront", "_footFront", "_shirt", "_shortBody", "_body", "_shortLegBack", "_legBack", "_footBack", "_sleeveBack", "_armBack", "_tail",
        ];
        var renderers = Rig["renderers"]!.AsArray().Select(n => n!.AsObject()).ToList();
        // Both sides are sorted, so this compares the names whatever their sequence in the file,
        // and a missing, extra or repeated renderer fails.
        Assert.Equal(expected.Order(), renderers.Select(r => (string)r["renderer"]!).Order());
        var orders = renderers.Select(r => (int)r["order"]!).ToList();
        Assert.All(orders, o => Assert.InRange(o, 0, 99));
        // Two renderers may not share an order value, or which one is drawn on top would be
        // undefined by the rig.
        Assert.Equal(orders.Count, orders.Distinct().Count());
        var bones = Rig["bones"]!.AsArray().Select(b => (string)b!["name"]!).ToHashSet();
        Assert.All(renderers, r => Assert.Contains((string)r["bone"]!, bones));
    }

    [Theory]
    [InlineData("Idle", true)]
    [InlineData("Run", true)]
    [InlineData("Sprint", true)]
    [InlineData("Brake", false)]
    [InlineData("Celebrate", true)]
    [InlineData("Pull", true)]
    [InlineData("Pulled", true)]
    public void Each_animation_trigger_has_a_clip_whose_keys_stay_inside_it(string trigger, bool loops)
    {
        var clip = Rig["clips"]![trigger]!.AsObject();
        Assert.Equal(loops, (bool)clip["loop"]!);
        var duration = (double)clip["duration"]!;
        var bones = Rig["bones"]!.AsArray().Select(b => (string)b!["name"]!).ToHashSet();
        foreach (var (bone, keys) in clip["bones"]!.AsObject())
        {
            Assert.Contains(bone, bones);
            // Element 0 of a key is its time; the loop check below compares elements 1 to 3.
            var times = keys!.AsArray().Select(k => (double)k![0]!).ToList();
            // A list equal to its sorted copy is in ascending order; two keys at the same time are
            // still accepted.
            Assert.Equal(times.Order(), times);
            Assert.All(times, t => Assert.InRange(t, 0, duration + 1e-6));
            if (loops)
            {
                // A looping clip ends where it starts, so it cycles without a jump.
                var first = keys.AsArray()[0]!.AsArray(); var last = keys.AsArray()[^1]!.AsArray();
                // The last argument is a number of decimals, so the values need only agree to one
                // decimal place.
                for (int c = 1; c < 4; c++) Assert.Equal((double)first[c]!, (double)last[c]!, 1);
            }
        }
    }

    [Fact]
    public void Every_body_piece_picture_matches_its_renderer_box()
    {
        // Keyed by picture file name, so two renderers naming the same file would make
        // ToDictionary throw.
        var boxes = Rig["renderers"]!.AsArray().ToDictionary(r => (string)r!["file"]!, r => r!["box"]!.AsArray());
        foreach (var e in Repo.OfKind("body-piece"))
        {
            // The blinking eyes have no renderer box of their own and are measured against the
            // open ones: eyes_blink.png looks up eyes.png.
            var file = Path.GetFileName((string)e["address"]!).Replace("eyes_blink", "eyes");
            var box = boxes[file];
            Assert.Equal((int)box[2]!, (int)e["width"]!);
            Assert.Equal((int)box[3]!, (int)e["height"]!);
        }
    }
}
