using System.Globalization;

namespace PedalSprint.RoomServer;

/// <summary>
/// Listeners for a server started without <c>--listeners</c>: enough that none carries more than its share of the
/// seats, but no more than the processors the machine has free as the server starts, since a listener that has to
/// wait for a core delays every rider it serves.
/// </summary>
public static class ListenerChoice
{
    // five listeners were full (a core each) at 20,000 riders sending 10 records a second, so about 4,000 fill one;
    // 2,500 leaves each a margin for a busier room or a slower machine
    public const int SeatsPerListener = 2_500;

    public const int MaxListeners = 16;

    private static readonly TimeSpan Sample = TimeSpan.FromMilliseconds(200);

    /// <summary>The count for this many seats on this many processors, of which <paramref name="busyProcessors"/> are in use.</summary>
    public static int For(int seats, int processors, double busyProcessors)
    {
        var wanted = (seats + SeatsPerListener - 1) / SeatsPerListener;
        var free = (int)Math.Floor(processors - Math.Max(0, busyProcessors));
        return Math.Clamp(Math.Min(wanted, free), 1, Math.Min(MaxListeners, processors));
    }

    /// <summary>Processors in use over a short sample of the machine's counters; 0 where they cannot be read.</summary>
    public static double MeasureBusyProcessors(int processors)
    {
        try
        {
            var before = File.ReadLines("/proc/stat").First();
            Thread.Sleep(Sample);
            var after = File.ReadLines("/proc/stat").First();
            return BusyShare(before, after) is { } share ? share * processors : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The share of processor time not idle between two "cpu" lines of /proc/stat; null if they are not such lines.</summary>
    public static double? BusyShare(string before, string after)
    {
        if (Ticks(before) is not { } t0 || Ticks(after) is not { } t1 || t1.Total <= t0.Total)
        {
            return null;
        }
        return 1 - (double)(t1.Idle - t0.Idle) / (t1.Total - t0.Total);
    }

    // "cpu  user nice system idle iowait irq softirq steal ...": idle and waiting for the disk count as free
    private static (long Total, long Idle)? Ticks(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || fields[0] != "cpu")
        {
            return null;
        }
        long total = 0;
        var values = new long[fields.Length - 1];
        for (var i = 1; i < fields.Length; i++)
        {
            if (!long.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out values[i - 1]))
            {
                return null;
            }
        }
        // guest time is counted inside user time already
        for (var i = 0; i < Math.Min(values.Length, 8); i++)
        {
            total += values[i];
        }
        return (total, values[3] + values[4]);
    }
}
