namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A ride file as read back: its session's figures, laps and records, whichever program wrote it. A file that cannot
/// be read is still a ride in the list, with <see cref="problem"/> saying why.
/// </summary>
#pragma warning disable IDE1006 // names as the rest of the game's records
public sealed class SavedRide
{
    private const long FitEpochUnixSeconds = 631065600;
    private const ushort FileId = 0, Sport = 12, Session = 18, Lap = 19, Record = 20;
    private const byte Timestamp = 253;

    private SavedRide(string path) => this.path = path;

    public string path { get; }

    /// <summary>Why the file could not be read; null when it was.</summary>
    public string? problem { get; private init; }

    public DateTime startUtc { get; private init; }

    /// <summary>What the ride was: the sport's name the file gives ("Sprint · 2nd", "Practice · Velodrome"), else its sport.</summary>
    public string label { get; private init; } = "";

    /// <summary>Seconds of riding (the timer's time).</summary>
    public float duration { get; private init; }

    public float distance { get; private init; }

    public float averageSpeed { get; private init; }

    public float maxSpeed { get; private init; }

    public int? calories { get; private init; }

    public IReadOnlyList<RideSample> records { get; private init; } = [];

    public IReadOnlyList<RideLap> laps { get; private init; } = [];

    public bool hasCadence => records.Any(r => r.Cadence is not null);

    public bool hasPower => records.Any(r => r.Power is not null);

    public bool hasHeartRate => records.Any(r => r.HeartRate is not null);

