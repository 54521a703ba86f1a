namespace PedalSprint.Rooms.Hub;

/// <summary>One open room.</summary>
internal sealed class HubRoom(string name, int maxPlayers, bool isVisible, double openedAt, int propertyBytes)
{
    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsVisible { get; } = isVisible;

    /// <summary>Members in the order they joined: the first is the master client.</summary>
    public List<HubConnection> Members { get; } = [];

    public PropertyBudget Properties { get; } = new(propertyBytes);

    /// <summary>Objects in creation order, so late joiners see them created in the same order.</summary>
    public List<HubObject> Objects { get; } = [];

    public int NextActor { get; set; } = 1;

    /// <summary>Where the room's send grid starts.</summary>
    public double OpenedAt { get; } = openedAt;

    /// <summary>The master client: the creator at first, then the longest-present player.</summary>
    public HubConnection Master { get; set; } = null!;
}
