/*
 * Verifies the rectangle arithmetic that the UI rests on: how anchors, pivot, position and size
 * delta turn into a world rectangle, and how a canvas scales to the screen. The transform tests
 * build a parent and child under a HeadlessHost, with no canvas, and read results straight after
 * setting properties, without a layout pass. The scale factor tests call the static
 * CanvasScaler.ComputeScaleFactor with plain numbers. The last test joins both halves by running a
 * scaler on a fixture canvas for a frame.
 */
using System.Numerics;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The size is the anchor span times the parent size, plus the size delta. In the last row the
    /// anchors span half of 400 and all of 200, giving 200×200 with a zero delta. The pivot point
    /// then lies at the anchor plus the anchored position. In the fourth row that is (0, 200) +
    /// (10, -10) = (10, 190), and with the pivot at the top left the 50×30 rectangle reaches from
    /// (10, 160) to (60, 190).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> size, world min, world max (parent 400×200 at origin, pivot 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(100, 50), new(150, 75), new(250, 125) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(400, 200), new(0, 0), new(400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(380, 160), new(10, 20), new(390, 180) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(50, 30), new(50, 30), new(10, 160), new(60, 190) },
        { new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(60, 60), new(60, 60), new(340, 0), new(400, 60) },
        { new(0, 0), new(0.5f, 1), new(0, 0), new(5, 0), Vector2.Zero, new(200, 200), new(5, 0), new(205, 200) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta,
        Vector2 size, Vector2 worldMin, Vector2 worldMax)
    {
        using var h = new HeadlessHost();
        var parent = (RectTransform)GameObject.Create<RectTransform>("parent").Transform;
        // With the pivot at its lower left corner and no offset, the parent's rectangle starts at
        // the world origin, so the expected world values equal positions inside the parent.
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(400, 200);
        var rt = (RectTransform)GameObject.Create<RectTransform>("child", parent).Transform;
        rt.SetAnchors(aMin, aMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = sizeDelta;

        Assert.Equal(size, rt.Size);
        var w = rt.WorldRect;
        Assert.Equal(worldMin, w.Min);
        Assert.Equal(worldMax, w.Max);
    }

    [Fact]
    public void Local_position_anchored_position_and_offsets_are_views_of_one_state()
    {
        using var h = new HeadlessHost();
        var parent = (RectTransform)GameObject.Create<RectTransform>("parent").Transform;
        parent.SizeDelta = new Vector2(400, 200); // pivot centre: rect min (-200,-100)
        var rt = (RectTransform)GameObject.Create<RectTransform>("child", parent).Transform;
        rt.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(40, 20);

        // Local position is measured from the parent's pivot, here its centre, and anchored
        // position from the anchor, here the corner at (-200, -100). The same point is therefore
        // (0, 0) in one view and (200, 100) in the other.
        rt.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(new Vector2(200, 100), rt.AnchoredPosition);
        Assert.Equal(3, rt.LocalPosition.Z);

        rt.AnchoredPosition = new Vector2(10, 10);
        // Writing the two-dimensional position must keep the depth of 3 set earlier.
        Assert.Equal(new Vector3(-190, -90, 3), rt.LocalPosition);
        // The offsets are the corners relative to the anchors. A 40×20 rectangle centred on (10,
        // 10) reaches from (-10, 0) to (30, 20).
        Assert.Equal(new Vector2(-10, 0), rt.OffsetMin);
        Assert.Equal(new Vector2(30, 20), rt.OffsetMax);

        // Setting one offset keeps the opposite corner in place, so after both writes the corners
        // are (0, 0) and (100, 50). Size and position follow from them, the position being the
        // centre because the pivot is 0.5.
        rt.OffsetMin = new Vector2(0, 0);
        rt.OffsetMax = new Vector2(100, 50);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(new Vector2(50, 25), rt.AnchoredPosition);

        // Stretch: offsets measure from each anchor.
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The insets come off the parent size: 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(360, 140), rt.Size);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes()
    {
        using var h = new HeadlessHost();
        var parent = (RectTransform)GameObject.Create<RectTransform>("parent").Transform;
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(100, 100);
        var rt = (RectTransform)GameObject.Create<RectTransform>("child", parent).Transform;
        // Anchored to the parent's upper right corner with no offset, the child's centre must sit
        // on that corner, and move with it from (100, 100) to (300, 200).
        rt.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        rt.SizeDelta = new Vector2(10, 10);
        parent.SizeDelta = new Vector2(300, 200);
        Assert.Equal(new Vector2(300, 200), rt.WorldRect.Center);
    }

    /// <summary>
    /// The ratios of width and height to the reference are blended as logarithms, with match 0
    /// using the width alone and match 1 the height alone. Ratios 2 and 1 at 0.5 give the square
    /// root of 2, not 1.5. Ratios 0.5 and 2 cancel out to 1, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(640, 360, 1280, 720, 0f, 0.5f)]
    [InlineData(2560, 720, 1280, 720, 0f, 2f)]
    [InlineData(2560, 720, 1280, 720, 1f, 1f)]
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.41421354f)]
    [InlineData(640, 1440, 1280, 720, 0.5f, 1f)]
    [InlineData(540, 960, 720, 1280, 1f, 0.75f)]
    public void Scaler_matches_width_or_height_in_log_space(float w, float h, float refW, float refH, float match, float expected)
    {
        var s = CanvasScaler.ComputeScaleFactor(CanvasScaleMode.ScaleWithScreenSize, new Vector2(w, h), new Vector2(refW, refH), ScreenMatchMode.MatchWidthOrHeight, match);
        Assert.Equal(expected, s, 4);
    }

    /// <summary>
    /// The width ratio is 640 / 1280 = 0.5 and the height ratio 1440 / 720 = 2. Expand takes the
    /// smaller, Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 2f)]
    public void Scaler_expand_and_shrink(ScreenMatchMode mode, float expected) =>
        Assert.Equal(expected, CanvasScaler.ComputeScaleFactor(CanvasScaleMode.ScaleWithScreenSize, new Vector2(640, 1440), new Vector2(1280, 720), mode, 0), 4);

    [Fact]
    public void Canvas_covers_the_screen_in_scaled_units()
    {
        using var f = new UiFixture();
        var scaler = f.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(640, 360);
        // The scaler's result is read after this frame. A factor of 2 with a root of 640×360 units
        // corresponds to 1280×720 pixels.
        f.Host.Frame();
        Assert.Equal(2f, f.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), f.Root.Size);
        var box = f.Box("b", new Vector2(320, 180), new Vector2(10, 10));
        Canvas.ForceUpdateCanvases();
        // World rectangles are in pixels, after scaling, so the box's position and its size of 10
        // units both come out doubled.
        Assert.Equal(new Vector2(640, 360), box.RectTransform.WorldRect.Center);
        Assert.Equal(new Vector2(20, 20), box.RectTransform.WorldRect.Size);
    }
}
