namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A ride as a FIT activity: file id, timer start, one record a second, timer stop, one lap, one session
/// (indoor cycling) and the activity, in the order training apps expect.
/// </summary>
public static class FitActivityFile
{
    private const long FitEpochUnixSeconds = 631065600; // 1989-12-31 00:00 UTC

    private const byte FileIdType = 0, EventType = 1, RecordType = 2, LapType = 3, SessionType = 4, ActivityType = 5, SportType = 6;

    private const byte Timestamp = 253;
    private const long ActivityFile = 4, DevelopmentManufacturer = 255, Cycling = 2, IndoorCycling = 6;
    private const long TimerEvent = 0, LapEvent = 9, SessionEvent = 8, ActivityEvent = 26;
    private const long Start = 0, Stop = 1, StopAll = 4;

    /// <param name="label">What the ride was ("Sprint · 2nd", "Practice · Velodrome"), kept as the sport's name; null writes none.</param>
    public static byte[] Encode(DateTime startUtc, IReadOnlyList<RideSample> samples, float calories, string? label = null)
    {
        var start = FitTime(startUtc);
        var duration = samples.Count > 0 ? samples[^1].Time : 0f;
        var end = start + (long)MathF.Round(duration);
        var summary = Summary.Of(samples);
        var fit = new FitWriter();

        fit.Define(FileIdType, 0, F(0, FitBaseType.Enum), F(1, FitBaseType.UInt16), F(2, FitBaseType.UInt16), F(3, FitBaseType.UInt32z), F(4, FitBaseType.UInt32));
        fit.Write(FileIdType, ActivityFile, DevelopmentManufacturer, 1, start, start);

        if (label is not null)
        {
            fit.Define(SportType, 12, new FitField(3, FitBaseType.String, 48));
            fit.WriteText(SportType, label);
        }

        fit.Define(EventType, 21, F(Timestamp, FitBaseType.UInt32), F(0, FitBaseType.Enum), F(1, FitBaseType.Enum));
        fit.Write(EventType, start, TimerEvent, Start);

        // speeds go in the 32-bit "enhanced" field, and in the 16-bit one older readers know when they fit its 235 km/h:
        // readers expand the 16-bit field into the enhanced one, so a clipped value there would overwrite the true one
        fit.Define(RecordType, 20, F(Timestamp, FitBaseType.UInt32), F(5, FitBaseType.UInt32), F(6, FitBaseType.UInt16), F(73, FitBaseType.UInt32),
            F(4, FitBaseType.UInt8), F(7, FitBaseType.UInt16));
        foreach (var s in samples)
        {
            var speed = MillimetresPerSecond(s.Speed);
            fit.Write(RecordType, start + (long)MathF.Round(s.Time), Centimetres(s.Distance), Short(speed), speed, Whole(s.Cadence), Whole(s.Power));
        }

        fit.Write(EventType, end, TimerEvent, StopAll);

        var millis = (long)MathF.Round(duration * 1000f);
        var distance = Centimetres(summary.Distance);
        var avgSpeed = MillimetresPerSecond(summary.AverageSpeed);
        var maxSpeed = MillimetresPerSecond(summary.MaxSpeed);
        var kcal = (long)MathF.Round(calories);
        fit.Define(LapType, 19, F(Timestamp, FitBaseType.UInt32), F(2, FitBaseType.UInt32), F(7, FitBaseType.UInt32), F(8, FitBaseType.UInt32), F(9, FitBaseType.UInt32),
            F(13, FitBaseType.UInt16), F(14, FitBaseType.UInt16), F(110, FitBaseType.UInt32), F(111, FitBaseType.UInt32), F(11, FitBaseType.UInt16), F(17, FitBaseType.UInt8), F(19, FitBaseType.UInt16), F(20, FitBaseType.UInt16),
            F(0, FitBaseType.Enum), F(1, FitBaseType.Enum), F(25, FitBaseType.Enum));
        fit.Write(LapType, end, start, millis, millis, distance, Short(avgSpeed), Short(maxSpeed), avgSpeed, maxSpeed, kcal, Whole(summary.AverageCadence), Whole(summary.AveragePower), Whole(summary.MaxPower),
            LapEvent, Stop, Cycling);

        fit.Define(SessionType, 18, F(Timestamp, FitBaseType.UInt32), F(2, FitBaseType.UInt32), F(7, FitBaseType.UInt32), F(8, FitBaseType.UInt32), F(9, FitBaseType.UInt32),
            F(14, FitBaseType.UInt16), F(15, FitBaseType.UInt16), F(124, FitBaseType.UInt32), F(125, FitBaseType.UInt32), F(11, FitBaseType.UInt16), F(18, FitBaseType.UInt8), F(20, FitBaseType.UInt16), F(21, FitBaseType.UInt16),
            F(25, FitBaseType.UInt16), F(26, FitBaseType.UInt16), F(5, FitBaseType.Enum), F(6, FitBaseType.Enum), F(0, FitBaseType.Enum), F(1, FitBaseType.Enum));
        fit.Write(SessionType, end, start, millis, millis, distance, Short(avgSpeed), Short(maxSpeed), avgSpeed, maxSpeed, kcal, Whole(summary.AverageCadence), Whole(summary.AveragePower), Whole(summary.MaxPower),
            0, 1, Cycling, IndoorCycling, SessionEvent, Stop);

        fit.Define(ActivityType, 34, F(Timestamp, FitBaseType.UInt32), F(0, FitBaseType.UInt32), F(1, FitBaseType.UInt16), F(2, FitBaseType.Enum), F(3, FitBaseType.Enum),
            F(4, FitBaseType.Enum), F(5, FitBaseType.UInt32));
        var localOffset = (long)TimeZoneInfo.Local.GetUtcOffset(startUtc).TotalSeconds;
        fit.Write(ActivityType, end, millis, 1, 0, ActivityEvent, Stop, end + localOffset);

        return fit.ToArray();
    }

