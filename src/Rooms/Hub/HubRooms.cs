using System.Collections.Concurrent;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// The rooms open in one hub and the seats kept for players whose connection was lost: it opens a room for its
/// first player, closes it when the last one leaves, lists the visible ones with the other hubs' and gives up seats
/// not taken back in time.
/// </summary>
internal sealed class HubRooms(HubContext hub, ConcurrentDictionary<string, HubRoom> listed)
{
    private readonly Dictionary<string, HubRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<HubConnection> _keptSeats = [];
    private readonly List<HubConnection> _expired = [];
    private readonly RefusalLog _seatsGivenUp = new("given up");
    private readonly RefusalLog _opened = new("opened");
    private readonly RefusalLog _closed = new("closed");

    public int Count => _rooms.Count;

    public bool Has(string name) => _rooms.ContainsKey(name);

    public void AddNames(List<string> names) => names.AddRange(_rooms.Keys);

    public HubRoom? Find(string name) => _rooms.GetValueOrDefault(name);

    public HubRoom Open(string name, int maxPlayers, bool isVisible)
    {
        var room = new HubRoom(hub, name, maxPlayers, isVisible);
        _rooms.Add(name, room);
        if (isVisible)
        {
            listed[name] = room;
        }
        hub.Note(_opened, $"room {LogText.Quote(name)} opened");
        return room;
    }

    /// <summary>The connection's player leaves its room, if it is in one, and gives up any seat kept for it.</summary>
    public void Leave(HubConnection connection)
    {
        var room = connection.Room;
        if (room is null)
        {
            return;
        }
        _keptSeats.Remove(connection);
        if (room.Remove(connection))
        {
            _rooms.Remove(room.Name);
            listed.TryRemove(room.Name, out _);
            hub.Note(_closed, $"room {LogText.Quote(room.Name)} closed");
        }
    }

    /// <summary>The connection, in a room, is gone: its seat and objects stay for the grace time.</summary>
    public void KeepSeat(HubConnection connection)
    {
        _keptSeats.Add(connection);
        connection.Room!.KeepSeat(connection, hub.Now + hub.Options.SeatGraceSeconds);
    }

    public void AddKeptSeats(List<HubConnection> seats) => seats.AddRange(_keptSeats);

    /// <summary>A kept seat is taken back on a new connection.</summary>
    public void Reclaim(HubConnection seat) => _keptSeats.Remove(seat);

    public void GiveUpSeats(double now)
    {
        foreach (var seat in _keptSeats)
        {
            if (now >= seat.SeatKeptUntil)
            {
                _expired.Add(seat);
            }
        }
        foreach (var seat in _expired)
        {
            hub.Note(_seatsGivenUp, $"player {seat.Actor}'s seat given up: no rejoin in time");
            Leave(seat);
        }
        _expired.Clear();
    }

    public void SendLobby(HubConnection connection)
    {
        // rooms of other hubs change under their own locks: the listing is a snapshot, its counts may be a moment old
        var rooms = listed.ToArray();
        var w = hub.Writer.Begin(MessageType.LobbyJoined);
        w.WriteInt(rooms.Length);
        foreach (var (name, room) in rooms)
        {
            w.WriteString(name);
            w.WriteByte((byte)room.Members.Count);
            w.WriteByte((byte)room.MaxPlayers);
        }
        hub.Send(connection, w);
    }
}
