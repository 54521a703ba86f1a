using System.Globalization;
using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.UI;

/// <summary>A saved ride's figures in words, the same in the list, its details and the reward window.</summary>
public static class RideText
{
    public const string Unreadable = "Cannot be read: ";

    /// <summary>Laps listed one a line; those after them are summed up in one more.</summary>
    public const int ShownLaps = 2;

    /// <summary>Text cut to <paramref name="length"/> characters, the cut shown by "…"; a name from another program can run long.</summary>
    public static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)].TrimEnd() + "…";

    /// <summary>"Fri 25 Dec 2026, 08:30" in the rider's own time zone.</summary>
    public static string When(SavedRide ride) =>
        ride.startUtc == DateTime.MinValue ? "Unknown date" : ride.startUtc.ToLocalTime().ToString("ddd d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"12:05 · 5.2 km · avg 25.8 km/h · top 38.1 km/h · 212 kcal"; calories only where the file gives them.</summary>
    public static string Summary(SavedRide ride)
    {
        var text = $"{Duration(ride.duration)} · {Kilometres(ride.distance)} km · avg {Formats.OneDecimal(ride.averageSpeed)} km/h · top {Formats.OneDecimal(ride.maxSpeed)} km/h";
        return ride.calories is { } kcal ? text + " · " + kcal.ToString(CultureInfo.InvariantCulture) + " kcal" : text;
    }

    /// <summary>A lap's distance over its time, km/h.</summary>
    public static float AverageSpeed(RideLap lap) => lap.Time > 0 ? (float)(lap.Distance / lap.Time * 3.6) : 0f;

    /// <summary>Kilometres with two decimals below 10 km, so a short sprint still shows its metres, one above.</summary>
    public static string Kilometres(float metres) =>
        (metres / 1000f).ToString(metres < 9995f ? "0.00" : "0.0", CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds, with hours in front from the first hour on: 12:05, 1:02:05.</summary>
    public static string Duration(float seconds)
    {
        var whole = (long)MathF.Floor(MathF.Max(0f, seconds));
        return whole >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }

    /// <summary>One line a lap: "Lap 2   2:01   1.00 km   29.8 km/h avg   31.2 km/h top".</summary>
    public static string Laps(SavedRide ride)
    {
        if (ride.laps.Count == 0)
        {
            return "No laps in this ride";
        }
        var lines = ride.laps.Take(ShownLaps).Select((lap, i) => string.Create(CultureInfo.InvariantCulture,
            $"Lap {i + 1}   {Duration((float)lap.Time)}   {Kilometres(lap.Distance)} km   {Formats.OneDecimal(AverageSpeed(lap))} km/h avg   {Formats.OneDecimal(lap.MaxSpeed)} km/h top"));
        var text = string.Join("\n", lines);
        if (ride.laps.Count <= ShownLaps)
        {
            return text;
        }
        // past the lines shown, the lap a rider looks for is the fastest
        var fastest = Enumerable.Range(0, ride.laps.Count).MaxBy(i => AverageSpeed(ride.laps[i]));
        return text + string.Create(CultureInfo.InvariantCulture,
            $"\n… {ride.laps.Count - ShownLaps} more; the fastest is lap {fastest + 1}, {Duration((float)ride.laps[fastest].Time)} at {Formats.OneDecimal(AverageSpeed(ride.laps[fastest]))} km/h");
    }
}
