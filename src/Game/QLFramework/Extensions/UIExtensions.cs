using System.Collections;
using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;
using MathRace.Engine.World;

namespace MathRace.QLFramework;

/// <summary>Opacity fades of an element group (the routine is the caller's to run).</summary>
public static class CanvasGroupExtension
{
    public static IEnumerator Fade(this ElementGroup cg, float startAlpha, float endAlpha, float duration, Action? callBack, bool useUnscalledTime = false)
    {
        yield return FadeRoutine(cg, startAlpha, endAlpha, duration, callBack, useUnscalledTime);
    }

    public static IEnumerator Fade(this ElementGroup cg, float startAlpha, float endAlpha, float duration, bool useUnscalledTime = false) =>
        Fade(cg, startAlpha, endAlpha, duration, null, useUnscalledTime);

    /// <summary>Sets <paramref name="startAlpha"/> at once, then moves towards <paramref name="endAlpha"/> by frame time / duration each frame, ending exactly on it.</summary>
    public static IEnumerator FadeRoutine(this ElementGroup cg, float startAlpha, float endAlpha, float duration, Action? callBack, bool useUnscalledTime = false)
    {
        var step = 0f;
        cg.Alpha = startAlpha;
        while (step < 1f)
        {
            yield return null;
            step = FadeSteps.Advance(step, duration, useUnscalledTime);
            if (cg.IsDestroyed) yield break;
            cg.Alpha = startAlpha + MathF.Max(step, 0f) * (endAlpha - startAlpha);
        }
        callBack?.Invoke();
    }
}

