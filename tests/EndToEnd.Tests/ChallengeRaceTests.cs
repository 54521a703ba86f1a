/*
 * Plays challenges between headless game processes, from invitation to leaderboard, against a REST
 * server and a room server that live in the test process. The first test follows one challenge
 * closely at pace 2, checking report stamps, arrival times and the API's database; the others
 * start their games through Game, at pace 4, and look at what follows a race or a challenger who
 * is gone. InitializeAsync must finish first, because the games get the servers' port, address and
 * tokens as arguments. GameProcess keeps report lines for the whole run, so a wait also matches a
 * line that came earlier.
 */
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Hub;
using PedalSprint.Rooms.Server;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>
/// Games challenge and race each other through the real REST server and the real room server: a first challenge,
/// and what comes after it when riders go on playing.
/// </summary>
public sealed class ChallengeRaceTests : IAsyncLifetime
{
    // game seconds per real second: the request's 30 s lifetime passes in 15
    private const float Pace = 2f;
    private const float EveningPace = 4f;
    private const int Anna = 3;
    private const int Tom = 11;
    private const int Marco = 5;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-challenge").FullName;
    // a short seat grace, so a game that dies leaves its room soon after it times out
    private readonly RoomServerHost _rooms = new(new RoomHubOptions { SeatGraceSeconds = 2 });
    private ApiServer _api = null!;

    public async Task InitializeAsync()
    {
        // The tests open this same file through their own ApiDatabase to read what the server
        // stored.
        var db = Path.Combine(_folder, "api.db");
        await DemoData.SeedAsync(db, _folder);
        _api = await ApiServer.StartAsync(new ApiServerOptions { DbPath = db, DataFolder = _folder, LogRequests = false });
        _rooms.Start("127.0.0.1", 0);
    }

