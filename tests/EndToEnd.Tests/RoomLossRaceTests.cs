using PedalSprint.Game.UI;
using PedalSprint.Rooms.Tests.Server;

namespace PedalSprint.EndToEnd.Tests;

public sealed class RoomLossRaceTests
{
    [Fact]
    public void A_race_goes_on_through_a_room_server_restart_and_ends_with_its_reward_and_leaderboard()
    {
        var room = "restart-" + Guid.NewGuid().ToString("N");
        var server = new RoomServerProcess();
        var port = server.Port;
        try
        {
            // slow enough that the race is still on the road when the server comes back
            using var game = new GameProcess(port, room, userId: 31, jersey: 1, speed: 5f);
            game.WaitFor("joined master", 30);
            game.Send("start");
            game.WaitFor("racing", 20);

            server.Dispose();
            game.WaitFor("hud " + GameplayWindowCtrl.ReconnectingText, 10);
            server = new RoomServerProcess(port);

            // the new server never knew the seat: the game gives the room up and races on by itself
            game.WaitFor("hud " + GameplayWindowCtrl.OfflineText, 20);
            game.WaitForPrefix("finished ", 60);
            game.WaitFor("reward", 10);
            game.WaitFor("leaderboard", 15);
            Assert.Equal(0, game.Count(l => l == "own rider gone"));
        }
        finally
        {
            server.Dispose();
        }
    }
}
