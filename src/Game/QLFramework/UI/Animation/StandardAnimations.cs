using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>
/// The game's standard UI animations, built in code (screens have no animation editor). Each method makes a fresh
/// <see cref="AnimationInfo{T}"/> under the name the screens play; the <c>Add…</c> helpers put them on an object,
/// reusing the object's animated component of that kind when it has one:
/// <code>
/// var popup = StandardAnimations.AddPopupAnimations(panel);   // "ShowPopup" / "HidePopup" on an AnimatedRectTransform
/// panel.SetActive(true); popup.PlayAnimation(StandardAnimations.ShowPopupName);
/// </code>
/// Add the component once the element stands where it rests (its values then are the ones steps go back to), or
/// call <see cref="AnimatedComponent.UpdateInitialValues"/> after moving it there.
/// </summary>
public static class StandardAnimations
{
    public const string ShowPopupName = "ShowPopup";
    public const string HidePopupName = "HidePopup";
    public const string FadeInName = "FadeIn";
    public const string FadeOutName = "FadeOut";
    public const string WiggleName = "Wiggle";
    public const string ShowBoostBarName = "ShowBoostBar";
    public const string HideBoostBarName = "HideBoostBar";
    public const string HideButtonName = "HideButton";

    /// <summary>Starts fast, settles gently.</summary>
    public static Curve EaseOut() => new(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>Starts gently, ends fast.</summary>
    public static Curve EaseIn() => new(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 2f, 0f));

    /// <summary>Overshoots a little past the target, then comes back to it.</summary>
    public static Curve Overshoot() => new(new CurveKey(0f, 0f, 0f, 3f), new CurveKey(0.7f, 1.06f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f));

    /// <summary>A position-only step to a place on the screen (fractions of its size); X stays.</summary>
    private static RectTransformAnimationValues ToScreenY(float screenY, float duration, Curve? curve) => new()
    {
        Duration = duration,
        AnimationCurve = curve,
        AnimateRotation = false,
        AnimateScale = false,
        PositionValues = new RectPositionValues { AnimateMoveX = false, MoveType = TransformMoveType.ScreenPosition, NormalizedPosition = new Vector2(0f, screenY) },
    };

    private static RectTransformAnimationValues ScaleTo(Vector2 scale, float duration, Curve? curve) => new()
    {
        Duration = duration,
        AnimationCurve = curve,
        AnimateRotation = false,
        Scale = scale,
        PositionValues = new RectPositionValues { AnimateMoveX = false, AnimateMoveY = false },
    };

    private static RectTransformAnimationValues ShiftX(float pixels, float duration) => new()
    {
        Duration = duration,
        AnimateRotation = false,
        AnimateScale = false,
        PositionValues = new RectPositionValues { AnimateMoveY = false, PixelPosition = new Vector2(pixels, 0f) },
    };

    private static RectTransformAnimationValues BackToRest(float duration, Curve? curve) =>
        new() { ResetInitialState = true, Duration = duration, AnimationCurve = curve };

    /// <summary>Below the screen at once, then up to its resting place with a small overshoot. Runs while the game is paused.</summary>
    public static AnimationInfo<RectTransformAnimationValues> ShowPopup(float duration = 0.35f) =>
        new(ShowPopupName, ToScreenY(-0.5f, 0f, null), BackToRest(duration, Overshoot())) { RunEvenWhilePaused = true, OverridePendingAnimation = true };

    /// <summary>Down and out of the screen. Runs while the game is paused.</summary>
    public static AnimationInfo<RectTransformAnimationValues> HidePopup(float duration = 0.25f) =>
        new(HidePopupName, ToScreenY(-0.5f, duration, EaseIn())) { RunEvenWhilePaused = true, OverridePendingAnimation = true };

