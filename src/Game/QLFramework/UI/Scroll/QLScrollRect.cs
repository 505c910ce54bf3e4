using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.UI;

namespace MathRace.QLFramework.UI;

/// <summary>
/// The toolkit's scroll rect: the engine's scroll rect plus a vertical positioning that a drag in progress
/// follows, and a prediction of where inertia will stop the content. The infinite list and the wheel pickers
/// build on it.
/// </summary>
public class QLScrollRect : ScrollRect
{
    /// <summary>Past this many decay steps the rest of the glide is summed in closed form.</summary>
    private const int MaxPredictionSteps = 10_000;

    private bool _dragging;

    /// <summary>True between the start and the end of a user drag.</summary>
    public bool IsDragging => _dragging;

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        _dragging = Dragging;
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        _dragging = Dragging;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _dragging = false;
    }

    /// <summary>
    /// Sets the vertical normalised position (1 = top). During a drag the drag's start moves with the content, so
    /// the drag continues from the new place; with <paramref name="keepVelocity"/> the scroll velocity survives.
    /// </summary>
    public void CustomSetVerticalNormalizedPosition(float value, bool keepVelocity)
    {
        var velocity = Velocity;
        if (_dragging && Content is { } content)
        {
            var before = content.AnchoredPosition.Y;
            VerticalNormalizedPosition = value;
            var change = content.AnchoredPosition.Y - before;
            ContentStartPosition += new Vector2(0, change);
        }
        else
        {
            VerticalNormalizedPosition = value;
        }
        if (keepVelocity) Velocity = velocity;
    }

    /// <summary>
    /// Where the content's anchored Y comes to rest under inertia, decaying the vertical velocity the way the late
    /// update does at the current unscaled frame time (the first step is already decayed once; the glide stops at
    /// the first speed below 1 unit/s). Without inertia, without a frame time, or with a rate that never decays,
    /// the current position.
    /// </summary>
    public float PredictLandPosition() => PredictLandPosition(
        Content?.AnchoredPosition.Y ?? 0f, Velocity.Y, DecelerationRate, Time.UnscaledDeltaTime, Inertia);

    /// <summary>The landing prediction for explicit values (see <see cref="PredictLandPosition()"/>).</summary>
    public static float PredictLandPosition(float y, float velocity, float decelerationRate, float dt, bool inertia = true)
    {
        if (!inertia || decelerationRate >= 1f || !(dt > 0f)) return y;
        var k = MathF.Pow(decelerationRate, dt);
        if (!(k < 1f)) return y;
        var a = k * velocity;
        for (var step = 0; MathF.Abs(a) >= 1f; step++)
        {
            if (step == MaxPredictionSteps)
                return y + dt * a / (1f - k); // the remaining geometric tail
            y += dt * a;
            a *= k;
        }
        return y;
    }
}
