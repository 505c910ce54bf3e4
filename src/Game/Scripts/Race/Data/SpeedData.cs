using System.Text.Json.Serialization;
using MathRace.Engine.Util;

namespace MathRace.Race;

/// <summary>The direction in which a speed curve is played.</summary>
public enum CurveOrientation
{
    Forward = 0,
    Backward = 1,
}

/// <summary>The shape of a speed change: a curve of a value over normalised time 0 to 1.</summary>
public sealed class SpeedCurveData
{
    [JsonInclude] private Curve? _speedCurve;

    public SpeedCurveData() { }
    public SpeedCurveData(Curve speedCurve) => _speedCurve = speedCurve;

    public Curve? SpeedCurveAnimation => _speedCurve;
}

/// <summary>Which curve and how long it takes. Read-only once made.</summary>
public readonly struct SpeedCurveInfo
{
    [JsonInclude] private readonly SpeedCurveData? _speedCurveData;
    [JsonInclude] private readonly float _duration;

    [JsonConstructor]
    public SpeedCurveInfo(SpeedCurveData? _speedCurveData, float _duration)
    {
        this._speedCurveData = _speedCurveData;
        this._duration = _duration;
    }

    public SpeedCurveData? SpeedCurveData => _speedCurveData;
    public float Duration => _duration;
}

/// <summary>A curve to apply and the direction to run it in.</summary>
public readonly record struct SpeedModificator(SpeedCurveInfo SpeedCurveInfo, CurveOrientation Orientation);

/// <summary>How a rabbit runs: its starting and braking curves, speed-ups and base speed.</summary>
public class CharacterConfig
{
    [JsonInclude] private SpeedCurveInfo _startingSpeedCurveInfo;
    [JsonInclude] private SpeedCurveInfo _endingSpeedCurveInfo;
    [JsonInclude] private float _speedUpDuration = 2f;
    [JsonInclude] private float _speedUpMultiplier = 2f;
    [JsonInclude] private float _movementSpeed = 1f;
    [JsonInclude] private float _decelerationDuration = 3f;

    public SpeedCurveInfo StartingSpeedCurveInfo { get => _startingSpeedCurveInfo; init => _startingSpeedCurveInfo = value; }
    public SpeedCurveInfo EndingSpeedCurveInfo { get => _endingSpeedCurveInfo; init => _endingSpeedCurveInfo = value; }
    public float SpeedUpDuration { get => _speedUpDuration; init => _speedUpDuration = value; }
    public float SpeedUpMultiplier { get => _speedUpMultiplier; init => _speedUpMultiplier = value; }
    public float MovementSpeed { get => _movementSpeed; init => _movementSpeed = value; }
    /// <summary>Braking time in seconds (2 to 5 in the editor).</summary>
    public float DecelerationDuration { get => _decelerationDuration; init => _decelerationDuration = value; }
}

/// <summary>A computer opponent's configuration: it speeds itself up once per <see cref="GoodAnswerFrequency"/> seconds.</summary>
public sealed class OpponentConfig : CharacterConfig
{
    [JsonInclude] private float _goodAnswerFrequency = 5f;

    public float GoodAnswerFrequency { get => _goodAnswerFrequency; init => _goodAnswerFrequency = value; }
}
