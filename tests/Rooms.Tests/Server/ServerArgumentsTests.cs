/*
 * Pins down the room server's command line by calling ServerArguments.Parse directly, with no
 * process started. An accepted line is compared with the expected values; a refused one must give
 * null and an error text. The cluster tests cover which options need or exclude one another.
 */
using PedalSprint.RoomServer;

namespace PedalSprint.Rooms.Tests.Server;

public sealed class ServerArgumentsTests
{
    [Fact]
    public void The_server_listens_on_loopback_port_5055_unless_told_otherwise()
    {
        // The last 0 is the listener count when the option is absent. Typing "--listeners 0" is
        // still refused, as the next test shows.
        Assert.Equal(new ServerArguments(5055, "127.0.0.1", "v1.0.0", 0), ServerArguments.Parse([], out _));
        Assert.Equal(new ServerArguments(6000, "0.0.0.0", "v2", 2),
            ServerArguments.Parse(["--port", "6000", "--bind", "0.0.0.0", "--game-version", "v2", "--listeners", "2"], out _));
        Assert.Equal(5, ServerArguments.Parse(["--stats", "5"], out _)!.StatsSeconds);
        Assert.Equal(0.5, ServerArguments.Parse(["--relay-window-ms", "0.5"], out _)!.RelayWindowMs);
        Assert.Equal(2.5, ServerArguments.Parse(["--seat-grace", "2.5"], out _)!.SeatGraceSeconds);
    }

    /// <summary>
    /// The rows cover a missing value, a port above 65535, text that is no number, a malformed
    /// address, values below the allowed range and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--bind", "localhost; rm -rf /")]
    [InlineData("--listeners", "0")]
    [InlineData("--seat-grace", "-1")]
    [InlineData("--stats", "0")]
    [InlineData("--relay-window-ms", "-1")]
    [InlineData("--verbose")]
    public void A_bad_command_line_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(ServerArguments.Parse(args, out var error));
        // Each row puts the faulty option first, so the message has to name it.
        Assert.Contains(args[0], error);
    }

    [Fact]
    public void A_cluster_node_names_its_silo_port_and_how_it_finds_the_others()
    {
        // A node finds the others either through a primary silo's port, as here, or through a
        // database file, as below.
        var node = ServerArguments.Parse(["--cluster", "--silo-port", "11112", "--primary-silo", "11111", "--advertise", "rooms2.example"], out _)!;
        Assert.True(node.Cluster);
        Assert.Equal((11112, 11111, "rooms2.example"), (node.SiloPort, node.PrimarySiloPort, node.Advertise));
        Assert.Equal("cluster.conn", ServerArguments.Parse(["--cluster", "--silo-port", "11111", "--cluster-db", "cluster.conn"], out _)!.ClusterDbFile);
        Assert.False(ServerArguments.Parse([], out _)!.Cluster);
        // the operator's one-off set-up of the member list needs the database and nothing else
        var setup = ServerArguments.Parse(["--cluster-db", "cluster.conn", "--cluster-db-setup"], out _)!;
        Assert.Equal((false, true, "cluster.conn"), (setup.Cluster, setup.ClusterDbSetup, setup.ClusterDbFile));
    }

    /// <summary>
    /// Together the rows say that --cluster needs a silo port and exactly one of --primary-silo and
    /// --cluster-db, that silo ports mean nothing without --cluster, that set-up needs a database,
    /// and that a database needs either --cluster or set-up.
    /// </summary>
    [Theory]
    [InlineData("--cluster")]
    [InlineData("--cluster", "--primary-silo", "11111")]
    [InlineData("--cluster", "--silo-port", "11111")]
    [InlineData("--cluster", "--silo-port", "11111", "--primary-silo", "11111", "--cluster-db", "cluster.conn")]
    [InlineData("--silo-port", "11111", "--primary-silo", "11111")]
    [InlineData("--cluster", "--silo-port", "11111", "--primary-silo", "11111", "--advertise", "a b")]
    [InlineData("--cluster-db-setup")]
    [InlineData("--cluster", "--silo-port", "11111", "--primary-silo", "11111", "--cluster-db-setup")]
    [InlineData("--cluster-db", "cluster.conn")]
    public void An_incomplete_or_contradictory_cluster_command_line_is_refused(params string[] args)
    {
        Assert.Null(ServerArguments.Parse(args, out var error));
        // The fault may lie in a combination, so the message need only mention some option.
        Assert.Contains("--", error);
    }
}
