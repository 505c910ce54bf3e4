/*
 * Tests the Raylib window and renderer on a real display: pixels of a saved frame, draw
 * statistics, texture release and orientation. Constructing a WindowFact attribute reads
 * SharedWindow.SkipReason, which opens the one window on its own thread or finds out why it can't.
 * Test bodies then go through SharedWindow.Run, which queues them for that thread and blocks until
 * they finish, so they run one at a time. The window is shared state: a test that changes its size
 * must restore it before it ends.
 */
using System.Numerics;
using MathRace.Engine.Platform;
using MathRace.Engine.Raylib;
using MathRace.Engine.Rendering;
using RlImage = Raylib_cs.Image;

namespace MathRace.Engine.Tests.WindowTests;

/// <summary>
/// One window for the whole test run: the native layer does not survive reopening a window in one process.
/// Its drawing context belongs to the thread that opened it, so every use runs on that one thread
/// (<see cref="Run"/>); test methods themselves may run on any thread. Tests using it skip, with the reason,
/// when no display answers.
/// </summary>
internal static class SharedWindow
{
    /// <summary>
    /// Never marked complete, so the window thread keeps waiting for work until the process ends;
    /// being a background thread, it does not hold the process open.
    /// </summary>
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> s_work = new();
    /// <summary>
    /// Lazy runs Start once even when several threads ask together; the others wait for the same
    /// result.
    /// </summary>
    private static readonly Lazy<(RaylibWindow? Window, string? Why)> s_window = new(Start);