    private static FitField F(byte number, FitBaseType type) => new(number, type);

    private static long FitTime(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeSeconds() - FitEpochUnixSeconds;

    private static long Centimetres(float metres) => (long)MathF.Round(metres * 100f);

    private static long MillimetresPerSecond(float kmh) => (long)MathF.Round(kmh / 3.6f * 1000f);

    private static long? Short(long value) => value < ushort.MaxValue ? value : null;

    private static long? Whole(float? value) => value is { } v ? (long)MathF.Round(v) : null;

    /// <summary>The lap's and session's figures, from the samples alone.</summary>
    private readonly record struct Summary(float Distance, float AverageSpeed, float MaxSpeed, float? AverageCadence, float? AveragePower, float? MaxPower)
    {
        public static Summary Of(IReadOnlyList<RideSample> samples)
        {
            if (samples.Count == 0)
            {
                return default;
            }
            float maxSpeed = 0f, cadenceSum = 0f, powerSum = 0f, maxPower = 0f;
            int cadenceCount = 0, powerCount = 0;
            foreach (var s in samples)
            {
                maxSpeed = MathF.Max(maxSpeed, s.Speed);
                if (s.Cadence is { } c)
                {
                    cadenceSum += c;
                    cadenceCount++;
                }
                if (s.Power is { } p)
                {
                    powerSum += p;
                    powerCount++;
                    maxPower = MathF.Max(maxPower, p);
                }
            }
            var last = samples[^1];
            var average = last.Time > 0f ? last.Distance / last.Time * 3.6f : 0f;
            return new Summary(last.Distance, average, maxSpeed,
                cadenceCount > 0 ? cadenceSum / cadenceCount : null,
                powerCount > 0 ? powerSum / powerCount : null,
                powerCount > 0 ? maxPower : null);
        }
    }
}
