using PedalSprint.Rooms.Protocol;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Hub;

/// <summary>
/// Relays the state records of a hub's players to the rest of their room within their rate, and keeps each sender
/// on its room's send grid; the grid's per-connection samples live on the connection, the hints it sends are its own.
/// </summary>
internal sealed class StateRelay(HubContext hub)
{
    public void Relay(HubConnection connection, int viewId, uint sequence, ReadOnlySpan<byte> record)
    {
        var options = hub.Options;
        if (record.Length > options.MaxStateBytes)
        {
            throw new ProtocolException($"state record of {record.Length} bytes");
        }
        // records that raced a leave, or name another player's object, are not relayed
        if (connection.Room is null || !connection.ObjectIds.Contains(viewId))
        {
            return;
        }
        // a sender of more records than its objects need is flooding; what it loses is its own stream
        if (options.LimitRates && !connection.StateFlood.TryTake(hub.Now, connection.ObjectIds.Count))
        {
            throw new ProtocolException("state records far beyond the rate limit");
        }
        if (options.LimitRates && !connection.States.TryTake(hub.Now, connection.ObjectIds.Count))
        {
            hub.Refused(connection, "state records (too many)");
            return;
        }
        var w = hub.Writer.Begin(MessageType.StateRelay);
        w.WriteInt(viewId);
        w.WriteUInt(sequence);
        w.WriteBlock(record);
        hub.SendToOthers(connection, w, Delivery.Sequenced);
        HintSendGrid(connection);
    }

    // riders of a room who send at the same moment have their relays packed together; one who drifts off the
    // room's grid (its own start, its clock, its latency) is told by how much. A record can only arrive late, never
    // early, for reasons of the moment, so the earliest of a few records tells where the sender's schedule lies.
    private void HintSendGrid(HubConnection connection)
    {
        var options = hub.Options;
        var grid = options.SendGridSeconds;
        if (grid <= 0)
        {
            return;
        }
        var now = connection.LastHeard;
        var offset = Fold(now - connection.Room!.OpenedAt, grid);
        if (connection.GridSamples++ == 0)
        {
            connection.GridFirstOffset = offset;
            connection.GridEarliest = 0;
        }
        else
        {
            // measured from the first, so a late record never passes for an early one across the grid's edge
            connection.GridEarliest = Math.Min(connection.GridEarliest, Fold(offset - connection.GridFirstOffset, grid));
        }
        if (connection.GridSamples < options.SendGridSamples)
        {
            return;
        }
        connection.GridSamples = 0;
        var earliest = Fold(connection.GridFirstOffset + connection.GridEarliest, grid);
        if (Math.Abs(earliest) <= options.SendGridToleranceSeconds || now < connection.NextGridHint)
        {
            return;
        }
        connection.NextGridHint = now + options.SendGridHintIntervalSeconds;
        var w = hub.Writer.Begin(MessageType.SendPhase);
        w.WriteInt((int)(earliest * 1e6));
        w.WriteInt((int)(grid * 1e6));
        hub.Send(connection, w);
    }

    // a time's offset from the nearest point of a grid, in (-period/2, period/2]
    private static double Fold(double time, double period)
    {
        var offset = time % period;
        return offset > period / 2 ? offset - period : offset <= -period / 2 ? offset + period : offset;
    }
}
