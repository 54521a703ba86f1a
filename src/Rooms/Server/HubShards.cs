using System.Collections.Concurrent;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Server;

/// <summary>
/// The server's rooms spread by name over several hubs, each under its own lock: it owns the hubs, which hub a
/// packet belongs to, and every call into a hub, each made under that hub's lock (<see cref="LockOrder"/>) and
/// never under two. Callers hold at most the peer's lock.
/// </summary>
internal sealed class HubShards
{
    private readonly RoomHub[] _hubs;

    public HubShards(int count, IRoomHubOutput output, RoomHubOptions options)
    {
        var listed = new ConcurrentDictionary<string, HubRoom>(StringComparer.Ordinal);
        _hubs = new RoomHub[count];
        for (var i = 0; i < count; i++)
        {
            _hubs[i] = new RoomHub(output, options, null, listed);
        }
    }

    public int Count => _hubs.Length;

    // the hubs publish their counts, so the statistics never wait for a room's lock
    public int RoomCount => _hubs.Sum(hub => hub.RoomCount);

    public int ConnectionCount => _hubs.Sum(hub => hub.ConnectionCount);

    public IReadOnlyCollection<string> RoomNames()
    {
        var names = new List<string>();
        foreach (var hub in _hubs)
        {
            using (LockOrder.Take(hub, LockOrder.Hub))
            {
                hub.AddRoomNames(names);
            }
        }
        return names;
    }

    /// <summary>Runs <paramref name="call"/> on the peer's hub under that hub's lock.</summary>
    public T With<T>(ServerPeer peer, Func<RoomHub, T> call)
    {
        var hub = _hubs[peer.Shard];
        using (LockOrder.Take(hub, LockOrder.Hub))
        {
            return call(hub);
        }
    }

    public void With(ServerPeer peer, Action<RoomHub> call)
    {
        var hub = _hubs[peer.Shard];
        using (LockOrder.Take(hub, LockOrder.Hub))
        {
            call(hub);
        }
    }

    /// <summary>Hands a packet to the peer's hub; a fault of ours goes to <paramref name="fault"/> under the same lock.</summary>
    public void Receive(ServerPeer peer, ReadOnlySpan<byte> packet, bool placed, Action<ServerPeer, RoomHub, Exception> fault)
    {
        var hub = _hubs[peer.Shard];
        using (LockOrder.Take(hub, LockOrder.Hub))
        {
            try
            {
                if (placed)
                {
                    hub.ReceivePlaced(peer.Id, packet);
                }
                else
                {
                    hub.Receive(peer.Id, packet);
                }
            }
            catch (Exception e)
            {
                fault(peer, hub, e);
            }
        }
    }

    public bool HasRoom(int shard, string room)
    {
        using (LockOrder.Take(_hubs[shard], LockOrder.Hub))
        {
            return _hubs[shard].HasRoom(room);
        }
    }

    /// <summary>Moves the peer's connection to the hub of <paramref name="target"/>; false when it is gone.</summary>
    public bool Move(ServerPeer peer, int target)
    {
        HubConnection? moving;
        using (LockOrder.Take(_hubs[peer.Shard], LockOrder.Hub))
        {
            moving = _hubs[peer.Shard].Release(peer.Id);
        }
        if (moving is null)
        {
            return false;
        }
        peer.Shard = target;
        using (LockOrder.Take(_hubs[target], LockOrder.Hub))
        {
            _hubs[target].Adopt(moving);
        }
        return true;
    }

    // a join names the room, and the room's name its hub; anything else stays where the connection is
    public int ShardFor(ReadOnlySpan<byte> packet, out string? room)
    {
        room = null;
        var join = !packet.IsEmpty && packet[0] == (byte)MessageType.JoinOrCreate;
        if (!join && (packet.IsEmpty || packet[0] != (byte)MessageType.Rejoin))
        {
            return -1;
        }
        try
        {
            var reader = new PacketReader(packet);
            reader.ReadType();
            reader.ReadInt();
            var name = reader.ReadRequiredString();
            // only a fresh join is placed by the cluster; a rejoin comes back to the node that kept its seat
            room = join ? name : null;
            return (int)((uint)StringComparer.Ordinal.GetHashCode(name) % (uint)_hubs.Length);
        }
        catch (ProtocolException)
        {
            // the hub refuses it where the connection is
            return -1;
        }
    }

    /// <summary>Closes every hub's rooms, kept seats included, and the links of their players; returns how many rooms.</summary>
    public int CloseRooms()
    {
        var rooms = 0;
        foreach (var hub in _hubs)
        {
            using (LockOrder.Take(hub, LockOrder.Hub))
            {
                rooms += hub.CloseRooms();
            }
        }
        return rooms;
    }

    public void Tick()
    {
        foreach (var hub in _hubs)
        {
            using (LockOrder.Take(hub, LockOrder.Hub))
            {
                hub.Tick();
            }
        }
    }
}
