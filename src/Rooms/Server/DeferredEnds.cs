using System.Collections.Concurrent;
using LiteNetLib;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// What the room logic asks of the network under a hub's lock, done once no lock of ours is held: owns the queue of
/// peers whose reliable queue overflowed mid-send and the queue of links the room logic closed, and drains both.
/// </summary>
internal sealed class DeferredEnds(ConcurrentDictionary<int, ServerPeer> peers, HubShards hubs)
{
    private readonly ConcurrentQueue<int> _overflowing = new();
    // links the room logic closed under a hub's lock, ended once no lock is held
    private readonly ConcurrentQueue<NetPeer> _closing = new();
    // ending a link runs its disconnected handler, which settles too: the outer call drains the queue instead of a
    // call per link nested thousands deep
    [ThreadStatic]
    private static bool t_settling;

    /// <summary>The peer's reliable queue is full; it is dropped through its hub at the next settle.</summary>
    public void Overflowed(int connectionId) => _overflowing.Enqueue(connectionId);

    /// <summary>The link is ended at the next settle; its connection is already gone from the table.</summary>
    public void Close(NetPeer link) => _closing.Enqueue(link);

    /// <summary>Forgets the links still to be ended, when the server stops and its managers have ended them all.</summary>
    public void ClearClosing() => _closing.Clear();

    // what the room logic asked for under its locks: peers whose reliable queue overflowed while it sent (dropping
    // one takes its lock and sends to its room again), then the links it closed
    public void Settle()
    {
        LockOrder.AssertNoneHeld("ending connections");
        if (t_settling)
        {
            return;
        }
        t_settling = true;
        try
        {
            SettleQueued();
        }
        finally
        {
            t_settling = false;
        }
    }

    private void SettleQueued()
    {
        // a link ended here may have queued more behind it
        while (!_overflowing.IsEmpty || !_closing.IsEmpty)
        {
            while (_overflowing.TryDequeue(out var id))
            {
                if (!peers.TryGetValue(id, out var peer))
                {
                    continue;
                }
                using (LockOrder.Take(peer, LockOrder.Peer))
                {
                    hubs.With(peer, hub => hub.Disconnect(id, "cannot keep up (reliable queue full)"));
                }
            }
            while (_closing.TryDequeue(out var link))
            {
                // its disconnected handler runs here and finds the connection already gone from the table
                link.Disconnect();
            }
        }
    }
}
