using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Client;

/// <summary>A room as the lobby lists it; rooms created hidden are never listed.</summary>
public sealed record LobbyRoom(string Name, int PlayerCount, int MaxPlayers)
{
    /// <summary>Reads the listing a joined lobby sends.</summary>
    internal static List<LobbyRoom> ReadList(ref PacketReader reader)
    {
        var count = reader.ReadInt();
        if (count < 0 || count > reader.Remaining)
        {
            throw new ProtocolException($"bad room count {count}");
        }
        var rooms = new List<LobbyRoom>(count);
        for (var i = 0; i < count; i++)
        {
            rooms.Add(new LobbyRoom(reader.ReadRequiredString(), reader.ReadByte(), reader.ReadByte()));
        }
        reader.End();
        return rooms;
    }
}
