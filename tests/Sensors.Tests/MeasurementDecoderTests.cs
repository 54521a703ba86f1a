using PedalSprint.Sensors.Ble;

namespace PedalSprint.Sensors.Tests;

public sealed class MeasurementDecoderTests
{
    private static readonly DateTime s_t0 = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    [Theory]
    // flags, then speed (0.01 km/h), cadence (0.5 rpm), power (W) as flagged
    [InlineData("0000" + "c409", 25f, null, null)]
    [InlineData("4400" + "b20c" + "b400" + "fa00", 32.5f, 90f, 250f)]
    [InlineData("0100" + "b400", null, null, null)] // "more data": no speed here, and no cadence flagged
    [InlineData("7e00" + "e803" + "0000" + "a000" + "0000" + "102700" + "0500" + "2c01", 10f, 80f, 300f)] // every field before power
    [InlineData("4400" + "b20c" + "b4", 32.5f, null, null)] // cut short inside the cadence
    [InlineData("44", null, null, null)]
    public void Indoor_bike_data_reads_what_its_flags_announce(string hex, float? speed, float? cadence, float? power) =>
        Assert.Equal(new BikeData(speed, cadence, power), new IndoorBikeDataDecoder().Decode(Convert.FromHexString(hex), s_t0));

    [Fact]
    public void Csc_wheel_and_crank_counters_roll_over_and_a_stopped_wheel_falls_to_zero()
    {
        var csc = new CscMeasurementDecoder(2096f);
        Assert.Equal(default, csc.Decode(Csc(0xFFFFFFFE, 0xFE00, 0xFFFF, 0xFC00), s_t0));
        // 4 wheel turns and 1 crank turn across both counters' and both clocks' wrap, in half a second
        var rolling = csc.Decode(Csc(2, 0x0000 + 0x0000, 0, 0x0000), s_t0.AddSeconds(0.5));
        Assert.Equal(4 * 2.096f / 0.5f * 3.6f, rolling.Speed!.Value, 0.01f);
        Assert.Equal(60f, rolling.Cadence!.Value, 0.01f);

        // the same event again and again: the last rate holds for a while, then 0
        Assert.Equal(rolling.Speed, csc.Decode(Csc(2, 0, 0, 0), s_t0.AddSeconds(2)).Speed);
        Assert.Equal(0f, csc.Decode(Csc(2, 0, 0, 0), s_t0.AddSeconds(4)).Speed);
    }

    [Fact]
    public void Cycling_power_skips_balance_and_torque_and_reads_wheel_in_2048ths_and_crank_in_1024ths()
    {
        var meter = new CyclingPowerDecoder(2000f);
        // flags: balance, torque, wheel, crank
        Assert.Equal(new BikeData(null, null, 180f), meter.Decode(Power(0x35, 180, "32", "1000", (10, 0), (5, 0)), s_t0));
        var second = meter.Decode(Power(0x35, 200, "32", "1000", (20, 2048), (7, 1024)), s_t0.AddSeconds(1));
        Assert.Equal(new BikeData(72f, 120f, 200f), second);
        Assert.Equal(new BikeData(null, null, 0f), meter.Decode(Convert.FromHexString("0000" + "9cff"), s_t0)); // a negative power (braking on some meters) reads as 0
    }

    private static byte[] Csc(uint wheel, ushort wheelTime, ushort crank, ushort crankTime)
    {
        var bytes = new byte[11];
        bytes[0] = 0x03;
        BitConverter.TryWriteBytes(bytes.AsSpan(1), wheel);
        BitConverter.TryWriteBytes(bytes.AsSpan(5), wheelTime);
        BitConverter.TryWriteBytes(bytes.AsSpan(7), crank);
        BitConverter.TryWriteBytes(bytes.AsSpan(9), crankTime);
        return bytes;
    }

    private static byte[] Power(ushort flags, short watts, string balance, string torque, (uint Revs, ushort Time) wheel, (ushort Revs, ushort Time) crank)
    {
        var bytes = new List<byte>();
        bytes.AddRange(BitConverter.GetBytes(flags));
        bytes.AddRange(BitConverter.GetBytes(watts));
        bytes.AddRange(Convert.FromHexString(balance + torque));
        bytes.AddRange(BitConverter.GetBytes(wheel.Revs));
        bytes.AddRange(BitConverter.GetBytes(wheel.Time));
        bytes.AddRange(BitConverter.GetBytes(crank.Revs));
        bytes.AddRange(BitConverter.GetBytes(crank.Time));
        return [.. bytes];
    }
}
