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

    /// <summary>Bytes of properties one player may hold (keys and values); writes beyond are refused.</summary>
    public int PlayerPropertyBytes { get; init; } = 4 * 1024;

    /// <summary>Bytes of properties one room may hold (keys and values); writes beyond are refused.</summary>
    public int RoomPropertyBytes { get; init; } = 8 * 1024;

    /// <summary>Networked objects one player may keep in a room.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 8;

    /// <summary>Largest event payload relayed, in UTF-8 bytes.</summary>
    public int MaxEventBytes { get; init; } = 4 * 1024;

    /// <summary>
    /// Whether events, state records and joins are rate-limited; a service reached only by this process's own
    /// clients (which may run on a clock of their own, as tests do) can leave them off.
    /// </summary>
    public bool LimitRates { get; init; } = true;

    /// <summary>Events one connection may raise at once before the steady rate applies.</summary>
    public int EventBurst { get; init; } = 20;

    /// <summary>Events per second one connection may raise in the long run.</summary>
    public double EventsPerSecond { get; init; } = 10;

    /// <summary>State records per second relayed for each owned object: twice the game's send rate of 10.</summary>
    public double StateRecordsPerSecond { get; init; } = 20;

    /// <summary>Room joins one connection may make at once before the steady rate applies.</summary>
    public int JoinBurst { get; init; } = 10;

    /// <summary>Room joins per second one connection may make in the long run.</summary>
    public double JoinsPerSecond { get; init; } = 2;

    /// <summary>Checks the tickets that say who a player is; null runs open, each player naming itself.</summary>
    public Tickets.RoomTicketVerifier? Tickets { get; init; }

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
