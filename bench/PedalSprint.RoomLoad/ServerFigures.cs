namespace PedalSprint.RoomLoad;

/// <summary>The server's side of a measured window: processor cores used, memory, packing, allocation and shedding.</summary>
public sealed record ServerFigures(double Cores, double Megabytes, double RecordsPerDatagram, double BytesPerRecord, double ShedPerSecond);
