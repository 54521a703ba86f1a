using System.Globalization;

namespace PedalSprint.RoomServer;

/// <summary>
/// The room server's command line: --port, --bind, --game-version, --listeners, --relay-window-ms, --stats,
/// --tickets-key, --max-per-source, --seat-grace.
/// </summary>
public sealed record ServerArguments(int Port, string Bind, string GameVersion, int Listeners)
{
    /// <summary>Seconds a player whose connection vanished keeps its seat for a rejoin.</summary>
    public double SeatGraceSeconds { get; init; } = 15;

    /// <summary>Usage text shown on a bad command line.</summary>
    public const string Usage = "usage: PedalSprint.RoomServer [--port 5055] [--bind 127.0.0.1] [--game-version v1.0.0] [--listeners N] [--relay-window-ms 2] [--stats SECONDS] [--tickets-key public-key.pem] [--max-per-source 64] [--seat-grace 15]";

    /// <summary>Seconds between two statistics lines on the log; 0 writes none.</summary>
    public int StatsSeconds { get; init; }

    /// <summary>How long a relay waits for others to share its datagram, in milliseconds; null leaves the server's default.</summary>
    public double? RelayWindowMs { get; init; }

    /// <summary>The REST server's public key (PEM) that room tickets are checked with; null runs open.</summary>
    public string? TicketsKey { get; init; }

    /// <summary>Most connections one source address may hold.</summary>
    public int MaxPerSource { get; init; } = 64;

    /// <summary>Parses the arguments; a bad one gives null and an error text.</summary>
    public static ServerArguments? Parse(string[] args, out string? error)
    {
        var result = new ServerArguments(5055, "127.0.0.1", "v1.0.0", 0);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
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
        return result;
    }
}
