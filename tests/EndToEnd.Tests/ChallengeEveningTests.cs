/*
 * Runs headless game processes against a REST server and a room server hosted in the test process,
 * and checks what the games report when riders play on after a first challenge, lose the
 * challenger or accept too late. InitializeAsync seeds a fresh database and starts both servers
 * before each test, since Game needs their port, address and tokens. The tests then send text
 * commands and wait for report lines; waiting before the next command is what keeps the separate
 * processes in step. DisposeAsync stops the servers after the test's using variables have ended
 * the games.
 */
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>Games that go on playing after their first challenge, over the real REST server and the real room server.</summary>
public sealed class ChallengeEveningTests : IAsyncLifetime
{
    private const float Pace = 4f;
    private const int Anna = 3;
    private const int Tom = 11;
    private const int Marco = 5;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-evening-").FullName;
    // a short seat grace, so a game that dies leaves its room soon after it times out
    private readonly RoomServerHost _rooms = new(new RoomHubOptions { SeatGraceSeconds = 2 });
    private ApiServer _api = null!;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(_folder, "api.db");
        await DemoData.SeedAsync(db, _folder);
        _api = await ApiServer.StartAsync(new ApiServerOptions { DbPath = db, DataFolder = _folder, LogRequests = false });
        // Port 0 lets the system pick a free port, so Game reads the real one from _rooms.Port.
        _rooms.Start("127.0.0.1", 0);
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the folder goes, because the API's database file lies in it.
        _rooms.Dispose();
        await _api.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_second_challenge_starts_while_a_friend_stays_at_the_first_leaderboard_and_both_games_rank_every_rider_alike()
    {
        using var anna = Game(Anna, 20f);
        using var tom = Game(Tom, 18f);
        using var marco = Game(Marco, 16f);
        foreach (var game in new[] { anna, tom, marco })
        {
            game.WaitForStamped("signed in", 30);
        }

        anna.Send("challenge 11");
        var first = tom.WaitForPrefix("invitation ", 20).Split(' ')[0];
        tom.Send("accept");
        anna.WaitForStamped("waiting 11 JOINED Tom Baker", 20);
        anna.Send("start");
        anna.WaitForNth("racing", 1, 30);
        tom.WaitForNth("racing", 1, 30);

        // the computer riders ride one race in both games: every row of both leaderboards reads the same
        anna.WaitForPrefix("finished ", 60);
        tom.WaitForPrefix("finished ", 60);
        anna.Send("leaderboard");
        tom.Send("leaderboard");
        // Five rows are the two games plus three computer riders.
        var annaBoard = FinalRows(anna, 5);
        Assert.Equal(annaBoard, FinalRows(tom, 5));

        // Anna races again; Tom stays at the leaderboard, master of the first room
        anna.Send("restart");
        Thread.Sleep(TimeSpan.FromSeconds(1));
        // Baseline taken after the pause: the same count further down shows that Tom got no row in
        // the second waiting window.
        var tomRows = anna.Count(l => l.StartsWith("waiting 11 ", StringComparison.Ordinal));
        anna.Send("challenge 5");
        var second = marco.WaitForPrefix("invitation ", 20).Split(' ')[0];
        Assert.NotEqual(first, second);
        marco.Send("accept");
        anna.WaitForNth("waiting 5 JOINED Marco Rossi", 1, 20);
        // Counts run over the game's whole log, so n is 2 here: the first challenge already
        // printed this row once.
        anna.WaitForNth("waiting 3 JOINED Anna Berg(You)", 2, 5);
        Assert.Equal(tomRows, anna.Count(l => l.StartsWith("waiting 11 ", StringComparison.Ordinal)));
        anna.Send("start");
        anna.WaitForNth("racing", 2, 30);
        marco.WaitForNth("racing", 1, 30);
        Assert.Equal(1, tom.Count(l => l.StartsWith("racing", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_challenger_s_game_ending_tells_both_waiting_friends_the_challenge_is_over()
    {
        using var anna = Game(Anna, 20f);
        using var tom = Game(Tom, 18f);
        using var marco = Game(Marco, 16f);
        foreach (var game in new[] { anna, tom, marco })
        {
            game.WaitForStamped("signed in", 30);
        }
        anna.Send("challenge 11,5");
        foreach (var friend in new[] { tom, marco })
        {
            friend.WaitForPrefix("invitation ", 20);
            friend.Send("accept");
        }
        anna.WaitForStamped("waiting 11 JOINED Tom Baker", 20);
        anna.WaitForStamped("waiting 5 JOINED Marco Rossi", 20);

        // A killed game sends no goodbye, so the friends learn of it only after the room server's
        // timeout and the 2 s seat grace; hence the 30 s wait.
        anna.Kill();
        foreach (var friend in new[] { tom, marco })
        {
            friend.WaitForStamped("waiting 3 LEFT Anna Berg", 30);
            friend.WaitForStamped("challenge over", 5);
            Assert.Equal(0, friend.Count(l => l.StartsWith("started", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void An_invitation_accepted_after_its_challenger_went_back_says_the_challenge_is_over()
    {
        using var anna = Game(Anna, 20f);
        using var tom = Game(Tom, 18f);
        anna.WaitForStamped("signed in", 30);
        tom.WaitForStamped("signed in", 30);
        anna.Send("challenge 11");
        anna.WaitForStamped("waiting 3 JOINED Anna Berg(You)", 20);
        anna.Send("back");
        tom.WaitForPrefix("invitation ", 20);
        Thread.Sleep(TimeSpan.FromSeconds(1));
        tom.Send("accept");
        tom.WaitForStamped("message " + WaitingPlayersWindowCtrl.ChallengeOver, 20);
        // An absent line cannot be waited for, so the count is taken after a second in which it
        // could have come.
        Thread.Sleep(TimeSpan.FromSeconds(1));
        Assert.Equal(0, tom.Count(l => l.StartsWith("waiting ", StringComparison.Ordinal)));
    }

    private GameProcess Game(int userId, float speed) =>
        GameProcess.SignedIn(_rooms.Port, _api.BaseUrl.TrimEnd('/'), userId, _api.Tokens.CreateBearer(userId), speed, Pace);

    /// <summary>The leaderboard's rows once <paramref name="riders"/> riders all show a time: user id → time text.</summary>
    private static SortedDictionary<string, string> FinalRows(GameProcess game, int riders)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            // Every pass rebuilds the rows from the whole log, and a later line for the same rider
            // overwrites the earlier one, so a placeholder gives way to the final time.
            var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in game.Lines(l => l.StartsWith("row ", StringComparison.Ordinal)))
            {
                var parts = line.Split(' ');
                rows[parts[1]] = parts[2];
            }
            if (rows.Count == riders && rows.Values.All(t => t != LeaderboardWindowListItemCtrl.Waiting))
            {
                return rows;
            }
            // Passes on each poll until the 90 s are up, then fails with the rows seen so far.
            Assert.True(DateTime.UtcNow < deadline, $"game {game.UserId} should list {riders} finished riders; it lists {string.Join(", ", rows)}");
            Thread.Sleep(200);
        }
    }
}