    public async Task DisposeAsync()
    {
        _rooms.Dispose();
        await _api.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_challenge_sent_accepted_and_raced_reaches_both_games()
    {
        var users = new UserStore(new ApiDatabase(Path.Combine(_folder, "api.db")));
        // Blocks on the query because the test is synchronous; the user must exist in the seeded
        // data, or the call throws.
        bool Playing(int id) => users.FindAsync(id).GetAwaiter().GetResult()!.IsPlaying;
        var api = _api.BaseUrl.TrimEnd('/');
        using var anna = GameProcess.SignedIn(_rooms.Port, api, 3, _api.Tokens.CreateBearer(3), speed: 20f, Pace);
        using var tom = GameProcess.SignedIn(_rooms.Port, api, 11, _api.Tokens.CreateBearer(11), speed: 16f, Pace);
        anna.WaitForStamped("signed in", 30);
        tom.WaitForStamped("signed in", 30);

        // 3 challenges 11 and 5; 5 never answers
        anna.Send("challenge 11,5");
        // init is Anna's game clock and requested the test's wall clock; the expiry is measured by
        // the first, the invitation's delay by the second.
        var (init, requested) = anna.WaitForStamped("waiting 3 JOINED Anna Berg(You)", 20);
        anna.WaitForStamped("joinuser 3", 5);
        anna.WaitForStamped("waiting 11 WAITING Tom Baker", 5);
        anna.WaitForStamped("waiting 5 WAITING Marco Rossi", 5);
        var room = tom.WaitForPrefix("invitation ", 10).Split(' ')[0];
        // The line is already in the log; this second look fetches its arrival time, which
        // WaitForPrefix does not return.
        var (_, invited) = tom.WaitForStamped("invitation " + room, 1);
        Assert.Equal(RoomOf(anna), room);
        // Arrival times share the test's clock, so they compare across processes. Real seconds
        // times the pace give game seconds: 1.25 s real at pace 2 is the 2.5 limit, a 2 s poll
        // plus half a second.
        Assert.True((invited - requested).TotalSeconds * Pace <= 2.5,
            $"the invitation should open within a poll's 2 s of the request; it took {(invited - requested).TotalSeconds * Pace:F2} game s");

        tom.Send("accept");
        tom.WaitForStamped("joinuser 11", 10);
        var (announced, _) = anna.WaitForStamped("joinuser 11", 10);
        var (joined, _) = anna.WaitForStamped("waiting 11 JOINED Tom Baker", 10);
        // Both stamps come from Anna's game, so no pace conversion is needed.
        Assert.InRange(joined - announced, 0, 3.1);
        tom.WaitForStamped("waiting 3 JOINED Anna Berg", 10);
        tom.WaitForStamped("waiting 11 JOINED Tom Baker(You)", 10);

        var (rejected, _) = anna.WaitForStamped("waiting 5 REJECTED Marco Rossi", 30);
        // The unanswered request lives 30 game seconds from the time Anna's own row appeared, give
        // or take half a second.
        Assert.InRange(rejected - init, 29.5, 30.5);
        // a joined row that the expiry marks returns to joined at the watch pass of the same moment or the next
        Thread.Sleep(TimeSpan.FromSeconds(3.1 / Pace));
        // JOINED appears once for the accept and once more after each REJECTED mark. Without a
        // mark that is 1 - 1 = 0; with one, 2 - 1 = 1.
        Assert.Equal(anna.Count(l => l.StartsWith("waiting 11 REJECTED", StringComparison.Ordinal)),
            anna.Count(l => l.StartsWith("waiting 11 JOINED", StringComparison.Ordinal)) - 1);

        anna.Send("start");
        foreach (var game in new[] { anna, tom })
        {
            game.WaitForStamped("started", 10);
            game.WaitForStamped("welcome", 5);
            game.WaitForStamped("countdown", 10);
            game.WaitForStamped("racing", 15);
        }
        Assert.True(Playing(3) && Playing(11), "the server should see both riders playing");

        // The time text is the first word after the prefix; the other game must then report
        // exactly that text for this rider.
        var annaTime = anna.WaitForPrefix("finished ", 90).Split(' ')[0];
        var tomTime = tom.WaitForPrefix("finished ", 90).Split(' ')[0];
        tom.WaitForPrefix($"finish 3 {annaTime} @", 10);
        anna.WaitForPrefix($"finish 11 {tomTime} @", 10);
        anna.Send("leaderboard");
        tom.Send("leaderboard");
        anna.WaitForPrefix("row 11 ", 10);
        tom.WaitForPrefix("row 3 ", 10);
        // Leaves a second for a repeated finish report to show up before the lines are counted.
        Thread.Sleep(1000);
        Assert.Equal(1, anna.Count(l => l.StartsWith("finish 11 ", StringComparison.Ordinal)));
        Assert.Equal(1, tom.Count(l => l.StartsWith("finish 3 ", StringComparison.Ordinal)));

        anna.Send("restart");
        tom.Send("restart");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The flags are read from the database, not from the games' reports, so they are polled;
        // on timeout the loop just ends and the assertion below fails.
        while ((Playing(3) || Playing(11)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.False(Playing(3) || Playing(11), "leaving the race should clear both playing flags");
    }

    [Fact]
    public void A_second_challenge_starts_while_a_friend_stays_at_the_first_leaderboard_and_both_games_rank_every_rider_alike()
    {
        using var anna = Game(Anna, 20f);
        using var tom = Game(Tom, 18f);
        using var marco = Game(Marco, 16f);
        SignedIn(anna, tom, marco);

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
        var annaBoard = FinalRows(anna, 5);
        Assert.Equal(annaBoard, FinalRows(tom, 5));

        // Anna races again; Tom stays at the leaderboard, master of the first room
        anna.Send("restart");
        Thread.Sleep(TimeSpan.FromSeconds(1));
        var tomRows = anna.Count(l => l.StartsWith("waiting 11 ", StringComparison.Ordinal));
        anna.Send("challenge 5");
        var second = marco.WaitForPrefix("invitation ", 20).Split(' ')[0];
        // Tom still holds the first room, so the second challenge must get another: the first id
        // with "-2" appended.
        Assert.Equal(first + "-2", second);
        marco.Send("accept");
        anna.WaitForNth("waiting 5 JOINED Marco Rossi", 1, 20);
        anna.WaitForNth("waiting 3 JOINED Anna Berg(You)", 2, 5);
        Assert.Equal(tomRows, anna.Count(l => l.StartsWith("waiting 11 ", StringComparison.Ordinal)));
        anna.Send("start");
        anna.WaitForNth("racing", 2, 30);
        marco.WaitForNth("racing", 1, 30);
        // Tom's only racing line is the one from the first race, so the second start did not reach
        // his game.
        Assert.Equal(1, tom.Count(l => l.StartsWith("racing", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_challenger_s_game_ending_tells_both_waiting_friends_the_challenge_is_over()
    {
        using var anna = Game(Anna, 20f);
        using var tom = Game(Tom, 18f);
        using var marco = Game(Marco, 16f);
        SignedIn(anna, tom, marco);
        anna.Send("challenge 11,5");
        foreach (var friend in new[] { tom, marco })
        {
            friend.WaitForPrefix("invitation ", 20);
            friend.Send("accept");
        }
        // Anna is killed only once both friends sit in the room, since the test is about friends
        // already waiting.
        anna.WaitForStamped("waiting 11 JOINED Tom Baker", 20);
        anna.WaitForStamped("waiting 5 JOINED Marco Rossi", 20);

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
        SignedIn(anna, tom);
        anna.Send("challenge 11");
        anna.WaitForStamped("waiting 3 JOINED Anna Berg(You)", 20);
        anna.Send("back");
        tom.WaitForPrefix("invitation ", 20);
        // Gives Anna's "back" a second to take effect before Tom accepts the invitation.
        Thread.Sleep(TimeSpan.FromSeconds(1));
        tom.Send("accept");
        tom.WaitForStamped("message " + WaitingPlayersWindowCtrl.ChallengeOver, 20);
        Thread.Sleep(TimeSpan.FromSeconds(1));
        Assert.Equal(0, tom.Count(l => l.StartsWith("waiting ", StringComparison.Ordinal)));
    }

    /// <summary>The challenger's room, as its waiting window's JOIN_USER tells it: the requests name the same room.</summary>
    private string RoomOf(GameProcess challenger)
    {
        // Reads the requests sent to rider 11 and fails unless there is exactly one, sent by the
        // challenger.
        var requests = new ChallengeStore(new ApiDatabase(Path.Combine(_folder, "api.db")));
        var pending = requests.ForReceiverAsync(11, 0).GetAwaiter().GetResult();
        Assert.Equal(challenger.UserId, Assert.Single(pending).SenderId);
        return pending[0].RoomId;
    }

    // the games of a whole evening run at four times real time
    private GameProcess Game(int userId, float speed) =>
        GameProcess.SignedIn(_rooms.Port, _api.BaseUrl.TrimEnd('/'), userId, _api.Tokens.CreateBearer(userId), speed, EveningPace);

    private static void SignedIn(params GameProcess[] games)
    {
        // Waits for one game after another, yet the order of signing in does not matter: a line
        // that arrived earlier still counts.
        foreach (var game in games)
        {
            game.WaitForStamped("signed in", 30);
        }
    }

    /// <summary>The leaderboard's rows once <paramref name="riders"/> riders all show a time: user id → time text.</summary>
    private static SortedDictionary<string, string> FinalRows(GameProcess game, int riders)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in game.Lines(l => l.StartsWith("row ", StringComparison.Ordinal)))
            {
                var parts = line.Split(' ');
                // The parts are "row", user id and time text; assigning by id keeps only the
                // rider's latest line.
                rows[parts[1]] = parts[2];
            }
            // The count check guards against an early return: with no rows yet, All would be true
            // on an empty collection.
            if (rows.Count == riders && rows.Values.All(t => t != LeaderboardWindowListItemCtrl.Waiting))
            {
                return rows;
            }
            Assert.True(DateTime.UtcNow < deadline, $"game {game.UserId} should list {riders} finished riders; it lists {string.Join(", ", rows)}");
            Thread.Sleep(200);
        }
    }
}
