/*
 * Checks that the static Screen passes orientation and frame rate on to the running host, with a
 * HeadlessWindow registered as the host's IDeviceWindow service in place of a real one.
 */
using MathRace.Engine.Platform;

namespace MathRace.Engine.Tests.WindowTests;

public class ScreenTests
{
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 540, 960)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 540, 960)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1280, 720)]
    [InlineData(ScreenOrientation.LandscapeRight, 1280, 720)]
    public void Orientation_shapes_the_headless_window_too(ScreenOrientation orientation, int width, int height)
    {
        using var host = new HeadlessHost();
        var window = new HeadlessWindow();
        host.Host.SetService<IDeviceWindow>(window);
        // Screen is static, so the finally block puts landscape back even when an assertion fails;
        // a portrait case could otherwise carry over into later tests.
        try
        {
            Screen.Orientation = orientation;
            Assert.Equal((width, height), (Screen.Width, Screen.Height));
            Assert.Equal(new MathRace.Engine.Rendering.RectF(0, 0, width, height), Screen.SafeArea);
            Assert.Equal(width, window.Renderer.Width);
        }
        finally { Screen.Orientation = ScreenOrientation.LandscapeLeft; }
    }

    [Fact]
    public void Target_frame_rate_is_the_hosts()
    {
        using var host = new HeadlessHost();
        Screen.TargetFrameRate = 30;
        Assert.Equal(30, host.Host.TargetFrameRate);
        Screen.TargetFrameRate = 60;
    }
}
