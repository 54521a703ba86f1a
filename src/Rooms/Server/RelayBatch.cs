using System.Diagnostics;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The peers one listener has queued relays for since its last send tick. The listener's receive thread ticks when
/// its socket has nothing more waiting, or after a few packets under load, so a quiet server adds no delay and a busy
/// one packs several records into each datagram; a backstop ticks a batch that waited longer than it should.
/// </summary>
internal sealed class RelayBatch
{
    /// <summary>Packets handled before the queued relays go out even though more are waiting.</summary>
    public const int MaxPacketsPerTick = 32;

    private readonly object _gate = new();
    private readonly List<ServerPeer> _queued = [];
    private byte[]? _single;
    private long _queuedSince;
    private long _records;
    private long _datagrams;

    /// <summary>Packets handled since the last tick, counted by the receive thread.</summary>
    public int Packets { get; set; }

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
                if (_queued.Count == 0)
                {
                    _queuedSince = Stopwatch.GetTimestamp();
                }
                _queued.Add(peer);
            }
        }
    }

    /// <summary>The send tick: every queued peer gets its relays as one datagram.</summary>
    public void Tick()
    {
        Packets = 0;
        lock (_gate)
        {
            try
            {
                foreach (var peer in _queued)
                {
                    peer.Flush(this);
                }
            }
            finally
            {
                _queued.Clear();
            }
        }
    }

    /// <summary>Ticks if something has waited longer than <paramref name="limit"/>.</summary>
    public void TickIfOlderThan(TimeSpan limit)
    {
        bool late;
        lock (_gate)
        {
            late = _queued.Count > 0 && Stopwatch.GetElapsedTime(_queuedSince) >= limit;
        }
        if (late)
        {
            Tick();
        }
    }

    public void Send(ServerPeer peer, ReadOnlySpan<byte> datagram, int records)
    {
        peer.Manager.SendUnconnectedMessage(datagram, peer.Peer);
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
