/*
 * Checks the source and destination rectangles that SpriteDrawing sends to a renderer for sliced
 * and flipped sprites. A DrawLog takes the calls directly, without a host or BeginFrame, so its
 * list holds just the draws of the one call under test.
 */
using System.Numerics;
using MathRace.Engine.Rendering;

namespace MathRace.Engine.Tests.RenderingTests;

public class SpriteDrawingTests
{
    private static Sprite Sliced() => new(new Texture(48, 48), null, new Vector2(0.5f, 0.5f), 100) { Border = new Vector4(16, 8, 16, 8) };

    [Fact]
    public void Nine_slice_keeps_corners_and_stretches_the_middle()
    {
        var log = new DrawLog();
        SpriteDrawing.DrawSliced(log, Sliced(), new RectF(100, 50, 200, 80), 1f, Color.White);
        Assert.Equal(9, log.Textures.Count);
        // Pieces come row by row from the top left, so index 4 is the centre and 8 the bottom
        // right. The centre source is 48 - 2 * 16 = 16 wide and 48 - 2 * 8 = 32 high.
        var dests = log.Textures.Select(t => t.Dest).ToList();
        Assert.Equal(new RectF(100, 50, 16, 8), dests[0]);             // top-left corner
        Assert.Equal(new RectF(116, 50, 168, 8), dests[1]);            // top edge stretches
        Assert.Equal(new RectF(284, 122, 16, 8), dests[8]);            // bottom-right corner
        Assert.Equal(new RectF(16, 8, 16, 32), log.Textures[4].Source); // centre piece of the texture
        // Equal areas, together with the positions above, rule out gaps and overlaps.
        Assert.Equal(200 * 80, dests.Sum(d => d.Width * d.Height), 1);
    }

    [Fact]
    public void Nine_slice_shrinks_borders_that_do_not_fit()
    {
        var log = new DrawLog();
        // Two 16-pixel borders need 32 pixels but only 16 are there, so they must shrink until the
        // top row is exactly 16 wide.
        SpriteDrawing.DrawSliced(log, Sliced(), new RectF(0, 0, 16, 80), 1f, Color.White);
        Assert.All(log.Textures, t => Assert.True(t.Dest.XMax <= 16.001f));
        Assert.Equal(16, log.Textures.Where(t => t.Dest.Y == 0).Sum(t => t.Dest.Width), 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Flips_are_negative_source_sizes(bool flipX, bool flipY)
    {
        var log = new DrawLog();
        var s = new Sprite(new Texture(8, 8), new RectF(2, 2, 4, 4));
        SpriteDrawing.Draw(log, s, new RectF(0, 0, 40, 40), Color.White, default, 0, flipX, flipY);
        var src = log.Textures.Single().Source;
        Assert.Equal(flipX ? -4 : 4, src.Width);
        Assert.Equal(flipY ? -4 : 4, src.Height);
        // X stays at 2 for a flip; it does not move to the far edge at 6.
        Assert.Equal(2, src.X);
    }
}
