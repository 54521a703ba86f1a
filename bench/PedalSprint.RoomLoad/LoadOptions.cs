using System.Globalization;

namespace PedalSprint.RoomLoad;

/// <summary>The load generator's command line.</summary>
public sealed record LoadOptions
{
    /// <summary>Usage text shown on a bad command line.</summary>
    public const string Usage =
        "usage: PedalSprint.RoomLoad --rooms 500,1000,2000,4000 [--seconds 10] [--workers 8] [--target-p99-ms 10] [--listeners N] [--relay-window-ms MS] [--room-offset N]\n" +
        "         (--server-dll path/to/PedalSprint.RoomServer.dll | --port 5055 [--server-pid PID] | --nodes HOST:PORT,HOST:PORT,...)";

    /// <summary>Loads to run one after another, each against a fresh server when one is spawned.</summary>
    public IReadOnlyList<int> Rooms { get; init; } = [500];

    public int PlayersPerRoom { get; init; } = 5;

    public double Seconds { get; init; } = 10;

    public double WarmupSeconds { get; init; } = 3;

    public int Workers { get; init; } = 8;

    public double TargetP99Ms { get; init; } = 10;

    public string? ServerDll { get; init; }

    public int? Port { get; init; }

    /// <summary>The nodes of a room cluster, as "host:port"; each client connects to one picked at random.</summary>
    public IReadOnlyList<(string Host, int Port)>? Nodes { get; init; }

    /// <summary>Listeners for a spawned server; 0 leaves the server's default.</summary>
    public int Listeners { get; init; }

    public int? ServerPid { get; init; }

    /// <summary>First room number, so several generators (each held to its open-file limit) can share one server.</summary>
    public int RoomOffset { get; init; }

    /// <summary>Relay window for a spawned server, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>Parses the arguments; a bad one gives null and an error text.</summary>
    public static LoadOptions? Parse(string[] args, out string? error)
    {
        var options = new LoadOptions();
        error = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            if (args[i] == "--rooms")
            {
                var rooms = ParseRooms(value);
                if (rooms is null)
                {
                    error = $"bad argument \"--rooms {value}\"";
                    return null;
                }
                options = options with { Rooms = rooms };
                continue;
            }
            if (args[i] == "--nodes")
            {
                var nodes = ParseNodes(value);
                if (nodes is null)
                {
                    error = $"bad argument \"--nodes {value}\"";
                    return null;
                }
                options = options with { Nodes = nodes };
                continue;
            }
            if (args[i] == "--relay-window-ms" && double.TryParse(value, CultureInfo.InvariantCulture, out var window) && window >= 0)
            {
                options = options with { RelayWindowMs = window };
                continue;
            }
            var number = double.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : (double?)null;
            options = (args[i], number) switch
            {
                ("--seconds", { } v) => options with { Seconds = v },
                ("--warmup", { } v) => options with { WarmupSeconds = v },
                ("--workers", { } v) => options with { Workers = (int)v },
                ("--target-p99-ms", { } v) => options with { TargetP99Ms = v },
                ("--listeners", { } v) => options with { Listeners = (int)v },
                ("--port", { } v) => options with { Port = (int)v },
                ("--room-offset", { } v) => options with { RoomOffset = (int)v },
                ("--server-pid", { } v) => options with { ServerPid = (int)v },
                ("--server-dll", _) => options with { ServerDll = value },
                _ => null!,
            };
            if (options is null)
            {
                error = $"bad argument \"{args[i]} {value}\"";
                return null;
            }
        }
        if (args.Length % 2 != 0 || (options.ServerDll is null ? 0 : 1) + (options.Port is null ? 0 : 1) + (options.Nodes is null ? 0 : 1) != 1)
        {
            error = "give one of --server-dll, --port and --nodes";
            return null;
        }
        return options;
    }

    private static List<(string Host, int Port)>? ParseNodes(string value)
    {
        var nodes = new List<(string Host, int Port)>();
        foreach (var part in value.Split(','))
        {
            var colon = part.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(part.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                return null;
            }
            nodes.Add((part[..colon], port));
        }
        return nodes;
    }

    private static List<int>? ParseRooms(string value)
    {
        var rooms = new List<int>();
        foreach (var part in value.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count <= 0)
            {
                return null;
            }
            rooms.Add(count);
        }
        return rooms;
    }
}
