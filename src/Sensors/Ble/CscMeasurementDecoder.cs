namespace PedalSprint.Sensors.Ble;

/// <summary>
/// A speed-and-cadence sensor's CSC Measurement: cumulative wheel revolutions (32 bits) and crank revolutions
/// (16 bits), each with its last event time in 1/1024 s; speed and cadence come from two measurements in a row.
/// </summary>
public sealed class CscMeasurementDecoder(float wheelCircumferenceMm) : IMeasurementDecoder
{
    private const byte WheelData = 0x01, CrankData = 0x02;

    private readonly RevolutionRate _wheel = new(32, 16, 1024);
    private readonly RevolutionRate _crank = new(16, 16, 1024);

    public BikeData Decode(ReadOnlySpan<byte> value, DateTime now)
    {
        var reader = new LittleEndianReader(value);
        if (!reader.U8(out var flags))
        {
            return default;
        }
        float? speed = null, cadence = null;
        if ((flags & WheelData) != 0)
        {
            if (!reader.U32(out var revolutions) || !reader.U16(out var time))
            {
                return default;
            }
            speed = WheelSpeed.Kmh(_wheel.Update(revolutions, time, now), wheelCircumferenceMm);
        }
        if ((flags & CrankData) != 0 && reader.U16(out var crank) && reader.U16(out var crankTime))
        {
            cadence = (float?)_crank.Update(crank, crankTime, now);
        }
        return new(speed, cadence, null);
    }
}
