namespace PedalSprint.Sensors;

/// <summary>
/// Turns a sensor's cumulative revolution count and last event time into revolutions a minute. Both counters roll
/// over at their width; an unchanged event time means no new revolution, and after <see cref="StopAfter"/> of those
/// the rate falls to 0 (a wheel that stopped sends the same event again and again).
/// </summary>
public sealed class RevolutionRate(int countBits, int timeBits, double ticksPerSecond)
{
    public static readonly TimeSpan StopAfter = TimeSpan.FromSeconds(3);

    private readonly long _countModulus = 1L << countBits;
    private readonly long _timeModulus = 1L << timeBits;
    private long _count = -1;
    private long _time;
    private DateTime _lastChange;

    /// <summary>Revolutions a minute after the latest reading, or null until two readings have come.</summary>
    public double? Rpm { get; private set; }

    public double? Update(long count, long eventTime, DateTime now)
    {
        if (_count < 0)
        {
            (_count, _time, _lastChange) = (count, eventTime, now);
            return null;
        }
        var revolutions = Mod(count - _count, _countModulus);
        var ticks = Mod(eventTime - _time, _timeModulus);
        if (ticks == 0 || revolutions == 0)
        {
            if (now - _lastChange >= StopAfter)
            {
                Rpm = 0;
            }
            return Rpm;
        }
        Rpm = revolutions / (ticks / ticksPerSecond) * 60.0;
        (_count, _time, _lastChange) = (count, eventTime, now);
        return Rpm;
    }

    private static long Mod(long value, long modulus) => ((value % modulus) + modulus) % modulus;
}
