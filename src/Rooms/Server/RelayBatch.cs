using System.Diagnostics;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The peers one listener has queued relays for, oldest first. A peer's relays go out together once the first of
/// them has waited the send window: riders of a room write on the same grid, so the window gathers their records into
/// one datagram per peer. The listener's receive thread sends what is due after each packet, a ticker between packets.
/// </summary>
internal sealed class RelayBatch(TimeSpan window, LiteNetLib.NetManager? via = null)
{
    private readonly object _gate = new();
    private readonly Queue<ServerPeer> _queued = new();
    private readonly List<ServerPeer> _due = [];
    private readonly long _windowTicks = (long)(window.TotalSeconds * Stopwatch.Frequency);
    private byte[]? _single;
    private long _records;
    private long _datagrams;

    /// <summary>Records this batch has sent.</summary>
    public long Records => Interlocked.Read(ref _records);

    /// <summary>Datagrams it has sent them in.</summary>
    public long Datagrams => Interlocked.Read(ref _datagrams);

    public void Queue(ServerPeer peer, ReadOnlySpan<byte> relay)
    {
        lock (_gate)
        {
            if (peer.Queue(relay, this))
            {
                _queued.Enqueue(peer);
            }
        }
        if (_windowTicks == 0)
        {
            SendDue(_due);
        }
    }

    /// <summary>
    /// The send tick: every peer whose oldest relay has waited the window gets its relays as one datagram. The
    /// datagrams go out after the queue is let go, so the receive thread never waits for another thread's sends.
    /// </summary>
    public void SendDue(List<ServerPeer> due)
    {
        var now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            while (_queued.TryPeek(out var peer) && now - peer.QueuedAt >= _windowTicks)
            {
                due.Add(_queued.Dequeue());
            }
        }
        try
        {
            foreach (var peer in due)
            {
                peer.Flush(this);
            }
        }
        finally
        {
            due.Clear();
        }
    }

    /// <summary>The send tick on the listener's receive thread.</summary>
    public void SendDue() => SendDue(_due);

    public void Send(ServerPeer peer, ReadOnlySpan<byte> datagram, int records)
    {
        // through this listener's own socket (they all share the port): other listeners' sockets and packet pools
        // stay theirs
        (via ?? peer.Manager).SendUnconnectedMessage(datagram, peer.Peer);
        Interlocked.Add(ref _records, records);
        Interlocked.Increment(ref _datagrams);
    }

    public void SendSingle(ServerPeer peer, ReadOnlySpan<byte> relay)
    {
        lock (_gate)
        {
            _single ??= new byte[1 + PacketReader.MaxLength + 16];
            _single[0] = (byte)MessageType.StateBatch;
            relay.CopyTo(_single.AsSpan(1));
            Send(peer, _single.AsSpan(0, 1 + relay.Length), 1);
        }
    }
}
