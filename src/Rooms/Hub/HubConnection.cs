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
}
