/*
 * Plays a whole challenge between two game processes, from the request through the waiting window
 * and the race to both riders leaving. The test steers each game with text commands and follows it
 * by waiting for the lines it prints, many of them stamped with game time and real time. Rider 3
 * challenges riders 11 and 5; 11 accepts and races, while 5 stays silent so that the expiry of a
 * request is covered too. What the servers believe is read from the API database rather than from
 * the games. The steps build on each other and cannot be reordered.
 */
using PedalSprint.Api.Data;
using PedalSprint.Api.Hosting;
using PedalSprint.Rooms.Server;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>Two games challenge and race each other through the real REST server and the real room server.</summary>
public sealed class ChallengeRaceTests : IAsyncLifetime
{
    // game seconds per real second: the request's 30 s lifetime passes in 15
    private const float Pace = 2f;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-challenge").FullName;
    private readonly RoomServerHost _rooms = new();
    private ApiServer _api = null!;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(_folder, "api.db");
        await DemoData.SeedAsync(db, _folder);
        _api = await ApiServer.StartAsync(new ApiServerOptions { DbPath = db, DataFolder = _folder, LogRequests = false });
        // Port 0 lets the system pick a free port; the games are given the real one through
        // _rooms.Port.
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
        // Reads the flag from the database, so it shows what the server stored and not what a game
        // thinks.
        bool Playing(int id) => users.FindAsync(id).GetAwaiter().GetResult()!.IsPlaying;
        var api = _api.BaseUrl.TrimEnd('/');
        using var anna = GameProcess.SignedIn(_rooms.Port, api, 3, _api.Tokens.CreateBearer(3), speed: 20f, Pace);
        using var tom = GameProcess.SignedIn(_rooms.Port, api, 11, _api.Tokens.CreateBearer(11), speed: 16f, Pace);
        anna.WaitForStamped("signed in", 30);
        tom.WaitForStamped("signed in", 30);

        // 3 challenges 11 and 5; 5 never answers
        anna.Send("challenge 11,5");
        // The first stamp is the game's own clock and the second is real time. Spans within one
        // game use the first; spans between the two games use the second, because their game
        // clocks need not agree.
        var (init, requested) = anna.WaitForStamped("waiting 3 JOINED Anna Berg(You)", 20);
        anna.WaitForStamped("joinuser 3", 5);
        anna.WaitForStamped("waiting 11 WAITING Tom Baker", 5);
        anna.WaitForStamped("waiting 5 WAITING Marco Rossi", 5);
        var room = tom.WaitForPrefix("invitation ", 10).Split(' ')[0];
        // The line has already been seen above; this second wait only fetches its stamps, hence
        // the short limit.
        var (_, invited) = tom.WaitForStamped("invitation " + room, 1);
        Assert.Equal(RoomOf(anna), room);
        // Real seconds times Pace gives game seconds: a gap of 1.25 s on the wall clock is 2.5
        // game seconds, the most allowed.
        Assert.True((invited - requested).TotalSeconds * Pace <= 2.5,
            $"the invitation should open within a poll's 2 s of the request; it took {(invited - requested).TotalSeconds * Pace:F2} game s");

        tom.Send("accept");
        tom.WaitForStamped("joinuser 11", 10);
        var (announced, _) = anna.WaitForStamped("joinuser 11", 10);
        var (joined, _) = anna.WaitForStamped("waiting 11 JOINED Tom Baker", 10);
        // Both stamps come from Anna's game clock, so they can be subtracted directly. The lower
        // bound of 0 also demands that the row turns to joined no earlier than the announcement.
        Assert.InRange(joined - announced, 0, 3.1);
        tom.WaitForStamped("waiting 3 JOINED Anna Berg", 10);
        tom.WaitForStamped("waiting 11 JOINED Tom Baker(You)", 10);

        var (rejected, _) = anna.WaitForStamped("waiting 5 REJECTED Marco Rossi", 30);
        // Rider 5 never answers, so the request must lapse 30 game seconds after the waiting
        // window opened, give or take half a second.
        Assert.InRange(rejected - init, 29.5, 30.5);
        // a joined row that the expiry marks returns to joined at the watch pass of the same moment or the next
        Thread.Sleep(TimeSpan.FromSeconds(3.1 / Pace));
        // Each time the row falls to rejected it must have come back to joined. The first JOINED
        // line is the acceptance itself and is taken off: with one such flicker there are 1
        // REJECTED and 2 JOINED lines, and 1 equals 2 - 1.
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

        var annaTime = anna.WaitForPrefix("finished ", 90).Split(' ')[0];
        var tomTime = tom.WaitForPrefix("finished ", 90).Split(' ')[0];
        // The rival's time must arrive exactly as the finisher printed it, so the texts are
        // compared without parsing them.
        tom.WaitForPrefix($"finish 3 {annaTime} @", 10);
        anna.WaitForPrefix($"finish 11 {tomTime} @", 10);
        anna.Send("leaderboard");
        tom.Send("leaderboard");
        anna.WaitForPrefix("row 11 ", 10);
        tom.WaitForPrefix("row 3 ", 10);
        // Leaves a second for a repeated finish message to turn up before the lines are counted.
        Thread.Sleep(1000);
        Assert.Equal(1, anna.Count(l => l.StartsWith("finish 11 ", StringComparison.Ordinal)));
        Assert.Equal(1, tom.Count(l => l.StartsWith("finish 3 ", StringComparison.Ordinal)));

        anna.Send("restart");
        tom.Send("restart");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The flags are cleared through the server some time after the command, so they are polled
        // for up to 10 s.
        while ((Playing(3) || Playing(11)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
        Assert.False(Playing(3) || Playing(11), "leaving the race should clear both playing flags");
    }

    /// <summary>The challenger's room, as its waiting window's JOIN_USER tells it: the requests name the same room.</summary>
    private string RoomOf(GameProcess challenger)
    {
        var requests = new ChallengeStore(new ApiDatabase(Path.Combine(_folder, "api.db")));
        // Must run before rider 11 accepts, while one request to that rider is expected. Asking by
        // receiver leaves out the request to rider 5.
        var pending = requests.ForReceiverAsync(11, 0).GetAwaiter().GetResult();
        Assert.Equal(challenger.UserId, Assert.Single(pending).SenderId);
        return pending[0].RoomId;
    }
}
