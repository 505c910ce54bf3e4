using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Rendering;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>Animates the colour of the graphic on its object; <see cref="Fade"/> queues an alpha change.</summary>
public class AnimatedGraphic : AnimatedComponent<GraphicAnimationValues>
{
    private Graphic? _graphic;

    public Graphic? Graphic => _graphic;

    public override void Initialize()
    {
        _graphic = GameObject.GetComponent<Graphic>();
        if (_graphic is null) Log.Error($"AnimatedGraphic on '{GameObject.Name}' needs a graphic on the same object.");
    }

    public static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    protected override void ReadCurrentValues(GraphicAnimationValues values) =>
        values.TargetColor = _graphic is null ? Vector4.One : ToVector(_graphic.Color);

    public override void SetValues(GraphicAnimationValues from, GraphicAnimationValues to, float t)
    {
        if (_graphic is not { IsDestroyed: false } g) return;
        Vector4 target;
        if (ReferenceEquals(to, _initialValues)) target = _initialValues.TargetColor;
        else
        {
            switch (to.ColorChange)
            {
                case ColorChangingType.MultiplyWithInitial: target = _initialValues.TargetColor * to.TargetColor; break;
                case ColorChangingType.MultiplyWithCurrent: target = ToVector(g.Color) * to.TargetColor; break;
                case ColorChangingType.Replace: target = to.TargetColor; break;
                default:
                    // Not a crash every frame: the step leaves the colour alone and runs out its time.
                    Log.Error($"ColorChangingType value of {to.ColorChange} is not supported in AnimatedGraphic on '{GameObject.Name}'.");
                    return;
            }
        }
        var c = from.TargetColor + (target - from.TargetColor) * t;
        g.Color = Color.FromFloats(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>
    /// Queues an overriding unnamed step to <paramref name="targetAlpha"/> (colour × (1, 1, 1, alpha)), multiplied
    /// with the colour of each frame when <paramref name="useCurrentValueForBlend"/>, else with the initial colour.
    /// </summary>
    public void Fade(float targetAlpha, float duration, float delay = 0f, bool useCurrentValueForBlend = false)
    {
        var step = new GraphicAnimationValues
        {
            TargetColor = new Vector4(1f, 1f, 1f, targetAlpha),
            Duration = duration,
            Delay = delay,
            ColorChange = useCurrentValueForBlend ? ColorChangingType.MultiplyWithCurrent : ColorChangingType.MultiplyWithInitial,
        };
        PlayAnimation(new AnimationInfo<GraphicAnimationValues> { AnimationValues = new[] { step }, OverridePendingAnimation = true });
    }
}
