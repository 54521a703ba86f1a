namespace PedalSprint.Rooms.Client;

/// <summary>The reasons given to join-failed and disconnected callbacks.</summary>
public static class JoinFailureReason
{
    /// <summary>The service runs another game version (or protocol).</summary>
    public const string VersionMismatch = "version mismatch";

    /// <summary>The room already holds its maximum of players.</summary>
    public const string RoomFull = "room full";

    /// <summary>No room service could be reached.</summary>
    public const string NoService = "no room service";

    /// <summary>A rejoin came too late: the service no longer keeps the seat (or was restarted).</summary>
    public const string SeatLost = "seat lost";

    /// <summary>The connection to the room service was lost.</summary>
    public const string ConnectionLost = "connection lost";

    /// <summary>The room is held by another node of a cluster, which this client cannot reach or follow.</summary>
    public const string RoomElsewhere = "room elsewhere";

    /// <summary>The service refused the ticket sent to say who the player is (forged, expired or for another server).</summary>
    public const string TicketRefused = "ticket refused";

    /// <summary>The client asked for more than the service allows in a short time.</summary>
    public const string TooManyRequests = "too many requests";
}
