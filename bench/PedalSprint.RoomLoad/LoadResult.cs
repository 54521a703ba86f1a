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
    /// <summary>Every client held a full room and p99 stayed under the target.</summary>
    public bool Passes(double targetP99Ms) => Held == Clients && P99Ms < targetP99Ms;

    /// <summary>Rooms served per core the server used.</summary>
    public double RoomsPerCore => Rooms / ServerCores;
}
