/*
 * Holds one generator's figures, turns them into a single line of text and back, and adds several
 * generators' figures into one. ToLine and Parse must agree on the same six space-separated fields
 * in the same order, so they change together. Merge adds up histograms, so that percentiles are
 * later taken over the whole load and not averaged between generators.
 */
using System.Globalization;

namespace PedalSprint.RoomLoad;

/// <summary>What one generator's clients measured: held, relay delays, its own lateness and time, rooms per node.</summary>
public sealed record GeneratorShare(int Held, LatencyHistogram Latencies, LatencyHistogram Lateness, double Cores, IReadOnlyDictionary<string, int> RoomsPerNode)
{
    /// <summary>
    /// The first field, which tells a share from the other lines a generator prints.
    /// </summary>
    private const string Tag = "share";

    /// <summary>One line for the generator that started this one.</summary>
    public string ToLine() => string.Join(' ', Tag, Held.ToString(CultureInfo.InvariantCulture), Cores.ToString("R", CultureInfo.InvariantCulture),
        Latencies.ToText(), Lateness.ToText(), RoomsPerNode.Count == 0 ? "-" : string.Join(',', RoomsPerNode.Select(n => $"{n.Key}={n.Value}")));

    /// <summary>A share from <see cref="ToLine"/>; null for any other line.</summary>
    public static GeneratorShare? Parse(string line)
    {
        var fields = line.Split(' ');
        if (fields.Length != 6 || fields[0] != Tag
            || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var held)
            || !double.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var cores)
            || LatencyHistogram.Parse(fields[3]) is not { } latencies
            || LatencyHistogram.Parse(fields[4]) is not { } lateness)
        {
            return null;
        }
        var nodes = new Dictionary<string, int>(StringComparer.Ordinal);
        // A lone "-" stands for no nodes; splitting an empty text would give one empty entry,
        // which the check below refuses.
        foreach (var node in fields[5] == "-" ? [] : fields[5].Split(','))
        {
            // Split at the last '=', so "host:7000=12" is 12 rooms on host:7000; an entry without
            // a name voids the line.
            var equals = node.LastIndexOf('=');
            if (equals <= 0 || !int.TryParse(node.AsSpan(equals + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var rooms))
            {
                return null;
            }
            nodes[node[..equals]] = rooms;
        }
        return new GeneratorShare(held, latencies, lateness, cores, nodes);
    }

    /// <summary>Several generators' shares as one.</summary>
    public static GeneratorShare Merge(IEnumerable<GeneratorShare> shares)
    {
        // Fresh histograms take the sums, so the shares passed in stay unchanged.
        var latencies = new LatencyHistogram();
        var lateness = new LatencyHistogram();
        var nodes = new Dictionary<string, int>(StringComparer.Ordinal);
        int held = 0;
        double cores = 0;
        foreach (var share in shares)
        {
            held += share.Held;
            cores += share.Cores;
            latencies.Merge(share.Latencies);
            lateness.Merge(share.Lateness);
            foreach (var (node, rooms) in share.RoomsPerNode)
            {
                // Generators drive different rooms, so their counts for one node add up: 3 and 4
                // make 7.
                nodes[node] = nodes.GetValueOrDefault(node) + rooms;
            }
        }
        return new GeneratorShare(held, latencies, lateness, cores, nodes);
    }
}
