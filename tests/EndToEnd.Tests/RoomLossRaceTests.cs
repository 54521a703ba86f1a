/*
 * Races game processes against a room server while the connection is disturbed: a server that
 * stops and comes back, a node list with dead addresses, and a relay that drops everything for a
 * while. Each test uses a fresh room name and waits for the first game to join as master before
 * starting a second, because the master's start command begins the race. The outcome is read from
 * the lines the games report, and checks that something never happened come last, once the race
 * has gone far enough to show it.
 */
using System.Net;
using PedalSprint.Game.UI;
using PedalSprint.Rooms.Tests.Server;
using PedalSprint.Rooms.Transport;

namespace PedalSprint.EndToEnd.Tests;

public sealed class RoomLossRaceTests
{
    [Fact]
    public void A_race_goes_on_through_a_room_server_restart_and_ends_with_its_reward_and_leaderboard()
    {
        var room = "restart-" + Guid.NewGuid().ToString("N");
        // Not a using variable, because it is reassigned halfway; the finally block disposes
        // whichever server is current. If the wait for the reconnecting text fails, that is the
        // first server again, so its Dispose must bear a second call.
        var server = new RoomServerProcess();
        // Kept so that the replacement server opens on the port the game already knows.
        var port = server.Port;
        try
        {
            // slow enough that the race is still on the road when the server comes back
            using var game = new GameProcess(port, room, userId: 31, jersey: 1, speed: 5f);
            game.WaitFor("joined master", 30);
            game.Send("start");
            game.WaitFor("racing", 20);

            server.Dispose();
            // The game must notice the loss before the new server starts, or a quick restart could
            // pass without the reconnecting text.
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

    [Fact]
    public void Games_told_dead_nodes_beside_a_live_one_meet_on_the_live_one_and_race()
    {
        var room = "nodes-" + Guid.NewGuid().ToString("N");
        using var server = new RoomServerProcess();
        // each game starts at a node picked at random, most likely a dead one
        var nodes = $"127.0.0.1:{NeverStartedPort()},127.0.0.1:{server.Port},127.0.0.1:{NeverStartedPort()}";
        // The node list goes where the other tests pass a single port. Two of its three addresses
        // are dead, and a game can only join as peer if both found the same live server.
        using var fast = new GameProcess(nodes, room, userId: 51, jersey: 1, speed: 12f);
        fast.WaitFor("joined master", 30);
        using var slow = new GameProcess(nodes, room, userId: 52, jersey: 2, speed: 6f);
        slow.WaitFor("joined peer", 30);
        fast.WaitFor("rider 52 2", 10);
        fast.Send("start");
        fast.WaitFor("racing", 20);
        slow.WaitFor("racing", 20);
    }

    [Fact]
    public void Three_seconds_of_total_packet_loss_are_shown_on_the_hud_and_the_race_goes_on_together()
    {
        var room = "blackout-" + Guid.NewGuid().ToString("N");
        using var server = new RoomServerProcess();
        // With no random loss and at most 1 ms of delay, Cut is the only disturbance. The games
        // get the relay's port, not the server's, so all their traffic passes through it.
        using var proxy = new UdpRelay(new IPEndPoint(IPAddress.Loopback, server.Port), loss: 0, minDelayMs: 0, maxDelayMs: 1, seed: 5);
        using var fast = new GameProcess(proxy.Port, room, userId: 41, jersey: 2, speed: 12f);
        fast.WaitFor("joined master", 30);
        using var slow = new GameProcess(proxy.Port, room, userId: 42, jersey: 3, speed: 6f);
        slow.WaitFor("joined peer", 30);
        fast.WaitFor("rider 42 3", 10);
        fast.Send("start");
        fast.WaitFor("racing", 20);
        slow.WaitFor("racing", 20);

        proxy.Cut = true;
        var blackout = System.Diagnostics.Stopwatch.StartNew();
        fast.WaitFor("hud " + GameplayWindowCtrl.ReconnectingText, 5);
        slow.WaitFor("hud " + GameplayWindowCtrl.ReconnectingText, 5);
        // Sleeps only for what the two waits left of the three seconds: after 1.2 s of waiting,
        // 1.8 s remain. Math.Max keeps the time from going negative when the waits took longer.
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, 3 - blackout.Elapsed.TotalSeconds)));
        proxy.Cut = false;
        fast.WaitFor("hud -", 5);
        slow.WaitFor("hud -", 5);

        // still one race: the fast rider's finish reaches the slow one's game
        var finishTime = fast.WaitForPrefix("finished ", 40);
        // The time is compared as text, so the slow game must report exactly the figure the fast
        // one did.
        slow.WaitFor("finish 41 " + finishTime, 10);
        Assert.Equal(0, fast.Count(l => l.StartsWith("gone ", StringComparison.Ordinal)) + slow.Count(l => l.StartsWith("gone ", StringComparison.Ordinal)));
        // This line does not start with "gone ", so the check above would miss it.
        Assert.Equal(0, fast.Count(l => l == "own rider gone") + slow.Count(l => l == "own rider gone"));
    }

    private static int NeverStartedPort()
    {
        // Binding to port 0 makes the system choose a free port, which is read before the probe
        // closes and releases it.
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
