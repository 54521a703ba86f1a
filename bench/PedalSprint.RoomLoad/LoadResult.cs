namespace PedalSprint.RoomLoad;

/// <summary>What one load run measured.</summary>
public sealed record LoadResult(
    int Rooms,
    int Clients,
    int Held,
    double P50Ms,
    double P99Ms,
    double P999Ms,
    double RecordsPerSecond,
    double ExpectedPerSecond,
    double ServerCores,
    double ServerMegabytes,
    double RecordsPerDatagram,
    double ServerBytesPerRecord,
    double ShedPerSecond,
    double GeneratorCores,
    double GeneratorLatenessP99Ms,
    string LoadAverage,
    string RoomsPerNode)
{
    /// <summary>A load's figures from its generators' share and the server's side of the same window.</summary>
    public static LoadResult From(int rooms, int playersPerRoom, GeneratorShare share, double seconds, ServerFigures server)
    {
        var clients = rooms * playersPerRoom;
        return new LoadResult(
            rooms, clients, share.Held,
            share.Latencies.Percentile(0.5), share.Latencies.Percentile(0.99), share.Latencies.Percentile(0.999),
            share.Latencies.Count / seconds, (double)clients * (playersPerRoom - 1) * 10,
            server.Cores, server.Megabytes, server.RecordsPerDatagram, server.BytesPerRecord, server.ShedPerSecond,
            share.Cores, share.Lateness.Percentile(0.99),
            File.ReadAllText("/proc/loadavg").Split(' ')[0],
            string.Join(", ", share.RoomsPerNode.OrderBy(n => n.Key, StringComparer.Ordinal).Select(n => $"{n.Key} {n.Value}")));
    }

    /// <summary>Every client held a full room and p99 stayed under the target.</summary>
    public bool Passes(double targetP99Ms) => Held == Clients && P99Ms < targetP99Ms;

    /// <summary>Rooms served per core the server used.</summary>
    public double RoomsPerCore => Rooms / ServerCores;
}
