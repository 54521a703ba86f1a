using PedalSprint.Game.Online;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Tests.Online;
using PedalSprint.Rooms.Client;

namespace PedalSprint.Game.Tests.Riding;

/// <summary>The computer riders of a room race, as two games of the room ride them.</summary>
public sealed class RoomRaceNpcTests
{
    [Fact]
    public void Computer_riders_of_a_room_race_ride_alike_in_every_game_whatever_its_frame_rate()
    {
        var room = "npc-" + Guid.NewGuid().ToString("N");
        // two games of one room: each its own shared source of chance and its own frame time
        var slow = RideRoomRace(room, sharedSeed: 1, dt: 1f / 30f);
        var fast = RideRoomRace(room, sharedSeed: 2, dt: 1f / 144f);

        Assert.Equal(slow.Select(r => r.Id), fast.Select(r => r.Id));
        foreach (var (a, b) in slow.Zip(fast))
        {
            Assert.Equal(a.Lane, b.Lane);
            Assert.Equal(a.Speed, b.Speed, 0.05f);
            Assert.Equal(a.Distance, b.Distance, a.Distance * 0.005f);
        }
    }

    /// <summary>Joins the room a friend made (its seed set), rides 40 s and gives the computer riders, furthest first.</summary>
    private static List<(int Id, float Lane, float Speed, float Distance)> RideRoomRace(string room, int sharedSeed, float dt)
    {
        using var race = new RaceFixture(withWorld: false);
        RidingRandom.Source = new Random(sharedSeed);
        using var friend = new RoomPeer(20);
        friend.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 5 });
        Assert.True(SpinWait.SpinUntil(() =>
        {
            friend.Service(dt);
            return friend.Client.InRoom;
        }, TimeSpan.FromSeconds(10)));
        friend.Client.SetRoomProperty("npcSeed", 424242);
        Socket.JoinRoom(room, null);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            friend.Service(0);
            race.Host.Step(0f);
            return Socket.GetNpcSeed() == 424242;
        }, TimeSpan.FromSeconds(10)), "the game should join the friend's room and read its seed");
        // the computer riders chase a local rider; this one stands still
        race.Scene.player = race.AddNpc(System.Numerics.Vector3.Zero, 0f, 999);
        race.Npcs.AddNPCPlayers();
        race.Host.Step(0f);
        var lanes = race.Npcs.npcPlayers.ToDictionary(r => r, r => r.initialAlignPosition);
        race.StartRace();
        race.Host.Run(40f, dt);
        return race.Npcs.npcPlayers.Select(r => (r.userInfo!.id, lanes[r], r.speed, r.distance)).OrderByDescending(r => r.distance).ToList();
    }
}
