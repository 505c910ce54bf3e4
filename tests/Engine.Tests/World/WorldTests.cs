/*
 * Tests cameras, scrolling layers and sprites without a window. Each test that needs a scene first
 * creates a HeadlessHost, then its game objects. The camera tests query the Camera directly. The
 * drawing tests install a DrawLog as the renderer through RenderPipeline, run a frame and compare
 * the recorded rectangles, order and clear colour with values worked out by hand. World Y grows
 * upwards and screen Y downwards, which explains the flipped signs in the expected numbers.
 */
using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.Tests.RenderingTests;
using MathRace.Engine.World;

namespace MathRace.Engine.Tests.WorldTests;

public class CameraTests
{
    /// <summary>
    /// OrthographicSize is half the view's height in world units; the width follows from the
    /// viewport's aspect.
    /// </summary>
    private static Camera MakeCamera(float size, Vector2 at, Vector2 pixels)
    {
        var go = new GameObject("cam");
        go.Transform.LocalPosition = new Vector3(at, -10);
        var c = go.AddComponent<Camera>();
        c.OrthographicSize = size;
        c.ViewportSize = pixels;
        return c;
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1280f, 720f)]
    [InlineData(5f, 3f, -2f, 540f, 960f)]
    [InlineData(2.5f, -100f, 40f, 800f, 600f)]
    public void Bounds_follow_size_and_aspect_and_points_round_trip(float size, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(size, new Vector2(x, y), new Vector2(w, h));
        // For size 5 at x = 3 in 540×960, the width is 2 × 5 × 540 / 960 = 5.625, so the bounds
        // are 0.1875 and 5.8125.
        Assert.Equal(2 * size * w / h, cam.ViewWidth, 3);
        Assert.Equal(x - size * w / h, cam.LeftBound, 3);
        Assert.Equal(x + size * w / h, cam.RightBound, 3);
        Assert.Equal(new Vector2(w / 2, h / 2), cam.WorldToScreen(new Vector2(x, y)));
        // Bottom-left of the view is the bottom-left pixel corner (screen Y grows downwards).
        var bl = cam.WorldToScreen(new Vector2(cam.LeftBound, cam.BottomBound));
        Assert.Equal(0, bl.X, 2);
        Assert.Equal(h, bl.Y, 2);
        // In the portrait case the second point, (-2, 0.5), lies left of the view, so the round
        // trip also shows that conversion does not clamp to the screen.
        foreach (var p in new[] { new Vector2(x + 0.3f, y - 0.7f), new Vector2(x - size, y + size / 2) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.7f, 0f, true)]    // straddles the right edge (view half-width 1.777)
    [InlineData(2.5f, 0f, false)]   // entirely to the right
    [InlineData(0f, -1.6f, false)]  // entirely below
    public void Visibility_is_rectangle_overlap_with_the_view(float bx, float by, bool visible)
    {
        using var host = new HeadlessHost();
        // The view spans -1.777 to 1.777 across and -1 to 1 up. Each box reaches 0.5 from its X
        // and Y, so 1.7 to 2.2 crosses the edge while -1.6 to -1.1 stays below.
        var cam = MakeCamera(1f, Vector2.Zero, new Vector2(1280, 720));
        Assert.Equal(visible, cam.IsVisible(new RectF(bx, by, 0.5f, 0.5f)));
    }

    [Fact]
    public void Main_prefers_the_marked_camera_and_forgets_disabled_ones()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera(1, Vector2.Zero, new Vector2(100, 100));
        var b = MakeCamera(1, Vector2.Zero, new Vector2(100, 100));
        // With neither camera marked, the one created first is chosen.
        Assert.Same(a, Camera.Main);
        b.IsMain = true;
        Assert.Same(b, Camera.Main);
        // A disabled camera is passed over even though it was marked, so Main falls back to a.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }
}

