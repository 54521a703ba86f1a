namespace PedalSprint.Sensors.Ant;

/// <summary>
/// The ANT+ bike device profiles: speed and cadence in one sensor (type 121), speed alone (123), cadence alone (122).
/// Each broadcasts 4 times a second at its channel period; the last four bytes (or all eight for the combined sensor)
/// carry event times in 1/1024 s and 16-bit cumulative revolution counts.
/// </summary>
public sealed record AntProfile(byte DeviceType, ushort Period, SensorKind Kind)
{
    public static readonly AntProfile SpeedAndCadence = new(121, 8086, SensorKind.SpeedAndCadence);
    public static readonly AntProfile Speed = new(123, 8118, SensorKind.Speed);
    public static readonly AntProfile Cadence = new(122, 8102, SensorKind.Cadence);

    public static readonly IReadOnlyList<AntProfile> All = [SpeedAndCadence, Speed, Cadence];

    public static AntProfile? OfDeviceType(int deviceType) => All.FirstOrDefault(p => p.DeviceType == (deviceType & 0x7F));

    /// <summary>A decoder for one channel's pages.</summary>
    public Func<byte[], DateTime, BikeData> NewDecoder(float wheelCircumferenceMm)
    {
        var wheel = new RevolutionRate(16, 16, 1024);
        var crank = new RevolutionRate(16, 16, 1024);
        return Kind switch
        {
            SensorKind.SpeedAndCadence => (page, now) => new BikeData(
                WheelSpeed.Kmh(wheel.Update(U16(page, 6), U16(page, 4), now), wheelCircumferenceMm),
                (float?)crank.Update(U16(page, 2), U16(page, 0), now), null),
            SensorKind.Speed => (page, now) => new BikeData(WheelSpeed.Kmh(wheel.Update(U16(page, 6), U16(page, 4), now), wheelCircumferenceMm), null, null),
            _ => (page, now) => new BikeData(null, (float?)crank.Update(U16(page, 6), U16(page, 4), now), null),
        };
    }

    private static ushort U16(byte[] page, int at) => (ushort)(page[at] | (page[at + 1] << 8));
}
