/*
 * Tests where and how WorldText labels are drawn, without a window. The constructor installs a
 * RecordingRenderer on the headless host and adds a camera; each test then builds labels with
 * Label and calls Texts, which runs a frame and returns the recorded text commands. xUnit creates
 * a new instance for each test case, so no host or label is carried over through these fields.
 */
using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.Engine.Tests.WorldTests;

public sealed class WorldTextTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists before the camera
    /// object is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RecordingRenderer _recorder;

    /// <summary>A 1280×720 view of 7.2 world units high around the origin: 100 pixels a unit.</summary>
    public WorldTextTests()
    {
        _recorder = RecordingRenderer.Install(_host.Host);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 3.6f;
        cam.ViewportSize = new Vector2(1280, 720);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Renderer is null when withRenderer is false, so such callers must not use it.
    /// </summary>
    private static (WorldText Text, WorldTextRenderer Renderer) Label(string text, Vector2 at, bool withRenderer = true)
    {
        var go = new GameObject("Label");
        go.Transform.LocalPosition = new Vector3(at, 0);
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        return (t, withRenderer ? go.AddComponent<WorldTextRenderer>() : null!);
    }

    /// <summary>
    /// Runs a frame itself, so set up labels completely before calling it.
    /// </summary>
    private List<DrawCommand> Texts()
    {
        _host.Frame();
        return _recorder.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
    }

    [Theory]
    [InlineData(WorldTextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(WorldTextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(WorldTextAnchor.LowerRight, 1f, 1f)]
    public void A_text_is_drawn_at_its_em_in_pixels_with_its_anchor_on_the_objects_position(WorldTextAnchor anchor, float fx, float fy)
    {
        var (text, renderer) = Label("7 × 8 = 56", new Vector2(1, -1));
        text.Anchor = anchor;
        renderer.Color = new Color(250, 200, 40);

        var drawn = Assert.Single(Texts());

        Assert.Equal(("7 × 8 = 56", 50f, renderer.Color), (drawn.Text, drawn.FontSize, drawn.Color));
        // fx and fy are fractions of the drawn bounds from the top-left, as screen Y points down:
        // UpperLeft is (0, 0) and LowerRight (1, 1).
        var anchorPoint = new Vector2(drawn.Bounds.X + fx * drawn.Bounds.Width, drawn.Bounds.Y + fy * drawn.Bounds.Height);
        Assert.Equal(740f, anchorPoint.X, 1); // 1 unit right of the centre
        Assert.Equal(460f, anchorPoint.Y, 1); // 1 unit below it
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Lines_stack_by_the_line_height_and_line_up_by_the_alignment(float alignment)
    {
        var (text, _) = Label("Bravo\n12", Vector2.Zero);
        text.Alignment = alignment;
        text.LineSpacing = 1.5f;
        // Doubles the font size from 50 to 100 pixels, and the line distance must grow with it.
        text.GameObject.Transform.LocalScale = new Vector3(2, 2, 1);

        var lines = Texts();

        Assert.Equal(new[] { "Bravo", "12" }, lines.Select(l => l.Text));
        Assert.All(lines, l => Assert.Equal(100f, l.FontSize));
        Assert.Equal(Font.Default.LineHeight(100f) * 1.5f, lines[1].Bounds.Y - lines[0].Bounds.Y, 2);
        // The point that lines share: the left edge at 0, the middle at 0.5, the right edge at 1.
        float Edge(DrawCommand c) => c.Bounds.X + alignment * c.Bounds.Width;
        Assert.Equal(Edge(lines[0]), Edge(lines[1]), 2);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_renderer_off_screen_transparent_or_with_the_text_switched_off()
    {
        Label("no renderer", Vector2.Zero, withRenderer: false);
        // The view reaches 6.4 units to the right (3.6 × 1280 / 720), so 40 is well outside it.
        var (_, far) = Label("far away", new Vector2(40, 0));
        var (_, clear) = Label("clear", Vector2.Zero);
        clear.Color = Color.White.WithAlpha(0f);
        var (off, _) = Label("off", Vector2.Zero);
        off.Enabled = false;
        Label("", Vector2.Zero);

        Assert.Empty(Texts());
        Assert.Equal(default, Label("", Vector2.Zero).Renderer.WorldBounds);
        // A label off screen still reports its bounds, while an empty text has default ones.
        Assert.True(far.WorldBounds.X > 30);
    }
}
