/*
 * Runs practice rides against a real room server, which the constructor starts for each test, with
 * the games as separate processes that take commands and report their state as lines of text. A
 * test starts games through Practise, waits for expected lines within a limit, and counts lines
 * that must not appear. The numbers that end some lines are game times, parsed by Seconds, and the
 * checks on round length rest on these and not on the wall clock.
 */
using System.Globalization;
using PedalSprint.Game.Riding;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Server;

namespace PedalSprint.EndToEnd.Tests;

/// <summary>Games practising on one track over the real room server, each in its own process.</summary>
public sealed class PracticeOverRoomsTests : IDisposable
{
    private const string ParkLoop = "1";
    private readonly RoomServerHost _rooms = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so Practise has to read the real one from
    /// _rooms.Port after this call.
    /// </summary>
    public PracticeOverRoomsTests() => _rooms.Start("127.0.0.1", 0);

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Two_games_on_one_track_see_each_other_and_the_local_round_ends_at_100_seconds()
    {
        // 36 km/h is 10 m/s, so a 1 km round takes 100 s. The second rider at 18 km/h needs 200 s
        // and has no round of its own when its lines are counted below.
        using var first = Practise(21, 36f);
        first.WaitFor("local practice-park", 30);
        using var second = Practise(22, 18f);
        second.WaitFor("local practice-park", 30);

        // each sees the other's marker, named and moving from its stream, and lists it
        first.WaitFor("marker Player 22", 10);
        second.WaitFor("marker Player 21", 10);
        first.WaitForPrefix("moved Player 22 ", 20);
        second.WaitForPrefix("moved Player 21 ", 20);
        first.WaitFor("row Player 22", 10);
        second.WaitFor("row Player 21", 10);

        // 1 km at 36 km/h: the round ends at 100 s of practice, announced for 4 s, and the rounds text follows
        var round = Seconds(first.WaitForPrefix("round 1 ", 60));
        Assert.InRange(round, 99.9f, 100.2f);
        first.WaitFor("rounds 1", 2);
        var notice = first.WaitForPrefix("notice " + PracticePlayerCtrl.RoundText(1) + " ", 2);
        Assert.InRange(Seconds(notice), 99.9f, 100.2f);
        var gone = Seconds(first.WaitForPrefix("notice gone ", 10));
        Assert.InRange(gone - Seconds(notice), 3.95f, 4.1f);

        // the other game only shows that rider's progress
        Thread.Sleep(500);
        // The pause before this gives a wrongly sent line time to arrive. A notice for the second
        // game's own round would count too, so the check must come before that rider completes
        // one.
        Assert.Equal(0, second.Count(l => l == "remote round" || l.StartsWith("notice ", StringComparison.Ordinal)));

        // leaving through the exit window returns to the track list; the other game loses the marker
        first.Send("exit");
        first.WaitFor("track list", 5);
        second.WaitFor("gone Player 21", 12);
    }

    [Fact]
    public void Six_games_on_one_track_all_ride_with_a_marker_and_see_the_others_in_their_room()
    {
        var games = new List<GameProcess>();
        try
        {
            for (var i = 0; i < 6; i++)
            {
                var game = Practise(31 + i, 20f);
                games.Add(game);
                // Waiting here places each game in a room before the next starts. The first five
                // share one room and the sixth opens the second.
                game.WaitForPrefix("local ", 30);
            }
            var rooms = games.Select(g => g.WaitForPrefix("local ", 1)).ToList();
            Assert.Equal(5, rooms.Count(r => r == "practice-park"));
            Assert.Equal(1, rooms.Count(r => r == "practice-park-2"));
            for (var i = 0; i < games.Count; i++)
            {
                // The game itself is taken off the count: a room of five gives 4 markers, and the
                // sixth game, alone, must report 0.
                var others = rooms.Count(r => r == rooms[i]) - 1;
                games[i].WaitFor("markers " + others, 15);
                for (var j = 0; j < games.Count; j++)
                {
                    if (j != i && rooms[j] == rooms[i])
                    {
                        // Ids were handed out in launch order, so games[j] is Player 31 + j.
                        games[i].WaitFor($"marker Player {31 + j}", 15);
                    }
                }
            }
        }
        finally
        {
            // Also stops the games already started when a later one fails to join.
            games.ForEach(g => g.Dispose());
        }
    }

    [Fact]
    public void Without_the_room_service_the_rider_practises_alone_and_is_told_that_nobody_else_shows()
    {
        // a port nothing listens on
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            // The port has to be read while the probe is still open; leaving the block frees it
            // again.
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        // Built directly because Practise would point the game at the running room server.
        using var alone = new GameProcess(port, "unused", 23, jersey: 1, 36f, "--practice", ParkLoop);
        alone.WaitForPrefix("local ", 60);
        alone.WaitForPrefix("notice " + PracticeGameplayWindowCtrl.RidingAloneText + " ", 5);
        var round = Seconds(alone.WaitForPrefix("round 1 ", 60));
        Assert.InRange(round, 99.9f, 100.2f);
        Assert.Equal(0, alone.Count(l => l == "track list"));
    }

    private GameProcess Practise(int userId, float kmh) => new(_rooms.Port, "unused", userId, jersey: 1, kmh, "--practice", ParkLoop);

    /// <summary>
    /// The invariant culture reads the decimal point the same way whatever the machine's regional
    /// settings.
    /// </summary>
    private static float Seconds(string text) => float.Parse(text, CultureInfo.InvariantCulture);
}
