namespace PedalSprint.Rooms.Hub;

/// <summary>Settings of the room logic.</summary>
public sealed class RoomHubOptions
{
    /// <summary>The only game version admitted; compared exactly.</summary>
    public string GameVersion { get; init; } = "v1.0.0";

    /// <summary>A connection silent for longer than this is dropped and leaves its room.</summary>
    public double TimeoutSeconds { get; init; } = 4;

    /// <summary>How long a player whose connection vanished keeps its seat and objects for a rejoin; 0 gives them up at once.</summary>
    public double SeatGraceSeconds { get; init; } = 15;

    /// <summary>Largest room the service opens; larger requests are capped.</summary>
    public int MaxPlayers { get; init; } = 5;

    /// <summary>Largest state record relayed, in bytes.</summary>
    public int MaxStateBytes { get; init; } = 1024;

    /// <summary>
    /// Period of each room's send grid: a client whose records arrive off it is told by how much, so the riders of a
    /// room send together and their relays share datagrams; 0 tells nobody.
    /// </summary>
    public double SendGridSeconds { get; init; } = 0.1;

    /// <summary>Records arriving within this of the grid are on it.</summary>
    public double SendGridToleranceSeconds { get; init; } = 0.002;

    /// <summary>
    /// Records weighed before a connection's place on the grid is judged: a second's worth, so that a moment when the
    /// server itself is slow to read (which makes every record look late) does not move a rider who is on time.
    /// </summary>
    public int SendGridSamples { get; init; } = 10;

    /// <summary>Least time between two grid hints to one connection.</summary>
    public double SendGridHintIntervalSeconds { get; init; } = 2;

    /// <summary>Receives one line per room opened or closed, player joining or leaving, and connection dropped.</summary>
    public Action<string> Log { get; init; } = _ => { };
}
