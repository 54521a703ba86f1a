using LiteNetLib;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The peers one listener thread has queued relays for since its last send tick. A tick comes when the thread's
/// socket has nothing more waiting, or after a few packets under load, so a quiet server adds no delay and a busy one
/// packs several records into each datagram.
/// </summary>
internal sealed class RelayBatch
{
    /// <summary>Packets handled before the queued relays go out even though more are waiting.</summary>
    public const int MaxPacketsPerTick = 32;

    private readonly List<ServerPeer> _queued = [];
    private byte[]? _single;
    private long _records;
    private long _datagrams;

    /// <summary>Packets handled since the last tick.</summary>
    public int Packets { get; set; }

    /// <summary>Records this thread has sent.</summary>
    public long Records => Volatile.Read(ref _records);

    /// <summary>Datagrams this thread has sent them in.</summary>
    public long Datagrams => Volatile.Read(ref _datagrams);

    public void Queue(ServerPeer peer, ReadOnlySpan<byte> relay)
    {
        if (peer.Queue(relay, this))
        {
            _queued.Add(peer);
        }
    }

    /// <summary>The send tick: every queued peer gets its relays as one datagram.</summary>
    public void Tick()
    {
        Packets = 0;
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

    public void Send(ServerPeer peer, ReadOnlySpan<byte> datagram, int records)
    {
        peer.Manager.SendUnconnectedMessage(datagram, peer.Peer);
        Volatile.Write(ref _records, _records + records);
        Volatile.Write(ref _datagrams, _datagrams + 1);
    }

    public void SendSingle(ServerPeer peer, ReadOnlySpan<byte> relay)
    {
        _single ??= new byte[1 + PacketReader.MaxLength + 16];
        _single[0] = (byte)MessageType.StateBatch;
        relay.CopyTo(_single.AsSpan(1));
        Send(peer, _single.AsSpan(0, 1 + relay.Length), 1);
    }
}
