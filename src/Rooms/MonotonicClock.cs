using System.Diagnostics;

namespace PedalSprint.Rooms;

/// <summary>Seconds from a monotonic clock, unaffected by wall-clock changes.</summary>
public static class MonotonicClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    public static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
