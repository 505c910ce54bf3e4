/*
 * Checks that the render pipeline wraps a host frame in one BeginFrame and one EndFrame and picks
 * the clear colour. A DrawLog serves as the renderer and is read after the frames have run.
 */
using MathRace.Engine.Rendering;
using MathRace.Engine.World;

namespace MathRace.Engine.Tests.RenderingTests;

public class PipelineTests
{
    [Fact]
    public void Each_frame_is_opened_and_closed_once_even_when_installed_twice()
    {
        using var host = new HeadlessHost();
        var first = new DrawLog();
        var second = new DrawLog();
        RenderPipeline.Install(host.Host, first);
        // The second install must replace the first, not join it, or one frame would be drawn
        // twice.
        RenderPipeline.Install(host.Host, second);
        host.Frames(3);
        Assert.Equal((0, 0), (first.Begun, first.Ended));
        Assert.Equal((3, 3), (second.Begun, second.Ended));
    }

    [Fact]
    public void The_frame_clears_to_the_main_cameras_background_else_the_default()
    {
        using var host = new HeadlessHost();
        var log = new DrawLog();
        RenderPipeline.Install(host.Host, log);
        // The default can be seen only before a camera exists, so this frame comes first.
        host.Frame();
        Assert.Equal(RenderPipeline.DefaultClearColor, log.Clear);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(10, 20, 30);
        host.Frame();
        Assert.Equal(new Color(10, 20, 30), log.Clear);
    }
}
