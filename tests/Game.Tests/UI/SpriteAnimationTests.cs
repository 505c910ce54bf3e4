/*
 * Checks frame-by-frame sprite playback: timing, looping, triggers, completion, hiding, flipping
 * and loading frames by address. Most tests create an ImageAnimator on an image named "Rabbit",
 * play a short animation whose sprites are named f0, f1 and so on, and advance time with f.Frame.
 * PlayAnimation shows frame 0 and fires its triggers before returning, so listeners and temporary
 * triggers are added beforehand. Several tests collect callbacks in a list, because the order of
 * trigger, callback and event is part of what is checked.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Assets;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.World;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UI;

public sealed class SpriteAnimationTests
{
    /// <summary>
    /// The sprites share one white texture and differ only by name, so the tests recognise a frame
    /// by "f" plus its index.
    /// </summary>
    private static Sprite[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite(Texture.White, name: "f" + i)).ToArray();

    /// <summary>
    /// The image starts with a sprite named "still", which lets a test tell an untouched picture
    /// from an animation frame. The optional arguments go straight to SpriteAnimator.Create, and by
    /// default nothing plays until the test asks.
    /// </summary>
    private static ImageAnimator ImagePlayer(UiToolkitFixture f, QLSpriteAnimation? animation = null,
        SpriteAnimator.PlayOnAwakeOption playOnAwake = SpriteAnimator.PlayOnAwakeOption.None, bool hide = false, float startDelay = 0f)
    {
        var image = UiBuild.Image("Rabbit", f.Root, new Vector2(128, 128), Color.White, new Sprite(Texture.White, name: "still"));
        return SpriteAnimator.Create<ImageAnimator>(image.GameObject, animation, playOnAwake, hide, startDelay);
    }

    /// <summary>
    /// Selects the animator under test, because the two treat the play rate in opposite ways: for
    /// the image it stretches the frame delay, for the renderer it shortens it.
    /// </summary>
    public enum Player { Image, Renderer }

    /// <summary>8 frames per second with exact binary steps (1/16 s per engine frame).</summary>
    [Theory]
    [InlineData(Player.Image, 1f, 2)]    // 0.125 s a frame
    [InlineData(Player.Image, 2f, 4)]    // play rate above 1: slower
    [InlineData(Player.Renderer, 2f, 1)] // play rate above 1: faster
    public void A_looping_animation_shows_its_frames_in_turn_at_the_players_rate(Player kind, float playRate, int engineFramesPerFrame)
    {
        using var f = new UiToolkitFixture();
        var animation = new SpriteAnimation("Run", 8, Frames(3));
        SpriteAnimator player;
        // Reads the current sprite on each call, so the sampling loop below works the same for
        // both players.
        Func<Sprite?> picture;
        if (kind == Player.Image)
        {
            var p = ImagePlayer(f);
            player = p;
            picture = () => p.Image!.Sprite;
        }
        else
        {
            var go = new GameObject("Rabbit");
            var renderer = go.AddComponent<SpriteRenderer>();
            player = go.AddComponent<SpriteRendererAnimator>();
            picture = () => renderer.Sprite;
        }
        player.PlayAnimation(animation, loop: true, playRate: playRate);
        var seen = new List<string>();
        for (var i = 0; i < engineFramesPerFrame * 4; i++)
        {
            // Sampled before stepping, so the first entry is the frame PlayAnimation itself put
            // up.
            seen.Add(picture()!.Name);
            f.Frame(1f / 16f);
        }
        // Integer division comes first, then the modulo. With 4 engine frames per picture, i = 0
        // to 3 gives f0, i = 4 to 7 gives f1, and i = 12 gives 12 / 4 % 3 = 0, the wrap back to
        // f0. Sampling four pictures of a three-frame animation is what covers that wrap.
        var expected = Enumerable.Range(0, engineFramesPerFrame * 4).Select(i => "f" + (i / engineFramesPerFrame % 3));
        Assert.Equal(expected, seen);
        Assert.True(player.IsAnimating);
    }

    [Fact]
    public void A_single_frame_animation_without_loop_shows_its_frame_and_completes_at_once()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        var log = new List<string>();
        player.OnAnimationCompleted += n => log.Add("event " + n);
        player.PlayAnimation(new SpriteAnimation("Blink", 10, Frames(1)), overrideAnimationName: "Wink", onCompleted: () => log.Add("callback"));
        // Completion happens inside PlayAnimation, without a frame being stepped. The per-play
        // callback runs before the shared event, and the event reports the override name, not the
        // animation's own.
        Assert.Equal(new[] { "callback", "event Wink" }, log);
        Assert.Equal("f0", player.Image!.Sprite!.Name);
        Assert.False(player.IsAnimating);
    }

    [Fact]
    public void A_long_step_crosses_several_frames_and_fires_each_crossed_trigger_once_and_frame_zero_only_at_the_start()
    {
        using var f = new UiToolkitFixture();
        var animation = new SpriteAnimationWithTrigger("Jump", 10, Frames(4),
            new AnimationTrigger("start", 0), new AnimationTrigger("up", 1), new AnimationTrigger("top", 2));
        var player = ImagePlayer(f);
        // Placed on the same frame as the animation's own "top" trigger, to check that both fire
        // and that the temporary one comes second.
        player.AddTempTrigger(2, "sound");
        var fired = new List<string>();
        player.OnTriggerFired += (anim, trigger) => fired.Add($"{anim}:{trigger}");
        var callbackTriggers = new List<string>();
        player.PlayAnimation(animation, loop: true, onTriggerFired: callbackTriggers.Add);
        Assert.Equal(new[] { "Jump:start" }, fired);
        // At 10 frames per second a picture lasts 0.1 s, so 0.25 s crosses two boundaries and
        // leaves 0.05 s over.
        f.Frame(0.25f); // 2.5 frame delays: frames 1 and 2
        Assert.Equal(new[] { "Jump:start", "Jump:up", "Jump:top", "Jump:sound" }, fired);
        Assert.Equal(new[] { "start", "up", "top", "sound" }, callbackTriggers);
        Assert.Equal(2, player.CurrentFrame);
        // The 0.05 s left over plus 0.2 s again crosses two boundaries, to frame 3 and then to
        // frame 0. The count of fired triggers staying at 4 shows that the wrap adds nothing.
        f.Frame(0.2f); // frames 3 and wrap to 0: "start" does not fire again
        Assert.Equal(0, player.CurrentFrame);
        Assert.Equal(4, fired.Count);
        Assert.Equal(2, animation.GetFrameIndexOfTrigger("top"));
        Assert.Null(animation.GetFrameIndexOfTrigger("missing"));
    }

    [Fact]
    public void Playing_another_animation_completes_the_first_before_the_new_one_starts()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        var log = new List<string>();
        player.OnAnimationCompleted += n => log.Add("done " + n);
        player.PlayAnimation(new SpriteAnimation("Idle", 10, Frames(3)), loop: true, onCompleted: () => log.Add("idle callback"));
        f.Frame(0.1f);
        player.PlayAnimation(new SpriteAnimation("Run", 10, Frames(3)), loop: true, onCompleted: () => log.Add("run callback"));
        // A looping animation does not end by itself, so being replaced is what completes Idle:
        // callback first, then event. Nothing is logged for Run, which is still playing from its
        // own frame 0.
        Assert.Equal(new[] { "idle callback", "done Idle" }, log);
        Assert.Equal("Run", player.CurrentAnimationName);
        Assert.True(player.IsAnimating);
        Assert.Equal(0, player.CurrentFrame);
    }

    [Fact]
    public void At_time_scale_zero_the_frame_holds()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        player.PlayAnimation(new SpriteAnimation("Run", 10, Frames(3)), loop: true);
        Time.TimeScale = 0f;
        for (var i = 0; i < 20; i++) f.Frame(0.1f);
        Assert.Equal(0, player.CurrentFrame);
        Time.TimeScale = 1f;
        // One normal step advances exactly one frame, so the 2 s stepped at scale 0 were not saved
        // up and caught up afterwards.
        f.Frame(0.1f);
        Assert.Equal(1, player.CurrentFrame);
    }

    [Fact]
    public void A_temporary_trigger_added_twice_logs_and_keeps_the_first_name()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        var fired = new List<string>();
        player.OnTriggerFired += (_, t) => fired.Add(t);
        player.AddTempTrigger(1, "first");
        player.AddTempTrigger(1, "second");
        // The log names the game object, so this text depends on the "Rabbit" name given in
        // ImagePlayer.
        Assert.Contains("temp trigger index 1 already exist in Rabbit SpriteAnimator", f.Errors());
        player.PlayAnimation(new SpriteAnimation("Run", 10, Frames(3)));
        f.Frame(0.1f);
        Assert.Equal(new[] { "first" }, fired);
        // After removal, the second play passes frame 1 without firing, so the list still holds
        // one entry.
        player.RemoveTempTrigger(1);
        player.PlayAnimation(new SpriteAnimation("Run", 10, Frames(3)));
        f.Frame(0.1f);
        Assert.Single(fired);
    }

    [Fact]
    public void End_jumps_to_the_last_frame_and_reset_restores_the_replaced_picture_without_completing()
    {
        using var f = new UiToolkitFixture();
        var animation = new SpriteAnimationWithTrigger("Wave", 10, Frames(5), new AnimationTrigger("last", 4));
        var player = ImagePlayer(f);
        var log = new List<string>();
        player.OnTriggerFired += (_, t) => log.Add(t);
        player.OnAnimationCompleted += n => log.Add("done " + n);
        player.PlayAnimation(animation, loop: true);
        // Ending jumps from frame 0 to frame 4 and still fires the trigger sitting on that last
        // frame, before the completion event.
        player.EndCurrentAnimation();
        Assert.Equal("f4", player.Image!.Sprite!.Name);
        Assert.Equal(new[] { "last", "done Wave" }, log);

        log.Clear();
        player.PlayAnimation(animation, loop: true);
        f.Frame(0.1f);
        // Only frame 1 has been reached, so the trigger on frame 4 has not fired. Reset stops
        // playback without raising completion, which is why the cleared log stays empty.
        player.ResetToInitialValue();
        // The picture put back is the one on show when this play began: f4, left by the ended
        // first play, and not the "still" sprite from creation.
        Assert.Equal("f4", player.Image.Sprite!.Name); // the picture the second play replaced
        Assert.False(player.IsAnimating);
        Assert.Empty(log);
    }

    [Fact]
    public void Play_on_awake_after_a_delay_with_the_picture_hidden_when_not_playing()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f, new SpriteAnimation("Splash", 10, Frames(3)), SpriteAnimator.PlayOnAwakeOption.PlayOnce, hide: true, startDelay: 0.5f);
        var image = player.Image!;
        // The player already counts as animating during the start delay, although the image stays
        // disabled until the first frame is due.
        Assert.True(player.IsAnimating);
        Assert.False(image.Enabled);
        for (var i = 0; i < 4; i++) f.Frame(0.1f);
        Assert.False(image.Enabled); // 0.4 s of the 0.5 s delay
        // Waiting for the condition, with a limit of 10 frames, avoids depending on which step the
        // summed 0.1 s floats reach 0.5 s.
        Assert.True(f.Headless.RunUntil(() => image.Enabled, maxFrames: 10));
        Assert.Equal("f0", image.Sprite!.Name);
        // Two steps go from f0 to f1 to f2. Reaching the last frame ends a play-once animation at
        // once, so f2 does not stay up for its own 0.1 s.
        f.Frame(0.1f);
        f.Frame(0.1f);
        Assert.False(player.IsAnimating); // last frame reached, not looping
        Assert.False(image.Enabled);
        // With hiding on, the end clears the sprite as well as disabling the image; "still" is not
        // put back.
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Degenerate_rates_never_spin()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        // For an image the rate multiplies the frame delay, so a rate of 0 gives 0.1 × 0 = 0 s a
        // frame. Catching up on elapsed time in steps of zero would never finish, so playback must
        // be limited to one advance per engine frame.
        player.PlayAnimation(new SpriteAnimation("Zero rate", 10, Frames(3)), loop: true, playRate: 0f);
        f.Frame(0.1f);
        Assert.Equal(1, player.CurrentFrame); // one frame per displayed frame
        // Zero frames per second has no finite frame delay, so the animation stays on frame 0
        // while still being a valid thing to play.
        player.PlayAnimation(new SpriteAnimation("Zero fps", 0, Frames(3)), loop: true);
        for (var i = 0; i < 5; i++) f.Frame(0.1f);
        Assert.Equal(0, player.CurrentFrame); // holds
    }

    [Fact]
    public void Flips_mirror_the_images_rectangle()
    {
        using var f = new UiToolkitFixture();
        var player = ImagePlayer(f);
        player.FlipX = true;
        // Flipping is done through the sign of the local scale, one axis per flag. Clearing FlipX
        // later must restore X to 1 without disturbing the flipped Y.
        Assert.Equal(new Vector3(-1, 1, 1), player.Transform.LocalScale);
        player.FlipY = true;
        player.FlipX = false;
        Assert.Equal(new Vector3(1, -1, 1), player.Transform.LocalScale);
    }

    [Fact]
    public void Frames_by_address_fill_their_own_slots_and_report_once_all_arrived()
    {
        using var f = new UiToolkitFixture();
        var sprites = Frames(3);
        for (var i = 0; i < 3; i++)
        {
            // The copy is needed because a for loop has a single i shared by its lambdas. A loader
            // run after the loop would see i = 3 and index past the end of sprites.
            var s = sprites[i];
            AssetRegistry.Current.Register($"Sprites/run_{i}", () => s);
        }
        var animation = new AddressableSpriteAnimationWithTrigger("Run", 10,
            Enumerable.Range(0, 3).Select(i => new AssetReference($"Sprites/run_{i}")), new AnimationTrigger("step", 1));
        var loaded = 0;
        // Counts completions, so that the second Load call below can be shown to raise no further
        // event.
        animation.OnLoadComplete += () => loaded++;
        animation.Load();
        Assert.True(f.Headless.RunUntil(() => animation.IsLoaded, 5));
        animation.Load();
        f.Frame();
        Assert.Equal(1, loaded);
        // Frames must follow the order of the references, whatever order the sprites arrive in.
        Assert.Equal(sprites, animation.Frames);

        var empty = new AddressableSpriteAnimation("None", 10, Array.Empty<AssetReference>());
        empty.Load();
        f.Frames(3);
        // With no references there is nothing to arrive, and Load leaves the animation reporting
        // not loaded; code waiting on IsLoaded would wait forever for an empty one.
        Assert.False(empty.IsLoaded);
    }
}
