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

    /// <summary>Receives one line per room opened or closed, player joining or leaving, and connection dropped.</summary>
    public Action<string> Log { get; init; } = _ => { };
}
