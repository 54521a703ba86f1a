using System.Net;
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// Asks the cluster where a room lives before a join for a room not open on this node goes in: it owns the counts of
/// placements under way (on the node, from one source, one a connection) and the refusals it answers itself. The
/// server says whether the room logic lets the join be placed, and takes the answer (here, or which node).
/// </summary>
internal sealed class JoinPlacement(
    IRoomPlacement placement, int maxPerSource, Action<string> log,
    Func<ServerPeer, int, bool> mayPlace, Action<ServerPeer, byte[], string, string?> placed)
{
    // a rider waits on one placement at a time, which a cluster settling after a loss answers within a few seconds;
    // riders starting together all wait at once
    private const int MaxPerNode = 256;

    // by source, and the connections waiting on one
    private readonly Dictionary<IPAddress, int> _placing = [];
    private readonly HashSet<int> _placingFor = [];
    private readonly RefusalLog _refusals = new();
    private int _total;

    /// <summary>Starts placing the room of a join, unless refused (and answered); the caller holds the peer's lock only.</summary>
    public void Start(ServerPeer peer, byte[] join, string room)
    {
        if (TryStart(peer, RequestIdOf(join)))
        {
            _ = PlaceAsync(peer, join, room);
        }
    }

    /// <summary>Tells the client the room lives on another node.</summary>
    public static void Redirect(ServerPeer peer, byte[] join, string room, string elsewhere)
    {
        var w = new PacketWriter().Begin(MessageType.Redirect);
        w.WriteInt(RequestIdOf(join));
        w.WriteString(room);
        w.WriteString(elsewhere);
        peer.Send(w.Written, Delivery.Reliable);
    }

    // every placement costs the cluster a directory entry: only a connection the room logic lets join may ask, and
    // only so many at once, from the node and from one source
    private bool TryStart(ServerPeer peer, int requestId)
    {
        var source = peer.Peer.Address;
        int total, fromSource;
        bool refused;
        // a count below every lock of the order: nothing is taken inside it
        lock (_placing)
        {
            total = _total;
            fromSource = _placing.GetValueOrDefault(source);
            refused = total >= MaxPerNode || fromSource >= maxPerSource || !_placingFor.Add(peer.Id);
            if (!refused)
            {
                _placing[source] = fromSource + 1;
                _total++;
            }
        }
        if (refused)
        {
            _refusals.Refuse(MonotonicClock.Seconds(), $"connection {peer.Id}: join refused: {total} placements under way, {fromSource} from its source", log);
            SendJoinFailed(peer, requestId, JoinFailureReason.TooManyRequests);
            return false;
        }
        var allowed = mayPlace(peer, requestId);
        if (!allowed)
        {
            End(peer);
        }
        return allowed;
    }

    private void End(ServerPeer peer)
    {
        var source = peer.Peer.Address;
        lock (_placing)
        {
            _placingFor.Remove(peer.Id);
            _total--;
            var left = _placing[source] - 1;
            if (left == 0)
            {
                _placing.Remove(source);
            }
            else
            {
                _placing[source] = left;
            }
        }
    }

    // the peer's other packets go on while the cluster answers
    private async Task PlaceAsync(ServerPeer peer, byte[] join, string room)
    {
        string? elsewhere;
        try
        {
            // taken on another thread even when the answer is ready at once: the receive thread that asked holds the peer's lock
            elsewhere = await placement.HolderElsewhere(room).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        }
        catch (Exception e)
        {
            log($"connection {peer.Id}: no place for room \"{room}\": {e.Message}");
            SendJoinFailed(peer, RequestIdOf(join), JoinFailureReason.NoService);
            return;
        }
        finally
        {
            End(peer);
        }
        placed(peer, join, room, elsewhere);
    }

    private static void SendJoinFailed(ServerPeer peer, int requestId, string reason)
    {
        var w = new PacketWriter().Begin(MessageType.JoinFailed);
        w.WriteInt(requestId);
        w.WriteString(reason);
        peer.Send(w.Written, Delivery.Reliable);
    }

    private static int RequestIdOf(byte[] join)
    {
        var reader = new PacketReader(join);
        reader.ReadType();
        return reader.ReadInt();
    }
}
