using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Tickets;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Game.Online;

/// <summary>
/// Chooses how the game reaches the room service: by default a service running inside this process,
/// or a room server (one node or several) over UDP.
/// </summary>
public static class RoomConnection
{
    private static InProcessRoomServer? s_embedded;
    private static (string Host, int Port)[]? s_servers;
    private static RoomTicketVerifier? s_tickets;

    /// <summary>How long a node of several may take to answer before the next one is tried.</summary>
    public static readonly TimeSpan NodeAnswerTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Rooms are served inside this process (the default); with <paramref name="tickets"/> they take each player's
    /// "userId" from its room ticket, as a room server given the REST server's key does.
    /// </summary>
    public static void UseEmbedded(RoomTicketVerifier? tickets = null)
    {
        s_servers = null;
        if (tickets != s_tickets)
        {
            s_embedded?.Dispose();
            s_embedded = null;
            s_tickets = tickets;
        }
    }

    /// <summary>Rooms are served by the room server at <paramref name="host"/>:<paramref name="port"/>.</summary>
    public static void UseServer(string host, int port) => UseServers([(host, port)]);

    /// <summary>The room server chosen when it is one; null while rooms are served inside this process or by several nodes.</summary>
    public static (string Host, int Port)? ChosenServer => s_servers is [var only] ? only : null;

    /// <summary>
    /// Rooms are served by these nodes of one room service: each client starts at one picked at random, so riders
    /// spread, and moves on to the next when its node does not answer.
    /// </summary>
    public static void UseServers(IReadOnlyList<(string Host, int Port)> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentOutOfRangeException.ThrowIfZero(nodes.Count);
        foreach (var (host, port) in nodes)
        {
            ArgumentException.ThrowIfNullOrEmpty(host);
            ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        }
        s_servers = [.. nodes];
    }

    /// <summary>A new client of the chosen service, keeping time by <paramref name="clock"/>.</summary>
    public static RoomClient CreateClient(Func<double> clock)
    {
        if (s_servers is not { } servers)
        {
            return new RoomClient(new InProcessTransport(embedded), clock) { NodeTransport = CreateNodeTransport };
        }
        if (servers.Length == 1)
        {
            return new RoomClient(CreateNodeTransport(servers[0].Host, servers[0].Port), clock) { NodeTransport = CreateNodeTransport };
        }
        var nodes = new RoomNodes(servers);
        var (host, port) = nodes.Current;
        return new RoomClient(CreateListedNodeTransport(host, port), clock) { NodeTransport = CreateListedNodeTransport, Nodes = nodes };
    }

    /// <summary>A transport to the one room server, or to the node a join was redirected to.</summary>
    public static IRoomTransport CreateNodeTransport(string host, int port) => new LiteNetTransport(host, port);

    // with other nodes to turn to, a silent one is given up sooner than a lone server
    private static LiteNetTransport CreateListedNodeTransport(string host, int port) => new(host, port, connectTimeout: NodeAnswerTimeout);

    /// <summary>The service inside this process, started on first use.</summary>
    // only this process reaches it, and its clients keep the game's time, so rates are left to the game
    internal static InProcessRoomServer embedded => s_embedded ??= new InProcessRoomServer(new RoomHubOptions { Tickets = s_tickets, LimitRates = false });
}
