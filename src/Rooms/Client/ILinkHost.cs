using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Client;

/// <summary>What a <see cref="RoomLink"/> asks of the room above it.</summary>
internal interface ILinkHost
{
    /// <summary>The room whose seat a lost connection may win back, or null outside a room.</summary>
    string? SeatRoom { get; }

    /// <summary>The service accepted the game version; a rejoin sends its request now, anything else its pending join.</summary>
    void OnWelcome(bool rejoining);

    /// <summary>A packet the link does not handle itself; throws <see cref="ProtocolException"/> when it is malformed.</summary>
    void OnPacket(MessageType type, ref PacketReader reader);

    /// <summary>The connection ended with no seat to win back: the room and any pending join are gone.</summary>
    void OnLinkEnded(string reason);

    /// <summary>The seat could not be won back in time.</summary>
    void OnSeatLost(string reason);
}
