using System.Globalization;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;

namespace PedalSprint.EndToEnd.Tests;

public sealed class TwoGamesRaceTests : IDisposable
{
    // a short seat grace, so a dead game leaves the room soon after it times out
    private readonly RoomServerHost _rooms = new(new RoomHubOptions { SeatGraceSeconds = 2 });

    public TwoGamesRaceTests() => _rooms.Start("127.0.0.1", 0);

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Two_games_race_in_one_room_over_the_room_server()
    {
        var room = "race-" + Guid.NewGuid().ToString("N");
        using var fast = new GameProcess(_rooms.Port, room, userId: 21, jersey: 2, speed: 20f);
        fast.WaitFor("joined master", 30);
        using var slow = new GameProcess(_rooms.Port, room, userId: 22, jersey: 4, speed: 6f);
        slow.WaitFor("joined peer", 30);

        // each sees the other's bicycle, with the other's user id and jersey
        fast.WaitFor("rider 22 4", 10);
        slow.WaitFor("rider 21 2", 10);

        // a start from the player who is not master is ignored by both games
        slow.Send("start");
        Thread.Sleep(1500);
        Assert.Equal(0, fast.Count(l => l == "started") + slow.Count(l => l == "started"));

        // the master's start starts both, and both reach the race after the countdown
        fast.Send("start");
        fast.WaitFor("started", 10);
        slow.WaitFor("started", 10);
        fast.WaitFor("racing", 15);
        slow.WaitFor("racing", 15);
        Assert.Equal((1, 1), (fast.Count(l => l == "started"), slow.Count(l => l == "started")));

        // the slow game's leaderboard lists the fast rider as waiting while it is still on the road
        slow.Send("leaderboard");
        slow.WaitFor("row 21 waiting", 5);

        // the fast rider finishes at the test finish; its finish reaches the other game's listeners and row once
        var finishTime = fast.WaitForPrefix("finished ", 20);
        slow.WaitFor("finish 21 " + finishTime, 10);
        var row = "row 21 " + Formats.FinishTime(float.Parse(finishTime, CultureInfo.InvariantCulture));
        slow.WaitFor(row, 5);
        Thread.Sleep(1500);
        Assert.Equal(1, slow.Count(l => l.StartsWith("finish 21 ", StringComparison.Ordinal)));
        Assert.Equal(2, slow.Count(l => l.StartsWith("row 21 ", StringComparison.Ordinal)));
        Assert.Equal(0, slow.Count(l => l.StartsWith("finished ", StringComparison.Ordinal)));

        // a game that dies mid-race disappears from the other once the room server's timeout and seat grace are over
        slow.Kill();
        fast.WaitFor("gone 22", 12);
        Assert.Equal(0, fast.Count(l => l.StartsWith("hud ", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_account_in_two_games_of_one_room_ranks_every_rider_in_both()
    {
        var room = "same-" + Guid.NewGuid().ToString("N");
        using var first = new GameProcess(_rooms.Port, room, userId: 31, jersey: 1, speed: 12f);
        first.WaitFor("joined master", 30);
        using var second = new GameProcess(_rooms.Port, room, userId: 31, jersey: 3, speed: 10f);
        second.WaitFor("joined peer", 30);
        first.WaitFor("rider 31 3", 10);

        first.Send("start");
        first.WaitFor("racing", 20);
        second.WaitFor("racing", 20);

        // the other game's rider shares the user id of this game's own; each still gets its row, every second
        var riders = first.WaitForPrefix("ranked 0 of ", 5);
        first.WaitFor($"ranked {riders} of {riders}", 5);
        second.WaitFor($"ranked {riders} of {riders}", 5);
        Assert.True(int.Parse(riders, CultureInfo.InvariantCulture) >= 2, "both riders should be in the race");
    }
}
