/*
 * Tests playback of a four-frame clip by a VideoPlayer placed on the same object as the Image that
 * shows its sprites. The fixture's host advances time in chosen steps. xUnit builds a new instance
 * for each test case, so fixture and sprites are not shared. Time.TimeScale is global, so the test
 * that stops it restores it in a finally block.
 */
using System.Numerics;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.Engine.Tests.UI;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly Sprite[] _frames = Enumerable.Range(0, 4).Select(i => new Sprite(new Texture(2, 2, new byte[16]), name: "f" + i)).ToArray();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// At 10 frames per second, 0.95 s is 9.5 frames: two full passes of 4, then frame 1. Without
    /// looping, the last frame stays and playback stops.
    /// </summary>
    [Theory]
    // looping, seconds played (frame rate 10, 4 frames) → frame shown, loop points reached, still playing
    [InlineData(true, 0.05f, 0, 0, true)]
    [InlineData(true, 0.25f, 2, 0, true)]
    [InlineData(true, 0.45f, 0, 1, true)]
    [InlineData(true, 0.95f, 1, 2, true)]
    [InlineData(false, 0.45f, 3, 1, false)]
    [InlineData(false, 2f, 3, 1, false)]
    public void Frames_follow_real_time_and_the_loop_point_is_reported_each_pass(bool looping, float seconds, int frame, int loops, bool playing)
    {
        var image = _f.Box("Video", new Vector2(100, 100), new Vector2(50, 50));
        var player = image.GameObject.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("clip", _frames, 10f);
        player.IsLooping = looping;
        var reached = 0;
        player.LoopPointReached += _ => reached++;
        Time.TimeScale = 0f; // a paused game does not stop the video
        try
        {
            player.Play();
            // The tolerance keeps rounding in the summed t from adding a step: 0.45 s must take
            // nine.
            for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) _f.Host.Frame(0.05f);
        }
        finally { Time.TimeScale = 1f; }

        Assert.Equal(frame, player.Frame);
        Assert.Same(_frames[frame], image.Sprite);
        Assert.Equal(loops, reached);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void An_empty_clip_does_not_play()
    {
        var player = _f.Box("Video", Vector2.Zero, Vector2.One).GameObject.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("empty", Array.Empty<Sprite?>(), 0f);
        player.Play();
        _f.Host.Frames(3);
        Assert.False(player.IsPlaying);
        // The clip was given a rate of 0 and reports 12 instead.
        Assert.Equal(12f, player.Clip.FrameRate);
    }
}
