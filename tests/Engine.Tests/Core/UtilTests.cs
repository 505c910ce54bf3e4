using MathRace.Engine.Util;

namespace MathRace.Engine.Tests.Core;

public class UtilTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)] // flat tangents: symmetric ease
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]    // clamped after the last key
    public void Ease_curve_is_hermite_and_clamped(float t, float expected)
    {
        Assert.Equal(expected, Curve.EaseInOut().Evaluate(t), 4);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.75f, 0.75f)]
    public void Linear_tangents_give_a_straight_line(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear().Evaluate(t), 4);
    }

    [Fact]
    public void Hermite_segment_uses_the_keys_slopes()
    {
        // 0→1 over [0,2] with out-slope 1 at the start and in-slope 0 at the end.
        var c = new Curve(new CurveKey(0, 0, 0, 1), new CurveKey(2, 1, 0, 0));
        const float t = 0.5f; // at time 1
        var expected = (t * t * t - 2 * t * t + t) * 2 * 1 + (-2 * t * t * t + 3 * t * t) * 1;
        Assert.Equal(expected, c.Evaluate(1f), 5);
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
        Assert.Equal(4f, new Curve(new CurveKey(1, 4)).Evaluate(0.3f));
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    public void Name_hash_is_fixed_fnv1a_and_never_zero(string name, int expected)
    {
        Assert.Equal(expected, NameHash.Of(name));
    }

    [Fact]
    public void Name_hash_of_many_names_is_never_zero_and_stable()
    {
        for (var i = 0; i < 100_000; i++) Assert.NotEqual(0, NameHash.Of("n" + i));
        Assert.Equal(NameHash.Of("Zoé"), NameHash.Of("Zoé"));
        Assert.NotEqual(NameHash.Of("Zoe"), NameHash.Of("Zoé"));
    }

    [Fact]
    public void Global_random_repeats_after_reseeding()
    {
        GlobalRandom.InitState(42);
        var a = Enumerable.Range(0, 10).Select(_ => GlobalRandom.Range(1000, 9999)).ToArray();
        GlobalRandom.InitState(42);
        var b = Enumerable.Range(0, 10).Select(_ => GlobalRandom.Range(1000, 9999)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 1000, 9998));
        Assert.Equal(5, GlobalRandom.Range(5, 5));
        var f = GlobalRandom.Range(0.5f, 2f);
        Assert.InRange(f, 0.5f, 2f);
    }
}
