using PedalSprint.Rooms.Cluster;
using PedalSprint.Rooms.Server;

namespace PedalSprint.RoomServer;

/// <summary>A room server that is one node of a cluster: it holds the rooms the directory places on it and redirects the rest.</summary>
public sealed class ClusterServer : IRoomPlacement, IAsyncDisposable
{
    private readonly RoomServerHost _host;
    private RoomClusterNode? _node;

    private ClusterServer(Func<IRoomPlacement, RoomServerHost> createHost) => _host = createHost(this);

    /// <summary>The room listener.</summary>
    public RoomServerHost Host => _host;

    /// <summary>The node's membership, once joined.</summary>
    public RoomClusterNode Node => _node ?? throw new InvalidOperationException("the node has not joined its cluster");

    /// <summary>
    /// Starts listening for clients, then joins the cluster under the address <paramref name="cluster"/> gives for the
    /// port listened on; joins that arrive before the cluster is joined fail as if no service were there.
    /// </summary>
    public static async Task<ClusterServer> StartAsync(Func<IRoomPlacement, RoomServerHost> createHost, string bind, int port,
        Func<int, RoomClusterOptions> cluster, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(cluster);
        var server = new ClusterServer(createHost);
        try
        {
            server._host.Start(bind, port);
            server._node = await RoomClusterNode.StartAsync(cluster(server._host.Port), () => server._host.RoomNames, cancellation).ConfigureAwait(false);
            // the others may be placing this node's rooms already: holding them on for the seat grace would serve them twice
            server._node.ClusterLost += why => server._host.CloseRooms($"this node lost its cluster ({why})");
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <inheritdoc/>
    public async Task<string?> HolderElsewhere(string room)
    {
        var node = _node ?? throw new InvalidOperationException("the node has not joined its cluster yet");
        var holder = await node.LocateAsync(room).ConfigureAwait(false);
        return holder.Address == node.Self.Address ? null : holder.Address;
    }

    /// <summary>Leaves the cluster first, so the others place this node's rooms anew at once, then closes every connection.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_node is { } node)
        {
            _node = null;
            await node.DisposeAsync().ConfigureAwait(false);
        }
        _host.Dispose();
    }
}
