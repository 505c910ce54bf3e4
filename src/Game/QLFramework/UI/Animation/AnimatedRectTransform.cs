using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Platform;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// Animates the rectangle of its object: local position (see <see cref="TransformMoveType"/>), absolute X/Y scale
/// and absolute Z rotation. Rotation is read in 0..360 degrees and interpolated linearly without wrapping, so keep
/// a rotation's steps on one side of 0 (350 → 10 turns back through 180).
/// <para>The captured rest position follows the element's anchors: when its parent is resized (the window, a layout),
/// steps back to the initial state and moves relative to it use the rest place for the parent's size now.</para>
/// </summary>
public class AnimatedRectTransform : AnimatedComponent<RectTransformAnimationValues>
{
    private RectTransform? _rectTransform;
    private Vector2 _initialAnchoredPosition;

    public RectTransform? RectTransform => _rectTransform;

    public override void Initialize()
    {
        _rectTransform = Transform as RectTransform;
        if (_rectTransform is null) Log.Error($"AnimatedRectTransform on '{GameObject.Name}' needs a UI rectangle.");
    }

    private static float Degrees360(float angle)
    {
        var a = angle % 360f;
        return a < 0f ? a + 360f : a;
    }

    protected override void ReadCurrentValues(RectTransformAnimationValues values)
    {
        if (_rectTransform is not { } rt)
        {
            values.PositionValues.PixelPosition = Vector2.Zero;
            values.RotationZ = 0f;
            values.Scale = Vector2.One;
            return;
        }
        values.PositionValues.PixelPosition = new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
        values.RotationZ = Degrees360(rt.LocalRotation);
        values.Scale = new Vector2(rt.LocalScale.X, rt.LocalScale.Y);
    }

    public override void SetInitialValues()
    {
        base.SetInitialValues();
        if (_rectTransform is { } rt) _initialAnchoredPosition = rt.AnchoredPosition;
    }

    public override void SetValues(RectTransformAnimationValues from, RectTransformAnimationValues to, float t)
    {
        if (_rectTransform is not { IsDestroyed: false } rt) return;
        // The rest place in local pixels for the parent's size now (unchanged unless the parent was resized).
        var here = rt.LocalPosition;
        _initialValues.PositionValues.PixelPosition = new Vector2(here.X, here.Y) - (rt.AnchoredPosition - _initialAnchoredPosition);
        var pos = to.PositionValues;
        if (pos.AnimateMoveX || pos.AnimateMoveY)
        {
            var initial = _initialValues.PositionValues.PixelPosition;
            var target = ReferenceEquals(to, _initialValues) ? initial : ComputeValues(pos, rt, initial);
            var start = from.PositionValues.PixelPosition;
            var local = rt.LocalPosition;
            var x = pos.AnimateMoveX ? start.X + (target.X - start.X) * t : local.X;
            var y = pos.AnimateMoveY ? start.Y + (target.Y - start.Y) * t : local.Y;
            rt.LocalPosition = new Vector3(x, y, local.Z);
        }
        if (to.AnimateScale)
        {
            var s = from.Scale + (to.Scale - from.Scale) * t;
            rt.LocalScale = new Vector3(s.X, s.Y, rt.LocalScale.Z);
        }
        if (to.AnimateRotation)
            rt.LocalRotation = from.RotationZ + (to.RotationZ - from.RotationZ) * t;
    }

    /// <summary>The target local position of a step (recomputed at every application, so it follows size changes).</summary>
    public static Vector2 ComputeValues(RectPositionValues values, RectTransform element, Vector2 initial)
    {
        switch (values.MoveType)
        {
            case TransformMoveType.LocalPosition:
                if (values.NormalizedPosition.LengthSquared() < 1e-10f) return initial + values.PixelPosition;
                var size = element.Rect.Size;
                if (size.LengthSquared() < 1e-10f)
                {
                    if (element.Parent is RectTransform parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
                    size = element.Rect.Size;
                    Log.Info(size.LengthSquared() < 1e-10f
                        ? $"AnimatedRectTransform on '{element.GameObject.Name}': its size is still 0 and cannot serve a normalised move."
                        : $"AnimatedRectTransform on '{element.GameObject.Name}': the layout was dirty when the animation was applied.");
                }
                return initial + values.PixelPosition + values.NormalizedPosition * size;
            case TransformMoveType.ScreenPosition:
                var local = element.LocalPosition;
                var world = element.Position;
                var scale = element.LossyScale;
                // A zero scale has no place to map the screen to: stay where it is.
                if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return new Vector2(local.X, local.Y);
                return new Vector2(
                    values.PixelPosition.X + local.X - world.X / scale.X + values.NormalizedPosition.X * Screen.Width / scale.X,
                    values.PixelPosition.Y + local.Y - world.Y / scale.Y + values.NormalizedPosition.Y * Screen.Height / scale.X);
            default:
                Log.Error($"TransformMoveType value of {values.MoveType} is not implemented in AnimatedRectTransform");
                return Vector2.Zero;
        }
    }
}
