/*
 * Joins a room through the in-process server, then lets 30 s pass in a single frame to check that
 * the pause is not taken for a lost player.
 */
using PedalSprint.Rooms.Client;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.Rooms.Tests.Transport;

public sealed class InProcessTransportTests
{
    [Fact]
    public void A_lone_embedded_player_survives_a_long_frame()
    {
        var now = 0.0;
        using var server = new InProcessRoomServer(clock: () => now);
        using var client = new RoomClient(new InProcessTransport(server), () => now);
        client.Connect("v1.0.0");
        client.Service();
        client.JoinOrCreateRoom("4711");
        client.Service();
        Assert.True(client.InRoom);

        // Server and client read the same variable, so both see the jump at once, with nothing
        // serviced in between.
        now += 30;
        client.Service();
        client.Service();

        Assert.True(client.InRoom, "a frame of 30 s should not cost the room");
        Assert.Equal(1, server.RoomCount);
    }
}
