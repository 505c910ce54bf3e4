/*
 * Pins down the framework's small helpers by example: colour and hex conversion, shuffling and the
 * random bag, timestamps, autocomplete, the version string, and the extension methods on flags,
 * collections, callbacks and game objects. UtilityTests calls plain helper classes and needs no
 * engine. In ExtensionTests, the tests that build game objects first create a HeadlessHost, keep
 * it until the test ends, and call its Frame method when work deferred to the end of a frame has
 * to happen. Random sources are given fixed seeds, so a failure repeats on the next run.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;
using MathRace.QLFramework;

namespace MathRace.Tests.Framework;

/// <summary>
/// One, Two and Eight are separate bits, so One | Eight is 9 and shares nothing with Two. The flag
/// tests below depend on that.
/// </summary>
[Flags]
public enum Sample
{
    None = 0,
    One = 1,
    Two = 2,
    Eight = 8,
}

public sealed class UtilityTests
{
    /// <summary>
    /// Channels scale by 255 and round to the nearest byte: 0.2 gives 51, which is 33 in hex, and
    /// 0.5 gives 127.5, which must come out as 80 (128) and not 7F (127). Alpha is written last,
    /// even when it is FF.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "#808080FF")]
    [InlineData(0f, 0f, 0f, 0f, "#00000000")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "#336699CC")]
    public void ColorToHex_writes_the_four_channels_in_upper_case_hex(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, ColorUtils.ColorToHex(new Vector4(r, g, b, a)));

    /// <summary>
    /// Six digits leave alpha at 255, and the leading # is optional. Colour names are read too,
    /// while five digits, free text and null all end in opaque black instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("336699", 51, 102, 153, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("#12345", 0, 0, 0, 255)]
    [InlineData("not a colour", 0, 0, 0, 255)]
    [InlineData(null, 0, 0, 0, 255)]
    public void HexToColor_reads_html_colours_and_falls_back_to_opaque_black(string? text, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), ColorUtils.HexToColor(text));

    [Fact]
    public void A_two_item_shuffle_excluding_the_second_always_swaps()
    {
        // With one of two items excluded, only one outcome is possible, so it must hold whatever
        // the random source gives. A single seed could pass by luck; fifty make that very
        // unlikely.
        for (var seed = 0; seed < 50; seed++)
        {
            var list = new List<string> { "a", "b" };
            Collections.Shuffle(list, new Random(seed), 1);
            Assert.Equal(new[] { "b", "a" }, list);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void A_random_bag_deals_every_item_once_per_pass(int count)
    {
        var items = Enumerable.Range(0, count).ToArray();
        var bag = new RandomBag<int>(items, new Random(1234));
        for (var pass = 0; pass < 5; pass++)
        {
            // Sorting the dealt items removes their random order, so the comparison fails on a
            // repeated or a missing item but not on the order of the deal.
            var dealt = Enumerable.Range(0, count).Select(_ => bag.PickNext()).OrderBy(x => x);
            Assert.Equal(items, dealt);
        }
        // Five full passes have just been dealt, so this reshuffle falls on a pass boundary. The
        // next picks must again form one complete pass.
        bag.Shuffle();
        Assert.Equal(items, Enumerable.Range(0, count).Select(_ => bag.PickNext()).OrderBy(x => x));
    }

    [Fact]
    public void A_two_item_bag_repeats_its_last_item_at_the_start_of_each_pass()
    {
        // Six picks are three passes of two, so indexes 1 and 2 straddle the first boundary and 3
        // and 4 the second. Since a pass holds both letters, the only possible deals are ABBAAB
        // and BAABBA.
        var bag = new RandomBag<char>(new[] { 'A', 'B' }, new Random(7));
        var dealt = Enumerable.Range(0, 6).Select(_ => bag.PickNext()).ToArray();
        Assert.Equal(dealt[1], dealt[2]);
        Assert.Equal(dealt[3], dealt[4]);
    }

    [Fact]
    public void Timestamps_count_whole_seconds_from_the_unix_epoch()
    {
        // The helpers return local time, so the expected epoch is converted as well; this keeps
        // the test independent of the machine's time zone.
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), TimeUtils.GetTimeStampToDateTime(0));
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), TimeUtils.GetTimeStampToDateTimeMilliseconds(0));
        // The 900 milliseconds show that fractions are cut off: 12:30:15.900 still gives the
        // second ending in 815, where rounding would give 816. The flag says whether the input is
        // local time, so both calls reach the same number.
        var utc = new DateTime(2024, 2, 29, 12, 30, 15, 900, DateTimeKind.Utc);
        Assert.Equal(1709209815L, TimeUtils.GetDateTimeToTimestamp(utc, false));
        Assert.Equal(1709209815L, TimeUtils.GetDateTimeToTimestamp(utc.ToLocalTime(), true));
        Assert.Equal(utc.AddMilliseconds(-900).ToLocalTime(), TimeUtils.GetTimeStampToDateTime(1709209815));
    }

    /// <summary>
    /// "Abc" holds "ab" only when case is ignored, "cab" holds it either way and "xyz" never does.
    /// Results keep the order of the source list.
    /// </summary>
    [Theory]
    [InlineData(false, "Abc,cab")]
    [InlineData(true, "cab")]
    public void Suggestions_are_the_texts_that_contain_the_input(bool caseSensitive, string expected)
    {
        var complete = new AutoComplete(new[] { "Abc", "cab", "xyz" });
        Assert.Equal(expected, string.Join(",", complete.GetSuggestions("ab", caseSensitive)));
    }

    [Fact]
    public void The_version_is_a_dotted_number()
    {
        // The pattern is tied to the start only, so further parts or a suffix after the second
        // number are accepted.
        Assert.Matches(@"^\d+\.\d+", VersionHelper.Version);
    }
}

public sealed class ExtensionTests
{
    /// <summary>
    /// Has asks whether the wanted bits are all set, and Is asks for exact equality. One | Eight
    /// therefore has Eight but is not Eight, and None counts as contained because it asks for no
    /// bits.
    /// </summary>
    [Theory]
    [InlineData(Sample.One | Sample.Eight, Sample.Eight, true, false)]
    [InlineData(Sample.One | Sample.Eight, Sample.One | Sample.Eight, true, true)]
    [InlineData(Sample.One, Sample.Two, false, false)]
    [InlineData(Sample.One, Sample.None, true, false)]
    public void Has_and_Is_compare_flags(Sample flags, Sample value, bool has, bool @is)
    {
        Assert.Equal(has, flags.Has(value));
        Assert.Equal(@is, flags.Is(value));
    }

    [Fact]
    public void Add_and_Remove_set_and_clear_flags()
    {
        Assert.Equal(Sample.One | Sample.Two, Sample.One.Add(Sample.Two));
        Assert.Equal(Sample.Eight, (Sample.One | Sample.Eight).Remove(Sample.One));
        // Removing a bit that is not set must change nothing; toggling the bit instead would
        // wrongly turn Two on here.
        Assert.Equal(Sample.One, Sample.One.Remove(Sample.Two));
    }

    [Fact]
    public void AddUnique_adds_only_what_is_missing()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };
        // The key exists, so its old value 1 must survive; overwriting it with 2 would fail the
        // comparison below.
        map.AddUnique("a", 2);
        map.AddUnique("b", 3);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, map);

        IList<int> list = new List<int> { 1 };
        list.AddUnique(1);
        list.AddUnique(2);
        Assert.Equal(new[] { 1, 2 }, list);
    }

    [Fact]
    public void Fire_invokes_a_set_callback_and_ignores_an_absent_one()
    {
        // Fire is an extension method, so a call on a null delegate reaches its body, where null
        // has to be tolerated.
        Action? none = null;
        Action<int, string>? noneWithArgs = null;
        none.Fire();
        noneWithArgs.Fire(1, "x");

        var got = new List<string>();
        Action<int, string, bool>? three = (a, b, c) => got.Add($"{a}{b}{c}");
        three.Fire(1, "x", true);
        Assert.Equal(new[] { "1xTrue" }, got);
    }

    [Fact]
    public void DestroyChildren_keeps_the_children_until_the_end_of_the_frame_then_none_remain()
    {
        using var headless = new HeadlessHost();
        var parent = new GameObject("parent");
        for (var i = 0; i < 3; i++) GameObject.Create("child" + i, parent.Transform);
        parent.DestroyChildren();
        // Destruction is deferred: the three children still count until the frame ends, so code
        // that runs in the same frame can still meet them.
        Assert.Equal(3, parent.Transform.ChildCount);
        headless.Frame();
        Assert.Equal(0, parent.Transform.ChildCount);
        ((GameObject?)null).DestroyChildren();
    }

    /// <summary>A 100×100 texture at 100 pixels a unit: a 1×1 sprite centred on its object.</summary>
    private static SpriteRenderer Square(string name, Transform parent, Vector2 at)
    {
        var go = GameObject.Create(name, parent);
        // The offset is local to the parent, so a rotated parent carries its squares round with
        // it.
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture(100, 100), pixelsPerUnit: 100);
        return sr;
    }

    [Fact]
    public void A_collider_fitted_to_the_children_spans_their_renderers_and_the_object_is_recentred()
    {
        using var headless = new HeadlessHost();
        var root = new GameObject("Rabbit");
        root.Transform.LocalPosition = new Vector3(2, 1, 0);
        // The rotation is there to prove that bounds are measured as if the object were unrotated,
        // and that the angle is put back afterwards.
        root.Transform.LocalRotation = 30f;
        Square("Head", root.Transform, new Vector2(0, 1));
        Square("Feet", root.Transform, new Vector2(3, -1));
        GameObject.Create("Empty", root.Transform).AddComponent<SpriteRenderer>(); // nothing to draw: not counted
        var bc = root.AddComponent<BoxCollider>();

        root.FitColliderToChildren(bc);

        // Unrotated, the squares cover x 1.5..5.5 and y -0.5..2.5: centre (3.5, 1) is 1.5, 0 from the object.
        Assert.Equal(new Vector2(4, 3), bc.Size);
        Assert.Equal(Vector2.Zero, bc.Center);
        // The new position is the old one minus the centre of the bounds: (2, 1) - (3.5, 1) =
        // (-1.5, 0).
        Assert.Equal(new Vector3(-1.5f, 0, 0), root.Transform.LocalPosition);
        Assert.Equal(30f, root.Transform.LocalRotation, 3);

        // With no renderers to measure, the fit must leave a collider of zero size at zero.
        var bare = new GameObject("Bare");
        var none = bare.AddComponent<BoxCollider>();
        bare.FitColliderToChildren(none);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (none.Center, none.Size));
    }

    [Fact]
    public void SetLayer_reaches_every_descendant_when_asked()
    {
        using var headless = new HeadlessHost();
        var root = new GameObject("root");
        var child = GameObject.Create("child", root.Transform);
        var grandchild = GameObject.Create("grandchild", child.Transform);
        // An inactive descendant must receive the layer too, so the walk may not skip inactive
        // objects.
        grandchild.SetActive(false);
        root.SetLayer(5, includeChildren: false);
        Assert.Equal((5, 0, 0), (root.Layer, child.Layer, grandchild.Layer));
        // Leaving out the argument includes the descendants, unlike the explicit false above,
        // which left them on layer 0.
        root.SetLayer(7);
        Assert.Equal((7, 7, 7), (root.Layer, child.Layer, grandchild.Layer));
    }
}
