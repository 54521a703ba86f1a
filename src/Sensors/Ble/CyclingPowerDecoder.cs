/*
 * Decodes a power measurement by walking its fields in order: flags, power, then the optional
 * fields the flags announce. The two RevolutionRate fields remember earlier counters, so an
 * instance should serve one sensor, with measurements in order of arrival.
 */
namespace PedalSprint.Sensors.Ble;

/// <summary>
/// A power meter's Cycling Power Measurement: instantaneous power, and when flagged wheel revolutions (event time in
/// 1/2048 s) for speed and crank revolutions (1/1024 s) for cadence.
/// </summary>
public sealed class CyclingPowerDecoder(float wheelCircumferenceMm) : IMeasurementDecoder
{
    private const ushort PedalBalance = 0x0001, AccumulatedTorque = 0x0004, WheelData = 0x0010, CrankData = 0x0020;

    private readonly RevolutionRate _wheel = new(32, 16, 2048);
    private readonly RevolutionRate _crank = new(16, 16, 1024);

    public BikeData Decode(ReadOnlySpan<byte> value, DateTime now)
    {
        var reader = new LittleEndianReader(value);
        if (!reader.U16(out var flags) || !reader.S16(out var watts))
        {
            return default;
        }
        // Negative power is reported as 0, so -5 W becomes 0.
        float power = Math.Max((short)0, watts);
        // Unused fields still have to be stepped over, as they shift what follows: with flags
        // 0x0014, torque fills bytes 4 and 5 and wheel data starts at byte 6.
        if (((flags & PedalBalance) != 0 && !reader.Skip(1)) || ((flags & AccumulatedTorque) != 0 && !reader.Skip(2)))
        {
            return new(null, null, power);
        }
        float? speed = null, cadence = null;
        if ((flags & WheelData) != 0)
        {
            if (!reader.U32(out var revolutions) || !reader.U16(out var time))
            {
                return new(null, null, power);
            }
            speed = WheelSpeed.Kmh(_wheel.Update(revolutions, time, now), wheelCircumferenceMm);
        }
        if ((flags & CrankData) != 0 && reader.U16(out var crank) && reader.U16(out var crankTime))
        {
            cadence = (float?)_crank.Update(crank, crankTime, now);
        }
        return new(speed, cadence, power);
    }
}
