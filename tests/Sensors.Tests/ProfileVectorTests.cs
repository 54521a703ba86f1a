using PedalSprint.Sensors.Ant;
using PedalSprint.Sensors.Ble;

namespace PedalSprint.Sensors.Tests;

/// <summary>
/// Vectors written from the Bluetooth SIG's field layouts of the Heart Rate Measurement and CSC Measurement
/// characteristics and of the ANT+ Heart Rate Monitor, Bicycle Power and Bike Speed and Cadence device profiles, with counter resets and jumps of our own; the two marked OpenTracks are that
/// project's heart-rate parser tests.
/// </summary>
public sealed class ProfileVectorTests
{
    private static readonly DateTime s_t0 = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData("0048", 72f)] // 8-bit
    [InlineData("023c", 60f)] // OpenTracks: 8-bit, contact bit without its "supported" bit
    [InlineData("010101", 257f)] // OpenTracks: 16-bit
    [InlineData("01" + "4e00", 78f)] // 16-bit
    [InlineData("01" + "0401", 260f)] // 16-bit past a byte
    [InlineData("10" + "48" + "0004" + "1004", 72f)] // RR intervals after it are not read
    [InlineData("18" + "48" + "2c01" + "0004", 72f)] // energy expended, then RR
    [InlineData("06" + "48", 72f)] // contact supported and detected
    [InlineData("04" + "48", null)] // contact supported, lost: no heart rate
    [InlineData("01" + "4e", null)] // cut short
    [InlineData("", null)]
    public void Bluetooth_heart_rate_reads_8_and_16_bit_values(string hex, float? bpm) =>
        Assert.Equal(new BikeData(null, null, null, bpm), new HeartRateDecoder().Decode(Convert.FromHexString(hex), s_t0));

    [Theory]
    [InlineData("04" + "00" + "00" + "00" + "0004" + "01" + "48", 72f)] // page 4: previous beat time, beat count, heart rate
    [InlineData("84" + "01" + "02" + "03" + "0004" + "02" + "b4", 180f)] // toggle bit set
    [InlineData("00" + "ff" + "ff" + "ff" + "0000" + "00" + "00", null)] // no beat found yet
    public void Ant_heart_rate_is_the_last_byte_of_every_page(string hex, float? bpm) =>
        Assert.Equal(new BikeData(null, null, null, bpm), AntProfile.HeartRate.NewDecoder(2096f)(Convert.FromHexString(hex), s_t0));

    [Fact]
    public void Ant_power_pages_give_power_cadence_and_speed()
    {
        var meter = AntProfile.PowerMeter.NewDecoder(2096f);
        // power-only: event 1, balance unused, 90 rpm, accumulated power, 250 W
        Assert.Equal(new BikeData(null, 90f, 250f), meter(Convert.FromHexString("10" + "01" + "ff" + "5a" + "fa00" + "fa00"), s_t0));
        Assert.Equal(new BikeData(null, null, 250f), meter(Convert.FromHexString("10" + "02" + "ff" + "ff" + "f401" + "fa00"), s_t0));

        // crank torque: one revolution in 1365/2048 s with 679/32 N·m → 90 rpm and 128π × 679 / 1365 W, across the counters' wrap
        Assert.Equal(default, meter(Page(0x12, 0xFF, 0xFFFF, 0xFFFF), s_t0));
        var crank = meter(Page(0x12, 0x00, 1364, 678), s_t0.AddSeconds(0.67));
        Assert.Equal(60.0 * 2048 / 1365, crank.Cadence!.Value, 0.01);
        Assert.Equal(128 * Math.PI * 679 / 1365, crank.Power!.Value, 0.01);
        // no new event holds the figures, and a few seconds of none is a stop
        Assert.Equal(new BikeData(null, 90f, null), meter(Page(0x12, 0x00, 1364, 678, cadence: 90), s_t0.AddSeconds(1)));
        Assert.Equal(new BikeData(null, 0f, 0f), meter(Page(0x12, 0x00, 1364, 678, cadence: 90), s_t0.AddSeconds(5)));

        // wheel torque: two wheel events in 860/2048 s on a 2.096 m wheel
        var wheel = AntProfile.PowerMeter.NewDecoder(2096f);
        wheel(Page(0x11, 10, 1000, 100), s_t0);
        var rolling = wheel(Page(0x11, 12, 1860, 500), s_t0.AddSeconds(0.5));
        Assert.Equal(2 * 2.096 / (860 / 2048.0) * 3.6, rolling.Speed!.Value, 0.01);
        Assert.Equal(128 * Math.PI * 400 / 860, rolling.Power!.Value, 0.01);
        Assert.Equal(default, wheel(Convert.FromHexString("5000ff0101020304"), s_t0)); // a page it does not read
    }

    public static TheoryData<string, string[], string> Jumps => new()
    {
        // each: the figure read, a run of CSC measurements one second apart, what the filter makes of the last one
        { "speed", ["03" + "a0860100" + "0004" + "0000" + "0000", "03" + "a8860100" + "0008" + "0000" + "0000", "03" + "05000000" + "000c" + "0000" + "0000"], "held" }, // wheel 100,000 → 5
        { "speed", ["03" + "a0860100" + "0004" + "0000" + "0000", "03" + "a8860100" + "0008" + "0000" + "0000", "03" + "a7860100" + "000c" + "0000" + "0000"], "held" }, // steps back by one
        { "cadence", ["02" + "0a00" + "0004", "02" + "0b00" + "0008", "02" + "ffff" + "000c"], "held" }, // crank jumps to 65,535
        { "cadence", ["02" + "0a00" + "0004", "02" + "0b00" + "0008", "02" + "0c00" + "0108"], "held" }, // a crank turn in 1/1024 s
        { "speed", ["03" + "feffffff" + "00fc" + "0000" + "0000", "03" + "06000000" + "0000" + "0000" + "0000", "03" + "0e000000" + "0004" + "0000" + "0000"], "taken" }, // true roll-over
        { "cadence", ["02" + "feff" + "00f8", "02" + "ffff" + "00fc", "02" + "0000" + "0000"], "taken" }, // true roll-over, counter and clock
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_counter_that_resets_or_jumps_is_dropped_and_a_true_roll_over_counts(string figure, string[] measurements, string outcome)
    {
        var csc = new CscMeasurementDecoder(2096f);
        var filter = new ReadingFilter();
        BikeData last = default;
        string? dropped = null;
        for (var i = 0; i < measurements.Length; i++)
        {
            last = filter.Filter(csc.Decode(Convert.FromHexString(measurements[i]), s_t0.AddSeconds(i)), out dropped);
        }
        var value = figure == "speed" ? last.Speed : last.Cadence;
        if (outcome == "held")
        {
            Assert.Null(value);
            Assert.StartsWith(figure, dropped);
        }
        else
        {
            Assert.NotNull(value);
            Assert.InRange(value.Value, 0.1f, figure == "speed" ? ReadingFilter.MaxSpeed : ReadingFilter.MaxCadence);
            Assert.Null(dropped);
        }
    }

    [Theory]
    // figures over their limits, and rises no rider makes in one reading unless the next reading confirms them
    [InlineData(new[] { 30f, 151f }, new[] { 30f, float.NaN })]
    [InlineData(new[] { 30f, 80f, 30f }, new[] { 30f, float.NaN, 30f })]
    [InlineData(new[] { 30f, 80f, 80f }, new[] { 30f, float.NaN, float.NaN })] // a held rate repeats itself: no confirmation
    [InlineData(new[] { 30f, 80f, 82f }, new[] { 30f, float.NaN, 82f })]
    [InlineData(new[] { 30f, 0f, 35f }, new[] { 30f, 0f, 35f })] // stopping and starting again are real
    [InlineData(new[] { float.PositiveInfinity, -1f, 12f }, new[] { float.NaN, float.NaN, 12f })]
    public void Speeds_beyond_any_rider_are_dropped(float[] speeds, float[] taken)
    {
        var filter = new ReadingFilter();
        var got = speeds.Select(s => filter.Filter(new BikeData(s, null, null), out _).Speed ?? float.NaN).ToArray();
        Assert.Equal(taken, got);
        Assert.Null(filter.Filter(new BikeData(null, 251f, 3001f, 251f), out var dropped).Or(default).Cadence);
        Assert.Equal("cadence 251 rpm", dropped);
    }

    private static byte[] Page(byte number, byte events, ushort period, ushort torque, byte cadence = 0xFF) =>
        [number, events, 0, cadence, (byte)period, (byte)(period >> 8), (byte)torque, (byte)(torque >> 8)];
}
