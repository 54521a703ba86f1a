namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A ride as a FIT activity: file id, the game and each sensor as devices, timer start, one record a second, timer
/// stop, one lap per lap of the ride, one session (indoor cycling) and the activity, in the order training apps expect.
/// </summary>
public static class FitActivityFile
{
    /// <summary>The game's product number in the file id and its device entry.</summary>
    public const long Product = 1;

    /// <summary>The game's version as the device entry writes it (hundredths).</summary>
    public const long SoftwareVersion = 100;

    private const long FitEpochUnixSeconds = 631065600; // 1989-12-31 00:00 UTC

    private const byte FileIdType = 0, EventType = 1, RecordType = 2, LapType = 3, SessionType = 4, ActivityType = 5, DeviceType = 6, SportType = 7;

    private const byte Timestamp = 253;
    private const long ActivityFile = 4, DevelopmentManufacturer = 255, Cycling = 2, IndoorCycling = 6;
    private const long TimerEvent = 0, LapEvent = 9, SessionEvent = 8, ActivityEvent = 26;
    private const long Start = 0, Stop = 1, StopAll = 4;
    private const long CreatorIndex = 0;

    public static byte[] Encode(Ride ride)
    {
        ArgumentNullException.ThrowIfNull(ride);
        var start = FitTime(ride.StartUtc);
        var fit = new FitWriter();

        fit.Define(FileIdType, 0, F(0, FitBaseType.Enum), F(1, FitBaseType.UInt16), F(2, FitBaseType.UInt16), F(3, FitBaseType.UInt32z), F(4, FitBaseType.UInt32));
        fit.Write(FileIdType, ActivityFile, DevelopmentManufacturer, Product, start, start);

        fit.Define(DeviceType, 23, F(Timestamp, FitBaseType.UInt32), F(0, FitBaseType.UInt8), F(1, FitBaseType.UInt8), F(2, FitBaseType.UInt16), F(4, FitBaseType.UInt16),
            F(5, FitBaseType.UInt16), F(25, FitBaseType.Enum), F(21, FitBaseType.UInt16z));
        fit.Write(DeviceType, start, CreatorIndex, null, DevelopmentManufacturer, Product, SoftwareVersion, (long)RideDeviceSource.Local, null);
        for (var i = 0; i < ride.Devices.Count; i++)
        {
            var device = ride.Devices[i];
            fit.Write(DeviceType, start, i + 1, TypeOf(device), null, null, null, (long)device.Source, device.DeviceNumber);
        }

        if (ride.Label is { } label)
        {
            fit.Define(SportType, 12, new FitField(3, FitBaseType.String, 48));
            fit.WriteText(SportType, label);
        }

        fit.Define(EventType, 21, F(Timestamp, FitBaseType.UInt32), F(0, FitBaseType.Enum), F(1, FitBaseType.Enum));
        fit.Write(EventType, start, TimerEvent, Start);

        // speeds go in the 32-bit "enhanced" field, and in the 16-bit one older readers know when they fit its 235 km/h:
        // readers expand the 16-bit field into the enhanced one, so a clipped value there would overwrite the true one
        fit.Define(RecordType, 20, F(Timestamp, FitBaseType.UInt32), F(5, FitBaseType.UInt32), F(6, FitBaseType.UInt16), F(73, FitBaseType.UInt32),
            F(4, FitBaseType.UInt8), F(7, FitBaseType.UInt16), F(3, FitBaseType.UInt8));
        var last = start - 1;
        foreach (var s in ride.Records)
        {
            // whole seconds on the wire: a finish within a second of the record before still comes after it
            last = Math.Max(start + Seconds(s.Time), last + 1);
            var speed = MillimetresPerSecond(s.Speed);
            fit.Write(RecordType, last, Centimetres(s.Distance), Short(speed), speed, Whole(s.Cadence), Whole(s.Power), Whole(s.HeartRate));
        }

        var figures = ride.Figures;
        var end = Math.Max(start + Seconds(figures.Time), last);
        fit.Write(EventType, end, TimerEvent, StopAll);

        fit.Define(LapType, 19, F(Timestamp, FitBaseType.UInt32), F(2, FitBaseType.UInt32), F(7, FitBaseType.UInt32), F(8, FitBaseType.UInt32), F(9, FitBaseType.UInt32),
            F(13, FitBaseType.UInt16), F(14, FitBaseType.UInt16), F(110, FitBaseType.UInt32), F(111, FitBaseType.UInt32), F(11, FitBaseType.UInt16), F(17, FitBaseType.UInt8), F(19, FitBaseType.UInt16), F(20, FitBaseType.UInt16),
            F(15, FitBaseType.UInt8), F(16, FitBaseType.UInt8), F(254, FitBaseType.UInt16), F(0, FitBaseType.Enum), F(1, FitBaseType.Enum), F(25, FitBaseType.Enum));
        for (var i = 0; i < ride.Laps.Count; i++)
        {
            var lap = RideFigures.OfLap(ride, ride.Laps[i]);
            var lapEnd = i == ride.Laps.Count - 1 ? end : Math.Min(start + Seconds(ride.Laps[i].End), end);
            fit.Write(LapType, [lapEnd, start + Seconds(ride.Laps[i].Start), .. Summary(lap), i, LapEvent, Stop, Cycling]);
        }

        fit.Define(SessionType, 18, F(Timestamp, FitBaseType.UInt32), F(2, FitBaseType.UInt32), F(7, FitBaseType.UInt32), F(8, FitBaseType.UInt32), F(9, FitBaseType.UInt32),
            F(14, FitBaseType.UInt16), F(15, FitBaseType.UInt16), F(124, FitBaseType.UInt32), F(125, FitBaseType.UInt32), F(11, FitBaseType.UInt16), F(18, FitBaseType.UInt8), F(20, FitBaseType.UInt16), F(21, FitBaseType.UInt16),
            F(16, FitBaseType.UInt8), F(17, FitBaseType.UInt8), F(25, FitBaseType.UInt16), F(26, FitBaseType.UInt16), F(5, FitBaseType.Enum), F(6, FitBaseType.Enum), F(0, FitBaseType.Enum), F(1, FitBaseType.Enum));
        fit.Write(SessionType, [end, start, .. Summary(figures), 0, ride.Laps.Count, Cycling, IndoorCycling, SessionEvent, Stop]);

        fit.Define(ActivityType, 34, F(Timestamp, FitBaseType.UInt32), F(0, FitBaseType.UInt32), F(1, FitBaseType.UInt16), F(2, FitBaseType.Enum), F(3, FitBaseType.Enum),
            F(4, FitBaseType.Enum), F(5, FitBaseType.UInt32));
        var localOffset = (long)TimeZoneInfo.Local.GetUtcOffset(ride.StartUtc).TotalSeconds;
        fit.Write(ActivityType, end, Millis(figures.Time), 1, 0, ActivityEvent, Stop, end + localOffset);

        return fit.ToArray();
    }

