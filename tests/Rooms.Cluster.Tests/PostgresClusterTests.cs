/*
 * Runs three room server processes against one PostgreSQL member list and checks that losing one
 * disturbs its own riders and nobody else. The test first goes through the operator's path: a node
 * refused for lack of set-up, then the set-up run twice. It then seats the riders, stops or kills
 * the second node and waits for that node's riders to sit together again. RunToExitAsync serves
 * the commands that end by themselves, and RoomsHeld reads the room counts from the logs of those
 * that keep running.
 */
using System.Diagnostics;
using System.Globalization;
using PedalSprint.Api.Tests;
using PedalSprint.Rooms.Tests.Server;
using Xunit.Abstractions;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>
/// Three room server processes keeping their member list in PostgreSQL, as in production, and riders who know every
/// node and start at one at random; then one node is stopped or killed.
/// </summary>
public sealed class PostgresClusterTests(ITestOutputHelper output)
{
    /// <summary>
    /// Twelve rooms over three nodes make an even share of 4 each, and with three riders a room
    /// there are 36 riders.
    /// </summary>
    private const int Rooms = 12;
    private const int PerRoom = 3;

    /// <summary>
    /// The bound is longer for a kill: a stopped node leaves the cluster itself, while the others
    /// have to find out that a killed one is gone.
    /// </summary>
    [PostgresTheory]
    [InlineData(false, 12)]
    [InlineData(true, 20)]
    public async Task Rooms_spread_over_three_nodes_and_a_lost_nodes_riders_sit_together_again_elsewhere_unnoticed_by_the_rest(bool kill, int boundSeconds)
    {
        var database = await PostgresServer.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("pedalsprint-cluster-");
        var nodes = new List<RoomServerProcess>();
        var riders = new List<ClusterRider>();
        try
        {
            var dbFile = Path.Combine(folder.FullName, "cluster.conn");
            await File.WriteAllTextAsync(dbFile, database);
            // a node started before the operator's set-up says what to do
            var (early, earlyLog) = await RunToExitAsync("--port", "0", "--cluster", "--silo-port", Text(ClusterFixture.FreePort()), "--cluster-db", dbFile);
            // The node must give up with exit code 1 rather than wait for a database that is not
            // ready; its log is the failure message.
            Assert.True(early == 1, earlyLog);
            Assert.Contains("set it up once with --cluster-db FILE --cluster-db-setup", earlyLog, StringComparison.Ordinal);
            // the set-up, twice: a second run must leave a working database
            for (var run = 0; run < 2; run++)
            {
                var (exit, log) = await RunToExitAsync("--cluster-db", dbFile, "--cluster-db-setup");
                Assert.True(exit == 0, log);
                Assert.Contains("cluster database ready", log, StringComparison.Ordinal);
            }

            // AsParallel lets the processes start side by side, and AsOrdered keeps the list in
            // the order of the silo ports.
            nodes.AddRange(Enumerable.Range(0, 3).Select(_ => ClusterFixture.FreePort()).AsParallel().AsOrdered()
                .Select(silo => new RoomServerProcess("--cluster", "--silo-port", Text(silo), "--cluster-db", dbFile, "--stats", "1")));
            foreach (var node in nodes)
            {
                ClusterRider.Pump(riders, () => node.Log().Any(l => l.Contains("joined its cluster", StringComparison.Ordinal)), TimeSpan.FromSeconds(30),
                    $"node {node.Port} should join its cluster");
            }
            // the member list lives in the database: three nodes active there
            Assert.Equal([MemberTable.Active, MemberTable.Active, MemberTable.Active], await MemberTable.StatusesAsync(database));
            var ports = nodes.Select(n => n.Port).ToList();
            // A fixed seed gives the same sequence of random choices in each run.
            var random = new Random(15);
            for (var r = 0; r < Rooms; r++)
            {
                for (var p = 0; p < PerRoom; p++)
                {
                    riders.Add(new ClusterRider($"race-{r}", ports, random));
                }
            }
            ClusterRider.Pump(riders, () => riders.All(x => x.Seated(PerRoom)), TimeSpan.FromSeconds(30), "every rider should sit with its room's others");

            // Indexed like nodes at this moment; held[1] is still needed after the lost node has
            // been taken out of that list.
            var held = RoomsHeld(nodes, riders);
            Assert.Equal(Rooms, held.Sum());
            // Allows two rooms either side of the even share of 4, as the placement need not be
            // perfectly level.
            Assert.All(held, count => Assert.InRange(count, 2, 6));
            // A rider may start at a node that does not hold its room and be sent on; that move
            // must not show as a second connection.
            Assert.All(riders, x => Assert.Equal(1, x.Connects));

            var lost = nodes[1];
            var watch = Stopwatch.StartNew();
            if (kill)
            {
                lost.Dispose();
            }
            else
            {
                lost.Stop();
                // the operator's stop leaves the cluster before closing the riders' connections
                Assert.True(lost.Logged(l => l.EndsWith("room server stopped", StringComparison.Ordinal)), string.Join('\n', lost.Log().TakeLast(5)));
            }
            // RoomsHeld waits for a new statistics line from each node in the list, which the lost
            // one would not write.
            nodes.Remove(lost);
            var moved = new List<ClusterRider>();
            ClusterRider.Pump(riders, () =>
            {
                // Worked out anew on each pass and kept outside the lambda, because the checks
                // below need the final list. If the lost node held 4 rooms, the wait ends when 12
                // riders have lost a room and all 12 are seated.
                moved = [.. riders.Where(x => x.RoomsLost > 0)];
                return moved.Count == held[1] * PerRoom && moved.All(x => x.Seated(PerRoom));
            }, TimeSpan.FromSeconds(boundSeconds), "the lost node's riders should sit together again on another node");
            output.WriteLine($"{(kill ? "killed" : "stopped")}: {moved.Count} riders of {held[1]} rooms together again after {watch.Elapsed.TotalSeconds:0.0} s");

            // Everyone who lost no room must have had an undisturbed race: no disconnect, no
            // fellow player leaving, and still a full room.
            var stayed = riders.Except(moved).ToList();
            Assert.All(stayed, x => Assert.True(x.Disconnects == 0 && x.PlayersLeft == 0 && x.Seated(PerRoom), $"a rider of {x.Room} noticed"));
            // The lost node's row stays in the table as dead, whether it was stopped or killed.
            Assert.Equal([MemberTable.Active, MemberTable.Active, MemberTable.Dead], await MemberTable.StatusesAsync(database));
            // The two remaining nodes must hold all twelve rooms between them.
            Assert.Equal(Rooms, RoomsHeld(nodes, riders).Sum());
        }
        finally
        {
            riders.ForEach(x => x.Dispose());
            nodes.ForEach(n => n.Dispose());
            await PostgresServer.DropDatabaseAsync(database);
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the room server with the given arguments until it exits and returns its exit code with
    /// standard error followed by standard output. A process still running after 30 s makes the
    /// reads throw instead of returning.
    /// </summary>
    private static async Task<(int Exit, string Log)> RunToExitAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "PedalSprint.RoomServer.dll"), .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Started before standard error is awaited: if one pipe were left unread, a process that
        // filled it would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var log = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, log + await output);
    }

    /// <summary>The rooms each node holds by its first statistics line written after this call (one comes every second).</summary>
    private static List<int> RoomsHeld(List<RoomServerProcess> nodes, List<ClusterRider> riders)
    {
        var seen = nodes.Select(n => n.Log().Count).ToList();
        // Takes the first statistics line after the mark, so asking again gives the same count
        // even when more lines have arrived. Null means no such line yet, which keeps it apart
        // from a node holding 0 rooms.
        int? Latest(int i) => nodes[i].Log().Skip(seen[i]).Select(MemberTable.RoomsOf).FirstOrDefault(rooms => rooms is not null);
        ClusterRider.Pump(riders, () => Enumerable.Range(0, nodes.Count).All(i => Latest(i) is not null), TimeSpan.FromSeconds(5), "every node should write its statistics");
        return [.. Enumerable.Range(0, nodes.Count).Select(i => Latest(i)!.Value)];
    }

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);
}
