namespace PedalSprint.Rooms.Hub;

/// <summary>Settings of the room logic.</summary>
public sealed class RoomHubOptions
{
    /// <summary>The only game version admitted; compared exactly.</summary>
    public string GameVersion { get; init; } = "v1.0.0";

    /// <summary>A connection silent for longer than this is dropped and leaves its room.</summary>
    public double TimeoutSeconds { get; init; } = 4;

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

    /// <summary>Receives one line per room opened or closed, player joining or leaving, and connection dropped.</summary>
    public Action<string> Log { get; init; } = _ => { };
}
