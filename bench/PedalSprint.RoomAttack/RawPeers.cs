using System.Diagnostics;
using System.Net;
using LiteNetLib;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.RoomAttack;

/// <summary>
/// Hostile connections from a source address of their own, speaking the room protocol by hand. A manual set moves
/// packets only when pumped: left alone it is a peer that has stopped reading.
/// </summary>
public sealed class RawPeers : IDisposable
{
    private const int OpenBatch = 10;

    private readonly EventBasedNetListener _events = new();
    private readonly List<NetManager> _managers = [];
    private readonly List<LiteNetManager> _closed = [];
    private readonly IPEndPoint _server;
    private readonly IPAddress _source;
    private readonly PacketWriter _writer = new();
    private long _lastPump = Stopwatch.GetTimestamp();
    private long _lastPing = Stopwatch.GetTimestamp();

    private readonly bool _sayHello;
    private readonly string? _ticket;

    /// <summary>Connections to <paramref name="port"/> from <paramref name="source"/>; each says hello (with the ticket) unless told not to.</summary>
    public RawPeers(int port, string source, bool sayHello = true, string? ticket = null)
    {
        _sayHello = sayHello;
        _ticket = ticket;
        _server = new IPEndPoint(IPAddress.Loopback, port);
        _source = IPAddress.Parse(source);
        _events.PeerConnectedEvent += peer =>
        {
            Connected.Add(peer);
            Accepted++;
            MostHeld = Math.Max(MostHeld, Connected.Count);
            // the server drops a connection that says nothing for a few seconds
            if (_sayHello)
            {
                Send(peer, Hello());
            }
        };
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            Reasons[info.Reason] = Reasons.GetValueOrDefault(info.Reason) + 1;
            _closed.Add(peer.NetManager);
            Connected.Remove(peer);
            Dropped++;
        };
        _events.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var packet = new PacketReader(reader.GetRemainingBytesSpan());
            if (packet.ReadType() == MessageType.JoinedRoom)
            {
                JoinedRooms++;
                packet.ReadInt();
                packet.ReadRequiredString();
                packet.ReadByte();
                Actors[peer] = packet.ReadInt();
            }
        };
    }

    public List<NetPeer> Connected { get; } = [];

    /// <summary>Why connections ended, counted.</summary>
    public Dictionary<DisconnectReason, int> Reasons { get; } = [];

    /// <summary>The actor each peer was given in the room it last joined.</summary>
    public Dictionary<NetPeer, int> Actors { get; } = [];

    /// <summary>Joins the server seated, over the set's life (peers of one server compare equal, so they are counted here).</summary>
    public int JoinedRooms { get; private set; }

    /// <summary>Connections the server took, over the set's life.</summary>
    public int Accepted { get; private set; }

    /// <summary>Most connections held at once.</summary>
    public int MostHeld { get; private set; }

    /// <summary>Connections the server closed or refused.</summary>
    public int Dropped { get; private set; }

    /// <summary>
    /// Asks for <paramref name="count"/> connections a few at a time, each sending a hello, waiting at most
    /// <paramref name="secondsEach"/> for each few; returns how many the server took (some may have ended since).
    /// </summary>
    public int Open(int count, double secondsEach = 10)
    {
        var first = Accepted;
        for (var batch = 0; batch < count; batch += OpenBatch)
        {
            OpenSome(Math.Min(OpenBatch, count - batch), secondsEach);
        }
        if (Accepted == first)
        {
            throw new InvalidOperationException($"no connection taken: {string.Join(", ", Reasons.Select(r => $"{r.Value} {r.Key}"))}");
        }
        return Accepted - first;
    }

    private void OpenSome(int count, double seconds)
    {
        var asked = Connected.Count + Dropped + count;
        for (var i = 0; i < count; i++)
        {
            // one socket a connection: a manager holds one connection to an address; a pump only reads what is
            // already there, or thousands of sockets would each wait their turn
            var manager = new NetManager(_events) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 4000, ReceivePollingTime = 0 };
            if (!manager.StartInManualMode(_source, IPAddress.IPv6Any, 0))
            {
                throw new InvalidOperationException($"cannot bind {_source}");
            }
            manager.Connect(_server, LiteNetTransport.ConnectionKey);
            _managers.Add(manager);
        }
        var deadline = Stopwatch.StartNew();
        while (Connected.Count + Dropped < asked && deadline.Elapsed.TotalSeconds < seconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves packets both ways; a set left unpumped is one that has stopped reading.</summary>
    public void Pump()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Stopwatch.GetElapsedTime(_lastPump, now).TotalMilliseconds;
        _lastPump = now;
        // as our clients do, so silence never ends a connection the attack means to hold
        if (Stopwatch.GetElapsedTime(_lastPing, now).TotalSeconds >= 1)
        {
            _lastPing = now;
            foreach (var peer in Connected)
            {
                Send(peer, _writer.Begin(MessageType.Ping));
            }
        }
        foreach (var manager in _managers)
        {
            manager.ManualUpdate(elapsed);
            manager.PollEvents();
        }
        // a refused connection's socket has nothing more to say, and pumping it costs the rest their turn
        foreach (var manager in _closed)
        {
            manager.Stop();
            _managers.Remove((NetManager)manager);
        }
        _closed.Clear();
    }

    public void Send(NetPeer peer, PacketWriter packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered) =>
        peer.Send(packet.Written, 0, method);

    public void Send(NetPeer peer, byte[] bytes, DeliveryMethod method) => peer.Send(bytes, 0, method);

    /// <summary>True while the peer's own unsent reliable packets are few, so a flood measures the server, not us.</summary>
    public static bool CanSend(NetPeer peer) => peer.GetPacketsCountInReliableQueue(0, true) < 256;

    public PacketWriter Hello()
    {
        var w = _writer.Begin(MessageType.Hello);
        w.WriteUShort(ProtocolVersion.Current);
        w.WriteString("v1.0.0");
        w.WriteString(_ticket);
        return w;
    }

    public PacketWriter Join(string room)
    {
        var w = _writer.Begin(MessageType.JoinOrCreate);
        w.WriteInt(1);
        w.WriteString(room);
        w.WriteByte(5);
        w.WriteBool(false);
        w.WriteInt(0);
        return w;
    }

    public PacketWriter Property(MessageType type, string key, string value)
    {
        var w = _writer.Begin(type);
        w.WriteString(key);
        PropertyCodec.Write(w, value);
        return w;
    }

    public PacketWriter Event(string payload)
    {
        var w = _writer.Begin(MessageType.RaiseEvent);
        w.WriteByte(1);
        w.WriteString(payload);
        w.WriteByte(0);
        return w;
    }

    public PacketWriter Instantiate(int viewId)
    {
        var w = _writer.Begin(MessageType.Instantiate);
        w.WriteInt(viewId);
        w.WriteString("Bicycle");
        return w;
    }

    public PacketWriter State(int viewId, uint sequence, int bytes)
    {
        var w = _writer.Begin(MessageType.State);
        w.WriteInt(viewId);
        w.WriteUInt(sequence);
        w.WriteBlock(new byte[bytes]);
        return w;
    }

    public void Dispose()
    {
        foreach (var manager in _managers)
        {
            manager.Stop();
        }
    }
}