    // the fields a lap and the session share, in the order both define them
    private static long?[] Summary(RideFigures f)
    {
        var millis = Millis(f.Time);
        var avgSpeed = MillimetresPerSecond(f.AverageSpeed);
        var maxSpeed = MillimetresPerSecond(f.MaxSpeed);
        // whole calories are cut, as the feed and its picture cut them, so all three say the same
        return [millis, millis, Centimetres(f.Distance), Short(avgSpeed), Short(maxSpeed), avgSpeed, maxSpeed, (long)f.Calories,
            Whole(f.AverageCadence), Whole(f.AveragePower), Whole(f.MaxPower), Whole(f.AverageHeartRate), Whole(f.MaxHeartRate)];
    }

    // the device type's numbers differ by how the sensor was reached; the host app's figures have none
    private static long? TypeOf(RideDevice device) => (device.Source, device.Kind) switch
    {
        (RideDeviceSource.AntPlus, RideDeviceKind.SpeedAndCadence) => 121,
        (RideDeviceSource.AntPlus, RideDeviceKind.Speed) => 123,
        (RideDeviceSource.AntPlus, RideDeviceKind.Cadence) => 122,
        (RideDeviceSource.AntPlus, RideDeviceKind.Power) => 11,
        (RideDeviceSource.AntPlus, RideDeviceKind.Trainer) => 17,
        (RideDeviceSource.AntPlus, RideDeviceKind.HeartRate) => 120,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.HeartRate) => 1,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Power) => 2,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.SpeedAndCadence) => 3,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Speed) => 4,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Cadence) => 5,
        (RideDeviceSource.BluetoothLowEnergy, RideDeviceKind.Trainer) => 7,
        _ => null,
    };

    private static FitField F(byte number, FitBaseType type) => new(number, type);

    /// <summary>
    /// SpecifyKind relabels the time without shifting it; an unspecified kind would otherwise be
    /// read as local time. Fractions of a second are dropped.
    /// </summary>
    private static long FitTime(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeSeconds() - FitEpochUnixSeconds;

    private static long Seconds(double time) => (long)Math.Round(time, MidpointRounding.AwayFromZero);

    private static long Millis(double time) => (long)Math.Round(time * 1000, MidpointRounding.AwayFromZero);

    private static long Centimetres(float metres) => (long)MathF.Round(metres * 100f);

    private static long MillimetresPerSecond(float kmh) => (long)MathF.Round(kmh / 3.6f * 1000f);

    /// <summary>
    /// 65535 itself means "no value" in 16 bits, hence the strict comparison. Null is needed
    /// because the writer would clamp a larger number to 65534, a false speed.
    /// </summary>
    private static long? Short(long value) => value < ushort.MaxValue ? value : null;

    /// <summary>
    /// Null stays null, so an unmeasured cadence or power is not mistaken for a measured zero.
    /// </summary>
    private static long? Whole(float? value) => value is { } v ? (long)MathF.Round(v) : null;
}
