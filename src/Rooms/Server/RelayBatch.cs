using System.Diagnostics;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The peers one listener has queued relays for, oldest first. A peer's relays go out together once the first of
/// them has waited the send window: riders of a room write on the same grid, so the window gathers their records into
/// one datagram per peer. The listener's receive thread sends what is due after each packet, a ticker between packets.
/// </summary>
/// <remarks>
/// When the listener falls behind, room mates' records reach it further apart than the window, and sending each
/// alone would cost the sends that put it behind: so while its receive queue is long the window stretches (to a
/// bound). Further behind, the records it reads are the oldest waiting, stale before they could arrive: their relays
/// are shed until the queue is short again, so the records relayed are fresh ones. Only state records are held or
/// shed here; events and every other reliable message never are.
/// </remarks>
internal sealed class RelayBatch(TimeSpan window, LiteNetLib.NetManager? via = null)
{
    // the stretched window, in windows
    private const int OverloadWindows = 5;
    // receive queue lengths in the kernel's bytes (832 a small datagram on Linux 6): behind from about 80 datagrams,
    // a millisecond or two of a busy listener's, shedding from about 600, 8 to 16 ms of them; each lasts until the
    // queue is a quarter as long
    private const int BehindBytes = 64 * 1024;
    private const int SheddingBytes = 512 * 1024;

    private readonly object _gate = new();
    private readonly Queue<ServerPeer> _queued = new();
    private readonly List<ServerPeer> _due = [];
    private readonly long _windowTicks = (long)(window.TotalSeconds * Stopwatch.Frequency);
    private byte[]? _single;
    private long _records;
    private long _datagrams;
    private long _shed;
    private volatile bool _behind;
    private volatile bool _shedding;

    /// <summary>Records this batch has sent.</summary>
    public long Records => Interlocked.Read(ref _records);

    /// <summary>Datagrams it has sent them in.</summary>
    public long Datagrams => Interlocked.Read(ref _datagrams);

    /// <summary>State relays not sent because the listener was far behind.</summary>
    public long Shed => Interlocked.Read(ref _shed);

    /// <summary>True while the listener's receive queue says it is behind: relays wait longer to be packed.</summary>
    public bool Behind => _behind;

    /// <summary>True while it is so far behind that relays are shed.</summary>
    public bool Shedding => _shedding;

    /// <summary>Takes the listener's receive queue length; true when that starts the shedding.</summary>
    public bool Observe(int queuedBytes)
    {
        _behind = queuedBytes > (_behind ? BehindBytes / 4 : BehindBytes);
        var was = _shedding;
        _shedding = queuedBytes > (was ? SheddingBytes / 4 : SheddingBytes);
        return _shedding && !was;
    }

    public void Queue(ServerPeer peer, ReadOnlySpan<byte> relay)
    {
        if (_shedding)
        {
            Interlocked.Increment(ref _shed);
            return;
        }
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
    public void SendDue(List<ServerPeer> due) => SendDue(due, Stopwatch.GetTimestamp());

    /// <summary>The send tick at <paramref name="now"/> (stopwatch ticks).</summary>
    internal void SendDue(List<ServerPeer> due, long now)
    {
        var wait = _behind ? _windowTicks * OverloadWindows : _windowTicks;
        lock (_gate)
        {
            while (_queued.TryPeek(out var peer) && now - peer.QueuedAt >= wait)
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
