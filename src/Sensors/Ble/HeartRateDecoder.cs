namespace PedalSprint.Sensors.Ble;

/// <summary>
/// A strap's Heart Rate Measurement: beats a minute in 8 bits, or 16 when the first flag says so. A strap that says
/// it has lost skin contact gives no heart rate; energy and RR intervals are not read.
/// </summary>
public sealed class HeartRateDecoder : IMeasurementDecoder
{
    private const byte Wide = 0x01, ContactDetected = 0x02, ContactSupported = 0x04;

    public BikeData Decode(ReadOnlySpan<byte> value, DateTime now)
    {
        var reader = new LittleEndianReader(value);
        if (!reader.U8(out var flags) || ((flags & ContactSupported) != 0 && (flags & ContactDetected) == 0))
        {
            return default;
        }
        if ((flags & Wide) != 0)
        {
            return reader.U16(out var wide) ? new(null, null, null, wide) : default;
        }
        return reader.U8(out var narrow) ? new(null, null, null, narrow) : default;
    }
}
