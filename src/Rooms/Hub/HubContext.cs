using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// What the parts of one hub share: its output, options and clock, the one packet writer they take turns with, and
/// the counted log lines of players coming and going. Used under the hub's lock only.
/// </summary>
internal sealed class HubContext(IRoomHubOutput output, RoomHubOptions options, Func<double> clock)
{
    public IRoomHubOutput Output { get; } = output;

    public RoomHubOptions Options { get; } = options;

    public double Now => clock();

    public PacketWriter Writer { get; } = new();

    public RefusalLog Joins { get; } = new("joined");

    public RefusalLog Leaves { get; } = new("left");

    public RefusalLog Vanished { get; } = new("vanished");

    public void Note(RefusalLog kind, string line) => kind.Refuse(clock(), line, Options.Log);

    /// <summary>Logs, within the connection's own count, a request refused while the connection stays.</summary>
    public void Refused(HubConnection connection, string what) =>
        connection.Refusals.Refuse(clock(), $"connection {connection.Id}: {what} refused", Options.Log);

    public void Send(HubConnection connection, PacketWriter packet)
    {
        // a kept seat has no link: its old id may already belong to someone else
        if (connection.SeatKeptUntil is null)
        {
            Output.Send(connection.Id, packet.Written, Delivery.Reliable);
        }
    }

    // by index: a foreach over the read-only list would allocate its enumerator on every relay
    public void SendToMembers(HubRoom room, PacketWriter packet)
    {
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            Send(members[i], packet);
        }
    }

    public void SendToOthers(HubConnection sender, PacketWriter packet, Delivery delivery)
    {
        var members = sender.Room!.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member != sender && member.SeatKeptUntil is null)
            {
                Output.Send(member.Id, packet.Written, delivery);
            }
        }
    }
}
