namespace PedalSprint.Sensors;

/// <summary>Wheel revolutions a minute as road speed.</summary>
public static class WheelSpeed
{
    /// <summary>The wheel circumference the sensors assume unless told otherwise (a 700×23C road tyre), millimetres.</summary>
    public const float DefaultCircumferenceMm = 2096f;

    public static float? Kmh(double? rpm, float circumferenceMm) => rpm is { } r ? (float)(r * circumferenceMm * 60.0 / 1_000_000.0) : null;
}