    private static (RaylibWindow?, string?) Start()
    {
        var why = DisplayProbe.Check();
        if (why is not null) return (null, why);
        // Carries the outcome from the new thread back to the caller: either a window or a reason,
        // not both.
        var ready = new TaskCompletionSource<(RaylibWindow?, string?)>();
        var thread = new Thread(() =>
        {
            try
            {
                var window = RaylibWindow.Open(1280, 720, "MathRace tests");
                // The X server maps a new window a moment later; frames read back before that are empty.
                for (var i = 0; i < 10; i++)
                {
                    window.RaylibRenderer.BeginFrame(Color.Black);
                    window.RaylibRenderer.EndFrame();
                    Thread.Sleep(10);
                }
                // Set only after the ten warm-up frames, so no test can queue work before the
                // window shows what is drawn.
                ready.SetResult((window, null));
            }
            catch (NoDisplayException e) { ready.SetResult((null, e.Message)); return; }
            // Takes work in the order it was added. Run wraps each body in its own catch, so a
            // failing test does not end this loop.
            foreach (var work in s_work.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "window tests" };
        thread.Start();
        return ready.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The first read opens the window, and blocks while it does; null means that a window is
    /// there.
    /// </summary>
    public static string? SkipReason => s_window.Value.Item2;

    /// <summary>Runs <paramref name="body"/> on the window's thread and waits for it (exceptions come back).</summary>
    public static T Run<T>(Func<RaylibWindow, T> body)
    {
        var window = s_window.Value.Item1 ?? throw new InvalidOperationException(SkipReason);
        // GetAwaiter().GetResult() below rethrows the body's own exception, not an
        // AggregateException, so a failed assertion reaches xUnit unchanged. Don't call Run from
        // inside a body: the window thread would wait for work that only it can run.
        var done = new TaskCompletionSource<T>();
        s_work.Add(() =>
        {
            try { done.SetResult(body(window)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Run(Action<RaylibWindow> body) => Run(w => { body(w); return 0; });
}

/// <summary>A fact that needs a display; it is skipped (with the reason) without one. CI runs tests under xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Skip stays null when the window opened, and xUnit then runs the test.
        if (SharedWindow.SkipReason is { } why) Skip = $"{why} — run the tests under xvfb-run -a to include the window tests";
    }
}

public class WindowTests
{
    /// <summary>
    /// Shared by every draw of the test screen: a new Texture each time would have to be uploaded
    /// again, and the check for zero uploads relies on reuse.
    /// </summary>
    private static readonly Texture Picture = Checker();

    private static Texture Checker()
    {
        var picture = new Texture(16, 16, null, "checker");
        // Squares of 4 pixels: at (3, 0) the sum is 0, even, so blue; at (4, 0) it is 1, so white.
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                picture.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? new Color(20, 120, 200) : Color.White);
        return picture;
    }

    /// <summary>Draws the test screen a few times (a new or just resized window shows its first frames late) and keeps the last.</summary>
    private static RaylibRenderer DrawScreen(RaylibWindow window)
    {
        var r = window.RaylibRenderer;
        for (var i = 0; i < 4; i++) DrawOnce(r, capture: i == 3);
        return r;
    }

    private static void DrawOnce(RaylibRenderer r, bool capture)
    {
        var picture = Picture;
        r.BeginFrame(new Color(30, 30, 40));
        // Covers 10 to 110 both ways, so the pixel test finds red at (50, 50); (150, 50) lies
        // between this and the clip at 200 and shows the background.
        r.DrawRect(new RectF(10, 10, 100, 100), new Color(230, 57, 70));
        r.PushClip(new RectF(200, 0, 600, 400));
        // Lays out 8 columns by 5 rows, 70 pixels apart: i = 9 is column 1, row 1, with its box at
        // (280, 90).
        for (var i = 0; i < 40; i++)
        {
            r.DrawRoundedRect(new RectF(210 + i % 8 * 70, 20 + i / 8 * 70, 60, 60), 10, new Color(255, 255, 255, 40));
            // The pivot (20, 20) is the middle of the 40-pixel picture, so each one turns in place
            // at the centre of its box.
            r.DrawTexture(picture, new RectF(0, 0, 16, 16), new RectF(220 + i % 8 * 70, 30 + i / 8 * 70, 40, 40), new Vector2(20, 20), i * 9, Color.White);
            r.DrawText(Fonts.Regular, $"{i} × 3 = ?", new Vector2(215 + i % 8 * 70, 70 + i / 8 * 70), 12, Color.White);
        }
        r.PopClip();
        r.DrawText(Fonts.Bold, "Élève : 7 × 8 ÷ 2 − 3 ?", new Vector2(20, 450), 40, Color.White);
        r.CaptureNextFrame = capture;
        r.EndFrame();
    }

    [WindowFact]
    public void A_frame_is_drawn_and_saved_as_a_picture_that_is_not_blank()
    {
        // The process id keeps test runs going on at the same time from overwriting each other's
        // picture.
        var path = Path.Combine(Path.GetTempPath(), $"mathrace-window-test-{Environment.ProcessId}.png");
        SharedWindow.Run(window =>
        {
        DrawScreen(window);
        // The picture is deleted afterwards, pass or fail, unless MATHRACE_KEEP_TEST_SHOTS is set;
        // set it to look at the frame.
        try
        {
            Assert.True(window.SaveScreenshot(path));
            var img = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal(window.Width, img.Width);
                var red = Raylib_cs.Raylib.GetImageColor(img, 50, 50);
                Assert.Equal((230, 57, 70), (red.R, red.G, red.B));
                var background = Raylib_cs.Raylib.GetImageColor(img, 150, 50);
                Assert.Equal((30, 30, 40), (background.R, background.G, background.B));
                Assert.True(CountColours(img) > 50, "the frame should not be uniform");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        finally { if (Environment.GetEnvironmentVariable("MATHRACE_KEEP_TEST_SHOTS") is null) File.Delete(path); }
        });
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_says_so_and_returns_false()
    {
        var dir = Directory.CreateTempSubdirectory("mathrace-window-test").FullName;
        try
        {
            var file = Path.Combine(dir, "file");
            File.WriteAllText(file, "");
            // Two ways to fail: a path whose parent is a regular file, and a path that is itself
            // an existing directory.
            foreach (var path in new[] { Path.Combine(file, "shot.png"), dir })
            {
                // A new capture for each path, so the first path's error cannot satisfy the check
                // for the second.
                using var log = new MathRace.Engine.Tests.Core.LogCapture();
                SharedWindow.Run(window =>
                {
                    DrawScreen(window);
                    Assert.False(window.SaveScreenshot(path));
                });
                Assert.True(log.Any(LogType.Error, "Cannot write the screenshot"), path);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void A_ui_screen_of_shapes_pictures_and_text_binds_few_textures()
    {
        var (s, second) = SharedWindow.Run(w =>
        {
            var r = DrawScreen(w);
            var first = r.LastFrameStats;
            DrawScreen(w);
            return (first, r.LastFrameStats);
        });
        Assert.True(s.Quads > 400, $"{s.Quads} quads");
        // Shapes, the picture and both fonts' glyphs live in one shared page: at most a couple of binds.
        Assert.True(s.TextureSwitches <= 2, $"{s.TextureSwitches} texture switches");
        // One for PushClip and one for PopClip; another clip in DrawOnce would change this number.
        Assert.Equal(2, s.ClipChanges);
        // The second screen repeats the same glyphs and picture, so everything it needs is already
        // on the GPU.
        Assert.Equal(0, second.Uploads);
    }

    [WindowFact]
    public void Released_textures_of_their_own_are_unloaded_after_the_frame_and_come_back_when_drawn()
    {
        var counts = SharedWindow.Run(w =>
        {
            var r = w.RaylibRenderer;
            var big = new Texture(1500, 40, null, "wide strip");
            void Frame()
            {
                r.BeginFrame(Color.Black);
                r.DrawTexture(big, new RectF(0, 0, 1500, 40), new RectF(0, 0, 750, 20), default, 0, Color.White);
                r.EndFrame();
            }
            // Later counts are compared with this one and not with zero, because the renderer is
            // shared and may already hold textures from other tests.
            var before = r.StandaloneTextureCount;
            Frame();
            var drawn = r.StandaloneTextureCount;
            big.ReleaseGpu();
            var releasedSameFrame = r.StandaloneTextureCount;
            // ReleaseGpu alone leaves the count as it was; this empty frame is what lets the
            // renderer unload the texture.
            r.BeginFrame(Color.Black);
            r.EndFrame();
            var afterFrame = r.StandaloneTextureCount;
            Frame();
            return (before, drawn, releasedSameFrame, afterFrame, again: r.StandaloneTextureCount);
        });
        Assert.Equal(counts.before + 1, counts.drawn);
        Assert.Equal(counts.drawn, counts.releasedSameFrame);
        Assert.Equal(counts.before, counts.afterFrame);
        Assert.Equal(counts.before + 1, counts.again);
    }

    [WindowFact]
    public void Orientation_gives_the_window_its_shape()
    {
        var (portrait, screenWidth, _, _) = SharedWindow.Run(window =>
        {
            using var host = new HeadlessHost();
            host.Host.SetService<IDeviceWindow>(window);
            try
            {
                Screen.Orientation = ScreenOrientation.Portrait;
                // The window takes its new size while presenting, so Width and Height are read
                // only after these frames.
                PumpFrames(window);
                return ((window.Width, window.Height), Screen.Width, default((int, int)), false);
            }
            finally
            {
                // Later tests use the same window, so its shape is restored and given frames to
                // settle, even after a failure.
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
                PumpFrames(window);
            }
        });
        Assert.Equal((540, 960), portrait);
        Assert.Equal(540, screenWidth);
        // Runs after the restore above. UserResized must still be false: a size set through
        // Orientation does not count as the user's.
        var after = SharedWindow.Run(w => (w.Width, w.Height, w.UserResized));
        Assert.Equal((1280, 720, false), after);
    }

    private static void PumpFrames(RaylibWindow window)
    {
        for (var i = 0; i < 3; i++)
        {
            window.RaylibRenderer.BeginFrame(Color.Black);
            window.RaylibRenderer.EndFrame(); // presenting tracks the window's size
        }
    }

    /// <summary>
    /// Samples every third pixel each way, 427 × 240 points for 1280×720, and packs each colour
    /// into one int without alpha: (230, 57, 70) becomes 0xE63946.
    /// </summary>
    private static int CountColours(RlImage img)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < img.Height; y += 3)
            for (var x = 0; x < img.Width; x += 3)
            {
                var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                colours.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return colours.Count;
    }
}
