/*
 * Joins two clients to a pumped world and runs it until the second has read at least three states
 * of the first one's object and received one event.
 */
using PedalSprint.Rooms.Client;

namespace PedalSprint.Rooms.Tests.Transport;

public sealed class PumpedLiteNetTransportTests
{
    [Fact]
    public void A_pumped_link_joins_raises_events_and_streams_with_no_threads_of_its_own()
    {
        using var world = new LiteNetWorld(pumped: true);
        var a = world.Join();
        var b = world.Join();
        var obj = a.Client.Instantiate("PracticePlayer");
        obj.Writer = s =>
        {
            s.Write(0.5f);
            s.Write((string?)null);
        };
        var names = new List<string?>();
        // The reads must follow the writer's order, float before string; the null string has to
        // arrive as null.
        b.Client.StateReceived += (_, s) =>
        {
            s.ReadFloat();
            names.Add(s.ReadString());
        };
        a.Client.RaiseEvent(0, null, ReceiverGroup.Others);

        world.RunUntil(() => names.Count >= 3 && b.Events.Count == 1, "records and the event should arrive");
        Assert.All(names, Assert.Null);
    }
}
