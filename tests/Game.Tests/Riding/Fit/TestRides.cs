using PedalSprint.Game.Riding.Fit;

namespace PedalSprint.Game.Tests.Riding.Fit;

/// <summary>Ride files as the game writes a race: one lap over the records.</summary>
internal static class TestRides
{
    public static byte[] File(DateTime startUtc, IReadOnlyList<RideSample> records, float calories, string? label = null)
    {
        var last = records.Count > 0 ? records[^1] : default;
        var lap = new RideLap(0, last.Time, 0f, last.Distance, records.Count > 0 ? records.Max(r => r.Speed) : 0f, calories);
        return FitActivityFile.Encode(new Ride(startUtc, records, [lap]) { Label = label });
    }
}
