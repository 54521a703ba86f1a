using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Tickets;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Game.Online;

/// <summary>
/// Chooses how the game reaches the room service: by default a service running inside this process,
/// or a room server over UDP.
/// </summary>
public static class RoomConnection
{
    private static InProcessRoomServer? s_embedded;
    private static (string Host, int Port)? s_server;
    private static RoomTicketVerifier? s_tickets;

    /// <summary>
    /// Rooms are served inside this process (the default); with <paramref name="tickets"/> they take each player's
    /// "userId" from its room ticket, as a room server given the REST server's key does.
    /// </summary>
    public static void UseEmbedded(RoomTicketVerifier? tickets = null)
    {
        s_server = null;
        if (tickets != s_tickets)
        {
            s_embedded?.Dispose();
            s_embedded = null;
            s_tickets = tickets;
        }
    }

    /// <summary>Rooms are served by the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static void UseServer(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        s_server = (host, port);
    }

    /// <summary>The room server chosen by <see cref="UseServer"/>; null while rooms are served inside this process.</summary>
    public static (string Host, int Port)? ChosenServer => s_server;

    /// <summary>A new transport to the chosen service.</summary>
    public static IRoomTransport CreateTransport()
    {
        if (s_server is { } server)
        {
            return new LiteNetTransport(server.Host, server.Port);
        }
        return new InProcessTransport(embedded);
    }

    /// <summary>A transport to another node of a room cluster, for a join the chosen server redirected there.</summary>
    public static IRoomTransport CreateNodeTransport(string host, int port) => new LiteNetTransport(host, port);

    /// <summary>The service inside this process, started on first use.</summary>
    // only this process reaches it, and its clients keep the game's time, so rates are left to the game
    internal static InProcessRoomServer embedded => s_embedded ??= new InProcessRoomServer(new RoomHubOptions { Tickets = s_tickets, LimitRates = false });
}