public class ParallaxTests
{
    /// <summary>
    /// The result is the offset minus its floor: -0.25 gives -0.25 + 1 = 0.75, and -3 gives 0. NaN
    /// has no such value and must become 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(-3f, 0f)]
    [InlineData(1234.5f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void Offsets_wrap_into_the_unit_range(float offset, float expected) =>
        Assert.Equal(expected, ScrollingTextureRenderer.Wrap01(offset), 3);

    /// <summary>
    /// Expected values come in fours: texture range u0 to u1, then the share of the width x0 to x1
    /// it fills. With offset 0.5 and 2 tiles, u runs from 0.5 to 2.5 and is cut at each whole
    /// number, giving three pieces that fill 0.25, 0.5 and 0.25 of the width.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, new[] { 0f, 1f, 0f, 1f })]
    [InlineData(0.25f, 1f, new[] { 0.25f, 1f, 0f, 0.75f, 0f, 0.25f, 0.75f, 1f })]
    [InlineData(0.5f, 2f, new[] { 0.5f, 1f, 0f, 0.25f, 0f, 1f, 0.25f, 0.75f, 0f, 0.5f, 0.75f, 1f })]
    public void The_seam_splits_the_rectangle_into_pieces(float offset, float tiles, float[] expected)
    {
        using var host = new HeadlessHost();
        var r = new GameObject("layer").AddComponent<ScrollingTextureRenderer>();
        r.Tiles = tiles;
        r.Offset = offset;
        // GetPieces fills the caller's buffer and returns how many entries it wrote; entries past
        // n are not read.
        Span<(float, float, float, float)> pieces = stackalloc (float, float, float, float)[8];
        var n = r.GetPieces(pieces);
        Assert.Equal(expected.Length / 4, n);
        for (var i = 0; i < n; i++)
        {
            var (u0, u1, x0, x1) = pieces[i];
            Assert.Equal(expected[4 * i], u0, 3);
            Assert.Equal(expected[4 * i + 1], u1, 3);
            Assert.Equal(expected[4 * i + 2], x0, 3);
            Assert.Equal(expected[4 * i + 3], x1, 3);
        }
    }

    [Fact]
    public void Scroll_speed_moves_the_offset_with_game_time_and_wraps()
    {
        using var host = new HeadlessHost(0.1f);
        var r = new GameObject("layer").AddComponent<ScrollingTextureRenderer>();
        r.ScrollSpeed = 3f;
        // Four frames of 0.1 s at speed 3 add 1.2.
        host.Frames(4);
        Assert.Equal(0.2f, r.Offset, 3); // 1.2 wrapped
        // Frames still run at time scale 0, but the offset must stay put: scrolling follows game
        // time, not the frame count.
        Time.TimeScale = 0;
        host.Frames(3);
        Assert.Equal(0.2f, r.Offset, 3);
    }

    [Fact]
    public void Drawn_pieces_meet_at_the_seam_without_a_gap()
    {
        using var host = new HeadlessHost();
        var log = new DrawLog();
        RenderPipeline.Install(host.Host, log);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 1;
        var r = new GameObject("layer").AddComponent<ScrollingTextureRenderer>();
        r.Texture = new Texture(512, 128);
        r.Size = new Vector2(3.6f, 1);
        // Cuts the layer into two pieces: 0.63 × 512 = 322.56 source pixels, then the remaining
        // 189.44.
        r.Offset = 0.37f;
        host.Frame();
        Assert.Equal(2, log.Textures.Count);
        // Compared without a tolerance, since even a tiny difference between the two edges could
        // show as a line at the seam.
        Assert.Equal(log.Textures[0].Dest.XMax, log.Textures[1].Dest.X);
        Assert.Equal(512, log.Textures.Sum(t => t.Source.Width), 2);
    }
}

public class SpriteRendererTests
{
    private static SpriteRenderer MakeSprite(string name, Sprite sprite, string layer = "Default", int order = 0)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_enable_order()
    {
        using var host = new HeadlessHost();
        // Layers are listed back to front. The list is global, so the finally block puts the
        // single default layer back.
        SortingLayers.Define("Background", "Default", "Characters");
        try
        {
            var log = new DrawLog();
            RenderPipeline.Install(host.Host, log);
            new GameObject("cam").AddComponent<Camera>().OrthographicSize = 5;
            var tex = new[] { new Texture(4, 4, null, "a"), new Texture(4, 4, null, "b"), new Texture(4, 4, null, "c"), new Texture(4, 4, null, "d"), new Texture(4, 4, null, "e") };
            // Created in the order c, b, a, d, e, unlike the expected drawing order, so the sort
            // has to do the work; c and d tie on layer and order and keep their creation order.
            MakeSprite("c", new Sprite(tex[2]), "Characters", -5);
            MakeSprite("b", new Sprite(tex[1]), "Default", 3);
            MakeSprite("a", new Sprite(tex[0]), "Background", 100);
            MakeSprite("d", new Sprite(tex[3]), "Characters", -5);
            // An unknown layer sorts as Default, so e with order 2 comes before b with 3.
            var e = MakeSprite("e", new Sprite(tex[4]), "Unknown layer", 2);
            host.Frame();
            Assert.Equal("aebcd", string.Concat(log.Textures.Select(t => t.Texture.Name)));
            // Raised from 2 to 10, e now follows b; it stays before c because the layer counts
            // first.
            e.SortingOrder = 10;
            host.Frame();
            Assert.Equal("abecd", string.Concat(log.Textures.Select(t => t.Texture.Name)));
        }
        finally { SortingLayers.Define("Default"); }
    }

    [Fact]
    public void Sprite_is_placed_by_its_pivot_scaled_rotated_and_culled()
    {
        using var host = new HeadlessHost();
        var log = new DrawLog(1000, 500);
        RenderPipeline.Install(host.Host, log);
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 2.5f; // 100 px per unit
        var sprite = new Sprite(new Texture(50, 100), null, new Vector2(0.5f, 0f), 100); // 0.5 × 1 units, pivot at the feet
        var r = MakeSprite("s", sprite);
        // World (1, 0) is pixel (600, 250) in the 1000×500 view. Scaled by 2, the sprite is
        // 100×200 pixels, and with the pivot at its bottom middle its top-left corner is (600 -
        // 50, 250 - 200) = (550, 50).
        r.Transform.LocalPosition = new Vector3(1, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        r.Transform.LocalRotation = 30;
        host.Frame();
        var d = log.Textures.Single();
        Assert.Equal(new RectF(550, 50, 100, 200), d.Dest);
        // Measured in pixels from the rectangle's top-left corner, so the feet are at 200, the
        // full height.
        Assert.Equal(new Vector2(50, 200), d.Pivot);
        // The sign flips because screen Y points down.
        Assert.Equal(-30, d.Rotation);
        r.Transform.LocalRotation = 0;
        // The view ends 5 units to the right, so a sprite at 20 is culled. Empty after a frame
        // that drew something means that the log starts again each frame.
        r.Transform.LocalPosition = new Vector3(20, 0, 0);
        host.Frame();
        Assert.Empty(log.Textures);
    }

    [Fact]
    public void Negative_scale_and_flip_mirror_around_the_pivot()
    {
        using var host = new HeadlessHost();
        var log = new DrawLog(1000, 500);
        RenderPipeline.Install(host.Host, log);
        new GameObject("cam").AddComponent<Camera>().OrthographicSize = 2.5f;
        // A pivot off the centre is needed here: at 0.5, mirroring around the pivot or around the
        // middle would give the same rectangle.
        var sprite = new Sprite(new Texture(100, 100), null, new Vector2(0.25f, 0.5f), 100);
        var r = MakeSprite("s", sprite);
        r.FlipX = true;
        host.Frame();
        var flipped = log.Textures.Single();
        // A negative source width is how a mirrored picture is passed to the renderer.
        Assert.True(flipped.Source.Width < 0);
        Assert.Equal(500 - 75, flipped.Dest.X, 3); // the pivot moved to 75% of the width
        r.FlipX = false;
        // A scale of -1 must give the same rectangle and mirroring as FlipX.
        r.Transform.LocalScale = new Vector3(-1, 1, 1);
        host.Frame();
        Assert.Equal(flipped.Dest, log.Textures.Single().Dest);
        Assert.True(log.Textures.Single().Source.Width < 0);
    }

    [Fact]
    public void Disabled_renderers_are_not_drawn_and_the_frame_clears_to_the_camera_colour()
    {
        using var host = new HeadlessHost();
        var log = new DrawLog();
        RenderPipeline.Install(host.Host, log);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(1, 2, 3);
        var r = MakeSprite("s", new Sprite(new Texture(4, 4)));
        r.Enabled = false;
        host.Frame();
        // The camera still clears the frame when there is nothing to draw.
        Assert.Empty(log.Textures);
        Assert.Equal(new Color(1, 2, 3), log.Clear);
    }
}
