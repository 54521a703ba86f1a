using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// Who comes in and where they sit: owns the hello (the game version, the ticket and its one connection, a refusal and
/// its grace time, counted in one log line a minute) and a join's way to a seat (the refusals of a seat-only ticket, the
/// join rate and a full room, and their answer). Used under the hub's lock only.
/// </summary>
internal sealed class HubAdmission(HubContext hub, HubRooms rooms)
{
    private const double RefusalGraceSeconds = 1;

    // many connections refused alike make one line a minute, whoever opens them
    private readonly RefusalLog _helloRefusals = new();

    public void Hello(HubConnection connection, ref PacketReader reader)
    {
        if (connection.Welcomed)
        {
            throw new ProtocolException("second hello");
        }
        var options = hub.Options;
        var protocol = reader.ReadUShort();
        // what follows the version differs between protocols, so another protocol is refused unread
        var gameVersion = protocol == ProtocolVersion.Current ? reader.ReadRequiredString() : null;
        if (gameVersion != options.GameVersion)
        {
            _helloRefusals.Refuse(hub.Now, $"connection {connection.Id} refused: game version {LogText.Quote(gameVersion)}, protocol {protocol}", options.Log);
            RefuseHello(connection, JoinFailureReason.VersionMismatch);
            return;
        }
        var ticket = reader.ReadString();
        reader.End();
        if (options.Tickets is { } tickets && ticket is not null)
        {
            connection.UserId = tickets.Admit(ticket, out var why, out var reused);
            if (connection.UserId is null)
            {
                _helloRefusals.Refuse(hub.Now, $"connection {connection.Id} refused: ticket {why}", options.Log);
                RefuseHello(connection, JoinFailureReason.TicketRefused);
                return;
            }
            // a ticket admits one connection; a client back for its seat repeats its ticket, and its seat token proves it
            connection.SeatOnly = reused;
        }
        connection.Welcomed = true;
        hub.Send(connection, hub.Writer.Begin(MessageType.Welcome));
    }

    /// <summary>
    /// A join; <paramref name="charged"/> when its join rate was charged as its room was placed. Its player leaves the
    /// room it is in, unless the join is refused for its ticket or its rate.
    /// </summary>
    public void Join(HubConnection connection, ref PacketReader reader, bool charged)
    {
        var requestId = reader.ReadInt();
        var name = ReadName(ref reader);
        var maxPlayers = reader.ReadByte();
        var isVisible = reader.ReadBool();
        var properties = new Dictionary<string, object?>();
        PropertyCodec.ReadAll(ref reader, properties);
        reader.End();

        if (JoinRefusal(connection, charged) is { } refusal)
        {
            FailJoin(connection, requestId, refusal);
            return;
        }
        rooms.Leave(connection);
        var options = hub.Options;
        var cap = maxPlayers == 0 || maxPlayers > options.MaxPlayers ? options.MaxPlayers : maxPlayers;
        var room = rooms.Find(name);
        if (room is null)
        {
            room = rooms.Open(name, cap, isVisible);
        }
        else if (room.IsFull)
        {
            FailJoin(connection, requestId, JoinFailureReason.RoomFull);
            return;
        }
        room.Seat(connection, properties, requestId);
    }

    /// <summary>
    /// Whether a welcomed connection's join may have the cluster place its room: where tickets are checked it must
    /// name its user, and the join is charged to its join rate here. A refused one is answered.
    /// </summary>
    public bool MayPlace(HubConnection connection, int requestId)
    {
        var refusal = hub.Options.Tickets is not null && connection.UserId is null ? JoinFailureReason.TicketRefused : JoinRefusal(connection, charged: false);
        if (refusal is not null)
        {
            FailJoin(connection, requestId, refusal);
            return false;
        }
        return true;
    }

    public void FailJoin(HubConnection connection, int requestId, string reason)
    {
        var writer = hub.Writer;
        writer.Begin(MessageType.JoinFailed).WriteInt(requestId);
        writer.WriteString(reason);
        hub.Send(connection, writer);
    }

    public static string ReadName(ref PacketReader reader)
    {
        var name = reader.ReadRequiredString();
        return NameRule.IsValid(name) ? name : throw new ProtocolException($"bad name of length {name.Length}");
    }

    private void RefuseHello(HubConnection connection, string reason)
    {
        var writer = hub.Writer;
        writer.Begin(MessageType.Refused).WriteString(reason);
        hub.Send(connection, writer);
        // the client closes on refusal; the grace time lets the refusal arrive before we close it ourselves
        connection.CloseAt = hub.Now + RefusalGraceSeconds;
    }

    private string? JoinRefusal(HubConnection connection, bool charged)
    {
        if (connection.SeatOnly)
        {
            hub.Refused(connection, "join (ticket used before)");
            return JoinFailureReason.TicketRefused;
        }
        if (!charged && hub.Options.LimitRates && !connection.Joins.TryTake(hub.Now))
        {
            hub.Refused(connection, "join (too many)");
            return JoinFailureReason.TooManyRequests;
        }
        return null;
    }
}
