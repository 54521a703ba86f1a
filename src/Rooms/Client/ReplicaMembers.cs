using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Client;

/// <summary>
/// The comings and goings in the room a <see cref="RoomReplica"/> is in: owns the callbacks of players entering and
/// leaving, the master passing, player and room properties changing and room events, and reads the service's messages
/// of them into the room.
/// </summary>
internal sealed class ReplicaMembers
{
    public event Action<RoomPlayer>? PlayerEntered;

    public event Action<RoomPlayer>? PlayerLeft;

    public event Action<RoomPlayer>? MasterChanged;

    public event RoomEventHandler? EventReceived;

    public event Action<RoomPlayer, string>? PlayerPropertiesChanged;

    public event Action<string>? RoomPropertiesChanged;

    /// <summary>Reads one message into <paramref name="room"/>; false, with nothing read, for one not about its members.</summary>
    public bool Handle(RoomInfo room, MessageType type, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.PlayerEntered:
                {
                    var player = new RoomPlayer(reader.ReadInt(), isLocal: false);
                    PropertyCodec.ReadAll(ref reader, player.PropertyTable);
                    room.Add(player);
                    PlayerEntered?.Invoke(player);
                    return true;
                }
            case MessageType.PlayerLeft:
                {
                    var player = room.GetPlayer(reader.ReadInt());
                    if (player is not null)
                    {
                        room.Remove(player);
                        PlayerLeft?.Invoke(player);
                    }
                    return true;
                }
            case MessageType.MasterChanged:
                {
                    room.MasterActor = reader.ReadInt();
                    if (room.GetPlayer(room.MasterActor) is { } master)
                    {
                        MasterChanged?.Invoke(master);
                    }
                    return true;
                }
            case MessageType.PlayerPropertyChanged:
                {
                    var player = room.GetPlayer(reader.ReadInt());
                    var key = reader.ReadRequiredString();
                    var value = PropertyCodec.Read(ref reader);
                    if (player is not null && !player.IsLocal)
                    {
                        player.PropertyTable[key] = value;
                        PlayerPropertiesChanged?.Invoke(player, key);
                    }
                    return true;
                }
            case MessageType.RoomPropertyChanged:
                {
                    var key = reader.ReadRequiredString();
                    room.PropertyTable[key] = PropertyCodec.Read(ref reader);
                    RoomPropertiesChanged?.Invoke(key);
                    return true;
                }
            case MessageType.Event:
                {
                    var code = reader.ReadByte();
                    var payload = reader.ReadString();
                    var sender = reader.ReadInt();
                    EventReceived?.Invoke(code, payload, sender);
                    return true;
                }
            default:
                return false;
        }
    }

    // Only the differences reach the callbacks: players who came or went while the link was down.
    public void RaiseRejoined(RoomInfo old, RoomInfo room, List<RoomPlayer> players)
    {
        foreach (var player in old.Players)
        {
            if (!player.IsLocal && room.GetPlayer(player.ActorNumber) is null)
            {
                PlayerLeft?.Invoke(player);
            }
        }
        foreach (var player in players)
        {
            if (!player.IsLocal && old.GetPlayer(player.ActorNumber) is null)
            {
                PlayerEntered?.Invoke(player);
            }
        }
    }

    public void RaisePlayerProperty(RoomPlayer player, string key) => PlayerPropertiesChanged?.Invoke(player, key);

    public void RaiseRoomProperty(string key) => RoomPropertiesChanged?.Invoke(key);
}
