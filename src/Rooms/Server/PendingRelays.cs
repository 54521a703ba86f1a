using LiteNetLib;

namespace PedalSprint.Rooms.Server;

/// <summary>State relays one listener thread has made under the room gate, waiting to be sent once it opens.</summary>
internal sealed class PendingRelays
{
    private readonly List<(NetPeer Peer, int Start, int Length)> _sends = [];
    private byte[] _bytes = new byte[4096];
    private int _used;

    /// <summary>While set, sequenced sends are kept here instead of going out at once.</summary>
    public bool Collecting { get; set; }

    public void Add(NetPeer peer, ReadOnlySpan<byte> packet)
    {
        if (_used + packet.Length > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + packet.Length));
        }
        packet.CopyTo(_bytes.AsSpan(_used));
        _sends.Add((peer, _used, packet.Length));
        _used += packet.Length;
    }

    public void SendAll()
    {
        try
        {
            foreach (var (peer, start, length) in _sends)
            {
                peer.Send(_bytes.AsSpan(start, length), 0, DeliveryMethod.Sequenced);
            }
        }
        finally
        {
            _sends.Clear();
            _used = 0;
        }
    }
}
