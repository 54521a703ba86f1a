using System.Globalization;
using System.Text.RegularExpressions;

namespace PedalSprint.RoomLoad;

/// <summary>The latest statistics line of a spawned room server: relays, datagrams, bytes allocated and state relays shed so far.</summary>
public sealed partial class ServerStats
{
    private long _records;
    private long _datagrams;
    private long _allocated;
    private long _shed;

    /// <summary>A snapshot of the counters (records, datagrams, bytes allocated, relays shed while behind).</summary>
    public (long Records, long Datagrams, long Allocated, long Shed) Current =>
        (Interlocked.Read(ref _records), Interlocked.Read(ref _datagrams), Interlocked.Read(ref _allocated), Interlocked.Read(ref _shed));

    /// <summary>Reads one line of the server's log; lines that are not statistics are ignored.</summary>
    public void Read(string line)
    {
        var match = StatsLine().Match(line);
        if (match.Success)
        {
            Interlocked.Exchange(ref _records, long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            Interlocked.Exchange(ref _datagrams, long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
            Interlocked.Exchange(ref _allocated, long.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture));
            // an older server's line ends before it
            if (match.Groups[4].Success)
            {
                Interlocked.Exchange(ref _shed, long.Parse(match.Groups[4].Value, CultureInfo.InvariantCulture));
            }
        }
    }

    [GeneratedRegex(@"stats: .* (\d+) records relayed in (\d+) datagrams, (\d+) bytes allocated(?:.* (\d+) state relays shed)?")]
    private static partial Regex StatsLine();
}
