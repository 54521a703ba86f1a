/*
 * Stands in for the network behind a RoomHub, keeping sent packets and closed connections in call
 * order for tests to check or clear.
 */
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Hub;

public sealed class RecordingOutput : IRoomHubOutput
{
    public List<(int Connection, MessageType Type, byte[] Packet)> Sent { get; } = [];

    public List<int> Closed { get; } = [];

    public IEnumerable<MessageType> TypesSentTo(int connection) =>
        Sent.Where(s => s.Connection == connection).Select(s => s.Type);

    /// <summary>
    /// The span is valid only during the call, so the bytes are copied.
    /// </summary>
    public void Send(int connectionId, ReadOnlySpan<byte> packet, Delivery delivery) =>
        Sent.Add((connectionId, (MessageType)packet[0], packet.ToArray()));

    public void Close(int connectionId) => Closed.Add(connectionId);
}
