namespace PedalSprint.Sensors.Ant;

/// <summary>
/// The ANT+ device profiles a rider brings: speed and cadence in one sensor (type 121), speed alone (123), cadence
/// alone (122), a power meter (11), a smart trainer (fitness equipment, 17) and a heart rate monitor (120). Each broadcasts at its channel period. The bike
/// sensors' last four bytes (or all eight for the combined sensor) carry event times in 1/1024 s and 16-bit
/// cumulative revolution counts; a heart rate monitor's last byte is the heart rate it computed.
/// </summary>
public sealed record AntProfile(byte DeviceType, ushort Period, SensorKind Kind)
{
    public static readonly AntProfile SpeedAndCadence = new(121, 8086, SensorKind.SpeedAndCadence);
    public static readonly AntProfile Speed = new(123, 8118, SensorKind.Speed);
    public static readonly AntProfile Cadence = new(122, 8102, SensorKind.Cadence);
    public static readonly AntProfile PowerMeter = new(11, 8182, SensorKind.PowerMeter);
    public static readonly AntProfile HeartRate = new(120, 8070, SensorKind.HeartRate);
    public static readonly AntProfile FitnessEquipment = new(17, 8192, SensorKind.FitnessMachine);

    /// <summary>The profiles that give a bike's speed, cadence or power: what a stick searches for unless told one.</summary>
    public static readonly IReadOnlyList<AntProfile> Bike = [SpeedAndCadence, Speed, Cadence, PowerMeter, FitnessEquipment];

    public static readonly IReadOnlyList<AntProfile> All = [.. Bike, HeartRate];

    /// <summary>The profile of a device type; the top bit (pairing) is not part of the type.</summary>
    public static AntProfile? OfDeviceType(int deviceType) => All.FirstOrDefault(p => p.DeviceType == (deviceType & 0x7F));

    /// <summary>A decoder for one channel's pages.</summary>
    public Func<byte[], DateTime, BikeData> NewDecoder(float wheelCircumferenceMm)
    {
        var wheel = new RevolutionRate(16, 16, 1024);
        var crank = new RevolutionRate(16, 16, 1024);
        switch (Kind)
        {
            case SensorKind.SpeedAndCadence:
                return (page, now) => new BikeData(
                    WheelSpeed.Kmh(wheel.Update(U16(page, 6), U16(page, 4), now), wheelCircumferenceMm),
                    (float?)crank.Update(U16(page, 2), U16(page, 0), now), null);
            case SensorKind.Speed:
                return (page, now) => new BikeData(WheelSpeed.Kmh(wheel.Update(U16(page, 6), U16(page, 4), now), wheelCircumferenceMm), null, null);
            case SensorKind.PowerMeter:
                return new AntPowerDecoder(wheelCircumferenceMm).Decode;
            case SensorKind.FitnessMachine:
                return (page, _) => AntTrainerPages.Decode(page);
            case SensorKind.HeartRate:
                // 0 is what a monitor sends before it has found a beat
                return (page, _) => page[7] == 0 ? default : new BikeData(null, null, null, page[7]);
            default:
                return (page, now) => new BikeData(null, (float?)crank.Update(U16(page, 6), U16(page, 4), now), null);
        }
    }

    private static ushort U16(byte[] page, int at) => (ushort)(page[at] | (page[at + 1] << 8));
}
