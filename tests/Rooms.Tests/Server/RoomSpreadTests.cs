/*
 * Checks that a room server split into several hubs looks like one server to its players. One
 * client walks through eight rooms while a resident in each listens, and a lobby browser must see
 * rooms from all hubs in a single list. The last test leaves LiteNetWorld aside and starts two
 * RoomServerHosts on the same port.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Server;

namespace PedalSprint.Rooms.Tests.Server;

/// <summary>The UDP server splits its rooms between hubs by name; a player crossing between them must not notice.</summary>
public sealed class RoomSpreadTests
{
    /// <summary>
    /// Kept in ordinal order, because the lobby test compares this array with a sorted list. A
    /// name's index is also the value streamed in that room.
    /// </summary>
    private static readonly string[] RoomNames = ["a", "b", "c", "d", "e", "f", "g", "h"];

    [Fact]
    public void A_player_moving_from_room_to_room_leaves_each_and_streams_in_the_next()
    {
        using var world = new LiteNetWorld();
        var residents = RoomNames.Select(name => world.Join(name)).ToList();
        var mover = world.Connect();
        var heard = new List<(string Room, float Value)>();
        foreach (var resident in residents)
        {
            resident.Client.StateReceived += (_, s) => heard.Add((resident.Client.CurrentRoom!.Name, s.ReadFloat()));
        }
        // Each join creates a bike that writes the index of the room it was made in. A record from
        // room "b" carries 1, so if it were heard in "c" the final check would expect 2 and fail.
        mover.Client.JoinedRoom += () =>
        {
            var room = mover.Client.CurrentRoom!.Name;
            mover.Client.Instantiate("Bicycle").Writer = s => s.Write(Array.IndexOf(RoomNames, room));
        };

        for (var i = 0; i < RoomNames.Length; i++)
        {
            // The mover joins the next room without leaving first; leaving the old one has to
            // follow from the join.
            mover.Client.JoinOrCreateRoom(RoomNames[i]);
            var resident = residents[i];
            world.RunUntil(() => heard.Exists(h => h.Room == RoomNames[i]), $"room {RoomNames[i]} should hear the mover's records");
            Assert.Equal(2, resident.Client.CurrentRoom!.Players.Count);
            if (i > 0)
            {
                world.RunUntil(() => residents[i - 1].Client.CurrentRoom!.Players.Count == 1, $"room {RoomNames[i - 1]} should see the mover leave");
            }
        }

        Assert.All(heard, h => Assert.Equal(Array.IndexOf(RoomNames, h.Room), (int)h.Value));
    }

    [Fact]
    public void The_lobby_lists_the_visible_rooms_of_every_hub()
    {
        using var world = new LiteNetWorld();
        foreach (var name in RoomNames)
        {
            world.Join(name, new RoomOptions { IsVisible = true, MaxPlayers = 4 });
        }
        // Joined without options, and the expected list leaves it out.
        world.Join("hidden");
        var browser = world.Connect();
        browser.Client.JoinLobby();
        world.RunUntil(() => browser.Trace.Contains("lobby"), "the lobby should be joined");

        Assert.Equal(RoomNames.Select(name => new LobbyRoom(name, 1, 4)), browser.Client.LobbyRooms.OrderBy(r => r.Name, StringComparer.Ordinal));
    }

    [Fact]
    public void A_second_server_on_a_port_in_use_is_refused_rather_than_handed_half_the_traffic()
    {
        using var first = new RoomServerHost(listeners: 2);
        // Port 0 lets the system pick a free port, which first.Port then reports.
        first.Start("127.0.0.1", 0);
        using var second = new RoomServerHost(listeners: 2);

        var refused = Assert.Throws<InvalidOperationException>(() => second.Start("127.0.0.1", first.Port));
        Assert.Contains("in use", refused.Message, StringComparison.Ordinal);
    }
}
