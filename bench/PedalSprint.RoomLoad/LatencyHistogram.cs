namespace PedalSprint.RoomLoad;

/// <summary>
/// Relay latencies in 10-microsecond buckets up to 100 ms and 1-millisecond buckets up to 10 s (anything later
/// lands in the last); one per worker thread, merged at the end.
/// </summary>
public sealed class LatencyHistogram
{
    private const int FineBuckets = 10_000;
    private const double FineMs = 0.01;
    private const int CoarseBuckets = 9_900;
    private const double CoarseMs = 1;
    private const double FineLimitMs = FineBuckets * FineMs;

    private readonly long[] _buckets = new long[FineBuckets + CoarseBuckets + 1];

    public long Count { get; private set; }

    public void Add(double milliseconds)
    {
        var bucket = milliseconds < FineLimitMs
            ? (int)Math.Max(0, milliseconds / FineMs)
            : FineBuckets + (int)Math.Min(CoarseBuckets, (milliseconds - FineLimitMs) / CoarseMs);
        _buckets[bucket]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (var i = 0; i < _buckets.Length; i++)
        {
            _buckets[i] += other._buckets[i];
        }
        Count += other.Count;
    }

    /// <summary>The counts as text, "bucket:count" for each bucket used, for a generator to hand to the one that started it.</summary>
    public string ToText() => Count == 0
        ? "-"
        : string.Join(',', _buckets.Select((n, i) => (n, i)).Where(b => b.n > 0).Select(b => FormattableString.Invariant($"{b.i}:{b.n}")));

    /// <summary>A histogram from <see cref="ToText"/>; null if the text is not one.</summary>
    public static LatencyHistogram? Parse(string text)
    {
        var histogram = new LatencyHistogram();
        if (text == "-")
        {
            return histogram;
        }
        foreach (var pair in text.Split(','))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0
                || !int.TryParse(pair.AsSpan(0, colon), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var bucket)
                || bucket >= histogram._buckets.Length
                || !long.TryParse(pair.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count))
            {
                return null;
            }
            histogram._buckets[bucket] += count;
            histogram.Count += count;
        }
        return histogram;
    }

    /// <summary>The upper edge, in milliseconds, of the bucket holding the given quantile.</summary>
    public double Percentile(double quantile)
    {
        var rank = (long)Math.Ceiling(quantile * Count);
        long seen = 0;
        for (var i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= rank && seen > 0)
            {
                return i < FineBuckets ? (i + 1) * FineMs : FineLimitMs + (i - FineBuckets + 1) * CoarseMs;
            }
        }
        return double.NaN;
    }
}
