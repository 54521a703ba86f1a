/*
 * Checks the text RideText makes for distances, durations and laps. The lap test writes a ride
 * with FitWriter, reads it back through FitReader and SavedRide, and compares the lines shown.
 */
using PedalSprint.Game.Riding.Fit;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

public sealed class RideTextTests
{
    /// <summary>
    /// Two decimals below 10 km, one at 12.345 km.
    /// </summary>
    [Theory]
    [InlineData(144.6f, "0.14")]
    [InlineData(9994f, "9.99")]
    [InlineData(12345f, "12.3")]
    public void Distances_keep_their_metres_below_10_km(float metres, string shown) => Assert.Equal(shown, RideText.Kilometres(metres));

    /// <summary>
    /// The fraction of a second is dropped, and 3725 s is 3600 + 2 × 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "01:05")]
    [InlineData(3725f, "1:02:05")]
    public void Durations_show_hours_only_from_the_first_hour(float seconds, string shown) => Assert.Equal(shown, RideText.Duration(seconds));

    [Fact]
    public void Many_laps_show_the_first_two_and_the_fastest_of_all()
    {
        // five rounds of 1 km, the fourth the fastest
        float[] times = [130f, 125f, 128f, 110f, 140f];
        var fit = new FitWriter();
        fit.Define(0, 19, new FitField(2, FitBaseType.UInt32), new FitField(8, FitBaseType.UInt32), new FitField(9, FitBaseType.UInt32), new FitField(110, FitBaseType.UInt32));
        var start = 1_000_000_000L;
        foreach (var t in times)
        {
            // Time and speed go in as thousandths, distance as centimetres: lap 2 stores 125000,
            // 100000 and 8000, and 8 m/s reads back as 28.8 km/h.
            fit.Write(0, start, (long)(t * 1000), 100_000, (long)(1000f / t * 1000f));
            start += (long)t;
        }
        var ride = SavedRide.From("laps.fit", FitReader.Read(fit.ToArray()));

        var lines = RideText.Laps(ride).Split('\n');

        Assert.Equal(3, lines.Length);
        // No top speed was written, hence the 0.0.
        Assert.Equal("Lap 2   02:05   1.00 km   28.8 km/h avg   0.0 km/h top", lines[1]);
        Assert.Equal("… 3 more; the fastest is lap 4, 01:50 at 32.7 km/h", lines[2]);
        Assert.Equal([0f, 130f, 255f, 383f, 493f], ride.laps.Select(l => l.Start));
    }
}
