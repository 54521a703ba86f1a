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

    /// <summary>No send-grid hint goes to this connection before this time.</summary>
    public double NextGridHint { get; set; }
}
