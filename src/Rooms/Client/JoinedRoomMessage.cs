using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Client;

/// <summary>A service's answer to a join or rejoin, read whole before any of it is applied.</summary>
/// <remarks><see cref="Room"/> comes with its master and properties; its players are not added yet.</remarks>
internal sealed record JoinedRoomMessage(int RequestId, RoomInfo Room, int Actor, List<RoomPlayer> Players, List<NetworkedObject> Objects, string SeatToken, int GraceMs)
{
    /// <summary>Reads the message; the entry of <paramref name="localPlayer"/>'s actor is that player itself.</summary>
    public static JoinedRoomMessage Read(ref PacketReader reader, RoomPlayer localPlayer)
    {
        var requestId = reader.ReadInt();
        var room = new RoomInfo(reader.ReadRequiredString(), reader.ReadByte());
        var actor = reader.ReadInt();
        room.MasterActor = reader.ReadInt();
        PropertyCodec.ReadAll(ref reader, room.PropertyTable);
        var playerCount = reader.ReadInt();
        var players = new List<RoomPlayer>();
        for (var i = 0; i < playerCount; i++)
        {
            var number = reader.ReadInt();
            // the local player keeps its own table: writes made since the join request are newer than the server's copy
            var player = number == actor ? localPlayer : new RoomPlayer(number, isLocal: false);
            var table = player.IsLocal ? [] : player.PropertyTable;
            PropertyCodec.ReadAll(ref reader, table);
            players.Add(player);
        }
        var objectCount = reader.ReadInt();
        var objects = new List<NetworkedObject>();
        for (var i = 0; i < objectCount; i++)
        {
            objects.Add(new NetworkedObject(reader.ReadInt(), reader.ReadInt(), reader.ReadRequiredString(), isMine: false));
        }
        var seatToken = reader.ReadRequiredString();
        var graceMs = reader.ReadInt();
        reader.End();
        return new JoinedRoomMessage(requestId, room, actor, players, objects, seatToken, graceMs);
    }
}
