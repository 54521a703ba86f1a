/*
 * Checks what becomes of the rooms when a room node loses its network while its process is left
 * alone. The test starts three nodes, seats two riders in each of nine rooms, cuts node 2 off,
 * samples the nodes and riders until the cut is over, then heals the link. Room counts come from
 * the statistics lines the nodes log, read through Latest and HeldNow against a remembered log
 * position. Position i in the node, count and namespace lists means the same node throughout. The
 * waits keep servicing the riders, so their connections go on while the test watches.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using PedalSprint.Api.Tests;
using PedalSprint.Rooms.Tests.Server;
using Xunit.Abstractions;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>
/// Three room nodes in network namespaces of their own with their member list in PostgreSQL; riders in rooms on each.
/// One node is cut off from the others and from its riders for 20 s, then the link heals.
/// </summary>
public sealed class PartitionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Also the ceiling for the sampling loop: when the nodes report more than this many rooms
    /// between them, some room is counted on two nodes.
    /// </summary>
    private const int Rooms = 9;
    private const int PerRoom = 2;
    /// <summary>
    /// One port serves all three nodes because each binds to the address of its own namespace.
    /// </summary>
    private const int RoomPort = 7000;
    private const string SiloPort = "11111";
    /// <summary>
    /// Has to outlast the failure detection by a good margin, since the riders must be seated
    /// elsewhere before the link heals.
    /// </summary>
    private static readonly TimeSpan s_cut = TimeSpan.FromSeconds(20);
    // two missed probes of a second each, and the vote written to the member table
    private static readonly TimeSpan s_failureDetection = TimeSpan.FromSeconds(5);

    [NamespaceFact]
    public async Task A_cut_off_node_gives_up_its_rooms_its_riders_sit_together_elsewhere_and_after_the_heal_no_room_is_held_twice()
    {
        Assert.True(NetworkNamespaces.Unavailable() is null, NetworkNamespaces.Unavailable());
        using var spaces = new NetworkNamespaces(3);
        var database = await PostgresServer.CreateDatabaseAsync();
        var folder = Directory.CreateTempSubdirectory("pedalsprint-partition-");
        var nodes = new List<RoomServerProcess>();
        var riders = new List<ClusterRider>();
        try
        {
            // the member list is reached over the server's Unix socket: the namespaces share the file system, not a network
            var dbFile = Path.Combine(folder.FullName, "cluster.conn");
            await File.WriteAllTextAsync(dbFile, OverUnixSocket(database));
            // Must come before the nodes start: a node with --cluster exits with an error when its
            // database has not been set up.
            await ClusterDatabase.SetUpAsync(database);
            for (var i = 0; i < 3; i++)
            {
                // The first list is the command put in front of the server so that it runs inside
                // namespace i. The statistics asked for with --stats are what Latest later reads
                // the room counts from.
                nodes.Add(new RoomServerProcess(["ip", "netns", "exec", spaces.Node(i)], RoomPort,
                    "--bind", spaces.Address(i), "--cluster", "--silo-port", SiloPort, "--cluster-db", dbFile, "--stats", "1", "--listeners", "1"));
            }
            foreach (var node in nodes)
            {
                // No riders exist yet, so this pump just waits for the log line.
                ClusterRider.Pump(riders, () => node.Log().Any(l => l.Contains("joined its cluster", StringComparison.Ordinal)), TimeSpan.FromSeconds(30),
                    $"node {nodes.IndexOf(node)} should join its cluster");
            }
            var addresses = Enumerable.Range(0, 3).Select(i => (spaces.Address(i), RoomPort)).ToList();
            var random = new Random(22);
            for (var r = 0; r < Rooms; r++)
            {
                for (var p = 0; p < PerRoom; p++)
                {
                    riders.Add(new ClusterRider($"race-{r}", addresses, random));
                }
            }
            ClusterRider.Pump(riders, () => riders.All(x => x.Seated(PerRoom)), TimeSpan.FromSeconds(30), "every rider should sit with its room's other");
            // The baseline for the rest of the test: held[cut] tells how many riders have to move.
            var held = HeldNow(nodes, riders);
            Assert.Equal(Rooms, held.Sum());
            // A node without rooms would make the cut prove nothing: with held[cut] at 0, zero
            // moved riders would be the expected result.
            Assert.All(held, count => Assert.True(count > 0, $"rooms per node: {string.Join(", ", held)}"));

            const int cut = 2;
            // Started before the cut, so the reported times include the time the cut itself takes.
            var watch = Stopwatch.StartNew();
            spaces.Cut(cut);
            double? closed = null, together = null;
            double heldTwiceSince = -1, heldTwice = 0;
            // Taken once and not moved on, so during the cut Latest gives each node's newest count
            // since this point, or -1 until its first line, which keeps a count from before the
            // cut out of the sum.
            var seen = nodes.Select(n => n.Log().Count).ToList();
            while (watch.Elapsed < s_cut)
            {
                foreach (var rider in riders)
                {
                    rider.Service();
                }
                Thread.Sleep(5);
                var now = Latest(nodes, seen);
                // With 3/3/3 before the cut, the sum is 12 if the other two have taken over node
                // 2's rooms while it still reports its 3. A -1 for a silent node only lowers the
                // sum.
                if (now.Sum() > Rooms)
                {
                    // Keeps the start of the current stretch of double holding; -1 means there is
                    // none. heldTwice keeps the longest stretch, so two short ones are not added
                    // up.
                    heldTwiceSince = heldTwiceSince < 0 ? watch.Elapsed.TotalSeconds : heldTwiceSince;
                    heldTwice = Math.Max(heldTwice, watch.Elapsed.TotalSeconds - heldTwiceSince);
                }
                else
                {
                    heldTwiceSince = -1;
                }
                // Once set, the time stays: ??= no longer evaluates its right side, so the log is
                // not searched again.
                closed ??= nodes[cut].Log().Any(l => l.Contains("rooms closed: this node lost its cluster", StringComparison.Ordinal)) ? watch.Elapsed.TotalSeconds : null;
                // Seated alone would be true right after the cut, before any rider has noticed it.
                // Asking also for the exact number of riders that noticed, 6 if node 2 held 3
                // rooms, ties the time to a finished move.
                together ??= riders.Count(Noticed) == held[cut] * PerRoom && riders.All(x => x.Seated(PerRoom)) ? watch.Elapsed.TotalSeconds : null;
            }
            // Counted before the heal, so a rider disturbed by the heal itself is not taken for
            // one that moved during the cut.
            var moved = riders.Count(Noticed);
            spaces.Heal(cut);
            ClusterRider.Pump(riders, () => riders.All(x => x.Seated(PerRoom)), TimeSpan.FromSeconds(30), "every rider should sit with its room's other after the heal");
            var after = HeldNow(nodes, riders);
            output.WriteLine($"namespaces {string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{spaces.Node(i)} {spaces.Address(i)}"))} on a bridge in one more; node {cut} cut off for {s_cut.TotalSeconds:0} s");
            output.WriteLine($"rooms per node before {string.Join("/", held)}, after the heal {string.Join("/", after)}; the cut-off node closed its rooms {Seconds(closed)} s after the cut; " +
                $"its {moved} riders sat together elsewhere {Seconds(together)} s after the cut; a room held by two nodes for {heldTwice:0.0} s at most");
            output.WriteLine($"member statuses after the heal {string.Join("/", await MemberTable.StatusesAsync(database))} (3 active, 6 dead); the cut-off node's process {(nodes[cut].HasExited ? "exited" : "runs on")}");
            Assert.True(closed is not null, string.Join('\n', nodes[cut].Log().TakeLast(10)));
            Assert.True(together is not null, "the cut-off node's riders should sit together elsewhere during the cut");
            Assert.Equal(held[cut] * PerRoom, moved);
            // The overlap is measured from statistics lines, so it is as coarse as their interval.
            // It may last while the others are still finding out that the node is gone, but no
            // longer.
            Assert.True(heldTwice <= s_failureDetection.TotalSeconds, $"a room was held by two nodes for {heldTwice:0.0} s");
            Assert.Equal(Rooms, after.Sum());
            // ordered by address: the cut-off node is the last, and the others declared it dead
            Assert.Equal([MemberTable.Active, MemberTable.Active, MemberTable.Dead], await MemberTable.StatusesAsync(database));
        }
        finally
        {
            // Riders and nodes go first because the nodes use the database; the folder holds their
            // connection file and goes last.
            riders.ForEach(x => x.Dispose());
            nodes.ForEach(n => n.Dispose());
            await PostgresServer.DropDatabaseAsync(database);
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Has to remain true once the rider sits again, since the sampling loop asks for Noticed and
    /// Seated at the same moment.
    /// </summary>
    private static bool Noticed(ClusterRider rider) => rider.RoomsLost > 0 || rider.Disconnects > 0;

    private static string Seconds(double? at) => at?.ToString("0.0", CultureInfo.InvariantCulture) ?? "never";

    private static string OverUnixSocket(string database)
    {
        // Npgsql takes a Host that is a directory path as the place of the server's Unix socket,
        // so replacing the host is enough; port, user and database stay as they were.
        var builder = new NpgsqlConnectionStringBuilder(database);
        // Looks in the temp folder and one level below it. AttributesToSkip is 0 because the
        // default skips hidden files, and a name with a leading dot counts as hidden on Unix. The
        // directory prefix then picks the test server's socket; First throws if there is none.
        var socket = Directory.GetFiles(Path.GetTempPath(), $".s.PGSQL.{builder.Port}", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 1, AttributesToSkip = 0 })
            .First(f => Path.GetFileName(Path.GetDirectoryName(f))!.StartsWith("pedalsprint-pg-", StringComparison.Ordinal));
        builder.Host = Path.GetDirectoryName(socket);
        return builder.ConnectionString;
    }

    /// <summary>The rooms each node holds by its first statistics line after this call.</summary>
    private static List<int> HeldNow(List<RoomServerProcess> nodes, List<ClusterRider> riders)
    {
        // Marks the end of each log, so that a count written before this call cannot satisfy the
        // wait.
        var seen = nodes.Select(n => n.Log().Count).ToList();
        ClusterRider.Pump(riders, () => Latest(nodes, seen).All(c => c >= 0), TimeSpan.FromSeconds(5), "every node should write its statistics");
        return Latest(nodes, seen);
    }

    // -1 for a node with no statistics line since seen; a node that exited holds nothing
    private static List<int> Latest(List<RoomServerProcess> nodes, List<int> seen) =>
        [.. nodes.Select((n, i) => n.HasExited ? 0 : n.Log().Skip(seen[i]).Select(MemberTable.RoomsOf).LastOrDefault(rooms => rooms is not null) ?? -1)];
}
