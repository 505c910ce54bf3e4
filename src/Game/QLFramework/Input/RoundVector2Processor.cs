using System.Numerics;

namespace MathRace.QLFramework;

/// <summary>Rounds each axis of a two-dimensional input to −1, 0 or 1: magnitudes below the threshold become 0.</summary>
public sealed class RoundVector2Processor
{
    public float roundUpValuesAbove = 0.25f;

    public Vector2 Process(Vector2 value) => new(Round(value.X), Round(value.Y));

    private float Round(float c) => MathF.Abs(c) < roundUpValuesAbove ? 0f : c >= 0f ? 1f : -1f;
}
