using System.Globalization;
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;
using PedalSprint.Rooms.Tickets;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>Two games race over a room server that takes who each rider is from the REST server's tickets.</summary>
public sealed class TwoGamesRaceTests : IAsyncLifetime
{
    private const int Fast = 3;
    private const int Slow = 11;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-two-games-").FullName;
    private ApiServer? _api;
    private RoomTicketVerifier? _tickets;
    private RoomServerHost? _rooms;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(_folder, "api.db");
        await DemoData.SeedAsync(db);
        _api = await ApiServer.StartAsync(new ApiServerOptions { DbPath = db, LogRequests = false });
        _tickets = new RoomTicketVerifier(_api.Tokens.PublicKeyPem);
        // the games run at four times real time, so they stream four times the records a real second holds
        _rooms = new RoomServerHost(new RoomHubOptions
        {
            Tickets = _tickets,
            StateRecordsPerSecond = 4 * new RoomHubOptions().StateRecordsPerSecond,
            // a short seat grace, so a dead game leaves the room soon after it times out
            SeatGraceSeconds = 2,
        });
        _rooms.Start("127.0.0.1", 0);
    }

    public async Task DisposeAsync()
    {
        _rooms?.Dispose();
        _tickets?.Dispose();
        if (_api is not null)
        {
            await _api.DisposeAsync();
        }
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Two_games_race_in_one_room_over_the_room_server()
    {
        var room = "race-" + Guid.NewGuid().ToString("N");
        using var fast = Game(room, Fast, jersey: 2, speed: 20f);
        fast.WaitFor("joined master", 30);
        using var slow = Game(room, Slow, jersey: 4, speed: 6f);
        slow.WaitFor("joined peer", 30);

        // each sees the other's bicycle, with the other's user id and jersey; the room server strips a user id a
        // game claims for itself, so the id seen is the one the game's ticket named
        fast.WaitFor($"rider {Slow} 4", 10);
        slow.WaitFor($"rider {Fast} 2", 10);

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
        slow.WaitFor($"row {Fast} waiting", 5);

        // the fast rider finishes at the test finish; its finish reaches the other game's listeners and row once
        var finishTime = fast.WaitForPrefix("finished ", 20);
        slow.WaitFor($"finish {Fast} " + finishTime, 10);
        var row = $"row {Fast} " + Formats.FinishTime(float.Parse(finishTime, CultureInfo.InvariantCulture));
        slow.WaitFor(row, 5);
        Thread.Sleep(1500);
        Assert.Equal(1, slow.Count(l => l.StartsWith($"finish {Fast} ", StringComparison.Ordinal)));
        Assert.Equal(2, slow.Count(l => l.StartsWith($"row {Fast} ", StringComparison.Ordinal)));
        Assert.Equal(0, slow.Count(l => l.StartsWith("finished ", StringComparison.Ordinal)));

        // a game that dies mid-race disappears from the other once the room server's timeout and seat grace are over
        slow.Kill();
        fast.WaitFor($"gone {Slow}", 12);
        Assert.Equal(0, fast.Count(l => l.StartsWith("hud ", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_account_in_two_games_of_one_room_ranks_every_rider_in_both()
    {
        var room = "same-" + Guid.NewGuid().ToString("N");
        using var first = Game(room, Fast, jersey: 1, speed: 12f);
        first.WaitFor("joined master", 30);
        using var second = Game(room, Fast, jersey: 3, speed: 10f);
        second.WaitFor("joined peer", 30);
        first.WaitFor($"rider {Fast} 3", 10);

        first.Send("start");
        first.WaitFor("racing", 20);
        second.WaitFor("racing", 20);

        // the other game's rider shares the user id of this game's own; each still gets its row, every second
        var riders = first.WaitForPrefix("ranked 0 of ", 5);
        first.WaitFor($"ranked {riders} of {riders}", 5);
        second.WaitFor($"ranked {riders} of {riders}", 5);
        Assert.True(int.Parse(riders, CultureInfo.InvariantCulture) >= 2, "both riders should be in the race");
    }

    private GameProcess Game(string room, int userId, int jersey, float speed) =>
        new(_rooms!.Port, room, userId, jersey, speed, "--api", _api!.BaseUrl, "--token", _api.Tokens.CreateBearer(userId));
}
