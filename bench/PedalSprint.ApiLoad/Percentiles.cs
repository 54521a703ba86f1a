/*
 * Sorts one run's latencies once and answers any percentile from the sorted array by nearest rank.
 */
using System.Globalization;

namespace PedalSprint.ApiLoad;

/// <summary>Latency figures of one run.</summary>
public sealed class Percentiles(IEnumerable<double> latenciesMs)
{
    private readonly double[] _sorted = [.. latenciesMs.Order()];

    public int Count => _sorted.Length;

    /// <summary>
    /// Takes the sample at rank ceil(p × count): p50 of four samples is the second smallest. The
    /// clamp keeps p = 0 and p = 1 inside the array, and no samples give NaN.
    /// </summary>
    public double this[double p] => _sorted.Length == 0 ? double.NaN : _sorted[Math.Min(_sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * _sorted.Length) - 1))];

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"p50 {this[0.50]:0.00} ms, p99 {this[0.99]:0.00} ms, max {(Count == 0 ? 0 : _sorted[^1]):0.00} ms");
}
