namespace PedalSprint.Sensors.Ant;

/// <summary>
/// An ANT+ power meter's pages: power-only (0x10: cadence and instantaneous power), crank torque (0x12) and wheel
/// torque (0x11). A torque page carries an event count, an accumulated period in 1/2048 s and an accumulated torque
/// in 1/32 N·m; power is 128π × Δtorque / Δperiod, and the rate of events gives cadence (crank) or speed (wheel).
/// Other pages (calibration, battery, the manufacturer's) say nothing the game needs.
/// </summary>
public sealed class AntPowerDecoder(float wheelCircumferenceMm)
{
    private const byte PowerOnly = 0x10, WheelTorque = 0x11, CrankTorque = 0x12, CadenceInvalid = 0xFF;

    private Counts? _crank;
    private Counts? _wheel;

    public BikeData Decode(byte[] page, DateTime now)
    {
        float? cadence = page[3] == CadenceInvalid ? null : page[3];
        switch (page[0])
        {
            case PowerOnly:
                return new(null, cadence, U16(page, 6));
            case CrankTorque:
                {
                    var (events, seconds, power) = Step(ref _crank, page, now);
                    return events > 0 ? new(null, (float)(events / seconds * 60.0), power) : new(null, power == 0f ? 0f : cadence, power);
                }
            case WheelTorque:
                {
                    var (events, seconds, power) = Step(ref _wheel, page, now);
                    float? speed = events > 0 ? (float)(events * wheelCircumferenceMm / 1000.0 / seconds * 3.6) : power == 0f ? 0f : null;
                    return new(speed, cadence, power);
                }
            default:
                return default;
        }
    }

    // The counts since the last event; a page with no new event holds the figures, and after a few seconds of
    // those (the rider stopped pedalling) power falls to 0.
    private static (int Events, double Seconds, float? Power) Step(ref Counts? last, byte[] page, DateTime now)
    {
        var read = new Counts(page[1], U16(page, 4), U16(page, 6), now);
        if (last is not { } b)
        {
            last = read;
            return (0, 0, null);
        }
        var events = (read.Events - b.Events) & 0xFF;
        var period = (read.Period - b.Period) & 0xFFFF;
        var torque = (read.Torque - b.Torque) & 0xFFFF;
        if (events == 0 || period == 0)
        {
            return (0, 0, now - b.At >= RevolutionRate.StopAfter ? 0f : null);
        }
        last = read;
        return (events, period / 2048.0, (float)(128.0 * Math.PI * torque / period));
    }

    private static ushort U16(byte[] page, int at) => (ushort)(page[at] | (page[at + 1] << 8));

    private readonly record struct Counts(int Events, int Period, int Torque, DateTime At);
}
