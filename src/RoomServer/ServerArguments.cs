using System.Globalization;

namespace PedalSprint.RoomServer;

/// <summary>
/// The room server's command line: --port, --bind, --game-version, --listeners, --relay-window-ms, --stats,
/// --tickets-key, --max-per-source, --seat-grace, and the cluster's.
/// </summary>
public sealed record ServerArguments(int Port, string Bind, string GameVersion, int Listeners)
{
    /// <summary>Seconds a player whose connection vanished keeps its seat for a rejoin.</summary>
    public double SeatGraceSeconds { get; init; } = 15;

    /// <summary>Usage text shown on a bad command line.</summary>
    public const string Usage = "usage: PedalSprint.RoomServer [--port 5055] [--bind 127.0.0.1] [--game-version v1.0.0] [--listeners N] [--relay-window-ms 2] [--stats SECONDS] [--tickets-key public-key.pem] [--max-per-source 64] [--seat-grace 15]"
        + " [--cluster --silo-port PORT (--primary-silo PORT | --cluster-db FILE) [--advertise HOST]]";

    /// <summary>Seconds between two statistics lines on the log; 0 writes none.</summary>
    public int StatsSeconds { get; init; }

    /// <summary>How long a relay waits for others to share its datagram, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>The REST server's public key (PEM) that room tickets are checked with; null runs open.</summary>
    public string? TicketsKey { get; init; }

    /// <summary>Most connections one source address may hold.</summary>
    public int MaxPerSource { get; init; } = 64;

    /// <summary>Runs as one node of a cluster of room servers.</summary>
    public bool Cluster { get; init; }

    /// <summary>The node's port for the other nodes.</summary>
    public int SiloPort { get; init; }

    /// <summary>The silo port of the node that keeps a development cluster's member list.</summary>
    public int? PrimarySiloPort { get; init; }

    /// <summary>A file holding the Npgsql connection string of a production cluster's member table (kept off the command line, which others can read).</summary>
    public string? ClusterDbFile { get; init; }

    /// <summary>The host clients reach this node at, named in redirects; the bind address unless set.</summary>
    public string? Advertise { get; init; }

    /// <summary>Parses the arguments; a bad one gives null and an error text.</summary>
    public static ServerArguments? Parse(string[] args, out string? error)
    {
        var result = new ServerArguments(5055, "127.0.0.1", "v1.0.0", 0);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--cluster")
            {
                result = result with { Cluster = true };
                continue;
            }
            switch (args[i])
            {
                case "--silo-port" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var silo) && silo is >= 1 and <= 65535:
                    result = result with { SiloPort = silo };
                    break;
                case "--primary-silo" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var primary) && primary is >= 1 and <= 65535:
                    result = result with { PrimarySiloPort = primary };
                    break;
                case "--cluster-db" when !string.IsNullOrEmpty(value):
                    result = result with { ClusterDbFile = value };
                    break;
                case "--advertise" when !string.IsNullOrEmpty(value) && Uri.CheckHostName(value) != UriHostNameType.Unknown:
                    result = result with { Advertise = value };
                    break;
                case "--port" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535:
                    result = result with { Port = port };
                    break;
                case "--bind" when System.Net.IPAddress.TryParse(value, out _):
                    result = result with { Bind = value! };
                    break;
                case "--listeners" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var listeners) && listeners is >= 1 and <= 16:
                    result = result with { Listeners = listeners };
                    break;
                case "--seat-grace" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var grace) && grace is >= 0 and <= 3600:
                    result = result with { SeatGraceSeconds = grace };
                    break;
                case "--stats" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stats) && stats is >= 1 and <= 3600:
                    result = result with { StatsSeconds = stats };
                    break;
                case "--relay-window-ms" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var window) && window is >= 0 and <= 50:
                    result = result with { RelayWindowMs = window };
                    break;
                case "--game-version" when !string.IsNullOrEmpty(value):
                    result = result with { GameVersion = value };
                    break;
                case "--tickets-key" when !string.IsNullOrEmpty(value):
                    result = result with { TicketsKey = value };
                    break;
                case "--max-per-source" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var perSource) && perSource >= 1:
                    result = result with { MaxPerSource = perSource };
                    break;
                default:
                    error = $"bad argument {PedalSprint.Rooms.Protocol.LogText.Quote(args[i])}";
                    return null;
            }
            i++;
        }
        error = result.ClusterError();
        return error is null ? result : null;
    }

    private string? ClusterError()
    {
        if (!Cluster)
        {
            return SiloPort != 0 || PrimarySiloPort is not null || ClusterDbFile is not null || Advertise is not null
                ? "the cluster's arguments need \"--cluster\"" : null;
        }
        if (SiloPort == 0)
        {
            return "\"--cluster\" needs \"--silo-port\"";
        }
        return (PrimarySiloPort is null) == (ClusterDbFile is null)
            ? "\"--cluster\" needs one of \"--primary-silo\" and \"--cluster-db\"" : null;
    }
}
