/*
 * Builds client packets as raw bytes, so that the hub tests can pass them to RoomHub.Receive
 * without a client or a transport. The named builders write their fields in the order the hub
 * reads them and go through Packet, which tests also call directly for bodies that no builder
 * offers, malformed ones included.
 */
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Tests.Hub;

/// <summary>Packets as a client would send them, for driving the room logic directly.</summary>
public static class HubPackets
{
    /// <summary>
    /// The number after the view id is the same in every packet, so a test that repeats this packet
    /// sends identical bytes.
    /// </summary>
    public static byte[] StatePacket(int viewId) => Packet(MessageType.State, w =>
    {
        w.WriteInt(viewId);
        w.WriteUInt(1);
        w.WriteBlock([1, 2, 3]);
    });

    /// <summary>
    /// The default version is one the hub welcomes; tests pass an older one, such as "v0.9", to be
    /// refused.
    /// </summary>
    public static byte[] Hello(string version = "v1.0.0", string? ticket = null) => Packet(MessageType.Hello, w =>
    {
        w.WriteUShort(ProtocolVersion.Current);
        w.WriteString(version);
        w.WriteString(ticket);
    });

    /// <summary>
    /// The pairs are the joining player's own properties, written after their count.
    /// </summary>
    public static byte[] Join(string room, params (string Key, object? Value)[] properties) => Packet(MessageType.JoinOrCreate, w =>
    {
        w.WriteInt(1);
        w.WriteString(room);
        w.WriteByte(5);
        w.WriteBool(false);
        w.WriteInt(properties.Length);
        foreach (var (key, value) in properties)
        {
            w.WriteString(key);
            PropertyCodec.Write(w, value);
        }
    });

    public static byte[] Rejoin(string room, string token) => Packet(MessageType.Rejoin, w =>
    {
        w.WriteInt(7);
        w.WriteString(room);
        w.WriteString(token);
        w.WriteInt(0);
    });

    public static byte[] PlayerProperty(string key, object? value) =>
        Packet(MessageType.SetPlayerProperty, w => { w.WriteString(key); PropertyCodec.Write(w, value); });

    public static byte[] RoomProperty(string key, object? value) =>
        Packet(MessageType.SetRoomProperty, w => { w.WriteString(key); PropertyCodec.Write(w, value); });

    /// <summary>
    /// The last byte is the receiver group. Group 0 reaches the other members and the sender as
    /// well, so a player alone in a room gets its own event back.
    /// </summary>
    public static byte[] Event(string? payload) =>
        Packet(MessageType.RaiseEvent, w => { w.WriteByte(1); w.WriteString(payload); w.WriteByte(0); });

    public static byte[] Instantiate(int viewId) =>
        Packet(MessageType.Instantiate, w => { w.WriteInt(viewId); w.WriteString("Bicycle"); });

    /// <summary>
    /// Returns an array of its own for each call, so a packet can be kept and sent again.
    /// </summary>
    public static byte[] Packet(MessageType type, Action<PacketWriter>? body = null)
    {
        var writer = new PacketWriter().Begin(type);
        body?.Invoke(writer);
        return writer.Written.ToArray();
    }
}
