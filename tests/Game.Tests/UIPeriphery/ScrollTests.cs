/*
 * Checks the scroll rectangle by stepping real frames and comparing positions. The landing
 * prediction has to agree with where simulated inertia leaves the content, and a position set in
 * the middle of a drag has to carry that drag along. Tests that need a scene build the same list
 * and let one frame lay it out before they read or set positions; the edge cases of the prediction
 * call the static method with plain numbers.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UIPeriphery;

public class ScrollTests
{
    /// <summary>A 20-item list (content 1190 high) in a 188-high viewport, free to move past its ends.</summary>
    private static QLScrollRect List(PeripheryFixture f)
    {
        var scroll = UiBuild.ScrollView<QLScrollRect>("scroll", f.Root, new Vector2(300, 200), spacing: 10);
        // The prediction is given no content bounds, so an end that held the content back would
        // make the comparison with it meaningless.
        scroll.MovementType = MovementType.Unrestricted;
        // Twenty items of 50 and nineteen gaps of 10 make the 1190 that the expected positions
        // below are worked out from.
        for (var i = 0; i < 20; i++)
            UiBuild.Button($"item{i}", scroll.Content!, $"Item {i}", new Vector2(0, 50)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        f.Frame();
        return scroll;
    }

    [Theory]
    [InlineData(300f, 0.135f, 1f / 60f)]
    [InlineData(-800f, 0.135f, 1f / 60f)]
    [InlineData(500f, 0.5f, 1f / 30f)]
    [InlineData(2000f, 0.01f, 1f / 120f)]
    public void Landing_prediction_matches_where_inertia_stops_the_content(float velocity, float rate, float dt)
    {
        using var f = new PeripheryFixture();
        var s = List(f);
        s.DecelerationRate = rate;
        s.VerticalNormalizedPosition = 0.5f;
        f.Frame(dt);
        s.Velocity = new Vector2(0, velocity);
        var predicted = QLScrollRect.PredictLandPosition(s.Content!.AnchoredPosition.Y, velocity, rate, dt);
        // The cap of 5000 frames keeps a run that never settles from hanging; the velocity check
        // after it then fails instead.
        for (var i = 0; i < 5000 && s.Velocity != Vector2.Zero; i++) f.Frame(dt);
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.Equal(predicted, s.Content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(500f, 0.135f, 1f / 60f, false, 40f)] // inertia off
    [InlineData(500f, 1f, 1f / 60f, true, 40f)]      // a rate that never decays
    [InlineData(500f, 0.135f, 0f, true, 40f)]        // no frame time
    [InlineData(1.01f, 0.135f, 1f / 60f, true, 40f)] // below 1 unit/s after the first decay
    [InlineData(1e6f, 0.9999999f, 1f / 60f, true, 40f)] // decay factor rounds to 1
    public void Landing_prediction_keeps_the_position_when_nothing_would_move_it(float v, float r, float dt, bool inertia, float expected)
    {
        // For the fourth case, 0.135^(1/60) is about 0.967, so 1.01 falls to about 0.977 in the
        // first frame and the content stays at 40.
        Assert.Equal(expected, QLScrollRect.PredictLandPosition(40f, v, r, dt, inertia));
    }

    [Fact]
    public void A_slow_decay_ends_with_the_remaining_tail_summed()
    {
        var y = QLScrollRect.PredictLandPosition(0f, 1e6f, 0.999f, 1f / 60f);
        var k = MathF.Pow(0.999f, 1f / 60f);
        Assert.True(float.IsFinite(y));
        // Moving v·k^n·dt in frame n sums to v·dt·k/(1-k), about 1e9 here. As k lies within
        // 0.00002 of 1, float rounding in 1-k is noticeable, hence the 1% tolerance.
        Assert.Equal(1e6f * k / (1 - k) / 60f, y, 0.01f * y);
    }

    [Fact]
    public void Setting_the_position_mid_drag_moves_the_drag_along_and_can_keep_the_velocity()
    {
        using var f = new PeripheryFixture();
        var s = List(f);
        var from = Engine.Testing.UiDriver.PointOf(s);
        f.Driver.Drag(from, from + new Vector2(0, -40), steps: 4, release: false);
        Assert.True(s.IsDragging);
        s.Velocity = new Vector2(0, 250);
        s.CustomSetVerticalNormalizedPosition(0.5f, keepVelocity: true);
        var placed = s.Content!.AnchoredPosition.Y;
        Assert.Equal((1190f - 188f) / 2f, placed, 1);
        Assert.Equal(new Vector2(0, 250), s.Velocity);
        // The pointer goes on 20 px up the screen (screen Y is down): the content follows from its new place.
        f.Driver.MoveTo(from + new Vector2(0, -60));
        f.Frame();
        // The pointer went from 40 to 60 px above its start, so only the last 20 may count from
        // the newly set position.
        Assert.Equal(placed + 20f, s.Content.AnchoredPosition.Y, 1);
        f.Driver.PointerUp();
        f.Frame();
        Assert.False(s.IsDragging);

        s.Velocity = new Vector2(0, 250);
        s.CustomSetVerticalNormalizedPosition(0.25f, keepVelocity: false);
        Assert.Equal(0f, s.Velocity.Y);
    }
}
