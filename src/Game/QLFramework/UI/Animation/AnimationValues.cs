using System.Numerics;
using MathRace.Engine.Audio;
using MathRace.Engine.Util;

namespace MathRace.QLFramework.UI;

/// <summary>
/// One step of a UI animation: after <see cref="Delay"/> seconds the element moves from where it stands to the
/// step's target over <see cref="Duration"/> seconds, shaped by <see cref="AnimationCurve"/> (normalised time →
/// progress; a curve with fewer than two keys is ignored), and <see cref="audioClip"/> plays when it starts.
/// With <see cref="ResetInitialState"/> the target is the values the component captured when it woke.
/// </summary>
public class AnimationValues
{
    public bool ResetInitialState;
    public float Duration;
    public float Delay;
    public Curve? AnimationCurve;
    public AudioClip? audioClip;
}

/// <summary>A step of an element group: opacity and, optionally, interactivity.</summary>
public class CanvasGroupAnimationValues : AnimationValues
{
    public float TargetAlpha;
    /// <summary>The step also sets <see cref="IsInteractable"/> on the group's interactable and blocks-pointer flags, from its start.</summary>
    public bool UpdateInteraction;
    public bool IsInteractable;
}

/// <summary>How a graphic step forms its target colour.</summary>
public enum ColorChangingType
{
    /// <summary>The colour captured at wake × the step colour, channel by channel.</summary>
    MultiplyWithInitial = 0,
    /// <summary>The graphic's colour at this frame × the step colour.</summary>
    MultiplyWithCurrent = 1,
    /// <summary>The step colour itself.</summary>
    Replace = 2,
}

/// <summary>A step of a graphic's colour (RGBA floats, 0..1).</summary>
public class GraphicAnimationValues : AnimationValues
{
    public Vector4 TargetColor = Vector4.One;
    public ColorChangingType ColorChange = ColorChangingType.MultiplyWithInitial;
}

/// <summary>How a position step computes its target.</summary>
public enum TransformMoveType
{
    /// <summary>The captured local position + pixels + a fraction of the element's own size.</summary>
    LocalPosition = 0,
    /// <summary>A place on the screen: a fraction of the screen size (plus pixels), whatever the element's parents.</summary>
    ScreenPosition = 1,
}

/// <summary>The target position of a rectangle step.</summary>
public class RectPositionValues
{
    public bool AnimateMoveX = true;
    public bool AnimateMoveY = true;
    public TransformMoveType MoveType = TransformMoveType.LocalPosition;
    /// <summary>In units of the element's size (<see cref="TransformMoveType.LocalPosition"/>) or of the screen (<see cref="TransformMoveType.ScreenPosition"/>).</summary>
    public Vector2 NormalizedPosition;
    /// <summary>In local pixels.</summary>
    public Vector2 PixelPosition;
}

/// <summary>A step of a rectangle: position, absolute X/Y scale and absolute Z rotation (degrees, no wrapping).</summary>
public class RectTransformAnimationValues : AnimationValues
{
    public bool AnimateRotation = true;
    public float RotationZ;
    public bool AnimateScale = true;
    public Vector2 Scale = Vector2.One;
    public RectPositionValues PositionValues = new();

    public bool AnimatePosition => PositionValues.AnimateMoveX || PositionValues.AnimateMoveY;
}
