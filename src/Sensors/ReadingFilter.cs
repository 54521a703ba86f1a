namespace PedalSprint.Sensors;

/// <summary>
/// Keeps impossible figures out of a sensor's readings. A counter that resets or jumps gives a rate no wheel, crank,
/// rider or heart makes: a figure above its limit, or a rise from the last good one that no rider makes in one
/// reading, is dropped so the last good value holds. A rise that the next reading confirms is real and is taken.
/// </summary>
public sealed class ReadingFilter
{
    public const float MaxSpeed = 150f, MaxCadence = 250f, MaxPower = 3000f, MaxHeartRate = 250f;
    public const float MaxSpeedRise = 40f, MaxCadenceRise = 150f, MaxPowerRise = 2000f, MaxHeartRateRise = 60f;

    private Figure _speed = new(MaxSpeed, MaxSpeedRise);
    private Figure _cadence = new(MaxCadence, MaxCadenceRise);
    private Figure _power = new(MaxPower, MaxPowerRise);
    private Figure _heartRate = new(MaxHeartRate, MaxHeartRateRise);

    /// <summary>The reading with each impossible figure taken out (null); <paramref name="dropped"/> names the first one dropped.</summary>
    public BikeData Filter(BikeData reading, out string? dropped)
    {
        dropped = null;
        return new BikeData(
            _speed.Take(reading.Speed, "speed", "km/h", ref dropped),
            _cadence.Take(reading.Cadence, "cadence", "rpm", ref dropped),
            _power.Take(reading.Power, "power", "W", ref dropped),
            _heartRate.Take(reading.HeartRate, "heart rate", "bpm", ref dropped));
    }

    /// <summary>Forgets the last good values, as after a drop: the next reading starts afresh.</summary>
    public void Reset()
    {
        _speed.Reset();
        _cadence.Reset();
        _power.Reset();
        _heartRate.Reset();
    }

    private struct Figure(float max, float maxRise)
    {
        private float? _good;
        private float? _unconfirmed;

        public float? Take(float? value, string name, string unit, ref string? dropped)
        {
            if (value is not { } v)
            {
                return null;
            }
            if (float.IsFinite(v) && v >= 0f && v <= max)
            {
                var rise = _good is { } good ? v - good : 0f;
                // a held rate repeats itself exactly: only a fresh measurement near the first confirms a rise
                var confirmed = _unconfirmed is { } u && v != u && MathF.Abs(v - u) <= maxRise;
                if (rise <= maxRise || confirmed)
                {
                    (_good, _unconfirmed) = (v, null);
                    return v;
                }
                _unconfirmed = v;
            }
            dropped ??= $"{name} {v.ToString("G4", System.Globalization.CultureInfo.InvariantCulture)} {unit}";
            return null;
        }

        public void Reset() => (_good, _unconfirmed) = (null, null);
    }
}
