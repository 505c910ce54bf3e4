/*
 * Checks how UI rectangles move, turn, scale and fade when named animations play on them. The
 * tests build a small element tree on a UiToolkitFixture, register animations on the element,
 * start one by name and step the engine with f.Frame until the asserted moment. Expected places
 * are worked out by hand from the panel's size and its parent's offset. The first half drives
 * AnimatedRectTransform with hand-made values, while the later tests use the ready-made sets that
 * StandardAnimations attaches. Time.TimeScale is static engine state that one test changes, so it
 * affects the stepping done after it.
 */
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.QLFramework.UI;

namespace MathRace.Tests.UI;

public sealed class RectAndStandardAnimationTests
{
    /// <summary>
    /// Seconds per engine frame, so ten frames make one second in the loops below.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// With the default duration of 0 the target is reached inside PlayAnimation itself, which lets
    /// callers assert without stepping a frame. Rotation and scale are switched off so that only
    /// the position is written.
    /// </summary>
    private static RectTransformAnimationValues Move(RectPositionValues position, float duration = 0f) => new()
    {
        Duration = duration,
        AnimateRotation = false,
        AnimateScale = false,
        PositionValues = position,
    };

    /// <summary>A 200×100 panel inside a container moved away from the canvas centre.</summary>
    private static (AnimatedRectTransform Anim, RectTransform Rect) Panel(UiToolkitFixture f, params AnimationInfo<RectTransformAnimationValues>[] animations)
    {
        var container = UiBuild.Rect("Container", f.Root, new Vector2(800, 500), new Vector2(100, 50));
        var image = UiBuild.Image("Panel", container, new Vector2(200, 100), Color.White, position: new Vector2(30, 20));
        var anim = image.GameObject.AddComponent<AnimatedRectTransform>();
        anim.With(animations);
        f.Frame(Dt);
        return (anim, image.RectTransform);
    }

    [Fact]
    public void Position_targets_in_local_pixels_own_size_and_screen_fractions()
    {
        using var f = new UiToolkitFixture();
        var (anim, rt) = Panel(f,
            new("Pixels", Move(new RectPositionValues { PixelPosition = new Vector2(10, -5) })),
            new("OwnSize", Move(new RectPositionValues { NormalizedPosition = new Vector2(1, 0), AnimateMoveY = false })),
            new("Screen", Move(new RectPositionValues { MoveType = TransformMoveType.ScreenPosition, NormalizedPosition = new Vector2(0.25f, 0.75f) })));

        // A pixel target is an offset from the initial place: (30, 20) + (10, -5) = (40, 15).
        anim.PlayAnimation("Pixels");
        Assert.Equal(new Vector3(40, 15, 0), rt.LocalPosition);
        // One own width to the right of the initial x is 30 + 1 × 200 = 230. Counting from the
        // current x of 40 would give 240. Y is not animated, so it keeps the 15 left by the
        // previous animation.
        anim.PlayAnimation("OwnSize"); // relative to the initial place, not the current one
        Assert.Equal(new Vector3(230, 15, 0), rt.LocalPosition);
        // Screen fractions set the canvas position, not the local one: 0.25 × 1280 = 320 and 0.75
        // × 720 = 540. The container's offset must therefore not show up in the result, which is
        // why Position is read here instead of LocalPosition.
        anim.PlayAnimation("Screen");
        Assert.Equal(new Vector2(320, 540), new Vector2(rt.Position.X, rt.Position.Y)); // a quarter across, three quarters up
    }

