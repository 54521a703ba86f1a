/*
 * Walks the measurement field by field, since the offset of each depends on which flagged fields
 * come before it. Decode keeps nothing between calls and does not use now, because the values
 * arrive as rates already. When a field is cut short it returns the figures read up to there.
 */
namespace PedalSprint.Sensors.Ble;

/// <summary>A fitness machine's Indoor Bike Data: speed (0.01 km/h), cadence (0.5 rpm) and power (W), each when flagged.</summary>
public sealed class IndoorBikeDataDecoder : IMeasurementDecoder
{
    private const ushort MoreData = 0x0001, AverageSpeed = 0x0002, InstantCadence = 0x0004, AverageCadence = 0x0008,
        TotalDistance = 0x0010, Resistance = 0x0020, InstantPower = 0x0040;

    public BikeData Decode(ReadOnlySpan<byte> value, DateTime now)
    {
        var reader = new LittleEndianReader(value);
        float? speed = null, cadence = null, power = null;
        if (!reader.U16(out var flags))
        {
            return default;
        }
        // "more data" set means this notification carries no instantaneous speed
        if ((flags & MoreData) == 0)
        {
            if (!reader.U16(out var s))
            {
                return default;
            }
            // A raw 2550 gives 25.5 km/h.
            speed = s * 0.01f;
        }
        if ((flags & AverageSpeed) != 0 && !reader.Skip(2))
        {
            return new(speed, null, null);
        }
        if ((flags & InstantCadence) != 0)
        {
            if (!reader.U16(out var c))
            {
                return new(speed, null, null);
            }
            cadence = c * 0.5f;
        }
        // Skipped only to reach power: with flags 0x0054, flags, speed and cadence take 6 bytes
        // and distance 3, so power starts at byte 9.
        if (((flags & AverageCadence) != 0 && !reader.Skip(2)) || ((flags & TotalDistance) != 0 && !reader.Skip(3)) || ((flags & Resistance) != 0 && !reader.Skip(2)))
        {
            return new(speed, cadence, null);
        }
        if ((flags & InstantPower) != 0 && reader.S16(out var p))
        {
            power = Math.Max((short)0, p);
        }
        return new(speed, cadence, power);
    }
}
