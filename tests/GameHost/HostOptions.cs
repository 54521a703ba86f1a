using System.Globalization;

namespace PedalSprint.GameHost;

/// <summary>The command line of the test host: which room server, which user, jersey, room and speed.</summary>
internal sealed class HostOptions
{
    public string Rooms { get; private set; } = "";

    public int UserId { get; private set; }

    /// <summary>The REST server, or null for none (its requests then fail at once).</summary>
    public string? Api { get; private set; }

    /// <summary>The Authorization value for <see cref="Api"/>.</summary>
    public string Token { get; private set; } = "";

    public int Jersey { get; private set; }

    public string Room { get; private set; } = "";

    public float Speed { get; private set; } = 20f;

    /// <summary>The host signs in at <see cref="Api"/> through the windows, polls for challenges and joins no room by itself.</summary>
    public bool Challenges { get; private set; }

    /// <summary>Game seconds run per real second.</summary>
    public float Pace { get; private set; } = 1f;

    /// <summary>The practice track to ride instead of joining a race room; -1 for a race.</summary>
    public int PracticeTrack { get; private set; } = -1;

    /// <summary>Real seconds after which the host ends by itself.</summary>
    public float Lifetime { get; private set; } = 120f;

    public static HostOptions Parse(string[] args)
    {
        var options = new HostOptions();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--rooms":
                    options.Rooms = value;
                    break;
                case "--user":
                    options.UserId = Int(value);
                    break;
                case "--api":
                    options.Api = value;
                    break;
                case "--token":
                    options.Token = value;
                    break;
                case "--jersey":
                    options.Jersey = Int(value);
                    break;
                case "--room":
                    options.Room = value;
                    break;
                case "--speed":
                    options.Speed = Float(value);
                    break;
                case "--challenges":
                    options.Challenges = value == "on";
                    break;
                case "--pace":
                    options.Pace = Float(value);
                    break;
                case "--practice":
                    options.PracticeTrack = Int(value);
                    break;
                case "--lifetime":
                    options.Lifetime = Float(value);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (options.Rooms.Length == 0 || (options.Room.Length == 0 && options.PracticeTrack < 0 && !options.Challenges) || options.UserId == 0)
        {
            throw new ArgumentException("--rooms HOST:PORT, --room NAME (or --practice TRACK, or --challenges on) and --user ID are required");
        }
        return options;
    }

    private static int Int(string value) => int.Parse(value, CultureInfo.InvariantCulture);

    private static float Float(string value) => float.Parse(value, CultureInfo.InvariantCulture);
}