    /// <summary>Reads a ride file; never throws for what the file holds or a file that cannot be opened.</summary>
    public static SavedRide Read(string path)
    {
        try
        {
            return From(path, FitReader.Read(ReadRideBytes(path)));
        }
        catch (FitFormatException e)
        {
            return new SavedRide(path) { problem = e.Message, startUtc = File.GetLastWriteTimeUtc(path) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SavedRide(path) { problem = "the file cannot be opened", startUtc = DateTime.MinValue };
        }
    }

    // A day's ride a second a record is a few megabytes: anything far larger that lands in the folder (a video, a
    // disk image) is not read into memory to find that out.
    private const long LargestRide = 64L << 20;

    private static byte[] ReadRideBytes(string path)
    {
        using var file = File.OpenRead(path);
        if (file.Length > LargestRide)
        {
            Span<byte> header = stackalloc byte[12];
            var isFit = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header[8..].SequenceEqual(".FIT"u8);
            throw new FitFormatException(isFit ? "too large to be a ride" : "not a FIT file");
        }
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The ride in these messages: the first session's figures, falling back on what the records say.</summary>
    public static SavedRide From(string path, IReadOnlyList<FitMessage> messages)
    {
        var session = messages.FirstOrDefault(m => m.Global == Session);
        var firstRecord = messages.FirstOrDefault(m => m.Global == Record && m.Number(Timestamp) is not null);
        var start = session?.Number(2) ?? firstRecord?.Number(Timestamp) ?? messages.FirstOrDefault(m => m.Global == Lap)?.Number(2)
            ?? messages.FirstOrDefault(m => m.Global == FileId)?.Number(4);
        if (start is not { } startTime)
        {
            throw new FitFormatException("the file holds no ride");
        }
        // a FIT time is a 32-bit count of seconds; a field of another type may hold anything
        if (startTime is < 0 or > uint.MaxValue)
        {
            throw new FitFormatException("its start is not a date");
        }
        var records = Records(messages, startTime);
        var last = records.Count > 0 ? records[^1] : default;
        var duration = (session?.Number(8) ?? session?.Number(7)) / 1000.0 ?? last.Time;
        var distance = Metres(session?.Number(9)) ?? last.Distance;
        // Record times are whole seconds, the session's to the millisecond: the record that closes the ride with the
        // session's distance stands at the session's end, or a ghost of a race would cross the line early.
        if (records.Count > 1 && MathF.Abs(last.Distance - distance) < 0.01f && Math.Abs(last.Time - duration) < 1 && duration > records[^2].Time)
        {
            records[^1] = last with { Time = duration };
        }
        var ride = new SavedRide(path) { records = records };
        var laps = messages.Where(m => m.Global == Lap).Select(m =>
        {
            var lapStart = (m.Number(2) ?? startTime) - startTime;
            return new RideLap(lapStart, Seconds(m.Number(8) ?? m.Number(7)) ?? 0f, ride.DistanceAt(lapStart), Metres(m.Number(9)) ?? 0f,
                Speed(m.Number(111) ?? m.Number(14)) ?? 0f, (float)(m.Number(11) ?? 0));
        }).ToList();
        return new SavedRide(path)
        {
            startUtc = DateTime.UnixEpoch.AddSeconds(startTime + FitEpochUnixSeconds),
            label = messages.FirstOrDefault(m => m.Global == Sport)?.Text(3) ?? SportName(session?.Number(5), session?.Number(6)),
            duration = (float)duration,
            distance = distance,
            averageSpeed = Speed(session?.Number(124) ?? session?.Number(14)) ?? (duration > 0 ? (float)(distance / duration * 3.6) : 0f),
            maxSpeed = Speed(session?.Number(125) ?? session?.Number(15)) ?? (records.Count > 0 ? records.Max(r => r.Speed) : 0f),
            calories = session?.Number(11) is { } kcal ? (int)kcal : null,
            records = records,
            laps = laps,
        };
    }

    /// <summary>Metres ridden by <paramref name="time"/> seconds, between records; the last record's distance after it.</summary>
    public float DistanceAt(double time) => Between(time, r => r.Distance);

    /// <summary>The speed at <paramref name="time"/> seconds, km/h, between records; the last record's after it.</summary>
    public float SpeedAt(double time) => Between(time, r => r.Speed);

    private float Between(double time, Func<RideSample, float> value)
    {
        if (records.Count == 0 || time <= records[0].Time)
        {
            return records.Count == 0 ? 0f : value(records[0]);
        }
        var i = FirstAfter(r => r.Time, time);
        if (i == records.Count)
        {
            return value(records[^1]);
        }
        var (a, b) = (records[i - 1], records[i]);
        return b.Time > a.Time ? value(a) + (float)((value(b) - value(a)) * (time - a.Time) / (b.Time - a.Time)) : value(b);
    }

    /// <summary>Seconds the ride took to cover <paramref name="metres"/>, between records; null when it never got so far.</summary>
    public double? TimeAt(float metres)
    {
        if (records.Count == 0 || metres > records[^1].Distance)
        {
            return null;
        }
        var i = FirstAfter(r => r.Distance, metres);
        if (i == 0)
        {
            return records[0].Time;
        }
        if (i == records.Count)
        {
            i--;
        }
        var (a, b) = (records[i - 1], records[i]);
        return b.Distance > a.Distance ? a.Time + (b.Time - a.Time) * (metres - a.Distance) / (b.Distance - a.Distance) : a.Time;
    }

    private int FirstAfter(Func<RideSample, double> key, double value)
    {
        int lo = 0, hi = records.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (key(records[mid]) <= value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    // Records in time order; a record without distance takes it from the speed ridden since the one before,
    // and one without speed from the distance gained.
    private static List<RideSample> Records(IReadOnlyList<FitMessage> messages, double startTime)
    {
        var records = new List<RideSample>();
        foreach (var m in messages)
        {
            if (m.Global != Record || m.Number(Timestamp) is not { } stamp)
            {
                continue;
            }
            var time = stamp - startTime;
            var prior = records.Count > 0 ? records[^1] : new RideSample(time, 0f, 0f, null, null);
            if (time < prior.Time)
            {
                continue;
            }
            var speed = Speed(m.Number(73) ?? m.Number(6));
            var distance = Metres(m.Number(5)) ?? prior.Distance + (speed ?? prior.Speed) / 3.6f * (float)(time - prior.Time);
            speed ??= time > prior.Time ? MathF.Max(0f, distance - prior.Distance) / (float)(time - prior.Time) * 3.6f : prior.Speed;
            records.Add(new RideSample(time, MathF.Max(distance, prior.Distance), speed.Value,
                (float?)m.Number(4), (float?)m.Number(7), (float?)m.Number(3)));
        }
        return records;
    }

    private static float? Seconds(double? millis) => millis is { } v ? (float)(v / 1000.0) : null;

    private static float? Metres(double? centimetres) => centimetres is { } v ? (float)(v / 100.0) : null;

    private static float? Speed(double? millimetresPerSecond) => millimetresPerSecond is { } v ? (float)(v / 1000.0 * 3.6) : null;

    // rides kept before they were named, and other programs' files, say what they are by their sport
    private static string SportName(double? sport, double? subSport) => (sport, subSport) switch
    {
        (2, 6) => "Indoor cycling",
        (2, _) => "Cycling",
        (1, _) => "Running",
        (5, _) => "Swimming",
        (11, _) => "Walking",
        _ => "Activity",
    };
}
#pragma warning restore IDE1006
