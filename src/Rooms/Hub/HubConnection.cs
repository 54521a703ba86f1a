namespace PedalSprint.Rooms.Hub;

/// <summary>One client connection as the room logic knows it.</summary>
internal sealed class HubConnection(int id, double now)
{
    public int Id { get; } = id;

    public bool Welcomed { get; set; }

    /// <summary>Set once the hello was refused; the connection is closed at this time.</summary>
    public double? CloseAt { get; set; }

    public double LastHeard { get; set; } = now;

    public HubRoom? Room { get; set; }

    public int Actor { get; set; }

    public Dictionary<string, object?> Properties { get; } = [];

    public List<int> ObjectIds { get; } = [];

    /// <summary>The secret that lets this player take its seat back after a lost connection.</summary>
    public string SeatToken { get; set; } = "";

    /// <summary>Set while the connection is gone and its seat is kept; the seat is given up at this time.</summary>
    public double? SeatKeptUntil { get; set; }

    /// <summary>No send-grid hint goes to this connection before this time.</summary>
    public double NextGridHint { get; set; }

    /// <summary>Records weighed since the last look at the connection's place on the send grid.</summary>
    public int GridSamples { get; set; }

    /// <summary>The first one's offset from the grid, in seconds.</summary>
    public double GridFirstOffset { get; set; }

    /// <summary>How much earlier than the first the earliest of them came, in seconds (0 or less).</summary>
    public double GridEarliest { get; set; }
}