    [Fact]
    public void Rotation_is_absolute_and_interpolated_without_wrapping_and_scale_is_absolute()
    {
        using var f = new UiToolkitFixture();
        var (anim, rt) = Panel(f,
            new("Tilt", new RectTransformAnimationValues { RotationZ = 350f, Scale = new Vector2(2, 2), PositionValues = new RectPositionValues { AnimateMoveX = false, AnimateMoveY = false } }),
            new("Back", new RectTransformAnimationValues { RotationZ = 10f, Duration = 1f, Scale = new Vector2(1, 0.5f), PositionValues = new RectPositionValues { AnimateMoveX = false, AnimateMoveY = false } }));
        rt.LocalRotation = -10f; // read as 350
        anim.PlayAnimation("Tilt");
        Assert.Equal(350f, rt.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        anim.PlayAnimation("Back");
        // Five frames of 0.1 s cover half of the one-second duration. Rotation runs straight from
        // 350 down to 10, so its midpoint is (350 + 10) / 2 = 180; the short way round through 360
        // would be at 0 instead. Scale runs from 2 to 1 in X (1.5) and from 2 to 0.5 in Y (1.25).
        for (var i = 0; i < 5; i++) f.Frame(Dt); // half-way (queueing counted one frame already)
        Assert.Equal(180f, rt.LocalRotation, 2);
        Assert.Equal(1.5f, rt.LocalScale.X, 3);
        Assert.Equal(1.25f, rt.LocalScale.Y, 3);
    }

    [Fact]
    public void Back_to_rest_after_the_parent_was_resized_means_the_anchored_rest_place()
    {
        using var f = new UiToolkitFixture();
        var container = UiBuild.Rect("Container", f.Root, new Vector2(800, 500));
        var corner = UiBuild.Image("Corner Panel", container, new Vector2(200, 100), Color.White);
        // Both anchors sit on the parent's (1, 1) corner, so resizing the parent moves the panel
        // while its anchored position stays (-120, -70). That makes a remembered anchored place
        // distinguishable from a remembered local one.
        corner.RectTransform.SetAnchors(Vector2.One, Vector2.One);
        corner.RectTransform.AnchoredPosition = new Vector2(-120, -70);
        var anim = StandardAnimations.AddPopupAnimations(corner.GameObject);
        f.Frame(Dt);
        anim.PlayAnimation(StandardAnimations.HidePopupName);
        // Ending jumps the hide animation to its final state, so the panel is away from its rest
        // place when the container grows.
        anim.EndAllAnimations();
        container.SizeDelta = new Vector2(1000, 600); // the window grew
        anim.PlayAnimation(StandardAnimations.ShowPopupName);
        anim.EndAllAnimations();
        Assert.Equal(new Vector2(-120, -70), corner.RectTransform.AnchoredPosition);
        // The same rest place must also come back through a reset, after a hide that was started
        // but not stepped.
        anim.PlayAnimation(StandardAnimations.HidePopupName);
        anim.ResetToInitialValue();
        Assert.Equal(new Vector2(-120, -70), corner.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void An_unknown_move_type_is_logged_and_aims_at_zero()
    {
        using var f = new UiToolkitFixture();
        var (anim, rt) = Panel(f, new AnimationInfo<RectTransformAnimationValues>("Odd", Move(new RectPositionValues { MoveType = (TransformMoveType)7 })));
        // The panel starts at (30, 20), so landing on zero shows that the unknown type yields a
        // zero target and does not leave the panel where it was.
        anim.PlayAnimation("Odd");
        Assert.Equal(Vector3.Zero, rt.LocalPosition);
        Assert.Contains("TransformMoveType value of 7 is not implemented in AnimatedRectTransform", f.Errors());
    }

    /// <summary>Where a standard animation leaves its element, and that it moved in between.</summary>
    public static TheoryData<string> Names => new()
    {
        StandardAnimations.ShowPopupName, StandardAnimations.HidePopupName, StandardAnimations.WiggleName,
        StandardAnimations.ShowBoostBarName, StandardAnimations.HideBoostBarName, StandardAnimations.HideButtonName,
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Standard_rectangle_animations_move_and_end_where_the_screens_expect(string name)
    {
        using var f = new UiToolkitFixture();
        var panel = UiBuild.Image("Panel", f.Root, new Vector2(600, 400), Color.White);
        StandardAnimations.AddPopupAnimations(panel.GameObject);
        StandardAnimations.AddWiggle(panel.GameObject);
        StandardAnimations.AddBoostBarAnimations(panel.GameObject);
        var anim = StandardAnimations.AddHideButton(panel.GameObject);
        // The four Add calls share one component on the panel, so the animator returned by the
        // last call can play names registered by the earlier ones.
        Assert.Single(panel.GameObject.GetComponents<AnimatedRectTransform>());
        var rt = panel.RectTransform;
        // Captured before anything plays; it is both the reference for detecting movement and the
        // expected end state of the animations that return to rest.
        var rest = (rt.LocalPosition, rt.LocalScale);
        Time.TimeScale = 0f; // the pause menu shows while the race is paused
        f.Frame(Dt);

        Assert.True(anim.PlayAnimation(name));
        var moved = false;
        // The cap of 30 frames, 3 s of stepping, keeps an animation held by the zero time scale
        // from looping forever here.
        for (var i = 0; i < 30 && anim.IsPlaying; i++)
        {
            f.Frame(Dt);
            // Sampled after each frame because an animation such as the wiggle ends exactly where
            // it began, so comparing only the end state could not show that it moved.
            moved |= (rt.LocalPosition, rt.LocalScale) != rest;
        }
        var playsWhilePaused = name is StandardAnimations.ShowPopupName or StandardAnimations.HidePopupName;
        // The popup animations have already finished at time scale 0. The others must still be
        // playing and only run to their end once the scale is back to 1.
        if (!playsWhilePaused)
        {
            Assert.True(anim.IsPlaying);
            Time.TimeScale = 1f;
            for (var i = 0; i < 30 && anim.IsPlaying; i++)
            {
                f.Frame(Dt);
                moved |= (rt.LocalPosition, rt.LocalScale) != rest;
            }
        }
        Assert.False(anim.IsPlaying);
        Assert.True(moved);
        var world = rt.WorldRect;
        switch (name)
        {
            case StandardAnimations.HidePopupName:
                Assert.True(world.YMax < 0, $"top at {world.YMax}"); // below the screen
                Assert.Equal(rest.LocalPosition.X, rt.LocalPosition.X);
                break;
            case StandardAnimations.HideBoostBarName:
                Assert.Equal(0f, rt.LocalScale.Y);
                break;
            case StandardAnimations.HideButtonName:
                Assert.Equal(new Vector3(0, 0, 1), rt.LocalScale);
                break;
            // Showing the popup, showing the boost bar and wiggling all finish exactly at the rest
            // position and scale.
            default:
                Assert.Equal(rest, (rt.LocalPosition, rt.LocalScale));
                break;
        }
    }

    [Fact]
    public void Fade_in_and_out_set_opacity_and_whether_the_panel_takes_the_pointer()
    {
        using var f = new UiToolkitFixture();
        var panel = UiBuild.Image("Loading", f.Root, new Vector2(1280, 720), Color.White);
        var anim = StandardAnimations.AddFadeAnimations(panel.GameObject);
        var group = panel.GameObject.GetComponent<ElementGroup>()!;
        f.Frame(Dt);
        anim.PlayAnimation(StandardAnimations.FadeOutName);
        // Pointer blocking is dropped as soon as the fade-out is started, before any frame has
        // lowered the opacity.
        Assert.False(group.BlocksPointer);
        for (var i = 0; i < 10; i++) f.Frame(Dt);
        Assert.Equal(0f, group.Alpha);
        anim.PlayAnimation(StandardAnimations.FadeInName);
        // Starting the fade-in leaves opacity at 0 but turns pointer blocking on at once, so the
        // panel catches the pointer while still invisible.
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.BlocksPointer);
        f.Frame(Dt);
        f.Frame(Dt);
        // Two frames in, the opacity must be strictly between the ends, which rules out a jump
        // straight to 1.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        for (var i = 0; i < 10; i++) f.Frame(Dt);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
    }
}
