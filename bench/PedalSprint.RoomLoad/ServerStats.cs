using System.Globalization;
using System.Text.RegularExpressions;

namespace PedalSprint.RoomLoad;

/// <summary>The latest statistics line of a spawned room server: relays, datagrams and bytes allocated so far.</summary>
public sealed partial class ServerStats
{
    private long _records;
    private long _datagrams;
    private long _allocated;

    /// <summary>A snapshot of the counters (records, datagrams, bytes allocated).</summary>
    public (long Records, long Datagrams, long Allocated) Current =>
        (Interlocked.Read(ref _records), Interlocked.Read(ref _datagrams), Interlocked.Read(ref _allocated));

    /// <summary>Reads one line of the server's log; lines that are not statistics are ignored.</summary>
    public void Read(string line)
    {
        var match = StatsLine().Match(line);
        if (match.Success)
        {
            Interlocked.Exchange(ref _records, long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            Interlocked.Exchange(ref _datagrams, long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
            Interlocked.Exchange(ref _allocated, long.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"stats: .* (\d+) records relayed in (\d+) datagrams, (\d+) bytes allocated")]
    private static partial Regex StatsLine();
}
