/*
 * Listens inside the process to the .NET runtime's event source and adds up sampled allocation
 * bytes per type name. The source is switched on when it is announced, each tick then adds to one
 * shared dictionary, and Report prints the twenty largest sums.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace PedalSprint.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one per ~100 KB allocated) by type, to show what a steady frame
/// still allocates without an external profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    /// <summary>
    /// Concurrent because ticks arrive on the allocating threads. The initializer runs before the
    /// base constructor, which already announces existing sources.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix, since the runtime appends a version suffix to the event name.
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is null)
        {
            return;
        }
        var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        // A tick without the 64-bit amount counts as 100,000 bytes.
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000L;
        _bytes.AddOrUpdate(type, amount, (_, sum) => sum + amount);
    }

    public void Report(TextWriter output)
    {
        output.WriteLine("allocation samples by type (all threads):");
        foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(20))
        {
            output.WriteLine($"  {bytes,12:N0} B  {type}");
        }
    }
}
