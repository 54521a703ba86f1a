/*
 * Builds the bytes of service packets for the client tests. Packet writes the message type and
 * then whatever the body callback adds, and JoinedRoom uses it to write a whole room snapshot with
 * player 1 as the local player.
 */
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Tests.Client;

/// <summary>Packets as the service sends them, for feeding a client by hand.</summary>
internal static class ServicePackets
{
    public static byte[] Packet(MessageType type, Action<PacketWriter>? body = null)
    {
        var writer = new PacketWriter().Begin(type);
        body?.Invoke(writer);
        return writer.Written.ToArray();
    }

    /// <summary>
    /// The counts must match the entries that follow, since the reader relies on them. With
    /// remotePlayer 2 and remoteObject 2001 it writes two players and one object; with neither, one
    /// player and no object.
    /// </summary>
    public static byte[] JoinedRoom(int requestId, string name, int? remotePlayer = null, int? remoteObject = null) =>
        Packet(MessageType.JoinedRoom, w =>
        {
            w.WriteInt(requestId);
            w.WriteString(name);
            w.WriteByte(5);
            w.WriteInt(1);
            w.WriteInt(1);
            w.WriteInt(0);
            w.WriteInt(remotePlayer is null ? 1 : 2);
            w.WriteInt(1);
            w.WriteInt(0);
            if (remotePlayer is { } actor)
            {
                w.WriteInt(actor);
                w.WriteInt(0);
            }
            w.WriteInt(remoteObject is null ? 0 : 1);
            if (remoteObject is { } viewId)
            {
                w.WriteInt(viewId);
                w.WriteInt(remotePlayer ?? 2);
                w.WriteString("Bicycle");
            }
            // The seat token and its grace in milliseconds, which let a client rejoin after a
            // loss.
            w.WriteString("seat");
            w.WriteInt(15000);
        });
}
