using LiteNetLib;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Server;

/// <summary>One client connection on the server: its link, the hub that holds it, and the state relays waiting for it.</summary>
internal sealed class ServerPeer(int id, NetPeer peer, Listener listener, int shard)
{
    /// <summary>Largest relay datagram: under the 1,280 bytes any Internet path carries whole, so it is never fragmented.</summary>
    public const int MaxBatchBytes = 1100;

    private readonly byte[] _outbox = new byte[MaxBatchBytes];
    private int _outboxLength = 1;
    private int _outboxRecords;
    private bool _queued;
    private int _seat = 1;

    public int Id { get; } = id;

    public NetPeer Peer { get; } = peer;

    /// <summary>The listener that accepted the connection, which carries its reliable messages.</summary>
    public Listener Listener { get; } = listener;

    public NetManager Manager => Listener.Manager;

    /// <summary>When the oldest relay waiting in the outbox was queued (stopwatch ticks).</summary>
    public long QueuedAt { get; private set; }

    /// <summary>The hub holding the connection; it moves when the player joins a room of another hub.</summary>
    public int Shard { get; set; } = shard;

    /// <summary>
    /// Queues one relay (a state relay packet without its type byte); true when the caller is the first since the
    /// last flush and so must see it flushed. A relay that does not fit goes out with what is queued at once.
    /// </summary>
    public bool Queue(ReadOnlySpan<byte> relay, RelayBatch batch)
    {
        lock (_outbox)
        {
            if (_outboxLength + relay.Length > MaxBatchBytes && _outboxRecords > 0)
            {
                SendLocked(batch);
            }
            if (1 + relay.Length > MaxBatchBytes)
            {
                // a record near the size limit travels alone
                batch.SendSingle(this, relay);
                return false;
            }
            relay.CopyTo(_outbox.AsSpan(_outboxLength));
            _outboxLength += relay.Length;
            _outboxRecords++;
            if (_queued)
            {
                return false;
            }
            _queued = true;
            QueuedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            return true;
        }
    }

    /// <summary>Sends through the connection, which puts it on the wire at the listener's next pass over its peers.</summary>
    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        Peer.Send(packet, 0, LiteNetTransport.ToMethod(delivery));
        Listener.PassWanted();
    }

    /// <summary>True the first time only: the connection's admitted seat is given back once, however it ends.</summary>
    public bool GiveUpSeat() => Interlocked.Exchange(ref _seat, 0) == 1;

    /// <summary>Sends what is queued as one datagram.</summary>
    public void Flush(RelayBatch batch)
    {
        lock (_outbox)
        {
            _queued = false;
            if (_outboxRecords > 0)
            {
                SendLocked(batch);
            }
        }
    }

    private void SendLocked(RelayBatch batch)
    {
        _outbox[0] = (byte)MessageType.StateBatch;
        batch.Send(this, _outbox.AsSpan(0, _outboxLength), _outboxRecords);
        _outboxLength = 1;
        _outboxRecords = 0;
    }
}
