namespace PedalSprint.Game.Riding.Fit;

/// <summary>
/// A ride's (or one lap's) figures, taken once when it ends: the reward window, the feed and the file all show these.
/// Cadence, power and heart rate are averaged over the records that carry them and are null where no source gave one.
/// </summary>
/// <param name="StartUtc">When it started (GO).</param>
/// <param name="Time">Seconds from GO to the finish.</param>
/// <param name="Distance">Metres ridden to the finish.</param>
/// <param name="MaxSpeed">Top speed, km/h.</param>
/// <param name="Calories">Calories burnt.</param>
public sealed record RideFigures(DateTime StartUtc, double Time, float Distance, float MaxSpeed, float Calories,
    float? AverageCadence, float? AveragePower, float? MaxPower, float? AverageHeartRate, float? MaxHeartRate)
{
    /// <summary>Distance over time, km/h.</summary>
    public float AverageSpeed => Time > 0 ? (float)(Distance / Time * 3.6) : 0f;

    public static RideFigures Of(Ride ride)
    {
        double time = 0;
        float distance = 0f, maxSpeed = 0f, calories = 0f;
        foreach (var lap in ride.Laps)
        {
            time += lap.Time;
            distance += lap.Distance;
            maxSpeed = MathF.Max(maxSpeed, lap.MaxSpeed);
            calories += lap.Calories;
        }
        return Over(ride.StartUtc, ride.Records, 0, double.PositiveInfinity, time, distance, maxSpeed, calories);
    }

    public static RideFigures OfLap(Ride ride, RideLap lap)
    {
        // a record on the line between two laps counts for the one it starts; the last lap keeps the finish
        var isLast = ride.Laps.Count > 0 && ride.Laps[^1] == lap;
        return Over(ride.StartUtc.AddSeconds(lap.Start), ride.Records, lap.Start, isLast ? double.PositiveInfinity : lap.End, lap.Time, lap.Distance,
            lap.MaxSpeed, lap.Calories);
    }

    private static RideFigures Over(DateTime startUtc, IReadOnlyList<RideSample> records, double from, double to, double time, float distance,
        float maxSpeed, float calories)
    {
        Mean cadence = default, power = default, heartRate = default;
        foreach (var r in records)
        {
            if (r.Time < from || r.Time >= to)
            {
                continue;
            }
            cadence.Add(r.Cadence);
            power.Add(r.Power);
            heartRate.Add(r.HeartRate);
        }
        return new RideFigures(startUtc, time, distance, maxSpeed, calories, cadence.Average, power.Average, power.Max, heartRate.Average, heartRate.Max);
    }

    private struct Mean
    {
        private double _sum;
        private int _count;

        public float? Max { get; private set; }

        public readonly float? Average => _count > 0 ? (float)(_sum / _count) : null;

        public void Add(float? value)
        {
            if (value is not { } v)
            {
                return;
            }
            _sum += v;
            _count++;
            Max = Max is { } m ? MathF.Max(m, v) : v;
        }
    }
}
