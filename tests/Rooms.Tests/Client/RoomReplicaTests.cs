/*
 * Checks how a RoomReplica follows the room through joins, a lost link and a regained seat. Link
 * and replica share one scripted transport and one hand-set clock, and the constructor leaves the
 * link welcomed but in no room. A test asks for a room, injects the service's JoinedRoom answer
 * and calls the link's Poll, which carries the packet on to the replica and its events.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Protocol;
using static PedalSprint.Rooms.Tests.Client.ServicePackets;

namespace PedalSprint.Rooms.Tests.Client;

public sealed class RoomReplicaTests
{
    private const int RemoteView = 2001;

    private readonly ScriptedTransport _transport = new();
    private readonly RoomLink _link;
    private readonly RoomReplica _replica;
    private double _now;

    public RoomReplicaTests()
    {
        _link = new RoomLink(_transport, () => _now);
        _replica = new RoomReplica(_link, () => _now);
        _link.Connect("v1.0.0", null);
        _transport.Inject(Packet(MessageType.Welcome));
        _link.Poll();
    }

    [Fact]
    public void A_seat_taken_back_reports_only_what_changed_while_the_link_was_down()
    {
        // The request ids in the injected answers follow the replica's requests: 1 for this join,
        // 2 for the rejoin after the drop.
        _replica.JoinOrCreateRoom("race", null);
        _transport.Inject(JoinedRoom(1, "race", remotePlayer: 2, remoteObject: RemoteView));
        _link.Poll();
        // The handlers are added after the first join, so the list holds only what the rejoin
        // reports. A "joined" entry would mean the rejoin was taken for a new join.
        var seen = new List<string>();
        _replica.Rejoined += () => seen.Add("rejoined");
        _replica.JoinedRoom += () => seen.Add("joined");
        _replica.Members.PlayerLeft += p => seen.Add($"left {p.ActorNumber}");
        _replica.Members.PlayerEntered += p => seen.Add($"entered {p.ActorNumber}");
        _replica.Objects.ObjectRemoved += o => seen.Add($"removed {o.ViewId}");
        _replica.Objects.ObjectCreated += o => seen.Add($"created {o.ViewId}");

        _transport.Drop();
        _link.Poll();
        // One second after the loss is well inside the 15000 ms of grace that the JoinedRoom
        // packet granted.
        _now = 1;
        _link.KeepRejoining();
        _transport.Inject(Packet(MessageType.Welcome));
        _link.Poll();
        _transport.Inject(JoinedRoom(2, "race", remotePlayer: 3, remoteObject: 3001));
        _link.Poll();

        // Player 2 and its object are missing from the second snapshot, while player 3 and object
        // 3001 are new in it. Player 1 is in both and so causes no event.
        Assert.Equal(["rejoined", "left 2", "entered 3", $"removed {RemoteView}", "created 3001"], seen);
        Assert.Equal([1, 3], _replica.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.False(_link.IsRejoining);
    }

    [Fact]
    public void The_local_players_writes_since_the_join_request_outlive_the_services_copy()
    {
        _replica.JoinOrCreateRoom("race", null);
        // Written between the request and its answer. The snapshot lists player 1 without
        // properties, so copying it over the local player would lose "red".
        _replica.SetLocalPlayerProperty("bike", "red");
        _transport.Inject(JoinedRoom(1, "race", remotePlayer: 2));
        _link.Poll();

        Assert.Same(_replica.LocalPlayer, _replica.CurrentRoom!.Players[0]);
        Assert.Equal("red", _replica.LocalPlayer.Properties["bike"]);
    }

    [Fact]
    public void A_lost_link_without_a_seat_fails_the_pending_join_and_leaves_nothing_of_the_room()
    {
        // No JoinedRoom answers this request, so there is no seat to win back when the link drops,
        // and the join has to fail instead of waiting.
        _replica.JoinOrCreateRoom("race", null);
        var failures = new List<string>();
        _replica.JoinFailed += failures.Add;

        _transport.Drop();
        _link.Poll();

        Assert.Equal([JoinFailureReason.ConnectionLost], failures);
        Assert.False(_replica.InRoom);
    }
}
