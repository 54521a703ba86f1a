namespace PedalSprint.Rooms.Hub;

/// <summary>One client connection as the room logic knows it.</summary>
internal sealed class HubConnection(int id, double now, RoomHubOptions options)
{
    public int Id { get; } = id;

    public bool Welcomed { get; set; }

    /// <summary>Set once the hello was refused; the connection is closed at this time.</summary>
    public double? CloseAt { get; set; }

    public double LastHeard { get; set; } = now;

    public HubRoom? Room { get; set; }

    public int Actor { get; set; }

    /// <summary>The user its ticket named; null for a player who named no one (or a server without tickets).</summary>
    public int? UserId { get; set; }

    /// <summary>Its ticket admitted a connection before: it may only take back a seat, by its seat token.</summary>
    public bool SeatOnly { get; set; }

    public PropertyBudget Properties { get; } = new(options.PlayerPropertyBytes);

    public List<int> ObjectIds { get; } = [];

    /// <summary>The secret that lets this player take its seat back after a lost connection.</summary>
    public string SeatToken { get; set; } = "";

    /// <summary>Set while the connection is gone and its seat is kept; the seat is given up at this time.</summary>
    public double? SeatKeptUntil { get; set; }

    public RefusalLog Refusals { get; } = new();

    public TokenBucket Events { get; } = new(options.EventBurst, options.EventsPerSecond, now);

    public TokenBucket States { get; } = new(options.StateRecordsPerSecond, options.StateRecordsPerSecond, now);

    public TokenBucket Joins { get; } = new(options.JoinBurst, options.JoinsPerSecond, now);

    /// <summary>Ten times the event allowance: a sender beyond it is no client of ours, and is dropped.</summary>
    public TokenBucket EventFlood { get; } = new(10 * options.EventBurst, 10 * options.EventsPerSecond, now);

    /// <summary>Ten times the state allowance, likewise.</summary>
    public TokenBucket StateFlood { get; } = new(10 * options.StateRecordsPerSecond, 10 * options.StateRecordsPerSecond, now);

    /// <summary>No send-grid hint goes to this connection before this time.</summary>
    public double NextGridHint { get; set; }

    /// <summary>Records weighed since the last look at the connection's place on the send grid.</summary>
    public int GridSamples { get; set; }

    /// <summary>The first one's offset from the grid, in seconds.</summary>
    public double GridFirstOffset { get; set; }

    /// <summary>How much earlier than the first the earliest of them came, in seconds (0 or less).</summary>
    public double GridEarliest { get; set; }
}