/// <summary>Alpha fades of a graphic, run on a given component (they stop with it).</summary>
public static class GraphicExtension
{
    public static Routine? Fade(this Graphic graphic, Behaviour routiner, float startAlpha, float endAlpha, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        routiner.IsActiveAndEnabled ? routiner.StartRoutine(FadeRoutine(graphic, startAlpha, endAlpha, duration, useUnscalledTime, callback)) : null;

    public static Routine? FadeIn(this Graphic graphic, Behaviour routiner, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        Fade(graphic, routiner, 0f, 1f, duration, useUnscalledTime, callback);

    public static Routine? FadeOut(this Graphic graphic, Behaviour routiner, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        Fade(graphic, routiner, 1f, 0f, duration, useUnscalledTime, callback);

    private static IEnumerator FadeRoutine(Graphic graphic, float startAlpha, float endAlpha, float duration, bool useUnscalledTime, Action? callback) =>
        FadeSteps.ColorFade(graphic, () => graphic.Color, c => graphic.Color = c, startAlpha, endAlpha, duration, useUnscalledTime, callback);
}

/// <summary>Alpha fades of a world text, through the colour of the renderer that draws it, run on a given component.</summary>
public static class WorldTextExtension
{
    public static Routine? Fade(this WorldText text, Behaviour routiner, float startAlpha, float endAlpha, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        routiner.IsActiveAndEnabled ? routiner.StartRoutine(FadeRoutine(text, startAlpha, endAlpha, duration, useUnscalledTime, callback)) : null;

    public static Routine? FadeIn(this WorldText text, Behaviour routiner, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        Fade(text, routiner, 0f, 1f, duration, useUnscalledTime, callback);

    public static Routine? FadeOut(this WorldText text, Behaviour routiner, float duration, bool useUnscalledTime = false, Action? callback = null) =>
        Fade(text, routiner, 1f, 0f, duration, useUnscalledTime, callback);

    /// <summary>Without a renderer on the text's object there is nothing to fade: a warning, and no callback.</summary>
    private static IEnumerator FadeRoutine(WorldText text, float startAlpha, float endAlpha, float duration, bool useUnscalledTime, Action? callback)
    {
        var renderer = text.GetComponent<WorldTextRenderer>();
        if (renderer is null)
        {
            Log.Warning($"The world text on {text.GameObject.Name} has no renderer: it cannot fade.");
            return Enumerable.Empty<object?>().GetEnumerator();
        }
        return FadeSteps.ColorFade(renderer, () => renderer.Color, c => renderer.Color = c, startAlpha, endAlpha, duration, useUnscalledTime, callback);
    }
}

internal static class FadeSteps
{
    /// <summary>
    /// Takes the colour on the first frame and sets its alpha to <paramref name="startAlpha"/>, then each frame moves
    /// the alpha by frame time / duration towards <paramref name="endAlpha"/>, the other channels as taken; stops
    /// without the callback when <paramref name="target"/> is destroyed.
    /// </summary>
    public static IEnumerator ColorFade(EngineObject target, Func<Color> get, Action<Color> set, float startAlpha, float endAlpha, float duration, bool unscaled, Action? callback)
    {
        var color = get();
        set(color.WithAlpha(startAlpha));
        var step = 0f;
        while (step < 1f)
        {
            yield return null;
            step = Advance(step, duration, unscaled);
            if (target.IsDestroyed) yield break;
            set(color.WithAlpha(startAlpha + (endAlpha - startAlpha) * Math.Clamp(step, 0f, 1f)));
        }
        callback?.Invoke();
    }

    /// <summary>The next progress: plus this frame's time over the duration, limited to 1 (a hair below counts as there).</summary>
    public static float Advance(float step, float duration, bool unscaled)
    {
        if (duration <= 0f) return 1f;
        var dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var next = step + dt / duration;
        return next >= 1f - 1e-5f ? 1f : next;
    }
}

/// <summary>UI object helpers.</summary>
public static class UIExtensions
{
    /// <summary>A new object with a rectangle stretched over <paramref name="parent"/> (anchors 0..1, no size delta).</summary>
    public static RectTransform CreateChild(this Transform parent, string name)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}

/// <summary>Scroll-view positioning.</summary>
public static class ScrollRectExtensions
{
    /// <summary>Moves the content so that <paramref name="child"/> sits where the content's origin is, on both axes.</summary>
    public static void SnapToChild(this ScrollRect instance, RectTransform child) => Snap(instance, child, true, true);

    public static void SnapToChildVertically(this ScrollRect instance, RectTransform child) => Snap(instance, child, false, true);

    public static void SnapToChildHorizontally(this ScrollRect instance, RectTransform child) => Snap(instance, child, true, false);

    /// <summary>
    /// Moves the view's vertical scroll bar (and so the content) to show <paramref name="child"/>: with the child's
    /// bottom-left corner in the content's space, value = 1 − |y| ÷ content height; in the upper half of the content
    /// the top-left corner is used instead. Nothing without a vertical scroll bar or with a content of no height.
    /// </summary>
    public static void UpdateVerticalScrollbarValue(this ScrollRect instance, RectTransform childRect)
    {
        if (instance.VerticalScrollbar is not { } bar || instance.Content is not { } content) return;
        Canvas.ForceUpdateCanvases();
        var height = content.Rect.Height;
        if (height <= 0f) return;
        var corners = childRect.GetWorldCorners();
        var value = 1f - MathF.Abs(LocalInContent(content, corners[0]).Y) / height;
        if (value > 0.5f) value = 1f - MathF.Abs(LocalInContent(content, corners[1]).Y) / height;
        bar.Value = value;
    }

    /// <summary>
    /// The same along the horizontal scroll bar: value = 1 − |x of the child's bottom-left corner in the content's
    /// space| ÷ content width. Nothing without a horizontal scroll bar or with a content of no width.
    /// </summary>
    public static void UpdateHorizontalScrollbarValue(this ScrollRect instance, RectTransform childRect)
    {
        if (instance.HorizontalScrollbar is not { } bar || instance.Content is not { } content) return;
        Canvas.ForceUpdateCanvases();
        var width = content.Rect.Width;
        if (width <= 0f) return;
        bar.Value = 1f - MathF.Abs(LocalInContent(content, childRect.GetWorldCorners()[0]).X) / width;
    }

    private static Vector2 LocalInContent(RectTransform content, Vector2 worldPoint) =>
        content.ScreenPointToLocalPoint(worldPoint, out var local) ? local : Vector2.Zero;

    private static void Snap(ScrollRect instance, RectTransform child, bool horizontal, bool vertical)
    {
        if (instance.Content is not { } content) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        var view = instance.Transform;
        var contentPoint = view.InverseTransformPoint(new Vector2(content.Position.X, content.Position.Y));
        var childPoint = view.InverseTransformPoint(new Vector2(child.Position.X, child.Position.Y));
        var target = contentPoint - childPoint;
        var current = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(horizontal ? target.X : current.X, vertical ? target.Y : current.Y);
    }
}
