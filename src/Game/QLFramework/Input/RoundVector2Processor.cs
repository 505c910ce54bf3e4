using System.Numerics;
using MathRace.Engine.Input;

namespace MathRace.QLFramework;

/// <summary>Rounds each axis of a two-dimensional input to −1, 0 or 1: magnitudes below the threshold become 0.</summary>
public sealed class RoundVector2Processor
{
    /// <summary>The name two-dimensional actions use to ask for this processor.</summary>
    public const string PROCESSOR_NAME = "RoundVector2";

    public float roundUpValuesAbove = 0.25f;

    /// <summary>The start hook: registers the processor with the input actions.</summary>
    public static void Initialize()
    {
        var processor = new RoundVector2Processor();
        InputProcessors.Register(PROCESSOR_NAME, processor.Process);
    }

    public Vector2 Process(Vector2 value) => new(Round(value.X), Round(value.Y));

    private float Round(float c) => MathF.Abs(c) < roundUpValuesAbove ? 0f : c >= 0f ? 1f : -1f;
}