    /// <summary>To fully opaque and interactive (from transparent at once when <paramref name="fromTransparent"/>). Runs while paused.</summary>
    public static AnimationInfo<CanvasGroupAnimationValues> FadeIn(float duration = 0.3f, bool fromTransparent = true)
    {
        var show = new CanvasGroupAnimationValues { TargetAlpha = 1f, Duration = duration, UpdateInteraction = true, IsInteractable = true };
        var steps = fromTransparent
            ? new[] { new CanvasGroupAnimationValues { TargetAlpha = 0f, UpdateInteraction = true, IsInteractable = true }, show }
            : new[] { show };
        return new AnimationInfo<CanvasGroupAnimationValues>(FadeInName, steps) { RunEvenWhilePaused = true };
    }

    /// <summary>To transparent; the group stops taking the pointer from the start. Runs while paused.</summary>
    public static AnimationInfo<CanvasGroupAnimationValues> FadeOut(float duration = 0.3f) =>
        new(FadeOutName, new CanvasGroupAnimationValues { TargetAlpha = 0f, Duration = duration, UpdateInteraction = true, IsInteractable = false }) { RunEvenWhilePaused = true };

    /// <summary>A short left-right shake ("not possible"), back to rest.</summary>
    public static AnimationInfo<RectTransformAnimationValues> Wiggle(float amplitude = 14f) =>
        new(WiggleName, ShiftX(amplitude, 0.05f), ShiftX(-amplitude, 0.08f), ShiftX(amplitude * 0.6f, 0.07f), ShiftX(-amplitude * 0.35f, 0.06f), BackToRest(0.05f, null));

    /// <summary>Grows from flat to its resting size with a small overshoot.</summary>
    public static AnimationInfo<RectTransformAnimationValues> ShowBoostBar(float duration = 0.3f) =>
        new(ShowBoostBarName, ScaleTo(new Vector2(1f, 0f), 0f, null), BackToRest(duration, Overshoot()));

    /// <summary>Flattens away.</summary>
    public static AnimationInfo<RectTransformAnimationValues> HideBoostBar(float duration = 0.25f) =>
        new(HideBoostBarName, ScaleTo(new Vector2(1f, 0f), duration, EaseIn()));

    /// <summary>A small pop, then shrinks to nothing.</summary>
    public static AnimationInfo<RectTransformAnimationValues> HideButton(float duration = 0.2f) =>
        new(HideButtonName, ScaleTo(new Vector2(1.15f, 1.15f), 0.08f, EaseOut()), ScaleTo(Vector2.Zero, duration, EaseIn()));

    /// <summary>The object's animated component of kind <typeparamref name="TComponent"/> (added when missing), with the animations appended.</summary>
    public static TComponent Attach<TComponent, TValues>(GameObject go, params AnimationInfo<TValues>[] animations)
        where TComponent : AnimatedComponent<TValues>, new()
        where TValues : AnimationValues, new()
    {
        var component = go.GetComponent<TComponent>() ?? go.AddComponent<TComponent>();
        component.With(animations);
        return component;
    }

    /// <summary>"ShowPopup" and "HidePopup" on a pop-up panel.</summary>
    public static AnimatedRectTransform AddPopupAnimations(GameObject panel) =>
        Attach<AnimatedRectTransform, RectTransformAnimationValues>(panel, ShowPopup(), HidePopup());

    /// <summary>"FadeIn" and "FadeOut" on an element group (one is added when missing).</summary>
    public static AnimatedCanvasGroup AddFadeAnimations(GameObject go) =>
        Attach<AnimatedCanvasGroup, CanvasGroupAnimationValues>(go, FadeIn(), FadeOut());

    /// <summary>"Wiggle" on a button or panel.</summary>
    public static AnimatedRectTransform AddWiggle(GameObject go) =>
        Attach<AnimatedRectTransform, RectTransformAnimationValues>(go, Wiggle());

    /// <summary>"ShowBoostBar" and "HideBoostBar" on the boost bar's container.</summary>
    public static AnimatedRectTransform AddBoostBarAnimations(GameObject container) =>
        Attach<AnimatedRectTransform, RectTransformAnimationValues>(container, ShowBoostBar(), HideBoostBar());

    /// <summary>"HideButton" on a button's container.</summary>
    public static AnimatedRectTransform AddHideButton(GameObject container) =>
        Attach<AnimatedRectTransform, RectTransformAnimationValues>(container, HideButton());
}
