/*
 * Compares the write latency of steadily paced riders on their own with their latency while
 * another user writes without pause. RunAsync uses one WriteRunner twice, the second time with the
 * flood tasks running, and returns both sets of percentiles with the flood's counts.
 */
namespace PedalSprint.ApiLoad;

/// <summary>
/// Well-behaved riders writing at their game's pace, measured alone and then while one other user floods
/// writes over many connections as fast as the server answers.
/// </summary>
public sealed class FloodRunner(IReadOnlyDictionary<int, string> credentials, IReadOnlyList<int> victims, int flooder, int floodConnections)
{
    public sealed record Result(Percentiles Idle, Percentiles Flooded, int FloodAttempts, int FloodRefused, int FloodFailed);

    public async Task<Result> RunAsync(string baseUrl, TimeSpan phase)
    {
        var writers = new WriteRunner(credentials, victims, ratePerRider: 2, connections: victims.Count);
        var idle = await writers.RunAsync(baseUrl, TimeSpan.FromSeconds(2), phase);

        using var floodHttp = Requests.Client(baseUrl, floodConnections);
        using var stop = new CancellationTokenSource();
        // Every reply counts as an attempt, so accepted writes are the attempts less the refused
        // and the failed.
        int attempts = 0, refused = 0, failed = 0;
        // ToArray runs the lazy Select, which starts the flood before the riders are measured
        // again.
        var flood = Enumerable.Range(0, floodConnections).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var status = await Requests.SetPlayingAsync(floodHttp, flooder, credentials[flooder], true);
                Interlocked.Increment(ref attempts);
                if (status == 429)
                    Interlocked.Increment(ref refused);
                else if (status != 200)
                    Interlocked.Increment(ref failed);
            }
        })).ToArray();
        var flooded = await writers.RunAsync(baseUrl, TimeSpan.FromSeconds(2), phase);
        await stop.CancelAsync();
        // Waits for the writes still under way, so the counts are final when the result is built.
        await Task.WhenAll(flood);
        return new Result(idle.Latencies, flooded.Latencies, attempts, refused, failed);
    }
}
